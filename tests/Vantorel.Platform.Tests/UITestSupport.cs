/*
 * Lets UI tests run without a real window. The fixture builds a headless engine, installs a
 * renderer for a graphics device on it, and offers helpers that create elements and inject pointer
 * input in design coordinates. Tap and Drag step the host themselves, while Press and Release only
 * inject, so their caller has to step it. A test that needs to see the output passes in a
 * RecordingDevice, draws, and then reads the lists that device has filled.
 */
using System.Numerics;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.Hosting;
using Vantorel.Platform.Input;
using Vantorel.Platform.UI;

namespace Vantorel.Platform.Tests;

/// <summary>A headless engine with drawing and input attached, and helpers to build UI in design pixels.</summary>
internal sealed class UIFixture : IDisposable
{
    /// <summary>
    /// The window size only reaches the default device. A device passed in keeps its own size, so a
    /// RecordingDevice stays at 720 by 1280 whatever the arguments say. The host comes first
    /// because the renderer and the input system are both obtained through its engine.
    /// </summary>
    public UIFixture(int windowWidth = 540, int windowHeight = 960, IGraphicsDevice? device = null)
    {
        Host = new HeadlessHost();
        Device = device ?? new NullGraphicsDevice(windowWidth, windowHeight);
        Renderer = Renderer.Install(Host.Engine, Device);
        Input = Host.Engine.Require<InputSystem>();
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public IGraphicsDevice Device { get; }
    public Renderer Renderer { get; }
    public InputSystem Input { get; }
    public Display Display => Renderer.Display;

    public Canvas Canvas(string name = "Canvas", int order = 0)
    {
        var go = new GameObject(name);
        var c = go.AddComponent<Canvas>();
        c.SortingOrder = order;
        return c;
    }

    /// <summary>An element centred at <paramref name="pos"/> (offset from the parent's centre) with a size.</summary>
    public static RectTransform Element(string name, Component parent, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, parent.Transform);
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        return rt;
    }

    public static Image ImageAt(string name, Component parent, Vector2 pos, Vector2 size)
    {
        var rt = Element(name, parent, pos, size);
        return rt.GameObject.AddComponent<Image>();
    }

    /// <summary>Design point of the canvas centre offset by <paramref name="offset"/>.</summary>
    public Vector2 Design(Vector2 offset) => Display.DesignSize * 0.5f + offset;

    public void Press(Vector2 design, int finger = 0) => Input.InjectPointerDesign(finger, design, true);
    public void Release(Vector2 design, int finger = 0) => Input.InjectPointerDesign(finger, design, false);

    public void Tap(Vector2 design)
    {
        Input.InjectTap(design);
        Host.Step();
    }

    /// <summary>Presses, moves in <paramref name="steps"/> frames to the end point and (optionally) releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5, bool release = true)
    {
        // The press gets a frame of its own at the start point, before any movement. With 5 steps
        // and a release the whole drag takes 1 + 5 + 1 = 7 frames.
        Press(from);
        Host.Step();
        for (int i = 1; i <= steps; i++)
        {
            // A move is a further press of the same finger at a new point. Counting from 1 to
            // steps gives the fractions 0.2, 0.4 up to 1 for 5 steps, so the last move lands on
            // the end point; the cast avoids integer division.
            Press(Vector2.Lerp(from, to, i / (float)steps));
            Host.Step();
        }
        if (release)
        {
            Release(to);
            Host.Step();
        }
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Keeps every quad and text it is asked to draw, for checking geometry and order.</summary>
internal sealed class RecordingDevice : IGraphicsDevice
{
    public readonly List<(Texture? texture, Quad quad, Color tint, bool grey)> Quads = new();
    public readonly List<(string text, Vector2 pos, float size, Color color)> Texts = new();
    public readonly List<Rect> Clips = new();
    private int _next = 1;

    public int WindowWidth { get; set; } = 720;
    public int WindowHeight { get; set; } = 1280;
    public bool KeepsPixels => false;

    public Texture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba) => new(_next++, width, height);
    public void UpdateTexture(Texture texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba) { }
    public void DestroyTexture(Texture texture) { }

    /// <summary>
    /// Drops what was recorded earlier, so after a frame that begins with a clear the lists hold
    /// that frame alone.
    /// </summary>
    public void Clear(Color color)
    {
        Quads.Clear();
        Texts.Clear();
        Clips.Clear();
    }

    public void DrawQuad(Texture? texture, in Quad quad, Color tint, bool grey) => Quads.Add((texture, quad, tint, grey));
    public void FillRect(Rect rect, Color color) { }
    public void FillRoundedRect(Rect rect, float radius, Color color) { }
    /// <summary>
    /// The span cannot be kept in a list, so its characters are copied into a string.
    /// </summary>
    public void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float size, Color color, int font = 0) => Texts.Add((text.ToString(), topLeft, size, color));
    public float MeasureText(ReadOnlySpan<char> text, float size, int font = 0) => TextMetrics.Measure(text, size);
    public float LineHeight(float size, int font = 0) => size * TextMetrics.LineHeightFactor;
    public void PushClip(Rect rect) => Clips.Add(rect);
    public void PopClip() { }
    public bool SaveScreenshot(string path) => false;

    /// <summary>Area covered by a quad (two triangles P0-P1-P2 and P0-P2-P3).</summary>
    public static float Area(in Quad q) => Tri(q.P0, q.P1, q.P2) + Tri(q.P0, q.P2, q.P3);

    /// <summary>
    /// Half the absolute cross product of two edges, so the winding order does not matter. A 4 by 2
    /// rectangle gives 4 for each of its triangles, 8 in all.
    /// </summary>
    private static float Tri(Vector2 a, Vector2 b, Vector2 c) => MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
}

internal static class Images
{
    public static ImageData Solid(int w, int h) => new(w, h, new byte[w * h * 4]);
}
