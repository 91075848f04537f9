using Vantorel.Game;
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
        using var local = o.Server == null ? LocalServer.TryStart() : null;
        if (o.Server != null) AClientStart.ServerAddress = o.Server;
        else if (local != null) AClientStart.ServerAddress = $"127.0.0.1:{local.Port}";
        else AClientStart.ServerAddress = null;

        var engine = new Engine().MakeCurrent();
        var first = GameScenes.Register(engine, o);

        if (o.Headless)
        {
            using var host = new HeadlessHost(engine);
            Renderer.Install(engine, new NullGraphicsDevice(o.Width, o.Height));
            AudioSystem.Install(engine);
            first();
            host.RunFrames(o.Frames ?? 600);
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
