/*
 * Assembles the friendly panel's widget tree in code and hands the pieces to AUIFriendly through
 * an AUIFriendlyView. The choice, host, entry and friend pages are stacked around the panel's
 * centre, and the dialog's Refresh later switches them by match state. The title, close button and
 * state line hang on the panel itself, so they stay whichever page is up. Texts that depend on the
 * match start empty and are filled by the dialog.
 */
using System.Numerics;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;
using Vantorel.Game.Art;

namespace Vantorel.Game;

/// <summary>Builds the friendly panel: the create-or-join choice, the host's code with its copy button and the time
/// it stays good, the friend's code entry, and one line of state. It starts hidden.</summary>
public static class AUIFriendlyBuilder
{
    /// <summary>
    /// Anchors are fractions of the parent, with (0, 0) at the bottom left and (1, 1) at the top
    /// right. Offsets count from there with y upwards, so items hung from TOP take negative y
    /// values.
    /// </summary>
    private static readonly Vector2 C = new(0.5f, 0.5f);
    private static readonly Vector2 TOP = new(0.5f, 1f);
    private static readonly Color INK = Color.FromBytes(0x3A, 0x26, 0x1A);
    private static readonly Color GOLD = Color.FromBytes(0xFF, 0xE0, 0x8A);
    private static readonly Color SLATE = new(0.14f, 0.17f, 0.28f, 0.92f);

    /// <summary>
    /// Returns the dialog with its root inactive; AUIFriendly.Show opens it.
    /// </summary>
    public static AUIFriendly Build(Transform kParent)
    {
        var kRoot = AScreenBuild.FullRect("FriendlyDlg", kParent);
        AScreenBuild.Dim(kRoot.Transform, 0.7f);
        var kPanel = UiBuild.Image("Panel", kRoot.Transform, C, new Vector2(0, 20), new Vector2(600, 700), "ui/popup_frame");
        var p = kPanel.Transform;
        ALobbyBuilder.LocalLabel("Title", p, TOP, new Vector2(0, -34), new Vector2(460, 50), "ui_friend_battle", 38, GOLD);
        var kClose = UiBuild.Button("Close", p, new Vector2(1, 1), new Vector2(-40, -40), new Vector2(72, 72), "ui/button_close", string.Empty);

        // the choice: two big buttons
        var kChoice = UiBuild.Rect("Choice", p, C, new Vector2(0, 10), new Vector2(520, 300)).GameObject;
        // The two buttons sit at y 70 and -70, 140 apart; with a height of 110 that leaves a gap
        // of 30 between them.
        var kCreate = UiBuild.Button("BtnCreate", kChoice.Transform, C, new Vector2(0, 70), new Vector2(400, 110), "ui/button_green",
            AResManager.GetLocalText("ui_friend_create"), 42);
        var kJoin = UiBuild.Button("BtnJoin", kChoice.Transform, C, new Vector2(0, -70), new Vector2(400, 110), "ui/button_blue",
            AResManager.GetLocalText("ui_friend_join"), 42);

        // the host: the code large on a dark plate, to be read out or copied
        var kHost = UiBuild.Rect("Host", p, C, new Vector2(0, 20), new Vector2(520, 380)).GameObject;
        var h = kHost.Transform;
        ALobbyBuilder.LocalLabel("Info", h, TOP, new Vector2(0, -20), new Vector2(500, 44), "ui_friend_code_info", 28, INK);
        var kPlate = UiBuild.Image("CodePlate", h, TOP, new Vector2(0, -130), new Vector2(440, 130), "ui/panel", SLATE);
        // The plate is only a backdrop, so it is kept from catching pointer input.
        kPlate.RaycastTarget = false;
        var kCode = UiBuild.Label("Code", kPlate.Transform, C, new Vector2(0, 2), new Vector2(420, 120), string.Empty, 84, GOLD);
        // Refresh swaps this label by looking for a Text among the button's children, so the
        // button must keep one.
        var kCopy = UiBuild.Button("BtnCopy", h, TOP, new Vector2(0, -260), new Vector2(240, 76), "ui/button_blue",
            AResManager.GetLocalText("ui_friend_copy"), 30);
        var kValid = UiBuild.Label("Valid", h, TOP, new Vector2(0, -336), new Vector2(500, 40), string.Empty, 26, INK);
        // The host, entry and friend pages are switched off here while the choice stays on, which
        // makes the choice the page in place until the first Refresh.
        kHost.SetActive(false);

        // the friend: six characters typed into a box
        var kEntry = UiBuild.Rect("Entry", p, C, new Vector2(0, 20), new Vector2(520, 380)).GameObject;
        var e = kEntry.Transform;
        ALobbyBuilder.LocalLabel("Info", e, TOP, new Vector2(0, -20), new Vector2(500, 44), "ui_friend_enter_code", 28, INK);
        // Unlike the host's plate, this image keeps its raycast target, because the InputField
        // added to it below needs the clicks.
        var kBox = UiBuild.Image("CodeBox", e, TOP, new Vector2(0, -130), new Vector2(440, 130), "ui/panel", SLATE);
        var kTyped = UiBuild.Label("Text", kBox.Transform, C, new Vector2(0, 2), new Vector2(420, 120), string.Empty, 84, Color.White);
        // Shares the typed text's rectangle and size, so the faint dots stand where the characters
        // will appear.
        var kHint = UiBuild.Label("Placeholder", kBox.Transform, C, new Vector2(0, 2), new Vector2(420, 120), "······", 84, Color.White.WithAlpha(0.3f));
        var kInput = kBox.GameObject.AddComponent<InputField>();
        kInput.TextComponent = kTyped;
        kInput.Placeholder = kHint;
        // The limit comes from the shared rules, but the dots in the hint are a literal: if
        // CodeLength changes, they must be changed by hand, as must those in AUIFriendly.Refresh.
        kInput.CharacterLimit = Vantorel.Core.Formulas.FriendlyRules.CodeLength;
        var kJoinCode = UiBuild.Button("BtnJoinCode", e, TOP, new Vector2(0, -270), new Vector2(300, 90), "ui/button_green",
            AResManager.GetLocalText("ui_friend_join"), 36);
        kEntry.SetActive(false);

        // the friend, once in: the versus plate with the friend's name
        var kFriend = UiBuild.Rect("Friend", p, C, new Vector2(0, 40), new Vector2(520, 300)).GameObject;
        UiBuild.Image("Swords", kFriend.Transform, C, new Vector2(0, 70), new Vector2(128, 128), LobbyArt.ICON_BATTLE).RaycastTarget = false;
        var kFriendName = UiBuild.Label("Name", kFriend.Transform, C, new Vector2(0, -60), new Vector2(500, 60), string.Empty, 40, INK);
        kFriend.SetActive(false);

        // Parented to the panel and not to a page, so the line can show a text in each state.
        var kState = UiBuild.Label("State", p, new Vector2(0.5f, 0f), new Vector2(0, 80), new Vector2(540, 60), string.Empty, 24, INK);

        // The view is filled by position, and many neighbours share a type. Swapping kCode and
        // kValid, both Text, would still compile and put the countdown where the code belongs, so
        // keep the record's order.
        var kDialog = AScreen<AUIFriendlyView>.Attach<AUIFriendly>(kRoot.GameObject, new AUIFriendlyView(
            kChoice, kCreate, kJoin, kHost, kCode, kCopy, kValid, kEntry, kInput, kJoinCode, kState, kClose, kFriend, kFriendName));
        // Hidden only after the dialog is attached and holds its view.
        kRoot.GameObject.SetActive(false);
        return kDialog;
    }
}
