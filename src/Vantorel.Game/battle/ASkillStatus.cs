using System.Collections;
using Vantorel.Platform;
using Vantorel.Platform.Skeletal;

namespace Vantorel.Game;

/// <summary>
/// A skill's hold on one unit for a time (rage, electric shock): tells its callback 0 at the start and 1 at the end,
/// which comes at the end time, or when the unit is gone or dead, checked every 0.2 s.
/// </summary>
public abstract class ASkillStatus : Component
{
    private static readonly WaitForSeconds ms_kCheckWait = new(0.2f);

    public SkeletonAnimator? m_kSkeletonAnimation;
    public AnimationState? m_kAnimationState;
    public ACharacter? m_kTarget;
    public float m_fEndTime;
    public Action<ACharacter, int>? m_fpCB;

    public void Init(ACharacter kTarget, float fDuration, Action<ACharacter, int> fpCB)
    {
        m_kTarget = kTarget;
        m_fpCB = fpCB;
        m_kSkeletonAnimation = GameObject.GetComponentInChildren<SkeletonAnimator>(true);
        if (m_kSkeletonAnimation is { IsInitialized: true })
        {
            m_kAnimationState = m_kSkeletonAnimation.AnimationState;
            var kEntry = m_kAnimationState.GetCurrent(0);
            if (kEntry == null && m_kSkeletonAnimation.SkeletonData!.Animations.Count > 0)
                kEntry = m_kAnimationState.SetAnimation(0, m_kSkeletonAnimation.SkeletonData.Animations[0], true);
            if (kEntry != null) kEntry.Loop = true;
        }
        m_fEndTime = ABattleTime.Now + fDuration;
        fpCB(kTarget, 0);
        // one watch per life: a pooled status starts its next life with a fresh one
        StopAllCoroutines();
        RunCoroutine(m_kWatch.Arm());
    }

    // Made with the component: a pooled status's first hold comes mid-battle.
    private readonly WatchSteps m_kWatch;

    protected ASkillStatus() => m_kWatch = new WatchSteps(this);

    /// <summary>Adds time: from the current end, or from now when it has already passed.</summary>
    public void ResetTime(float fDuration) => m_fEndTime = MathF.Max(m_fEndTime, ABattleTime.Now) + fDuration;

    /// <summary>Whether the hold goes on; at its end the unit hears 1 and the effect goes.</summary>
    private bool Holds()
    {
        var kTarget = m_kTarget;
        var bGone = ASkillFreeze.IsGone(kTarget);
        if (ABattleTime.Now < m_fEndTime && !bGone && kTarget!.GetCurHP() > 0) return true;
        if (!bGone) m_fpCB?.Invoke(kTarget!, 1);
        ASpineOneTimePlay.Remove(GameObject, 0f);
        return false;
    }

    /// <summary>Checks the hold every 0.2 s; one per status, reused life after life.</summary>
    private sealed class WatchSteps(ASkillStatus kStatus) : IEnumerator
    {
        private bool m_bWaited;

        public object? Current { get; private set; }

        public WatchSteps Arm()
        {
            m_bWaited = false;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            if (m_bWaited && !kStatus.Holds())
            {
                Current = null;
                return false;
            }
            m_bWaited = true;
            Current = ms_kCheckWait;
            return true;
        }

        public void Reset() => m_bWaited = false;
    }
}

/// <summary>Rage on one unit: it attacks twice as fast while this lasts.</summary>
public sealed class ASkillRage : ASkillStatus
{
}

/// <summary>Electric shock on one unit: hidden behind the shock effect, standing still.</summary>
public sealed class ASkillLightning : ASkillStatus
{
}
