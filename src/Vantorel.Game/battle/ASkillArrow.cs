/*
 * Plays one arrow's fall, then reports the landing through a callback and gives the object up.
 * Init arms each fall; the track's Complete event, or a timed call when there is no animation,
 * leads to Land.
 */
using Vantorel.Platform;
using Vantorel.Platform.Skeletal;

namespace Vantorel.Game;

/// <summary>One falling arrow of the arrow storm: lands when its animation completes and is gone 0.05 s later.</summary>
public sealed class ASkillArrow : Component
{
    public SkeletonAnimator? m_kSkeletonAnimation;
    public AnimationState? m_kAnimationState;
    public int m_iTeamNum;
    public float m_fDamage;
    public Action<int, float, GameObject>? m_fpCallBack;

    /// <summary>Seconds an arrow without an animation takes to land.</summary>
    public const float FALLBACK_FALL_TIME = 0.5f;

    public void Init(int iTeamNum, float fDamage, Action<int, float, GameObject> fpCallBack)
    {
        m_iTeamNum = iTeamNum;
        m_fDamage = fDamage;
        m_fpCallBack = fpCallBack;
        m_kSkeletonAnimation = GameObject.GetComponentInChildren<SkeletonAnimator>(true);
        if (m_kSkeletonAnimation is not { IsInitialized: true } || m_kSkeletonAnimation.SkeletonData!.Animations.Count == 0)
        {
            Invoke(Land, FALLBACK_FALL_TIME);
            return;
        }
        m_kAnimationState = m_kSkeletonAnimation.AnimationState;
        // A reused arrow may still hold its finished track, so the entry is rewound and set not to
        // loop.
        var kEntry = m_kAnimationState.GetCurrent(0) ?? m_kAnimationState.SetAnimation(0, m_kSkeletonAnimation.SkeletonData.Animations[0], false);
        kEntry.Loop = false;
        kEntry.TrackTime = 0;
        kEntry.Complete += m_fpOnComplete;
    }

    // Made with the component: a pooled arrow's first fall comes mid-battle.
    private readonly Action<TrackEntry> m_fpOnComplete;

    public ASkillArrow() => m_fpOnComplete = OnComplete;

    private void OnComplete(TrackEntry kEntry)
    {
        // Removed after each fall, so a reused entry doesn't gather handlers and land twice.
        kEntry.Complete -= m_fpOnComplete;
        Land();
    }

    private void Land()
    {
        // The timed call may arrive after the arrow is destroyed.
        if (IsDestroyed) return;
        m_fpCallBack?.Invoke(m_iTeamNum, m_fDamage, GameObject);
        // Cleared after use, so a second landing cannot deal the damage again.
        m_fpCallBack = null;
        if (AObjectPool.I != null && GetComponent<PooledObject>() != null) AObjectPool.I.ReturnObject(GameObject, 0.05f);
        else GameObject.Destroy(GameObject, 0.05f);
    }
}
