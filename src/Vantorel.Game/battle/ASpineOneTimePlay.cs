using Vantorel.Platform;
using Vantorel.Platform.Skeletal;

namespace Vantorel.Game;

/// <summary>Plays an effect's animation once and, if told to, removes the effect shortly after it completes.</summary>
public sealed class ASpineOneTimePlay : Component
{
    public SkeletonAnimator? m_kSkeletonAnimation;
    public AnimationState? m_kAnimationState;
    public bool m_bAutoDestory;
    /// <summary>Counts plays: a pooled effect back in use for another play is no longer the caller's.</summary>
    public int m_iPlays;
    /// <summary>The play has ended and the effect's own removal is under way; nobody else may remove it now.</summary>
    private bool m_bDone;
    // Made with the component: a pooled effect's first play comes mid-battle.
    private readonly Action<TrackEntry> m_fpOnComplete;

    public ASpineOneTimePlay() => m_fpOnComplete = OnComplete;

    public void Play(float fTimeScale, bool bAutoDestory)
    {
        m_bAutoDestory = bAutoDestory;
        m_iPlays++;
        m_bDone = false;
        m_kSkeletonAnimation = GameObject.GetComponentInChildren<SkeletonAnimator>(true);
        if (m_kSkeletonAnimation is not { IsInitialized: true } || m_kSkeletonAnimation.SkeletonData!.Animations.Count == 0)
        {
            // nothing to play: an effect without a skeleton only marks the spot for a moment
            if (bAutoDestory)
            {
                m_bDone = true;
                Remove(GameObject, 0.5f);
            }
            return;
        }
        m_kAnimationState = m_kSkeletonAnimation.AnimationState;
        var kEntry = m_kAnimationState.GetCurrent(0) ?? m_kAnimationState.SetAnimation(0, m_kSkeletonAnimation.SkeletonData.Animations[0], false);
        kEntry.Loop = false;
        kEntry.TrackTime = 0;
        m_kSkeletonAnimation.TimeScale = fTimeScale;
        // a pooled effect may come back with the last play's handler still on its entry
        kEntry.Complete -= m_fpOnComplete;
        kEntry.Complete += m_fpOnComplete;
    }

    private void OnComplete(TrackEntry kEntry)
    {
        kEntry.Complete -= m_fpOnComplete;
        if (!m_bAutoDestory) return;
        m_bDone = true;
        Remove(GameObject, 0.05f);
    }

    /// <summary>Whether the effect still shows the play numbered <paramref name="iPlay"/>: not back in its pool, nor out again for another.</summary>
    public static bool IsStillPlaying(GameObject kEffect, int iPlay)
    {
        if (kEffect.GetComponent<PooledObject>() == null) return !kEffect.IsDestroyed;
        return kEffect.ActiveSelf && kEffect.GetComponent<ASpineOneTimePlay>()?.m_iPlays == iPlay;
    }

    /// <summary>Whether the effect's play <paramref name="iPlay"/> is still out and nobody has started its removal.</summary>
    public static bool NeedsRemoval(GameObject kEffect, int iPlay) =>
        IsStillPlaying(kEffect, iPlay) && kEffect.GetComponent<ASpineOneTimePlay>() is not { m_bDone: true };

    /// <summary>Back to its pool when it came from one, else destroyed, after <paramref name="fDelay"/> seconds.</summary>
    public static void Remove(GameObject kEffect, float fDelay)
    {
        if (AObjectPool.I != null && kEffect.GetComponent<PooledObject>() != null) AObjectPool.I.ReturnObject(kEffect, fDelay);
        else if (fDelay > 0) GameObject.Destroy(kEffect, fDelay);
        else GameObject.DestroyImmediate(kEffect);
    }
}
