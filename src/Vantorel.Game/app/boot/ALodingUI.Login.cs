using System.Collections;
using Vantorel.Platform;
using System.Globalization;

namespace Vantorel.Game;

// Signing in (the desktop's sign-in stands for the game-services account, or the device's guest), connecting
// and the login request; the login reply takes the player to the lobby.
public sealed partial class ALodingUI
{
    /// <summary>Connection tries before the player is asked to retry or quit.</summary>
    public const int CONNECT_TRIES = 5;

    private Coroutine? m_kConnecting;

    public void OnClickMarketLogin()
    {
        Step = eBootStep.eSIGN_IN;
        var kSignIn = APlatformSignIn.Current;
        if (kSignIn.IsAuthenticated)
        {
            TODebug.Log("true == localUser.authenticated.");
            GPG_AuthenticateCallBack(true, "none");
            return;
        }
        AppMain.I?.GameMarket_DoLogin(GPG_AuthenticateCallBack);
    }

    private void GPG_AuthenticateCallBack(bool bSuccess, string stError)
    {
        TODebug.Log("GPG_AuthenticateCallBack..." + bSuccess);
        if (bSuccess)
        {
            AConfig.SetLoginType(1);
            var kSignIn = APlatformSignIn.Current;
            TODebug.Log("Google login success... " + kSignIn.DisplayName);
            Connect(kSignIn.UserId, kSignIn.DisplayName);
            return;
        }
        TODebug.Log("Google login failed..");
        SetButtonsEnabled(true);
        Step = eBootStep.eFAILED;
        AppMain.I?.ShowMessageBox_MARKET_ERROR(string.Format(CultureInfo.InvariantCulture, "Google play login failed.. \n{0}", stError));
    }

    public void OnClickGuestLogin()
    {
        AConfig.SetLoginType(0);
        Connect(Vantorel.Platform.Device.DeviceInfo.Current.UniqueId, string.Empty);
    }

    private void Connect(string stID, string stName)
    {
        var kUser = AUserData.HasInstance ? AUserData.I : null;
        if (kUser != null)
        {
            kUser.UserID = stID;
            kUser.NickName = stName;
        }
        if (m_kConnecting != null) StopCoroutine(m_kConnecting);
        m_kConnecting = StartCoroutine(ConnectSequence());
    }

    private IEnumerator ConnectSequence()
    {
        Step = eBootStep.eCONNECTING;
        SetBarText(AResManager.GetLocalText("ui_connecting"));
        var kNet = ANetManager.I ?? ANetManager.Create();
        for (var iTry = 1; !kNet.IsConnected(); iTry++)
        {
            kNet.ConnectToServer();
            if (kNet.IsConnected()) break;
            if (iTry >= CONNECT_TRIES)
            {
                ShowWaiting(false);
                Fail(() => AppMain.I?.ShowMessageBox_RETRY_OR_QUIT(() => Connect(AUserData.I.UserID, AUserData.I.NickName)));
                yield break;
            }
            // a server that is starting (or restarting) takes a moment: wait with the circle, then try again
            ShowWaiting(true);
            StartServerRecovery();
            yield return new WaitForSecondsRealtime(RETRY_WAIT_SEC);
        }
        ShowWaiting(false);
        // the open event sent the login; its reply moves on to the lobby
        Step = eBootStep.eLOGGING_IN;
        m_kConnecting = null;
    }
}
