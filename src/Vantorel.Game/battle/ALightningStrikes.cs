using System.Collections;
using Vantorel.Platform;

namespace Vantorel.Game;

/// <summary>
/// One lightning cast: strikes its list of units half a second apart, up to its count. Strikes come late enough for
/// a fallen unit's pooled object to come back as another unit, so each is struck only while it is still the unit it
/// was when the list was made. Reused once over.
/// </summary>
internal sealed class ALightningStrikes : IEnumerator
{
    private static readonly WaitForSeconds ms_kWaitStrike = new(0.5f);

    private readonly ABattleManager m_kManager;
    private readonly List<ACharacter> m_kUnits = new(32);
    private readonly List<(int Seq, int Team)> m_kWho = new(32);
    private int m_iTeamNum;
    private int m_iCount;
    private float m_fDamage;
    private string m_stKey = "";
    private int m_iNext;
    private int m_iDone;
    private bool m_bRunning;

    public ALightningStrikes(ABattleManager kManager) => m_kManager = kManager;

    public object? Current { get; private set; }

    public ALightningStrikes Arm(int iTeamNum, List<ACharacter> kUnits, int iCount, float fDamage, string stKey)
    {
        m_iTeamNum = iTeamNum;
        m_iCount = iCount;
        m_fDamage = fDamage;
        m_stKey = stKey;
        m_kUnits.Clear();
        m_kWho.Clear();
        for (var i = 0; i < kUnits.Count; i++)
        {
            m_kUnits.Add(kUnits[i]);
            m_kWho.Add((kUnits[i].GetSeqNum(), kUnits[i].GetTeamNum()));
        }
        m_iNext = 0;
        m_iDone = 0;
        m_bRunning = true;
        Current = null;
        return this;
    }

    public bool MoveNext()
    {
        if (!m_bRunning) return false;
        while (m_iNext < m_kUnits.Count)
        {
            var i = m_iNext++;
            var kUnit = m_kUnits[i];
            if (ASkillFreeze.IsGone(kUnit) || kUnit.GetCurHP() <= 0) continue;
            if (kUnit.GetSeqNum() != m_kWho[i].Seq || kUnit.GetTeamNum() != m_kWho[i].Team) continue;
            kUnit.SetDamage((int)m_fDamage, kUnit.GetEffectPosition(), null, null);
            m_kManager.Effect_skill_lightning(m_iTeamNum, kUnit, m_stKey);
            if (++m_iDone >= m_iCount) break;
            Current = ms_kWaitStrike;
            return true;
        }
        m_bRunning = false;
        Current = null;
        m_kUnits.Clear();
        m_kWho.Clear();
        m_kManager.ReturnLightning(this);
        return false;
    }

    public void Reset() => throw new NotSupportedException();
}
