/*
 * Assembles the battle overlay from code and wires its parts into one ABattleUI, which Build
 * returns. Build works from back to front: small helpers each make one group of objects under the
 * canvas root and hand back the components the screen needs. Creation order matters twice, because
 * later siblings draw over earlier ones and the screen finds some texts by being the first under
 * their parent. PlaceReadyTab works on a screen that Build has finished, since it needs the
 * screen's transform and looks up one of its children by name. The class itself keeps no state
 * between calls.
 */
using System.Numerics;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>
/// The battle screen's overlay in design pixels: both players' names and castle bars with the clock between them
/// at the top; the gauge strip, skill button and mana and skill-point bars between the field and the board; the
/// combo labels; the skill popup; and a top canvas for message boxes.
/// </summary>
public static class GameSceneScreen
{
    /// <summary>
    /// Shared centre line of the gauge row, the skill button and the second position given to the
    /// hints, so changing it moves them together.
    /// </summary>
    public const float STRIP_Y = 662f;
    public const float GAUGE_SIZE = 100f;
    /// <summary>
    /// Centre of the bars, 12 above the board's edge: a bar 30 high reaches from 3 below that edge
    /// to 27 above it.
    /// </summary>
    public const float BAR_Y = BOARD_TOP + 12f;
    /// <summary>
    /// Five cell heights above the board's bottom, so it follows GameScene's board constants; the 5
    /// has to match the number of rows.
    /// </summary>
    private const float BOARD_TOP = GameScene.BOARD_BOTTOM + GameScene.BOARD_CELL * 5;
    /// <summary>
    /// Also fixes the colour ramp in BuildComboLabel, which divides by 8 so that the last of the
    /// nine labels gets the end colour; change both together.
    /// </summary>
    public const int COMBO_LABELS = 9;

    private static readonly Vector2 C = new(0.5f, 0.5f);
    /// <summary>
    /// Turns a design position, counted from the bottom left of a 720 x 1280 screen with y upwards,
    /// into an offset from the centre: At(360, 1236) gives (0, 596). It fits only parts anchored at
    /// the centre of a parent that is itself centred on the screen; nested parts take plain local
    /// offsets.
    /// </summary>
    private static Vector2 At(float x, float y) => new(x - 360, y - 640);

    /// <summary>Where the board's ready tab stands: in the sky under the players' bars, clear of the lane where
    /// the fights at the gates happen and of the hints over it.</summary>
    public const float READY_TAB_Y = 1140f;

    /// <summary>
    /// The board's ready tab moves from the tray's top edge, where the mana and skill-point bars cover it, onto the
    /// screen in the sky: drawn over the field and under the count-down, hints and popups.
    /// </summary>
    public static void PlaceReadyTab(ABattleUI kScreen, AGemBoard kBoard)
    {
        // Without a tab, or with one that has no rect, the board is left as it is.
        if (kBoard.m_kTxtPuzzleReady is not { } kTab || kTab.GetComponent<RectTransform>() is not { } kRt) return;
        var kRoot = kScreen.Transform;
        kTab.Transform.SetParent(kRoot, false);
        // At yields offsets from the centre, so the anchor has to be the centre too, whatever the
        // tab used in the tray.
        kRt.SetAnchor(C);
        kRt.AnchoredPosition = At(360, READY_TAB_Y);
        // Found by the name given in Build; renaming that object there would skip the reordering
        // and leave the tab where SetParent put it among the siblings.
        var kDrag = kRoot.Find("DragGauge");
        if (kDrag != null) kTab.Transform.SetSiblingIndex(kDrag.GetSiblingIndex() + 1);
    }

    /// <summary>
    /// Makes the whole overlay and returns the attached screen. kLabelRoot belongs to the caller
    /// and is only passed on to the screen.
    /// </summary>
    public static ABattleUI Build(Transform kLabelRoot)
    {
        var kCanvas = UiBuild.Canvas("BattleUI", 10);
        var kRoot = kCanvas.Transform;
        // the clock first: the screen takes its first text as the clock
        var kTimerBack = UiBuild.Image("TimerBack", kRoot, C, At(360, 1236), new Vector2(128, 52), "ui/toast", new Color(0.08f, 0.1f, 0.18f, 0.85f));
        kTimerBack.RaycastTarget = false;
        // The plate made before this is an image, not a text, so it can lie behind the clock
        // without taking its place as the first text.
        var kTimer = UiBuild.Label("Timer", kRoot, C, At(360, 1237), new Vector2(128, 52), "3 : 00", 34, Color.White);

        var kP1 = BuildPlayer(kRoot, "Player1", 0);
        var kP2 = BuildPlayer(kRoot, "Player2", 1);

        // the mana bar and skill-point bar sit on the board's top edge
        var kMP = Bar(kRoot, "MP", At(232, BAR_Y), new Vector2(436, 30), "ui/mana_bar_frame", "ui/mana_fill", out var kMPFrame);
        kMPFrame.GameObject.AddComponent<AUIPulse>().m_kTarget = kMP.m_kBarImage;
        UiBuild.Image("ManaIcon", kMPFrame.Transform, new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(40, 40), "icon_mana").RaycastTarget = false;
        var kSP = Bar(kRoot, "SP", At(584, BAR_Y), new Vector2(236, 30), "ui/skill_bar_frame", "ui/skill_fill", out _);
        var kSPPulse = new GameObject("Pulse", kSP.Transform).AddComponent<AUIPulse>();
        kSPPulse.m_kTarget = kSP.m_kBarImage;
        // Bar returns the component on the fill, so the parent here is the frame; the icon is
        // centred on the middle of the frame's left edge.
        UiBuild.Image("SPIcon", kSP.Transform.Parent!, new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(40, 40), "icon_skillpoint").RaycastTarget = false;

        // the drag gauge covers the mana bar while a gem is held: how long the drag may still go on (on the bar
        // itself, not above it, where the gauges' point numbers are)
        var kDrag = new GameObject("DragGauge", kRoot);
        var kDragRt = kDrag.AddComponent<RectTransform>();
        kDragRt.AnchoredPosition = At(232, BAR_Y);
        kDragRt.SizeDelta = new Vector2(436, 26);
        var kDragBar = Bar(kDrag.Transform, "DragBar", Vector2.Zero, new Vector2(436, 22), "ui/mana_bar_frame", "ui/hp_fill_white", out _);
        // The fill sprite is a white one, tinted here to set it apart from the mana bar it covers.
        kDragBar.SetColor(Color.FromBytes(0xFF, 0xE4, 0x5A));

        var kGauges = BuildGauges(kRoot);
        var (kSkillOn, kSkillOff) = BuildSkillButton(kRoot);

        var kComboRoot = new GameObject("ComboRoot", kRoot);
        kComboRoot.AddComponent<RectTransform>().AnchoredPosition = At(360, 960);
        // The labels share one root, so moving ComboRoot moves them all; higher numbers are built
        // later and draw over lower ones.
        for (var i = 0; i < COMBO_LABELS; i++) BuildComboLabel(kComboRoot.Transform, i);
        var kWord = ALobbyBuilder.LocalLabel("ComboWord", kRoot, C, At(360, 820), new Vector2(300, 50), "ui_combo_word", 40, Color.FromBytes(0xFF, 0xF2, 0xC0));
        var kSpecial = new GameObject("ComboSpecial", kRoot);
        kSpecial.AddComponent<RectTransform>();

        // the count-down over the field and the first stage's hints, under the popup and message boxes
        ABattleCountdown.Build(kRoot, At(360, 990));
        // The second position is the skill button's centre as set in BuildSkillButton; move both
        // together.
        ABattleHints.Build(kRoot, At(360, 786), At(650, STRIP_Y));
        var kPopup = BuildSkillPopup(kRoot);
        AEmotesBuilder.Build(kRoot);
        var kTop = UiBuild.Canvas("TopCanvas", 100);
        kTop.Transform.SetParent(kRoot, false);
        // Gives this nested canvas its own order, 100 against the battle canvas's 10, so message
        // boxes and the waiting sign stay on top of whatever is built under the root.
        kTop.OverrideSorting = true;
        kTop.RectTransform.Stretch();
        AMessageRoot.Add(kTop.GameObject, AMessageRoot.eKind.eBATTLE);
        var kWaiting = AUIWaiting.Build(kTop.Transform);

        // fields first: the screen reads them when it is added
        var kScreenObj = kCanvas.GameObject;
        var kScreen = new ABattleUI();
        kScreen.m_kTimer = kTimer;
        kScreen.m_kObjRootP1 = kP1.Root;
        kScreen.m_kObjRootP2 = kP2.Root;
        kScreen.m_kTxtNameP1 = kP1.Name;
        kScreen.m_kTxtNameP2 = kP2.Name;
        kScreen.m_kImgIconP1 = kP1.Icon;
        kScreen.m_kImgIconP2 = kP2.Icon;
        // The index is the team number passed to BuildPlayer: 0 on the left, 1 on the right.
        kScreen.m_kScrHP[0] = kP1.Bar;
        kScreen.m_kScrHP[1] = kP2.Bar;
        kScreen.m_kMP = kMP;
        kScreen.m_kSP = kSP;
        kScreen.m_kObjDragGauge = kDrag;
        kScreen.m_kDragGaugeBar = kDragBar;
        kScreen.m_kTrmComboRoot = kComboRoot.Transform;
        kScreen.m_kTrmComboSpecial = kSpecial.Transform;
        kScreen.m_kObjComboWord = kWord.GameObject;
        kScreen.m_kUISkills = kPopup;
        kScreen.m_kObjSkillOn = kSkillOn;
        kScreen.m_kObjSkillOff = kSkillOff;
        kScreen.m_kTopCanvas = kTop;
        kScreen.m_kUIWaiting = kWaiting.GameObject;
        kScreen.m_kTrmLabelRoot = kLabelRoot;
        kScreen.m_kBtnClosePratice = null;
        // The screen is made with new and attached only here, so a further field that it reads on
        // being added has to be assigned above this line.
        kScreenObj.AddComponent(kScreen);
        kGauges.GameObject.SetActive(true);
        return kScreen;
    }

    /// <summary>
    /// Carries one player's parts from BuildPlayer to Build, which spreads them over the screen's
    /// P1 and P2 fields.
    /// </summary>
    private readonly record struct PlayerParts(GameObject Root, Text Name, Image Icon, AUIFillBar Bar);

    /// <summary>
    /// Builds one side of the top row. Team 0 goes left and any other number right, as a mirror
    /// image with its own sprites.
    /// </summary>
    private static PlayerParts BuildPlayer(Transform kRoot, string stName, int iTeam)
    {
        var bLeft = iTeam == 0;
        var kObj = new GameObject(stName, kRoot);
        var kRt = kObj.AddComponent<RectTransform>();
        // Both centres lie 212 from the middle. With the offsets below, the name boxes span x 64
        // to 284 and 436 to 656, 12 clear of the clock's 296 to 424 on either side.
        kRt.AnchoredPosition = At(bLeft ? 148 : 572, 1222);
        kRt.SizeDelta = new Vector2(280, 90);
        // Mirrors the x offsets: the portrait goes 118 towards the outer edge and the name and bar
        // 26 towards the clock, so the left portrait is centred at x 30 and the right one at 690.
        var fSide = bLeft ? 1f : -1f;
        // the name first: the screen takes the first text of each player as the name
        var kName = UiBuild.Label("Name", kObj.Transform, C, new Vector2(fSide * 26, 16), new Vector2(220, 34), "", 24, Color.White,
            bLeft ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight);
        // the frame rides on the portrait, so a hidden portrait (a stage opponent) leaves no empty frame
        var kIcon = UiBuild.Image("Icon", kObj.Transform, C, new Vector2(-fSide * 118, 0), new Vector2(58, 58), null);
        kIcon.RaycastTarget = false;
        var kFrame = UiBuild.Image("IconFrame", kIcon.Transform, C, Vector2.Zero, new Vector2(72, 72),
            bLeft ? "ui/profile_frame" : "ui/profile_frame_enemy");
        kFrame.RaycastTarget = false;
        var kBar = Bar(kObj.Transform, "CastleHP", new Vector2(fSide * 26, -16), new Vector2(220, 26), "ui/castle_bar_frame",
            bLeft ? "ui/castle_fill_team0" : "ui/castle_fill_team1", out _);
        // The right bar fills from its outer end, so the empty part opens on the clock's side as
        // the castle loses health.
        if (!bLeft && kBar.m_kBarImage != null) kBar.m_kBarImage.FillOrigin = FillOrigin.Right;
        return new PlayerParts(kObj, kName, kIcon, kBar);
    }

    /// <summary>A frame with a horizontal fill inside, driven by an <see cref="AUIFillBar"/> on the fill.</summary>
    private static AUIFillBar Bar(Transform kParent, string stName, Vector2 kPos, Vector2 kSize, string stFrame, string stFill, out Image kFrame)
    {
        kFrame = UiBuild.Image(stName + "Frame", kParent, C, kPos, kSize, stFrame);
        kFrame.Type = ImageType.Sliced;
        kFrame.RaycastTarget = false;
        // The fill is inset by 6 at each end and 5 above and below, so the 436 x 30 mana frame
        // holds a fill of 424 x 20.
        var kFill = UiBuild.Image(stName, kFrame.Transform, C, Vector2.Zero, kSize - new Vector2(12, 10), stFill);
        // Must come after UiBuild.Image, which switches sprites with a border to Sliced; the fill
        // amount needs Filled.
        kFill.Type = ImageType.Filled;
        kFill.FillMethod = FillMethod.Horizontal;
        kFill.RaycastTarget = false;
        var kBar = kFill.GameObject.AddComponent<AUIFillBar>();
        kBar.m_kBarImage = kFill;
        return kBar;
    }

    private static AUIGauges BuildGauges(Transform kRoot)
    {
        var kObj = new GameObject("Gauges", kRoot);
        kObj.AddComponent<RectTransform>().AnchoredPosition = At(280, STRIP_Y);
        // Slots stand 108 apart with slot 2 on the root's centre, x 280. The row is therefore
        // centred only for five slots, whose centres run from x 64 to 496; another deck size needs
        // another offset.
        for (var i = 0; i < Const.I_UNIT_PER_DECK; i++) BuildGauge(kObj.Transform, i, new Vector2((i - 2) * (GAUGE_SIZE + 8), 0));
        return kObj.AddComponent<AUIGauges>();
    }

    /// <summary>
    /// Builds one slot from back to front, sized as shares of GAUGE_SIZE. Sprites passed as null
    /// are left for later code to set.
    /// </summary>
    private static void BuildGauge(Transform kParent, int iSlot, Vector2 kPos)
    {
        var s = GAUGE_SIZE;
        var kRt = UiBuild.Rect("Gauge" + iSlot, kParent, C, kPos, new Vector2(s, s));
        var t = kRt.Transform;
        var kBack = UiBuild.Image("BackGauge", t, C, Vector2.Zero, new Vector2(s, s), "ui/gauge_ring");
        kBack.RaycastTarget = false;
        var kFill = UiBuild.Image("Fill", t, C, Vector2.Zero, new Vector2(s, s), "ui/gauge_fill");
        kFill.Type = ImageType.Filled;
        kFill.FillMethod = FillMethod.Radial360;
        kFill.RadialOrigin = RadialOrigin.Top;
        kFill.FillClockwise = true;
        kFill.FillAmount = 0;
        kFill.RaycastTarget = false;
        var kIconBack = UiBuild.Image("IconBack", t, C, Vector2.Zero, new Vector2(s * 0.7f, s * 0.7f), null);
        // Half of the 0.7 side, which rounds the square into a circle.
        kIconBack.CornerRadius = s * 0.35f;
        kIconBack.Color = new Color(0.1f, 0.1f, 0.16f, 1);
        kIconBack.RaycastTarget = false;
        var kIcon = UiBuild.Image("Icon", t, C, Vector2.Zero, new Vector2(s * 0.72f, s * 0.72f), null);
        kIcon.PreserveAspect = true;
        // The icon takes the clicks. The slot's other images turn RaycastTarget off and labels do
        // so in UiBuild.Label, so the layers drawn over the icon don't block it.
        var kButton = kIcon.GameObject.AddComponent<Button>();
        var kOutline = UiBuild.Image("Outline", t, C, Vector2.Zero, new Vector2(s * 0.8f, s * 0.8f), null);
        kOutline.Color = Color.Clear;
        kOutline.RaycastTarget = false;
        // At 112 wide it reaches 6 past the slot on each side, more than half the gap of 8, so the
        // glows of two neighbouring slots overlap by 4.
        var kActive = UiBuild.Image("Active", t, C, Vector2.Zero, new Vector2(s * 1.12f, s * 1.12f), "ui/gauge_ready");
        kActive.RaycastTarget = false;
        kActive.GameObject.AddComponent<AUIPulse>().m_fScale = 0.08f;
        var kReadyFx = UiBuild.Image("EffectSkillReady", t, C, Vector2.Zero, new Vector2(s, s), "fx_sparkle");
        kReadyFx.RaycastTarget = false;
        // top-left, facing the ready count: the bottom edge is the point text's
        var kMark = UiBuild.Image("LevelMark", t, C, new Vector2(-s * 0.36f, s * 0.36f), new Vector2(32, 32), "img_level_box");
        kMark.RaycastTarget = false;
        var kLevel = UiBuild.Label("Level", kMark.Transform, C, Vector2.Zero, new Vector2(32, 32), "1", 20, Color.White);
        var kCountBack = UiBuild.Image("CountBack", t, C, new Vector2(s * 0.36f, s * 0.36f), new Vector2(34, 34), null, new Color(0.05f, 0.06f, 0.1f, 0.85f));
        kCountBack.CornerRadius = 17;
        kCountBack.RaycastTarget = false;
        var kCount = UiBuild.Label("Count", kCountBack.Transform, C, Vector2.Zero, new Vector2(34, 34), "0", 22, Color.White);
        // At size 16 the text can shrink only to 14, because the label floor is above 60 percent
        // of it (9.6).
        var kPoints = UiBuild.Label("Point_Cnt", t, C, new Vector2(0, -s * 0.47f), new Vector2(s + 20, 20), "0/0", 16, new Color(1, 1, 1, 0.9f));
        // the colour key: the gem that fills this gauge
        var kGemKey = UiBuild.Image("GemKey", t, C, new Vector2(-s * 0.4f, -s * 0.2f), new Vector2(30, 30), null);
        kGemKey.RaycastTarget = false;
        kGemKey.PreserveAspect = true;

        var kGauge = kRt.GameObject.AddComponent<AGemGainGauge>();
        // Unlike the battle screen, this component is added first and wired afterwards, so code
        // that runs on attaching would not find these references yet.
        kGauge.m_kRectTrm = kRt;
        kGauge.m_kBackGauge = kBack;
        kGauge.m_kBarImage = kFill;
        kGauge.m_kImgGemKey = kGemKey;
        kGauge.m_kIconBack = kIconBack;
        kGauge.m_kImgIcon = kIcon;
        kGauge.m_kButton = kButton;
        kGauge.m_kIconOutline = kOutline;
        kGauge.m_kObjActive = kActive.GameObject;
        kGauge.m_kEffectSkillReady = kReadyFx.GameObject;
        kGauge.m_kLevelMark = kMark;
        kGauge.m_kTxtLevel = kLevel;
        kGauge.m_kTxtCount = kCount;
        kGauge.m_kPointText = kPoints;
        // Both ready effects start hidden; the gauge holds their objects, so they can be shown
        // later without a search.
        kActive.GameObject.SetActive(false);
        kReadyFx.GameObject.SetActive(false);
    }

    private static (GameObject On, GameObject Off) BuildSkillButton(Transform kRoot)
    {
        var kArea = new GameObject("SkillArea", kRoot);
        kArea.AddComponent<RectTransform>().AnchoredPosition = At(650, STRIP_Y);
        var kButtonImg = UiBuild.Image("SkillButton", kArea.Transform, C, Vector2.Zero, new Vector2(100, 100), "ui/button_round");
        var kButton = kButtonImg.GameObject.AddComponent<Button>();
        // The screen is looked up at the click, not now: it doesn't exist yet while the button is
        // built, and a click without one does nothing.
        kButton.OnClick.AddListener(static () => ABattleUI.I?.OnClickSkillOpen());
        var kOn = UiBuild.Image("On", kButtonImg.Transform, C, new Vector2(0, 4), new Vector2(70, 70), "skill_lightning");
        kOn.RaycastTarget = false;
        // Lies exactly over On and is drawn after it, so it covers the coloured icon while both
        // are active; the screen gets both objects to switch between.
        var kOff = UiBuild.Image("Off", kButtonImg.Transform, C, new Vector2(0, 4), new Vector2(70, 70), "skill_lightning");
        kOff.Material = AResManager.GetUIGrayScaleMaterial();
        kOff.RaycastTarget = false;
        var kCountBack = UiBuild.Image("CountBack", kArea.Transform, C, new Vector2(0, -44), new Vector2(64, 28), "ui/toast", new Color(0.1f, 0.08f, 0.02f, 0.9f));
        kCountBack.RaycastTarget = false;
        // the only text of the button's parent, so the screen finds it as the skill-point number; drawn last, over its plate
        UiBuild.Label("SkillCount", kArea.Transform, C, new Vector2(0, -44), new Vector2(64, 28), "0", 22, Color.FromBytes(0xFF, 0xD8, 0x50));
        return (kOn.GameObject, kOff.GameObject);
    }

    private static void BuildComboLabel(Transform kParent, int i)
    {
        // Scatters the labels so that successive numbers don't land on one spot: i = 0 gives (-30,
        // 0), 1 gives (0, 16), 2 gives (30, 0) and 3 gives (-30, 16).
        var kRt = UiBuild.Rect("Combo" + i, kParent, C, new Vector2((i % 3 - 1) * 30, (i % 2) * 16), new Vector2(200, 110));
        var fSize = 58 + i * 7;
        // Runs from pale yellow at i = 0 to orange-red at i = 8, while the size grows from 58 to
        // 114. The 8f also keeps the division from being a whole-number one, which would give 0 up
        // to i = 7.
        var kColor = Color.Lerp(Color.FromBytes(0xFF, 0xF0, 0x80), Color.FromBytes(0xFF, 0x50, 0x30), i / 8f);
        // Built before Number so that it lies behind it. The two are separate texts, so whatever
        // sets the number has to set both.
        UiBuild.Label("Shadow", kRt.Transform, C, new Vector2(4, -4), new Vector2(200, 110), "", fSize, new Color(0.15f, 0.05f, 0, 0.8f));
        UiBuild.Label("Number", kRt.Transform, C, Vector2.Zero, new Vector2(200, 110), "", fSize, kColor);
        UiBuild.Label("Points", kRt.Transform, C, new Vector2(0, -60), new Vector2(200, 30), "", 22, Color.White);
    }

    private static AUISkills BuildSkillPopup(Transform kRoot)
    {
        var kPanel = UiBuild.Image("SkillPopup", kRoot, C, At(360, 330), new Vector2(640, 300), "ui/popup_frame");
        kPanel.Type = ImageType.Sliced;
        AScreenBuild.PopupTitleKey(kPanel.Transform, "ui_skills", 420, 32, Color.White);
        var kClose = UiBuild.Image("Close", kPanel.Transform, C, new Vector2(290, 118), new Vector2(64, 64), "ui/button_close");
        kClose.GameObject.AddComponent<Button>().OnClick.AddListener(static () => AUISkills.I?.OnClickClose());
        var kList = new GameObject("List", kPanel.Transform);
        kList.AddComponent<RectTransform>().AnchoredPosition = new Vector2(0, -10);
        // Item 0 is a real slot and also the template, so further items start at index 1; asking
        // for 0 again would put a second item on top of it.
        var kTemplate = BuildSkillItem(kList.Transform, 0);
        var kEmpty = ALobbyBuilder.LocalLabel("Empty", kPanel.Transform, C, new Vector2(0, -24), new Vector2(560, 170), AUISkills.TEXT_EMPTY, 28,
            Color.FromBytes(0x3A, 0x26, 0x1A));
        kEmpty.Wrap = true;
        kEmpty.GameObject.SetActive(false);
        var kSkills = kPanel.GameObject.AddComponent<AUISkills>();
        kSkills.m_kObjItem = kTemplate;
        kSkills.m_kObjEmpty = kEmpty.GameObject;
        // A clone is built anew under the template's parent rather than copied, so its name and
        // position follow from its index and its fields point at its own parts.
        kSkills.m_fpCloneItem = static (kTpl, i) => BuildSkillItem(kTpl.Transform.Parent!, i);
        return kSkills;
    }

    private static GameObject BuildSkillItem(Transform kList, int i)
    {
        const float W = 96;
        // Items stand 102 apart around 2.5, which centres six: their centres run from -255 to 255
        // and their edges to 303, inside the popup's half width of 320. A seventh would be centred
        // at 357, outside the frame.
        var kBack = UiBuild.Image("Skill" + i, kList, C, new Vector2((i - 2.5f) * (W + 6), 0), new Vector2(W, W + 40), "ui/frame_slot");
        kBack.Type = ImageType.Sliced;
        var kIcon = UiBuild.Image("Icon", kBack.Transform, C, new Vector2(0, 12), new Vector2(W - 16, W - 16), null);
        kIcon.RaycastTarget = false;
        var kMana = UiBuild.Label("Mana", kBack.Transform, C, new Vector2(0, -50), new Vector2(W, 28), "0", 22, Color.FromBytes(0xFF, 0xD8, 0x50));
        var kLevel = UiBuild.Label("Level", kBack.Transform, C, new Vector2(-30, 48), new Vector2(40, 24), "1", 18, Color.White);
        kBack.GameObject.AddComponent<Button>();
        var kItem = kBack.GameObject.AddComponent<AUISkillItem>();
        kItem.m_kImgIcon = kIcon;
        kItem.m_kTxtMana = kMana;
        kItem.m_kTxtLevel = kLevel;
        return kBack.GameObject;
    }
}
