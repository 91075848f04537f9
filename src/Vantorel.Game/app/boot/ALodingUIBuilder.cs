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

    private static readonly Vector2 C = new(0.5f, 0.5f);
    private static readonly Color GOLD = Color.FromBytes(0xFF, 0xD2, 0x5A);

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

        var kMain = Logo(kRoot, "MainLogo", LOGO_MAIN, new Vector2(0, 300), 96);
        var kHangul = Logo(kRoot, "HangulLogo", LOGO_HANGUL, new Vector2(0, 200), 56);
        var kJapan = Logo(kRoot, "JapanLogo", LOGO_JAPAN, new Vector2(0, 300), 80);
        UiBuild.Label("Tagline", kMain.Transform, C, new Vector2(0, -70), new Vector2(640, 40), "GEMS · LANES · GLORY", 24,
            Color.FromBytes(0xC8, 0xD8, 0xFF));

        var kBar = UiBuild.Image("LoadingBar", kRoot, C, new Vector2(0, -380), new Vector2(560, 40), "ui/mana_bar_frame");
        kBar.RaycastTarget = false;
        var kFill = UiBuild.Image("Fill", kBar.Transform, C, Vector2.Zero, new Vector2(548, 28), "ui/exp_fill");
        kFill.Type = ImageType.Filled;
        kFill.FillMethod = FillMethod.Horizontal;
        kFill.RaycastTarget = false;
        var kBarText = UiBuild.Label("Text", kBar.Transform, C, new Vector2(0, 44), new Vector2(560, 40), string.Empty, 26, Color.White);

        var kStatus = UiBuild.Label("Status", kRoot, C, new Vector2(0, -460), new Vector2(660, 40), string.Empty, 24,
            Color.FromBytes(0xB4, 0xC0, 0xDC));
        var kVersion = UiBuild.Label("Version", kRoot, new Vector2(1, 0), new Vector2(-120, 30), new Vector2(220, 36),
            AppMain.APP_VERSION, 22, Color.FromBytes(0x9A, 0xA6, 0xC4), TextAnchor.MiddleRight);

        AMessageRoot.Add(kCanvas.GameObject, AMessageRoot.eKind.eLOADING);
        var kView = new ALodingUI.tagView(kMain, kJapan, kHangul, kBar.GameObject, kFill, kBarText, kVersion, kStatus);
        return AScreen<ALodingUI.tagView>.Attach<ALodingUI>(kCanvas.GameObject, kView);
    }

    private static GameObject Logo(Transform kParent, string stName, string stText, Vector2 kPos, float fSize)
    {
        var kShadow = UiBuild.Label(stName, kParent, C, kPos + new Vector2(4, -5), new Vector2(700, 130), stText, fSize,
            new Color(0, 0, 0, 0.55f));
        UiBuild.Label("Face", kShadow.Transform, C, new Vector2(-4, 5), new Vector2(700, 130), stText, fSize, GOLD);
        return kShadow.GameObject;
    }
}
