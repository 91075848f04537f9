/*
 * Lays out the result panel once, in code, and leaves it hidden until a battle ends. Build creates
 * the canvas, the dim, and a stage and a battle panel that share the same spot, using the small
 * helpers for banners, stars, bars and value rows. It then gathers the pieces that change at run
 * time into an APlayRewardView and attaches APlayReward to the canvas. From then on
 * APlayReward.Show fills in texts, sprites and bars and picks which pieces are visible, so sprites
 * and texts left null or empty here are filled in there.
 */
using System.Numerics;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>
/// Builds the result panel over the battle: the outcome banner, the stage panel (stage number, three stars, the
/// coins or rubies, the experience with its bar, the star bonus, the reward unit) and the battle panel (coins,
/// experience, trophies), the button that leads on and the doubled-reward button. The panel itself is a touch target
/// too; the dim around it only keeps touches from the battle underneath.
/// </summary>
public static class APlayRewardBuilder
{
    public const int SORTING_ORDER = 200;
    /// <summary>
    /// The anchors are fractions of the parent with y pointing up, so offsets from TOP are negative
    /// to go down and offsets from BOTTOM are positive to go up.
    /// </summary>
    private static readonly Vector2 TOP = new(0.5f, 1f);
    private static readonly Vector2 MID = new(0.5f, 0.5f);
    private static readonly Vector2 BOTTOM = new(0.5f, 0f);
    private static readonly Color GOLD = Color.FromBytes(0xFF, 0xD8, 0x6A);
    private static readonly Color INK = Color.FromBytes(0x3A, 0x26, 0x1A);

    /// <summary>
    /// Returns the attached screen with its root still inactive; nothing appears until Show is
    /// called with true.
    /// </summary>
    public static APlayReward Build()
    {
        var kCanvas = UiBuild.Canvas("PlayRewardCanvas", SORTING_ORDER);
        var kDim = UiBuild.Image("PlayReward", kCanvas.Transform, MID, Vector2.Zero, new Vector2(720, 1280), "ui/dim");
        var d = kDim.Transform;
        // the panels lie on one touch target: a tap on them leads on, a tap beside them does nothing
        var kSheet = UiBuild.Image("Sheet", d, MID, new Vector2(0, -40), new Vector2(620, 620), null, Color.Clear);
        // APlayReward.Awake wires this button and the continue button to the same OnTouchScreen.
        // The icons and ribbons turn RaycastTarget off so that they don't catch the tap
        // themselves.
        var kTouch = kSheet.GameObject.AddComponent<Button>();

        // The three banners occupy the same place. Show hides them all before it turns on the one
        // for the outcome, so a new banner must be hidden there too.
        var kWin = Banner("Win", d, "ui_win", Color.White);
        var kLose = Banner("Lose", d, "ui_lose", Color.White, Color.FromBytes(0x8C, 0x96, 0xAA));
        var kDraw = Banner("Draw", d, "ui_draw", Color.White, Color.FromBytes(0x70, 0xA8, 0xE0));
        var kPerfect = ALobbyBuilder.LocalLabel("Perfect", d, TOP, new Vector2(0, -330), new Vector2(600, 60), "ui_perfect", 44,
            Color.FromBytes(0xFF, 0x8F, 0x4F)).GameObject;

        // the stage panel
        var kStage = UiBuild.Image("RewardStage", kSheet.Transform, MID, Vector2.Zero, new Vector2(620, 620), "ui/panel_light");
        var s = kStage.Transform;
        var kStageNum = UiBuild.Label("StageNum", s, TOP, new Vector2(0, -56), new Vector2(560, 60), "1", 46, INK);
        // a lost stage shows its fallen castle where the rewards would be
        var kFallen = UiBuild.Image("FallenCastle", s, MID, new Vector2(0, 30), new Vector2(240, 264), "castle/team0_lose");
        kFallen.RaycastTarget = false;
        // and under it the one thing worth trying next
        var kTip = UiBuild.Label("DefeatTip", kFallen.Transform, MID, new Vector2(0, -210), new Vector2(560, 130), "", 28, INK);
        kTip.Wrap = true;
        var kStars = UiBuild.Rect("StageStar", s, TOP, new Vector2(0, -150), new Vector2(560, 120));
        var kStar1 = Star("Star1", kStars.Transform, new Vector2(-150, -10), 100);
        var kStar2 = Star("Star2", kStars.Transform, new Vector2(0, 10), 120);
        var kStar3 = Star("Star3", kStars.Transform, new Vector2(150, -10), 100);
        var kPoint = UiBuild.Rect("StagePoint", s, TOP, new Vector2(-130, -290), new Vector2(260, 120));
        var kPointIcon = UiBuild.Image("Icon", kPoint.Transform, new Vector2(0f, 0.5f), new Vector2(60, 0), new Vector2(100, 100), "icon_coins");
        kPointIcon.RaycastTarget = false;
        // Must be created before the bonus label: SetActiveObject writes the amount into the first
        // Text it finds under StagePoint, and with the order reversed the amount would land in the
        // bonus label.
        Value(kPoint.Transform, new Vector2(80, 0));
        // Stays hidden when the stage pays rubies, as the star bonus is shown for coins and
        // experience.
        var kBonusCoin = UiBuild.Label("BonusCoin", kPoint.Transform, MID, new Vector2(80, -46), new Vector2(150, 30), "", 24,
            Color.FromBytes(0x20, 0x90, 0x30));
        var kExpStage = UiBuild.Rect("ExpPointStage", s, TOP, new Vector2(150, -290), new Vector2(260, 120));
        var kExpIcon = UiBuild.Image("Icon", kExpStage.Transform, new Vector2(0f, 0.5f), new Vector2(40, 0), new Vector2(64, 64), "icon_exp");
        kExpIcon.RaycastTarget = false;
        // First text in its group for the same reason as the coin value: it has to come before
        // BonusExp.
        Value(kExpStage.Transform, new Vector2(60, 14));
        UiBuild.Image("BarFrame", kExpStage.Transform, MID, new Vector2(40, -30), new Vector2(180, 24), "ui/mana_bar_frame");
        // Created before ExpBefore so that it is drawn beneath it and the gain shows as the strip
        // sticking out. With 30 experience, a reward of 20 and 100 needed, this bar fills to 0.5
        // and the white one to 0.3, leaving 0.3 to 0.5 visible.
        var kAfter = Fill("ExpAfter", kExpStage.Transform, new Vector2(40, -30), new Color(0.6f, 1f, 0.5f, 0.7f));
        var kBefore = Fill("ExpBefore", kExpStage.Transform, new Vector2(40, -30), Color.White);
        var kBonusExp = UiBuild.Label("BonusExp", kExpStage.Transform, MID, new Vector2(40, -58), new Vector2(150, 30), "", 24,
            Color.FromBytes(0x20, 0x90, 0x30));
        var kUnit = UiBuild.Rect("RewardUnit", s, TOP, new Vector2(0, -440), new Vector2(560, 130));
        var kUnitFrame = UiBuild.Image("Frame", kUnit.Transform, new Vector2(0f, 0.5f), new Vector2(140, 0), new Vector2(120, 120), "ui/frame_slot");
        kUnitFrame.RaycastTarget = false;
        var kUnitIcon = UiBuild.Image("Icon", kUnitFrame.Transform, MID, Vector2.Zero, new Vector2(104, 104), null);
        kUnitIcon.RaycastTarget = false;
        var kNew = UiBuild.Image("New", kUnitFrame.Transform, new Vector2(1f, 1f), new Vector2(-10, -6), new Vector2(70, 36), "ui/new_mark");
        kNew.RaycastTarget = false;
        var kUnitName = UiBuild.Label("Name", kUnit.Transform, MID, new Vector2(70, 0), new Vector2(300, 50), "", 34, INK);
        // Despite its name, this is the video button: it runs StageRewardedAd if one is set and
        // otherwise claims the normal reward. ShowStage reveals it on a win when IsRewardedAdReady
        // says yes.
        var kAd = UiBuild.Button("BtnRewardX1", s, BOTTOM, new Vector2(0, 56), new Vector2(460, 80), "ui/button_purple",
            AResManager.GetLocalText("ui_watch_ad_x2"), 26);

        // the battle panel: the gains down the left, the won box on the right
        var kBattle = UiBuild.Image("RewardBattle", kSheet.Transform, MID, Vector2.Zero, new Vector2(620, 500), "ui/panel_light");
        var b = kBattle.Transform;
        var kCoins = Row("BattlePoint", b, new Vector2(-120, -90), "icon_gold");
        var kExpBattle = Row("ExpPointBattle", b, new Vector2(-120, -205), "icon_exp");
        UiBuild.Image("BarFrame", kExpBattle.Transform, MID, new Vector2(30, -44), new Vector2(220, 24), "ui/mana_bar_frame").RaycastTarget = false;
        var kExpFill = Fill("ExpBar", kExpBattle.Transform, new Vector2(30, -44), new Color(0.6f, 1f, 0.5f, 1f));
        // Widens the helper's 170 bar to suit this 220 by 24 frame, keeping the same margin of 5
        // on each side as the stage bar has in its 180 frame.
        kExpFill.RectTransform.SizeDelta = new Vector2(210, 14);
        var kTrophyWin = Row("TrophyPointWin", b, new Vector2(-120, -340), "icon_trophy");
        // a battle not won shows only this row, level with the castle beside it
        var kTrophyLose = Row("TrophyPointLose", b, new Vector2(-120, -250), "icon_trophy");
        var kBoxObj = UiBuild.Rect("RewardBox", b, TOP, new Vector2(165, -220), new Vector2(240, 300));
        var kBoxImg = UiBuild.Image("Box", kBoxObj.Transform, MID, new Vector2(0, 30), new Vector2(190, 170), null);
        kBoxImg.RaycastTarget = false;
        kBoxImg.PreserveAspect = true;
        // the prize beats gently, asking to be opened
        var kBeat = kBoxImg.GameObject.AddComponent<AUIPulse>();
        kBeat.m_kTarget = kBoxImg;
        kBeat.m_fScale = 0.06f;
        var kBoxName = UiBuild.Label("Name", kBoxObj.Transform, MID, new Vector2(0, -100), new Vector2(240, 44), "", 30, INK);
        kBoxName.RaycastTarget = false;
        // Sprite and position are provisional: ShowBattle sets both for a loss or draw, moving the
        // castle to x = 150 beside a trophy row or leaving it at 0 without one.
        var kCastle = UiBuild.Image("Castle", b, MID, Vector2.Zero, new Vector2(240, 300), null);
        kCastle.RaycastTarget = false;
        kCastle.PreserveAspect = true;
        kCastle.GameObject.SetActive(false);

        var kContinue = UiBuild.Button("BtnContinue", d, BOTTOM, new Vector2(0, 150), new Vector2(460, 96), "ui/button_green", "", 34);
        // The button's own label doubles as the prompt, m_kObjTouchText. Show hides label and
        // button separately, so DelayShowing has to turn both back on; enabling the button alone
        // would leave it blank.
        var kPrompt = kContinue.GameObject.GetComponentInChildren<Text>(true)!;
        kPrompt.RectTransform.Size = new Vector2(420, 80);
        AFriendlyRematch.Build(d);

        var kView = new APlayRewardView
        {
            m_kObjRewardBattle = kBattle.GameObject, m_kObjRewardStage = kStage.GameObject,
            m_kObjWin = kWin, m_kObjPerfect = kPerfect, m_kObjLose = kLose, m_kObjDraw = kDraw,
            m_kObjBattlePoint = kCoins, m_kObjExpPointBattle = kExpBattle, m_kImgExpBattle = kExpFill,
            m_kObjRewardBox = kBoxObj.GameObject, m_kImgRewardBox = kBoxImg, m_kTxtRewardBox = kBoxName, m_kImgBattleCastle = kCastle, m_kObjTrophyPointWin = kTrophyWin, m_kObjTrophyPointLose = kTrophyLose,
            m_kObjStagePoint = kPoint.GameObject, m_kObjStageStar = kStars.GameObject, m_kObjTouchText = kPrompt.GameObject,
            m_kTxtStageNum = kStageNum, m_kObjStar1 = kStar1, m_kObjStar2 = kStar2, m_kObjStar3 = kStar3,
            m_kImgRewardPoint = kPointIcon, m_kTxtBonusCoin = kBonusCoin, m_kTxtBonusExp = kBonusExp,
            m_kRewardUnit = kUnit.GameObject, m_kImgRewardUnit = kUnitIcon, m_kObjNewUnit = kNew.GameObject, m_kTxtRewardUnit = kUnitName,
            m_kObjExpPointStage = kExpStage.GameObject, m_kImgExpAfter = kAfter, m_kImgExpBefore = kBefore,
            m_kBtnRewardX1 = kAd, m_kBtnTouch = kTouch, m_kBtnContinue = kContinue, m_kObjRoot = kDim.GameObject, m_kObjFallenCastle = kFallen.GameObject, m_kTxtDefeatTip = kTip,
        };
        // The root that gets switched is the dim, while the component sits on the canvas above it.
        // APlayReward.Update can therefore count the wait for a lost stage's answer while the
        // panel is hidden.
        kDim.GameObject.SetActive(false);
        return AScreen<APlayRewardView>.Attach<APlayReward>(kCanvas.GameObject, kView);
    }

    private static GameObject Banner(string stName, Transform kParent, string stKey, Color kColor, Color? kTint = null)
    {
        var kRibbon = UiBuild.Image(stName, kParent, TOP, new Vector2(0, -220), new Vector2(560, 130), "ui/ready_label", kTint);
        kRibbon.RaycastTarget = false;
        ALobbyBuilder.LocalLabel("Text", kRibbon.Transform, MID, new Vector2(0, 4), new Vector2(540, 110), stKey, 84, kColor);
        return kRibbon.GameObject;
    }

    /// <summary>
    /// Returns the lit star, which lies over the unlit one as its child. Hiding it uncovers the
    /// unlit star, so two stars earned still show three places.
    /// </summary>
    private static GameObject Star(string stName, Transform kParent, Vector2 kPos, float fSize)
    {
        var kOff = UiBuild.Image(stName + "Off", kParent, MID, kPos, new Vector2(fSize, fSize), "ui/star_off");
        kOff.RaycastTarget = false;
        var kOn = UiBuild.Image(stName, kOff.Transform, MID, Vector2.Zero, new Vector2(fSize, fSize), "ui/star_on");
        kOn.RaycastTarget = false;
        return kOn.GameObject;
    }

    private static Text Value(Transform kParent, Vector2 kPos) =>
        UiBuild.Label("Value", kParent, MID, kPos, new Vector2(170, 60), "", 44, INK);

    /// <summary>
    /// Starts empty; FillAmount runs from 0 to 1, left for the caller to set as a share of the
    /// experience needed.
    /// </summary>
    private static Image Fill(string stName, Transform kParent, Vector2 kPos, Color kColor)
    {
        var kFill = UiBuild.Image(stName, kParent, MID, kPos, new Vector2(170, 14), "ui/exp_fill", kColor);
        kFill.Type = ImageType.Filled;
        kFill.FillMethod = FillMethod.Horizontal;
        kFill.FillAmount = 0;
        kFill.RaycastTarget = false;
        return kFill;
    }

    /// <summary>
    /// The label is the row's one Text, which is how SetActiveObject finds it; anything added to a
    /// row later should hold no text ahead of it.
    /// </summary>
    private static GameObject Row(string stName, Transform kParent, Vector2 kPos, string stIcon)
    {
        var kRow = UiBuild.Rect(stName, kParent, TOP, kPos, new Vector2(320, 90));
        var kIcon = UiBuild.Image("Icon", kRow.Transform, new Vector2(0f, 0.5f), new Vector2(50, 0), new Vector2(72, 72), stIcon);
        kIcon.RaycastTarget = false;
        UiBuild.Label("Value", kRow.Transform, MID, new Vector2(40, 0), new Vector2(220, 70), "", 48, INK);
        return kRow.GameObject;
    }
}
