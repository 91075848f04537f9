/*
 * Creates the lobby's object tree under one canvas in a single Build call and hands the parts that
 * change later back as an ALobbyView. Build runs one private builder per region; these return
 * small records or tuples of what they made, and Build uses them to hang the dots on buttons and
 * to fill the view. Creation order is also drawing order, since later siblings cover earlier ones,
 * so moving a call changes what overlaps what. The class keeps no state between calls, and its own
 * methods attach no click handlers: the buttons come back bare in the view.
 */
using System.Numerics;
using Vantorel.Game.Art;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>
/// Builds the lobby in the 720 × 1280 portrait layout: the top bar (profile, grade, level, nickname, flag,
/// experience, coins and rubies), the notice ticker, the three pages on a sliding root (deck, lobby, shop), the
/// bottom bar, the practice popup and the stage waiting screen. Answers the view the controller uses.
/// </summary>
public static class ALobbyBuilder
{
    /// <summary>
    /// Both the width of a page and the distance between neighbours. With the deck at -720, the
    /// lobby at 0 and the shop at 720, sliding the root to x = 720 brings the deck into view and x
    /// = -720 the shop.
    /// </summary>
    public const float PAGE_WIDTH = 720f;
    /// <summary>
    /// The clips are registered on the animators under these names, so code that plays them has to
    /// use the constants; a name that differs finds no state.
    /// </summary>
    public const string ANI_SELECT = "Ani_bottom_button_select";
    public const string ANI_DISABLE = "Ani_bottom_button_disable";
    public const string ANI_COUNTING = "Ani_counting";

    /// <summary>
    /// Anchors as fractions of the parent, with y growing upwards. Offsets from TOP are therefore
    /// negative to go down and offsets from BOTTOM positive to go up: the top bar, 156 high, sits
    /// at -78 and so touches the upper edge.
    /// </summary>
    private static readonly Vector2 TOP = new(0.5f, 1f);
    private static readonly Vector2 MID = new(0.5f, 0.5f);
    private static readonly Vector2 BOTTOM = new(0.5f, 0f);
    private static readonly Color GOLD = Color.FromBytes(0xFF, 0xD8, 0x6A);
    private static readonly Color PALE = Color.FromBytes(0xDC, 0xE6, 0xF4);

    /// <summary>
    /// The order of the calls below matters twice: it sets what covers what, and several later
    /// calls need objects that earlier ones returned.
    /// </summary>
    public static ALobbyView Build(Transform kCanvas)
    {
        // the whole backdrop: night sky over the field the battles are fought on
        var kBack = UiBuild.Image("Backdrop", kCanvas, MID, Vector2.Zero, new Vector2(720, 1280), "ui/white", Color.FromBytes(0x16, 0x1C, 0x30));
        // Switched off on decoration throughout this class, so that pictures take no pointer hits
        // meant for the buttons around or under them.
        kBack.RaycastTarget = false;

        // pages first, so the bars draw over them while they slide
        var kRoot = UiBuild.Rect("Pages", kCanvas, MID, Vector2.Zero, new Vector2(PAGE_WIDTH, 1280));
        var kDeck = Page("DeckPage", kRoot.Transform, -PAGE_WIDTH);
        var kLobby = Page("LobbyPage", kRoot.Transform, 0);
        var kShop = Page("ShopPage", kRoot.Transform, PAGE_WIDTH);
        // Built ahead of the side pages, and its result is kept because both the dots and the view
        // need its buttons further down.
        var lobby = BuildLobbyPage(kLobby.Transform);
        // the deck and shop dialogs go over the bars, so their root is moved to the front once the bars exist
        var kPopups = AScreenBuild.FullRect("PagePopups", kCanvas);
        // The content goes under the page and slides with it, while the dialogs go under a root
        // that hangs on the canvas and stay put when the pages move.
        AUIUnitDeckBuilder.Build(PageContent(kDeck.Transform), kPopups.Transform);
        AUIShopBuilder.Build(PageContent(kShop.Transform), kPopups.Transform);
        AUISkillLabBuilder.Build(kPopups.Transform);
        AUIOptionDlgBuilder.Build(kPopups.Transform);
        AUIRankingBuilder.Build(kPopups.Transform);
        // The one dialog here whose result is kept: its achievement tab gets a dot below.
        var kAchieve = AUIAchieveBuilder.Build(kPopups.Transform);
        ARewardBoxBuilder.BuildLobbyBoxes(kLobby.Transform, new Vector2(0, 150));

        var top = BuildTopBar(kCanvas);
        var ticker = BuildTicker(kCanvas);
        var (kButtons, kAnis) = BuildBottomBar(kCanvas);
        // Lifts the page dialogs over the top bar, the ticker and the bottom bar, which were
        // created after them. What is built from here on still lands above the dialogs, so moving
        // this line further down would put them over the practice popup and the screens that
        // follow.
        kPopups.Transform.SetAsLastSibling();
        var practice = BuildPracticePopup(kCanvas);
        var kWaiting = AUIStageWatingBuilder.Build(kCanvas);
        AUIMatchingBuilder.Build(kCanvas);
        AUIFriendlyBuilder.Build(kCanvas);
        AUIMatchWatingBuilder.Build(kCanvas);
        // a grade-up comes while the next stage's screen may be up: it opens over that, not behind it
        AUIRankUpBuilder.Build(kCanvas);
        // Has to come after the builders that make the buttons and the achievement tab, since each
        // dot is made on an existing object. The indexes follow the tab order of the bottom bar: 0
        // is the deck and 2 the shop; the lobby tab at 1 gets no dot.
        AScreen<AUISignal.tagView>.Attach<AUISignal>(kCanvas.GameObject, new AUISignal.tagView(
            ObjLobbyProfile: ARewardBoxBuilder.Dot(top.ProfileButton), ObjLobbyRank: ARewardBoxBuilder.Dot(lobby.Rank),
            ObjLobbyDeck: ARewardBoxBuilder.Dot(kButtons[0]), ObjLobbyShop: ARewardBoxBuilder.Dot(kButtons[2]),
            ObjLobbyPratice: ARewardBoxBuilder.Dot(lobby.Practice), ObjLobbySkillLab: ARewardBoxBuilder.Dot(lobby.Lab),
            ObjLobbyBattle: ARewardBoxBuilder.Dot(lobby.Battle), ObjPopupAchieveTab: ARewardBoxBuilder.Dot(kAchieve.View.TabAchieve)));
        // Built last on the canvas among the screens here, so an opening box covers the bars, the
        // dialogs and the rank-up screen.
        AUIBoxOpenBuilder.Build(kCanvas);
        // ads and notifications live across scenes; the lobby is where they are first needed
        AADsManager.Ensure();
        ALocalNotification.Ensure();

        // Joins the results of the separate builders into the one object the caller works with.
        // Note that m_kScrollRectText receives the ticker's masked viewport, not the notice
        // picture around it.
        return new ALobbyView
        {
            m_kRoot = kRoot, m_kDeck = kDeck, m_kLobby = kLobby, m_kShop = kShop,
            m_kButtons = kButtons, m_kButtonAnis = kAnis,
            m_kTxtLevel = top.Level, m_kImgGrade = top.Grade, m_kTxtExp = top.Exp, m_kImgExp = top.ExpFill,
            m_kTxtNickName = top.Nick, m_kTxtCountry = top.Country, m_kImgFlag = top.Flag, m_kImgProfile = top.Profile,
            m_kTxtStageNum = lobby.StageNum, m_kTxtGold = top.Gold, m_kTxtRubby = top.Ruby,
            m_kImgCoin = top.Coin, m_kImgRuby = top.RubyIcon, m_kAniCoin = top.AniCoin, m_kAniRuby = top.AniRuby,
            m_kScrollRectText = ticker.Strip, m_kTickerContent = ticker.Content, m_kTextScroll = ticker.Template,
            m_kSkillLabIndicator = lobby.LabWatch, m_kImgSkillLabGuage = lobby.LabGauge, m_kTxtSkillLabTime = lobby.LabTime,
            m_kPraticePopup = practice.Popup, m_kTxtPraticeDesc = practice.Desc,
            m_kTxtPraticeRecordWeek = practice.Week, m_kTxtPraticeRecordToday = practice.Today,
            m_kBtnStage = lobby.Stage, m_kBtnBattle = lobby.Battle, m_kBtnPratice = lobby.Practice,
            m_kBtnSkillLab = lobby.Lab, m_kBtnRanking = lobby.Rank, m_kBtnOption = lobby.Options,
            m_kBtnProfile = top.ProfileButton, m_kBtnCoinPlus = top.CoinPlus, m_kBtnRubyPlus = top.RubyPlus,
            m_kBtnStartPratice = practice.Start, m_kBtnClosePratice = practice.Close,
            m_kObjBattleLock = lobby.BattleLock, m_kObjSkillLabLock = lobby.LabLock,
            m_kMatchWating = kWaiting,
        };
    }

    /// <summary>
    /// A page is as large as the root and is shifted from its centre by fX, so the pages lie edge
    /// to edge without overlapping.
    /// </summary>
    private static RectTransform Page(string stName, Transform kRoot, float fX) =>
        UiBuild.Rect(stName, kRoot, MID, new Vector2(fX, 0), new Vector2(PAGE_WIDTH, 1280));

    /// <summary>Text drawn from the string table, re-translated when the language changes.</summary>
    public static Text LocalLabel(string stName, Transform kParent, Vector2 kAnchor, Vector2 kPos, Vector2 kSize, string stKey,
        float fSize, Color kColor, TextAnchor eAlign = TextAnchor.MiddleCenter)
    {
        // The text is looked up once here for the first display; the key is then stored on the
        // ALocalization component, which needs it to look the text up again in another language.
        var kText = UiBuild.Label(stName, kParent, kAnchor, kPos, kSize, AResManager.GetLocalText(stKey), fSize, kColor, eAlign);
        kText.GameObject.AddComponent<ALocalization>().STRING_ID = stKey;
        return kText;
    }

    /// <summary>A button with a symbol above its caption.</summary>
    public static Button IconButton(string stName, Transform kParent, Vector2 kAnchor, Vector2 kPos, Vector2 kSize, string stBack,
        string stIcon, string stCaptionKey, float fIcon, float fCaption = 28)
    {
        // The button's own background takes the presses. The icon is centred 14 above the middle
        // and the caption 26 above the lower edge, so the icon's size must suit the button's
        // height: at 150 high, an icon of 84 spans 47 to 131 from the bottom and the caption 6 to
        // 46, which just clears it.
        var kImg = UiBuild.Image(stName, kParent, kAnchor, kPos, kSize, stBack);
        var kButton = kImg.GameObject.AddComponent<Button>();
        var kIcon = UiBuild.Image("Icon", kImg.Transform, MID, new Vector2(0, 14), new Vector2(fIcon, fIcon), stIcon);
        kIcon.RaycastTarget = false;
        LocalLabel("Text", kImg.Transform, new Vector2(0.5f, 0f), new Vector2(0, 26), new Vector2(kSize.X, 40), stCaptionKey, fCaption, Color.White);
        return kButton;
    }

    // ---- the top bar ---------------------------------------------------------------------

    private sealed record TopBar(Text Level, Image Grade, Text Exp, Image ExpFill, Text Nick, Text Country, Image Flag, Image Profile,
        Button ProfileButton, Text Gold, Text Ruby, Image Coin, Image RubyIcon, Animator AniCoin, Animator AniRuby, Button CoinPlus, Button RubyPlus);

    /// <summary>
    /// Items are anchored to the bar's left or right edge rather than its centre. Nickname and
    /// experience span x = 170 to 410, and the counters, 130 in from the right and 220 wide, span
    /// 480 to 700, so a wider item on either side has 70 units to grow into.
    /// </summary>
    private static TopBar BuildTopBar(Transform kCanvas)
    {
        var kBar = UiBuild.Image("TopBar", kCanvas, TOP, new Vector2(0, -78), new Vector2(720, 156), LobbyArt.TOP_BAR);
        var t = kBar.Transform;
        var kLeft = new Vector2(0f, 0.5f);

        // profile picture in its frame; the grade shield and the level sit on its corner
        var kFrame = UiBuild.Image("ProfileFrame", t, kLeft, new Vector2(74, 4), new Vector2(116, 116), "ui/profile_frame");
        var kProfileButton = kFrame.GameObject.AddComponent<Button>();
        // Created with no sprite name, like the grade and the flag below; the picture is to be set
        // through the view once the player's data is known.
        var kProfile = UiBuild.Image("Profile", kFrame.Transform, MID, Vector2.Zero, new Vector2(92, 92), null);
        kProfile.RaycastTarget = false;
        var kGrade = UiBuild.Image("Grade", kFrame.Transform, new Vector2(1f, 0f), new Vector2(-8, 12), new Vector2(54, 54), null);
        kGrade.RaycastTarget = false;
        // A child of the grade shield, so the number moves and hides together with it.
        var kLevel = UiBuild.Label("Level", kGrade.Transform, MID, new Vector2(0, -2), new Vector2(54, 30), "1", 24, Color.White);

        var kNick = UiBuild.Label("NickName", t, kLeft, new Vector2(290, 36), new Vector2(240, 40), "", 30, Color.White, TextAnchor.MiddleLeft);
        var kFlag = UiBuild.Image("Flag", t, kLeft, new Vector2(190, -4), new Vector2(42, 28), null);
        kFlag.RaycastTarget = false;
        var kCountry = UiBuild.Label("Country", t, kLeft, new Vector2(310, -4), new Vector2(190, 32), "", 22, PALE, TextAnchor.MiddleLeft);
        UiBuild.Image("ExpFrame", t, kLeft, new Vector2(290, -44), new Vector2(240, 30), "ui/mana_bar_frame");
        var kExpFill = UiBuild.Image("ExpFill", t, kLeft, new Vector2(290, -44), new Vector2(230, 20), "ui/exp_fill");
        // FillAmount has an effect only on a filled image. The bar starts at 0 to agree with the
        // label's "0.00%", and the two must be changed together afterwards. At 230 × 20 inside a
        // 240 × 30 frame, the fill leaves a border of 5 all round.
        kExpFill.Type = ImageType.Filled;
        kExpFill.FillMethod = FillMethod.Horizontal;
        kExpFill.FillAmount = 0;
        // Created after the fill so that the percentage stays readable on top of it.
        var kExp = UiBuild.Label("Exp", t, kLeft, new Vector2(290, -44), new Vector2(240, 30), "0.00%", 20, Color.White);

        var kRight = new Vector2(1f, 0.5f);
        var (kGold, kCoin, kAniCoin, kCoinPlus) = Counter("Gold", t, kRight, new Vector2(-130, 34), "icon_gold");
        var (kRuby, kRubyIcon, kAniRuby, kRubyPlus) = Counter("Rubby", t, kRight, new Vector2(-130, -34), "icon_Ruby");
        // The record is filled by position and has neighbours of the same type, such as Flag and
        // Profile or Gold and Ruby. Swapping two of these still compiles and shows up only as
        // wrong data on screen.
        return new TopBar(kLevel, kGrade, kExp, kExpFill, kNick, kCountry, kFlag, kProfile, kProfileButton, kGold, kRuby, kCoin, kRubyIcon,
            kAniCoin, kAniRuby, kCoinPlus, kRubyPlus);
    }

    /// <summary>
    /// Makes one currency panel; coins and rubies differ just in name, icon and height. The two
    /// panels are 52 high and centred 34 above and below the bar's middle, which leaves 16 between
    /// them.
    /// </summary>
    private static (Text, Image, Animator, Button) Counter(string stName, Transform kParent, Vector2 kAnchor, Vector2 kPos, string stIcon)
    {
        var kBack = UiBuild.Image("Obj" + stName, kParent, kAnchor, kPos, new Vector2(220, 52), LobbyArt.COUNTER);
        var kText = UiBuild.Label("Text", kBack.Transform, MID, new Vector2(6, 0), new Vector2(130, 44), "0", 28, Color.White);
        var kIcon = UiBuild.Image("Icon", kBack.Transform, new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(44, 44), stIcon);
        kIcon.RaycastTarget = false;
        // The same scale that ACurrencyCounter puts back when a count ends, and the 1.4 the pulse
        // below starts from. Change them together, or the icon jumps when counting starts or
        // stops. It draws the 44-unit icon at 61.6, a little taller than its panel.
        kIcon.Transform.LocalScale = ACurrencyCounter.m_kIconScale;
        var kAni = kIcon.GameObject.AddComponent<Animator>();
        kAni.AddState(AnimationClip.Pulse(ANI_COUNTING, 1.4f, 1.7f, 0.25f));
        // ACurrencyCounter starts the pulse merely by enabling the animator and never plays a clip
        // by name, so the clip has to be the default state.
        kAni.DefaultState = ANI_COUNTING;
        var kPlus = UiBuild.Button("Plus", kBack.Transform, new Vector2(1f, 0.5f), new Vector2(-20, 0), new Vector2(40, 40), "ui/button_green", "+", 30);
        return (kText, kIcon, kAni, kPlus);
    }

    // ---- the ticker ------------------------------------------------------------------------

    private sealed record Ticker(RectTransform Strip, RectTransform Content, Text Template);

    private static Ticker BuildTicker(Transform kCanvas)
    {
        var kStrip = UiBuild.Image("Notice", kCanvas, TOP, new Vector2(0, -184), new Vector2(700, 46), LobbyArt.TICKER);
        kStrip.RaycastTarget = false;
        var kView = UiBuild.Rect("Viewport", kStrip.Transform, MID, Vector2.Zero, new Vector2(670, 46));
        // Clips the moving text to the 670 units of the viewport; without it, lines would run out
        // over the notice frame and the screen edge.
        kView.GameObject.AddComponent<RectMask>();
        var kContent = UiBuild.Rect("Content", kView.Transform, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(10, 46));
        // With anchor and pivot both on the left, x is the position of the content's left edge,
        // and widening it from its initial 10 units leaves that edge in place.
        kContent.Pivot = new Vector2(0f, 0.5f);
        var kLine = TickerLine(kContent.Transform);
        // Kept inactive as a template: it never shows itself, but holds a line's text settings for
        // the view's user.
        kLine.GameObject.SetActive(false);
        return new Ticker(kView, kContent, kLine);
    }

    /// <summary>One line of the ticker, left-aligned at its own x inside the moving content.</summary>
    public static Text TickerLine(Transform kContent)
    {
        // The width of 10 is only nominal: with wrapping off, the text runs past its box on one
        // line. The left pivot makes a line's x the point where its text begins, so lines can be
        // set one after another by adding up text widths.
        var kLine = UiBuild.Label("Line", kContent, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(10, 40), "", 26, Color.White, TextAnchor.MiddleLeft);
        kLine.RectTransform.Pivot = new Vector2(0f, 0.5f);
        kLine.Wrap = false;
        // a ticker line is as long as its text: it scrolls, it never shrinks
        kLine.MinFontSize = 0;
        return kLine;
    }

    // ---- the lobby page ----------------------------------------------------------------------

    private sealed record LobbyPage(Text StageNum, Button Stage, Button Battle, Button Practice, Button Lab, Button Rank, Button Options,
        GameObject BattleLock, GameObject LabLock, GameObject LabWatch, Image LabGauge, Text LabTime);

    private static LobbyPage BuildLobbyPage(Transform p)
    {
        // the field the stages are fought on, both castles in view
        var kField = UiBuild.Rect("Field", p, TOP, new Vector2(0, -400), new Vector2(720, 380));
        // Needed because the two background halves together span 1440 units in a field of 720.
        // Centred at -360 and 360, they meet in the middle, and the mask leaves the inner half of
        // each visible. It also trims their height from 480 to 380.
        kField.GameObject.AddComponent<RectMask>();
        var kLeftBg = UiBuild.Image("FieldLeft", kField.Transform, MID, new Vector2(-360, -30), new Vector2(720, 480), "Game_Bg/map_1_left");
        kLeftBg.RaycastTarget = false;
        var kRightBg = UiBuild.Image("FieldRight", kField.Transform, MID, new Vector2(360, -30), new Vector2(720, 480), "Game_Bg/map_1_right");
        kRightBg.RaycastTarget = false;
        var kCastleL = UiBuild.Image("CastleLeft", kField.Transform, MID, new Vector2(-250, -30), new Vector2(200, 236), "castle/team0_idle");
        kCastleL.RaycastTarget = false;
        var kCastleR = UiBuild.Image("CastleRight", kField.Transform, MID, new Vector2(250, -30), new Vector2(200, 236), "castle/team1_idle");
        kCastleR.RaycastTarget = false;

        // the stage button: the biggest thing on the page, it is the game's main road
        var kStage = UiBuild.Image("BtnStage", p, MID, new Vector2(0, -40), new Vector2(560, 170), "ui/button_yellow");
        var kStageButton = kStage.GameObject.AddComponent<Button>();
        var kFlag = UiBuild.Image("Icon", kStage.Transform, new Vector2(0f, 0.5f), new Vector2(90, 6), new Vector2(120, 120), LobbyArt.ICON_STAGE);
        kFlag.RaycastTarget = false;
        LocalLabel("Text", kStage.Transform, MID, new Vector2(60, 34), new Vector2(360, 56), "ui_stage", 44, Color.White);
        var kStageNum = UiBuild.Label("StageNum", kStage.Transform, MID, new Vector2(60, -26), new Vector2(360, 64), "1", 56, Color.White);
        // Swells the button by 4% in 0.7 seconds and back in another 0.7, without end, since -1
        // sets no last loop. The tween is therefore given the button's object as owner, having no
        // finish of its own.
        Vantorel.Platform.Tweening.Tween.Scale(kStage.Transform, new Vector3(1.04f, 1.04f, 1), 0.7f)
            .SetEase(Vantorel.Platform.Tweening.Ease.InOutQuad).SetLoops(-1, Vantorel.Platform.Tweening.LoopType.Yoyo).SetOwner(kStage.GameObject);

        var kBattle = IconButton("BtnBattle", p, MID, new Vector2(-140, -230), new Vector2(270, 150), "ui/button_red", LobbyArt.ICON_BATTLE, "ui_battle", 84, 32);
        // The lock is visible as built, here and on the lab button, so the view's user has to hide
        // it once the mode is open.
        var kBattleLock = Lock(kBattle.Transform);
        var kPractice = IconButton("BtnPratice", p, MID, new Vector2(140, -230), new Vector2(270, 150), "ui/button_green", LobbyArt.ICON_PRACTICE, "ui_practice", 76, 32);

        var kLab = IconButton("BtnSkillLab", p, MID, new Vector2(-220, -410), new Vector2(170, 130), "ui/button_purple", LobbyArt.ICON_LAB, "ui_skill_lab", 64, 24);
        var kLabLock = Lock(kLab.Transform);
        var kRank = IconButton("BtnRanking", p, MID, new Vector2(0, -410), new Vector2(170, 130), "ui/button_blue", LobbyArt.ICON_RANK, "ui_ranking", 64, 24);
        var kOptions = IconButton("BtnOption", p, MID, new Vector2(220, -410), new Vector2(170, 130), "ui/button_gray", LobbyArt.ICON_OPTIONS, "ui_options", 64, 24);

        // the running research: a gauge and the time left, over the lab button
        var kWatch = UiBuild.Rect("SkillLabWatch", kLab.Transform, TOP, new Vector2(0, 22), new Vector2(170, 36));
        UiBuild.Image("Back", kWatch.Transform, MID, Vector2.Zero, new Vector2(170, 32), "ui/mana_bar_frame");
        var kGauge = UiBuild.Image("Gauge", kWatch.Transform, MID, Vector2.Zero, new Vector2(160, 22), "ui/skill_fill");
        kGauge.Type = ImageType.Filled;
        kGauge.FillMethod = FillMethod.Horizontal;
        var kTime = UiBuild.Label("Time", kWatch.Transform, MID, Vector2.Zero, new Vector2(170, 30), "", 20, Color.White);
        // Hidden until a research runs; whoever shows it should set the gauge and the time as
        // well, because the label starts empty.
        kWatch.GameObject.SetActive(false);
        // Filled by position, with six buttons in a row and two lock objects side by side: the
        // compiler will not notice a swapped pair, so check the order against the record when
        // adding one.
        return new LobbyPage(kStageNum, kStageButton, kBattle, kPractice, kLab, kRank, kOptions, kBattleLock, kLabLock, kWatch.GameObject, kGauge, kTime);
    }

    private static GameObject Lock(Transform kButton)
    {
        // The cover is a little smaller than the button, so a rim stays visible: 270 × 150 gives
        // 260 × 136. The size is read once, so a later resize of the button does not carry over.
        // Neither picture takes pointer hits, so a press still reaches the button and the click
        // handling must respect the lock itself.
        var kDim = UiBuild.Image("Lock", kButton, MID, Vector2.Zero, kButton.GameObject.GetComponent<RectTransform>()!.Size - new Vector2(10, 14), "ui/dim");
        kDim.RaycastTarget = false;
        var kPad = UiBuild.Image("Padlock", kDim.Transform, MID, Vector2.Zero, new Vector2(56, 68), "ui/lock");
        kPad.RaycastTarget = false;
        return kDim.GameObject;
    }

    /// <summary>The part of a side page between the ticker and the bottom bar.</summary>
    private static Transform PageContent(Transform kPage)
    {
        // Stretches over the page and then pulls in the edges: 136 from the bottom clears the
        // 132-high bottom bar, and 212 from the top clears the ticker, whose lower edge is at 207.
        // On a 1280-high page that leaves 932. Change these insets if a bar changes its height.
        var kContent = AScreenBuild.FullRect("Content", kPage);
        kContent.OffsetMin = new Vector2(0, 136);
        kContent.OffsetMax = new Vector2(0, -212);
        return kContent.Transform;
    }

    // ---- the bottom bar ----------------------------------------------------------------------

    private static (Button[], Animator[]) BuildBottomBar(Transform kCanvas)
    {
        var kBar = UiBuild.Image("BottomBar", kCanvas, BOTTOM, new Vector2(0, 66), new Vector2(720, 132), LobbyArt.BOTTOM_BAR);
        (string Name, string Icon, string Key)[] kTabs =
            [("BtnDeck", LobbyArt.ICON_DECK, "ui_deck"), ("BtnLobby", LobbyArt.ICON_HOME, "ui_lobby"), ("BtnShop", LobbyArt.ICON_SHOP, "ui_shop")];
        // Buttons and animators share one index, in the order of the pages from left to right:
        // deck, lobby, shop. Build relies on it for the dots, so a new or moved tab has to be
        // followed there.
        var kButtons = new Button[3];
        var kAnis = new Animator[3];
        for (var i = 0; i < 3; i++)
        {
            // Centres fall at -240, 0 and 240; a width of 232 on a step of 240 leaves a gap of 8
            // between tabs.
            var kTab = UiBuild.Image(kTabs[i].Name, kBar.Transform, MID, new Vector2(-240 + i * 240, 0), new Vector2(232, 124), "ui/tab_off");
            kButtons[i] = kTab.GameObject.AddComponent<Button>();
            // The clips below find this child and the icon by the names "Selected" and "Icon", so
            // renaming either breaks the animation. It is created before the icon and caption so
            // that it lies behind them.
            var kOn = UiBuild.Image("Selected", kTab.Transform, MID, Vector2.Zero, new Vector2(232, 124), "ui/tab_on");
            kOn.RaycastTarget = false;
            var kIcon = UiBuild.Image("Icon", kTab.Transform, MID, new Vector2(0, 14), new Vector2(76, 76), kTabs[i].Icon);
            kIcon.RaycastTarget = false;
            LocalLabel("Text", kTab.Transform, BOTTOM, new Vector2(0, 20), new Vector2(220, 34), kTabs[i].Key, 26, Color.White);
            var kAni = kTab.GameObject.AddComponent<Animator>();
            // Selecting pops the icon from 1 to 1.3 at 0.12 seconds and settles it at 1.2 at 0.2,
            // with the highlight on from the first key. No default state is set for the tabs,
            // unlike the counters, so a tab takes on its look when one of the two clips is played
            // by name.
            kAni.AddState(new AnimationClip(ANI_SELECT, false,
                new AnimationTrack(AnimatedProperty.Scale, "Icon", (0f, 1f), (0.12f, 1.3f), (0.2f, 1.2f)),
                new AnimationTrack(AnimatedProperty.Active, "Selected", (0f, 1f), (0.2f, 1f))));
            // Both keys of each track hold the same value, so the icon drops to scale 1 and the
            // highlight goes out at once, with no shrinking in between.
            kAni.AddState(new AnimationClip(ANI_DISABLE, false,
                new AnimationTrack(AnimatedProperty.Scale, "Icon", (0f, 1f), (0.1f, 1f)),
                new AnimationTrack(AnimatedProperty.Active, "Selected", (0f, 0f), (0.1f, 0f))));
            kAnis[i] = kAni;
        }
        return (kButtons, kAnis);
    }

    // ---- the practice popup ----------------------------------------------------------------------

    private sealed record PracticePopup(GameObject Popup, Text Desc, Text Week, Text Today, Button Start, Button Close);

    private static PracticePopup BuildPracticePopup(Transform kCanvas)
    {
        // The dimmed sheet is the popup's root and covers the whole layout. Its raycast target is
        // left on, unlike the decoration elsewhere, so it catches presses that would otherwise
        // reach the lobby behind.
        var kDim = UiBuild.Image("PraticePopup", kCanvas, MID, Vector2.Zero, new Vector2(720, 1280), "ui/dim");
        var kFrame = UiBuild.Image("Frame", kDim.Transform, MID, Vector2.Zero, new Vector2(600, 560), "ui/popup_frame");
        var f = kFrame.Transform;
        AScreenBuild.PopupTitleKey(f, "pratice_mode");
        // dark ink on the popup's paper; the line speaks of the best times the popup shows under it
        var kInk = Color.FromBytes(0x3A, 0x26, 0x1A);
        var kDesc = LocalLabel("Desc", f, TOP, new Vector2(0, -170), new Vector2(520, 130), "ui_practice_desc", 26, kInk);
        kDesc.Wrap = true;
        var kMuted = Color.FromBytes(0x7A, 0x5A, 0x3A);
        LocalLabel("WeekLabel", f, MID, new Vector2(-130, -30), new Vector2(240, 40), "ui_week_record", 28, kMuted);
        LocalLabel("TodayLabel", f, MID, new Vector2(130, -30), new Vector2(240, 40), "ui_today_record", 28, kMuted);
        // The dashes stand until a record is written in, and remain a sensible display for a
        // player who has none.
        var kWeek = UiBuild.Label("Week", f, MID, new Vector2(-130, -80), new Vector2(240, 56), "-:--", 44, kInk);
        var kToday = UiBuild.Label("Today", f, MID, new Vector2(130, -80), new Vector2(240, 56), "-:--", 44, kInk);
        var kStart = UiBuild.Button("BtnStart", f, BOTTOM, new Vector2(0, 80), new Vector2(300, 96), "ui/button_green", AResManager.GetLocalText("ui_start"), 36);
        var kClose = UiBuild.Button("BtnClose", f, new Vector2(1f, 1f), new Vector2(-30, -30), new Vector2(72, 72), "ui/button_close", "");
        // Hiding the root hides the frame and everything in it; the popup is built once and then
        // only switched on and off.
        kDim.GameObject.SetActive(false);
        return new PracticePopup(kDim.GameObject, kDesc, kWeek, kToday, kStart, kClose);
    }
}
