using System.Globalization;
using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.Tweening;

namespace Vantorel.Game;

/// <summary>
/// The line-ups of the waiting screen as live figures: for each seat a pooled fighting unit of the row's model with
/// its behaviour, health bar, collider and world drawing off, looping "idle", drawn on the seat by its graphic. The
/// own side looks right, the enemy left. Every unit goes back to the pool as the battle expects it.
/// </summary>
public sealed class ARTT_Waiting
{
    public const float FIGURE_PIXELS_PER_UNIT = 105f;

    private readonly Transform m_kHolder;
    private readonly AUnitFigure?[] m_kLeft;
    private readonly AUnitFigure?[] m_kRight;
    private readonly Dictionary<AUnitFigure, AWatingSeat> m_kSeatOf = new();

    public ARTT_Waiting(Transform kHolder, int iSlots)
    {
        m_kHolder = kHolder;
        m_kLeft = new AUnitFigure?[iSlots];
        m_kRight = new AUnitFigure?[iSlots];
    }

    public int ShownCount => m_kLeft.Count(o => o != null) + m_kRight.Count(o => o != null);

    public void SetLeftForce(AWatingSeat kSeat, int iSlot, ICSVTable.tagValue[] kRow) => Place(m_kLeft, kSeat, iSlot, kRow, true);

    public void SetRightForce(AWatingSeat kSeat, int iSlot, ICSVTable.tagValue[] kRow) => Place(m_kRight, kSeat, iSlot, kRow, false);

    public void ClearLeft(int iSlot, AWatingSeat kSeat) => Release(m_kLeft, iSlot, kSeat);

    public void ClearRight(int iSlot, AWatingSeat kSeat) => Release(m_kRight, iSlot, kSeat);

    /// <summary>Every figure back to the pool (the screen closes).</summary>
    public void ReleaseAll()
    {
        for (var i = 0; i < m_kLeft.Length; i++) Release(m_kLeft, i, null);
        for (var i = 0; i < m_kRight.Length; i++) Release(m_kRight, i, null);
    }

    private void Place(AUnitFigure?[] kSide, AWatingSeat kSeat, int iSlot, ICSVTable.tagValue[] kRow, bool bOwnSide)
    {
        Release(kSide, iSlot, kSeat);
        var kFigure = AUnitFigure.Borrow(kRow, m_kHolder);
        if (kFigure == null) return;
        kFigure.Loop(ACharacter.ms_stAniIdle);
        kSeat.Figure.Source = kFigure.Animator;
        m_kSeatOf[kFigure] = kSeat;
        // the models look left; the own side turns round to face the enemy
        kSeat.Figure.FlipX = bOwnSide;
        var fScale = Math.Max(0.5f, kRow.GetFloat(TblUnit.f_Scale));
        kSeat.Figure.PixelsPerUnit = FIGURE_PIXELS_PER_UNIT * fScale;
        kSide[iSlot] = kFigure;
    }

    private void Release(AUnitFigure?[] kSide, int iSlot, AWatingSeat? kSeat)
    {
        if (kSeat != null) kSeat.Figure.Source = null;
        var kFigure = kSide[iSlot];
        kSide[iSlot] = null;
        if (kFigure == null) return;
        if (m_kSeatOf.Remove(kFigure, out var kShownOn)) kShownOn.Figure.Source = null;
        kFigure.Return();
    }

    /// <summary>A seat (of either waiting screen) by the unit's tier, with its level (hidden for 0) and its picture sliding in one after another.</summary>
    public static void ShowSeat(ARTT_Waiting? kPreview, AWatingSeat kSeat, string? stUnitKey, int iLevel, bool bEnemy, int iSlot = 0)
    {
        var kRow = stUnitKey == null ? null : AResManager.GetUnitData(stUnitKey);
        var iTier = kRow?.GetInt(TblUnit.i_Tier) ?? 1;
        kSeat.Seat.Sprite = AResManager.GetUnitSeatImagePerTier(kRow == null ? 1 : iTier);
        var bShowLevel = kRow != null && iLevel > 0;
        kSeat.LevelMark.GameObject.SetActive(bShowLevel);
        kSeat.Level.Value = bShowLevel ? iLevel.ToString(CultureInfo.InvariantCulture) : string.Empty;
        if (kSeat.LevelMark.Sprite == null || bShowLevel) kSeat.LevelMark.Sprite = AResManager.GetUnitLevelMarkPerTier(iTier);
        Tween.KillAll(kSeat.Unit.Transform);
        kSeat.Unit.GameObject.SetActive(kRow != null);
        if (kRow == null)
        {
            if (bEnemy) kPreview?.ClearRight(iSlot, kSeat);
            else kPreview?.ClearLeft(iSlot, kSeat);
            return;
        }
        if (bEnemy) kPreview?.SetRightForce(kSeat, iSlot, kRow);
        else kPreview?.SetLeftForce(kSeat, iSlot, kRow);
        // slid by its anchored place, which holds before the first layout of a screen opened this frame
        var kRect = kSeat.Unit;
        var fFrom = bEnemy ? 120f : -120f;
        kRect.AnchoredPosition = kRect.AnchoredPosition with { X = fFrom };
        Tween.Value(fFrom, 0f, 0.5f, x => kRect.AnchoredPosition = kRect.AnchoredPosition with { X = x }, kSeat.Unit.Transform)
            .SetEase(Ease.OutBack).SetDelay(iSlot * 0.125f);
    }
}
