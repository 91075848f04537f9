using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>
/// The live figure beside the unit info dialog: a pooled fighting unit with its behaviour, health bar, collider
/// and world drawing switched off, playing its attack on a loop, drawn on the dialog's canvas.
/// </summary>
public sealed class ARTT_Char : AScreen<ARTT_Char.tagView>
{
    /// <summary>The graphic the figure is drawn by, and the object the pooled unit is kept under while shown.</summary>
    public sealed record tagView(SkeletonGraphic Figure, Transform Root);

    private static ARTT_Char? ms_kInstance;

    public static ARTT_Char? I => ms_kInstance;

    private GameObject? m_kUnit;
    private bool m_bBarWasActive;

    public string? ShownModel { get; private set; }

    protected override void Awake() => ms_kInstance = this;

    protected override void OnDestroy()
    {
        if (ms_kInstance == this) ms_kInstance = null;
    }

    public void ResetCharacter(ICSVTable.tagValue[] kRow)
    {
        ReleaseUnit();
        var kPool = AObjectPool.I;
        if (kPool == null) return;
        Art.AUnitModels.RegisterAll();
        var stModel = APathCache.Join("prefabs/", kRow.GetStr(TblUnit.s_Model));
        var kObject = kPool.GetObjectOrFallback(stModel, ABattleManager.FALLBACK_MODEL);
        if (kObject == null) return;
        m_bBarWasActive = kObject.GetComponentInChildren<IHPBar>(true) is Component { GameObject.ActiveSelf: true };
        SetUnitParts(kObject, false, false);
        kObject.Transform.SetParent(View.Root, false);
        kObject.Transform.LocalPosition = System.Numerics.Vector3.Zero;

        var kAnimator = kObject.GetComponentInChildren<Vantorel.Platform.Skeletal.SkeletonAnimator>(true);
        if (kAnimator is { IsInitialized: true })
        {
            kAnimator.TimeScale = 1f;
            kAnimator.Skeleton.SetToSetupPose();
            if (kAnimator.Skeleton.Data.FindAnimation(ACharacter.ms_stAniAttack1) != null)
                kAnimator.AnimationState.SetAnimation(0, ACharacter.ms_stAniAttack1, true);
        }
        View.Figure.Source = kAnimator;
        m_kUnit = kObject;
        ShownModel = stModel;
        SetVisible(true);
    }

    public void SetVisible(bool bVisible)
    {
        GameObject.SetActive(bVisible);
        if (!bVisible) ReleaseUnit();
    }

    protected override void Update()
    {
        var bDialog = AUIUnitInfoDlg.I?.IsOpen ?? false;
        if (!bDialog) SetVisible(false);
    }

    /// <summary>Hands the unit back to the pool as the battle expects it: drawn, colliding, with its bar and behaviour.</summary>
    private void ReleaseUnit()
    {
        View.Figure.Source = null;
        ShownModel = null;
        if (m_kUnit == null) return;
        SetUnitParts(m_kUnit, true, m_bBarWasActive);
        AObjectPool.I?.ReturnObject(m_kUnit);
        m_kUnit = null;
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
