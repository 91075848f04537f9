using Vantorel.Platform;
using Vantorel.Platform.Graphics;

namespace Vantorel.Game;

/// <summary>
/// The battle's clock and castle-bar rates when no battle screen is loaded (headless runs, the simulator): the same
/// count-down and time-out the screen keeps, without anything to draw.
/// </summary>
public sealed class ABattleClock : IBattleScreen
{
    /// <summary>
    /// Fixed steps are floats: fifty steps of 0.02 add up to a hair under one second. Timers summed from steps count
    /// as done within this margin, or they would fire a step late.
    /// </summary>
    public const float TIME_EPSILON = 1e-4f;

    /// <summary>A timer summed from fixed steps has reached its period.</summary>
    public static bool Reached(float fElapsed, float fPeriod) => fElapsed >= fPeriod - TIME_EPSILON;

    private readonly float[] m_fHPRates = [100f, 100f];

    public float m_fPlayTimeSec = 180f;
    /// <summary>Practice counts the time up from 0.</summary>
    public bool m_bCountUp;

    public void Reset(int iSecond, int iMaxHP1, int iMaxHP2)
    {
        m_fPlayTimeSec = iSecond;
        m_fHPRates[0] = m_fHPRates[1] = 100f;
    }

    public void Proc(float fElapsedTime)
    {
        if (m_bCountUp)
        {
            m_fPlayTimeSec += fElapsedTime;
            return;
        }
        if (m_fPlayTimeSec <= 0) return;
        m_fPlayTimeSec -= fElapsedTime;
        if (m_fPlayTimeSec > TIME_EPSILON) return;
        m_fPlayTimeSec = 0;
        ABattleManager.I?.SetGameOver(false, -1);
    }

    public void SetHP(int iTeamNum, float fCur, float fMax)
    {
        if ((uint)iTeamNum < 2) m_fHPRates[iTeamNum] = fMax > 0 ? fCur / fMax * 100f : 0f;
    }

    public float GetHPRate(int iTeamNum) => (uint)iTeamNum < 2 ? m_fHPRates[iTeamNum] : 0f;

    public float GetRemainPlaySec() => m_fPlayTimeSec;

    public void SetSkillPoint(float fCur, float fMax) { }

    public void ShowComboEffect(int iComboNum, float fAddValue, Color kColor) { }

    public bool IsSkillPopupActive() => false;

    public void CloseSkillPopup() { }

    public bool OnBackButton() => false;

    public bool HasOpenMessageBox() => false;

    public bool IsBoxOpenShowing() => false;

    public void SkipBoxOpen() { }

    public Transform? GetLabelRoot() => null;
}
