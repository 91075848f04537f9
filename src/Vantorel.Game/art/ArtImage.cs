namespace Vantorel.Game.Art;

/// <summary>Fixed borders of a 9-slice sprite, in pixels from each edge.</summary>
public readonly record struct ArtBorder(int Left, int Top, int Right, int Bottom);

/// <summary>
/// One drawn sprite as plain data: straight (not premultiplied) RGBA8888, rows top to bottom.
/// The pivot is a fraction of the size measured from the left and from the bottom, as sprites place themselves.
/// </summary>
public sealed record ArtImage(string Name, int Width, int Height, byte[] Rgba)
{
    public float PivotX { get; init; } = 0.5f;
    public float PivotY { get; init; } = 0.5f;
    public ArtBorder? Border { get; init; }
    public float PixelsPerUnit { get; init; } = ArtCatalog.PIXELS_PER_UNIT;

    /// <summary>Alpha of the pixel at (x, y), y from the top.</summary>
    public byte AlphaAt(int x, int y) => Rgba[(y * Width + x) * 4 + 3];
}
