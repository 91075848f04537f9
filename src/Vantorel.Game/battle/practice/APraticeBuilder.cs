using System.Numerics;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>
/// The practice panel in design pixels: a strip under the players' bars with the round, the goal and the progress;
/// the mission line across the field; and a dimmed backdrop over everything that waits for a tap between missions.
/// Also the battle screen's leave button, which every mode but online battles shows.
/// </summary>
public static class APraticeBuilder
{
    public const int SORTING_ORDER = 40;
    public const float STRIP_Y = 1150f;

    private static readonly Vector2 C = new(0.5f, 0.5f);
    private static Vector2 At(float x, float y) => new(x - 360, y - 640);

    private static readonly Color ms_kGold = Color.FromBytes(0xFF, 0xD8, 0x50);
    private static readonly Color ms_kPaper = Color.FromBytes(0xFF, 0xF6, 0xE0);

    public static AUIPratice Build()
    {
        var kCanvas = UiBuild.Canvas("PraticePanel", SORTING_ORDER);
        var kRoot = kCanvas.Transform;

        var kStrip = UiBuild.Image("Strip", kRoot, C, At(360, STRIP_Y), new Vector2(560, 64), "ui/panel");
        kStrip.RaycastTarget = false;
        var kRound = UiBuild.Label("Round", kStrip.Transform, C, new Vector2(-196, 0), new Vector2(150, 44), string.Empty, 22, ms_kGold);
        var kTarget = UiBuild.Label("Target", kStrip.Transform, C, new Vector2(20, 0), new Vector2(270, 44), "", 26, ms_kPaper);
        var kCountBack = UiBuild.Image("CountBack", kStrip.Transform, C, new Vector2(222, 0), new Vector2(96, 44), "ui/toast",
            new Color(0.06f, 0.08f, 0.14f, 0.9f));
        kCountBack.RaycastTarget = false;
        var kCount = UiBuild.Label("Count", kCountBack.Transform, C, Vector2.Zero, new Vector2(96, 44), "0/0", 28, Color.White);

        // the backdrop before the mission line: the line stays readable over the dimmed field
        var kBack = UiBuild.Image("Backdrop", kRoot, C, Vector2.Zero, Vector2.Zero, "ui/dim", new Color(0, 0, 0, 0.55f));
        kBack.RectTransform.Stretch();
        // tall enough for the run's summary under the last mission's line
        var kMissionBack = UiBuild.Image("MissionBack", kRoot, C, At(360, 930), new Vector2(660, 200), "ui/toast",
            new Color(0.05f, 0.06f, 0.12f, 0.82f));
        kMissionBack.RaycastTarget = false;
        var kMission = UiBuild.Label("Mission", kMissionBack.Transform, C, Vector2.Zero, new Vector2(620, 186), "", 32, ms_kPaper);
        kMission.Wrap = true;

        var kPanel = kCanvas.GameObject.AddComponent<AUIPratice>();
        kPanel.m_kTxtRound = kRound;
        kPanel.m_kTxtTarget = kTarget;
        kPanel.m_kTxtCount = kCount;
        kPanel.m_kTxtMission = kMission;
        kPanel.m_kImgBack = kBack;
        kBack.GameObject.AddComponent<Button>().OnClick.AddListener(static () => AUIPratice.I?.OnTouchBackImage());
        kBack.GameObject.SetActive(false);
        kPanel.m_kObjMissionPlate = kMissionBack.GameObject;
        return kPanel;
    }

    /// <summary>The leave button at the top right of the field; asks whether to give up.</summary>
    public static GameObject BuildLeaveButton(ABattleUI kScreen)
    {
        var kImg = UiBuild.Image("LeavePratice", kScreen.Transform, C, At(684, STRIP_Y), new Vector2(60, 60), "ui/button_close");
        kImg.GameObject.AddComponent<Button>().OnClick.AddListener(static () => ABattleUI.I?.OnClickClosePraticeMode());
        kScreen.m_kBtnClosePratice = kImg.GameObject;
        return kImg.GameObject;
    }
}
