using System.Numerics;
using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.Skeletal;

namespace Vantorel.Game;

/// <summary>
/// A fighting unit of the pool lent to a lobby screen as a figure: its behaviour, health bar, collider and world
/// drawing are off while it is lent (a screen's graphic draws its skeleton), and all of them come back as the battle
/// expects them when it is returned.
/// </summary>
public sealed class AUnitFigure
{
    private readonly bool m_bBarWasActive;

    private AUnitFigure(GameObject kUnit, SkeletonAnimator? kAnimator, bool bBarWasActive)
    {
        Unit = kUnit;
        Animator = kAnimator;
        m_bBarWasActive = bBarWasActive;
    }

    public GameObject Unit { get; }

    /// <summary>The skeleton's animator, null when the model has none (a stand-in).</summary>
    public SkeletonAnimator? Animator { get; }

    public bool IsReturned { get; private set; }

    /// <summary>The unit of <paramref name="kRow"/>'s model (or the stand-in) under <paramref name="kHolder"/>, in its
    /// set-up pose with no animation playing; null without a pool.</summary>
    public static AUnitFigure? Borrow(ICSVTable.tagValue[] kRow, Transform kHolder)
    {
        var kPool = AObjectPool.I;
        if (kPool == null) return null;
        Art.AUnitModels.RegisterAll();
        var kObject = kPool.GetObjectOrFallback(APathCache.Join("prefabs/", kRow.GetStr(TblUnit.s_Model)), ABattleManager.FALLBACK_MODEL);
        if (kObject == null) return null;
        var bBar = kObject.GetComponentInChildren<IHPBar>(true) is Component { GameObject.ActiveSelf: true };
        SetUnitParts(kObject, false, false);
        kObject.Transform.SetParent(kHolder, false);
        kObject.Transform.LocalPosition = Vector3.Zero;
        var kAnimator = kObject.GetComponentInChildren<SkeletonAnimator>(true);
        if (kAnimator is { IsInitialized: true })
        {
            kAnimator.TimeScale = 1f;
            kAnimator.AnimationState.ClearTracks();
            kAnimator.Skeleton.SetToSetupPose();
        }
        else kAnimator = null;
        return new AUnitFigure(kObject, kAnimator, bBar);
    }

    /// <summary>Loops <paramref name="stAnimation"/> on track 0, or "idle" when the model lacks it.</summary>
    public void Loop(string stAnimation)
    {
        if (Animator == null || IsReturned) return;
        var stName = Animator.Skeleton.Data.FindAnimation(stAnimation) != null ? stAnimation : ACharacter.ms_stAniIdle;
        if (Animator.AnimationState.GetCurrent(0)?.Animation.Name == stName) return;
        if (Animator.Skeleton.Data.FindAnimation(stName) != null) Animator.AnimationState.SetAnimation(0, stName, true);
    }

    /// <summary>Back to the pool, whole again; a second call does nothing.</summary>
    public void Return()
    {
        if (IsReturned) return;
        IsReturned = true;
        if (Unit.IsDestroyed) return;
        SetUnitParts(Unit, true, m_bBarWasActive);
        AObjectPool.I?.ReturnObject(Unit);
    }

    private static void SetUnitParts(GameObject kObject, bool bOn, bool bBar)
    {
        var kChar = kObject.GetComponent<ACharacter>();
        if (kChar != null) kChar.Enabled = bOn;
        if (kObject.GetComponentInChildren<IHPBar>(true) is Component kBar) kBar.GameObject.SetActive(bBar);
        var kCollider = kObject.GetComponentInChildren<BoxCollider2D>(true);
        if (kCollider != null) kCollider.Enabled = bOn;
        var kRenderer = kObject.GetComponentInChildren<WorldRenderer>(true);
        if (kRenderer != null) kRenderer.Visible = bOn;
    }
}
