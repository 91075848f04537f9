/*
 * Lays out the emote controls in a 720 by 1280 design space and hands them to AEmotes. Build
 * creates the button, picker and mute switch, calls Bubble once for each side, and gathers the
 * parts in a view. Attach comes last because AEmotes reads that view to wire the clicks and hide
 * the picker and bubbles.
 */
using System.Numerics;
using Vantorel.Core.Formulas;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;
using Vantorel.Game.Art;

namespace Vantorel.Game;

/// <summary>Builds the battle's emotes: the round button under the give-up button, its picker of eight in two rows
/// with the mute switch, and a bubble under each castle's bar at the top of the screen.</summary>
public static class AEmotesBuilder
{
    private static readonly Vector2 C = new(0.5f, 0.5f);
    /// <summary>
    /// Turns design coordinates, counted from the bottom left, into offsets from the centre: (672,
    /// 990) becomes (312, 350).
    /// </summary>
    private static Vector2 At(float x, float y) => new(x - 360, y - 640);

    public static AEmotes Build(Transform kRoot)
    {
        var kRootRt = UiBuild.Rect("Emotes", kRoot, C, Vector2.Zero, new Vector2(720, 1280));
        var r = kRootRt.Transform;

        var kButton = UiBuild.Image("BtnEmote", r, C, At(672, 990), new Vector2(80, 80), EmoteArt.BUTTON);
        var kBtn = kButton.GameObject.AddComponent<Button>();
        // the button's own round shape, darkened, drains away as the cool-down runs out
        var kVeil = UiBuild.Image("Cooldown", kButton.Transform, C, Vector2.Zero, new Vector2(80, 80), EmoteArt.BUTTON, Color.FromBytes(0x10, 0x14, 0x22).WithAlpha(0.7f));
        kVeil.Type = ImageType.Filled;
        kVeil.FillMethod = FillMethod.Vertical;
        // The veil covers the button, so it must let taps through to it.
        kVeil.RaycastTarget = false;

        var kPicker = UiBuild.Image("Picker", r, C, At(440, 870), new Vector2(440, 290), "ui/panel", new Color(0.1f, 0.12f, 0.2f, 0.94f));
        var kEmotes = new Button[FriendlyRules.EmoteCount];
        for (var i = 0; i < kEmotes.Length; i++)
        {
            // Four columns, 104 apart: emote 5 lands at (-52, -22). A third row would sit at y =
            // -126, on top of the mute button.
            var kPos = new Vector2(-156 + (i % 4) * 104, 82 - (i / 4) * 104);
            var kFace = UiBuild.Image("Emote" + i, kPicker.Transform, C, kPos, new Vector2(92, 92), EmoteArt.Name(i));
            kEmotes[i] = kFace.GameObject.AddComponent<Button>();
        }
        var kMute = UiBuild.Button("BtnMute", kPicker.Transform, C, new Vector2(0, -104), new Vector2(300, 60), "ui/button_gray",
            AResManager.GetLocalText("ui_emote_mute"), 26);
        var kMuteText = kMute.GameObject.GetComponentInChildren<Text>(true)!;

        var kView = new AEmotesView(kBtn, kVeil, kPicker.GameObject, kEmotes, kMute, kMuteText,
            Bubble(r, "OwnBubble", At(150, 1112)), Bubble(r, "OpponentBubble", At(570, 1112)));
        return AScreen<AEmotesView>.Attach<AEmotes>(kRootRt.GameObject, kView);
    }

    private static AEmoteBubble Bubble(Transform kParent, string stName, Vector2 kPos)
    {
        var kBubble = UiBuild.Image(stName, kParent, C, kPos, new Vector2(200, 170), EmoteArt.BUBBLE);
        kBubble.RaycastTarget = false;
        // popped from its tail, which points at the castle's bar
        kBubble.RectTransform.Pivot = new Vector2(0.5f, 1f);
        // With the pivot on the top edge the box would hang half its height of 170 too low, so the
        // position goes up by 85 to keep it in place.
        kBubble.RectTransform.AnchoredPosition = kPos + new Vector2(0, 85);
        // The face has no sprite and the words are empty until AEmotes shows an emote.
        var kFace = UiBuild.Image("Face", kBubble.Transform, C, new Vector2(0, 12), new Vector2(88, 88), null);
        kFace.RaycastTarget = false;
        var kWords = UiBuild.Label("Words", kBubble.Transform, C, new Vector2(0, -52), new Vector2(184, 34), string.Empty, 24,
            Color.FromBytes(0x3A, 0x26, 0x1A));
        return new AEmoteBubble(kBubble.GameObject, kFace, kWords);
    }
}
