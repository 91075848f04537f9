/*
 * Runs one wind as an enumerator that is stepped every tenth of a second and can be armed again
 * after it ends. Arm stores the cast, the first MoveNext adds the power to the team's total in the
 * manager, and later ones top up the gusts until the end time. Finish then takes the power back
 * and returns the object to the manager.
 */
using System.Collections;
using System.Numerics;
using Vantorel.Platform;

namespace Vantorel.Game;

/// <summary>
/// One wind: its power pushes the team's units while five gusts keep blowing across the field, one effect per
/// section, until it dies down. A wind is cast again and again in a battle, so the sequence is reused once over.
/// </summary>
internal sealed class AWindGusts : IEnumerator
{
    private const int SLOTS = 5;
    private static readonly WaitForSeconds ms_kWaitTick = new(0.1f);

    private readonly ABattleManager m_kManager;
    private readonly GameObject?[] m_kSlots = new GameObject?[SLOTS];
    private readonly int[] m_iPlays = new int[SLOTS];
    private int m_iTeamNum;
    private float m_fPower;
    private float m_fTime;
    private float m_fEnd;
    private float m_fSection;
    private string m_stKey = "";
    private string m_stPath = "";
    /// <summary>
    /// 0 is armed, 1 blowing, 2 finished; a finished wind answers false until it is armed again.
    /// </summary>
    private int m_iStep;

    public AWindGusts(ABattleManager kManager) => m_kManager = kManager;

    public object? Current { get; private set; }

    /// <summary>
    /// Call it only before the first run or after Finish: arming a blowing wind would overwrite the
    /// power that Finish has to subtract.
    /// </summary>
    public AWindGusts Arm(int iTeamNum, float fPower, float fTime, string stKey)
    {
        m_iTeamNum = iTeamNum;
        m_fPower = fPower;
        m_fTime = fTime;
        m_stKey = stKey;
        m_stPath = APathCache.Join(AResManager.EFFECT_FOLDER, stKey);
        Array.Clear(m_kSlots);
        Array.Clear(m_iPlays);
        m_iStep = 0;
        Current = null;
        return this;
    }

    public bool MoveNext()
    {
        try
        {
            if (m_iStep == 0)
            {
                // Set before the power is added, so that an exception in WindRises still reaches
                // Finish through the catch.
                m_iStep = 1;
                m_fEnd = ABattleTime.Now + m_fTime;
                m_kManager.m_fWindPowers[m_iTeamNum] += m_fPower;
                m_kManager.WindRises(m_iTeamNum);
                m_fSection = m_kManager.m_fSceneWidth / 6f;
            }
            else if (m_iStep == 1 && ABattleTime.Now >= m_fEnd) return Finish();
            if (m_iStep != 1) return false;
            Blow();
            Current = ms_kWaitTick;
            return true;
        }
        catch
        {
            // a failing gust still takes its wind off the field
            if (m_iStep == 1) Finish();
            throw;
        }
    }

    private void Blow()
    {
        for (var i = 0; i < SLOTS; i++)
        {
            if (m_kSlots[i] is { IsDestroyed: false } kOut && ASpineOneTimePlay.IsStillPlaying(kOut, m_iPlays[i])) continue;
            // scattered gusts: these randoms only shape the picture
            var kFx = m_kManager.TakeSkillEffect(m_stPath, m_stKey);
            // Sections are a sixth of the scene: a width of 12 puts the five gusts 0, 2, 4, 6 and
            // 8 from the left edge.
            kFx.Transform.LocalPosition = new Vector3(m_kManager.m_kScreenLeftEdge.X + m_fSection * i, -ABattleRandom.Range(0f, 1f), 0);
            kFx.Transform.LocalYaw = ABattleManager.ms_fSkillFacingEulerAngle[m_iTeamNum];
            var kPlay = kFx.GetComponent<ASpineOneTimePlay>() ?? kFx.AddComponent<ASpineOneTimePlay>();
            kPlay.Play(ABattleRandom.Range(0.5f, 1.5f), true);
            m_iPlays[i] = kPlay.m_iPlays;
            m_kSlots[i] = kFx;
        }
    }

    private bool Finish()
    {
        // Set first, so an exception further down does not make MoveNext's catch run Finish again
        // and subtract the power twice.
        m_iStep = 2;
        Current = null;
        m_kManager.m_fWindPowers[m_iTeamNum] -= m_fPower;
        m_kManager.WindFalls(m_iTeamNum);
        for (var i = 0; i < SLOTS; i++)
        {
            if (m_kSlots[i] is { IsDestroyed: false } kFx && ASpineOneTimePlay.NeedsRemoval(kFx, m_iPlays[i])) ASpineOneTimePlay.Remove(kFx, 0f);
            m_kSlots[i] = null;
        }
        // Comes last, when the slots are empty and the power is back, since the object may then be
        // armed for another wind.
        m_kManager.ReturnWind(this);
        return false;
    }

    public void Reset() => throw new NotSupportedException();
}
