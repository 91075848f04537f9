using Vantorel.Platform;
using Vantorel.Platform.Hosting;
using Vantorel.Platform.Tweening;

namespace Vantorel.Game;

// Leaving the game and leaving a battle.
public sealed partial class AppMain
{
    /// <summary>The stage's enemy line-up, kept in the settings for the stage waiting screen.</summary>
    public void BuildStageEnemy(bool bForce, int iStartRandom) => ABattleStage.BuildStageEnemy(bForce, iStartRandom);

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
        // the stage or room link tells the server (a room battle also leaves its room there)
        GiveUpSent?.Invoke(iRespons);
        GotoLobbyScene(false, false);
    }

    /// <summary>Loads the battle after <paramref name="fDelaySec"/> seconds (at once for 0), unless cancelled meanwhile.</summary>
    public void GotoBattleScene(float fDelaySec)
    {
        m_bCancelBattle = false;
        // one load at a time: a newer call replaces a load still waiting
        m_kBattleLoad?.Cancel();
        m_kBattleLoad = null;
        if (fDelaySec > 0) m_kBattleLoad = Invoke(LoadBattleSecne, fDelaySec);
        else LoadBattleSecne();
    }

    private DelayedCall? m_kBattleLoad;

    public void LoadBattleSecne()
    {
        if (m_bCancelBattle) return;
        Tween.KillAll();
        Engine.Current.Scenes.LoadScene(SceneList.GAME);
        // the room's first ready; the battle repeats it until the room starts (battle mode only)
        if (IsBattleMode()) ANetManager.I?.Send_cli_ROOM_COMMAND_GAME_READY(0);
    }

    /// <summary>A battle load that <see cref="GotoBattleScene"/> scheduled will not happen.</summary>
    public void CancelBattle() => m_bCancelBattle = true;

    /// <summary>Sends the give-up of the battle being played (the stage or room link sets it).</summary>
    public static Action<int>? GiveUpSent { get; set; }

    /// <summary>Back to the lobby unless it is already up; false when nothing was done.</summary>
    public bool GotoLobbyScene(bool bLeftRoom, bool bGotoNextStage)
    {
        m_bCancelBattle = true;
        if (IsLobbyScene() || ALobbyUI.I != null) return false;
        if (Engine.Current.Scenes.IndexOf(SceneList.LOBBY) < 0) return false;
        if (bLeftRoom) ANetManager.I?.Send_cli_ROOM_COMMAND_LEFT();
        Tween.KillAll();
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
