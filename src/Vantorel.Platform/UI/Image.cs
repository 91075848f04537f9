/*
 * Draws a UI rectangle as a sprite or flat colour. Draw settles the rectangle, tint and sprite
 * once, then takes exactly one path: a partial fill (linear or radial), a nine-slice, a rounded
 * rectangle or one plain quad. The helpers hold no state of their own; they work in the element's
 * local space and hand ctx.LocalToWindow on with their geometry. Positions have y growing upwards
 * while texture v grows downwards, so each helper that computes texture coordinates swaps the
 * vertical ends.
 */
using System.Numerics;
using Vantorel.Platform.Graphics;

namespace Vantorel.Platform.UI;

public enum ImageType
{
    Simple,
    /// <summary>Nine-sliced by the sprite's border: corners keep their size, edges and centre stretch.</summary>
    Sliced,
    /// <summary>Only the part given by <see cref="Image.FillAmount"/> is drawn.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>Where a fill starts. Horizontal: Left/Right; vertical: Bottom/Top; radial: Bottom/Right/Top/Left.</summary>
public enum FillOrigin
{
    /// <summary>
    /// Left and Bottom share 0, and Right and Top share 1, so one stored value serves both linear
    /// methods: Right on a vertical fill acts as Top.
    /// </summary>
    Left = 0,
    Bottom = 0,
    Right = 1,
    Top = 1,
}

public enum RadialOrigin
{
    Bottom,
    Right,
    Top,
    Left,
}

/// <summary>A sprite (or a flat, optionally rounded, colour) in the element's rectangle.</summary>
public sealed class Image : Graphic
{
    private float _fill = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; }
    public FillMethod FillMethod { get; set; }
    /// <summary>For horizontal and vertical fills.</summary>
    public FillOrigin FillOrigin { get; set; }
    public RadialOrigin RadialOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    public bool PreserveAspect { get; set; }
    /// <summary>Rounds the corners of a sprite-less image.</summary>
    public float CornerRadius { get; set; }

    public float FillAmount
    {
        get => _fill;
        // Math.Clamp lets NaN through, and NaN would also pass the `_fill <= 0` test in Draw and
        // reach the vertex positions, so it is stored as 0.
        set => _fill = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Makes the rectangle the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite != null) RectTransform.Size = Sprite.Size;
    }

    protected internal override float PreferredWidth => Sprite?.Width ?? -1;
    protected internal override float PreferredHeight => Sprite?.Height ?? -1;

    protected internal override void Draw(DrawContext ctx)
    {
        var rect = RectTransform.Rect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var color = DrawColor;
        bool grey = IsGreyScale;
        var sprite = Sprite;
        // A sprite without a texture draws nothing at all, whereas a null sprite goes on and draws
        // the flat colour.
        if (sprite != null && sprite.Texture == null) return;
        // The rectangle shrinks before a path is chosen, so fills and slices work inside the
        // fitted area. HitTest still uses the full rectangle, so the empty margins take presses.
        if (PreserveAspect && sprite != null) rect = FitAspect(rect, sprite);

        // Filled is tested first, so sprite borders and CornerRadius have no effect on it.
        if (Type == ImageType.Filled)
        {
            if (_fill <= 0) return;
            if (FillMethod == FillMethod.Radial360) DrawRadial(ctx, rect, sprite, color, grey);
            else DrawLinearFill(ctx, rect, sprite, color, grey);
            return;
        }
        // A sliced image whose sprite has no border falls through to the plain quad; without a
        // sprite it can still get rounded corners.
        if (Type == ImageType.Sliced && sprite != null && sprite.HasBorder)
        {
            DrawSliced(ctx, rect, sprite, color, grey);
            return;
        }
        // The rounded shape is passed as an upright window-space box, which cannot express
        // rotation or skew, so such transforms fall through to the plain quad with square corners.
        if (sprite == null && CornerRadius > 0 && IsAxisAligned(ctx.LocalToWindow))
        {
            var a = Vector2.Transform(new Vector2(rect.X, rect.YMax), ctx.LocalToWindow);
            var b = Vector2.Transform(new Vector2(rect.XMax, rect.Y), ctx.LocalToWindow);
            // The transform may flip an axis, so the two opposite corners are sorted into a
            // minimum and a maximum first.
            var win = Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
            // M22 is the vertical scale, negative when y is flipped, hence the absolute value. A
            // radius of 8 at scale 2 becomes 16 in the window.
            float scale = MathF.Abs(ctx.LocalToWindow.M22);
            // This path calls the device directly, so ctx.Alpha is multiplied into the colour
            // here.
            ctx.Device.FillRoundedRect(win, CornerRadius * scale, color.WithAlpha(color.A * ctx.Alpha));
            return;
        }
        ctx.DrawRect(ctx.LocalToWindow, rect, sprite, color, grey);
    }

    private static bool IsAxisAligned(in Matrix3x2 m) => MathF.Abs(m.M12) < 1e-5f && MathF.Abs(m.M21) < 1e-5f;

    private static Rect FitAspect(Rect rect, Sprite s)
    {
        float aspect = (float)s.Width / s.Height;
        // The wider side gives way and the result is centred. A 200 by 100 rectangle with a square
        // sprite has ratio 2 against 1, so the width becomes 100 and X moves right by 50.
        if (rect.Width / rect.Height > aspect)
        {
            float w = rect.Height * aspect;
            return new Rect(rect.X + (rect.Width - w) * 0.5f, rect.Y, w, rect.Height);
        }
        float h = rect.Width / aspect;
        return new Rect(rect.X, rect.Y + (rect.Height - h) * 0.5f, rect.Width, h);
    }

    private void DrawLinearFill(DrawContext ctx, Rect rect, Sprite? sprite, Color color, bool grey)
    {
        Vector2 uvMin = sprite?.UvMin ?? Vector2.Zero, uvMax = sprite?.UvMax ?? Vector2.One;
        var r = rect;
        // Rectangle and texture range are cut by the same fraction, so the picture is uncovered
        // rather than squeezed. At fill 0.25 and width 200, a full 0..1 texture range gives 50
        // units showing u 0..0.25 from the left, or 0.75..1 from the right.
        if (FillMethod == FillMethod.Horizontal)
        {
            float w = rect.Width * _fill;
            float du = (uvMax.X - uvMin.X) * _fill;
            if (FillOrigin == FillOrigin.Left)
            {
                r.Width = w;
                uvMax.X = uvMin.X + du;
            }
            else
            {
                r.X = rect.XMax - w;
                r.Width = w;
                uvMin.X = uvMax.X - du;
            }
        }
        else
        {
            float h = rect.Height * _fill;
            float dv = (uvMax.Y - uvMin.Y) * _fill;
            // Texture rows run top to bottom, so the bottom of the picture is uvMax.Y.
            if (FillOrigin == FillOrigin.Bottom)
            {
                r.Height = h;
                uvMin.Y = uvMax.Y - dv;
            }
            else
            {
                r.Y = rect.YMax - h;
                r.Height = h;
                uvMax.Y = uvMin.Y + dv;
            }
        }
        ctx.DrawRectUv(ctx.LocalToWindow, r, sprite?.Texture, uvMin, uvMax, color, grey);
    }

    /// <summary>A pie of the rectangle, drawn as triangles (degenerate quads) that never cross a corner.</summary>
    private void DrawRadial(DrawContext ctx, Rect rect, Sprite? sprite, Color color, bool grey)
    {
        float start = RadialOrigin switch
        {
            RadialOrigin.Bottom => -90f,
            RadialOrigin.Right => 0f,
            RadialOrigin.Top => 90f,
            _ => 180f,
        };
        // Angles run counter-clockwise from the right, so a clockwise sweep is negative. Origin
        // Top at fill 0.25 clockwise starts at 90, sweeps -90 and ends at 0.
        float sweep = 360f * _fill * (FillClockwise ? -1f : 1f);
        float end = start + sweep;
        float dir = MathF.Sign(sweep);
        float a = start;
        var centre = RadialPoint(rect, sprite, 0, 0, out var uvCentre);
        // Each pass draws one triangle from the centre to a stretch of one side. From 90 to 0 it
        // draws 90 to 45, then 45 to 0. The small tolerance stops rounding from adding a sliver at
        // the end.
        while (dir * (end - a) > 1e-4f)
        {
            // Next boundary corner (odd multiples of 45°) in the sweep direction.
            float next = dir > 0 ? MathF.Floor((a - 45f) / 90f + 1f) * 90f + 45f : MathF.Ceiling((a - 45f) / 90f - 1f) * 90f + 45f;
            // The last stretch stops at the end angle instead of running on to the next corner.
            if (dir * (next - end) > 0) next = end;
            var p1 = EdgePoint(rect, sprite, a, out var uv1);
            var p2 = EdgePoint(rect, sprite, next, out var uv2);
            var m = ctx.LocalToWindow;
            // The outer edge of a triangle is straight, so a stretch spanning a corner would cut
            // that corner off. P3 repeats P2 to make a quad out of three points.
            var q = new Quad
            {
                P0 = Vector2.Transform(centre, m), Uv0 = uvCentre,
                P1 = Vector2.Transform(p1, m), Uv1 = uv1,
                P2 = Vector2.Transform(p2, m), Uv2 = uv2,
                P3 = Vector2.Transform(p2, m), Uv3 = uv2,
            };
            ctx.DrawQuad(sprite?.Texture, q, color, grey);
            a = next;
        }
    }

    private static Vector2 EdgePoint(Rect rect, Sprite? sprite, float degrees, out Vector2 uv)
    {
        float rad = degrees * (MathF.PI / 180f);
        float x = MathF.Cos(rad), y = MathF.Sin(rad);
        // Stretches the unit direction until it meets the -1..1 square: 45° gives (1, 1) and 30°
        // about (1, 0.577). The larger component is at least 0.707, so the division is sound.
        // Angles belong to this square, so 45° meets the corner of a non-square rectangle too.
        float k = 1f / MathF.Max(MathF.Abs(x), MathF.Abs(y));
        return RadialPoint(rect, sprite, x * k, y * k, out uv);
    }

    /// <summary>A point given in -1..1 of the rectangle, and its texture coordinate.</summary>
    private static Vector2 RadialPoint(Rect rect, Sprite? sprite, float nx, float ny, out Vector2 uv)
    {
        float tx = (nx + 1) * 0.5f, ty = (ny + 1) * 0.5f;
        Vector2 uvMin = sprite?.UvMin ?? Vector2.Zero, uvMax = sprite?.UvMax ?? Vector2.One;
        // v is counted back from uvMax.Y because ny = 1 is the top of the rectangle, which is
        // uvMin.Y in the texture.
        uv = new Vector2(uvMin.X + (uvMax.X - uvMin.X) * tx, uvMax.Y - (uvMax.Y - uvMin.Y) * ty);
        return new Vector2(rect.X + rect.Width * tx, rect.Y + rect.Height * ty);
    }

    private static void DrawSliced(DrawContext ctx, Rect rect, Sprite s, Color color, bool grey)
    {
        // Border is (left, bottom, right, top) in sprite pixels; squeeze it when the rectangle is smaller.
        float l = s.Border.X, b = s.Border.Y, r = s.Border.Z, t = s.Border.W;
        // Borders of 20 and 20 in a width of 30 give a factor of 0.75: both columns become 15 wide
        // and the middle one vanishes. Each axis is squeezed separately.
        float kx = l + r > rect.Width && l + r > 0 ? rect.Width / (l + r) : 1f;
        float ky = b + t > rect.Height && b + t > 0 ? rect.Height / (b + t) : 1f;
        Span<float> xs = stackalloc float[] { rect.X, rect.X + l * kx, rect.XMax - r * kx, rect.XMax };
        Span<float> ys = stackalloc float[] { rect.Y, rect.Y + b * ky, rect.YMax - t * ky, rect.YMax };
        float du = (s.UvMax.X - s.UvMin.X) / s.Width, dv = (s.UvMax.Y - s.UvMin.Y) / s.Height;
        // Texture splits use the unsqueezed border, so a squeezed corner still shows its whole
        // picture, only smaller.
        Span<float> us = stackalloc float[] { s.UvMin.X, s.UvMin.X + l * du, s.UvMax.X - r * du, s.UvMax.X };
        // v for the y splits, bottom first (bottom of the picture is UvMax.Y).
        Span<float> vs = stackalloc float[] { s.UvMax.Y, s.UvMax.Y - b * dv, s.UvMin.Y + t * dv, s.UvMin.Y };
        for (int iy = 0; iy < 3; iy++)
        for (int ix = 0; ix < 3; ix++)
        {
            var cell = new Rect(xs[ix], ys[iy], xs[ix + 1] - xs[ix], ys[iy + 1] - ys[iy]);
            // A zero border on one side, or a middle squeezed away, leaves cells with no area.
            if (cell.Width <= 0 || cell.Height <= 0) continue;
            // vs runs from the bottom up with falling values, so the cell's upper split, iy + 1,
            // supplies the smaller v.
            ctx.DrawRectUv(ctx.LocalToWindow, cell, s.Texture, new Vector2(us[ix], vs[iy + 1]), new Vector2(us[ix + 1], vs[iy]), color, grey);
        }
    }
}
