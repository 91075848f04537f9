namespace Vantorel.Game;

// The game-services sign-in; on the desktop the platform's own sign-in stands for it.
public sealed partial class AppMain
{
    public void GameMarket_Init() => TODebug.Log("GameMarket_Init()....");

    /// <summary>Signs the local user in once per run; an answer comes only for the first request.</summary>
    public void GameMarket_DoLogin(Action<bool, string> fpCallback)
    {
        if (m_bWatingForAuth)
        {
            TODebug.Log("DoLogin... Wating for ...");
            return;
        }
        var kSignIn = APlatformSignIn.Current;
        if (kSignIn.IsAuthenticated)
        {
            TODebug.Log("GameMarket DoLogin... Failed..");
            return;
        }
        TODebug.Log("GameMarket DoLogin... Authenticating.....");
        m_bWatingForAuth = true;
        kSignIn.Authenticate((bSuccess, stError) =>
        {
            TODebug.Log("GameMarket DoLogin... Authenticate Callback.." + stError);
            fpCallback(bSuccess, stError);
        });
    }

    public void GameMarket_LogOut() => APlatformSignIn.Current.SignOut();
}
