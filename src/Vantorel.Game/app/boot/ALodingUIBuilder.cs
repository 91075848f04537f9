/*
 * Builds the boot scene's interface in code and returns the ALodingUI that runs it. Build creates
 * the objects under one canvas, packs references to them into a tagView, attaches the screen with
 * that view and only then wires the buttons, since the handlers belong to the attached screen. The
 * agreement panel and its two reading pages come from helpers that return only part of what they
 * make. The remaining buttons are found again by object name, so those names must match between
 * the helpers and the lookups.
 */
using System.Numerics;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>Builds the loading screen: backdrop, the three logos, the bar with its text, the status line and the
/// version label.</summary>
public static class ALodingUIBuilder
{
    public const string LOGO_MAIN = "VANTOREL";
    public const string LOGO_HANGUL = "반토렐";
    public const string LOGO_JAPAN = "ヴァントレル";

    /// <summary>
    /// The middle of the parent as an anchor, so positions given with it are offsets from there,
    /// with positive y upwards.
    /// </summary>
    private static readonly Vector2 C = new(0.5f, 0.5f);
    private static readonly Color GOLD = Color.FromBytes(0xFF, 0xD2, 0x5A);
    // text on the parchment of a popup frame
    private static readonly Color INK = Color.FromBytes(0x3C, 0x2A, 0x1C);

    public static ALodingUI Build()
    {
        var kCanvas = UiBuild.Canvas("LoadingUI", 10);
        var kRoot = kCanvas.Transform;
        var kBack = UiBuild.Image("Back", kRoot, C, Vector2.Zero, new Vector2(720, 1280), "Game_Bg/map_1_left",
            new Color(0.55f, 0.6f, 0.75f, 1f));
        kBack.GetComponent<RectTransform>()!.Stretch();
        kBack.RaycastTarget = false;
        var kShade = UiBuild.Image("Shade", kRoot, C, Vector2.Zero, new Vector2(720, 1280), "ui/white", new Color(0.03f, 0.05f, 0.12f, 0.55f));
        kShade.GetComponent<RectTransform>()!.Stretch();
        kShade.RaycastTarget = false;

        // All three logos start active and the screen's Start picks among them by text column.
        // Main and Hangul show together for column 1, so they sit at different heights; the
        // Japanese one replaces the main logo and can share its height of 300.
        var kMain = Logo(kRoot, "MainLogo", LOGO_MAIN, new Vector2(0, 300), 96);
        var kHangul = Logo(kRoot, "HangulLogo", LOGO_HANGUL, new Vector2(0, 200), 56);
        var kJapan = Logo(kRoot, "JapanLogo", LOGO_JAPAN, new Vector2(0, 300), 80);
        UiBuild.Label("Tagline", kRoot, C, new Vector2(0, 230), new Vector2(640, 40), AResManager.GetLocalText("ui_tagline"), 24,
            Color.FromBytes(0xC8, 0xD8, 0xFF));

        var kBar = UiBuild.Image("LoadingBar", kRoot, C, new Vector2(0, -380), new Vector2(560, 40), "ui/mana_bar_frame");
        kBar.RaycastTarget = false;
        // The fill is 12 units smaller than its frame both ways, which leaves a 6 unit rim on each
        // side.
        var kFill = UiBuild.Image("Fill", kBar.Transform, C, Vector2.Zero, new Vector2(548, 28), "ui/exp_fill");
        // SetProgress moves the bar through FillAmount alone, which needs the Filled type: at 0.5,
        // half of the 548 units show.
        kFill.Type = ImageType.Filled;
        kFill.FillMethod = FillMethod.Horizontal;
        kFill.RaycastTarget = false;
        // As a child of the bar, the text appears and disappears with it.
        var kBarText = UiBuild.Label("Text", kBar.Transform, C, new Vector2(0, 44), new Vector2(560, 40), string.Empty, 26, Color.White);

        var kVersion = UiBuild.Label("Version", kRoot, new Vector2(1, 0), new Vector2(-120, 30), new Vector2(220, 36),
            AppMain.APP_VERSION, 22, Color.FromBytes(0x9A, 0xA6, 0xC4), TextAnchor.MiddleRight);

        // the sign-in buttons, out of sight until a sign-in fails
        var kButtons = new GameObject("LoginButtons", kRoot);
        // The group is left active here; the screen's Awake hides it through SetButtonsEnabled.
        kButtons.AddComponent<RectTransform>().Stretch();
        // The caption is empty because the screen's Start writes it through the view's
        // MarketLoginText.
        var kMarket = UiBuild.Button("MarketLogin", kButtons.Transform, C, new Vector2(0, -200), new Vector2(360, 96), "ui/button_green", string.Empty, 34);
        var kGuest = UiBuild.Button("GuestLogin", kButtons.Transform, C, new Vector2(0, -310), new Vector2(360, 96), "ui/button_gray",
            AResManager.GetLocalText("ui_guest_login"), 32);

        var (kPolicy, kToggle0, kToggle1, kAccept, kPage0, kPage1) = BuildPolicy(kRoot);

        AMessageRoot.Add(kCanvas.GameObject, AMessageRoot.eKind.eLOADING);
        var kWaiting = AUIWaiting.Build(kRoot, bScreenOverlay: false);
        // The arguments are positional and many share a type, so a swapped pair would still
        // compile. Note the order of the logos: main, Japanese, Hangul.
        var kView = new ALodingUI.tagView(kMain, kJapan, kHangul, kBar.GameObject, kFill, kBarText, kVersion,
            kButtons, kMarket, kMarket.GameObject.GetComponentInChildren<Text>(true)!, kGuest,
            kPolicy, kToggle0, kToggle1, kAccept, kPage0, kPage1, kWaiting);
        var kScreen = AScreen<ALodingUI.tagView>.Attach<ALodingUI>(kCanvas.GameObject, kView);

        kMarket.OnClick.AddListener(kScreen.OnClickMarketLogin);
        kGuest.OnClick.AddListener(kScreen.OnClickGuestLogin);
        // The handler learns which tick changed, not its new value.
        kToggle0.OnValueChanged.AddListener(_ => kScreen.OnPolicyToggle(0));
        kToggle1.OnValueChanged.AddListener(_ => kScreen.OnPolicyToggle(1));
        kAccept.OnClick.AddListener(kScreen.OnClickAcceptPolicy);
        Row(kPolicy, 0).OnClick.AddListener(kScreen.ShowOperationPolicy);
        Row(kPolicy, 1).OnClick.AddListener(kScreen.ShowPrivacyPolicy);
        // Each pass has its own iIndex, so the Open listeners keep 0 and 1 respectively.
        foreach (var (kPage, iIndex) in new[] { (kPage0, 0), (kPage1, 1) })
        {
            kPage.Transform.Find("Panel/Close")!.GameObject.GetComponent<Button>()!.OnClick.AddListener(kScreen.ClosePolicy);
            kPage.Transform.Find("Panel/Open")!.GameObject.GetComponent<Button>()!.OnClick.AddListener(() => kScreen.OpenPolicyPage(iIndex));
        }
        return kScreen;
    }

    /// <summary>
    /// Index 0 looks up "Panel/View0", the name TickRow gives its button. A renamed panel or button
    /// makes this fail while the screen is being built.
    /// </summary>
    private static Button Row(GameObject kPolicy, int iIndex) =>
        kPolicy.Transform.Find("Panel/View" + iIndex)!.GameObject.GetComponent<Button>()!;

    // the agreement panel: two ticks, each with a page to read, and the accept button
    private static (GameObject, Toggle, Toggle, Button, GameObject, GameObject) BuildPolicy(Transform kRoot)
    {
        var kPolicy = AScreenBuild.FullRect("Policy", kRoot);
        AScreenBuild.Dim(kPolicy.Transform);
        var kPanel = UiBuild.Image("Panel", kPolicy.Transform, C, new Vector2(0, 0), new Vector2(640, 560), "ui/popup_frame");
        AScreenBuild.PopupTitle(kPanel.Transform, AResManager.GetLocalText("ui_terms"), 540, 34, Color.White);
        var kAsk = UiBuild.Label("Ask", kPanel.Transform, C, new Vector2(0, 140), new Vector2(560, 110), AResManager.GetLocalText("ui_terms_check"), 28, INK);
        kAsk.Wrap = true;
        var kToggle0 = TickRow(kPanel.Transform, 0, "ui_terms", 20);
        var kToggle1 = TickRow(kPanel.Transform, 1, "ui_privacy", -70);
        var kAccept = UiBuild.Button("Accept", kPanel.Transform, C, new Vector2(0, -200), new Vector2(300, 90), "ui/button_green",
            AResManager.GetLocalText("ui_agree"), 34);
        kPolicy.GameObject.SetActive(false);
        // The pages hang from the root rather than from the panel, so each is shown and hidden
        // independently of it.
        return (kPolicy.GameObject, kToggle0, kToggle1, kAccept, Page(kRoot, "Policy0", "ui_terms", "ui_terms_body"),
            Page(kRoot, "Policy1", "ui_privacy", "ui_privacy_body"));
    }

    private static Toggle TickRow(Transform kPanel, int iIndex, string stKey, float fY)
    {
        var kBox = UiBuild.Image("Tick" + iIndex, kPanel, C, new Vector2(-240, fY), new Vector2(56, 56), "ui/frame_slot");
        var kCheck = UiBuild.Image("Check", kBox.Transform, C, Vector2.Zero, new Vector2(46, 46), "ui/check");
        var kToggle = kBox.GameObject.AddComponent<Toggle>();
        kToggle.Graphic = kCheck;
        // Sets the unticked start state without raising OnValueChanged.
        kToggle.SetIsOnWithoutNotify(false);
        // the label stops short of the view button beside it
        UiBuild.Label("Label", kPanel, C, new Vector2(-40, fY), new Vector2(320, 56), AResManager.GetLocalText(stKey), 30, INK, TextAnchor.MiddleLeft);
        // The label spans x -200 to 120 and this button starts at 155, which leaves 35 units
        // between them.
        UiBuild.Button("View" + iIndex, kPanel, C, new Vector2(220, fY), new Vector2(130, 60), "ui/button_blue", AResManager.GetLocalText("ui_view"), 26);
        return kToggle;
    }

    /// <summary>
    /// Both pages use the same child names, which lets Build wire them in one loop.
    /// </summary>
    private static GameObject Page(Transform kRoot, string stName, string stTitleKey, string stBodyKey)
    {
        var kPage = AScreenBuild.FullRect(stName, kRoot);
        AScreenBuild.Dim(kPage.Transform, 0.75f);
        var kPanel = UiBuild.Image("Panel", kPage.Transform, C, Vector2.Zero, new Vector2(640, 820), "ui/popup_frame");
        AScreenBuild.PopupTitle(kPanel.Transform, AResManager.GetLocalText(stTitleKey), 540, 34, Color.White);
        var kBody = UiBuild.Label("Body", kPanel.Transform, C, new Vector2(0, 60), new Vector2(560, 460), AResManager.GetLocalText(stBodyKey), 28,
            INK, TextAnchor.UpperLeft);
        kBody.Wrap = true;
        UiBuild.Button("Open", kPanel.Transform, C, new Vector2(-140, -330), new Vector2(240, 86), "ui/button_blue", AResManager.GetLocalText("ui_view"), 30);
        UiBuild.Button("Close", kPanel.Transform, C, new Vector2(140, -330), new Vector2(240, 86), "ui/button_gray", AResManager.GetLocalText("ui_close"), 30);
        kPage.GameObject.SetActive(false);
        return kPage.GameObject;
    }

    /// <summary>
    /// Returns the shadow label, which is the parent of the gold face, so one SetActive switches
    /// both.
    /// </summary>
    private static GameObject Logo(Transform kParent, string stName, string stText, Vector2 kPos, float fSize)
    {
        var kShadow = UiBuild.Label(stName, kParent, C, kPos + new Vector2(4, -5), new Vector2(700, 130), stText, fSize,
            new Color(0, 0, 0, 0.55f));
        // The offset cancels the shadow's, putting the face exactly at kPos: for the main logo the
        // shadow is at (4, 295) and the face at (0, 300).
        UiBuild.Label("Face", kShadow.Transform, C, new Vector2(-4, 5), new Vector2(700, 130), stText, fSize, GOLD);
        return kShadow.GameObject;
    }
}
