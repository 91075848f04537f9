namespace Vantorel.Platform.Graphics;

/// <summary>A texture owned by a graphics device; <see cref="Id"/> is the device's handle.</summary>
public sealed class Texture
{
    public Texture(int id, int width, int height)
    {
        Id = id;
        Width = width;
        Height = height;
    }

    public int Id { get; }
    public int Width { get; }
    public int Height { get; }
}
