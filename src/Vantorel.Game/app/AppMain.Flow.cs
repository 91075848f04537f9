using Vantorel.Platform;
using Vantorel.Platform.Hosting;

namespace Vantorel.Game;

// Leaving the game and leaving a battle.
public sealed partial class AppMain
{
    /// <summary>Starts the game again from the boot scene; the root object, the player data and the connection
    /// manager carry on (the boot scene's new root object sees the first one and goes).</summary>
    public static void RestartApp()
    {
        ms_bRestartApp = true;
        ANetManager.I?.Disconnect(false);
        Engine.Current.Scenes.LoadScene(SceneList.BOOT_INDEX);
    }

    /// <summary>Nothing for 0; otherwise marks the quit, closes the connection and ends the program.</summary>
    public void quitGame(int iRespons)
    {
        if (iRespons == 0) return;
        ms_bAppQuit = true;
        ANetManager.I?.Disconnect(true);
        Engine.Current.GetService<IHostInfo>()?.Quit();
    }

    /// <summary>The answer of the give-up box (or −1 when the room never started): nothing for 0; otherwise the
    /// battle is abandoned and the player goes back to the lobby.</summary>
    public void giveupGame(int iRespons)
    {
        if (iRespons == 0) return;
        GiveUpSent?.Invoke(iRespons);
        GotoLobbyScene(IsBattleMode(), false);
    }

    /// <summary>Sends the give-up of the battle being played (the stage or room link sets it).</summary>
    public static Action<int>? GiveUpSent { get; set; }

    /// <summary>Back to the lobby unless it is already up; false when nothing was done.</summary>
    public bool GotoLobbyScene(bool bLeftRoom, bool bGotoNextStage)
    {
        m_bCancelBattle = true;
        if (IsLobbyScene()) return false;
        var kScenes = Engine.Current.Scenes;
        if (kScenes.IndexOf(SceneList.LOBBY) < 0) return false;
        m_bGotoNextStage = bGotoNextStage;
        ALodingUI.LodingScene(SceneList.LOBBY);
        return true;
    }

    /// <summary>The login reply arrived: the waiting overlay goes; the development server says so.</summary>
    public void OnRecvLoginReply()
    {
        AUIWaiting.I?.SetVisible(false);
        if (AConfig.IsDevServer()) ShowMessagePopup("DEV_SERVER", 0.3f);
    }
}
