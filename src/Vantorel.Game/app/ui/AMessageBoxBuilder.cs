/*
 * Builds the message box, popup and toast in code and registers a factory for each, so that asking
 * for a prefab path yields a new object with its controller attached. Each build method makes the
 * objects first, then passes the ones the controller needs to Attach as a typed view, which has to
 * be set before the component is added. Texts start empty because each controller's Init fills
 * them for the message at hand. Only the box dims the screen and has buttons.
 */
using System.Numerics;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>Builds the pooled message box, popup and toast, and registers them under their prefab paths.</summary>
public static class AMessageBoxBuilder
{
    private static readonly Vector2 C = new(0.5f, 0.5f);
    // the title sits on the frame's blue band, the message on its parchment
    private static readonly Color TITLE = Color.White;
    private static readonly Color BOX_TEXT = Color.FromBytes(0x3C, 0x2A, 0x1C);
    private static readonly Color BODY = Color.FromBytes(0xEE, 0xF2, 0xFF);

    public static void RegisterPrefabs()
    {
        // The Contains checks make a repeated call harmless and let a prefab already registered
        // under a path stay in place.
        var kRes = Resources.Current;
        if (!kRes.Contains(AMessageBox.PREFAB)) kRes.RegisterPrefab(AMessageBox.PREFAB, () => BuildBox().GameObject);
        if (!kRes.Contains(AMessagePopup.PREFAB)) kRes.RegisterPrefab(AMessagePopup.PREFAB, () => BuildPopup().GameObject);
        if (!kRes.Contains(AToastMessage.PREFAB)) kRes.RegisterPrefab(AToastMessage.PREFAB, () => BuildToast().GameObject);
    }

    public static AMessageBox BuildBox()
    {
        var kRoot = AScreenBuild.FullRect("MessageBox");
        AScreenBuild.Dim(kRoot.Transform);
        var kPanel = UiBuild.Image("Panel", kRoot.Transform, C, new Vector2(0, 10), new Vector2(620, 440), "ui/popup_frame");
        var kTitle = AScreenBuild.PopupTitle(kPanel.Transform, string.Empty, 540, 34, TITLE);
        var kMessage = UiBuild.Label("Message", kPanel.Transform, C, new Vector2(0, 30), new Vector2(540, 220), string.Empty, 32, BOX_TEXT);
        kMessage.Wrap = true;
        // All three buttons are built, though the centre one overlaps the others: Left and Right
        // are 280 apart and 240 wide, leaving a gap of only 40. AMessageBox.Init shows either the
        // pair or the centre one.
        var kLeft = ButtonLabel("Left", kPanel.Transform, new Vector2(-140, -150), "ui/button_green");
        var kRight = ButtonLabel("Right", kPanel.Transform, new Vector2(140, -150), "ui/button_gray");
        var kCenter = ButtonLabel("Center", kPanel.Transform, new Vector2(0, -150), "ui/button_blue");

        // The view holds labels, not buttons: AMessageBox reaches a button as its label's direct
        // parent, so nothing may be put between the two.
        var kBox = AScreen<AMessageBox.tagView>.Attach<AMessageBox>(kRoot.GameObject,
            new AMessageBox.tagView(kTitle, kMessage, kLeft.Label, kRight.Label, kCenter.Label));
        // Wired once per built box, not per question: the handlers read the callback Init stored,
        // so a reused box gathers no extra listeners. Left and centre answer 1, right answers 0.
        kLeft.Button.OnClick.AddListener(kBox.OnClickOk);
        kCenter.Button.OnClick.AddListener(kBox.OnClickOk);
        kRight.Button.OnClick.AddListener(kBox.OnClickCancel);
        return kBox;
    }

    public static AMessagePopup BuildPopup()
    {
        var kRoot = AScreenBuild.FullRect("MessagePopup");
        var kPanel = UiBuild.Image("Panel", kRoot.Transform, C, new Vector2(0, 60), new Vector2(600, 150), "ui/panel",
            new Color(1, 1, 1, 0.96f));
        // Unlike the box, the popup has no dim layer, and its panel lets the pointer through to
        // the screen below.
        kPanel.RaycastTarget = false;
        // The text area is 40 narrower and 20 lower than the panel, which keeps wrapped lines off
        // its edges.
        var kText = UiBuild.Label("Text", kPanel.Transform, C, Vector2.Zero, new Vector2(560, 130), string.Empty, 34, BODY);
        kText.Wrap = true;
        return AScreen<AMessagePopup.tagView>.Attach<AMessagePopup>(kRoot.GameObject, new AMessagePopup.tagView(kText));
    }

    public static AToastMessage BuildToast()
    {
        var kRoot = AScreenBuild.FullRect("ToastMessage");
        // Placed 430 below the centre, well away from the popup, which sits 60 above it.
        var kBack = UiBuild.Image("Back", kRoot.Transform, C, new Vector2(0, -430), new Vector2(560, 84), "ui/toast",
            new Color(0.06f, 0.08f, 0.14f, 0.9f));
        kBack.RaycastTarget = false;
        var kText = UiBuild.Label("Text", kBack.Transform, C, Vector2.Zero, new Vector2(530, 76), string.Empty, 30, Color.White);
        kText.Wrap = true;
        return AScreen<AToastMessage.tagView>.Attach<AToastMessage>(kRoot.GameObject, new AToastMessage.tagView(kText));
    }

    private static (Button Button, Text Label) ButtonLabel(string stName, Transform kParent, Vector2 kPos, string stSprite)
    {
        var kButton = UiBuild.Button(stName, kParent, C, kPos, new Vector2(240, 90), stSprite, string.Empty, 34);
        // The search includes inactive children, and the label must exist, since both the view and
        // the box's button lookup depend on it.
        return (kButton, kButton.GameObject.GetComponentInChildren<Text>(true)!);
    }
}
