using SkiaSharp;

namespace Vantorel.Game.Art;

/// <summary>
/// The colour-blind marks: what tells the two sides and the five gem colours apart by shape and pattern as well as
/// by colour. The own side is solid and striped, the opponent dashed, spiked and dotted.
/// </summary>
public static class ColorBlindArt
{
    public const string TEAM_RING_OWN = "cb/team_ring_own";
    public const string TEAM_RING_ENEMY = "cb/team_ring_enemy";
    public const string CASTLE_FILL_OWN = "cb/castle_fill_team0";
    public const string CASTLE_FILL_ENEMY = "cb/castle_fill_team1";
    public const string GEM_MARK = "cb/gem_mark";

    public static void Register(ArtCatalog k)
    {
        const string G = ArtCatalog.ATLAS_GAMESCENE;
        // white, so the unit's side still tints it
        k.Add(TEAM_RING_OWN, G, 128, 40, OwnRing);
        k.Add(TEAM_RING_ENEMY, G, 128, 40, EnemyRing);
        k.Add(CASTLE_FILL_OWN, G, 304, 26, c => BarFill(c, 304, 26, ArtPalette.Team0, true), kBorder: new ArtBorder(12, 0, 12, 0));
        k.Add(CASTLE_FILL_ENEMY, G, 304, 26, c => BarFill(c, 304, 26, ArtPalette.Team1, false), kBorder: new ArtBorder(12, 0, 12, 0));
        for (var t = 0; t < 5; t++)
        {
            var g = t;
            k.Add(GEM_MARK + t, G, 48, 48, c => GemMark(c, g, 48));
        }
    }

    // two solid rings, one inside the other
    private static void OwnRing(SKCanvas c)
    {
        using var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, Color = new SKColor(255, 255, 255, 240) };
        c.DrawOval(new SKRect(6, 7, 122, 33), p);
        p.StrokeWidth = 3;
        c.DrawOval(new SKRect(20, 12, 108, 28), p);
    }

    // a dashed ring with spikes pointing out
    private static void EnemyRing(SKCanvas c)
    {
        using var p = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6, Color = new SKColor(255, 255, 255, 240),
            PathEffect = SKPathEffect.CreateDash([14, 9], 0),
        };
        c.DrawOval(new SKRect(8, 8, 120, 32), p);
        using var spike = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill, Color = new SKColor(255, 255, 255, 240) };
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4;
            float cx = 64 + MathF.Cos(a) * 56, cy = 20 + MathF.Sin(a) * 12;
            float ox = MathF.Cos(a) * 7, oy = MathF.Sin(a) * 5;
            using var path = ArtPaint.Polygon(new SKPoint(cx - oy * 0.6f, cy + ox * 0.3f), new SKPoint(cx + ox, cy + oy), new SKPoint(cx + oy * 0.6f, cy - ox * 0.3f));
            c.DrawPath(path, spike);
        }
    }

    // the own bar striped, the opponent's dotted, over the side's colour
    private static void BarFill(SKCanvas c, float w, float h, SKColor col, bool bStripes)
    {
        var rad = h / 2;
        using var clip = new SKPath();
        clip.AddRoundRect(new SKRect(0, 0, w, h), rad, rad);
        using (var p = ArtPaint.Vertical(0, h, [ArtPalette.Light(col, 0.35f), col, ArtPalette.Dark(col, 0.25f)], [0f, 0.45f, 1f]))
            c.DrawPath(clip, p);
        c.Save();
        c.ClipPath(clip, SKClipOperation.Intersect, true);
        if (bStripes)
        {
            using var p = ArtPaint.Stroke(new SKColor(255, 255, 255, 150), 5);
            for (var x = -h; x < w + h; x += 16) c.DrawLine(x, h, x + h, 0, p);
        }
        else
        {
            using var p = ArtPaint.Fill(new SKColor(20, 0, 0, 170));
            for (var x = 8f; x < w; x += 14)
                for (var y = 6.5f; y < h; y += 13) c.DrawCircle(x + ((int)(y / 13) % 2) * 7, y, 3.2f, p);
        }
        c.Restore();
    }

    // the gem's outline in white on a dark disc: its shape reads whatever its colour looks like
    private static void GemMark(SKCanvas c, int t, float s)
    {
        using (var p = ArtPaint.Fill(new SKColor(12, 14, 24, 235))) c.DrawCircle(s / 2, s / 2, s / 2 - 1, p);
        var kOutline = GemArt.Outline(t, s * 0.78f).Select(pt => new SKPoint(pt.X + s * 0.11f, pt.Y + s * 0.11f)).ToArray();
        using var path = ArtPaint.Polygon(kOutline);
        using (var p = ArtPaint.Fill(SKColors.White)) c.DrawPath(path, p);
    }
}
