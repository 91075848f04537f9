using System.Numerics;

namespace Vantorel.Platform.Graphics;

/// <summary>
/// The portrait design space (720 × 1280, origin bottom-left, y up) letterboxed into the window: the largest
/// centred rectangle of the design's aspect that fits. "Screen" positions in game code are design positions.
/// </summary>
public sealed class Display
{
    public const float DefaultDesignWidth = 720, DefaultDesignHeight = 1280;

    public Display(float designWidth = DefaultDesignWidth, float designHeight = DefaultDesignHeight, int windowWidth = 540, int windowHeight = 960)
    {
        DesignWidth = designWidth;
        DesignHeight = designHeight;
        Resize(windowWidth, windowHeight);
    }

    public float DesignWidth { get; }
    public float DesignHeight { get; }
    public Vector2 DesignSize => new(DesignWidth, DesignHeight);
    public float DesignAspect => DesignWidth / DesignHeight;
    public int WindowWidth { get; private set; }
    public int WindowHeight { get; private set; }
    /// <summary>Window pixels per design pixel.</summary>
    public float Scale { get; private set; }
    /// <summary>The letterboxed design area in window pixels (top-left origin).</summary>
    public Rect Viewport { get; private set; }
    /// <summary>Maps design positions to window pixels.</summary>
    public Matrix3x2 DesignToWindow { get; private set; }

    public void Resize(int windowWidth, int windowHeight)
    {
        WindowWidth = Math.Max(1, windowWidth);
        WindowHeight = Math.Max(1, windowHeight);
        Scale = MathF.Min(WindowWidth / DesignWidth, WindowHeight / DesignHeight);
        float w = DesignWidth * Scale, h = DesignHeight * Scale;
        Viewport = new Rect((WindowWidth - w) * 0.5f, (WindowHeight - h) * 0.5f, w, h);
        DesignToWindow = new Matrix3x2(Scale, 0, 0, -Scale, Viewport.X, Viewport.Y + h);
    }

    public Vector2 WindowToDesign(Vector2 window) =>
        new((window.X - Viewport.X) / Scale, DesignHeight - (window.Y - Viewport.Y) / Scale);

    public Vector2 ToWindow(Vector2 design) => Vector2.Transform(design, DesignToWindow);

    /// <summary>True when a window position falls inside the letterboxed area rather than on a bar.</summary>
    public bool InViewport(Vector2 window) => Viewport.Contains(window);

    /// <summary>The display of the current engine, or a default one when none was installed.</summary>
    public static Display Current => (Engine.HasCurrent ? Engine.Current.GetService<Display>() : null) ?? Fallback;
    private static readonly Display Fallback = new();
}
