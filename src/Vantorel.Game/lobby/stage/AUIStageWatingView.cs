using System.Globalization;
using System.Numerics;
using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.Tweening;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>One seat of the line-up: the seat picture by tier, the unit on it, its level mark and level.</summary>
public sealed record AWatingSeat(Image Seat, Image Unit, Image LevelMark, Text Level)
{
    /// <summary>A seat by the unit's tier, with its level (hidden for 0) and its picture sliding in one after another
    /// (no unit: the tier-1 seat, empty).</summary>
    public void Show(string? stUnitKey, int iLevel, bool bEnemy, int iSlot = 0)
    {
        var kRow = stUnitKey == null ? null : AResManager.GetUnitData(stUnitKey);
        var iTier = kRow?.GetInt(TblUnit.i_Tier) ?? 1;
        Seat.Sprite = AResManager.GetUnitSeatImagePerTier(kRow == null ? 1 : iTier);
        var bShowLevel = kRow != null && iLevel > 0;
        LevelMark.GameObject.SetActive(bShowLevel);
        Level.Value = bShowLevel ? iLevel.ToString(CultureInfo.InvariantCulture) : string.Empty;
        if (LevelMark.Sprite == null || bShowLevel) LevelMark.Sprite = AResManager.GetUnitLevelMarkPerTier(iTier);
        Tween.KillAll(Unit.Transform);
        Unit.GameObject.SetActive(kRow != null);
        if (kRow == null) return;
        Unit.Sprite = AResManager.GetUnitIconSprite(stUnitKey!);
        // facing each other: the enemies look left
        Unit.Transform.LocalScale = new Vector3(bEnemy ? -1 : 1, 1, 1);
        var kRest = Unit.RectTransform.AnchoredPosition with { X = 0 };
        Unit.RectTransform.AnchoredPosition = kRest with { X = bEnemy ? 120 : -120 };
        Tween.MoveLocalX(Unit.Transform, Unit.Transform.LocalPosition.X + (bEnemy ? -120 : 120), 0.5f)
            .SetEase(Ease.OutBack).SetDelay(iSlot * 0.125f).SetOwner(Unit.Transform);
    }
}

/// <summary>What the stage waiting screen's builder made, by the names its controller knows them.</summary>
public sealed class AUIStageWatingView
{
    public required AWatingSeat[] m_kObjLeftSeats { get; init; }
    public required AWatingSeat[] m_kObjRightSeats { get; init; }
    public required Text m_kTextMyNickname { get; init; }
    public required GameObject m_kObjEnemyNickname { get; init; }
    public required Text m_kTextEnemyNickname { get; init; }
    public required Text m_kTextFileName { get; init; }
    public required Text m_kObjSingleLeftPower { get; init; }
    public required Text m_kObjSingleRightPower { get; init; }
    public required GameObject m_kObjSingleStage { get; init; }
    /// <summary>Start, back, change enemies, in that order.</summary>
    public required Button[] m_kStageButtons { get; init; }
    public required Image m_kImgRewardPoint { get; init; }
    public required Text m_kTxtSingleRewardCoin { get; init; }
    public required GameObject m_kObjRewardUnit { get; init; }
    public required Image m_kImgRewardUnit { get; init; }
    public required Text m_kTxtSingleRewardBox { get; init; }
    public required Text m_kTxtSingleRewardEXP { get; init; }
}
