using Vantorel.Platform;

namespace Vantorel.Game;

/// <summary>
/// Steps a board that has no battle around it, on every fixed step, as the battle manager would; stands aside
/// as soon as a battle manager exists.
/// </summary>
public sealed class AGemBoardDriver : Component
{
    public AGemBoard? m_kBoard;
    /// <summary>Seed of the layout dealt at start; null deals none.</summary>
    public int? m_iStartSeed;

    protected override void Start()
    {
        m_kBoard ??= GetComponent<AGemBoard>() ?? AGemBoard.I;
        if (m_kBoard != null && m_iStartSeed is { } iSeed) m_kBoard.ResetBoardGems(iSeed);
    }

    protected override void FixedUpdate()
    {
        // the battle stops stepping its board at the end, and so does this
        if (ABattleManager.I != null || m_kBoard == null || m_kBoard.IsDestroyed || m_kBoard.IsGameOver) return;
        m_kBoard.Proc(Time.FixedDeltaTime);
    }
}
