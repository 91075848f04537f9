using Vantorel.Platform;
using Vantorel.Platform.Hosting;
using System.Globalization;

namespace Vantorel.Game;

// Going to the background and back. On the desktop the window minimised or losing the focus is the background.
public sealed partial class AppMain
{
    private void HookLifecycle()
    {
        var kLifecycle = AppLifecycle.Of(Engine.Current);
        kLifecycle.PauseChanged += OnApplicationPause;
        kLifecycle.CloseRequested = OnWindowClose;
    }

    private void UnhookLifecycle()
    {
        if (!Engine.HasCurrent) return;
        var kLifecycle = AppLifecycle.Of(Engine.Current);
        kLifecycle.PauseChanged -= OnApplicationPause;
        if (kLifecycle.CloseRequested == OnWindowClose) kLifecycle.CloseRequested = null;
    }

    /// <summary>The window's close button asks first, with the quit box; with no screen to ask on it just closes.</summary>
    private bool OnWindowClose()
    {
        if (ms_bAppQuit) return false;
        // the viewer's battle cannot answer a box (the pointer works the viewer): the player's data comes back and
        // the window closes
        if (AReplayViewer.Current is { } kViewer)
        {
            kViewer.Exit();
            return false;
        }
        if (isDuplicateMessageBox(eMessageBoxType.eMB_YES_NO, "RU_QUIT")) return GetScreenRoot() != null;
        return ShowMessageBox_QUIT() != null;
    }

    // the time scale a stage or practice battle had when the window went to the background
    private float? m_fBattleScaleBeforePause;

    public void OnApplicationPause(bool bPause)
    {
        if (bPause)
        {
            // an online battle keeps running in the background: the opponent's clock does, so ours and our relays must
            if (IsBattleMode() && ABattleManager.I != null) return;
            // a battle file being watched is no battle of the player's: its time scale is the record's, and the
            // viewer holds still by itself while the window is in the background
            if (AReplayWatch.Watching) return;
            ms_kPauseTime = LocalNow();
            ms_bPausedApp = true;
            if (ms_iShowAdRV > 0) ms_iShowAdRV++;
            // a battle against the computer waits for the player
            if (ABattleManager.I != null && (IsStageMode() || IsPraticeMode()) && m_fBattleScaleBeforePause == null)
            {
                m_fBattleScaleBeforePause = Time.TimeScale;
                Time.TimeScale = 0f;
            }
            return;
        }
        if (m_fBattleScaleBeforePause is { } fScale)
        {
            m_fBattleScaleBeforePause = null;
            Time.TimeScale = fScale;
        }
        if (!ms_bPausedApp) return;
        ms_bPausedApp = false;
        var fAwaySec = (LocalNow() - ms_kPauseTime).TotalSeconds;
        TODebug.Log(string.Format(CultureInfo.InvariantCulture, "OnApplicationPause: back after {0:0.#} s", fAwaySec));
        if (MustRestartAfterPause(fAwaySec)) RestartApp();
        ms_iShowAdRV = 0;
    }

    // Back without a connection, or after the longest sleep (unless a rewarded ad was showing), starts again. The
    // boot scene is connecting anyway, and a game with no server at all (a development battle) has nothing to lose.
    private bool MustRestartAfterPause(double fAwaySec)
    {
        var kNet = ANetManager.I;
        if (kNet == null || Engine.Current.Scenes.ActiveScene?.BuildIndex == SceneList.BOOT_INDEX) return false;
        if (!kNet.IsConnected()) return true;
        return ms_iShowAdRV == 0 && fAwaySec >= ms_iMaxSleepSec;
    }

    /// <summary>False while in the background; otherwise marks a rewarded ad as showing, so coming back from it
    /// does not restart the game for the time alone.</summary>
    public static bool StartAdRV()
    {
        if (ms_bPausedApp) return false;
        ms_iShowAdRV = 1;
        return true;
    }

    /// <summary>A ping echo while in the background: after the longest sleep the connection is closed (the return
    /// then starts the game again). The desktop window stays open: it is the player's to close.</summary>
    public static void CheckAppPauseTime()
    {
        if (!ms_bPausedApp) return;
        TODebug.Log("CheckAppPauseTime: " + ms_bPausedApp);
        if ((LocalNow() - ms_kPauseTime).TotalSeconds >= ms_iMaxSleepSec) ANetManager.I?.Disconnect(false);
    }
}
