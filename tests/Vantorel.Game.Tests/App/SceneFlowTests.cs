/*
 * Runs AppMain's scene changes against stub scenes whose loaders add their name to m_kLoaded, so a
 * test reads that list to learn what was loaded and how often. Time in the background is measured
 * with AppMain.LocalNow, which here returns m_kNow, while battle delays run on the host's
 * simulated seconds. The clock hook and several flags are static, so Dispose must put them back or
 * they would leak into later tests.
 */
using Vantorel.Game.Tests.Net;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.Hosting;

namespace Vantorel.Game.Tests;

/// <summary>The scene flow of the root object: the background and back, the window's close button, and the
/// battle load that can be cancelled, over a lobby-like screen on a headless engine.</summary>
public sealed class SceneFlowTests : IDisposable
{
    private readonly NetRig m_kRig = new();
    private readonly AppMain m_kApp;
    /// <summary>
    /// Tests move this by hand to fake time away. The lambda in the constructor reads the field at
    /// each call, so a change takes effect at once.
    /// </summary>
    private DateTime m_kNow = new(2026, 12, 24, 20, 0, 0);
    private readonly List<string> m_kLoaded = new();

    public SceneFlowTests()
    {
        AppMain.LocalNow = () => m_kNow;
        Renderer.Install(m_kRig.Host.Engine, new NullGraphicsDevice(720, 1280));
        var kScenes = m_kRig.Host.Engine.Scenes;
        kScenes.Register(SceneList.BOOT, _ => m_kLoaded.Add(SceneList.BOOT));
        kScenes.Register(SceneList.LOBBY, _ => { m_kLoaded.Add(SceneList.LOBBY); Screen(); });
        kScenes.Register(SceneList.GAME, _ => m_kLoaded.Add(SceneList.GAME));
        m_kApp = AppMain.Create();
        new GameObject("ObjectPool").AddComponent<AObjectPool>();
        Screen();
        m_kRig.Host.Step();
    }

    public void Dispose()
    {
        AppMain.LocalNow = static () => DateTime.Now;
        AppMain.ms_bAppQuit = false;
        AppMain.ms_bRestartApp = false;
        AppMain.ms_bPausedApp = false;
        AppMain.ms_iShowAdRV = 0;
        m_kRig.Dispose();
    }

    /// <summary>
    /// Gives message boxes a root to hang under; without one nothing would be shown. The stub lobby
    /// loader calls it too, so a loaded lobby can hold boxes as well.
    /// </summary>
    private static void Screen() =>
        AMessageRoot.Add(UiBuild.Canvas("Screen", 10).GameObject, AMessageRoot.eKind.eLOBBY);

    private AppLifecycle Lifecycle => AppLifecycle.Of(m_kRig.Host.Engine);

    public static TheoryData<string, double, bool, bool, bool> Returns => new()
    {
        // what, seconds away, connected, a rewarded ad was showing, restarts
        { "a short break", 5, true, false, false },
        { "just under the longest sleep", 599, true, false, false },
        { "the longest sleep", 600, true, false, true },
        { "a long ad", 900, true, true, false },
        { "a short break that lost the connection", 5, false, false, true },
    };

    [Theory]
    [MemberData(nameof(Returns))]
    public void Coming_back_from_the_background_restarts_by_time_away_and_connection(string stWhat, double fAwaySec,
        bool bConnected, bool bAd, bool bRestarts)
    {
        if (bConnected) m_kRig.Connect();
        Lifecycle.SetPaused(true);
        Assert.True(AppMain.ms_bPausedApp);
        // Set directly and after the pause, because StartAdRV refuses while the app is in the
        // background. The flag excuses the long absence and is cleared on return.
        if (bAd) AppMain.ms_iShowAdRV = 1;
        m_kNow = m_kNow.AddSeconds(fAwaySec);
        Lifecycle.SetPaused(false);

        Assert.False(AppMain.ms_bPausedApp);
        // A restart shows up as a load of the boot scene. The limit is inclusive: 600 seconds away
        // restarts, 599 does not.
        Assert.True(bRestarts == m_kLoaded.Contains(SceneList.BOOT), stWhat);
        Assert.Equal(0, AppMain.ms_iShowAdRV);
    }

    [Fact]
    public void A_rewarded_ad_cannot_start_in_the_background()
    {
        Lifecycle.SetPaused(true);
        Assert.False(AppMain.StartAdRV());
        Lifecycle.SetPaused(false);
        Assert.True(AppMain.StartAdRV());
    }

    [Fact]
    public void The_close_button_asks_first_and_closes_only_on_yes()
    {
        // True means the request was held back to ask the player; false, as at the end of this
        // test, lets the window close.
        Assert.True(Lifecycle.RequestClose());
        Assert.True(Lifecycle.RequestClose()); // a second click keeps the one box
        var kBox = Assert.Single(m_kApp.m_kMsgBoxStack);
        Assert.Equal("RU_QUIT", kBox.m_stTextKey);

        kBox.OnClickCancel();
        Assert.False(m_kRig.Host.Engine.Require<IHostInfo>().QuitRequested);
        Lifecycle.RequestClose();
        m_kApp.m_kMsgBoxStack[0].OnClickOk();
        Assert.True(m_kRig.Host.Engine.Require<IHostInfo>().QuitRequested);
        Assert.False(Lifecycle.RequestClose()); // after the yes the window just closes
    }

    [Fact]
    public void A_battle_load_cancelled_before_its_time_never_happens_and_a_new_one_replaces_a_waiting_one()
    {
        m_kApp.GotoBattleScene(3f);
        m_kRig.Host.RunSeconds(1f);
        m_kApp.CancelBattle();
        // One second has passed already, so three more go beyond the moment the cancelled load was
        // due.
        m_kRig.Host.RunSeconds(3f);
        Assert.DoesNotContain(SceneList.GAME, m_kLoaded);

        m_kApp.GotoBattleScene(3f);
        m_kApp.GotoBattleScene(1f);
        // Four seconds cover both delays. If the first request had survived, the game scene would
        // be in the list twice and Assert.Single would fail.
        m_kRig.Host.RunSeconds(4f);
        Assert.Single(m_kLoaded, SceneList.GAME);
    }

    [Fact]
    public void Going_to_the_lobby_from_the_lobby_changes_nothing_but_the_cancel_flag()
    {
        m_kRig.Host.Engine.Scenes.LoadScene(SceneList.LOBBY);
        m_kLoaded.Clear();
        // Cleared first, so that finding it true afterwards proves the call set it. The list is
        // emptied above for the same reason: the lobby's own load must not count.
        m_kApp.m_bCancelBattle = false;

        Assert.False(m_kApp.GotoLobbyScene(false, true));
        Assert.True(m_kApp.m_bCancelBattle);
        Assert.False(m_kApp.m_bGotoNextStage);
        // Gives a load that was merely put off the time to show itself.
        m_kRig.Host.RunFrames(10);
        Assert.Empty(m_kLoaded);
    }
}
