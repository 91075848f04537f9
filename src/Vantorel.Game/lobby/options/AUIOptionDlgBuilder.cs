/*
 * Assembles the options dialog in code: one Build call makes the panel with its rows, buttons and
 * labels, hands the parts to AUIOptionDlg as its tagView and returns the dialog hidden. SwitchRow
 * puts an on and an off button into a Row, while the language row uses Row directly. The desktop
 * panel hangs under the dialog's own root and is opened by a handler wired here, but the policy
 * page is a separate screen under the dialog's parent. No state is kept between calls, so calling
 * Build twice makes two dialogs.
 */
using System.Numerics;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>Builds the options dialog: the music, sound, push and video-ad switches, the language button with the flag, the
/// terms and privacy buttons, the player id and versions.</summary>
public static class AUIOptionDlgBuilder
{
    private static readonly Vector2 C = new(0.5f, 0.5f);
    /// <summary>
    /// Anchor on the middle of the parent's top edge. Offsets from it go down as y gets more
    /// negative, so -806 lies near the bottom of the 860 high panel.
    /// </summary>
    private static readonly Vector2 TOP = new(0.5f, 1f);
    private static readonly Color INK = Color.FromBytes(0x3A, 0x26, 0x1A);
    private static readonly Color GOLD = Color.FromBytes(0xFF, 0xE0, 0x8A);

    public static AUIOptionDlg Build(Transform kParent)
    {
        var kRoot = AScreenBuild.FullRect("OptionDlg", kParent);
        AScreenBuild.Dim(kRoot.Transform, 0.7f);
        var kPanel = UiBuild.Image("Panel", kRoot.Transform, C, new Vector2(0, 10), new Vector2(600, 860), "ui/popup_frame");
        var p = kPanel.Transform;
        AScreenBuild.PopupTitleKey(p, "ui_options");
        var kClose = UiBuild.Button("Close", p, new Vector2(1, 1), new Vector2(-40, -40), new Vector2(72, 72), "ui/button_close", string.Empty);

        var kMusic = SwitchRow(p, "Music", -170, "ui_music");
        var kSound = SwitchRow(p, "Sound", -270, "ui_sound");
        var kPush = SwitchRow(p, "Push", -370, "ui_push");
        var kHouseAd = SwitchRow(p, "HouseAd", -470, "ui_house_ad");
        var kQnA = UiBuild.Rect("QnA", p, TOP, new Vector2(0, -570), new Vector2(520, 80)).GameObject;

        var kLangRow = Row(p, "Language", -370, "ui_language");
        var kFlag = UiBuild.Image("Flag", kLangRow, C, new Vector2(40, 0), new Vector2(66, 44), null);
        kFlag.RaycastTarget = false;
        var kLanguage = UiBuild.Button("BtnLanguage", kLangRow, C, new Vector2(170, 0), new Vector2(160, 64), "ui/button_blue",
            AResManager.GetLocalText("language_name"), 26);
        // the button names the language in use, in that language
        kLanguage.GameObject.GetComponentInChildren<Text>(true)!.GameObject.AddComponent<ALocalization>().STRING_ID = "language_name";

        // The two buttons stand 270 apart and are 250 wide, which leaves a gap of 20 and spans
        // 520, the width of the rows above.
        var kTerms = UiBuild.Button("BtnTerms", p, TOP, new Vector2(-135, -590), new Vector2(250, 76), "ui/button_gray",
            AResManager.GetLocalText("ui_terms"), 24);
        kTerms.GameObject.GetComponentInChildren<Text>(true)!.GameObject.AddComponent<ALocalization>().STRING_ID = "ui_terms";
        var kPrivacy = UiBuild.Button("BtnPrivacy", p, TOP, new Vector2(135, -590), new Vector2(250, 76), "ui/button_gray",
            AResManager.GetLocalText("ui_privacy"), 24);
        kPrivacy.GameObject.GetComponentInChildren<Text>(true)!.GameObject.AddComponent<ALocalization>().STRING_ID = "ui_privacy";

        var kId = UiBuild.Label("PlayerID", p, TOP, new Vector2(0, -700), new Vector2(540, 44), string.Empty, 24, INK);
        kId.RaycastTarget = true;
        // Only the Text goes into the view, so code that wants presses on the player id must get
        // this Button from the label's GameObject.
        kId.GameObject.AddComponent<Button>();
        var kVersion = UiBuild.Label("Version", p, TOP, new Vector2(0, -750), new Vector2(540, 40), string.Empty, 22, INK);

        // the desktop's keys and display choices, in a panel of their own over this one
        var kDesktop = UiBuild.Button("BtnDesktop", p, TOP, new Vector2(0, -806), new Vector2(320, 64), "ui/button_blue",
            AResManager.GetLocalText("ui_desktop"), 26);
        kDesktop.GameObject.GetComponentInChildren<Text>(true)!.GameObject.AddComponent<ALocalization>().STRING_ID = "ui_desktop";
        // Built under kRoot after the panel, so it lies over the panel and disappears with the
        // dialog.
        var kDesktopOptions = AUIDesktopOptionsBuilder.Build(kRoot.Transform);
        kDesktop.OnClick.AddListener(() =>
        {
            AppMain.I?.ButtonSound();
            kDesktopOptions.SetVisible(true);
        });

        // The arguments go by position, and the first five are all GameObjects, as the last four
        // are all Buttons. Swapping two of a kind still compiles but ties a control to the wrong
        // setting.
        var kDialog = AScreen<AUIOptionDlg.tagView>.Attach<AUIOptionDlg>(kRoot.GameObject, new AUIOptionDlg.tagView(
            kMusic, kSound, kPush, kHouseAd, kQnA, kId, kVersion, kFlag, kLanguage, kTerms, kPrivacy, kClose));
        // Set after Attach returns, so m_kPolicyPage is not yet available while the dialog is
        // being attached. Being a sibling of kRoot, the page is not hidden or shown along with the
        // dialog.
        kDialog.m_kPolicyPage = AUIPolicyPageBuilder.Build(kParent);
        kRoot.GameObject.SetActive(false);
        return kDialog;
    }

    private static Transform Row(Transform kPanel, string stName, float fY, string stLabel)
    {
        var kRow = UiBuild.Image(stName, kPanel, TOP, new Vector2(0, fY), new Vector2(520, 84), "ui/panel", new Color(0.14f, 0.17f, 0.28f, 0.92f));
        kRow.RaycastTarget = false;
        ALobbyBuilder.LocalLabel("Label", kRow.Transform, C, new Vector2(-120, 2), new Vector2(260, 60), stLabel, 32, Color.White,
            TextAnchor.MiddleLeft);
        return kRow.Transform;
    }

    /// <summary>A row with the two buttons of a switch: "Btn_On" (green, shown while on) and "Btn_Off" (grey).</summary>
    private static GameObject SwitchRow(Transform kPanel, string stName, float fY, string stLabel)
    {
        var kRow = Row(kPanel, stName, fY, stLabel);
        // Both buttons have the same place and size and leave here active, so the row shows a
        // clear state only once one of them is hidden. Just the row is returned, so the buttons
        // are reached through it and their names matter.
        foreach (var (stButton, stSprite, stKey) in new[] { ("Btn_On", "ui/button_green", "ui_on"), ("Btn_Off", "ui/button_gray", "ui_off") })
        {
            var kButton = UiBuild.Button(stButton, kRow, C, new Vector2(170, 0), new Vector2(150, 62), stSprite, AResManager.GetLocalText(stKey), 28);
            kButton.GameObject.GetComponentInChildren<Text>(true)!.GameObject.AddComponent<ALocalization>().STRING_ID = stKey;
        }
        return kRow.GameObject;
    }
}
