/*
 * Shows one battle mode and starts a match in it. Init copies the table row into the fields, fills
 * the widgets and decides between locked, too expensive and joinable; OnClickJoinButton later
 * works from those stored values, so Init has to run first. AUIMatching.ResetPages repeats Init
 * each time the chooser is shown, which brings the page up to date with the player's coins and
 * grade. Widget fields may be null and are then skipped.
 */
using System.Globalization;
using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>One battle mode of the chooser: its name, fee, win coins, experience and box, the lock below its
/// grade, and the join button.</summary>
public sealed class AUIMatchingPage : Component
{
    private static readonly Color FEE_SHORT = Color.FromBytes(0xFF, 0x5A, 0x50);
    private static readonly Color FEE_OK = Color.FromBytes(0xFF, 0xD8, 0x6A);

    public Text? m_kTxtMode;
    public Text? m_kTxtCost;
    public Text? m_kTxtWinCoin;
    public Text? m_kTxtWinExp;
    public Image? m_kImageRewardBox;
    public Text? m_kTxtBox;
    public GameObject? m_kObjLock;
    public Text? m_kTxtLock;
    public Button? m_kBtnJoin;
    public Image? m_kImgEmblem;
    /// <summary>"Matching_ani1" … "Matching_ani9"; the page shows the one of its number.</summary>
    public AUIMatchingAni[] m_kAnis = [];
    /// <summary>
    /// Until Init runs, this grade and the fee below stand so high that a click does not get
    /// through to a match.
    /// </summary>
    public int m_iOpenGrade = 9999999;
    public int m_iAdmissionFee = int.MaxValue;
    public string m_stBattleModeKey = string.Empty;
    public string m_stModeName = string.Empty;
    /// <summary>
    /// Zero-based table row, counting hidden modes too.
    /// </summary>
    public int m_iPageNum;
    public int m_iBattleModePoint;

    /// <summary>The page's own animation, null past the ninth page.</summary>
    public AUIMatchingAni? ShownAni => m_iPageNum < m_kAnis.Length ? m_kAnis[m_iPageNum] : null;

    /// <summary>Fills the page from its mode's row; true when the player's grade opens the mode.</summary>
    public bool Init(int iPageNum, ICSVTable.tagValue[] kRow)
    {
        m_iPageNum = iPageNum;
        // Page 0 shows animation 1; from the tenth page on no number matches and all stay
        // inactive.
        foreach (var kAni in m_kAnis) kAni.GameObject.SetActive(kAni.m_iNum == iPageNum + 1);
        m_stBattleModeKey = kRow.GetStr(TblBattleMode.s_Key);
        m_iBattleModePoint = kRow.GetInt(TblBattleMode.i_ModePoint);
        m_iOpenGrade = kRow.GetInt(TblBattleMode.i_OpenGrade);
        m_iAdmissionFee = kRow.GetInt(TblBattleMode.i_Admission);
        m_stModeName = AResManager.GetLocalText(kRow.GetStr(TblBattleMode.s_Name));
        if (m_kTxtMode != null) m_kTxtMode.Value = m_stModeName;
        if (m_kTxtCost != null) m_kTxtCost.Value = m_iAdmissionFee.ToString("N0", CultureInfo.InvariantCulture);
        if (m_kTxtWinCoin != null) m_kTxtWinCoin.Value = kRow.GetInt(TblBattleMode.i_WinCoin).ToString("N0", CultureInfo.InvariantCulture);
        if (m_kTxtWinExp != null) m_kTxtWinExp.Value = kRow.GetInt(TblBattleMode.i_WinExp).ToString("N0", CultureInfo.InvariantCulture);
        var stBox = kRow.GetStr(TblBattleMode.s_WinBox);
        if (m_kImageRewardBox != null) m_kImageRewardBox.Sprite = AResManager.GetRewardBoxSprite(stBox);
        if (m_kTxtBox != null) m_kTxtBox.Value = AResManager.GetLocalText(stBox);
        // each mode its own colour behind its animation
        if (m_kImgEmblem != null) m_kImgEmblem.Color = AppMain.I?.m_kTribeColors[iPageNum % 5] ?? Color.White;

        // Without user data the player counts as grade 1 with no coins, so only a free mode open
        // at grade 1 can be joined.
        var iCoins = AUserData.HasInstance ? AUserData.I.GameMoney : 0;
        var iGrade = AUserData.HasInstance ? AUserData.I.UserGrade : 1;
        var bCoins = iCoins >= m_iAdmissionFee;
        var bOpen = iGrade >= m_iOpenGrade;
        if (m_kTxtCost != null) m_kTxtCost.Color = bCoins ? FEE_OK : FEE_SHORT;
        // Joining needs both coins and grade, while the lock follows the grade alone: a player
        // short of coins sees an unlocked page with a red fee and a disabled button.
        if (m_kBtnJoin != null) m_kBtnJoin.Interactable = bCoins && bOpen;
        m_kObjLock?.SetActive(!bOpen);
        if (m_kTxtLock != null) m_kTxtLock.Value = string.Format(CultureInfo.InvariantCulture, "Rank {0}", m_iOpenGrade);
        return bOpen;
    }

    /// <summary>
    /// Checks deck, coins and grade in that order, and records the choice only once all have
    /// passed.
    /// </summary>
    public void OnClickJoinButton()
    {
        AppMain.I?.ButtonSound();
        // With no lobby present the deck check counts as passed.
        if (!(ALobbyUI.I?.CheckBattleDeck() ?? true)) return;
        // Read again here, since the coins may have changed after Init set the button.
        var iCoins = AUserData.HasInstance ? AUserData.I.GameMoney : 0;
        if (iCoins < m_iAdmissionFee)
        {
            AppMain.I?.WarningSound();
            AppMain.I?.ShowMessageBox_OUT_OF_COIN();
            return;
        }
        if ((AUserData.HasInstance ? AUserData.I.UserGrade : 1) < m_iOpenGrade) return;
        if (AppMain.I is { } kApp) kApp.PlayingGrade = m_stBattleModeKey;
        // Stores the row number, not the position on the strip. Show subtracts the hidden modes:
        // page 3 with two hidden reopens at position 1.
        AConfig.SetBattlePage(m_iPageNum);
        // The chooser is not closed here; its back button handler offers the press to the waiting
        // screen first.
        AUIMatchWating.I?.SetVisible(true, m_stBattleModeKey, m_stModeName, m_iBattleModePoint);
    }
}
