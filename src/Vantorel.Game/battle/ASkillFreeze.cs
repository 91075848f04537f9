using System.Collections;
using Vantorel.Platform;
using Vantorel.Platform.Skeletal;

namespace Vantorel.Game;

/// <summary>
/// The ice block on one frozen unit: "ice_in", then "ice_idle" until the end time (or the unit's death), then it
/// breaks with "ice_out", after which the unit thaws.
/// </summary>
public sealed class ASkillFreeze : Component
{
    private static readonly WaitForSeconds ms_kCheckWait = new(0.2f);
    public static readonly string[] ms_stAniName = ["ice_in", "ice_idle", "ice_out"];

    public SkeletonAnimator? m_kSkeletonAnimation;
    public AnimationState? m_kAnimationState;
    public ACharacter? m_kTarget;
    public float m_fEndTime;
    public bool m_fBreaking;
    public Action<ACharacter, int>? m_fpCB;

    private bool m_bPlayDone;
    // Made with the component: a pooled ice block's first freeze comes mid-battle.
    private readonly Action<TrackEntry> m_fpOnComplete;
    private readonly IceSteps m_kRun;

    public ASkillFreeze()
    {
        m_fpOnComplete = OnComplete;
        m_kRun = new IceSteps(this);
    }

    public static bool IsGone(ACharacter? kUnit) => kUnit == null || kUnit.IsDestroyed || !kUnit.GameObject.ActiveInHierarchy;

    public void Init(ACharacter kTarget, float fDuration)
    {
        m_kTarget = kTarget;
        // a pooled ice block starts its next life whole
        m_fBreaking = false;
        m_bPlayDone = false;
        kTarget.Freeze(true);
        m_fEndTime = ABattleTime.Now + fDuration;
        m_kSkeletonAnimation = GameObject.GetComponentInChildren<SkeletonAnimator>(true);
        if (m_kSkeletonAnimation is { IsInitialized: true })
        {
            m_kAnimationState = m_kSkeletonAnimation.AnimationState;
            m_kAnimationState.Complete -= m_fpOnComplete;
            m_kAnimationState.Complete += m_fpOnComplete;
        }
        // one run per life: a pooled ice block starts its next life with a fresh one
        StopAllCoroutines();
        RunCoroutine(m_kRun.Arm());
    }

    public void ResetTime(float fDuration) => m_fEndTime = MathF.Max(m_fEndTime, ABattleTime.Now) + fDuration;

    private bool Holds() => ABattleTime.Now < m_fEndTime && !IsGone(m_kTarget) && m_kTarget!.GetCurHP() > 0;

    private void Thaw()
    {
        if (!IsGone(m_kTarget))
        {
            m_kTarget!.Freeze(false);
            m_fpCB?.Invoke(m_kTarget, 1);
        }
        ASpineOneTimePlay.Remove(GameObject, 0.75f);
    }

    /// <summary>
    /// The block's life: "ice_in" played out, "ice_idle" while the hold lasts (checked every 0.2 s), "ice_out"
    /// played out, then the thaw. One per block, reused life after life.
    /// </summary>
    private sealed class IceSteps(ASkillFreeze kIce) : IEnumerator
    {
        private enum eStep { In, Idle, Out, Done }

        private eStep m_eStep;
        private bool m_bStarted;

        public object? Current { get; private set; }

        public IceSteps Arm()
        {
            m_eStep = eStep.In;
            m_bStarted = false;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            Current = null;
            while (true)
            {
                switch (m_eStep)
                {
                    case eStep.In:
                        // each played part waits, a frame at a time, for its animation to complete
                        if (PlayingOut(0)) return true;
                        kIce.Play(1, true);
                        m_eStep = eStep.Idle;
                        m_bStarted = false;
                        continue;
                    case eStep.Idle:
                        if (kIce.Holds())
                        {
                            Current = ms_kCheckWait;
                            return true;
                        }
                        kIce.m_fBreaking = true;
                        m_eStep = eStep.Out;
                        continue;
                    case eStep.Out:
                        if (PlayingOut(2)) return true;
                        m_eStep = eStep.Done;
                        kIce.Thaw();
                        return false;
                    default:
                        return false;
                }
            }
        }

        // Starts the part on the first step, then holds a frame at a time until its animation completes.
        private bool PlayingOut(int iAni)
        {
            if (!m_bStarted)
            {
                m_bStarted = true;
                return kIce.Play(iAni, false) && !kIce.m_bPlayDone;
            }
            return !kIce.m_bPlayDone;
        }

        public void Reset() => Arm();
    }

    private bool Play(int iAni, bool bLoop)
    {
        m_bPlayDone = false;
        var kData = m_kSkeletonAnimation?.SkeletonData;
        if (m_kAnimationState == null || kData?.FindAnimation(ms_stAniName[iAni]) == null) return false;
        m_kAnimationState.SetAnimation(0, ms_stAniName[iAni], bLoop);
        return true;
    }

    private void OnComplete(TrackEntry kEntry)
    {
        if (kEntry.TrackIndex == 0 && !kEntry.Loop) m_bPlayDone = true;
    }
}
