using Vantorel.Platform;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>One seat of the line-up: the seat picture by tier, the figure standing on it, its level mark and level.</summary>
public sealed record AWatingSeat(Image Seat, RectTransform Unit, SkeletonGraphic Figure, Image LevelMark, Text Level);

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
    /// <summary>Where the pooled units whose skeletons the figures draw are kept while shown.</summary>
    public required Transform m_kFigureHolder { get; init; }
}
