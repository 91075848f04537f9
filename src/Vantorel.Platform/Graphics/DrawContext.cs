using System.Numerics;

namespace Vantorel.Platform.Graphics;

/// <summary>
/// What a drawing component gets at draw time: the device, the matrix from its space to window pixels, the current
/// camera and the inherited opacity. Shapes are given in the component's local space, y up.
/// </summary>
public sealed class DrawContext
{
    internal DrawContext(IGraphicsDevice device) => Device = device;

    public IGraphicsDevice Device { get; internal set; }
    public Camera? Camera { get; internal set; }
    /// <summary>World to window pixels for the camera being drawn.</summary>
    public Matrix3x2 WorldToWindow { get; internal set; } = Matrix3x2.Identity;
    /// <summary>Local space of the element being drawn to window pixels (UI elements).</summary>
    public Matrix3x2 LocalToWindow { get; internal set; } = Matrix3x2.Identity;
    /// <summary>Product of the opacities of the canvas groups above the element.</summary>
    public float Alpha { get; internal set; } = 1f;
    internal Rect Window;

    /// <summary>Draws a sprite at its own size (pixels per unit) and pivot, with a world matrix.</summary>
    public void DrawSprite(Sprite sprite, in Matrix3x2 localToWorld, Color tint, bool grey, bool flipX = false, bool flipY = false)
    {
        var size = sprite.WorldSize;
        var rect = new Rect(-sprite.Pivot.X * size.X, -sprite.Pivot.Y * size.Y, size.X, size.Y);
        DrawRect(localToWorld * WorldToWindow, rect, sprite, tint, grey, flipX, flipY);
    }

    /// <summary>A local rectangle (y up) filled with a sprite, or flat colour without one.</summary>
    public void DrawRect(in Matrix3x2 toWindow, Rect local, Sprite? sprite, Color tint, bool grey, bool flipX = false, bool flipY = false)
    {
        Vector2 uvMin = Vector2.Zero, uvMax = Vector2.One;
        if (sprite != null)
        {
            uvMin = sprite.UvMin;
            uvMax = sprite.UvMax;
        }
        if (flipX) (uvMin.X, uvMax.X) = (uvMax.X, uvMin.X);
        if (flipY) (uvMin.Y, uvMax.Y) = (uvMax.Y, uvMin.Y);
        DrawRectUv(toWindow, local, sprite?.Texture, uvMin, uvMax, tint, grey);
    }

    /// <summary>A local rectangle with explicit texture coordinates (top-left and bottom-right of the picture).</summary>
    public void DrawRectUv(in Matrix3x2 toWindow, Rect local, Texture? texture, Vector2 uvMin, Vector2 uvMax, Color tint, bool grey)
    {
        var q = new Quad
        {
            P0 = Vector2.Transform(new Vector2(local.X, local.YMax), toWindow),
            P1 = Vector2.Transform(new Vector2(local.X, local.Y), toWindow),
            P2 = Vector2.Transform(new Vector2(local.XMax, local.Y), toWindow),
            P3 = Vector2.Transform(new Vector2(local.XMax, local.YMax), toWindow),
            Uv0 = uvMin,
            Uv1 = new Vector2(uvMin.X, uvMax.Y),
            Uv2 = uvMax,
            Uv3 = new Vector2(uvMax.X, uvMin.Y),
        };
        DrawQuad(texture, q, tint, grey);
    }

    /// <summary>Draws a quad already in window pixels, skipping it when it lies wholly outside the window.</summary>
    public void DrawQuad(Texture? texture, in Quad q, Color tint, bool grey)
    {
        if (Alpha < 1f) tint = tint.WithAlpha(tint.A * Alpha);
        if (tint.A <= 0f) return;
        float minX = MathF.Min(MathF.Min(q.P0.X, q.P1.X), MathF.Min(q.P2.X, q.P3.X));
        float maxX = MathF.Max(MathF.Max(q.P0.X, q.P1.X), MathF.Max(q.P2.X, q.P3.X));
        float minY = MathF.Min(MathF.Min(q.P0.Y, q.P1.Y), MathF.Min(q.P2.Y, q.P3.Y));
        float maxY = MathF.Max(MathF.Max(q.P0.Y, q.P1.Y), MathF.Max(q.P2.Y, q.P3.Y));
        if (maxX < Window.X || minX > Window.XMax || maxY < Window.Y || minY > Window.YMax) return;
        Device.DrawQuad(texture, q, tint, grey);
    }
}
