/*
 * Starts a real stage battle without a window and gives tests short ways to its parts and its
 * clock. The constructor installs the renderer and audio on a new engine before it starts the
 * battle, then steps once; tests then advance time with Seconds or Until and must dispose the run.
 */
using Vantorel.Platform;
using Vantorel.Platform.Audio;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.Hosting;
using Vantorel.Platform.Input;

namespace Vantorel.Game.Tests;

/// <summary>A stage battle loaded as the game loads it (the real scene, no bot), on a headless engine of its own.</summary>
internal sealed class StageRun : IDisposable
{
    private readonly GameTestHost m_kEnv = new();
    private readonly HeadlessHost m_kHost;

    public StageRun(int iStage)
    {
        var kEngine = new Engine();
        m_kHost = new HeadlessHost(kEngine, GameTime.DefaultFixedDelta);
        Renderer.Install(kEngine, new NullGraphicsDevice(540, 960));
        AudioSystem.Install(kEngine);
        GameScene.StartStageBattle(iStage, false);
        m_kHost.Step();
    }

    public ABattleManager Manager => ABattleManager.I!;
    public AGemBoard Board => AGemBoard.I!;
    public ABattleHints Hints => GameObject.Find("Hints")!.GetComponent<ABattleHints>()!;
    public ABattleCountdown Countdown => GameObject.Find("Countdown")!.GetComponent<ABattleCountdown>()!;
    public InputSystem Input => Engine.Current.GetService<InputSystem>()!;

    /// <summary>
    /// Rounds to the nearest frame, whereas Until cuts its limit down to whole frames.
    /// </summary>
    public void Seconds(float f) => m_kHost.RunFrames((int)MathF.Round(f / GameTime.DefaultFixedDelta));

    public bool Until(Func<bool> fp, float fSeconds) => m_kHost.RunUntil(fp, (int)(fSeconds / GameTime.DefaultFixedDelta));

    public void Dispose()
    {
        // The host goes before the test environment that was set up ahead of it.
        m_kHost.Dispose();
        m_kEnv.Dispose();
    }
}
