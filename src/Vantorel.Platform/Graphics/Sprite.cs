using System.Numerics;

namespace Vantorel.Platform.Graphics;

/// <summary>
/// A named picture inside an atlas page. Size is in pixels; world sprites divide by <see cref="PixelsPerUnit"/>.
/// <see cref="Border"/> (left, bottom, right, top pixels) marks the fixed edges of a nine-sliced image.
/// </summary>
public sealed class Sprite
{
    internal Sprite(string name, int width, int height, float pixelsPerUnit, Vector2 pivot, Vector4 border)
    {
        Name = name;
        Width = width;
        Height = height;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
        Pivot = pivot;
        Border = border;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Normalised point of the picture that sits on the object's position (0.5, 0.5 = centre).</summary>
    public Vector2 Pivot { get; }
    public Vector4 Border { get; }

    /// <summary>The atlas page; null until the library has packed the sprite.</summary>
    public Texture? Texture { get; internal set; }
    /// <summary>Texture coordinates of the picture's top-left and bottom-right corners.</summary>
    public Vector2 UvMin { get; internal set; }
    public Vector2 UvMax { get; internal set; }
    internal ImageData? Pending;
    internal int AtlasX, AtlasY;

    public Vector2 Size => new(Width, Height);
    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Width / PixelsPerUnit, Height / PixelsPerUnit);
    public bool HasBorder => Border != Vector4.Zero;

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
