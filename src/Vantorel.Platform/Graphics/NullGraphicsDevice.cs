/*
 * Implements the graphics device without producing pixels: drawing calls only raise counters, and
 * textures are numbered handles with a size. Clear resets the quad, text and rectangle counts, so
 * after Renderer.Draw they describe that frame alone. The texture count and clip depth carry over
 * from frame to frame.
 */
using System.Numerics;

namespace Vantorel.Platform.Graphics;

/// <summary>
/// A device that draws nothing but keeps sizes: a window of a given size, textures as handles, text measured by
/// <see cref="TextMetrics"/>. It counts what was asked of it, which tests and benchmarks read.
/// </summary>
public sealed class NullGraphicsDevice : IGraphicsDevice
{
    /// <summary>
    /// Handles start at 1 and only go up; destroying a texture does not free its number.
    /// </summary>
    private int _nextTexture = 1;
    private int _clipDepth;

    public NullGraphicsDevice(int windowWidth = 540, int windowHeight = 960)
    {
        WindowWidth = windowWidth;
        WindowHeight = windowHeight;
    }

    /// <summary>
    /// Settable, so a test can change the window size; Renderer.Draw reads both dimensions at the
    /// start of each frame.
    /// </summary>
    public int WindowWidth { get; set; }
    public int WindowHeight { get; set; }
    public bool KeepsPixels => false;

    /// <summary>
    /// Creations minus destructions, which makes a texture that was not released show up as a
    /// surplus.
    /// </summary>
    public int TextureCount { get; private set; }
    public int QuadCount { get; private set; }
    public int TextCount { get; private set; }
    /// <summary>
    /// Counts plain and rounded rectangles together, including the background fills Renderer.Draw
    /// makes after Clear.
    /// </summary>
    public int RectCount { get; private set; }
    public int ClipDepth => _clipDepth;

    public void ResetCounters()
    {
        QuadCount = 0;
        TextCount = 0;
        RectCount = 0;
    }

    public Texture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        TextureCount++;
        return new Texture(_nextTexture++, width, height);
    }

    public void UpdateTexture(Texture texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba) { }
    public void DestroyTexture(Texture texture) => TextureCount--;

    public void Clear(Color color) => ResetCounters();
    public void DrawQuad(Texture? texture, in Quad quad, Color tint, bool grey) => QuadCount++;
    public void FillRect(Rect rect, Color color) => RectCount++;
    public void FillRoundedRect(Rect rect, float radius, Color color) => RectCount++;
    public void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float size, Color color, int font = 0) => TextCount++;
    /// <summary>
    /// The font number is ignored here and in LineHeight, so every face measures alike.
    /// </summary>
    public float MeasureText(ReadOnlySpan<char> text, float size, int font = 0) => TextMetrics.Measure(text, size);
    public float LineHeight(float size, int font = 0) => size * TextMetrics.LineHeightFactor;
    public void PushClip(Rect rect) => _clipDepth++;

    public void PopClip()
    {
        // A pop without a matching push leaves the depth at zero rather than negative.
        if (_clipDepth > 0) _clipDepth--;
    }

    public bool SaveScreenshot(string path) => false;
}
