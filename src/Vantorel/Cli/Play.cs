using Vantorel.Platform;
using Vantorel.Platform.Hosting;

namespace Vantorel.Cli;

/// <summary>Starts the game in a window, or headless.</summary>
public static class Play
{
    public static int Run(Options o)
    {
        var engine = new Engine().MakeCurrent();
        if (o.Headless)
        {
            using var host = new HeadlessHost(engine);
            host.RunFrames(o.Frames ?? 600);
            return 0;
        }
        throw new UsageException("the window host is not built yet; use --headless");
    }
}
