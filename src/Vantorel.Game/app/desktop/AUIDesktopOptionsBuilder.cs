/*
 * Lays out the desktop options dialog: a dimmed full-screen root, a framed panel with title and
 * close button, a row per switch, then the table of keys. Build adds the controller before the
 * rows because the button handlers call it, and gives it the finished rows after the loop.
 * SwitchRow only makes a row's objects; Build then finds the two buttons by name and wires them.
 * The dialog is returned hidden, so the caller has to show it.
 */
using System.Numerics;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>Builds the desktop options: five switches over the list of keys, on the popup frame.</summary>
public static class AUIDesktopOptionsBuilder
{
    private static readonly Vector2 C = new(0.5f, 0.5f);
    private static readonly Vector2 TOP = new(0.5f, 1f);
    private static readonly Color GOLD = Color.FromBytes(0xFF, 0xE0, 0x8A);
    // the list sits on the panel's light paper: dark ink, the keys in a warmer brown
    private static readonly Color INK = Color.FromBytes(0x3A, 0x26, 0x1A);
    private static readonly Color KEY = Color.FromBytes(0x8A, 0x3C, 0x10);

    /// <summary>
    /// Indexed by the number of the eSwitch value: the order must follow that enum, and a value
    /// below eMAX without a label here makes Build throw.
    /// </summary>
    private static readonly string[] ms_stSwitchLabels = ["ui_music", "ui_sound", "ui_key_labels", "ui_color_blind", "ui_reduce_motion"];

    /// <summary>Characters of the key list the string table does not have.</summary>
    public const string KEY_GLYPHS = "←→↑↓";

    /// <summary>The keys as the list shows them, with the text of what each does.</summary>
    public static readonly (string Keys, string Text)[] KEY_ROWS =
    [
        ("1 – 5", "keys_spawn"),
        ("Q W E R T Y", "keys_skill"),
        ("Space / P", "keys_pause"),
        ("F11 / Alt+Enter", "keys_fullscreen"),
        ("Esc", "keys_back"),
        ("Tab / ← → ↑ ↓ / Enter", "keys_menu"),
        ("PgUp / PgDn / Ctrl+Tab", "keys_pages"),
    ];

    public static AUIDesktopOptions Build(Transform kParent)
    {
        var kRoot = AScreenBuild.FullRect("DesktopOptions", kParent);
        AScreenBuild.Dim(kRoot.Transform, 0.7f);
        var kPanel = UiBuild.Image("Panel", kRoot.Transform, C, new Vector2(0, 0), new Vector2(640, 1040), "ui/popup_frame");
        var p = kPanel.Transform;
        AScreenBuild.PopupTitleKey(p, "ui_desktop", 480, 38, GOLD);
        var kClose = UiBuild.Button("Close", p, new Vector2(1, 1), new Vector2(-40, -40), new Vector2(72, 72), "ui/button_close", string.Empty);

        var kDialog = kRoot.GameObject.AddComponent<AUIDesktopOptions>();
        kClose.OnClick.AddListener(() => kDialog.OnBackButton());
        var kSwitches = new GameObject?[(int)AUIDesktopOptions.eSwitch.eMAX];
        for (var i = 0; i < kSwitches.Length; i++)
        {
            // A copy made inside the loop, so each row's handlers keep their own switch; capturing
            // i would leave them all with its final value.
            var e = (AUIDesktopOptions.eSwitch)i;
            // Rows step down 92 for a height of 80, leaving gaps of 12: the first is at -150, the
            // fifth at -150 - 4 * 92 = -518, above the keys title at -620.
            var kRow = SwitchRow(p, e.ToString(), -150 - i * 92, ms_stSwitchLabels[i]);
            // The names must match those SwitchRow gives its buttons, or Find has nothing to
            // return and Build fails here. Both buttons report the same switch, not which of the
            // two was pressed.
            foreach (var stButton in new[] { "Btn_On", "Btn_Off" })
                kRow.Transform.Find(stButton)!.GameObject.GetComponent<Button>()!.OnClick.AddListener(() => kDialog.OnClickSwitch(e));
            kSwitches[i] = kRow;
        }
        kDialog.m_kSwitches = kSwitches;

        ALobbyBuilder.LocalLabel("KeysTitle", p, TOP, new Vector2(0, -620), new Vector2(520, 44), "ui_keys_title", 30, INK);
        for (var i = 0; i < KEY_ROWS.Length; i++)
        {
            // Seven rows end at -668 - 6 * 44 = -932 within a panel 1040 high; further rows soon
            // run out of frame.
            var y = -668 - i * 44;
            UiBuild.Label("Keys" + i, p, TOP, new Vector2(-140, y), new Vector2(240, 40), KEY_ROWS[i].Keys, 21, KEY, TextAnchor.MiddleRight);
            ALobbyBuilder.LocalLabel("What" + i, p, TOP, new Vector2(142, y), new Vector2(296, 40), KEY_ROWS[i].Text, 21, INK,
                TextAnchor.MiddleLeft);
        }
        kRoot.GameObject.SetActive(false);
        return kDialog;
    }

    /// <summary>
    /// Both buttons get the same position and size and both are left active, so the row reads
    /// properly only once one of them is hidden.
    /// </summary>
    private static GameObject SwitchRow(Transform kPanel, string stName, float fY, string stLabel)
    {
        var kRow = UiBuild.Image(stName, kPanel, TOP, new Vector2(0, fY), new Vector2(540, 80), "ui/panel", new Color(0.14f, 0.17f, 0.28f, 0.92f));
        kRow.RaycastTarget = false;
        ALobbyBuilder.LocalLabel("Label", kRow.Transform, C, new Vector2(-100, 2), new Vector2(300, 60), stLabel, 30, Color.White,
            TextAnchor.MiddleLeft);
        foreach (var (stButton, stSprite, stKey) in new[] { ("Btn_On", "ui/button_green", "ui_on"), ("Btn_Off", "ui/button_gray", "ui_off") })
        {
            var kButton = UiBuild.Button(stButton, kRow.Transform, C, new Vector2(180, 0), new Vector2(140, 60), stSprite, AResManager.GetLocalText(stKey), 28);
            // The text set above is only the current language's; the key kept here lets the label
            // follow a language change.
            kButton.GameObject.GetComponentInChildren<Text>(true)!.GameObject.AddComponent<ALocalization>().STRING_ID = stKey;
        }
        return kRow.GameObject;
    }
}
