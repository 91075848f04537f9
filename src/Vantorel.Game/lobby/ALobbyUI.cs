using System.Collections;
using System.Globalization;
using System.Numerics;
using Vantorel.Platform;
using Vantorel.Platform.Input;
using Vantorel.Platform.Tweening;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>
/// The lobby, the home screen after login: three pages (deck, lobby, shop) on a root that slides, the bottom bar
/// that switches them, the top bar with the account, the notice ticker, the way into stages and the other modes,
/// the research watch, and the back key for every popup of the lobby scene.
/// </summary>
public sealed class ALobbyUI : AScreen<ALobbyView>
{
    public const int LOBBY_FRAME_RATE = 60;
    public const float PAGE_SLIDE_SEC = 0.3f;
    /// <summary>
    /// The ticker's viewport is 670 wide, so text starting at 1500 and moving 100 units a second
    /// takes 8.3 seconds to come into view.
    /// </summary>
    public const float TICKER_START_X = 1500f;
    /// <summary>
    /// Compared with the right edge of the text, not the left: the ticker starts over once its end
    /// is 200 units, or 2 seconds, past the viewport's left side.
    /// </summary>
    public const float TICKER_WRAP_X = -200f;
    /// <summary>
    /// The last stage at which the mode is still closed, as the checks use a strict greater-than:
    /// the skill lab opens at stage 4 and battle at stage 6.
    /// </summary>
    public const int SKILL_LAB_STAGE = 3;
    public const int BATTLE_STAGE = 5;
    public const string COMING_SOON = "ui_coming_soon";

    /// <summary>The ticker's velocity in units per second.</summary>
    public static readonly Vector2 ms_kScrollVelocity = new(-100, 0);

    /// <summary>
    /// Set in Awake and cleared in OnDestroy. ShowRankupReward and ALobbyFlow take a value here to
    /// mean that the lobby is up.
    /// </summary>
    private static ALobbyUI? ms_kInstance;

    public static ALobbyUI? I => ms_kInstance;

    private ACurrencyCounter? m_kGold;
    private ACurrencyCounter? m_kRubby;
    // the page slide; the two count-ups keep their own
    private Tween? m_kPageTween;
    /// <summary>
    /// Entry 0 is the view's own template line, the rest are lines created for the current notices.
    /// Only the latter may be destroyed on a rebuild.
    /// </summary>
    private readonly List<Text> m_kTickerLines = new();
    /// <summary>
    /// True once the server was told that the running research is finished. It stops WatchResearch
    /// from sending the request again each frame, and is cleared when no research runs.
    /// </summary>
    public bool m_bSendSkillResearchCompletedReq;
    /// <summary>0 deck, 1 lobby, 2 shop: the page the bottom bar selected last.</summary>
    public int m_iPage { get; private set; } = 1;

    public AUIStageWating GetMatchWaitDlg() => View.m_kMatchWating;
    public ACurrencyCounter? GoldCounter => m_kGold;
    public ACurrencyCounter? RubbyCounter => m_kRubby;

    protected override void Awake()
    {
        Engine.Current.Time.TargetFrameRate = LOBBY_FRAME_RATE;
        ms_kInstance = this;
        var kView = View;
        m_kGold = new ACurrencyCounter(kView.m_kTxtGold, kView.m_kImgCoin.Transform, kView.m_kAniCoin, 100f, false);
        m_kRubby = new ACurrencyCounter(kView.m_kTxtRubby, kView.m_kImgRuby.Transform, kView.m_kAniRuby, 10f, true);
        kView.m_kButtons[0].OnClick.AddListener(OnClickButtonDeck);
        kView.m_kButtons[1].OnClick.AddListener(OnClickButtonLobby);
        kView.m_kButtons[2].OnClick.AddListener(OnClickButtonShop);
        kView.m_kBtnStage.OnClick.AddListener(OnClickButtonMission);
        kView.m_kBtnBattle.OnClick.AddListener(OnClickButtonBattle);
        kView.m_kBtnPratice.OnClick.AddListener(OnClickButtonPratice);
        kView.m_kBtnSkillLab.OnClick.AddListener(OnClickSkillLab);
        kView.m_kBtnRanking.OnClick.AddListener(OnTouchRankingIcon);
        kView.m_kBtnOption.OnClick.AddListener(OnTouchGameOption);
        kView.m_kBtnProfile.OnClick.AddListener(OnTouchProfileIcon);
        kView.m_kBtnCoinPlus.OnClick.AddListener(OnClickCoinPlus);
        kView.m_kBtnRubyPlus.OnClick.AddListener(OnClickRubyPlus);
        kView.m_kBtnStartPratice.OnClick.AddListener(OnClickStartPratice);
        kView.m_kBtnClosePratice.OnClick.AddListener(OnClickClosePratice);
        // the shop boxes' "yes" slides to the shop while the lobby is up, with nothing left on top of it
        AppMain.OpenRubyShop = () =>
        {
            ClosePopups();
            OnClickButtonShop();
            AUIShop.I?.SetScrollAmount(1f);
        };
        AppMain.OpenCoinShop = () =>
        {
            ClosePopups();
            OnClickCoinPlus();
        };
        AUserData.Changed += OnUserChanged;
    }

    protected override void OnDestroy()
    {
        if (ms_kInstance != this) return;
        ms_kInstance = null;
        AppMain.OpenRubyShop = null;
        AppMain.OpenCoinShop = null;
        AUserData.Changed -= OnUserChanged;
    }

    // the top bar shows what the account holds now, counting up to a new total
    /// <summary>Hides the dialogs the out-of-coins and out-of-rubies boxes are asked from (the unit dialog, the skill
    /// lab with its skill dialog), so the shop they lead to is not hidden behind them.</summary>
    public void ClosePopups()
    {
        if (AUIUnitInfoDlg.I is { IsOpen: true } kUnit) kUnit.Close();
        if (AUISkillLab.I is { } kLab)
        {
            kLab.GetDlgInfo().SetVisible(false, 0, null);
            if (kLab.IsOpen) kLab.SetVisible(false);
        }
    }

    private void OnUserChanged(eUserChange eWhat, bool bCountUp)
    {
        if (!AUserData.HasInstance) return;
        var kUser = AUserData.I;
        if ((eWhat & eUserChange.Coins) != 0) SetGoldAmount(kUser.GameMoney, bCountUp);
        if ((eWhat & eUserChange.Rubies) != 0) SetRubbyAmount(kUser.GameCash, bCountUp);
        if ((eWhat & eUserChange.Grade) != 0) SetUserLevel(kUser.UserGrade);
        if ((eWhat & (eUserChange.Exp | eUserChange.Grade)) != 0) SetUserExp(kUser.UserExp);
        if ((eWhat & eUserChange.Profile) != 0) SetNickName(kUser.NickName);
        if ((eWhat & eUserChange.Stage) != 0)
        {
            SetStageNum(kUser.StageNum);
            UpdateUnlocks();
        }
    }

    protected override void Start()
    {
        var v = View;
        UpdateAllUI();
        AppMain.I?.PlayLobbyMusic();
        ToggleButtons(1);
        ShowPages(1);
        if (AUserData.HasInstance)
        {
            var kUser = AUserData.I;
            v.m_kImgProfile.Sprite = kUser.GetProfileIcon();
            v.m_kImgFlag.Sprite = kUser.GetCountryFlag();
            var stCountry = kUser.GetCountryName();
            SetCountry(string.IsNullOrEmpty(stCountry) ? "UN" : stCountry);
        }
        if (AppMain.I is { m_bGotoNextStage: true }) OnClickButtonMission();
        AUIFriendly.I?.OnLobbyStart();
        if (ANetManager.I is { } kNet && kNet.IsConnected())
        {
            ShowReservedRankupReward();
            if (kNet.m_iRecvLoginReplyCount > 0) kNet.Send_cli_RANKING_REQ((int)Packet.eRankType.ERankWorldTop3, 0);
        }
        BuildNoticeText();
        // last week's standing, once a week after its reset
        if (AConfig.GetWeeklyRankCheckWeek() != AppMain.WEEK_OF_YEAR)
            Invoke(() => ANetManager.I?.Send_cli_RANKING_REQ((int)Packet.eRankType.ERankWeeklyResult, 0), 2f);
    }

    /// <summary>A login answered (the first, or one after a reconnect): the whole account again, every popup closed,
    /// and the top rankers asked for.</summary>
    public void OnLogin()
    {
        UpdateAllUI();
        // Each call closes one thing, and the first false ends the loop. The limit of 8 is needed:
        // off the lobby page a call starts a slide, which advances only in LateUpdate, so
        // OnBackButton would go on answering true within this loop.
        for (var i = 0; i < 8 && OnBackButton(); i++) { }
        ANetManager.I?.Send_cli_RANKING_REQ((int)Packet.eRankType.ERankWorldTop3, 0);
    }

    // ---- the account on the top bar ----------------------------------------------------------

    public void UpdateAllUI()
    {
        if (!AUserData.HasInstance) return;
        SetNickName(AUserData.I.NickName);
        UpdateUI(false);
    }

    /// <summary>
    /// Copies the account to the top bar and the locks. bTweening matters for coins and rubies
    /// only; the other values change at once.
    /// </summary>
    public void UpdateUI(bool bTweening)
    {
        if (!AUserData.HasInstance) return;
        var kUser = AUserData.I;
        SetUserLevel(kUser.UserGrade);
        SetUserExp(kUser.UserExp);
        SetGoldAmount(kUser.GameMoney, bTweening);
        SetRubbyAmount(kUser.GameCash, bTweening);
        SetStageNum(kUser.StageNum);
        UpdateUnlocks();
    }

    /// <summary>
    /// Does nothing before Awake has made the counters; the same holds for rubies.
    /// </summary>
    public void SetGoldAmount(long iValue, bool bTweeing) => m_kGold?.Set(iValue, bTweeing);

    public void SetRubbyAmount(int iValue, bool bTweeing) => m_kRubby?.Set(iValue, bTweeing);

    /// <summary>"{0:N2}%" of the experience over what the grade needs.</summary>
    public static string FormatExp(long biExp, long biNeed) =>
        string.Format(CultureInfo.InvariantCulture, "{0:N2}%", biNeed <= 0 ? 0.0 : (double)biExp / biNeed * 100.0);

    /// <summary>
    /// Text and gauge come from the same two numbers but differ past the limit: 250 of 200 reads
    /// 125.00% while the gauge is clamped to full. With no need known, or no account, they show
    /// 0.00% and empty. The cast to double comes first, as dividing whole numbers would drop the
    /// fraction.
    /// </summary>
    public void SetUserExp(long biExp)
    {
        var biNeed = AUserData.HasInstance ? AUserData.I.GetNeedExp() : 0;
        View.m_kTxtExp.Value = FormatExp(biExp, biNeed);
        View.m_kImgExp.FillAmount = biNeed <= 0 ? 0 : Math.Clamp((float)((double)biExp / biNeed), 0f, 1f);
    }

    public void SetUserLevel(int iLevel)
    {
        View.m_kTxtLevel.Value = iLevel.ToString(CultureInfo.InvariantCulture);
        View.m_kImgGrade.Sprite = AResManager.GetUserGradeIcon(iLevel);
    }

    public void SetNickName(string stNickName) => View.m_kTxtNickName.Value = stNickName;

    /// <summary>
    /// Groups thousands the same way in every language: 1234 shows as 1,234.
    /// </summary>
    public void SetStageNum(int iStage) => View.m_kTxtStageNum.Value = iStage.ToString("N0", CultureInfo.InvariantCulture);

    public void SetCountry(string stCountry) => View.m_kTxtCountry.Value = stCountry;

    // ---- unlock steps --------------------------------------------------------------------------

    private static int StageNum => AUserData.HasInstance ? AUserData.I.StageNum : 1;

    /// <summary>
    /// The highest stage itself can still be played; only a number beyond it is refused. Without an
    /// account the stage counts as 1.
    /// </summary>
    public static bool IsAvaiableStage() => StageNum <= AResManager.GetMaxStageNum();

    public static bool IsAvaiableSkillLab() => StageNum > SKILL_LAB_STAGE;

    public static bool IsAvaiableBattle() => StageNum > BATTLE_STAGE;

    /// <summary>
    /// Only the look of the locks is set here. The click handlers make the same checks again, since
    /// a locked button still receives its click.
    /// </summary>
    private void UpdateUnlocks()
    {
        View.m_kObjBattleLock.SetActive(!IsAvaiableBattle());
        View.m_kObjSkillLabLock.SetActive(!IsAvaiableSkillLab());
    }

    /// <summary>True when the selected deck holds a unit; otherwise says so and answers false.</summary>
    public bool CheckBattleDeck()
    {
        // Deck slots can be null, so the list having entries is not enough; at least one must hold
        // a unit.
        if (AUserData.HasInstance && AUserData.I.GetSelectedDeckUnits().Any(u => u != null)) return true;
        ShowMessagePopup("BATTLE_DECK_EMPTY", 1.5f);
        return false;
    }

    /// <summary>The text key shown by the last popup; the tests and the bot read what the player was told.</summary>
    public string m_stLastPopup { get; private set; } = string.Empty;

    public void ShowMessagePopup(string stTextKey, float fSeconds)
    {
        // Recorded before the call, so the key is there even when no AppMain exists to show the
        // message.
        m_stLastPopup = stTextKey;
        AppMain.I?.ShowMessagePopup(stTextKey, fSeconds);
    }

    /// <summary>Not enough rubies for what the player asked, and where they come from.</summary>
    public static void ShowOutOfRubies()
    {
        AppMain.I?.WarningSound();
        AppMain.I?.ShowMessageBox_OUT_OF_RUBY();
    }

    /// <summary>Shows a rank-up's rubies on the lobby, or keeps them for it while a battle is up.</summary>
    public static void ShowRankupReward(int iReward)
    {
        if (I != null)
        {
            // the popup shows the grade and the rubies; a second grade-up before OK adds to what it shows
            if (AUIRankUp.I is { } kPopup) kPopup.SetVisible(true, (kPopup.IsOpen ? kPopup.ShownReward : 0) + iReward);
            return;
        }
        if (AppMain.I is { } kApp) kApp.m_iReservedRankupReward += iReward;
    }

    public void ShowReservedRankupReward()
    {
        if (AppMain.I is not { m_iReservedRankupReward: > 0 } kApp) return;
        var iReward = kApp.m_iReservedRankupReward;
        // Cleared before the reward is shown, because ShowRankupReward adds to this same field
        // when no lobby is up; clearing it afterwards would lose the amount.
        kApp.m_iReservedRankupReward = 0;
        ShowRankupReward(iReward);
    }

    // ---- buttons ----------------------------------------------------------------------------

    public void OnClickButtonMission()
    {
        var kApp = AppMain.I;
        if (!IsAvaiableStage())
        {
            kApp?.WarningSound();
            ShowMessagePopup("WILLBE_UPDATE", 1f);
            return;
        }
        if (kApp != null)
        {
            // The flag means that Start opened the screen and nobody pressed a button, so the
            // click sound is left out. It is then reset, so that a later press counts as an
            // ordinary one.
            if (!kApp.m_bGotoNextStage) kApp.ButtonSound();
            kApp.m_bGotoNextStage = false;
        }
        View.m_kMatchWating.SetVisible(true);
    }

    public void OnClickButtonBattle()
    {
        AppMain.I?.ButtonSound();
        // The click sound comes first, so a locked button also answers the touch before the
        // message explains that it is closed.
        if (!IsAvaiableBattle())
        {
            ShowMessagePopup("OPEN_STEP3", 2f);
            return;
        }
        AUIMatching.I?.Show();
    }

    public void OnClickSkillLab()
    {
        AppMain.I?.ButtonSound();
        if (!IsAvaiableSkillLab())
        {
            ShowMessagePopup("OPEN_STEP2", 2f);
            return;
        }
        AUISkillLab.I?.SetVisible(true);
    }

    public void OnClickButtonPratice()
    {
        AppMain.I?.ButtonSound();
        var v = View;
        v.m_kPraticePopup.SetActive(true);
        // Read again at each opening, as a practice run may have set a new record since. The
        // argument picks the record: false for the week, true for today.
        v.m_kTxtPraticeRecordWeek.Value = FormatRecord(AConfig.GetPraticeRecord(false));
        v.m_kTxtPraticeRecordToday.Value = FormatRecord(AConfig.GetPraticeRecord(true));
    }

    /// <summary>Minutes and seconds without leading zeros (65 s show 1:5); no record shows -:--.</summary>
    public static string FormatRecord(float fSec)
    {
        // Fractions are cut off, not rounded: 59.9 seconds show 0:59, and anything under one
        // second counts as no record.
        var iSec = (int)fSec;
        if (iSec <= 0) return "-:--";
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1}", iSec / 60, iSec % 60);
    }

    public void OnClickStartPratice()
    {
        if (!CheckBattleDeck()) return;
        AppMain.I?.ButtonSound();
        View.m_kPraticePopup.SetActive(false);
        APraticeEntry.SetPraticeMode();
        AppMain.I?.GotoBattleScene(0.5f);
    }

    public void OnClickClosePratice() => View.m_kPraticePopup.SetActive(false);

    public void OnTouchGameOption()
    {
        AppMain.I?.ButtonSound();
        AUIOptionDlg.I?.SetVisible(true);
    }

    public void OnTouchRankingIcon()
    {
        AppMain.I?.ButtonSound();
        AUIRankingList.I?.SetVisible(true, false, false, -1);
    }

    public void OnTouchProfileIcon()
    {
        AppMain.I?.ButtonSound();
        AUIAchieve.I?.SetVisible(true);
    }

    /// <summary>A profile icon chosen on the profile page: shown here and told to the server.</summary>
    public void SetProfileIcon(Vantorel.Platform.Graphics.Sprite? kSprite, string stUnitKey)
    {
        View.m_kImgProfile.Sprite = kSprite;
        ANetManager.I?.Send_cli_USER_COMMAND_USER_ICON(stUnitKey);
    }

    public void OnClickCoinPlus()
    {
        // The switch comes before the scrolling because it makes the shop page active. AppMain's
        // out-of-coins box reaches the shop through this same method.
        OnClickButtonShop();
        AUIShop.I?.SetScrollAmount(0.33f);
    }

    /// <summary>The shop sells no rubies: the "+" says where they come from instead.</summary>
    public void OnClickRubyPlus()
    {
        AppMain.I?.ButtonSound();
        AppMain.I?.ShowMessageBox_RUBY_SOURCES();
    }

    // ---- pages ---------------------------------------------------------------------------------

    public void OnClickButtonDeck() => SwitchPage(0);

    public void OnClickButtonLobby() => SwitchPage(1);

    public void OnClickButtonShop()
    {
        AUIShop.I?.ResetPrices();
        SwitchPage(2);
    }

    public void ToggleButtons(int iSelected)
    {
        var kAnis = View.m_kButtonAnis;
        for (var i = 0; i < kAnis.Length; i++)
            kAnis[i].Play(i == iSelected ? ALobbyBuilder.ANI_SELECT : ALobbyBuilder.ANI_DISABLE);
    }

    /// <summary>
    /// Any number other than 0 and 2 gives the lobby page.
    /// </summary>
    private RectTransform PageOf(int iPage) => iPage switch { 0 => View.m_kDeck, 2 => View.m_kShop, _ => View.m_kLobby };

    /// <summary>
    /// Marks the tab, records the target page and starts the slide. m_iPage changes at once, long
    /// before the root arrives, so check IsLobbyPageInView as well when the position matters.
    /// </summary>
    private void SwitchPage(int iPage)
    {
        ToggleButtons(iPage);
        AppMain.I?.ButtonSound();
        m_iPage = iPage;
        var v = View;
        // All pages are switched on for the slide, since the one being left and any in between
        // pass through view. ShowPages turns off all but the target at the end.
        v.m_kDeck.GameObject.SetActive(true);
        v.m_kLobby.GameObject.SetActive(true);
        v.m_kShop.GameObject.SetActive(true);
        // A slide still under way is dropped, so that two tweens do not pull the root to different
        // places.
        m_kPageTween?.Kill();
        // The root moves opposite to the page: the shop at 720 needs the root at -720, the deck at
        // -720 needs it at 720.
        var fTo = iPage == 1 ? 0f : -PageOf(iPage).Transform.LocalPosition.X;
        m_kPageTween = Tween.MoveLocalX(v.m_kRoot.Transform, fTo, PAGE_SLIDE_SEC).SetEase(Ease.OutQuad).SetOwnerStepped()
            .OnComplete(() =>
            {
                // Cleared on arrival, as a null tween is how IsLobbyPageInView knows that the root
                // is at rest.
                m_kPageTween = null;
                ShowPages(iPage);
            });
    }

    private void ShowPages(int iPage)
    {
        var v = View;
        v.m_kDeck.GameObject.SetActive(iPage == 0);
        v.m_kLobby.GameObject.SetActive(iPage == 1);
        v.m_kShop.GameObject.SetActive(iPage == 2);
    }

    /// <summary>Whether the lobby page sits in view (the root at rest at its origin).</summary>
    public bool IsLobbyPageInView() => m_kPageTween == null && MathF.Abs(View.m_kRoot.Transform.LocalPosition.X) < 0.5f;

    // ---- the ticker --------------------------------------------------------------------------------

    public void BuildNoticeText()
    {
        // Lays the notices end to end inside the content and sends it back to the start. It can be
        // called again whenever the notices or the top rankers change.
        var v = View;
        var kConfig = AppMain.GetServerConfig();
        var kLines = ANoticeText.BuildLines(AppMain.GetAppVersion(), kConfig?.cur_version, kConfig?.GetNotices(AResManager.GetLanguageNum()),
            ANetManager.ms_stWorldTopRankers, AResManager.GetLocalText("notice_update"));
        // a rebuild (the top rankers arrived) starts over from the template alone
        for (var i = 1; i < m_kTickerLines.Count; i++) GameObject.Destroy(m_kTickerLines[i].GameObject);
        m_kTickerLines.Clear();
        var fX = 0f;
        for (var i = 0; i < kLines.Count; i++)
        {
            var kLine = i == 0 ? v.m_kTextScroll : ALobbyBuilder.TickerLine(v.m_kTickerContent.Transform);
            // The gap is part of the text, so the measured width already includes the space before
            // the next notice.
            kLine.Value = kLines[i] + ANoticeText.LINE_GAP;
            kLine.GameObject.SetActive(true);
            // Measured only after the text is set. Widths of 300 and 200 place the lines at 0 and
            // 300 and make the content 500 wide.
            var fWidth = kLine.PreferredTextWidth;
            kLine.RectTransform.Size = new Vector2(fWidth, kLine.RectTransform.Size.Y);
            kLine.RectTransform.AnchoredPosition = new Vector2(fX, 0);
            fX += fWidth;
            m_kTickerLines.Add(kLine);
        }
        // The template may still show a notice from an earlier build, so an empty list has to hide
        // it.
        if (kLines.Count == 0) v.m_kTextScroll.GameObject.SetActive(false);
        v.m_kTickerContent.Size = new Vector2(Math.Max(fX, 1), v.m_kTickerContent.Size.Y);
        v.m_kTickerContent.AnchoredPosition = new Vector2(TICKER_START_X, 0);
    }

    public int TickerLineCount => m_kTickerLines.Count;

    private void StepTicker(float fDelta)
    {
        if (m_kTickerLines.Count == 0) return;
        var kContent = View.m_kTickerContent;
        var kPos = kContent.AnchoredPosition + ms_kScrollVelocity * fDelta;
        // Content 500 wide wraps when its left edge passes -700, which is 2200 units or 22 seconds
        // after the start. Longer notices take longer by themselves, as the width is part of the
        // test.
        if (kPos.X + kContent.Size.X < TICKER_WRAP_X) kPos.X = TICKER_START_X;
        kContent.AnchoredPosition = kPos;
    }

    // ---- every frame, after the updates ----------------------------------------------------------

    protected override void LateUpdate()
    {
        var fDelta = Time.DeltaTime;
        m_kGold?.Step(fDelta);
        m_kRubby?.Step(fDelta);
        // Step answers false once the slide has ended; the field is then cleared here too.
        if (m_kPageTween != null && !m_kPageTween.Step(fDelta)) m_kPageTween = null;
        StepTicker(fDelta);
        WatchResearch();
        var kInput = Engine.Current.GetService<InputSystem>();
        // OnBackButton closes things as it answers, so it must come after the key test. The quit
        // box appears only when it found nothing to close or leave.
        if (kInput != null && kInput.BackPressed && !OnBackButton()) ShowQuitBox();
    }

    private void WatchResearch()
    {
        var kSkill = AUserData.Skill;
        var v = View;
        // True while a research is running; the call also brings its time up to date, so it is
        // made each frame.
        if (kSkill.UpdateResearchTime())
        {
            if (!v.m_kSkillLabIndicator.ActiveSelf) v.m_kSkillLabIndicator.SetActive(true);
            // Writes the time and the gauge and returns what is left, so one call serves both the
            // display and the check for the end.
            var lRemain = kSkill.m_kLab.UpdateUI(v.m_kTxtSkillLabTime, v.m_kImgSkillLabGuage);
            if (lRemain <= 0 && !m_bSendSkillResearchCompletedReq)
            {
                ANetManager.I?.Send_cli_SKILL_REQ(2, kSkill.m_iResearchSkill, 0);
                // The research still counts as running until the account changes, so without this
                // mark the request would go out every frame.
                m_bSendSkillResearchCompletedReq = true;
            }
            return;
        }
        m_bSendSkillResearchCompletedReq = false;
        if (v.m_kSkillLabIndicator.ActiveSelf) v.m_kSkillLabIndicator.SetActive(false);
    }

    /// <summary>The back key, asked of the open popups from the top down; false when nothing was open on the lobby page.</summary>
    public override bool OnBackButton()
    {
        // Closes just one thing per press: the message box, then the popup stack, then the
        // practice popup. With none open, the deck, the shop or an unfinished slide leads back to
        // the lobby page and still counts as handled.
        var v = View;
        if (AppMain.I?.CloseMessageBox() ?? false) return true;
        if (APopupStack.OnBackButton()) return true;
        if (v.m_kPraticePopup.ActiveSelf)
        {
            v.m_kPraticePopup.SetActive(false);
            return true;
        }
        if (m_iPage == 1 && IsLobbyPageInView()) return false;
        OnClickButtonLobby();
        return true;
    }

    private static void ShowQuitBox() => AppMain.I?.ShowMessageBox_QUIT();
}
