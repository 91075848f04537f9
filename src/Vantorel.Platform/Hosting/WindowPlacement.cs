namespace Vantorel.Platform.Hosting;

/// <summary>A monitor's rectangle on the desktop (pixels, origin top-left of the whole desktop).</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height)
{
    public bool Contains(int x, int y) => x >= X && y >= Y && x < X + Width && y < Y + Height;
}

/// <summary>Where the window is: its windowed rectangle (kept while full screen), full screen, and its monitor.</summary>
public readonly record struct WindowState(int X, int Y, int Width, int Height, bool FullScreen, int Monitor);

/// <summary>
/// Where the window opens. The first window takes the game's portrait shape at most 90 % of the monitor's height
/// (a 960-pixel window on an 800-pixel screen would hide the bottom bar); a remembered one comes back where it was,
/// unless its monitor is gone or too little of it would show, in which case it is centred on a monitor that exists.
/// </summary>
public static class WindowPlacement
{
    /// <summary>Share of the monitor's height the first window may take.</summary>
    public const float MaxHeightShare = 0.9f;

    /// <summary>Pixels of the window's top strip that must be on a monitor for the player to grab it.</summary>
    public const int MinVisible = 64;

    /// <summary>The first window's size on a monitor: the wanted size, shrunk (keeping its shape) to fit.</summary>
    public static (int Width, int Height) FirstSize(MonitorArea monitor, int wantWidth, int wantHeight)
    {
        float scale = MathF.Min(1f, MathF.Min(monitor.Height * MaxHeightShare / wantHeight, monitor.Width * MaxHeightShare / wantWidth));
        return (Math.Max(1, (int)MathF.Round(wantWidth * scale)), Math.Max(1, (int)MathF.Round(wantHeight * scale)));
    }

    /// <summary>The state to open with, from the remembered one (null on a first run) and the monitors there are now.</summary>
    public static WindowState Restore(WindowState? saved, IReadOnlyList<MonitorArea> monitors, int wantWidth, int wantHeight)
    {
        if (monitors.Count == 0)
            return saved ?? new WindowState(0, 0, wantWidth, wantHeight, false, 0);
        int monitor = saved is { } s0 && s0.Monitor >= 0 && s0.Monitor < monitors.Count ? s0.Monitor : 0;
        var area = monitors[monitor];
        if (saved is not { } s || s.Width <= 0 || s.Height <= 0)
        {
            var (w, h) = FirstSize(area, wantWidth, wantHeight);
            return Centred(area, w, h, saved?.FullScreen ?? false, monitor);
        }
        // a window larger than its monitor (remembered from a bigger one) is shrunk to the first window's limit
        int width = s.Width, height = s.Height;
        if (width > area.Width || height > area.Height)
            (width, height) = FirstSize(area, width, height);
        if (!TopStripShows(s.X, s.Y, width, monitors))
            return Centred(area, width, height, s.FullScreen, monitor);
        return new WindowState(s.X, s.Y, width, height, s.FullScreen, MonitorAt(s.X + width / 2, s.Y, monitors, monitor));
    }

    private static WindowState Centred(MonitorArea area, int width, int height, bool fullScreen, int monitor) =>
        new(area.X + (area.Width - width) / 2, area.Y + (area.Height - height) / 2, width, height, fullScreen, monitor);

    // The title bar is where a window is moved from: enough of it on some monitor, and the player can reach it.
    private static bool TopStripShows(int x, int y, int width, IReadOnlyList<MonitorArea> monitors)
    {
        foreach (var m in monitors)
        {
            if (y < m.Y || y >= m.Y + m.Height) continue;
            int visible = Math.Min(x + width, m.X + m.Width) - Math.Max(x, m.X);
            if (visible >= Math.Min(MinVisible, width)) return true;
        }
        return false;
    }

    private static int MonitorAt(int x, int y, IReadOnlyList<MonitorArea> monitors, int fallback)
    {
        for (int i = 0; i < monitors.Count; i++)
            if (monitors[i].Contains(x, y)) return i;
        return fallback;
    }
}
