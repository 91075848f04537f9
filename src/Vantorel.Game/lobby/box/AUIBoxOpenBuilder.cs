/*
 * Creates the object tree of the box-opening overlay and wires it to AUIBoxOpen, which drives it
 * afterwards. Build adds the layers from back to front, gathers them in a tagView, attaches the
 * screen, makes the backdrop the tap surface and finally hides the root. The chest looks and
 * reveal panels come from small helpers that leave their objects inactive, because AUIBoxOpen
 * decides which one is showing. NewSummaryEntry is the exception in timing: it is handed over as a
 * delegate and runs once for each revealed item.
 */
using System.Numerics;
using Vantorel.Platform;
using Vantorel.Platform.Audio;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>
/// Builds the box-opening overlay: a dark stage with the chest in its middle, the four reveal panels over it,
/// the summary grid, the hint and count texts, the skip button and the fade. Hidden until a box is shown.
/// </summary>
public static class AUIBoxOpenBuilder
{
    /// <summary>
    /// AddReveal registers the clip under this name and AUIBoxOpen.Reveal plays it by the same
    /// constant, so the two cannot drift apart.
    /// </summary>
    public const string REVEAL_STATE = "reveal";
    /// <summary>
    /// Side of the chest and of each of its parts. Lid and base fill the same square, so their
    /// alignment comes from the sprites and not from offsets.
    /// </summary>
    private const float BOX_SIZE = 400f;

    private static readonly Vector2 C = new(0.5f, 0.5f);
    private static readonly Color GOLD = Color.FromBytes(0xFF, 0xE0, 0x8A);
    private static readonly Color PALE = Color.FromBytes(0xEE, 0xF2, 0xFF);
    private static readonly Color INK = Color.FromBytes(0x3A, 0x26, 0x1A);
    private static readonly Color AMBER = Color.FromBytes(0xC8, 0x6A, 0x10);
    /// <summary>
    /// Order matters: index is tier minus 1. AUIBoxOpen.AddSummary lights the frame where i + 1
    /// equals the tier, so tier 2 lights the second; coins and rubies pass -999 and light none.
    /// </summary>
    private static readonly string[] ms_stGradeFrames = ["char_grade_icon_normal", "char_grade_icon_rare", "char_grade_icon_epic"];

    public static AUIBoxOpen Build(Transform kParent)
    {
        var kRoot = AScreenBuild.FullRect("BoxOpen", kParent);
        // Kept in a variable because this backdrop later receives the button that catches taps on
        // the overlay.
        var kBack = AScreenBuild.Dim(kRoot.Transform, 0.88f);
        // a soft glow behind the chest
        var kGlow = UiBuild.Image("Glow", kRoot.Transform, C, new Vector2(0, 60), new Vector2(680, 680), "ui/gauge_ready",
            new Color(1f, 0.86f, 0.45f, 0.35f));
        kGlow.RaycastTarget = false;
        var kGlowAnim = kGlow.GameObject.AddComponent<Animator>();
        // One full turn in 12 seconds. It ends at 360 degrees, which looks the same as 0, so the
        // loop has no visible jump.
        kGlowAnim.AddState(new AnimationClip("spin", true,
            new AnimationTrack(AnimatedProperty.Rotation, "", (0f, 0f), (12f, 360f))));
        kGlowAnim.DefaultState = "spin";

        // Three separate chests stand on the same spot and AUIBoxOpen.ShowBox activates one of
        // them: closed and breathing, closed and shaking, or open.
        var kIdle = BuildBox(kRoot.Transform, "BoxIdle", false, false);
        var kOpening = BuildBox(kRoot.Transform, "BoxOpening", false, true);
        var kOpened = BuildBox(kRoot.Transform, "BoxOpened", true, false);

        var kCoin = BuildCoinPanel(kRoot.Transform);
        // One panel per tier, told apart by the ribbon colour. AUIBoxOpen picks rare for tier 2,
        // epic for tier 3 and this one for any other value, including a unit without table data.
        var kNormal = BuildUnitPanel(kRoot.Transform, "RewardNormalUnit", Color.FromBytes(0x9A, 0xA4, 0xB4));
        var kRare = BuildUnitPanel(kRoot.Transform, "RewardRareUnit", Color.FromBytes(0x4A, 0x9C, 0xFF));
        var kEpic = BuildUnitPanel(kRoot.Transform, "RewardEpicUnit", Color.FromBytes(0xC0, 0x6C, 0xFF));

        var (kSummary, kList) = BuildSummary(kRoot.Transform);

        var kTap = UiBuild.Label("TapToOpen", kRoot.Transform, C, new Vector2(0, -300), new Vector2(600, 60),
            AResManager.GetLocalText("ui_tap_to_open"), 40, PALE);
        var kTapAnim = kTap.GameObject.AddComponent<Animator>();
        kTapAnim.AddState(AnimationClip.Pulse("pulse", 1f, 1.08f, 1.2f));
        kTapAnim.DefaultState = "pulse";

        // The chest is centred at (0, 40) and 400 wide, so its upper right corner is at (200, 240)
        // and the badge sits just inside it. The badge object is what gets toggled, which takes
        // the number along.
        var kCountBack = UiBuild.Image("CountBack", kRoot.Transform, C, new Vector2(150, 220), new Vector2(84, 84), "ui/red_dot");
        kCountBack.RaycastTarget = false;
        var kCount = UiBuild.Label("Count", kCountBack.Transform, C, new Vector2(0, 2), new Vector2(84, 84), "0", 40, Color.White);

        var kSkip = UiBuild.Button("Skip", kRoot.Transform, new Vector2(1, 0), new Vector2(-120, 90), new Vector2(190, 80),
            "ui/button_gray", AResManager.GetLocalText("ui_skip"), 32);

        // Added after the other visuals so that it covers them. Zero size is fine because Stretch
        // follows; it stays inactive until AUIBoxOpen.FadeOut turns it on and raises its alpha.
        var kFade = UiBuild.Image("FadeOut", kRoot.Transform, C, Vector2.Zero, Vector2.Zero, "ui/white", new Color(0, 0, 0, 0));
        kFade.RectTransform.Stretch();
        kFade.GameObject.SetActive(false);

        var kAudio = kRoot.GameObject.AddComponent<AudioSource>();

        // Arguments are positional and several neighbours share a type (three chest objects, three
        // unit panels), so a swapped pair would compile and show the wrong look.
        var kView = new AUIBoxOpen.tagView(kIdle, kOpening, kOpened, kCoin, kNormal, kRare, kEpic, kSummary, kList,
            NewSummaryEntry, kTap, kCountBack.GameObject, kCount, kSkip, kFade, kAudio);
        // Must come before the tap wiring, which needs the screen instance for its listener.
        var kScreen = AScreen<AUIBoxOpen.tagView>.Attach<AUIBoxOpen>(kRoot.GameObject, kView);
        var kTouch = kBack.GameObject.AddComponent<Button>();
        kTouch.OnClick.AddListener(kScreen.OnTouchScreen);
        // a tap on a revealed card or on the summary is a tap on the overlay: nothing on them takes it for itself
        foreach (var kCard in new[] { kCoin.GameObject, kNormal.GameObject, kRare.GameObject, kEpic.GameObject, kSummary, kCountBack.GameObject })
            foreach (var kGraphic in kCard.GetComponentsInChildren<Graphic>(true)) kGraphic.RaycastTarget = false;
        // Hidden last. Callers reach the overlay through AUIBoxOpen.I, which is set in Awake, so
        // the screen has to have woken before the first ShowUI.
        kRoot.GameObject.SetActive(false);
        return kScreen;
    }

    /// <summary>
    /// Part names are a contract with AUIBoxOpen.SetPartSprite, which finds the children by name
    /// and passes over a missing one. The images have no sprite until ShowUI sets them for the box
    /// key.
    /// </summary>
    private static GameObject BuildBox(Transform kParent, string stName, bool bOpen, bool bShake)
    {
        var kBox = UiBuild.Rect(stName, kParent, C, new Vector2(0, 40), new Vector2(BOX_SIZE, BOX_SIZE));
        // The base comes first so that the lid is drawn over it.
        foreach (var stPart in bOpen ? new[] { "box_bottom", "box_top_open" } : new[] { "box_bottom", "box_top" })
        {
            var kImage = UiBuild.Image(stPart, kBox.Transform, C, Vector2.Zero, new Vector2(BOX_SIZE, BOX_SIZE), null);
            kImage.RaycastTarget = false;
        }
        var kAnim = kBox.GameObject.AddComponent<Animator>();
        // Both shake tracks start and end at rest (rotation 0, scale 1) at 0.3 seconds, so the
        // loop repeats without a jerk.
        kAnim.AddState(bShake
            ? new AnimationClip("shake", true, new AnimationTrack(AnimatedProperty.Rotation, "",
                (0f, 0f), (0.06f, -6f), (0.12f, 6f), (0.18f, -4f), (0.24f, 4f), (0.3f, 0f)),
                new AnimationTrack(AnimatedProperty.Scale, "", (0f, 1f), (0.15f, 1.06f), (0.3f, 1f)))
            : AnimationClip.Pulse("breathe", 1f, bOpen ? 1.04f : 1.03f, 1.6f));
        kAnim.DefaultState = bShake ? "shake" : "breathe";
        kBox.GameObject.SetActive(false);
        return kBox.GameObject;
    }

    /// <summary>
    /// Gives a reward panel its entrance: it pops from 0.2 past full size and settles at 1 by 0.7
    /// seconds. The height track ends at 150, the same y at which both panel builders place their
    /// panel, so move them together. That track also makes the clip 1 second long, just under the
    /// 1.05 seconds AUIBoxOpen.RevealNext waits before showing the opened chest.
    /// </summary>
    private static Animator AddReveal(GameObject kPanel)
    {
        var kAnim = kPanel.AddComponent<Animator>();
        kAnim.AddState(new AnimationClip(REVEAL_STATE, false,
            new AnimationTrack(AnimatedProperty.Scale, "", (0f, 0.2f), (0.35f, 1.12f), (0.55f, 0.96f), (0.7f, 1f)),
            new AnimationTrack(AnimatedProperty.PositionY, "", (0f, 40f), (0.35f, 150f), (1f, 150f)),
            new AnimationTrack(AnimatedProperty.Alpha, "", (0f, 0f), (0.25f, 1f))));
        // The group lets the alpha track fade the panel with its children as one.
        kPanel.AddComponent<CanvasGroup>();
        return kAnim;
    }

    /// <summary>
    /// Coins and rubies share this panel; AUIBoxOpen passes the amount in one argument of SetValue
    /// and 0 in the other. The sprites and zeros set here are only starting values.
    /// </summary>
    private static AUIRewardCoin BuildCoinPanel(Transform kParent)
    {
        var kPanel = UiBuild.Image("RewardResource", kParent, C, new Vector2(0, 150), new Vector2(460, 470), "ui/popup_frame");
        kPanel.RaycastTarget = false;
        var t = kPanel.Transform;
        var kTitle = AScreenBuild.PopupTitle(t, string.Empty, 380, 38);
        var kBig = UiBuild.Image("IconBig", t, C, new Vector2(0, 45), new Vector2(190, 190), "icon_coins");
        kBig.PreserveAspect = true;
        var kAdd = UiBuild.Label("Add", t, C, new Vector2(0, -85), new Vector2(420, 70), "0", 56, INK);
        // the held total's line stays inside the panel, the number after its label and icon
        var kMy = UiBuild.Label("MyCoin", t, C, new Vector2(-70, -170), new Vector2(240, 44), string.Empty, 28, INK,
            TextAnchor.MiddleRight);
        var kSmall = UiBuild.Image("IconSmall", t, C, new Vector2(72, -170), new Vector2(40, 40), "icon_gold");
        // Left edge at 152 - 60 = 92, where the small icon ends (72 + 20); right edge at 212,
        // inside the panel's half width of 230.
        var kTotal = UiBuild.Label("Total", t, C, new Vector2(152, -170), new Vector2(120, 44), "0", 30, AMBER, TextAnchor.MiddleLeft);
        AddReveal(kPanel.GameObject);
        kPanel.GameObject.SetActive(false);
        return AScreen<AUIRewardCoin.tagView>.Attach<AUIRewardCoin>(kPanel.GameObject,
            new AUIRewardCoin.tagView(kBig, kSmall, kAdd, kTotal, kTitle, kMy));
    }

    private static AUIRewardUnit BuildUnitPanel(Transform kParent, string stName, Color kRim)
    {
        var kPanel = UiBuild.Image(stName, kParent, C, new Vector2(0, 150), new Vector2(460, 520), "ui/popup_frame");
        kPanel.RaycastTarget = false;
        var t = kPanel.Transform;
        // the ribbon takes the card's tier colour under the unit's name
        var kRimBar = UiBuild.Image("Rim", t, new Vector2(0.5f, 1f), new Vector2(0, -AScreenBuild.RIBBON_CENTER), new Vector2(420, AScreenBuild.RIBBON_HEIGHT), "ui/panel", kRim);
        kRimBar.RaycastTarget = false;
        var kName = AScreenBuild.PopupTitle(t, string.Empty, 380, 36, Color.White);
        // Icon, new mark and level box are children of this card, so their offsets are relative to
        // it and they move with it.
        var kBack = UiBuild.Image("Back", t, C, new Vector2(0, 40), new Vector2(230, 230), "lobbybg_deck_bg_blue");
        var kIcon = UiBuild.Image("Icon", kBack.Transform, C, Vector2.Zero, new Vector2(210, 210), null);
        kIcon.PreserveAspect = true;
        var kNew = UiBuild.Image("New", kBack.Transform, new Vector2(0, 1), new Vector2(30, -20), new Vector2(96, 48), "ui/new_mark");
        var kLevelBack = UiBuild.Image("LevelBack", kBack.Transform, new Vector2(0, 0), new Vector2(30, 30), new Vector2(64, 64), "img_level_box");
        var kLevel = UiBuild.Label("Level", kLevelBack.Transform, C, new Vector2(0, 2), new Vector2(64, 64), "1", 30, Color.White);
        var kObtain = UiBuild.Label("Obtain", t, C, new Vector2(0, -120), new Vector2(400, 64), "x1", 54, AMBER);
        var kBarFrame = UiBuild.Image("Bar", t, C, new Vector2(0, -195), new Vector2(340, 40), "ui/hp_bar_frame");
        // The fill is 8 smaller than its frame each way, leaving a rim of 4. It is made before the
        // amount label so the numbers stay readable on top.
        var kBar = UiBuild.FillBar(kBarFrame, new Vector2(332, 32));
        var kAmount = UiBuild.Label("Amount", kBarFrame.Transform, C, new Vector2(0, 2), new Vector2(330, 40), "0/0", 26, Color.White);
        var kUpgrade = UiBuild.Image("Upgrade", kBarFrame.Transform, new Vector2(0, 0.5f), new Vector2(-10, 0), new Vector2(48, 48), "ui/check");
        AddReveal(kPanel.GameObject);
        kPanel.GameObject.SetActive(false);
        return AScreen<AUIRewardUnit.tagView>.Attach<AUIRewardUnit>(kPanel.GameObject,
            new AUIRewardUnit.tagView(kIcon, kBack, kName, kLevel, kObtain, kAmount, kNew.GameObject, kUpgrade.GameObject, kBar));
    }

    private static (GameObject Summary, Transform List) BuildSummary(Transform kParent)
    {
        var kPanel = UiBuild.Image("Summary", kParent, C, new Vector2(0, 60), new Vector2(640, 640), "ui/popup_frame");
        kPanel.RaycastTarget = false;
        AScreenBuild.PopupTitleKey(kPanel.Transform, "ui_obtained", 540);
        var kList = UiBuild.Rect("List", kPanel.Transform, C, new Vector2(0, -30), new Vector2(580, 500));
        var kGrid = kList.GameObject.AddComponent<GridLayoutGroup>();
        // Four cells and three gaps take 4 * 130 + 3 * 18 = 574 of the list's 580, so a wider cell
        // or gap needs a wider list. The cell is 40 taller than the card, which leaves room for
        // the amount hanging 36 below it.
        kGrid.CellSize = new Vector2(130, 170);
        kGrid.Spacing = new Vector2(18, 18);
        kGrid.Constraint = GridConstraint.FixedColumnCount;
        kGrid.ConstraintCount = 4;
        kGrid.ChildAlignment = TextAnchor.UpperCenter;
        kPanel.GameObject.SetActive(false);
        return (kPanel.GameObject, kList.Transform);
    }

    /// <summary>
    /// Called by AUIBoxOpen.AddSummary as each item is credited, while the summary is still hidden.
    /// The entry starts inactive; AddSummary fills and activates it, and ClearSummary destroys its
    /// root.
    /// </summary>
    private static AUIBoxOpen.tagSummaryEntry NewSummaryEntry(Transform kList)
    {
        var kBack = UiBuild.Image("Item", kList, C, Vector2.Zero, new Vector2(130, 130), "opencard_bg_goods");
        kBack.RaycastTarget = false;
        var kIcon = UiBuild.Image("Icon", kBack.Transform, C, new Vector2(0, 8), new Vector2(110, 110), null);
        kIcon.PreserveAspect = true;
        // under the card, on the summary's paper: dark ink
        var kAmount = UiBuild.Label("Amount", kBack.Transform, new Vector2(0.5f, 0), new Vector2(0, -18), new Vector2(140, 36),
            string.Empty, 28, INK);
        var kFrames = new GameObject[ms_stGradeFrames.Length];
        for (var i = 0; i < kFrames.Length; i++)
        {
            var kFrame = UiBuild.Image("Grade" + (i + 1), kBack.Transform, C, Vector2.Zero, new Vector2(134, 134), ms_stGradeFrames[i]);
            kFrame.RaycastTarget = false;
            kFrames[i] = kFrame.GameObject;
        }
        // Created after the tier frames so that the mark lies over them.
        var kNew = UiBuild.Image("New", kBack.Transform, new Vector2(1, 1), new Vector2(-26, -12), new Vector2(64, 32), "ui/new_mark");
        kBack.GameObject.SetActive(false);
        return new AUIBoxOpen.tagSummaryEntry(kBack.GameObject, kBack, kIcon, kAmount, kFrames, kNew.GameObject);
    }
}
