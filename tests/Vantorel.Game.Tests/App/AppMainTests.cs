/*
 * Checks the application's root object: what its start sets up, how it outlives scene loads, and
 * how it handles sound, colours, server time, error reports and play modes. Most tests go through
 * Boot, which creates the object and runs one frame, then look at AppMain.I or the returned
 * instance. LocalNow, ErrorReporter and ms_bRestartApp are static hooks that a test sets itself,
 * before the step that should use them.
 */
using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.Diagnostics;

namespace Vantorel.Game.Tests;

public sealed class AppMainTests : IDisposable
{
    /// <summary>
    /// The host loads no tables, so those found after Boot are there because AppMain's start loaded
    /// them.
    /// </summary>
    private readonly GameTestHost m_kHost = new(bLoadTables: false);

    public void Dispose() => m_kHost.Dispose();

    /// <summary>
    /// Create alone is not enough: the frame stepped here lets the start work run before a test
    /// looks at its results.
    /// </summary>
    private AppMain Boot()
    {
        var kApp = AppMain.Create();
        m_kHost.Host.Step();
        return kApp;
    }

    [Fact]
    public void TheRootObjectStartsThePlayerDataAndTheTables()
    {
        var kApp = Boot();
        Assert.Same(kApp, AppMain.I);
        Assert.Same(AUserData.I, kApp.m_kUserData);
        Assert.Equal("normal_100", kApp.PlayingGrade);
        Assert.Equal(ePlayMode.eNONE, kApp.PlayingMode);
        Assert.Equal(60, m_kHost.Host.Engine.Time.TargetFrameRate);
        // the repository's tables are loaded before anything else runs
        Assert.True(AResManager.GetTableRowCount(eTables.eUNIT) > 0);
        Assert.True(AResManager.GetTableRowCount(eTables.eSTRING) > 0);
        Assert.NotNull(AResManager.GetUnitData("knight"));
        Assert.Equal(6, kApp.m_kSoundSources.Length);
        Assert.NotNull(kApp.m_kAudioClipButton);
        Assert.All(kApp.m_kAudioClipMatching.Take(8), Assert.NotNull);
    }

    /// <summary>
    /// Loading the boot scene again calls AppMain.Create a second time. The newcomer must give way
    /// to the first instance, since the player data hangs on it; the nickname serves as a marker
    /// that the data was kept and not rebuilt. The restart flag is set before that load and must be
    /// cleared by it.
    /// </summary>
    [Fact]
    public void ItSurvivesSceneLoadsAndASecondOneDestroysItself()
    {
        var kScenes = m_kHost.Host.Engine.Scenes;
        var iBoot = kScenes.Register("Boot", static _ => AppMain.Create());
        kScenes.Register("LobbyScene", static _ => new GameObject("lobby"));
        kScenes.LoadScene(iBoot);
        m_kHost.Host.Step();
        var kFirst = AppMain.I!;
        var kUser = AUserData.I;
        kUser.NickName = "kept";

        kScenes.LoadScene("LobbyScene");
        m_kHost.Host.Step();
        Assert.Same(kFirst, AppMain.I);
        Assert.True(AppMain.IsLobbyScene());

        AppMain.ms_bRestartApp = true;
        kScenes.LoadScene(iBoot);
        m_kHost.Host.Step();
        Assert.Same(kFirst, AppMain.I);
        Assert.False(kFirst.IsDestroyed);
        Assert.Same(kUser, AUserData.I);
        Assert.Equal("kept", AUserData.I.NickName);
        Assert.False(AppMain.ms_bRestartApp);
        // Being the same instance is not enough: a leftover second root would still run its own
        // frames.
        Assert.Single(m_kHost.Host.Engine.Roots, r => r.GetComponent<AppMain>() != null);
    }

    /// <summary>
    /// The second argument is the first source to try. Three calls starting at 3 fill sources 3, 4
    /// and 5; the fourth finds none free and is dropped, without falling back to sources 0 to 2.
    /// That keeps the low sources available for sounds such as the button's, which then plays on
    /// source 0.
    /// </summary>
    [Fact]
    public void SoundsDropWhenEverySourceFromTheStartIsBusy()
    {
        var kApp = Boot();
        var kClip = AResManager.LoadAudioClip("levelup_buff");
        for (var i = 0; i < 3; i++) kApp.PlaySound(kClip, 3);
        Assert.All(kApp.m_kSoundSources.Skip(3), s => Assert.True(s.IsPlaying));

        kApp.PlaySound(kClip, 3);
        Assert.All(kApp.m_kSoundSources.Take(3), s => Assert.False(s.IsPlaying));

        kApp.ButtonSound();
        Assert.Same(kApp.m_kAudioClipButton, kApp.m_kSoundSources[0].Clip);
    }

    [Fact]
    public void MatchingSoundsCycleThroughEightClips()
    {
        var kApp = Boot();
        // Nine is past the eight clips, so the number wraps round (9 modulo 8 is 1) instead of
        // running off the end.
        kApp.MatchingSound(9);
        Assert.Equal("Collect Item2", kApp.m_kSoundSources[0].Clip!.Name);
    }

    [Fact]
    public void TheSoundSwitchSilencesEffects()
    {
        var kApp = Boot();
        // The switch is thrown after Boot, so its value at start must not be the one that decides.
        AConfig.SetSoundOnOff(false);
        kApp.ButtonSound();
        Assert.All(kApp.m_kSoundSources, s => Assert.False(s.IsPlaying));
    }

    [Fact]
    public void MusicFollowsItsSwitch()
    {
        var kApp = Boot();
        kApp.PlayLobbyMusic();
        Assert.True(kApp.m_kMusicSource!.IsPlaying);
        Assert.Equal("BGM_Lobby_01", kApp.m_kMusicSource.Clip!.Name);
        kApp.PlayBattleMusic();
        // Only the prefix is compared, which leaves the battle track's number open.
        Assert.StartsWith("BGM_Battle_0", kApp.m_kMusicSource.Clip!.Name);
        Assert.Equal(0.7f, kApp.m_kMusicSource.Volume);
        AConfig.SetMusicOnOff(false);
        // Asking for lobby music with the switch off must also leave the battle track silent, not
        // just refuse to start a new one.
        kApp.PlayLobbyMusic();
        Assert.False(kApp.m_kMusicSource.IsPlaying);
    }

    /// <summary>
    /// GetTribeColor takes the enum or the tribe's name. Ranks count from 1 while the array counts
    /// from 0, so rank 1 reads entry 0; its stored alpha of 0.4 comes back as 1.
    /// </summary>
    [Fact]
    public void TribesShareFiveColoursAndRanksStartWithTheFirst()
    {
        var kApp = Boot();
        Assert.Equal(kApp.GetTribeColor(eUnitTribe.human), kApp.GetTribeColor(eUnitTribe.elf));
        Assert.Equal(kApp.GetTribeColor(eUnitTribe.goblin), kApp.GetTribeColor("orc"));
        Assert.NotEqual(kApp.GetTribeColor(eUnitTribe.human), kApp.GetTribeColor(eUnitTribe.gnome));
        kApp.m_kRankColors[0] = new Platform.Graphics.Color(0.1f, 0.2f, 0.3f, 0.4f);
        Assert.Equal(new Platform.Graphics.Color(0.1f, 0.2f, 0.3f, 1f), kApp.GetRankColor(1));
        Assert.Equal(1f, kApp.GetTribeColor(eUnitTribe.undead).A);
    }

    /// <summary>
    /// SetServerTime takes milliseconds since 1970 and drops the remainder, so the extra 999 does
    /// not add a second. What must last is the distance to the device clock: after 17 more minutes
    /// the server time is still 3600 seconds ahead.
    /// </summary>
    [Fact]
    public void TheServerClockKeepsItsOffsetAsTheDeviceClockMoves()
    {
        var kNow = new DateTime(2026, 6, 1, 8, 0, 0);
        AppMain.LocalNow = () => kNow;
        var lLocal = (kNow.Ticks - AppMain.ms_kTime1970.Ticks) / TimeSpan.TicksPerSecond;
        AppMain.SetServerTime((lLocal + 3600) * 1000 + 999);
        Assert.Equal(lLocal + 3600, AppMain.ms_lStartServerSec);
        Assert.Equal(3600, AppMain.GetCurrentServerSec() - lLocal);

        kNow = kNow.AddMinutes(17);
        var lLater = (kNow.Ticks - AppMain.ms_kTime1970.Ticks) / TimeSpan.TicksPerSecond;
        Assert.Equal(3600, AppMain.GetCurrentServerSec() - lLater);
        // Client seconds count from DateTime's own zero and not from 1970, so they can't be
        // compared directly with server seconds.
        Assert.Equal(kNow.Ticks / TimeSpan.TicksPerSecond, AppMain.GetCurrentClientSec());

        // The reset time is an absolute moment in server seconds; the remainder is measured
        // against the server clock.
        AppMain.WEEKLY_RANK_RESET_TIME_SEC = AppMain.GetCurrentServerSec() + 500;
        Assert.Equal(500, AppMain.GetRemainWeeklyRankResetSec());
    }

    /// <summary>
    /// Texts already reported are remembered for good, not just compared with the last one: "broken
    /// A" stays silent even after another report came between. An exception's text is its type name
    /// and message.
    /// </summary>
    [Fact]
    public void ErrorsAreReportedOncePerTextAndWarningsNever()
    {
        var kSent = new List<(string, LogType)>();
        AppMain.ErrorReporter = (stText, _, eType) => kSent.Add((stText, eType));
        Boot();
        Log.Error("broken A");
        Log.Error("broken A");
        Log.Warning("just a warning");
        Log.Info("hello");
        Log.Assert(false, "assert B");
        Log.Error("broken A");
        Log.Exception(new InvalidOperationException("boom"));
        Assert.Equal(
            [("broken A", LogType.Error), ("assert B", LogType.Assert), ("InvalidOperationException: boom", LogType.Exception)],
            kSent);
    }

    /// <summary>
    /// Each nested error has a new text, so the once-per-text rule would not stop it. Without a
    /// separate guard against re-entry the reporter would call itself without end.
    /// </summary>
    [Fact]
    public void AReportThatLogsAnErrorDoesNotReportItself()
    {
        var iCalls = 0;
        AppMain.ErrorReporter = (_, _, _) =>
        {
            iCalls++;
            Log.Error("report failed " + iCalls);
        };
        Boot();
        Log.Error("first");
        Assert.Equal(1, iCalls);
    }

    [Fact]
    public void TheLogViewerShowsOnTheDevelopmentServerOnly()
    {
        var kLive = Boot();
        Assert.Null(kLive.LogViewer);
        // The first application is shut down before a second host and root object are made.
        m_kHost.Host.Engine.Shutdown();

        using var kDev = new GameTestHost(bLoadTables: false);
        // The server choice must be stored before Create and the first frame, because the viewer
        // is expected as soon as that frame has run.
        AConfig.SetServerIP(1);
        var kApp = AppMain.Create();
        kDev.Host.Step();
        Assert.NotNull(kApp.LogViewer);
        Log.Warning("viewer line");
        // A logged line is looked for in the shown text only after another frame.
        kDev.Host.Step();
        Assert.Contains("[Warning] viewer line", kApp.LogViewer!.ShownText);
        Assert.True(kApp.LogViewer.Lines.Count <= ALogViewer.MAX_LINES);
    }

    /// <summary>
    /// Practice mode uses no mana points and stage mode does; stage mode does not count as a battle
    /// mode.
    /// </summary>
    [Fact]
    public void ModesAndVersion()
    {
        var kApp = Boot();
        kApp.PlayingMode = ePlayMode.ePRATICE_MODE;
        Assert.True(kApp.IsPraticeMode());
        Assert.False(kApp.IsUseManaPoint());
        kApp.PlayingMode = ePlayMode.eSTAGE_MODE;
        Assert.True(kApp.IsStageMode() && kApp.IsUseManaPoint() && !kApp.IsBattleMode());
        Assert.Equal(1.0f, AppMain.GetAppVersion());
    }
}
