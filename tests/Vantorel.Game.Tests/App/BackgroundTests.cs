using Vantorel.Platform.Graphics;
using Vantorel.Platform.Hosting;

namespace Vantorel.Game.Tests;

/// <summary>The window minimised or out of focus: a battle against the computer waits for the player, an online
/// battle runs on, since the opponent's clock does.</summary>
public sealed class BackgroundTests : IDisposable
{
    private readonly GameTestHost m_kHost = new(bLoadTables: false);

    public BackgroundTests()
    {
        Renderer.Install(m_kHost.Host.Engine, new NullGraphicsDevice(720, 1280));
        SceneList.Register(m_kHost.Host.Engine.Scenes);
        GameScene.StartStageBattle(1, false);
        // past the ready count-down: the clock runs
        m_kHost.Host.RunSeconds(8f);
    }

    public void Dispose()
    {
        AppLifecycle.Of(m_kHost.Host.Engine).SetPaused(false);
        m_kHost.Dispose();
    }

    private float Remain => ABattleManager.Screen!.GetRemainPlaySec();

    [Theory]
    [InlineData(ePlayMode.eSTAGE_MODE, false)]
    [InlineData(ePlayMode.eBATTLE_MODE, true)]
    public void In_the_background_only_an_online_battle_keeps_its_clock_running(ePlayMode eMode, bool bRunsOn)
    {
        AppMain.I!.PlayingMode = eMode;
        var kLifecycle = AppLifecycle.Of(m_kHost.Host.Engine);
        var fBefore = Remain;
        kLifecycle.SetPaused(true);
        m_kHost.Host.RunSeconds(3f);
        Assert.Equal(bRunsOn, Remain < fBefore - 2.5f);

        // back in front, every battle runs
        kLifecycle.SetPaused(false);
        var fBack = Remain;
        m_kHost.Host.RunSeconds(2f);
        Assert.True(Remain < fBack - 1.5f);
    }
}
