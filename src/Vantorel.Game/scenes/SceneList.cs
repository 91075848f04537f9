using Vantorel.Platform;

namespace Vantorel.Game;

/// <summary>The game's scenes in build order: the boot scene is index 0 (a restart loads it again), then the
/// lobby and the battle. Development scenes come after them.</summary>
public static class SceneList
{
    public const string BOOT = "BootScene";
    public const string LOBBY = "LobbyScene";
    public const string GAME = GameScene.NAME;
    public const int BOOT_INDEX = 0;

    /// <summary>Registers the three scenes; they must be the first registered so the boot scene is index 0.</summary>
    public static void Register(SceneManager kScenes)
    {
        if (kScenes.SceneCount != 0) throw new InvalidOperationException("the game's scenes come first: the boot scene is index 0");
        kScenes.Register(BOOT, BootScene.Build);
        kScenes.Register(LOBBY, LobbyScene.Build);
        kScenes.Register(GAME, GameScene.Build);
    }
}
