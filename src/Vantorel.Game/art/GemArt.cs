using SkiaSharp;

namespace Vantorel.Game.Art;

/// <summary>
/// The puzzle gems: cut stones lit from the upper left. Each colour has its own outline
/// (round, square, hexagon, triangle, diamond; the grey stone a pentagon) so colour-blind players can tell them apart.
/// </summary>
public static class GemArt
{
    public const int SIZE = 128;

    public static readonly string[] SpriteNames =
        { "Icon_ball1_sky", "Icon_ball2_red", "Icon_ball3_green", "Icon_ball4_yellow", "Icon_ball5_magenta", "Icon_ball6_gray" };

    public static readonly string[] MoveFxNames =
        { "Fx_ComboBall1_sky", "Fx_ComboBall2_red", "Fx_ComboBall3_green", "Fx_ComboBall4_yellow", "Fx_ComboBall5_magenta", "Fx_ComboBall6_gray" };

    internal static void Register(ArtCatalog k)
    {
        for (var i = 0; i < SpriteNames.Length; i++)
        {
            var t = i;
            k.Add(SpriteNames[i], ArtCatalog.ATLAS_BOARDS, SIZE, SIZE, c => DrawGem(c, t, SIZE));
        }
        for (var i = 0; i < MoveFxNames.Length; i++)
        {
            var t = i;
            k.Add(MoveFxNames[i], ArtCatalog.ATLAS_GAMESCENE, 64, 64, c => DrawMoveBall(c, t, 64));
        }
    }

    /// <summary>Outline of gem type t, centred in a box of side s.</summary>
    public static SKPoint[] Outline(int t, float s)
    {
        float cx = s / 2, cy = s / 2, r = s * 0.42f;
        return t switch
        {
            0 => ArtPaint.Regular(cx, cy, r, 12, -90f),
            1 => Octo(cx, cy, r * 0.86f, 0.28f),
            2 => ArtPaint.Regular(cx, cy, r * 1.02f, 6, -90f),
            3 => Triangle(cx, cy + s * 0.05f, r * 1.12f),
            4 => new[] { new SKPoint(cx, cy - r * 1.08f), new SKPoint(cx + r * 0.8f, cy), new SKPoint(cx, cy + r * 1.08f), new SKPoint(cx - r * 0.8f, cy) },
            _ => ArtPaint.Regular(cx, cy + s * 0.02f, r * 1.02f, 5, -90f), // a blunt pentagon stone
        };
    }

    // square with cut corners, as an emerald cut
    private static SKPoint[] Octo(float cx, float cy, float h, float cut)
    {
        var c = h * cut;
        return new[]
        {
            new SKPoint(cx - h + c, cy - h), new SKPoint(cx + h - c, cy - h), new SKPoint(cx + h, cy - h + c), new SKPoint(cx + h, cy + h - c),
            new SKPoint(cx + h - c, cy + h), new SKPoint(cx - h + c, cy + h), new SKPoint(cx - h, cy + h - c), new SKPoint(cx - h, cy - h + c),
        };
    }

    // a triangle with its tips trimmed, so it stays a gem and not a road sign
    private static SKPoint[] Triangle(float cx, float cy, float r)
    {
        var tri = ArtPaint.Regular(cx, cy, r, 3, -90f);
        var pts = new List<SKPoint>();
        for (var i = 0; i < 3; i++)
        {
            var a = tri[i];
            var prev = tri[(i + 2) % 3];
            var next = tri[(i + 1) % 3];
            pts.Add(Lerp(a, prev, 0.14f));
            pts.Add(Lerp(a, next, 0.14f));
        }
        return pts.ToArray();
    }

    private static SKPoint Lerp(SKPoint a, SKPoint b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);

    public static void DrawGem(SKCanvas c, int t, float s)
    {
        var col = ArtPalette.Gem[Math.Clamp(t, 0, 5)];
        var outer = Outline(t, s);
        var n = outer.Length;
        float cx = 0, cy = 0;
        foreach (var p in outer) { cx += p.X; cy += p.Y; }
        cx /= n; cy /= n;
        // the table sits a little up and left, towards the light
        var inner = outer.Select(p => new SKPoint(cx - s * 0.03f + (p.X - cx) * 0.52f, cy - s * 0.035f + (p.Y - cy) * 0.52f)).ToArray();

        using var body = ArtPaint.Polygon(outer);
        c.Save();
        c.Translate(0, s * 0.035f);
        using (var sh = ArtPaint.Shadow(s * 0.03f, 120)) c.DrawPath(body, sh);
        c.Restore();

        // facets: brightness by how much each faces the light at the upper left
        var light = new SKPoint(-0.62f, -0.78f);
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            var mx = (outer[i].X + outer[j].X) / 2 - cx;
            var my = (outer[i].Y + outer[j].Y) / 2 - cy;
            var len = MathF.Sqrt(mx * mx + my * my) + 1e-3f;
            var d = (mx * light.X + my * light.Y) / len; // -1..1
            var fc = d >= 0 ? ArtPalette.Light(col, 0.10f + 0.45f * d) : ArtPalette.Dark(col, -0.42f * d);
            using var fp = ArtPaint.Polygon(outer[i], outer[j], inner[j], inner[i]);
            using var paint = ArtPaint.Fill(fc);
            c.DrawPath(fp, paint);
        }

        using var table = ArtPaint.Polygon(inner);
        var tb = table.Bounds;
        using (var tp = ArtPaint.Linear(new SKPoint(tb.Left, tb.Top), new SKPoint(tb.Right, tb.Bottom), ArtPalette.Light(col, 0.38f), ArtPalette.Mix(col, ArtPalette.Dark(col, 0.15f), 0.5f)))
            c.DrawPath(table, tp);

        // facet edges catch a little light
        using (var ep = ArtPaint.Stroke(ArtPalette.Alpha(ArtPalette.Light(col, 0.6f), 0.45f), s * 0.008f))
        {
            for (var i = 0; i < n; i++) c.DrawLine(outer[i], inner[i], ep);
            c.DrawPath(table, ep);
        }

        using (var op = ArtPaint.Stroke(ArtPalette.Dark(col, 0.62f), s * 0.028f))
            c.DrawPath(body, op);

        // glint on the table and a star sparkle: what makes it read as a gem at thumb size
        c.Save();
        c.ClipPath(table, SKClipOperation.Intersect, true);
        using (var gp = ArtPaint.Fill(SKColors.White.WithAlpha(95)))
        {
            using var glint = ArtPaint.Polygon(new SKPoint(tb.Left, tb.Top + tb.Height * 0.35f), new SKPoint(tb.Left + tb.Width * 0.45f, tb.Top),
                new SKPoint(tb.Left + tb.Width * 0.70f, tb.Top), new SKPoint(tb.Left, tb.Top + tb.Height * 0.62f));
            c.DrawPath(glint, gp);
        }
        c.Restore();
        ArtPaint.Sparkle(c, tb.Left + tb.Width * 0.28f, tb.Top + tb.Height * 0.26f, s * 0.085f, SKColors.White);
        if (t == 5)
        {
            // the grey stone is dull: a couple of cracks, no second sparkle
            using var cp = ArtPaint.Stroke(ArtPalette.Dark(col, 0.5f), s * 0.012f);
            using var crack = new SKPath();
            crack.MoveTo(cx + s * 0.05f, cy - s * 0.02f); crack.LineTo(cx + s * 0.12f, cy + s * 0.08f); crack.LineTo(cx + s * 0.1f, cy + s * 0.2f);
            c.DrawPath(crack, cp);
        }
        else
        {
            ArtPaint.Sparkle(c, cx + s * 0.2f, cy + s * 0.22f, s * 0.04f, SKColors.White.WithAlpha(200));
        }
    }

    /// <summary>The glowing ball that flies from cleared gems to a unit gauge.</summary>
    public static void DrawMoveBall(SKCanvas c, int t, float s)
    {
        var col = ArtPalette.Gem[Math.Clamp(t, 0, 5)];
        var m = s / 2;
        using (var g = ArtPaint.Radial(m, m, m, new[] { ArtPalette.Alpha(col, 0.9f), ArtPalette.Alpha(col, 0.35f), ArtPalette.Alpha(col, 0f) }, new[] { 0f, 0.55f, 1f }))
            c.DrawCircle(m, m, m, g);
        using (var core = ArtPaint.Radial(m - s * 0.06f, m - s * 0.06f, s * 0.26f, SKColors.White, ArtPalette.Light(col, 0.4f)))
            c.DrawCircle(m, m, s * 0.22f, core);
        ArtPaint.Sparkle(c, m, m, s * 0.32f, SKColors.White.WithAlpha(220));
    }
}
