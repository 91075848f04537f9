namespace Vantorel.Platform.Raylib;

/// <summary>How the window host runs.</summary>
public sealed class HostOptions
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public string Title { get; set; } = "Vantorel";
    /// <summary>The size is the player's wish, not a test's: the window shrinks to fit the monitor.</summary>
    public bool FitMonitor { get; set; } = true;
    /// <summary>Open where the last run left the window (size, position, full screen, monitor) and remember it at the end.</summary>
    public bool RememberWindow { get; set; }
    /// <summary>Open full screen whatever was remembered.</summary>
    public bool FullScreen { get; set; }
    /// <summary>The window's icon: straight RGBA, square.</summary>
    public (int Size, byte[] Rgba)? Icon { get; set; }
    /// <summary>Quit after this many frames (null: until the window closes).</summary>
    public int? Frames { get; set; }
    /// <summary>Write a PNG of the window after the last frame.</summary>
    public string? Screenshot { get; set; }
    /// <summary>Every character the game's texts use; fonts are loaded for these (plus ASCII) only.</summary>
    public string? FontCharacters { get; set; }
    /// <summary>Glyphs are rendered once at this size and scaled with filtering.</summary>
    public int FontPixelSize { get; set; } = 48;
    /// <summary>Called once the window (and its graphics and audio device context) exists, before the first frame.</summary>
    public Action? OnWindowOpened { get; set; }
    /// <summary>Called after each frame has been drawn.</summary>
    public Action<long>? OnFrameEnd { get; set; }
}
