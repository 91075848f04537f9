/*
 * Plays the path from the demo screen into a running battle without a window or a server. Scenes
 * are built, the Play button is tapped through the input system, and five seconds of battle are
 * simulated. Errors and exceptions in the log are gathered along the way and must be absent at the
 * end.
 */
using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.Audio;
using Vantorel.Platform.Diagnostics;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.Input;
using Vantorel.Platform.UI;

namespace Vantorel.Game.Tests;

public sealed class DemoSceneTests
{
    [Fact]
    public void Tapping_battle_on_the_demo_starts_a_stage_battle_that_runs_cleanly()
    {
        using var kEnv = new GameTestHost();
        AResManager.UseTables(GameTables.LoadDefault());
        var kEngine = kEnv.Host.Engine;
        Renderer.Install(kEngine, new NullGraphicsDevice(540, 960));
        AudioSystem.Install(kEngine);
        // With no server address the demo reports Offline, as checked below.
        AClientStart.ServerAddress = null;
        var kFailures = new List<string>();
        void OnLog(string stText, string stStack, LogType eType)
        {
            if (eType is LogType.Exception or LogType.Error) kFailures.Add(stText);
        }
        // Listening starts before the scene is built, so errors raised while building it count
        // too. The event is static, hence the removal in the finally block.
        Log.MessageReceived += OnLog;
        try
        {
            kEngine.Scenes.Register(DemoScene.NAME, DemoScene.Build);
            kEngine.Scenes.LoadScene(DemoScene.NAME);
            kEnv.Host.RunFrames(10);
            Assert.Equal("Offline", GameObject.Find("Status")!.GetComponent<Text>()!.Value);

            var kButton = GameObject.Find("Play")!.GetComponent<RectTransform>()!;
            kEngine.Require<InputSystem>().InjectTap(kButton.DesignCenter());
            // The tap is only queued here; a few frames must pass for it to reach the button and
            // for the scene to change.
            kEnv.Host.RunFrames(5);

            Assert.Equal(GameScene.NAME, kEngine.Scenes.ActiveScene!.Name);
            Assert.False(kEngine.Scenes.ActiveScene.Name == DemoScene.NAME);
            kEnv.Host.RunSeconds(5);
            Assert.NotNull(ABattleManager.I);
            Assert.Empty(kFailures);
        }
        finally
        {
            Log.MessageReceived -= OnLog;
        }
    }
}
