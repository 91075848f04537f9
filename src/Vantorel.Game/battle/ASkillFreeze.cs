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
    private Action<TrackEntry>? m_fpOnComplete;

    public static bool IsGone(ACharacter? kUnit) => kUnit == null || kUnit.IsDestroyed || !kUnit.GameObject.ActiveInHierarchy;

    public void Init(ACharacter kTarget, float fDuration)
    {
        m_kTarget = kTarget;
        // a pooled ice block starts its next life whole
        m_fBreaking = false;
        m_bPlayDone = false;
        kTarget.Freeze(true);
        m_fEndTime = Time.Now + fDuration;
        m_kSkeletonAnimation = GameObject.GetComponentInChildren<SkeletonAnimator>(true);
        if (m_kSkeletonAnimation is { IsInitialized: true })
        {
            m_kAnimationState = m_kSkeletonAnimation.AnimationState;
            m_fpOnComplete ??= OnComplete;
            m_kAnimationState.Complete -= m_fpOnComplete;
            m_kAnimationState.Complete += m_fpOnComplete;
        }
        StartCoroutine(Run());
    }

    public void ResetTime(float fDuration) => m_fEndTime = MathF.Max(m_fEndTime, Time.Now) + fDuration;

    private IEnumerator Run()
    {
        if (Play(0, false)) while (!m_bPlayDone) yield return null;
        Play(1, true);
        while (Time.Now < m_fEndTime && !IsGone(m_kTarget) && m_kTarget!.GetCurHP() > 0) yield return ms_kCheckWait;
        m_fBreaking = true;
        if (Play(2, false)) while (!m_bPlayDone) yield return null;
        if (!IsGone(m_kTarget))
        {
            m_kTarget!.Freeze(false);
            m_fpCB?.Invoke(m_kTarget, 1);
        }
        ASpineOneTimePlay.Remove(GameObject, 0.75f);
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
