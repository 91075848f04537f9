/*
 * Builds the policy page with an empty title and text and returns it hidden; AUIPolicyPage.Show
 * fills both in for the chosen page before opening it.
 */
using System.Numerics;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>Builds the policy page: its title on the ribbon, the text on the paper, the full page's button and close.</summary>
public static class AUIPolicyPageBuilder
{
    private static readonly Vector2 C = new(0.5f, 0.5f);
    private static readonly Color INK = Color.FromBytes(0x3A, 0x26, 0x1A);

    public static AUIPolicyPage Build(Transform kParent)
    {
        var kRoot = AScreenBuild.FullRect("PolicyPage", kParent);
        AScreenBuild.Dim(kRoot.Transform, 0.75f);
        var kPanel = UiBuild.Image("Panel", kRoot.Transform, C, Vector2.Zero, new Vector2(640, 900), "ui/popup_frame");
        var p = kPanel.Transform;
        var kTitle = AScreenBuild.PopupTitle(p, string.Empty, 560, 34, Color.White);
        var kBody = UiBuild.Label("Body", p, C, new Vector2(0, 50), new Vector2(560, 620), string.Empty, 26, INK, TextAnchor.UpperLeft);
        kBody.Wrap = true;
        var kOpen = UiBuild.Button("Open", p, C, new Vector2(-140, -360), new Vector2(240, 86), "ui/button_blue", AResManager.GetLocalText("ui_view"), 30);
        // The x of 140 is repeated in AUIPolicyPage.Show, which puts the button back there when
        // the page has an address and at 0 when it has none. Change both together.
        var kClose = UiBuild.Button("Close", p, C, new Vector2(140, -360), new Vector2(240, 86), "ui/button_gray", AResManager.GetLocalText("ui_close"), 30);
        // Title and body are both Texts and the last two both Buttons, so a swapped pair would
        // still compile.
        var kPage = AScreen<AUIPolicyPage.tagView>.Attach<AUIPolicyPage>(kRoot.GameObject, new AUIPolicyPage.tagView(kTitle, kBody, kOpen, kClose));
        kRoot.GameObject.SetActive(false);
        return kPage;
    }
}
