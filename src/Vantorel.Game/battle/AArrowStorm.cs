using System.Collections;
using Vantorel.Core.Randomness;
using Vantorel.Platform;

namespace Vantorel.Game;

/// <summary>
/// One arrow storm: an arrow every 0.1 s around a centre until the storm's time is up, placed by the storm's own
/// seeded draws so a client replaying the seed sees the same storm. Reused once over, generator and all.
/// </summary>
internal sealed class AArrowStorm : IEnumerator
{
    private static readonly WaitForSeconds ms_kWaitTick = new(0.1f);

    private readonly ABattleManager m_kManager;
    private readonly ARandom m_kRandom = new(0);
    private int m_iTeamNum;
    private float m_fCenterX;
    private float m_fTime;
    private float m_fEnd;
    private float m_fDamage;
    private string m_stKey = "";
    private string m_stPath = "";
    private int m_iStep;

    public AArrowStorm(ABattleManager kManager) => m_kManager = kManager;

    public object? Current { get; private set; }

    public AArrowStorm Arm(int iTeamNum, float fCenterX, float fTime, float fDamage, string stKey, int iSeed)
    {
        m_iTeamNum = iTeamNum;
        m_fCenterX = fCenterX;
        m_fTime = fTime;
        m_fDamage = fDamage;
        m_stKey = stKey;
        m_stPath = APathCache.Join(AResManager.EFFECT_FOLDER, stKey);
        m_kRandom.Init(iSeed);
        m_iStep = 0;
        Current = null;
        return this;
    }

    public bool MoveNext()
    {
        if (m_iStep == 0)
        {
            m_iStep = 1;
            m_fEnd = ABattleTime.Now + m_fTime;
        }
        else if (m_iStep != 1 || ABattleTime.Now >= m_fEnd)
        {
            if (m_iStep == 1)
            {
                m_iStep = 2;
                Current = null;
                m_kManager.ReturnArrowStorm(this);
            }
            return false;
        }
        m_kManager.DropArrow(m_iTeamNum, m_fCenterX, m_fDamage, m_stPath, m_stKey, m_kRandom);
        Current = ms_kWaitTick;
        return true;
    }

    public void Reset() => throw new NotSupportedException();
}
