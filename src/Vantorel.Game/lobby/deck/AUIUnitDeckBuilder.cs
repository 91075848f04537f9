/*
 * Creates the widget tree of the deck page in code and binds each part to its screen class through
 * a tagView. Build is the entry: it makes the deck bar, tabs and list under the page, the dialog
 * and chooser under the popup root, and attaches AUIUnitDeck last because its view refers to all
 * of them. NewIcon serves the deck slots, the collection and the chooser alike. NewPage is not
 * called here but passed on as a factory, which AUIUnitDeck runs whenever it rebuilds its
 * grouping. Positions are fixed numbers measured from an anchor, so neighbouring parts must be
 * moved together.
 */
using System.Numerics;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;
using System.Globalization;

namespace Vantorel.Game;

/// <summary>
/// Builds the deck page into a lobby page: the deck bar on top, the grouping tabs, the scrolling collection, and
/// the unit info dialog and slot chooser over the lobby.
/// </summary>
public static class AUIUnitDeckBuilder
{
    public const float ICON_W = 124f;
    public const float ICON_H = 164f;
    /// <summary>
    /// Five icons of 124 with four gaps of 10 take 660, and with the padding of 6 still fit the 680
    /// wide grid; a sixth column would not.
    /// </summary>
    private const int COLUMNS = 5;

    /// <summary>
    /// C anchors to the middle of the parent and TOP to the middle of its upper edge, so offsets
    /// from TOP are negative to go down.
    /// </summary>
    private static readonly Vector2 C = new(0.5f, 0.5f);
    private static readonly Vector2 TOP = new(0.5f, 1f);
    private static readonly Color PANEL = new(0.08f, 0.1f, 0.18f, 0.82f);
    private static readonly Color GOLD = Color.FromBytes(0xFF, 0xE0, 0x8A);
    private static readonly Color PALE = Color.FromBytes(0xDD, 0xE6, 0xFF);
    private static readonly Color INK = Color.FromBytes(0x3A, 0x26, 0x1A);

    /// <param name="kPage">The lobby page the deck lives on (stretched over the space between the bars).</param>
    /// <param name="kPopupRoot">Where the dialog and chooser go, over the whole lobby.</param>
    public static AUIUnitDeck Build(Transform kPage, Transform kPopupRoot)
    {
        var kRoot = AScreenBuild.FullRect("UnitDeck", kPage);

        var kMyDeck = BuildDeckBar(kRoot.Transform);

        // Centred 300 down and 60 high, the tabs end at 330, and the collection's inset of 340
        // starts just below; change one and the other has to follow.
        var kTabs = UiBuild.Rect("GroupTabs", kRoot.Transform, TOP, new Vector2(0, -300), new Vector2(680, 60));
        var kGroup = kTabs.GameObject.AddComponent<ToggleGroup>();
        // Two tabs of 320 centred at -170 and 170 leave a gap of 20 and span 660 of the 680. The
        // shared group ties them together as one choice.
        var kTribe = Tab(kTabs.Transform, "ByTribe", new Vector2(-170, 0), "ui_group_tribe", kGroup);
        var kColor = Tab(kTabs.Transform, "ByColor", new Vector2(170, 0), "ui_group_color", kGroup);

        // the collection fills the rest of the page
        var (kScroll, kContent, kList) = UiBuild.VerticalList(UiBuild.Inset("Collection", kRoot.Transform, 10, 6, 10, 340), 700, 14);
        kList.Padding = new Padding(0, 0, 6, 20);
        // pages take the height their grids need (a colour page holds two rows)
        kList.ChildControlHeight = true;

        var kInfo = BuildInfoDialog(kPopupRoot);
        // Built after the dialog under the same parent, so the chooser draws above it.
        var kChooser = BuildChooser(kPopupRoot);

        var kDeck = AScreen<AUIUnitDeck.tagView>.Attach<AUIUnitDeck>(kRoot.GameObject,
            new AUIUnitDeck.tagView(kScroll, kContent.Transform, kMyDeck, kTribe, kColor, NewPage, kInfo, kChooser));
        return kDeck;
    }

    /// <summary>
    /// The dark image is the tab itself and carries the Toggle; the light image lies over it as the
    /// toggle's graphic and shows the chosen state. The label comes after both, so it stays
    /// readable on either.
    /// </summary>
    private static Toggle Tab(Transform kParent, string stName, Vector2 kPos, string stText, ToggleGroup kGroup)
    {
        var kOff = UiBuild.Image(stName, kParent, C, kPos, new Vector2(320, 58), "ui/tab_off");
        var kOn = UiBuild.Image("On", kOff.Transform, C, Vector2.Zero, new Vector2(320, 58), "ui/tab_on");
        // Lets taps pass through to the dark image below, which holds the Toggle.
        kOn.RaycastTarget = false;
        var kLabel = UiBuild.Label("Text", kOff.Transform, C, new Vector2(0, 2), new Vector2(300, 54), AResManager.GetLocalText(stText), 30,
            Color.White);
        kLabel.GameObject.AddComponent<ALocalization>().STRING_ID = stText;
        var kToggle = kOff.GameObject.AddComponent<Toggle>();
        kToggle.Graphic = kOn;
        kToggle.Group = kGroup;
        // dark lettering on the light tab that is chosen, light on the dark one
        kToggle.OnValueChanged.AddListener(bOn => kLabel.Color = bOn ? INK : Color.White);
        return kToggle;
    }

    /// <summary>
    /// Positions in the two arrays carry meaning for AUIMyUnitDeck: button i chooses deck i, and
    /// icon i shows slot i of that deck. Buttons are numbered from 1 on screen but from 0 in code.
    /// </summary>
    private static AUIMyUnitDeck BuildDeckBar(Transform kParent)
    {
        var kBar = UiBuild.Image("MyUnitDeck", kParent, TOP, new Vector2(0, -140), new Vector2(700, 264), "ui/panel", PANEL);
        kBar.RaycastTarget = false;
        var t = kBar.Transform;
        var kButtons = new Button[3];
        for (var i = 0; i < kButtons.Length; i++)
        {
            // A step of 112 for buttons 100 wide leaves 12 between them: offsets 70, 182 and 294.
            var kButton = UiBuild.Button("Deck" + (i + 1), t, new Vector2(0, 1), new Vector2(70 + i * 112, -38), new Vector2(100, 58),
                "ui/button_blue", (i + 1).ToString(CultureInfo.InvariantCulture), 32);
            // the chosen deck's button turns gold under its number
            var kSelect = UiBuild.Image("select", kButton.Transform, C, Vector2.Zero, new Vector2(100, 58), "ui/button_yellow");
            kSelect.RaycastTarget = false;
            // Later siblings draw on top, so without this the gold face would cover the button's
            // number.
            kSelect.Transform.SetAsFirstSibling();
            kButtons[i] = kButton;
        }
        UiBuild.Image("PowerIcon", t, new Vector2(1, 1), new Vector2(-250, -38), new Vector2(44, 44), "icon_trophy").RaycastTarget = false;
        var kPowerLabel = UiBuild.Label("PowerLabel", t, new Vector2(1, 1), new Vector2(-170, -38), new Vector2(110, 40),
            AResManager.GetLocalText("ui_battle_power"), 26, PALE, TextAnchor.MiddleLeft);
        kPowerLabel.GameObject.AddComponent<ALocalization>().STRING_ID = "ui_battle_power";
        // Measured from the right edge, the label box runs from -225 to -115 and this one from
        // -115 to -5, so a wider number has no spare room on its left.
        var kPower = UiBuild.Label("Power", t, new Vector2(1, 1), new Vector2(-60, -38), new Vector2(110, 44), "0", 32, GOLD,
            TextAnchor.MiddleRight);

        var kIcons = new AUIUnitTribePageIcon[5];
        for (var i = 0; i < kIcons.Length; i++)
        {
            // A step of 134 leaves 10 between icons 124 wide; the offsets run from 82 to 618
            // within the 700 wide bar.
            var kSlot = UiBuild.Rect("Slot" + i, t, new Vector2(0, 0), new Vector2(82 + i * 134, 96), new Vector2(ICON_W, ICON_H));
            // Added before the icon, so it lies behind it as the slot's backdrop.
            UiBuild.Image("Seat", kSlot.Transform, C, new Vector2(0, 14), new Vector2(ICON_W, ICON_W), "ui/frame_slot",
                new Color(1, 1, 1, 0.5f)).RaycastTarget = false;
            kIcons[i] = NewIcon(kSlot.Transform, bDeckSlot: true);
            // NewIcon returns its icon inactive; deck slots are part of the bar even when empty,
            // so they are switched on at once.
            kIcons[i].GameObject.SetActive(true);
        }
        // The view goes in together with the component, since Awake already reads View.Buttons;
        // the buttons must therefore exist by now.
        return AScreen<AUIMyUnitDeck.tagView>.Attach<AUIMyUnitDeck>(kBar.GameObject, new AUIMyUnitDeck.tagView(kIcons, kButtons, kPower));
    }

    /// <summary>
    /// Makes one empty group page: a title bar above a grid of icons. It knows nothing of tribe or
    /// colour; AUIUnitDeck.Build adds the icons and then sets one or the other.
    /// </summary>
    private static AUIUnitTribePage NewPage(Transform kList)
    {
        var kPage = UiBuild.Rect("TribePage", kList, TOP, Vector2.Zero, new Vector2(690, 240));
        var kLayout = kPage.GameObject.AddComponent<VerticalLayoutGroup>();
        kLayout.Spacing = 8;
        kLayout.ChildAlignment = TextAnchor.UpperCenter;
        // The page's layout sizes its children in height, so the grid can grow past the single row
        // it is created with: seven icons make two rows, 2 x 164 plus a gap of 10, or 338.
        kLayout.ChildControlHeight = true;
        var kTitleBar = UiBuild.Image("TitleBar", kPage.Transform, TOP, Vector2.Zero, new Vector2(680, 52), "ui/panel");
        kTitleBar.RaycastTarget = false;
        var kTitle = UiBuild.Label("Title", kTitleBar.Transform, C, new Vector2(0, 2), new Vector2(640, 48), string.Empty, 32, Color.White);
        var kGrid = UiBuild.Rect("Grid", kPage.Transform, TOP, Vector2.Zero, new Vector2(680, ICON_H));
        var kGridLayout = kGrid.GameObject.AddComponent<GridLayoutGroup>();
        kGridLayout.CellSize = new Vector2(ICON_W, ICON_H);
        kGridLayout.Spacing = new Vector2(10, 10);
        kGridLayout.Constraint = GridConstraint.FixedColumnCount;
        kGridLayout.ConstraintCount = COLUMNS;
        kGridLayout.ChildAlignment = TextAnchor.UpperLeft;
        kGridLayout.Padding = new Padding(6, 0, 0, 0);
        // Stays hidden until AUIUnitDeck.Build switches the page on.
        kPage.GameObject.SetActive(false);
        // The page receives its own icon factory, fixed to the collection kind, so its icons carry
        // no power text and no wiggle.
        var kScreen = AScreen<AUIUnitTribePage.tagView>.Attach<AUIUnitTribePage>(kPage.GameObject,
            new AUIUnitTribePage.tagView(kTitleBar, kTitle, kGrid.Transform, kParent => NewIcon(kParent, bDeckSlot: false)));
        kTitle.GameObject.AddComponent<AUITribePageTitle>().m_kPage = kScreen;
        return kScreen;
    }

    /// <summary>One unit icon; deck-slot icons also show the battle power and can wiggle.</summary>
    public static AUIUnitTribePageIcon NewIcon(Transform kParent, bool bDeckSlot)
    {
        // The root is the full 124 by 164 cell. The 116 square back hangs from its top, which
        // leaves 48 below for the card bar.
        var kRoot = UiBuild.Rect("UnitIcon", kParent, C, Vector2.Zero, new Vector2(ICON_W, ICON_H));
        var t = kRoot.Transform;
        var kBack = UiBuild.Image("Back", t, TOP, new Vector2(0, -58), new Vector2(116, 116), "lobbybg_deck_bg_blue");
        // The button sits on the back image, so the images laid over it give up their raycasts;
        // otherwise they would swallow the tap that belongs to the icon.
        var kButton = kBack.GameObject.AddComponent<Button>();
        // Created without a sprite, because the unit is known only when the icon is filled; the
        // aspect is kept since unit pictures need not be square.
        var kIcon = UiBuild.Image("Icon", kBack.Transform, C, new Vector2(0, 2), new Vector2(104, 104), null);
        kIcon.PreserveAspect = true;
        kIcon.RaycastTarget = false;
        var kOutline = UiBuild.Image("Outline", kBack.Transform, C, Vector2.Zero, new Vector2(122, 122), "char_grade_icon_normal");
        kOutline.RaycastTarget = false;
        var kMark = UiBuild.Image("LevelMark", kBack.Transform, new Vector2(0, 0), new Vector2(18, 18), new Vector2(42, 42), "img_level_box");
        kMark.RaycastTarget = false;
        var kLevel = UiBuild.Label("Level", kMark.Transform, C, new Vector2(0, 1), new Vector2(42, 42), "1", 24, Color.White);
        var kNew = UiBuild.Image("New", kBack.Transform, new Vector2(1, 1), new Vector2(-26, -10), new Vector2(60, 30), "ui/new_mark");
        kNew.RaycastTarget = false;
        var kParty = UiBuild.Image("Party", kBack.Transform, new Vector2(0, 1), new Vector2(18, -18), new Vector2(34, 34), "ui/check");
        kParty.RaycastTarget = false;

        var kBarFrame = UiBuild.Image("Bar", t, new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(116, 28), "ui/hp_bar_frame");
        kBarFrame.RaycastTarget = false;
        var kFillBar = UiBuild.FillBar(kBarFrame, new Vector2(110, 22));
        var kValue = UiBuild.Label("Value", kBarFrame.Transform, C, new Vector2(0, 1), new Vector2(116, 28), string.Empty, 20, Color.White);

        // Keeps its own raycast, unlike the marks around it, so a tap on this corner goes to the
        // level-up button and not to the icon beneath.
        var kLevelUp = UiBuild.Button("LevelUp", kBack.Transform, new Vector2(1, 0), new Vector2(-22, 22), new Vector2(44, 44),
            "ui/button_green", "+", 32);
        // Both stay null outside deck slots, so code working on the view has to allow for that.
        Text? kPower = null;
        Animator? kWiggle = null;
        if (bDeckSlot)
        {
            kPower = UiBuild.Label("Power", t, new Vector2(0.5f, 0), new Vector2(0, -6), new Vector2(120, 26), string.Empty, 20, GOLD);
            kWiggle = kRoot.GameObject.AddComponent<Animator>();
            // The rotation swings from 0 to 5 at 0.08, to -5 at 0.24 and back to 0 at 0.32. It
            // ends on the angle it starts from, so repeats join without a jump.
            kWiggle.AddState(new AnimationClip(AUIUnitTribePageIcon.WIGGLE_STATE, true,
                new AnimationTrack(AnimatedProperty.Rotation, "", (0f, 0f), (0.08f, 5f), (0.24f, -5f), (0.32f, 0f))));
            // Off at first, so the icon stands still until something enables the animator.
            kWiggle.Enabled = false;
        }
        // Handed back inactive: the deck bar and the chooser each switch theirs on after the call.
        kRoot.GameObject.SetActive(false);
        return AScreen<AUIUnitTribePageIcon.tagView>.Attach<AUIUnitTribePageIcon>(kRoot.GameObject,
            new AUIUnitTribePageIcon.tagView(kButton, kIcon, kBack, kMark, kLevel, kNew.GameObject, kParty.GameObject, kFillBar, kValue,
                kLevelUp, kOutline, kPower, kWiggle));
    }

    /// <summary>
    /// Makes the small panel for choosing a deck slot, with the unit in question on the left and a
    /// close button beside it. The icon is of the collection kind and is filled later through the
    /// view.
    /// </summary>
    private static AUISelectDeckSlot BuildChooser(Transform kParent)
    {
        var kPanel = UiBuild.Image("SelectDeckSlot", kParent, C, new Vector2(0, -250), new Vector2(660, 280), "ui/popup_frame");
        var t = kPanel.Transform;
        // what to do is the chooser's title, on its ribbon; the unit and the way out stand under it
        AScreenBuild.PopupTitleKey(t, "ui_choose_slot", 600, 30, Color.White);
        // Lowered by 32 from the middle, as the close button is, to leave the upper part to the
        // title ribbon.
        var kSlot = UiBuild.Rect("Unit", t, new Vector2(0, 0.5f), new Vector2(110, -32), new Vector2(ICON_W, ICON_H));
        var kIcon = NewIcon(kSlot.Transform, bDeckSlot: false);
        kIcon.GameObject.SetActive(true);
        var kClose = UiBuild.Button("Close", t, C, new Vector2(60, -32), new Vector2(220, 72), "ui/button_gray",
            AResManager.GetLocalText("ui_close"), 30);
        // attached while active so it is awake (and findable) before it is first shown
        var kChooser = AScreen<AUISelectDeckSlot.tagView>.Attach<AUISelectDeckSlot>(kPanel.GameObject, new AUISelectDeckSlot.tagView(kIcon, kClose));
        kPanel.GameObject.SetActive(false);
        return kChooser;
    }

    /// <summary>
    /// Makes the unit dialog as a full-size root holding a dimmed backdrop and a 680 by 960 panel.
    /// Texts start empty or with placeholders, and AUIUnitInfoDlg reaches each changing part
    /// through its view.
    /// </summary>
    private static AUIUnitInfoDlg BuildInfoDialog(Transform kParent)
    {
        var kRoot = AScreenBuild.FullRect("UnitInfoDlg", kParent);
        // Comes before the panel, so the panel draws over the dimming and is not darkened by it.
        AScreenBuild.Dim(kRoot.Transform, 0.7f);
        var kPanel = UiBuild.Image("Panel", kRoot.Transform, C, new Vector2(0, 0), new Vector2(680, 960), "ui/popup_frame");
        var p = kPanel.Transform;

        // header: tribe bar with the name, rank and tribe
        // the tribe's bar lies on the frame's ribbon: the name on its left, rank over tribe on its right, all inside it
        var kTribeBar = UiBuild.Image("TribeBar", p, TOP, new Vector2(0, -AScreenBuild.RIBBON_CENTER), new Vector2(640, AScreenBuild.RIBBON_HEIGHT), "ui/panel");
        kTribeBar.RaycastTarget = false;
        // The name box runs from -290 to 110 and the rank and tribe boxes from 120 to 300, so they
        // stay 10 apart and inside the bar, which ends at 320 on either side.
        var kName = UiBuild.Label("Title", kTribeBar.Transform, C, new Vector2(-90, 0), new Vector2(400, AScreenBuild.RIBBON_HEIGHT - 4), string.Empty,
            36, Color.White, TextAnchor.MiddleLeft);
        var kRank = UiBuild.Label("Rank", kTribeBar.Transform, C, new Vector2(210, 12), new Vector2(180, 26), string.Empty, 22, Color.White,
            TextAnchor.MiddleRight);
        var kTribe = UiBuild.Label("Tribe", kTribeBar.Transform, C, new Vector2(210, -13), new Vector2(180, 24), string.Empty, 20, PALE,
            TextAnchor.MiddleRight);

        // the figure stands on the left, the card and level on the right
        var kStage = UiBuild.Image("Stage", p, TOP, new Vector2(-150, -265), new Vector2(300, 300), "ui/panel_light",
            new Color(0.2f, 0.26f, 0.42f, 0.9f));
        kStage.RaycastTarget = false;
        var kPreviewObj = UiBuild.Rect("Preview", kStage.Transform, C, Vector2.Zero, new Vector2(300, 300));
        var kFigure = kPreviewObj.GameObject.AddComponent<SkeletonGraphic>();
        // At 230 pixels per unit the 300 square stage shows about 1.3 units, and the offset of
        // -110 puts the figure's origin 40 above the stage's lower edge. Scale and offset need
        // changing together.
        kFigure.PixelsPerUnit = 230f;
        kFigure.Offset = new Vector2(0, -110);
        kFigure.FlipX = true;
        // A plain holder for the pooled unit while ARTT_Char has it on loan; what appears on the
        // canvas is drawn by the SkeletonGraphic above.
        var kHolder = new GameObject("Unit", kPreviewObj.Transform);
        var kPreview = AScreen<ARTT_Char.tagView>.Attach<ARTT_Char>(kPreviewObj.GameObject, new ARTT_Char.tagView(kFigure, kHolder.Transform));
        // Follows the preview among the stage's children, so the notice lies over the figure.
        var kNoOwn = UiBuild.Label("NotOwned", kStage.Transform, new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(290, 50),
            AResManager.GetLocalText("ui_not_owned"), 22, Color.FromBytes(0xFF, 0xB0, 0xA0));
        kNoOwn.Wrap = true;

        var kMark = UiBuild.Image("LevelMark", p, TOP, new Vector2(110, -160), new Vector2(70, 70), "img_level_box");
        var kLevel = UiBuild.Label("Level", kMark.Transform, C, new Vector2(0, 2), new Vector2(70, 70), "1", 34, Color.White);
        UiBuild.Label("LevelLabel", p, TOP, new Vector2(230, -160), new Vector2(150, 50), AResManager.GetLocalText("ui_level"), 28, INK,
            TextAnchor.MiddleLeft);
        var kBarFrame = UiBuild.Image("Cards", p, TOP, new Vector2(165, -240), new Vector2(270, 38), "ui/hp_bar_frame");
        var kFillBar = UiBuild.FillBar(kBarFrame, new Vector2(262, 30));
        var kValue = UiBuild.Label("Value", kBarFrame.Transform, C, new Vector2(0, 1), new Vector2(262, 36), "0/0", 24, Color.White);
        var kLevelUp = UiBuild.Button("LevelUp", p, TOP, new Vector2(165, -320), new Vector2(270, 86), "ui/button_green",
            AResManager.GetLocalText("ui_level_up"), 30);
        kLevelUp.DisabledColor = new Color(0.42f, 0.42f, 0.42f, 0.85f);
        // Looked up before the cost label is added, so the search cannot return that one. The
        // null-forgiving mark relies on UiBuild.Button having made a caption.
        var kLevelUpLabel = kLevelUp.GameObject.GetComponentInChildren<Text>(true)!;
        // Raised by 16 to free the lower half of the 86 high button for the coin and the cost at
        // -20.
        kLevelUpLabel.Transform.LocalPosition = new Vector3(0, 16, 0);
        UiBuild.Image("CoinIcon", kLevelUp.Transform, C, new Vector2(-50, -20), new Vector2(30, 30), "icon_gold").RaycastTarget = false;
        var kLevelUpCost = UiBuild.Label("Cost", kLevelUp.Transform, C, new Vector2(20, -20), new Vector2(130, 32), "0", 26, Color.White);
        // Power, range and cost discard the bonus text: the row still has that label, but it stays
        // empty. This row stands 70 above the next one while the others are 60 apart, which sets
        // it off from them.
        StatRow(p, -450, "ui_battle_power", out var kPower, out _);

        StatRow(p, -520, "ui_hp", out var kHP, out var kHPPlus);
        StatRow(p, -580, "ui_dps", out var kDps, out var kDpsPlus);
        StatRow(p, -640, "ui_range", out var kRange, out _);
        StatRow(p, -700, "ui_cost", out var kCost, out _);
        // Two badges of 260 centred at -150 and 150 leave 40 between them. The dialog receives
        // each as a whole object, so icon and text can be switched as one.
        var kAir = Badge(p, new Vector2(-150, -775), "ui_air_attack", "icon_s");
        var kSplash = Badge(p, new Vector2(150, -775), "ui_splash", "icon_l");

        // Three buttons of 200 at -200, 0 and 200 touch edge to edge and fill 600 of the panel's
        // 680, so wider ones would overlap.
        var kSet = UiBuild.Button("Set", p, new Vector2(0.5f, 0), new Vector2(-200, 80), new Vector2(200, 84), "ui/button_blue",
            AResManager.GetLocalText("ui_set"), 30);
        var kRelease = UiBuild.Button("Release", p, new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(200, 84), "ui/button_red",
            AResManager.GetLocalText("ui_release"), 30);
        var kClose = UiBuild.Button("Close", p, new Vector2(0.5f, 0), new Vector2(200, 80), new Vector2(200, 84), "ui/button_gray",
            AResManager.GetLocalText("ui_close"), 30);

        // Arguments go by position and many neighbours are of type Text, so swapping two, such as
        // the health and its bonus, still compiles and puts values in the wrong place.
        var kDialog = AScreen<AUIUnitInfoDlg.tagView>.Attach<AUIUnitInfoDlg>(kRoot.GameObject, new AUIUnitInfoDlg.tagView(
            kFillBar, kMark, kLevel, kValue, kSet, kRelease, kLevelUp, kClose, kName, kTribe, kTribeBar, kPower, kRank,
            kHP, kHPPlus, kDps, kDpsPlus, kRange, kAir, kSplash, kCost, kLevelUpCost, kNoOwn.GameObject, kPreview));
        // Switched off only after the screens are attached, for the same reason as in the chooser:
        // ARTT_Char.I, for one, is set in Awake.
        kRoot.GameObject.SetActive(false);
        return kDialog;
    }

    /// <summary>
    /// Adds one line of the stat table: caption on the left, value right-aligned and bonus
    /// left-aligned just after it. The value box ends at 190 where the bonus box begins, so the two
    /// read as one figure. The row object is returned as well, though the texts are what the dialog
    /// fills.
    /// </summary>
    private static GameObject StatRow(Transform kPanel, float fY, string stLabel, out Text kValue, out Text kPlus)
    {
        var kRow = UiBuild.Image("Stat_" + stLabel, kPanel, TOP, new Vector2(0, fY), new Vector2(600, 52), "ui/panel",
            new Color(0.12f, 0.15f, 0.26f, 0.9f));
        kRow.RaycastTarget = false;
        var kLabel = UiBuild.Label("Label", kRow.Transform, C, new Vector2(-160, 2), new Vector2(260, 46), AResManager.GetLocalText(stLabel), 28,
            PALE, TextAnchor.MiddleLeft);
        kLabel.GameObject.AddComponent<ALocalization>().STRING_ID = stLabel;
        kValue = UiBuild.Label("Value", kRow.Transform, C, new Vector2(90, 2), new Vector2(200, 46), string.Empty, 30, Color.White,
            TextAnchor.MiddleRight);
        kPlus = UiBuild.Label("Plus", kRow.Transform, C, new Vector2(240, 2), new Vector2(100, 46), string.Empty, 26,
            Color.FromBytes(0x80, 0xFF, 0x90), TextAnchor.MiddleLeft);
        return kRow.GameObject;
    }

    /// <summary>
    /// Makes a trait badge with an icon at its left edge and a caption. The caption is shifted
    /// right by 20, so its box starts at -80, clear of the icon, which ends at -78 only by a narrow
    /// overlap of box edges.
    /// </summary>
    private static GameObject Badge(Transform kPanel, Vector2 kPos, string stLabel, string stIcon)
    {
        var kBadge = UiBuild.Image("Badge_" + stLabel, kPanel, TOP, kPos, new Vector2(260, 56), "ui/panel", Color.FromBytes(0x2E, 0x5C, 0x9C));
        kBadge.RaycastTarget = false;
        UiBuild.Image("Icon", kBadge.Transform, new Vector2(0, 0.5f), new Vector2(32, 0), new Vector2(40, 40), stIcon).RaycastTarget = false;
        UiBuild.Label("Label", kBadge.Transform, C, new Vector2(20, 2), new Vector2(200, 50), AResManager.GetLocalText(stLabel), 26, Color.White);
        return kBadge.GameObject;
    }
}
