/*
 * Puts the stage waiting screen together from code and returns it switched off. Build makes the
 * frame, then the names, seats and power numbers of both sides, then the reward panel and buttons,
 * and hands them to AUIStageWating in one view. Seat makes a single place in a line-up: the base,
 * the moving unit box with its figure, and the level mark. Title, names, rewards and power numbers
 * are fillers until AUIStageWating writes the real values on opening.
 */
using System.Numerics;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>Builds the stage waiting screen: the stage title, both line-ups on their seats facing each other, the
/// stage's rewards, and the start, back and change-enemies buttons. It starts hidden.</summary>
public static class AUIStageWatingBuilder
{
    private static readonly Vector2 TOP = new(0.5f, 1f);
    private static readonly Vector2 MID = new(0.5f, 0.5f);
    private static readonly Vector2 BOTTOM = new(0.5f, 0f);

    public static AUIStageWating Build(Transform kCanvas)
    {
        var kDim = UiBuild.Image("MatchWating", kCanvas, MID, Vector2.Zero, new Vector2(720, 1280), "ui/dim");
        var kFrame = UiBuild.Image("Frame", kDim.Transform, MID, new Vector2(0, 10), new Vector2(680, 1000), "ui/popup_frame");
        var f = kFrame.Transform;
        var kTitle = AScreenBuild.PopupTitle(f, AStageText.Title(1), 480, 40, Color.White);

        // own side on the left, the enemy on the right, five seats each from front to back
        var kMine = UiBuild.Label("MyNickname", f, TOP, new Vector2(-160, -98), new Vector2(300, 44), "", 30, AMatchingStyle.MINE);
        // The label sits in a rectangle of its own, as the screen keeps that object hidden until
        // the enemies are in.
        var kEnemyObj = UiBuild.Rect("EnemyNickname", f, TOP, new Vector2(160, -98), new Vector2(300, 44));
        var kEnemy = ALobbyBuilder.LocalLabel("Text", kEnemyObj.Transform, MID, Vector2.Zero, new Vector2(300, 44), "ui_enemy", 30,
            AMatchingStyle.ENEMY);
        // the units the figures are drawn from live here, out of the world's drawing
        var kFigures = new GameObject("Figures", f);
        var kVs = UiBuild.Label("Vs", f, TOP, new Vector2(0, -360), new Vector2(120, 80), "VS", 56, AMatchingStyle.VS);
        kVs.RaycastTarget = false;
        // Five is written in both sizes and in the loop, so change all three. The left length also
        // sizes ARTT_Waiting, which needs the right side to be no longer.
        var kLeft = new AWatingSeat[5];
        var kRight = new AWatingSeat[5];
        // Seats go down 72 at a time and the sides mirror each other: seat 0 is at x -120 and 120,
        // y -222; seat 1 at -180 and 180, y -294; seat 4 back at -120 and 120, y -510.
        for (var i = 0; i < 5; i++)
        {
            // the front line nearest the middle, every other seat a step back
            kLeft[i] = Seat("Left" + i, f, new Vector2(-150 + (i % 2 == 0 ? 30 : -30), -222 - i * 72), bMarkRight: i % 2 == 0);
            // The mark rule is the reverse of the left side's: even seats carry it on the left
            // here, odd ones on the right, so on both sides the even seats have it towards the
            // middle.
            kRight[i] = Seat("Right" + i, f, new Vector2(150 + (i % 2 == 0 ? -30 : 30), -222 - i * 72), bMarkRight: i % 2 == 1);
        }
        var kPowerLabel = AResManager.GetLocalText("ui_battle_power");
        var kLeftPower = UiBuild.Label("LeftPower", f, TOP, new Vector2(-150, -580), new Vector2(260, 40), "", 32, AMatchingStyle.INK);
        var kRightPower = UiBuild.Label("RightPower", f, TOP, new Vector2(150, -580), new Vector2(260, 40), "", 32, AMatchingStyle.INK);
        UiBuild.Label("PowerLabel", f, TOP, new Vector2(0, -580), new Vector2(140, 32), kPowerLabel, 26, AMatchingStyle.POWER);

        // the stage panel: its rewards and its three buttons
        var kStage = UiBuild.Rect("SingleStage", f, BOTTOM, new Vector2(0, 180), new Vector2(640, 360));
        var s = kStage.Transform;
        var kRewards = UiBuild.Image("Rewards", s, TOP, new Vector2(0, -60), new Vector2(600, 120), "ui/panel_light");
        kRewards.RaycastTarget = false;
        ALobbyBuilder.LocalLabel("RewardTitle", kRewards.Transform, TOP, new Vector2(0, -18), new Vector2(560, 30), "ui_stage_reward", 24,
            Color.FromBytes(0x6A, 0x40, 0x20));
        // Gold is the starting picture; ShowRewards swaps in the ruby for a stage with a gem
        // reward, and the text beside it then holds gems.
        var kPointIcon = UiBuild.Image("PointIcon", kRewards.Transform, new Vector2(0f, 0.5f), new Vector2(60, -12), new Vector2(56, 56), "icon_gold");
        kPointIcon.RaycastTarget = false;
        var kCoin = UiBuild.Label("RewardCoin", kRewards.Transform, new Vector2(0f, 0.5f), new Vector2(150, -12), new Vector2(120, 44), "0", 32,
            Color.FromBytes(0x3A, 0x26, 0x1A));
        var kExpIcon = UiBuild.Image("ExpIcon", kRewards.Transform, MID, new Vector2(-50, -12), new Vector2(52, 52), "icon_exp");
        kExpIcon.RaycastTarget = false;
        var kExp = UiBuild.Label("RewardExp", kRewards.Transform, MID, new Vector2(30, -12), new Vector2(110, 44), "0", 32, Color.FromBytes(0x3A, 0x26, 0x1A));
        // Icon and name share this parent so that a stage without a unit reward can hide both at
        // once.
        var kUnitObj = UiBuild.Rect("RewardUnit", kRewards.Transform, new Vector2(1f, 0.5f), new Vector2(-128, -12), new Vector2(236, 70));
        var kUnitIcon = UiBuild.Image("Icon", kUnitObj.Transform, new Vector2(0f, 0.5f), new Vector2(34, 0), new Vector2(64, 64), null);
        kUnitIcon.RaycastTarget = false;
        var kUnitName = UiBuild.Label("Name", kUnitObj.Transform, MID, new Vector2(36, 0), new Vector2(160, 60), "", 21, Color.FromBytes(0x3A, 0x26, 0x1A));
        kUnitName.Wrap = true;

        var kStart = UiBuild.Button("BtnStart", s, BOTTOM, new Vector2(0, 150), new Vector2(360, 110), "ui/button_green", AResManager.GetLocalText("ui_start"), 44);
        var kBack = UiBuild.Button("BtnBack", s, BOTTOM, new Vector2(-230, 40), new Vector2(190, 84), "ui/button_gray", AResManager.GetLocalText("ui_back"), 30);
        var kChange = UiBuild.Button("BtnChangeEnemy", s, BOTTOM, new Vector2(130, 40), new Vector2(340, 84), "ui/button_purple",
            AResManager.GetLocalText("ui_change_enemy"), 28);
        var kCost = UiBuild.Image("Cost", kChange.Transform, new Vector2(1f, 0.5f), new Vector2(-10, 30), new Vector2(40, 40), "icon_Ruby");
        kCost.RaycastTarget = false;
        // A fixed text, while the press checks and sends CHANGE_ENEMY_CASH; a new price has to be
        // written here too.
        UiBuild.Label("CostText", kCost.Transform, MID, new Vector2(0, -26), new Vector2(40, 24), "5", 20, Color.White);

        // Parts are named, so their order is free except in m_kStageButtons, which AUIStageWating
        // reads by index: start 0, back 1, change 2.
        var kView = new AUIStageWatingView
        {
            m_kObjLeftSeats = kLeft, m_kObjRightSeats = kRight, m_kTextMyNickname = kMine,
            m_kObjEnemyNickname = kEnemyObj.GameObject, m_kTextEnemyNickname = kEnemy, m_kTextFileName = kTitle,
            m_kObjSingleLeftPower = kLeftPower, m_kObjSingleRightPower = kRightPower, m_kObjSingleStage = kStage.GameObject,
            m_kStageButtons = [kStart, kBack, kChange],
            m_kImgRewardPoint = kPointIcon, m_kTxtSingleRewardCoin = kCoin, m_kObjRewardUnit = kUnitObj.GameObject,
            m_kImgRewardUnit = kUnitIcon, m_kTxtSingleRewardBox = kUnitName, m_kTxtSingleRewardEXP = kExp,
            m_kFigureHolder = kFigures.Transform,
        };
        kDim.GameObject.SetActive(false);
        var kScreen = AScreen<AUIStageWatingView>.Attach<AUIStageWating>(kDim.GameObject, kView);
        return kScreen;
    }

    /// <summary>A seat with its figure above it and its level mark on one side: the seats are staggered, and the
    /// mark goes on the side away from the seat below, whose figure stands over the other.</summary>
    public static AWatingSeat Seat(string stName, Transform kParent, Vector2 kPos, bool bMarkRight = false)
    {
        var kSeat = UiBuild.Image(stName, kParent, TOP, kPos, new Vector2(140, 52), "Img_unit_prop_normal");
        kSeat.RaycastTarget = false;
        var kUnit = UiBuild.Rect("Unit", kSeat.Transform, MID, new Vector2(0, 40), new Vector2(110, 110));
        // The figure is on the unit box itself, so sliding or switching off the box in ShowSeat
        // takes the figure with it.
        var kFigure = kUnit.GameObject.AddComponent<SkeletonGraphic>();
        // Only a starting scale: ARTT_Waiting.Place multiplies it by the unit's own, at least 0.5,
        // so 1.2 gives 126 pixels per unit and 0.3 gives 52.5.
        kFigure.PixelsPerUnit = ARTT_Waiting.FIGURE_PIXELS_PER_UNIT;
        kFigure.Offset = new Vector2(0, -42);
        // Off until ShowSeat gets a unit that is in the unit table.
        kUnit.GameObject.SetActive(false);
        // Anchor and offset flip together, which keeps the mark 16 inwards from either edge.
        var kMark = UiBuild.Image("LevelMark", kSeat.Transform, new Vector2(bMarkRight ? 1f : 0f, 0.5f), new Vector2(bMarkRight ? -16 : 16, -4), new Vector2(36, 36), "img_level_box");
        kMark.RaycastTarget = false;
        var kLevel = UiBuild.Label("Level", kMark.Transform, MID, Vector2.Zero, new Vector2(38, 30), "", 20, Color.White);
        return new AWatingSeat(kSeat, kUnit, kFigure, kMark, kLevel);
    }
}
