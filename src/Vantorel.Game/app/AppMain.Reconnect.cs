using System.Collections;
using Vantorel.Platform;
using System.Globalization;

namespace Vantorel.Game;

// A lost connection: a silent reconnect while the lobby or a battle is up, else the disconnect box. The socket
// side only records the request; the main loop acts on it after the frame's updates.
public sealed partial class AppMain
{
    public const float RECONNECT_WAIT_SEC = 5f;
    private const float RECONNECT_POLL_SEC = 0.5f;
    // a built-in server started here takes a moment before it answers
    private const float RECOVERY_WAIT_SEC = 15f;

    /// <summary>The waiting overlay of the lobby screen, else of the battle screen, else none.</summary>
    public static AUIWaiting? GetWaitingUI() => AUIWaiting.I;

    /// <summary>May run on the socket's thread: only records what the main loop is to do.</summary>
    public void OnServerDisconnect(bool bError)
    {
        if (ms_bRestartApp || ms_bAppQuit || ms_bPausedApp) return;
        int iRequest;
        if (GetWaitingUI() != null)
        {
            iRequest = 1;
            TODebug.Log("OnServerDisconnect.. Try Reconnect");
        }
        else
        {
            iRequest = 2;
            TODebug.Log("OnServerDisconnect.. Show MB");
        }
        Interlocked.Exchange(ref m_iActionRequest, iRequest);
        TODebug.Log(string.Format(CultureInfo.InvariantCulture, "~~~~~~~~~~~~~~~~~~~~ AppMain.OnServerDisconnect = {0}", iRequest));
    }

    protected override void LateUpdate()
    {
        var iRequest = Interlocked.Exchange(ref m_iActionRequest, 0);
        if (iRequest <= 0) return;
        TODebug.Log(string.Format(CultureInfo.InvariantCulture, "~~~~~~~~~~~~~~~~~~~~ AppMain.m_iActionRequest = {0}", iRequest));
        if (iRequest == 2) ShowMessageBox_SERVER_DISCONNECT();
        else if (iRequest == 1) StartReconnect();
    }

    /// <summary>(Re)starts the reconnect wait: the circle for up to five seconds, then the disconnect box.</summary>
    public void StartReconnect()
    {
        if (m_kCoWaitngReconnect != null) StopCoroutine(m_kCoWaitngReconnect);
        m_kCoWaitngReconnect = StartCoroutine(CoWaitngReconnect());
    }

    private IEnumerator CoWaitngReconnect()
    {
        var kWaiting = GetWaitingUI();
        TODebug.Log("\t\t\t>>>>> Try... WaitngReconnect");
        var kNet = ANetManager.I;
        if (kNet == null || !kNet.ReconnectToServer())
        {
            TODebug.Log("\t\t\t<<<<< Already connected... WaitngReconnect");
            TODebug.Log("\t\t\t<<<<< Try... WaitngReconnect");
            m_kCoWaitngReconnect = null;
            yield break;
        }
        if (ABattleManager.I is { } kBattle && IsBattleMode()) kBattle.ChangeToAI();
        kWaiting?.SetTextKey("ui_connecting");
        kWaiting?.SetVisible(true);

        var fStart = Time.UnscaledNow;
        var fLimit = RECONNECT_WAIT_SEC;
        Task<bool>? kRecovery = null;
        while (!kNet.IsConnected() && Time.UnscaledNow - fStart < fLimit)
        {
            yield return new WaitForSecondsRealtime(RECONNECT_POLL_SEC);
            if (kNet.IsConnected()) break;
            // the built-in server this game used went with the program that ran it: run one here and go on
            if (kRecovery == null && AClientStart.ServerRecovery is { } fpRecover)
            {
                kRecovery = fpRecover();
                fLimit = RECOVERY_WAIT_SEC;
            }
            if (kRecovery is { IsCompletedSuccessfully: true, Result: true })
            {
                kRecovery = Task.FromResult(false);
                kNet.ConnectToServer();
            }
            else if (!kNet.IsConnected() && kRecovery == null) kNet.ConnectToServer();
        }

        if (!kNet.IsConnected())
        {
            kWaiting?.SetVisible(false);
            ShowMessageBox_SERVER_DISCONNECT();
        }
        else kWaiting?.SetVisible(false);
        TODebug.Log("\t\t\t<<<<< Try... WaitngReconnect");
        m_kCoWaitngReconnect = null;
    }
}
