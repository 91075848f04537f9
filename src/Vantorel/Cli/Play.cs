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
    /// <summary>Headless play keeps pace with the wall clock, as the window does: the server times battles and
    /// claims, and the network answers in real time. Ends after the frame budget or when the game quits.</summary>
    private static void RunPaced(HeadlessHost host, int frames)
    {
        var info = host.Engine.Require<IHostInfo>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int frame = 1; frame <= frames && !info.QuitRequested; frame++)
        {
            host.Step();
            var ahead = frame * (double)host.FrameDelta - clock.Elapsed.TotalSeconds;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
    }

    public static int Run(Options o)
    {
        // the console shows what needs the player's attention; everything goes to the log file
        Log.ConsoleLevel = o.Verbose ? LogType.Log : LogType.Warning;
        using var logFile = LogFile.Open();
        using var local = o.Server == null ? LocalServer.TryStart(o.LocalPort) : null;
        if (o.Server != null) AClientStart.ServerAddress = o.Server;
        else AClientStart.ServerAddress = $"127.0.0.1:{local?.Port ?? o.LocalPort}";
        // playing on another copy's built-in server: when that copy goes, this one runs the server itself
        AClientStart.ServerRecovery = local is { OwnsServer: false } ? local.TakeOverAsync : null;

        var engine = new Engine().MakeCurrent();
        var first = GameScenes.Register(engine, o);

        if (o.Headless)
        {
            using var host = new HeadlessHost(engine);
            Renderer.Install(engine, new NullGraphicsDevice(o.Width, o.Height));
            AudioSystem.Install(engine);
            first();
            RunPaced(host, o.Frames ?? 600);
            return 0;
        }

        var options = new HostOptions
        {
            Width = o.Width,
            Height = o.Height,
            Frames = o.Frames,
            Screenshot = o.Screenshot,
            FontCharacters = GameScenes.FontCharacters(),
            OnWindowOpened = () =>
            {
                RaylibAudio.Install(engine);
                first();
            },
        };
        int rc = RaylibHost.Run(engine, options);
        engine.Shutdown();
        return rc;
    }
}
