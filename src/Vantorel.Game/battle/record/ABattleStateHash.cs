namespace Vantorel.Game;

/// <summary>
/// A digest of what decides a battle: the phase and clock, skill points, the board's gems and mana, every unit's
/// team, number, place and health, both castles and the computer's budget. Two runs of one record must agree on
/// it after every frame; where they part, the record or the battle code is not what the other side played.
/// </summary>
public static class ABattleStateHash
{
    private const ulong PRIME = 0x100000001B3UL;

    public static ulong Mix(ulong h, int v)
    {
        h ^= (uint)v;
        h *= PRIME;
        h ^= h >> 29;
        return h;
    }

    public static ulong Mix(ulong h, float f) => Mix(h, BitConverter.SingleToInt32Bits(f));

    public static ulong Of(ABattleManager kManager, ulong h)
    {
        h = Mix(h, kManager.m_iGameOver);
        h = Mix(h, kManager.m_fCurSP);
        h = Mix(h, ABattleManager.Screen?.GetRemainPlaySec() ?? 0f);
        if (AGemBoard.I is { } kBoard)
        {
            h = Mix(h, kBoard.m_fCurMP);
            h = Mix(h, kBoard.m_iTouchdFlags);
            for (var i = 0; i < kBoard.m_kGems.Length; i++) h = Mix(h, (int)(kBoard.m_kGems[i]?.m_eType ?? eGemTypes.eGEM_MAX));
        }
        var kUnits = kManager.m_kSpawnUnits;
        h = Mix(h, kUnits.Count);
        for (var i = 0; i < kUnits.Count; i++)
        {
            var kUnit = kUnits[i];
            h = Mix(h, kUnit.GetTeamNum() * 100_000 + kUnit.GetSeqNum());
            h = Mix(h, kUnit.GetCurHP());
            h = Mix(h, kUnit.GetTransform().Position.X);
        }
        for (var t = 0; t < 2; t++) h = Mix(h, kManager.m_kUnitBuildings[t]?.GetCurHP() ?? -1);
        // the computer's budget is drawn from the seed at the play start; before it, it is the lobby's
        if (kManager.m_iGameOver != 1 && kManager.m_kUserAI is { } kAI)
        {
            h = Mix(h, kAI.m_fCurMana);
            h = Mix(h, kAI.m_fCurSP);
            for (var i = 0; i < kAI.m_kSpawnPoints.Length; i++) h = Mix(h, kAI.m_kSpawnPoints[i].m_fCur);
        }
        return h;
    }

    /// <summary>The 32 bits a record keeps of a digest.</summary>
    public static uint Fold(ulong h) => (uint)(h ^ (h >> 32));
}
