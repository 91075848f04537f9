using Vantorel.Platform;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>What the result panel's builder made, by the names the panel knows them.</summary>
public sealed class APlayRewardView
{
    public required GameObject m_kObjRewardBattle { get; init; }
    public required GameObject m_kObjRewardStage { get; init; }
    public required GameObject m_kObjWin { get; init; }
    public required GameObject m_kObjPerfect { get; init; }
    public required GameObject m_kObjLose { get; init; }
    public required GameObject m_kObjDraw { get; init; }
    public required GameObject m_kObjBattlePoint { get; init; }
    public required GameObject m_kObjExpPointBattle { get; init; }
    /// <summary>The account's experience towards the next grade, under the battle's experience gain.</summary>
    public required Image m_kImgExpBattle { get; init; }
    /// <summary>The won box: its picture and its name.</summary>
    public required GameObject m_kObjRewardBox { get; init; }
    public required Image m_kImgRewardBox { get; init; }
    public required Text m_kTxtRewardBox { get; init; }
    /// <summary>The own castle after a battle that was not won: in rubble for a loss, battered for a draw.</summary>
    public required Image m_kImgBattleCastle { get; init; }
    public required GameObject m_kObjTrophyPointWin { get; init; }
    public required GameObject m_kObjTrophyPointLose { get; init; }
    public required GameObject m_kObjStagePoint { get; init; }
    public required GameObject m_kObjStageStar { get; init; }
    public required GameObject m_kObjTouchText { get; init; }
    public required Text m_kTxtStageNum { get; init; }
    public required GameObject m_kObjStar1 { get; init; }
    public required GameObject m_kObjStar2 { get; init; }
    public required GameObject m_kObjStar3 { get; init; }
    public required Image m_kImgRewardPoint { get; init; }
    public required Text m_kTxtBonusCoin { get; init; }
    public required Text m_kTxtBonusExp { get; init; }
    public required GameObject m_kRewardUnit { get; init; }
    public required Image m_kImgRewardUnit { get; init; }
    public required GameObject m_kObjNewUnit { get; init; }
    public required Text m_kTxtRewardUnit { get; init; }
    public required GameObject m_kObjExpPointStage { get; init; }
    public required Image m_kImgExpAfter { get; init; }
    public required Image m_kImgExpBefore { get; init; }
    public required Button m_kBtnRewardX1 { get; init; }
    /// <summary>The panel: a deliberate tap on it leads on, as the button does.</summary>
    public required Button m_kBtnTouch { get; init; }
    /// <summary>The button that leads on; its label is the prompt (<see cref="m_kObjTouchText"/>).</summary>
    public required Button m_kBtnContinue { get; init; }
    /// <summary>Everything the result shows, over a dim that keeps touches off the battle.</summary>
    public required GameObject m_kObjRoot { get; init; }
    public required GameObject m_kObjFallenCastle { get; init; }
    /// <summary>Under the fallen castle: what a lost stage suggests trying next.</summary>
    public required Text m_kTxtDefeatTip { get; init; }
}
