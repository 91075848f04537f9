/*
 * Builds the widget tree of the full-screen house ad and hands back the parts that change while it
 * plays. Build runs once per ad: it lays a backdrop, stage, hero, texts, bar, countdown and close
 * button under one canvas, reading the unit's name and numbers from its table row. AHouseAdPlayer
 * then attaches itself to Root, listens to Close and updates the other widgets as time passes;
 * nothing here keeps time or decides when the ad may end.
 */
using System.Globalization;
using System.Numerics;
using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>
/// The house ad's screen in design pixels: the game's name and a line over a stage, the unit as the hero with its
/// name, rank, tribe and numbers, the countdown at the top left, the close button at the top right, and a bar
/// that fills as the ad plays.
/// </summary>
internal sealed class AHouseAdView
{
    public required GameObject Root { get; init; }
    public required Image Stage { get; init; }
    public required Image Hero { get; init; }
    public required Text Countdown { get; init; }
    public required GameObject CountdownPlate { get; init; }
    public required Image Progress { get; init; }
    public required Button Close { get; init; }
    public required Image CloseImage { get; init; }
    public required Text Caption { get; init; }

    /// <summary>
    /// Anchor shared by the widgets: positions are offsets from the parent's centre, with y growing
    /// upwards, so (-296, 570) lies at the top left.
    /// </summary>
    private static readonly Vector2 C = new(0.5f, 0.5f);
    private static readonly Color ms_kGold = Color.FromBytes(0xFF, 0xD8, 0x50);
    private static readonly Color ms_kPaper = Color.FromBytes(0xFF, 0xF6, 0xE0);

    public static AHouseAdView Build(string stUnitKey, string stMap)
    {
        var kCanvas = UiBuild.Canvas("HouseAd", AHouseAdPlayer.SORTING_ORDER);
        var kRoot = kCanvas.Transform;
        // the whole screen: nothing under the ad takes a touch while it plays
        var kBack = UiBuild.Image("Back", kRoot, C, Vector2.Zero, Vector2.Zero, "ui/white", Color.FromBytes(0x0D, 0x14, 0x24));
        kBack.RectTransform.Stretch();

        // The player slides the stage from x -40 to 40. At 900 wide it still reaches at least 410
        // to either side, so the drift does not bare the 720-wide middle.
        var kStage = UiBuild.Image("Stage", kRoot, C, new Vector2(0, 170), new Vector2(900, 640), "Game_Bg/" + stMap + "_left");
        kStage.RaycastTarget = false;
        var kShade = UiBuild.Image("Shade", kRoot, C, new Vector2(0, -330), new Vector2(720, 620), "ui/white", new Color(0.05f, 0.08f, 0.14f, 0.94f));
        kShade.RaycastTarget = false;

        UiBuild.Label("Brand", kRoot, C, new Vector2(0, 560), new Vector2(600, 80), "VANTOREL", 64, ms_kGold);
        var kTagline = UiBuild.Label("Tagline", kRoot, C, new Vector2(0, 484), new Vector2(620, 80), AResManager.GetLocalText("house_ad_title"), 28, ms_kPaper);
        kTagline.Wrap = true;

        // A key with no table row still gives a filled screen: the tribe falls back to human, the
        // raw key serves as the name, and the kind and stats lines stay empty.
        var kRow = AResManager.GetUnitData(stUnitKey);
        var eTribe = AResManager.GetUnitTribeENum(kRow?.GetStr(TblUnit.s_Tribe) ?? "human");
        var kGlow = UiBuild.Image("Glow", kRoot, C, new Vector2(0, 150), new Vector2(440, 440), null, (AppMain.I?.GetTribeColor(eTribe) ?? Color.White).WithAlpha(0.35f));
        kGlow.CornerRadius = 220;
        kGlow.RaycastTarget = false;
        var kHero = UiBuild.Image("Hero", kRoot, C, new Vector2(0, 150), new Vector2(380, 380), null);
        kHero.Sprite = AResManager.GetUnitIconSprite(stUnitKey);
        kHero.PreserveAspect = true;
        kHero.RaycastTarget = false;

        var stName = kRow != null ? AResManager.GetLocalUnitName(kRow) : stUnitKey;
        UiBuild.Label("Name", kRoot, C, new Vector2(0, -120), new Vector2(640, 70), stName, 54, Color.White);
        var stKind = kRow == null ? string.Empty
            : AResManager.GetRankText(kRow.GetInt(TblUnit.i_Tier)) + "  ·  " + AResManager.GetLocalText(kRow.GetStr(TblUnit.s_Tribe));
        UiBuild.Label("Kind", kRoot, C, new Vector2(0, -178), new Vector2(640, 40), stKind, 28, ms_kGold);
        // Invariant format with grouping: 12500 hit points read 12,500 whatever the system's
        // language.
        var stStats = kRow == null ? string.Empty : string.Format(CultureInfo.InvariantCulture, "{0} {1:N0}    {2} {3:N0}",
            AResManager.GetLocalText("ui_hp"), kRow.GetInt(TblUnit.i_HP), AResManager.GetLocalText("ui_battle_power"), kRow.GetInt(TblUnit.i_Battle));
        UiBuild.Label("Stats", kRoot, C, new Vector2(0, -230), new Vector2(640, 40), stStats, 28, ms_kPaper);
        var kDesc = UiBuild.Label("Pitch", kRoot, C, new Vector2(0, -320), new Vector2(600, 100), AResManager.GetLocalText("house_ad_pitch"), 26,
            new Color(0.8f, 0.85f, 0.95f, 1));
        kDesc.Wrap = true;

        // Left blank because the player's Refresh sets the waiting or reward text before Play
        // returns.
        var kCaption = UiBuild.Label("Caption", kRoot, C, new Vector2(0, -470), new Vector2(640, 44), "", 30, Color.White);
        var kBarBack = UiBuild.Image("BarBack", kRoot, C, new Vector2(0, -540), new Vector2(600, 26), "ui/mana_bar_frame");
        kBarBack.RaycastTarget = false;
        var kBar = UiBuild.Image("Bar", kBarBack.Transform, C, Vector2.Zero, new Vector2(588, 16), "ui/skill_fill");
        // Filled lets the player show progress through FillAmount alone: 6 of 15 seconds gives
        // 0.4. The 588 by 16 fill leaves margins of 6 and 5 inside its frame.
        kBar.Type = ImageType.Filled;
        kBar.FillMethod = FillMethod.Horizontal;
        kBar.FillAmount = 0;
        kBar.RaycastTarget = false;

        var kCountBack = UiBuild.Image("CountBack", kRoot, C, new Vector2(-296, 570), new Vector2(84, 84), null, new Color(0, 0, 0, 0.6f));
        kCountBack.CornerRadius = 42;
        kCountBack.RaycastTarget = false;
        // A child of the round plate, so hiding the plate once the reward is earned hides the
        // number too. The starting 15 matches SHOW_SEC, and Refresh overwrites it.
        var kCount = UiBuild.Label("Count", kCountBack.Transform, C, Vector2.Zero, new Vector2(84, 84), "15", 40, Color.White);

        var kCloseImg = UiBuild.Image("Close", kRoot, C, new Vector2(300, 570), new Vector2(76, 76), "ui/button_close");
        // Button and image share one object; the image is also returned by itself because the
        // player greys it through its material until the reward is earned.
        var kClose = kCloseImg.GameObject.AddComponent<Button>();

        return new AHouseAdView
        {
            Root = kCanvas.GameObject,
            Stage = kStage,
            Hero = kHero,
            Countdown = kCount,
            CountdownPlate = kCountBack.GameObject,
            Progress = kBar,
            Close = kClose,
            CloseImage = kCloseImg,
            Caption = kCaption,
        };
    }
}
