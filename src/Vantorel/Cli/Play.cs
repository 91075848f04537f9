using Vantorel.Game;
using Vantorel.Platform.Diagnostics;
using Vantorel.Platform;
using Vantorel.Platform.Audio;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.Hosting;
using Vantorel.Platform.Raylib;
using Vantorel.Platform.Raylib.Audio;

namespace Vantorel.Cli;

/// <summary>Starts the game in a window, or headless, with the scenes registered and the first one loaded.</summary>
public static class Play
{
    public static int Run(Options o)
    {
        if (o.Replay != null && o.Headless)
            return ReplayFile.PlayHeadless(o.Replay, Console.Out, Console.Error);
        if (o.SaveReplay != null)
        {
            if (o.BattleStage == null && o.PracticeGrade == null && !o.BotOnline)
                throw new UsageException("--save-replay goes with --battle stage:N or practice, or --bot online");
            ReplayFile.SaveOnFinish(o.SaveReplay, quit: o.Headless && !o.BotOnline);
        }
        // the console shows what needs the player's attention; everything goes to the log file
        Log.ConsoleLevel = o.Verbose ? LogType.Log : LogType.Warning;
        using var logFile = LogFile.Open();
        // the built-in server gets ready while the engine and the art come up; the boot waits for it before its first request
        var localStart = o.Server == null ? Task.Run(() => LocalServer.TryStart(o.LocalPort, o.Speed)) : Task.FromResult<LocalServer?>(null);
        try
        {
            AClientStart.ServerAddress = o.Server ?? $"127.0.0.1:{o.LocalPort}";
            AClientStart.ServerStarting = localStart;
            // playing on another copy's built-in server: when that copy goes, this one runs the server itself
            AClientStart.ServerRecovery = o.Server == null ? async () => await localStart is { } local && await local.TakeOverAsync() : null;
            // only the boot knows to wait; a scene opened directly finds the server up
            if (o.Scene != null || o.BattleStage != null || o.PracticeGrade != null)
                localStart.Wait();
            return RunGame(o);
        }
        finally
        {
            localStart.GetAwaiter().GetResult()?.Dispose();
        }
    }

    private static int RunGame(Options o)
    {
        var engine = new Engine().MakeCurrent();
        var first = GameScenes.Register(engine, o);
        AReplayViewer.Install(engine);
        if (o.BotOnline)
        {
            if (o.Record != null) ABattleRecord.Open(o.Record);
            var next = first;
            first = () =>
            {
                next();
                AOnlineBot.Start(o.Battles);
            };
        }

        if (o.Headless)
        {
            using var host = new HeadlessHost(engine);
            Renderer.Install(engine, new NullGraphicsDevice(o.Width, o.Height));
            AudioSystem.Install(engine);
            first();
            // headless play keeps pace with the wall clock as the window does; the online bot plays until it stops
            var headlessStats = o.Stats ? new FrameStats() : null;
            RunPaced(host, o, o.BotOnline ? o.Frames : o.Frames ?? 600, headlessStats);
            ABattleRecord.Close();
            if (headlessStats != null) Console.WriteLine(headlessStats.Report("headless frames (work per frame)"));
            return 0;
        }

        // the window's frame time is the wall time from one drawn frame to the next, waits for the frame rate included
        var stats = o.Stats ? new FrameStats() : null;
        var options = new HostOptions
        {
            Width = o.Width,
            Height = o.Height,
            // a scripted run (a screenshot, a test) opens as asked and leaves the player's window where it was
            FitMonitor = !o.SizeGiven,
            RememberWindow = !o.SizeGiven && o.Frames == null,
            FullScreen = o.FullScreen,
            Icon = (64, Vantorel.Game.Art.IconArt.AppIconImage(64).Rgba),
            Frames = o.Frames,
            Screenshot = o.Screenshot,
            FontCharacters = GameScenes.FontCharacters(),
            OnWindowOpened = () =>
            {
                RaylibAudio.Install(engine);
                first();
            },
            OnFrameEnd = stats == null ? null : _ => stats.FrameEnded(),
        };
        // a window that plays a battle keeps the screen awake; headless runs have no screen
        using var screenSaver = ADesktopScreenSaver.Shared = new ADesktopScreenSaver();
        int rc = RaylibHost.Run(engine, options);
        engine.Shutdown();
        ABattleRecord.Close();
        if (stats != null) Console.WriteLine(stats.Report("window frames"));
        return rc;
    }

    // Against a server the frames keep pace with the clock (times the speed): the other side, the network and the
    // server's timers run on real time, and a virtual clock racing ahead would play a different battle than theirs
    // (or use up its frames while the boot waits for the network). Ends after the frames, or when the game quits.
    private static void RunPaced(HeadlessHost host, Options o, int? frames, FrameStats? stats)
    {
        var hostInfo = host.Engine.GetService<IHostInfo>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double gameSeconds = 0;
        for (long frame = 0; frames is not int max || frame < max; frame++)
        {
            if (hostInfo?.QuitRequested ?? false) break;
            long before = System.Diagnostics.Stopwatch.GetTimestamp();
            host.Step();
            stats?.Add(System.Diagnostics.Stopwatch.GetElapsedTime(before).TotalMilliseconds);
            gameSeconds += host.FrameDelta;
            double ahead = gameSeconds / o.Speed - clock.Elapsed.TotalSeconds;
            if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
    }
}
