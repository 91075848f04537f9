using System.Numerics;

namespace Vantorel.Platform.Graphics;

/// <summary>
/// Four corners in window pixels (origin top-left, y down) with their texture coordinates, in the order
/// top-left, bottom-left, bottom-right, top-right of the picture.
/// </summary>
public struct Quad
{
    public Vector2 P0, P1, P2, P3;
    public Vector2 Uv0, Uv1, Uv2, Uv3;
}

/// <summary>
/// What the renderer needs from a backend. Every position is in window pixels, origin top-left, y down.
/// Fonts are numbered; 0 is the default face, with a CJK face behind it for the code points it lacks.
/// </summary>
public interface IGraphicsDevice
{
    int WindowWidth { get; }
    int WindowHeight { get; }
    /// <summary>False for devices that never show pixels: texture data may then be passed empty.</summary>
    bool KeepsPixels { get; }

    Texture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba);
    void UpdateTexture(Texture texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba);
    void DestroyTexture(Texture texture);

    void Clear(Color color);
    /// <summary>A textured (or, with no texture, flat) quad; <paramref name="grey"/> draws it in grey scale.</summary>
    void DrawQuad(Texture? texture, in Quad quad, Color tint, bool grey);
    void FillRect(Rect rect, Color color);
    void FillRoundedRect(Rect rect, float radius, Color color);
    /// <summary>One line of text; <paramref name="topLeft"/> is the top of the line box.</summary>
    void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float size, Color color, int font = 0);
    /// <summary>Advance width of one line of text at the given pixel size.</summary>
    float MeasureText(ReadOnlySpan<char> text, float size, int font = 0);
    float LineHeight(float size, int font = 0);

    /// <summary>Restricts drawing to a window rectangle, intersected with the one already pushed.</summary>
    void PushClip(Rect rect);
    void PopClip();

    /// <summary>Writes the current window contents as PNG; answers false when the device has no pixels.</summary>
    bool SaveScreenshot(string path);
}
