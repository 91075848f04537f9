using Vantorel.Core.Tables;
using Vantorel.Platform;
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

    private AUnitFigure? m_kUnit;

    public string? ShownModel { get; private set; }

    protected override void Awake() => ms_kInstance = this;

    protected override void OnDestroy()
    {
        if (ms_kInstance == this) ms_kInstance = null;
    }

    public void ResetCharacter(ICSVTable.tagValue[] kRow)
    {
        ReleaseUnit();
        var kFigure = AUnitFigure.Borrow(kRow, View.Root);
        if (kFigure == null) return;
        kFigure.Loop(ACharacter.ms_stAniAttack1);
        View.Figure.Source = kFigure.Animator;
        m_kUnit = kFigure;
        ShownModel = APathCache.Join("prefabs/", kRow.GetStr(TblUnit.s_Model));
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
        m_kUnit?.Return();
        m_kUnit = null;
    }
}
