/*
 * Builds SkiaSharp paints, paths and point lists for the sprite drawers, and joins them into
 * finished pieces such as shaded shapes, gloss, sparkles and text. The factories return a new
 * paint or path that the caller must dispose, while the drawing methods dispose of their own.
 * RoundBox goes through Shape, and Sparkle combines Glow, Star, Polygon and Fill. Gradients are
 * placed in canvas coordinates, so callers pass the extent of what they are about to draw. The
 * only state kept between calls is the typeface search behind Font, which Text reads.
 */
using SkiaSharp;

namespace Vantorel.Game.Art;

/// <summary>Small drawing helpers shared by every sprite drawer, so all sprites share one light and outline.</summary>
internal static class ArtPaint
{
    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float w) => new()
    {
        Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    public static SKPaint Vertical(float y0, float y1, SKColor top, SKColor bottom) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(0, y0), new SKPoint(0, y1), new[] { top, bottom }, SKShaderTileMode.Clamp),
    };

    /// <summary>
    /// A null pos spreads the colours evenly from y0 to y1; otherwise it needs one rising fraction
    /// from 0 to 1 for each colour.
    /// </summary>
    public static SKPaint Vertical(float y0, float y1, SKColor[] colors, float[]? pos = null) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(0, y0), new SKPoint(0, y1), colors, pos, SKShaderTileMode.Clamp),
    };

    public static SKPaint Linear(SKPoint a, SKPoint b, SKColor c0, SKColor c1) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(a, b, new[] { c0, c1 }, SKShaderTileMode.Clamp),
    };

    /// <summary>
    /// The radius is held at 0.1 or more, so a zero or negative r still gives a usable gradient;
    /// beyond it the clamp continues the outer colour.
    /// </summary>
    public static SKPaint Radial(float cx, float cy, float r, SKColor inner, SKColor outer) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), Math.Max(r, 0.1f), new[] { inner, outer }, SKShaderTileMode.Clamp),
    };

    public static SKPaint Radial(float cx, float cy, float r, SKColor[] colors, float[] pos) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), Math.Max(r, 0.1f), colors, pos, SKShaderTileMode.Clamp),
    };

    /// <summary>A soft drop shadow under whatever is drawn next with this paint's colour.</summary>
    public static SKPaint Shadow(float blur, byte alpha = 110) => new()
    {
        IsAntialias = true,
        Color = new SKColor(0, 0, 0, alpha),
        MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur),
    };

    public static SKPaint Glow(SKColor c, float blur) => new()
    {
        IsAntialias = true,
        Color = c,
        MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur),
    };

    public static SKPath Polygon(params SKPoint[] pts)
    {
        var p = new SKPath();
        p.AddPoly(pts, true);
        return p;
    }

    /// <summary>
    /// Canvas y grows downwards, so the default start of -90 degrees is the top and the points run
    /// clockwise: n = 4, r = 10 around (0, 0) gives (0, -10), (10, 0), (0, 10), (-10, 0). An sy
    /// below 1 flattens the ring.
    /// </summary>
    public static SKPoint[] Regular(float cx, float cy, float r, int n, float startDeg = -90f, float sy = 1f)
    {
        var pts = new SKPoint[n];
        for (var i = 0; i < n; i++)
        {
            var a = (startDeg + 360f * i / n) * MathF.PI / 180f;
            pts[i] = new SKPoint(cx + r * MathF.Cos(a), cy + r * sy * MathF.Sin(a));
        }
        return pts;
    }

    /// <summary>
    /// Tips at ro sit on even indexes and notches at ri on odd ones, 180 / n degrees apart: n = 4
    /// gives 8 points 45 degrees apart.
    /// </summary>
    public static SKPoint[] Star(float cx, float cy, float ro, float ri, int n, float startDeg = -90f)
    {
        var pts = new SKPoint[n * 2];
        for (var i = 0; i < n * 2; i++)
        {
            var a = (startDeg + 180f * i / n) * MathF.PI / 180f;
            var r = i % 2 == 0 ? ro : ri;
            pts[i] = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return pts;
    }

    /// <summary>Fills a shape with a top-lit gradient, then a dark outline: the look every icon shares.</summary>
    public static void Shape(SKCanvas c, SKPath path, SKColor baseColor, float outline = 3f, bool shadow = true)
    {
        var b = path.Bounds;
        if (shadow)
        {
            c.Save();
            // Drops the shadow by 4% of the height, at least 2 px: a path 100 high gets a 4 px
            // drop and a blur of 3. Save and Restore keep the shift off the fill and outline that
            // follow.
            c.Translate(0, Math.Max(2f, b.Height * 0.04f));
            using var sp = Shadow(Math.Max(1.5f, b.Height * 0.03f), 90);
            c.DrawPath(path, sp);
            c.Restore();
        }
        using (var fp = Vertical(b.Top, b.Bottom, ArtPalette.Light(baseColor, 0.35f), ArtPalette.Dark(baseColor, 0.25f)))
            c.DrawPath(path, fp);
        if (outline > 0)
        {
            using var op = Stroke(ArtPalette.Dark(baseColor, 0.6f), outline);
            c.DrawPath(path, op);
        }
    }

    /// <summary>A glossy top highlight clipped to the shape.</summary>
    public static void Gloss(SKCanvas c, SKPath path, float strength = 0.45f)
    {
        var b = path.Bounds;
        c.Save();
        // The oval below is wider than the shape and starts above it, so without this clip the
        // shine would spill outside.
        c.ClipPath(path, SKClipOperation.Intersect, true);
        using var gp = Vertical(b.Top, b.Top + b.Height * 0.5f, SKColors.White.WithAlpha((byte)(255 * strength)), SKColors.White.WithAlpha(0));
        c.DrawOval(new SKRect(b.Left - b.Width * 0.1f, b.Top - b.Height * 0.35f, b.Right + b.Width * 0.1f, b.Top + b.Height * 0.5f), gp);
        c.Restore();
    }

    public static void RoundBox(SKCanvas c, SKRect r, float rad, SKColor baseColor, float outline = 3f, bool shadow = true)
    {
        using var p = new SKPath();
        p.AddRoundRect(r, rad, rad);
        Shape(c, p, baseColor, outline, shadow);
    }

    public static void Sparkle(SKCanvas c, float x, float y, float r, SKColor col)
    {
        using var g = Glow(ArtPalette.Alpha(col, 0.6f), r * 0.4f);
        c.DrawCircle(x, y, r * 0.45f, g);
        using var p = Polygon(Star(x, y, r, r * 0.18f, 4, -90f));
        using var f = Fill(col);
        c.DrawPath(p, f);
    }

    private static SKTypeface? ms_kFont;
    /// <summary>
    /// Tells a search that found nothing from one not yet made, so a null font is not looked for on
    /// disk again.
    /// </summary>
    private static bool ms_bFontTried;

    /// <summary>A bold Latin face from the system, or none; text on sprites is optional decoration.</summary>
    public static SKTypeface? Font
    {
        get
        {
            if (ms_bFontTried) return ms_kFont;
            ms_bFontTried = true;
            string[] candidates =
            {
                "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
                "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
                "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
                "/Library/Fonts/Arial Bold.ttf",
                "C:/Windows/Fonts/arialbd.ttf",
            };
            foreach (var stPath in candidates)
            {
                if (!File.Exists(stPath)) continue;
                ms_kFont = SKTypeface.FromFile(stPath);
                if (ms_kFont != null) break;
            }
            return ms_kFont;
        }
    }

    /// <summary>Centred outlined text; silently nothing without a font.</summary>
    public static void Text(SKCanvas c, string st, float cx, float cy, float size, SKColor fill, SKColor outline, float outlineW = 0f)
    {
        var tf = Font;
        if (tf == null) return;
        using var font = new SKFont(tf, size) { Edging = SKFontEdging.Antialias };
        var w = font.MeasureText(st);
        // DrawText takes y as the baseline, so it is set 0.36 of the size below cy to roughly
        // centre capitals: size 50 gives 18 px.
        var y = cy + size * 0.36f;
        // The outline goes first, so the fill then covers the half of the stroke that lies inside
        // the letters.
        if (outlineW > 0)
        {
            using var op = Stroke(outline, outlineW);
            c.DrawText(st, cx - w / 2, y, font, op);
        }
        using var fp = Fill(fill);
        c.DrawText(st, cx - w / 2, y, font, fp);
    }
}
