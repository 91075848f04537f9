/*
 * Assembles the pause screen once and hands back its component, hidden. Build lays a dimmed
 * full-screen root, a framed panel with title and three buttons, then the options screen, and
 * wires each button to a method of the AUIPausePanel it puts on the root. LocalButton makes the
 * buttons.
 */
using System.Numerics;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>Builds the pause panel (and the options it opens) on the battle's top canvas, under the message boxes.</summary>
public static class AUIPausePanelBuilder
{
    private static readonly Vector2 C = new(0.5f, 0.5f);
    private static readonly Vector2 TOP = new(0.5f, 1f);
    private static readonly Color GOLD = Color.FromBytes(0xFF, 0xE0, 0x8A);

    public static AUIPausePanel Build(Transform kTopCanvas)
    {
        var kRoot = AScreenBuild.FullRect("PausePanel", kTopCanvas);
        // first among the top canvas's children: message boxes (the give-up box) open over it
        kRoot.Transform.SetSiblingIndex(0);
        AScreenBuild.Dim(kRoot.Transform, 0.65f);
        var kPanel = UiBuild.Image("Panel", kRoot.Transform, C, new Vector2(0, 60), new Vector2(520, 560), "ui/popup_frame");
        var p = kPanel.Transform;
        ALobbyBuilder.LocalLabel("Title", p, TOP, new Vector2(0, -40), new Vector2(440, 56), "ui_paused", 40, GOLD);
        // Heights count down from the panel's top edge: steps of 115 between buttons 92 high leave
        // gaps of 23.
        var kResume = LocalButton(p, "BtnResume", -190, "ui/button_green", "ui_resume");
        var kOptions = LocalButton(p, "BtnOptions", -305, "ui/button_blue", "ui_options");
        var kGiveUp = LocalButton(p, "BtnGiveUp", -420, "ui/button_gray", "ui_give_up");
        AKeyLabel.Add(kResume.Transform, new Vector2(150, 0), "P");

        var kPause = kRoot.GameObject.AddComponent<AUIPausePanel>();
        // Built after the panel image under the same root, so the options draw over the panel.
        kPause.m_kOptions = AUIDesktopOptionsBuilder.Build(kRoot.Transform);
        kResume.OnClick.AddListener(kPause.Resume);
        kOptions.OnClick.AddListener(kPause.OnClickOptions);
        kGiveUp.OnClick.AddListener(kPause.OnClickGiveUp);
        // Pause() refuses while the root is active, so the panel has to start hidden for the first
        // pause to work.
        kRoot.GameObject.SetActive(false);
        return kPause;
    }

    private static Button LocalButton(Transform kPanel, string stName, float fY, string stSprite, string stText)
    {
        var kButton = UiBuild.Button(stName, kPanel, TOP, new Vector2(0, fY), new Vector2(380, 92), stSprite, AResManager.GetLocalText(stText), 36);
        // The button must come with a Text child; ALocalization keeps the string id on it.
        kButton.GameObject.GetComponentInChildren<Text>(true)!.GameObject.AddComponent<ALocalization>().STRING_ID = stText;
        return kButton;
    }
}
