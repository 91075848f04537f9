using Vantorel.Platform;

namespace Vantorel.Game;

/// <summary>
/// Brings up what every scene of the client stands on: the root object, the connection, and, when a server is
/// known, the sign-in and the login. Safe to call from any scene builder; what already exists is kept.
/// </summary>
public static class AClientStart
{
    /// <summary>"HOST:PORT" of the server to play against, or null to stay offline.</summary>
    public static string? ServerAddress { get; set; }

    /// <summary>The built-in server while it starts beside the game: the boot waits for it before its first request.</summary>
    public static Task? ServerStarting { get; set; }

    /// <summary>Set when the game plays on a built-in server another running copy of the program owns: starts one
    /// here on the same data, for when that copy has gone. Answers whether a server now runs here.</summary>
    public static Func<Task<bool>>? ServerRecovery { get; set; }

    /// <param name="bSignIn">Sign in and connect at once (a development scene opened directly); the boot scene's
    /// loading screen does that itself after the configuration.</param>
    public static void EnsureRunning(bool bSignIn = true)
    {
        var kApp = AppMain.I ?? AppMain.Create();
        if (ANetManager.I != null || ServerAddress == null) return;
        if (!ANetManager.SetServerOverride(ServerAddress)) return;
        var kNet = ANetManager.Create(kApp.GameObject);
        if (!bSignIn) return;
        APlatformSignIn.Current.Authenticate((bOk, stName) =>
        {
            var kUser = AUserData.I;
            if (bOk && kUser != null) kUser.UserID = APlatformSignIn.Current.UserId;
            kNet.ConnectToServer();
        });
    }

    /// <summary>A line for the screen: where the connection stands.</summary>
    public static string StatusLine()
    {
        var kNet = ANetManager.I;
        if (ServerAddress == null || kNet == null) return "Offline";
        if (!kNet.IsConnected()) return "Connecting to " + ServerAddress + "…";
        var kUser = AUserData.I;
        if (kUser == null || string.IsNullOrEmpty(kUser.NickName) || kNet.m_iRecvLoginReplyCount == 0) return "Signing in…";
        return "Signed in as " + kUser.NickName;
    }
}
