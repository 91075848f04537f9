namespace Vantorel.Game;

// Where the network layer calls into the application shell and its screens. Each call is one line, so the
// scene-flow and screen code plugs in here as it lands; until then these do the least that keeps the link sound.
public sealed partial class ANetManager
{
    private static void netLog(string stText) => TODebug.Log(stText);

    private static void netWarning(string stText) => TODebug.LogWarning(stText);

    /// <summary>Raised with the error flag when the link is lost (on the socket's thread); the shell's
    /// OnServerDisconnect decides between a silent reconnect and the disconnect box.</summary>
    public static event Action<bool>? ServerDisconnected;

    /// <summary>Raised when the server refuses the login because the account is signed in elsewhere.</summary>
    public static event Action? DuplicatedLogin;

    private static void notifyServerDisconnect(bool bError)
    {
        AppMain.I?.OnServerDisconnect(bError);
        ServerDisconnected?.Invoke(bError);
    }

    private static void checkAppPauseTime() => AppMain.CheckAppPauseTime();

    private static void onRecvLoginReply() => AppMain.I?.OnRecvLoginReply();

    private static bool isLoadingScreenUp() => ALodingUI.I != null;

    private static void gotoLobbyScene() => AppMain.I?.GotoLobbyScene(false, false);

    private static bool isLobbyScreenUp() => ALobbyUI.I != null;

    private static void refreshLobbyAfterLogin() => ALobbyUI.I?.OnLogin();

    private static bool isBattleScreenUp() => ABattleUI.I != null;

    private static void showBanned(string stReason, long biUntilMs)
    {
        TODebug.LogWarning("Login refused: banned until " + biUntilMs);
        AppMain.I?.ShowMessageBox_BANNED(stReason, biUntilMs);
    }

    private static void showConfirmAndQuit(string stTextKey)
    {
        TODebug.LogWarning("Login refused: " + stTextKey);
        AppMain.I?.ShowMessageBox_CONFIRM_AND_QUIT(stTextKey);
        DuplicatedLogin?.Invoke();
    }
}
