using System.Numerics;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>Builds the battle waiting screen: the mode's name, both line-ups on their seats facing each other, the
/// searching glass while no opponent is known, and the cancel button. It starts hidden.</summary>
public static class AUIMatchWatingBuilder
{
    /// <summary>The first seat's height under the frame's top; the figures stand above their seats, clear of the names.</summary>
    private const float SEAT_TOP = -240f;
    /// <summary>Where the searching glass sweeps around, over the empty right-hand seats.</summary>
    public static readonly Vector2 GLASS_CENTRE = new(150, SEAT_TOP - 160);
    private static readonly Vector2 TOP = AMatchingStyle.TOP, MID = AMatchingStyle.MID, BOTTOM = AMatchingStyle.BOTTOM;
    private static readonly Color GOLD = AMatchingStyle.GOLD, PALE = AMatchingStyle.PALE, INK = AMatchingStyle.INK;

    public static AUIMatchWating Build(Transform kCanvas)
    {
        var kDim = UiBuild.Image("BattleWating", kCanvas, MID, Vector2.Zero, new Vector2(720, 1280), "ui/dim");
        var kFrame = UiBuild.Image("Frame", kDim.Transform, MID, new Vector2(0, 10), new Vector2(680, 1000), "ui/popup_frame");
        var f = kFrame.Transform;
        var kTitle = AScreenBuild.PopupTitle(f, "", 480, 40, Color.White);
        var kMine = UiBuild.Label("MyNickname", f, TOP, new Vector2(-160, -112), new Vector2(300, 44), "", 30, AMatchingStyle.MINE);
        var kEnemyObj = UiBuild.Rect("EnemyNickname", f, TOP, new Vector2(160, -112), new Vector2(300, 44));
        var kEnemy = UiBuild.Label("Text", kEnemyObj.Transform, MID, Vector2.Zero, new Vector2(300, 44), "", 30, AMatchingStyle.ENEMY);
        var kVs = UiBuild.Label("Vs", f, TOP, new Vector2(0, SEAT_TOP - 152), new Vector2(120, 80), "VS", 56, AMatchingStyle.VS);
        kVs.RaycastTarget = false;
        // the units the figures are drawn from live here, out of the world's drawing
        var kFigures = new GameObject("Figures", f);
        var kLeft = new AWatingSeat[5];
        var kRight = new AWatingSeat[5];
        for (var i = 0; i < 5; i++)
        {
            kLeft[i] = AUIStageWatingBuilder.Seat("Left" + i, f, new Vector2(-150 + (i % 2 == 0 ? 30 : -30), SEAT_TOP - i * 76), bMarkRight: i % 2 == 0);
            kRight[i] = AUIStageWatingBuilder.Seat("Right" + i, f, new Vector2(150 + (i % 2 == 0 ? -30 : 30), SEAT_TOP - i * 76), bMarkRight: i % 2 == 1);
        }

        // the search: a glass sweeping over the empty right side, with its line below
        var kGlass = UiBuild.Rect("MagnifyingGlass", f, TOP, GLASS_CENTRE, new Vector2(200, 200));
        UiBuild.Image("Lens", kGlass.Transform, MID, Vector2.Zero, new Vector2(170, 170), "ui/magnifier").RaycastTarget = false;
        // the screen writes this line itself (searching with its dots, then found): no localizer may put it back
        var kSearching = UiBuild.Label("Searching", f, TOP, new Vector2(0, -618), new Vector2(600, 44), AResManager.GetLocalText("ui_searching"), 30, INK);
        // which league and trophies the search covers, so two friends see whether they can meet
        var kRange = UiBuild.Label("Range", f, TOP, new Vector2(0, -656), new Vector2(600, 32), "", 22, AMatchingStyle.POWER);

        // the fee on a dark strip, so it reads on the paper
        UiBuild.Image("FeeStrip", f, TOP, new Vector2(0, -706), new Vector2(420, 56), "ui/white", Color.FromBytes(0x2A, 0x20, 0x30).WithAlpha(0.85f)).RaycastTarget = false;

        var kFeeIcon = UiBuild.Image("FeeIcon", f, TOP, new Vector2(0, -706), new Vector2(44, 44), "icon_gold");
        kFeeIcon.RaycastTarget = false;
        var kFee = UiBuild.Label("Fee", f, TOP, new Vector2(60, -706), new Vector2(120, 44), "", 30, GOLD);
        ALobbyBuilder.LocalLabel("FeeLabel", f, TOP, new Vector2(-110, -706), new Vector2(180, 44), "ui_entry_fee", 26, PALE);

        var kCancel = UiBuild.Button("BtnCancelPvP", f, BOTTOM, new Vector2(0, 90), new Vector2(320, 100), "ui/button_gray", AResManager.GetLocalText("ui_cancel"), 38);

        var kView = new AUIMatchWatingView
        {
            m_kObjLeftSeats = kLeft, m_kObjRightSeats = kRight, m_kTextMyNickname = kMine,
            m_kObjEnemyNickname = kEnemyObj.GameObject, m_kTextEnemyNickname = kEnemy, m_kTextFileName = kTitle,
            m_kFigureHolder = kFigures.Transform, m_kObjMagnifyingGlass = kGlass.GameObject, m_kTxtSearching = kSearching, m_kBtnCancelPvP = kCancel, m_kTxtFee = kFee, m_kTxtRange = kRange,
        };
        // attached while active, so the controller wakes (and is found) before it is first shown
        var kScreen = AScreen<AUIMatchWatingView>.Attach<AUIMatchWating>(kDim.GameObject, kView);
        kDim.GameObject.SetActive(false);
        return kScreen;
    }
}
