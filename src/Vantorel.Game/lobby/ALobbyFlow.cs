using System.Collections;
using Vantorel.Platform;
using Vantorel.Platform.Tweening;

namespace Vantorel.Game;

/// <summary>
/// The moves between the lobby and the battle: a delayed battle load that a cancel can stop, and the way back to
/// the lobby that remembers whether the next stage opens at once. The scenes are registered on first use, so the
/// program, the tests and the bots all reach them the same way.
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
        var kApp = AppMain.I;
        if (kApp == null) return;
        kApp.m_bCancelBattle = false;
        if (fDelaySec > 0) kApp.StartCoroutine(LoadBattleLater(fDelaySec));
        else LoadBattleSecne();
    }

    private static IEnumerator LoadBattleLater(float fDelaySec)
    {
        yield return new WaitForSeconds(fDelaySec);
        LoadBattleSecne();
    }

    public static void LoadBattleSecne()
    {
        var kApp = AppMain.I;
        if (kApp == null || kApp.m_bCancelBattle) return;
        Tween.KillAll();
        EnsureScenes();
        GameScene.ms_bWithBot = ALobbyBot.I != null;
        Engine.Current.Scenes.LoadScene(GameScene.NAME);
    }

    public static void CancelBattle()
    {
        if (AppMain.I is { } kApp) kApp.m_bCancelBattle = true;
    }

    /// <summary>Back to the lobby through the root object's flow; false (and nothing but the cancel flag changed)
    /// when the lobby is up already.</summary>
    public static bool GotoLobbyScene(bool bLeftRoom, bool bGotoNextStage)
    {
        var kApp = AppMain.I;
        if (kApp == null) return false;
        if (AppMain.IsLobbyScene() || ALobbyUI.I != null)
        {
            kApp.m_bCancelBattle = true;
            return false;
        }
        Tween.KillAll();
        EnsureScenes();
        return kApp.GotoLobbyScene(bLeftRoom, bGotoNextStage);
    }
}
