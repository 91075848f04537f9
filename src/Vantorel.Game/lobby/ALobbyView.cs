using Vantorel.Platform;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>What the lobby's builder made and the lobby's controller uses, by the names the controller knows them.</summary>
public sealed class ALobbyView
{
    // the pages on their sliding root, in the order deck, lobby, shop
    public required RectTransform m_kRoot { get; init; }
    public required RectTransform m_kDeck { get; init; }
    public required RectTransform m_kLobby { get; init; }
    public required RectTransform m_kShop { get; init; }
    public required Button[] m_kButtons { get; init; }
    public required Animator[] m_kButtonAnis { get; init; }

    // the top bar
    public required Text m_kTxtLevel { get; init; }
    public required Image m_kImgGrade { get; init; }
    public required Text m_kTxtExp { get; init; }
    public required Image m_kImgExp { get; init; }
    public required Text m_kTxtNickName { get; init; }
    public required Text m_kTxtCountry { get; init; }
    public required Image m_kImgFlag { get; init; }
    public required Image m_kImgProfile { get; init; }
    public required Text m_kTxtStageNum { get; init; }
    public required Text m_kTxtGold { get; init; }
    public required Text m_kTxtRubby { get; init; }
    public required Image m_kImgCoin { get; init; }
    public required Image m_kImgRuby { get; init; }
    public required Animator m_kAniCoin { get; init; }
    public required Animator m_kAniRuby { get; init; }

    // the ticker: the strip, the content that moves, and the template line
    public required RectTransform m_kScrollRectText { get; init; }
    public required RectTransform m_kTickerContent { get; init; }
    public required Text m_kTextScroll { get; init; }

    // the research watch under the skill lab button
    public required GameObject m_kSkillLabIndicator { get; init; }
    public required Image m_kImgSkillLabGuage { get; init; }
    public required Text m_kTxtSkillLabTime { get; init; }

    // the practice popup
    public required GameObject m_kPraticePopup { get; init; }
    public required Text m_kTxtPraticeDesc { get; init; }
    public required Text m_kTxtPraticeRecordWeek { get; init; }
    public required Text m_kTxtPraticeRecordToday { get; init; }

    // the lobby page's buttons and the lock marks of the steps not yet open
    public required Button m_kBtnStage { get; init; }
    public required Button m_kBtnBattle { get; init; }
    public required Button m_kBtnPratice { get; init; }
    public required Button m_kBtnSkillLab { get; init; }
    public required Button m_kBtnRanking { get; init; }
    public required Button m_kBtnOption { get; init; }
    public required Button m_kBtnProfile { get; init; }
    public required Button m_kBtnCoinPlus { get; init; }
    public required Button m_kBtnRubyPlus { get; init; }
    public required Button m_kBtnStartPratice { get; init; }
    public required Button m_kBtnClosePratice { get; init; }
    public required GameObject m_kObjBattleLock { get; init; }
    public required GameObject m_kObjSkillLabLock { get; init; }

    // the stage waiting screen, a popup of the lobby
    public required AUIStageWating m_kMatchWating { get; init; }
}
