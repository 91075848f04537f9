using Vantorel.Platform;
using Vantorel.Platform.Tweening;

namespace Vantorel.Game;

/// <summary>
/// The lobby's moves into a battle and back, through the root object's scene flow, with the lobby and battle
/// scenes registered on first use, so the program, the tests and the bots all reach them the same way.
/// </summary>
public static class ALobbyFlow
{
    public static void EnsureScenes()
    {
        var kScenes = Engine.Current.Scenes;
        if (kScenes.IndexOf(LobbyScene.NAME) < 0) kScenes.Register(LobbyScene.NAME, LobbyScene.Build);
        if (kScenes.IndexOf(GameScene.NAME) < 0) kScenes.Register(GameScene.NAME, GameScene.Build);
    }

    public static void GotoBattleScene(float fDelaySec)
    {
        EnsureScenes();
        AppMain.I?.GotoBattleScene(fDelaySec);
    }

    /// <summary>Back to the lobby; false (and nothing but the cancel flag changed) when the lobby is up already.</summary>
    public static bool GotoLobbyScene(bool bLeftRoom, bool bGotoNextStage)
    {
        var kApp = AppMain.I;
        if (kApp == null) return false;
        if (AppMain.IsLobbyScene() || ALobbyUI.I != null)
        {
            kApp.m_bCancelBattle = true;
            return false;
        }
        EnsureScenes();
        return kApp.GotoLobbyScene(bLeftRoom, bGotoNextStage);
    }
}
