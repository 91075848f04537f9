/*
 * Builds the skill lab's object tree in code and wires it to its components. Build makes the popup
 * with its scrolling list, has BuildDialog make the skill dialog under the same root, and attaches
 * AUISkillLab with a view of the parts it works on. No cards are made at this point: NewItem goes
 * into that view as a factory for the lab to call. StatRow supplies the dialog's three stat lines.
 * Texts that change later are left empty or at "0".
 */
using System.Numerics;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>Builds the skill lab popup (a scrolling list of the eight skills) and its skill dialog.</summary>
public static class AUISkillLabBuilder
{
    /// <summary>
    /// Anchors are fractions of the parent with y running upward, so (0.5, 1) is the middle of the
    /// top edge and things hung from TOP need a negative y to sit inside.
    /// </summary>
    private static readonly Vector2 C = new(0.5f, 0.5f);
    private static readonly Vector2 TOP = new(0.5f, 1f);
    private static readonly Color INK = Color.FromBytes(0x3A, 0x26, 0x1A);
    private static readonly Color GOLD = Color.FromBytes(0xFF, 0xE0, 0x8A);
    private static readonly Color PALE = Color.FromBytes(0xDD, 0xE6, 0xFF);

    public static AUISkillLab Build(Transform kParent)
    {
        var kRoot = AScreenBuild.FullRect("SkillLab", kParent);
        AScreenBuild.Dim(kRoot.Transform, 0.7f);
        var kPanel = UiBuild.Image("Panel", kRoot.Transform, C, new Vector2(0, -10), new Vector2(680, 1060), "ui/popup_frame");
        var p = kPanel.Transform;
        AScreenBuild.PopupTitleKey(p, "ui_skill_lab");
        var kClose = UiBuild.Button("Close", p, new Vector2(1, 1), new Vector2(-40, -40), new Vector2(72, 72), "ui/button_close", string.Empty);

        var (kScroll, kContent, _) = UiBuild.VerticalList(UiBuild.Inset("Scroll", p, 24, 30, 24, 110), 620, 10);

        // Built before the lab because the lab's view takes it as a part. It hangs on the root,
        // not on the panel, so it is not confined to the 680 by 1060 frame, and hiding the lab
        // hides it too.
        var kDialog = BuildDialog(kRoot.Transform);
        var kLab = AScreen<AUISkillLab.tagView>.Attach<AUISkillLab>(kRoot.GameObject,
            new AUISkillLab.tagView(kScroll, kContent.Transform, NewItem, kDialog, kClose));
        kRoot.GameObject.SetActive(false);
        return kLab;
    }

    /// <summary>
    /// One card under kList, with two looks laid over each other: Normal (level and description)
    /// and Research (countdown, gauge, price). AUISkillLabItem.UpdateValue keeps just one of them
    /// on. Icon and name sit on the card itself because both looks share them.
    /// </summary>
    private static AUISkillLabItem NewItem(Transform kList)
    {
        var kCard = UiBuild.Image("SkillItem", kList, TOP, Vector2.Zero, new Vector2(620, 130), "ui/panel", new Color(0.13f, 0.16f, 0.27f, 0.95f));
        var kButton = kCard.GameObject.AddComponent<Button>();
        var t = kCard.Transform;
        var kIconBack = UiBuild.Image("IconBack", t, new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(108, 108), "ui/frame_slot");
        kIconBack.RaycastTarget = false;
        var kIcon = UiBuild.Image("Icon", kIconBack.Transform, C, Vector2.Zero, new Vector2(92, 92), null);
        kIcon.RaycastTarget = false;
        var kName = UiBuild.Label("Name", t, new Vector2(0, 1), new Vector2(295, -30), new Vector2(300, 40), string.Empty, 30, Color.White,
            TextAnchor.MiddleLeft);

        var kNormal = UiBuild.Rect("Normal", t, C, Vector2.Zero, new Vector2(620, 130));
        // Stands in exactly the same place as the Level text below. The item shows this one at
        // level 0 and the other from level 1 on, so only one is visible at a time.
        var kLevelZero = ALobbyBuilder.LocalLabel("LevelZero", kNormal.Transform, new Vector2(1, 1), new Vector2(-90, -30), new Vector2(160, 36),
            "ui_level_zero", 24, Color.FromBytes(0xB0, 0xB8, 0xC8), TextAnchor.MiddleRight);
        var kLevel = UiBuild.Label("Level", kNormal.Transform, new Vector2(1, 1), new Vector2(-90, -30), new Vector2(160, 36), string.Empty, 26, GOLD,
            TextAnchor.MiddleRight);
        var kDesc = UiBuild.Label("Desc", kNormal.Transform, new Vector2(0, 0), new Vector2(375, 42), new Vector2(450, 64), string.Empty, 22, PALE,
            TextAnchor.UpperLeft);
        kDesc.Wrap = true;

        // the researching look: countdown over its gauge, and the finish-now button with its ruby price
        var kResearch = UiBuild.Rect("Research", t, C, Vector2.Zero, new Vector2(620, 130));
        var kGaugeBack = UiBuild.Image("GaugeBack", kResearch.Transform, new Vector2(0, 0), new Vector2(300, 44), new Vector2(290, 34), "ui/mana_bar_frame");
        var kGauge = UiBuild.Image("Gauge", kGaugeBack.Transform, C, Vector2.Zero, new Vector2(280, 24), "ui/skill_fill");
        // Filled lets the gauge be cut off at a fraction of its width without squeezing the
        // sprite. The image goes through the item's view to the research countdown, which gets it
        // together with the time text.
        kGauge.Type = ImageType.Filled;
        kGauge.FillMethod = FillMethod.Horizontal;
        var kTime = UiBuild.Label("RemainTime", kGaugeBack.Transform, C, new Vector2(0, 1), new Vector2(280, 32), string.Empty, 22, Color.White);
        var kComplete = UiBuild.Button("Complete", kResearch.Transform, new Vector2(1, 0.5f), new Vector2(-90, -14), new Vector2(160, 72),
            "ui/button_green", string.Empty, 24);
        UiBuild.Image("Ruby", kComplete.Transform, C, new Vector2(-40, 0), new Vector2(36, 36), "icon_Ruby").RaycastTarget = false;
        var kCost = UiBuild.Label("Cost", kComplete.Transform, C, new Vector2(20, 1), new Vector2(90, 60), "0", 28, Color.White);
        ALobbyBuilder.LocalLabel("Researching", kResearch.Transform, new Vector2(1, 1), new Vector2(-90, -26), new Vector2(160, 32),
            "ui_in_research", 22, GOLD, TextAnchor.MiddleRight);

        // Switched off before the component goes on, and nothing here switches it on again, so the
        // lab has to activate a card after taking it.
        kCard.GameObject.SetActive(false);
        // The record takes its parts by position, and neighbours share types: swapping kLevel with
        // kDesc, or the Normal with the Research object, would still compile and show the wrong
        // thing.
        return AScreen<AUISkillLabItem.tagView>.Attach<AUISkillLabItem>(kCard.GameObject, new AUISkillLabItem.tagView(
            kButton, kIcon, kName, kLevel, kDesc, kLevelZero, kNormal.GameObject, kResearch.GameObject, kTime, kGauge, kCost, kComplete));
    }

    private static AUISkillInfoDlg BuildDialog(Transform kParent)
    {
        var kRoot = AScreenBuild.FullRect("SkillInfoDlg", kParent);
        AScreenBuild.Dim(kRoot.Transform, 0.5f);
        var kPanel = UiBuild.Image("Panel", kRoot.Transform, C, new Vector2(0, 0), new Vector2(620, 900), "ui/popup_frame");
        var p = kPanel.Transform;
        var kName = AScreenBuild.PopupTitle(p, string.Empty, 440);
        var kPicture = UiBuild.Image("Picture", p, TOP, new Vector2(-150, -220), new Vector2(220, 220), null);
        kPicture.PreserveAspect = true;
        var kLevelMark = UiBuild.Image("LevelMark", p, TOP, new Vector2(120, -160), new Vector2(76, 76), "img_level_box");
        var kLevel = UiBuild.Label("Level", kLevelMark.Transform, C, new Vector2(0, 2), new Vector2(76, 76), "0", 36, Color.White);
        ALobbyBuilder.LocalLabel("LevelLabel", p, TOP, new Vector2(220, -160), new Vector2(120, 40), "ui_level", 26, INK, TextAnchor.MiddleLeft);
        var kDesc = UiBuild.Label("Desc", p, TOP, new Vector2(110, -270), new Vector2(300, 150), string.Empty, 22, INK, TextAnchor.UpperLeft);
        kDesc.Wrap = true;

        // Rows are 70 apart and 58 high, which leaves 12 between them. The labels of the first two
        // stay empty for the dialog to fill; the third gets its text here.
        var (kName2, kDamage, kDamagePlus) = StatRow(p, -390);
        var (kName3, kDuration, kDurationPlus) = StatRow(p, -460);
        var (kName4, kPower, kPowerPlus) = StatRow(p, -530);
        kName4.Value = AResManager.GetLocalText("ui_cost");

        var kTimeRow = UiBuild.Rect("Time", p, TOP, new Vector2(0, -610), new Vector2(540, 50));
        ALobbyBuilder.LocalLabel("Label", kTimeRow.Transform, C, new Vector2(-130, 0), new Vector2(280, 46), "ui_research_time", 26, INK,
            TextAnchor.MiddleLeft);
        var kLevelTime = UiBuild.Label("Value", kTimeRow.Transform, C, new Vector2(150, 0), new Vector2(220, 46), string.Empty, 30, INK,
            TextAnchor.MiddleRight);

        var kStart = UiBuild.Button("Start", p, new Vector2(0.5f, 0), new Vector2(-130, 170), new Vector2(240, 100), "ui/button_green",
            string.Empty, 28);
        ALobbyBuilder.LocalLabel("Label", kStart.Transform, C, new Vector2(0, 20), new Vector2(220, 40), "ui_research", 28, Color.White);
        UiBuild.Image("Coin", kStart.Transform, C, new Vector2(-50, -20), new Vector2(32, 32), "icon_gold").RaycastTarget = false;
        var kNeedCoin = UiBuild.Label("Cost", kStart.Transform, C, new Vector2(20, -20), new Vector2(140, 36), "0", 26, Color.White);
        kStart.DisabledColor = new Color(0.42f, 0.42f, 0.42f, 0.85f);
        // Done has the same anchor, offset and size as Start, so the two cover each other and the
        // dialog has to show just one at a time.
        var kDone = UiBuild.Button("Done", p, new Vector2(0.5f, 0), new Vector2(-130, 170), new Vector2(240, 100), "ui/button_purple",
            string.Empty, 28);
        ALobbyBuilder.LocalLabel("Label", kDone.Transform, C, new Vector2(0, 20), new Vector2(220, 40), "ui_complete_now", 28, Color.White);
        UiBuild.Image("Ruby", kDone.Transform, C, new Vector2(-50, -20), new Vector2(32, 32), "icon_Ruby").RaycastTarget = false;
        var kNeedGold = UiBuild.Label("Cost", kDone.Transform, C, new Vector2(20, -20), new Vector2(140, 36), "0", 26, Color.White);
        var kClose = UiBuild.Button("Close", p, new Vector2(0.5f, 0), new Vector2(140, 170), new Vector2(200, 100), "ui/button_gray",
            AResManager.GetLocalText("ui_close"), 30);

        // Positional again, with each stat row given as label, value, plus. kNeedCoin is the coin
        // price on Start and kNeedGold the ruby price on Done; mixed up, they would still compile.
        var kDialog = AScreen<AUISkillInfoDlg.tagView>.Attach<AUISkillInfoDlg>(kRoot.GameObject, new AUISkillInfoDlg.tagView(
            kPicture, kName, kDesc, kLevel, kName2, kDamage, kDamagePlus, kName3, kDuration, kDurationPlus, kName4, kPower, kPowerPlus,
            kLevelTime, kNeedCoin, kNeedGold, kStart, kDone, kClose));
        kRoot.GameObject.SetActive(false);
        return kDialog;
    }

    /// <summary>
    /// One stat line at height fY from the panel's top edge (negative is down). The value is
    /// right-aligned and ends at 80 + 90 = 170 from the row's middle, where the left-aligned plus
    /// begins at 220 - 50 = 170, so the bonus reads straight after the number.
    /// </summary>
    private static (Text Label, Text Value, Text Plus) StatRow(Transform kPanel, float fY)
    {
        var kRow = UiBuild.Image("Stat", kPanel, TOP, new Vector2(0, fY), new Vector2(540, 58), "ui/panel", new Color(0.13f, 0.16f, 0.27f, 0.92f));
        kRow.RaycastTarget = false;
        var kLabel = UiBuild.Label("Label", kRow.Transform, C, new Vector2(-130, 2), new Vector2(260, 50), string.Empty, 26, PALE, TextAnchor.MiddleLeft);
        var kValue = UiBuild.Label("Value", kRow.Transform, C, new Vector2(80, 2), new Vector2(180, 50), string.Empty, 28, Color.White,
            TextAnchor.MiddleRight);
        var kPlus = UiBuild.Label("Plus", kRow.Transform, C, new Vector2(220, 2), new Vector2(100, 50), string.Empty, 24,
            Color.FromBytes(0x80, 0xFF, 0x90), TextAnchor.MiddleLeft);
        return (kLabel, kValue, kPlus);
    }
}
