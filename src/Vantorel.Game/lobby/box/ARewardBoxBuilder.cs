/*
 * Assembles the object trees that ARewardBox runs on, and the hidden marker dots for buttons. Each
 * box is built from the root down, and its parts are handed over in a tagView when ARewardBox is
 * attached as the last step. The root's object name is what links the two classes:
 * ARewardBox.Reset picks the box type, timer slot and countdown from it. From then on ARewardBox
 * switches between the "on" and "off" children and writes the time; nothing here keeps state.
 */
using System.Numerics;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>Builds the lobby's reward boxes (the 2-hour, 8-hour and ad boxes, and the developer box when the
/// development server is chosen) and the red dots over the lobby's buttons.</summary>
public static class ARewardBoxBuilder
{
    private static readonly Vector2 C = new(0.5f, 0.5f);
    private static readonly Color GOLD = Color.FromBytes(0xFF, 0xE0, 0x8A);

    /// <summary>The three timed boxes in a row centred at <paramref name="kCentre"/> of the lobby page.</summary>
    public static ARewardBox[] BuildLobbyBoxes(Transform kPage, Vector2 kCentre)
    {
        var kRow = UiBuild.Rect("RewardBoxes", kPage, C, kCentre, new Vector2(400, 150));
        // The names choose the behaviour: Box2 waits 7200 seconds, Box1 28800 and BoxAD 300.
        // Renaming one turns it into the developer type, which has no countdown.
        var kBoxes = new List<ARewardBox>
        {
            Box(kRow.Transform, "Box2", new Vector2(-128, 0), "box_daily1"),
            Box(kRow.Transform, "Box1", new Vector2(0, 0), "box_special1"),
            Box(kRow.Transform, "BoxAD", new Vector2(128, 0), "box_ad1"),
        };
        // The developer box hangs on the page rather than the row, 140 above the row's centre.
        // With a server value of 0 the array holds three boxes, otherwise four.
        if (AConfig.GetServerIP() != 0) kBoxes.Add(CheatBox(kPage, kCentre + new Vector2(0, 140)));
        return kBoxes.ToArray();
    }

    private static ARewardBox Box(Transform kParent, string stName, Vector2 kPos, string stLook)
    {
        var kRoot = UiBuild.Rect(stName, kParent, C, kPos, new Vector2(120, 150));
        var kButton = kRoot.GameObject.AddComponent<Button>();
        var kHit = kRoot.GameObject.AddComponent<Image>();
        // Fully transparent, it gives the whole 120 by 150 root a tap area, while the pictures
        // above it are set to let taps through.
        kHit.Color = new Color(0, 0, 0, 0);

        var kOff = UiBuild.Rect("off", kRoot.Transform, C, Vector2.Zero, new Vector2(120, 150));
        var kShadow = UiBuild.Image("Shadow", kOff.Transform, C, new Vector2(0, -40), new Vector2(96, 22), "ui/white", new Color(0, 0, 0, 0.25f));
        kShadow.CornerRadius = 11;
        kShadow.RaycastTarget = false;
        var kClosed = UiBuild.Image("Box", kOff.Transform, C, new Vector2(0, 10), new Vector2(100, 100), stLook);
        // Both looks share one sprite; only the grey material marks the waiting one.
        kClosed.Material = Material.GreyScale;
        kClosed.RaycastTarget = false;
        // Parented to the root, not to "off", so switching the looks leaves the countdown's plate
        // active.
        var kTimeBack = UiBuild.Image("TimeBack", kRoot.Transform, new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(118, 32), "ui/toast",
            new Color(0.06f, 0.08f, 0.14f, 0.85f));
        kTimeBack.RaycastTarget = false;
        var kTime = UiBuild.Label("Time", kTimeBack.Transform, C, new Vector2(0, 1), new Vector2(118, 32), string.Empty, 22, Color.White);

        var kOn = UiBuild.Rect("on", kRoot.Transform, C, Vector2.Zero, new Vector2(120, 150));
        var kGlow = UiBuild.Image("Glow", kOn.Transform, C, new Vector2(0, 12), new Vector2(140, 140), "ui/gauge_ready", new Color(1f, 0.9f, 0.5f, 0.6f));
        kGlow.RaycastTarget = false;
        var kOpen = UiBuild.Image("Box", kOn.Transform, C, new Vector2(0, 12), new Vector2(104, 104), stLook);
        kOpen.RaycastTarget = false;
        var kBounce = kOn.GameObject.AddComponent<Animator>();
        // Tracks find their targets by child name, so "Box" and "Glow" must match the objects
        // above. The box rises from its resting y of 12 to 22, is back at 0.5 seconds and rests
        // until 1.4.
        kBounce.AddState(new AnimationClip("bounce", true,
            new AnimationTrack(AnimatedProperty.PositionY, "Box", (0f, 12f), (0.25f, 22f), (0.5f, 12f), (1.4f, 12f)),
            new AnimationTrack(AnimatedProperty.Rotation, "Glow", (0f, 0f), (6f, 360f))));
        kBounce.DefaultState = "bounce";
        var kReady = ALobbyBuilder.LocalLabel("Open", kOn.Transform, new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(118, 32), "ui_open", 24, GOLD);
        kReady.RaycastTarget = false;

        return AScreen<ARewardBox.tagView>.Attach<ARewardBox>(kRoot.GameObject, new ARewardBox.tagView(kTime, kButton, kOn.GameObject, kOff.GameObject, null));
    }

    /// <summary>
    /// "BoxCheat" matches no timed name in Reset, so the box gets slot -1 and no update.
    /// ARewardBox.Start fills the list with the reward table's keys.
    /// </summary>
    private static ARewardBox CheatBox(Transform kPage, Vector2 kPos)
    {
        var kRoot = UiBuild.Rect("BoxCheat", kPage, C, kPos, new Vector2(360, 56));
        var kDrop = UiBuild.Image("DropDown", kRoot.Transform, C, new Vector2(-60, 0), new Vector2(230, 52), "ui/panel");
        var kDropDown = kDrop.GameObject.AddComponent<Dropdown>();
        kDropDown.CaptionText = UiBuild.Label("Caption", kDrop.Transform, C, Vector2.Zero, new Vector2(220, 50), string.Empty, 22, Color.White);
        var kButton = UiBuild.Button("Open", kRoot.Transform, C, new Vector2(120, 0), new Vector2(110, 52), "ui/button_purple", "DEV", 24);
        // Empty objects, needed because ShowReady switches both on every box; the zero-sized label
        // likewise only fills the view's required Text.
        var kOn = new GameObject("on", kRoot.Transform);
        var kOff = new GameObject("off", kRoot.Transform);
        var kTime = UiBuild.Label("Time", kRoot.Transform, C, Vector2.Zero, Vector2.Zero, string.Empty, 1, Color.White);
        return AScreen<ARewardBox.tagView>.Attach<ARewardBox>(kRoot.GameObject, new ARewardBox.tagView(kTime, kButton, kOn, kOff, kDropDown));
    }

    /// <summary>A red dot on a button's top-right corner, hidden until the signals show it.</summary>
    public static GameObject Dot(Component kButton)
    {
        var kDot = UiBuild.Image("RedDot", kButton.Transform, new Vector2(1, 1), new Vector2(-14, -14), new Vector2(34, 34), "ui/red_dot");
        // Keeps the dot from catching taps meant for the button beneath it.
        kDot.RaycastTarget = false;
        kDot.GameObject.SetActive(false);
        return kDot.GameObject;
    }
}
