using System.Numerics;

namespace Vantorel.Game;

// Everything the board asks of the battle around it. Each call is guarded: the board plays on its own when the
// battle manager, the screen, the gauges or the root object are absent.
public sealed partial class AGemBoard
{
    /// <summary>Overrides the play mode's mana rule when set (the board test scene plays by stage rules).</summary>
    public bool? m_bUseManaOverride;

    private bool IsUseManaPoint() => m_bUseManaOverride ?? AppMain.I?.IsUseManaPoint() ?? true;

    private static bool IsControlable() => ABattleManager.I?.IsControlable() ?? true;

    private static void ShowManaOnScreen(float fCur, float fMax, bool bTweening) =>
        (ABattleLinks.Screen as IGemBoardManaView)?.SetManaPoint(fCur, fMax, bTweening);

    private static void ShowDragGauge(bool bShow) => (ABattleLinks.Screen as IGemBoardManaView)?.ShowDragGauge(bShow);

    private void CreditGemScore(Vector3 kCenter, tagClear kClear) =>
        ABattleManager.I?.AddGemScore(ToBattleWorld(kCenter), m_iMyTeamNum, (int)kClear.m_eGemType, kClear.m_iGemCount, kClear.m_iCombo);

    /// <summary>
    /// A point of the board's screen canvas under the battle camera, where the flying balls and labels of the
    /// battlefield live; the point itself when the board is not on a screen canvas or there is no camera.
    /// </summary>
    public Vector3 ToBattleWorld(Vector3 kCanvasPoint)
    {
        var kCam = Vantorel.Platform.Graphics.Camera.Main;
        var kCanvas = Vantorel.Platform.UI.Canvas.FindRoot(this);
        if (kCam == null || kCanvas == null || kCanvas.RenderMode == Vantorel.Platform.UI.CanvasRenderMode.WorldSpace) return kCanvasPoint;
        var kWorld = kCam.ScreenToWorld(WorldToDesign(new Vector2(kCanvasPoint.X, kCanvasPoint.Y)));
        return new Vector3(kWorld, kCanvasPoint.Z);
    }

    private static void ReportDoneCombo(int iComboCount) => (ABattleLinks.Pratice as IGemBoardComboView)?.DoneCombo(iComboCount);

    /// <summary>The battle's clock and both castles' health rates; false with no battle screen to ask.</summary>
    private static bool TryGetBattleState(out float fPlayTimeSec, out float fMyHPRate, out float fEnemyHPRate)
    {
        var kScreen = ABattleManager.Screen;
        if (kScreen == null)
        {
            fPlayTimeSec = fMyHPRate = fEnemyHPRate = 0;
            return false;
        }
        fPlayTimeSec = kScreen.GetRemainPlaySec();
        fMyHPRate = kScreen.GetHPRate(0);
        fEnemyHPRate = kScreen.GetHPRate(1);
        return true;
    }

    private static int GetMostManyColor(int iExceptColor) =>
        AUIGauges.I?.GetMostManyColor(iExceptColor) ?? ABattleRandom.Range(0, (int)eGemTypes.MAX_GEM_TYPES);
}
