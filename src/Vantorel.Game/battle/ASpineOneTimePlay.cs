using Vantorel.Platform;
using Vantorel.Platform.Skeletal;

namespace Vantorel.Game;

/// <summary>Plays an effect's animation once and, if told to, removes the effect shortly after it completes.</summary>
public sealed class ASpineOneTimePlay : Component
{
    public SkeletonAnimator? m_kSkeletonAnimation;
    public AnimationState? m_kAnimationState;
    public bool m_bAutoDestory;

    public void Play(float fTimeScale, bool bAutoDestory)
    {
        m_bAutoDestory = bAutoDestory;
        m_kSkeletonAnimation = GameObject.GetComponentInChildren<SkeletonAnimator>(true);
        if (m_kSkeletonAnimation is not { IsInitialized: true } || m_kSkeletonAnimation.SkeletonData!.Animations.Count == 0)
        {
            // nothing to play: an effect without a skeleton only marks the spot for a moment
            if (bAutoDestory) GameObject.Destroy(GameObject, 0.5f);
            return;
        }
        m_kAnimationState = m_kSkeletonAnimation.AnimationState;
        var kEntry = m_kAnimationState.GetCurrent(0) ?? m_kAnimationState.SetAnimation(0, m_kSkeletonAnimation.SkeletonData.Animations[0], false);
        kEntry.Loop = false;
        kEntry.TrackTime = 0;
        m_kSkeletonAnimation.TimeScale = fTimeScale;
        kEntry.Complete += OnComplete;
    }

    private void OnComplete(TrackEntry kEntry)
    {
        kEntry.Complete -= OnComplete;
        if (m_bAutoDestory) GameObject.Destroy(GameObject, 0.05f);
    }
}
