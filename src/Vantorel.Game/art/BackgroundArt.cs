/*
 * Registers three sprites per map in the catalogue: two landscape halves and a ground tile, drawn
 * only when the catalogue renders them. Both halves run the same DrawWorld over a world 1920 px
 * wide, and the surface of each keeps its own side. They match at the seam because one seeded
 * generator is handed through the helpers in a fixed order. Adding, removing or reordering a
 * random draw therefore moves everything placed after it, and a draw made for one half alone would
 * break the seam. Painting goes from back to front: sky, far range, hills, ground, road, then
 * details.
 */
using SkiaSharp;

namespace Vantorel.Game.Art;

/// <summary>
/// Battlefield landscapes, one per map, as a left and a right half that meet seamlessly at x = 0
/// (the left half hangs from its right edge, the right half from its left edge).
/// </summary>
public static class BackgroundArt
{
    public const int HALF_W = 960, H = 640;
    /// <summary>
    /// With H = 640 the ground starts at y = 371.2, measured from the top.
    /// </summary>
    public const float HORIZON = 0.58f; // where the walking ground starts, as a fraction of the height

    public static readonly string[] Maps = { "map_1", "map_2", "map_3", "map_4", "map_5" };

    private enum eTheme { Grass, Desert, Snow, Swamp, Volcano }

    private sealed record Theme(eTheme Kind, SKColor SkyTop, SKColor SkyBottom, SKColor Far, SKColor Mid, SKColor Near, SKColor GroundTop, SKColor GroundBottom, SKColor Path);

    /// <summary>
    /// The theme follows the position in Maps and repeats every five; the last arm takes remainder
    /// 4, so map_5 is the volcano.
    /// </summary>
    private static Theme ThemeOf(int i) => (i % 5) switch
    {
        0 => new Theme(eTheme.Grass, new(0x4A, 0x9C, 0xF0), new(0xC8, 0xEC, 0xFF), new(0x8C, 0xB4, 0xD8), new(0x5C, 0xAC, 0x50), new(0x3C, 0x8C, 0x38), new(0x6C, 0xC0, 0x48), new(0x3C, 0x80, 0x2C), new(0xC8, 0xA8, 0x70)),
        1 => new Theme(eTheme.Desert, new(0x5C, 0xA8, 0xE8), new(0xFF, 0xE8, 0xB8), new(0xE0, 0xB8, 0x88), new(0xD8, 0x9C, 0x58), new(0xC0, 0x80, 0x44), new(0xF0, 0xC8, 0x78), new(0xC8, 0x90, 0x48), new(0xE0, 0xB0, 0x70)),
        2 => new Theme(eTheme.Snow, new(0x6C, 0x8C, 0xC8), new(0xE0, 0xEC, 0xF8), new(0xB0, 0xC4, 0xE0), new(0xE8, 0xF0, 0xF8), new(0x9C, 0xB8, 0xD0), new(0xF4, 0xF8, 0xFF), new(0xB8, 0xCC, 0xE0), new(0xA8, 0xB8, 0xC8)),
        3 => new Theme(eTheme.Swamp, new(0x38, 0x50, 0x58), new(0xA8, 0xC0, 0x98), new(0x60, 0x78, 0x68), new(0x48, 0x68, 0x48), new(0x34, 0x50, 0x34), new(0x5C, 0x7C, 0x3C), new(0x34, 0x48, 0x24), new(0x6C, 0x60, 0x40)),
        _ => new Theme(eTheme.Volcano, new(0x28, 0x10, 0x20), new(0xE0, 0x68, 0x30), new(0x60, 0x30, 0x38), new(0x44, 0x28, 0x2C), new(0x30, 0x1C, 0x20), new(0x5C, 0x40, 0x38), new(0x2C, 0x1C, 0x1C), new(0x70, 0x50, 0x40)),
    };

    internal static void Register(ArtCatalog k)
    {
        for (var i = 0; i < Maps.Length; i++)
        {
            // Declared inside the loop, so the drawers below capture the theme and seed of their
            // own map, although they run long after the loop has ended.
            var th = ThemeOf(i);
            var seed = i * 101 + 7;
            // The shift puts world x = -960 on the left edge of the surface and x = 0 on its right
            // edge, where the pivot is.
            k.Add("Game_Bg/" + Maps[i] + "_left", ArtCatalog.ATLAS_GAMESCENE, HALF_W, H, c => { c.Translate(HALF_W, 0); DrawWorld(c, th, seed); }, 1f, 0.5f);
            // Without a shift the surface shows world x from 0 to 960, and the negative half falls
            // outside it.
            k.Add("Game_Bg/" + Maps[i] + "_right", ArtCatalog.ATLAS_GAMESCENE, HALF_W, H, c => DrawWorld(c, th, seed), 0f, 0.5f);
            // Pivot y counts from the bottom, so 1 hangs the tile from its top edge.
            k.Add("Game_Bg/" + Maps[i] + "_ground", ArtCatalog.ATLAS_GAMESCENE, 256, 128, c => DrawGroundTile(c, th, 256, 128), 0.5f, 1f);
        }
    }

    // World x runs from -HALF_W to +HALF_W; every feature is placed by a seeded generator so both halves agree.
    private static void DrawWorld(SKCanvas c, Theme th, int seed)
    {
        float x0 = -HALF_W, x1 = HALF_W, hy = H * HORIZON;
        // The sky runs 4 px past the horizon, so no gap can show at the soft edge of the ground,
        // which is painted over it later.
        using (var p = ArtPaint.Vertical(0, hy, th.SkyTop, th.SkyBottom)) c.DrawRect(x0, 0, x1 - x0, hy + 4, p);
        var rnd = new Random(seed);

        // sun (or the volcano's glow) and clouds or smoke
        if (th.Kind == eTheme.Volcano)
        {
            using var glow = ArtPaint.Radial(320, hy, 420, new SKColor(0xFF, 0x80, 0x30, 160), new SKColor(0xFF, 0x60, 0x20, 0));
            c.DrawCircle(320, hy, 420, glow);
        }
        else
        {
            // The swamp's sun stands in the left half and the others in the right half; both
            // halves draw it, and the surface cuts off what is not theirs.
            var sx = th.Kind == eTheme.Swamp ? -500f : 380f;
            using var halo = ArtPaint.Radial(sx, 110, 130, new SKColor(255, 255, 230, 150), new SKColor(255, 255, 230, 0));
            c.DrawCircle(sx, 110, 130, halo);
            using var sun = ArtPaint.Fill(th.Kind == eTheme.Swamp ? new SKColor(0xE8, 0xF0, 0xD8) : new SKColor(0xFF, 0xF4, 0xC8));
            c.DrawCircle(sx, 110, 44, sun);
        }
        var cloud = th.Kind switch
        {
            eTheme.Volcano => new SKColor(0x50, 0x38, 0x40, 200),
            eTheme.Swamp => new SKColor(0xB8, 0xC8, 0xB0, 140),
            _ => new SKColor(255, 255, 255, 220),
        };
        // Takes three random numbers per cloud, for x, y and size in that order: y falls in 50 to
        // 200 and the size in 50 to 100.
        for (var i = 0; i < 9; i++)
            Cloud(c, x0 + (float)rnd.NextDouble() * (x1 - x0), 50 + (float)rnd.NextDouble() * 150, 50 + (float)rnd.NextDouble() * 50, cloud);

        // far range, mid hills, near hills
        Ridge(c, rnd, th.Far, hy - 170, 130, 5, th.Kind is eTheme.Grass or eTheme.Swamp ? 0.4f : 1f, th.Kind == eTheme.Snow || th.Kind == eTheme.Grass);
        // Stands at x = 320, in front of the glow painted there earlier. It comes after the far
        // range and before the hills, which hide its foot.
        if (th.Kind == eTheme.Volcano) Volcano(c, 320, hy - 60);
        // Fixed positions, so no random numbers are used; the hills painted next cover the bases.
        if (th.Kind == eTheme.Desert) { Pyramid(c, -420, hy - 20, 150, th); Pyramid(c, -250, hy - 14, 90, th); }
        Hills(c, rnd, th.Mid, hy - 70, 70, 7);
        // Painted between the two hill layers, so the near hills can hide the feet of trees and
        // rocks.
        Features(c, rnd, th, hy - 26, 0.7f);
        Hills(c, rnd, th.Near, hy - 18, 34, 11);

        // the battle ground: a gradient strip, a worn road and scattered detail
        using (var p = ArtPaint.Vertical(hy, H, th.GroundTop, th.GroundBottom)) c.DrawRect(x0, hy, x1 - x0, H - hy, p);
        using (var p = ArtPaint.Fill(ArtPalette.Light(th.GroundTop, 0.18f))) c.DrawRect(x0, hy, x1 - x0, 6, p);
        // The ground is 268.8 px high, so the road lies between about y = 446 and y = 565.
        var roadTop = hy + (H - hy) * 0.28f;
        var roadBot = hy + (H - hy) * 0.72f;
        using (var p = ArtPaint.Vertical(roadTop, roadBot, ArtPalette.Alpha(th.Path, 0.55f), ArtPalette.Alpha(ArtPalette.Dark(th.Path, 0.15f), 0.6f)))
        {
            using var road = new SKPath();
            road.MoveTo(x0, roadTop);
            // The top edge runs left to right and the bottom edge comes back right to left, so the
            // outline never crosses itself. The waves of up to 6 px depend on world x alone, which
            // keeps the road joined at the seam without the generator.
            for (var x = x0; x <= x1; x += 120) road.LineTo(x, roadTop + MathF.Sin(x * 0.01f) * 6);
            road.LineTo(x1, roadBot);
            for (var x = x1; x >= x0; x -= 120) road.LineTo(x, roadBot + MathF.Sin(x * 0.013f) * 6);
            road.Close();
            c.DrawPath(road, p);
        }
        GroundDetail(c, rnd, th, x0, x1, hy);
        if (th.Kind == eTheme.Volcano)
        {
            using var lava = ArtPaint.Fill(new SKColor(0xFF, 0x70, 0x20, 220));
            using var lavaGlow = ArtPaint.Glow(new SKColor(0xFF, 0xA0, 0x30, 160), 6);
            for (var i = 0; i < 10; i++)
            {
                // Cracks start between 30 px below the horizon and 10 px above the bottom.
                var x = x0 + (float)rnd.NextDouble() * (x1 - x0);
                var y = hy + 30 + (float)rnd.NextDouble() * (H - hy - 40);
                using var crack = new SKPath();
                crack.MoveTo(x, y); crack.LineTo(x + 20, y + 4); crack.LineTo(x + 34, y - 2); crack.LineTo(x + 50, y + 5);
                using var cp = ArtPaint.Stroke(new SKColor(0xFF, 0x80, 0x20), 3);
                // This paint fills rather than strokes, so it gives a blurred patch within the
                // bends of the crack; the sharp line goes on top.
                c.DrawPath(crack, lavaGlow);
                c.DrawPath(crack, cp);
            }
        }
        // the edge of the board below hides the very bottom; shade it so the field reads as a stage
        using (var p = ArtPaint.Vertical(H - 60, H, new SKColor(0, 0, 0, 0), new SKColor(0, 0, 0, 90))) c.DrawRect(x0, H - 60, x1 - x0, 60, p);
    }

    /// <summary>
    /// The puffs share one path, so the translucent colour is laid down once and does not darken
    /// where they overlap. x and y are the centre of the middle puff, and the strip at the end
    /// shades the flat base.
    /// </summary>
    private static void Cloud(SKCanvas c, float x, float y, float r, SKColor col)
    {
        using var p = ArtPaint.Fill(col);
        using var path = new SKPath();
        path.AddCircle(x, y, r * 0.5f);
        path.AddCircle(x + r * 0.55f, y + r * 0.1f, r * 0.38f);
        path.AddCircle(x - r * 0.55f, y + r * 0.12f, r * 0.34f);
        path.AddRoundRect(new SKRect(x - r * 0.85f, y, x + r * 0.9f, y + r * 0.42f), r * 0.2f, r * 0.2f);
        c.DrawPath(path, p);
        using var sh = ArtPaint.Fill(new SKColor(0, 0, 0, 18));
        c.DrawRoundRect(new SKRect(x - r * 0.8f, y + r * 0.25f, x + r * 0.85f, y + r * 0.42f), r * 0.15f, r * 0.15f, sh);
    }

    /// <summary>
    /// Draws a mountain range as one closed path, using three random numbers per peak: sideways
    /// shift, height and depth of the next valley. A sharp of 1 puts the curve's control point on
    /// the peak and gives straight slopes; lower values move it sideways and round the top. With 5
    /// peaks a step is 384 px, so sharp 0.4 moves it by 57.6 px.
    /// </summary>
    private static void Ridge(SKCanvas c, Random rnd, SKColor col, float baseY, float height, int peaks, float sharp, bool snowCaps)
    {
        using var path = new SKPath();
        path.MoveTo(-HALF_W, H);
        path.LineTo(-HALF_W, baseY + 40);
        var step = HALF_W * 2f / peaks;
        var tops = new List<SKPoint>();
        // Runs once more than peaks. With 5 peaks the extra one lies near x = 1152, beyond the
        // right edge, but it still takes its three random numbers.
        for (var i = 0; i <= peaks; i++)
        {
            var px = -HALF_W + step * (i + 0.5f) + (float)(rnd.NextDouble() - 0.5) * step * 0.4f;
            // Peaks rise between half of height and the full height above baseY.
            var py = baseY - height * (0.5f + 0.5f * (float)rnd.NextDouble());
            var vx = -HALF_W + step * (i + 1);
            path.QuadTo(px - step * 0.25f * (1 - sharp), py, px, py);
            path.QuadTo(px + step * 0.25f * (1 - sharp), py, vx, baseY + 10 - (float)rnd.NextDouble() * 30);
            // Kept for the snow caps, which can be painted only after the range itself is filled.
            tops.Add(new SKPoint(px, py));
        }
        path.LineTo(HALF_W, H);
        path.Close();
        using (var p = ArtPaint.Vertical(baseY - height, baseY + 60, ArtPalette.Light(col, 0.1f), ArtPalette.Mix(col, ArtPalette.Dark(col, 0.1f), 0.5f))) c.DrawPath(path, p);
        // The caps are cut to fit pointed peaks, so rounded ranges get none even when snowCaps is
        // set. No random numbers are used past this point, so leaving early does not disturb later
        // features.
        if (!snowCaps || sharp < 0.9f) return;
        using var snow = ArtPaint.Fill(new SKColor(255, 255, 255, 230));
        foreach (var t in tops)
        {
            // Starts at the peak and spreads 30 px to either side, with a ragged lower edge 26 to
            // 38 px down.
            using var cap = ArtPaint.Polygon(t, new SKPoint(t.X + 30, t.Y + 34), new SKPoint(t.X + 12, t.Y + 28), new SKPoint(t.X, t.Y + 38), new SKPoint(t.X - 14, t.Y + 26), new SKPoint(t.X - 30, t.Y + 34));
            c.DrawPath(cap, snow);
        }
    }

    /// <summary>
    /// Draws n rolling hills as one closed path, using n + 1 random numbers for the heights where
    /// spans meet.
    /// </summary>
    private static void Hills(SKCanvas c, Random rnd, SKColor col, float baseY, float amp, int n)
    {
        using var path = new SKPath();
        path.MoveTo(-HALF_W, H);
        var step = HALF_W * 2f / n;
        var y = baseY - amp * (float)rnd.NextDouble();
        path.LineTo(-HALF_W, y);
        for (var i = 0; i < n; i++)
        {
            var nx = -HALF_W + step * (i + 1);
            var ny = baseY - amp * (float)rnd.NextDouble();
            // Both control points lie 0.8 of amp above their end of the span, which lifts its
            // middle by 0.6 of amp: 42 px for amp 70. Neighbouring hills meet in a dip.
            path.CubicTo(nx - step * 0.7f, y - amp * 0.8f, nx - step * 0.3f, ny - amp * 0.8f, nx, ny);
            y = ny;
        }
        path.LineTo(HALF_W, H);
        path.Close();
        using var p = ArtPaint.Vertical(baseY - amp * 1.5f, baseY + 80, ArtPalette.Light(col, 0.12f), ArtPalette.Dark(col, 0.12f));
        c.DrawPath(path, p);
    }

    /// <summary>
    /// Scatters up to 16 plants or rocks standing on y, at least 40 px from the outer edges of the
    /// world.
    /// </summary>
    private static void Features(SKCanvas c, Random rnd, Theme th, float y, float scale)
    {
        for (var i = 0; i < 16; i++)
        {
            // Place and size are drawn before the switch, so passes that paint nothing still use
            // two random numbers. Of 16 passes, the desert paints 6 cacti and the volcano 8 rocks.
            var x = -HALF_W + 40 + (float)rnd.NextDouble() * (HALF_W * 2 - 80);
            var s = scale * (0.7f + 0.5f * (float)rnd.NextDouble());
            switch (th.Kind)
            {
                case eTheme.Grass: RoundTree(c, x, y, s, ArtPalette.Dark(th.Mid, 0.1f)); break;
                case eTheme.Snow: Pine(c, x, y, s, new SKColor(0x3C, 0x68, 0x60), true); break;
                case eTheme.Desert: if (i % 3 == 0) Cactus(c, x, y, s); break;
                case eTheme.Swamp: DeadTree(c, x, y, s, new SKColor(0x2C, 0x34, 0x28)); break;
                case eTheme.Volcano: if (i % 2 == 0) Rock(c, x, y, s * 30, new SKColor(0x3C, 0x28, 0x28)); break;
            }
        }
    }

    /// <summary>
    /// x and y mark the foot of the tree, and s scales its lengths; the trunk goes 2 * s lower so
    /// that it sits in the hill.
    /// </summary>
    private static void RoundTree(SKCanvas c, float x, float y, float s, SKColor col)
    {
        using (var trunk = ArtPaint.Fill(new SKColor(0x6A, 0x44, 0x24))) c.DrawRect(x - 5 * s, y - 30 * s, 10 * s, 32 * s, trunk);
        // The three crown circles share this gradient, lit from the upper left, so they read as
        // one mass of leaves.
        using var leaf = ArtPaint.Radial(x - 10 * s, y - 70 * s, 50 * s, ArtPalette.Light(col, 0.3f), ArtPalette.Dark(col, 0.2f));
        c.DrawCircle(x, y - 55 * s, 30 * s, leaf);
        c.DrawCircle(x - 18 * s, y - 42 * s, 20 * s, leaf);
        c.DrawCircle(x + 18 * s, y - 42 * s, 20 * s, leaf);
    }

    private static void Pine(SKCanvas c, float x, float y, float s, SKColor col, bool snow)
    {
        using (var trunk = ArtPaint.Fill(new SKColor(0x5A, 0x3C, 0x24))) c.DrawRect(x - 4 * s, y - 16 * s, 8 * s, 18 * s, trunk);
        // Tiers go from the bottom up, each 22 * s higher and 8 * s narrower to either side, and
        // overlap the one below by 12 * s. At s = 1 the half widths are 34, 26 and 18.
        for (var i = 0; i < 3; i++)
        {
            var ty = y - 14 * s - i * 22 * s;
            var w = (34 - i * 8) * s;
            using var tri = ArtPaint.Polygon(new SKPoint(x, ty - 34 * s), new SKPoint(x + w, ty), new SKPoint(x - w, ty));
            using (var p = ArtPaint.Vertical(ty - 34 * s, ty, ArtPalette.Light(col, 0.15f), ArtPalette.Dark(col, 0.2f))) c.DrawPath(tri, p);
            if (!snow) continue;
            using var cap = ArtPaint.Polygon(new SKPoint(x, ty - 34 * s), new SKPoint(x + w * 0.45f, ty - 18 * s), new SKPoint(x - w * 0.45f, ty - 18 * s));
            using var sp = ArtPaint.Fill(new SKColor(255, 255, 255, 235));
            c.DrawPath(cap, sp);
        }
    }

    private static void Cactus(SKCanvas c, float x, float y, float s)
    {
        var col = new SKColor(0x4C, 0x90, 0x40);
        using var p = ArtPaint.Stroke(col, 14 * s);
        c.DrawLine(x, y, x, y - 60 * s, p);
        using var arm = new SKPath();
        // Both arms are one path with two separate strokes, each going out from the stem and then
        // up; the round caps and joins of Stroke soften the ends and elbows.
        arm.MoveTo(x, y - 30 * s); arm.LineTo(x - 18 * s, y - 30 * s); arm.LineTo(x - 18 * s, y - 48 * s);
        arm.MoveTo(x, y - 22 * s); arm.LineTo(x + 16 * s, y - 22 * s); arm.LineTo(x + 16 * s, y - 40 * s);
        using var ap = ArtPaint.Stroke(col, 9 * s);
        c.DrawPath(arm, ap);
        using var hl = ArtPaint.Stroke(ArtPalette.Light(col, 0.3f), 3 * s);
        c.DrawLine(x - 3 * s, y - 4 * s, x - 3 * s, y - 58 * s, hl);
    }

    private static void DeadTree(SKCanvas c, float x, float y, float s, SKColor col)
    {
        using var p = ArtPaint.Stroke(col, 7 * s);
        using var path = new SKPath();
        path.MoveTo(x, y); path.LineTo(x + 2 * s, y - 50 * s);
        path.MoveTo(x + 1 * s, y - 30 * s); path.LineTo(x - 18 * s, y - 52 * s);
        path.MoveTo(x + 2 * s, y - 40 * s); path.LineTo(x + 20 * s, y - 60 * s);
        c.DrawPath(path, p);
        using var moss = ArtPaint.Stroke(new SKColor(0x60, 0x80, 0x40, 180), 3 * s);
        // The moss hangs from the two branch tips, so these points must move together with the
        // branches above.
        c.DrawLine(x - 18 * s, y - 52 * s, x - 18 * s, y - 38 * s, moss);
        c.DrawLine(x + 20 * s, y - 60 * s, x + 21 * s, y - 46 * s, moss);
    }

    /// <summary>
    /// y is the ground line and r is both the half width and the height; the light line follows the
    /// upper left edge.
    /// </summary>
    private static void Rock(SKCanvas c, float x, float y, float r, SKColor col)
    {
        using var path = ArtPaint.Polygon(new SKPoint(x - r, y), new SKPoint(x - r * 0.7f, y - r * 0.7f), new SKPoint(x - r * 0.1f, y - r), new SKPoint(x + r * 0.6f, y - r * 0.75f), new SKPoint(x + r, y));
        using (var p = ArtPaint.Vertical(y - r, y, ArtPalette.Light(col, 0.2f), ArtPalette.Dark(col, 0.25f))) c.DrawPath(path, p);
        using var hl = ArtPaint.Stroke(ArtPalette.Light(col, 0.3f), 2);
        c.DrawLine(x - r * 0.7f, y - r * 0.7f, x - r * 0.1f, y - r, hl);
    }

    /// <summary>
    /// Measures from a base point y, with the crater rim 190 px above it. Order matters: the cone,
    /// the glow on the rim, then the lava running down over both.
    /// </summary>
    private static void Volcano(SKCanvas c, float x, float y)
    {
        using var cone = ArtPaint.Polygon(new SKPoint(x - 260, y + 40), new SKPoint(x - 60, y - 190), new SKPoint(x + 60, y - 190), new SKPoint(x + 260, y + 40));
        using (var p = ArtPaint.Vertical(y - 190, y + 40, new SKColor(0x50, 0x30, 0x30), new SKColor(0x2C, 0x18, 0x1C))) c.DrawPath(cone, p);
        using (var g = ArtPaint.Glow(new SKColor(0xFF, 0x80, 0x20, 220), 14)) c.DrawOval(new SKRect(x - 60, y - 200, x + 60, y - 180), g);
        using var lava = ArtPaint.Stroke(new SKColor(0xFF, 0x70, 0x20), 6);
        using var flow = new SKPath();
        flow.MoveTo(x - 20, y - 188); flow.CubicTo(x - 40, y - 120, x - 10, y - 80, x - 50, y - 10);
        flow.MoveTo(x + 24, y - 188); flow.CubicTo(x + 50, y - 130, x + 30, y - 70, x + 70, y);
        c.DrawPath(flow, lava);
        using var smoke = ArtPaint.Fill(new SKColor(0x40, 0x30, 0x34, 170));
        // Five puffs rise 34 px at a time, drift 22 px to the right and grow from a radius of 26
        // to 58.
        for (var i = 0; i < 5; i++) c.DrawCircle(x + i * 22 - 10, y - 220 - i * 34, 26 + i * 8, smoke);
    }

    /// <summary>
    /// The lit left face and the dark right face share the edge from the tip to (x + 0.2 * r, y +
    /// 10), so no gap opens between them.
    /// </summary>
    private static void Pyramid(SKCanvas c, float x, float y, float r, Theme th)
    {
        using var lit = ArtPaint.Polygon(new SKPoint(x, y - r), new SKPoint(x - r * 1.2f, y + 10), new SKPoint(x + r * 0.2f, y + 10));
        using var dark = ArtPaint.Polygon(new SKPoint(x, y - r), new SKPoint(x + r * 0.2f, y + 10), new SKPoint(x + r * 1.1f, y + 10));
        using (var p = ArtPaint.Fill(ArtPalette.Light(th.Mid, 0.2f))) c.DrawPath(lit, p);
        using (var p = ArtPaint.Fill(ArtPalette.Dark(th.Mid, 0.2f))) c.DrawPath(dark, p);
    }

    /// <summary>
    /// Scatters 90 marks whatever the theme, then flowers for grass or puddles for swamp. The
    /// number of random draws thus depends on the theme, which is harmless to the seam because both
    /// halves use the same one.
    /// </summary>
    private static void GroundDetail(SKCanvas c, Random rnd, Theme th, float x0, float x1, float hy)
    {
        var tuft = ArtPalette.Light(th.GroundTop, 0.2f);
        var shade = ArtPalette.Dark(th.GroundTop, 0.22f);
        using var tp = ArtPaint.Stroke(tuft, 3);
        using var sp = ArtPaint.Fill(ArtPalette.Alpha(shade, 0.55f));
        for (var i = 0; i < 90; i++)
        {
            var x = x0 + (float)rnd.NextDouble() * (x1 - x0);
            // Keeps marks between 14 px below the horizon and 6 px above the bottom.
            var y = hy + 14 + (float)rnd.NextDouble() * (H - hy - 20);
            switch (th.Kind)
            {
                case eTheme.Grass:
                case eTheme.Swamp:
                    c.DrawLine(x, y, x - 4, y - 10, tp); c.DrawLine(x, y, x, y - 13, tp); c.DrawLine(x, y, x + 4, y - 10, tp);
                    break;
                case eTheme.Snow:
                    c.DrawOval(new SKRect(x - 14, y - 3, x + 14, y + 3), sp);
                    break;
                // Takes desert and volcano, with smaller specks than the snow's wide patches.
                default:
                    c.DrawOval(new SKRect(x - 6, y - 3, x + 6, y + 3), sp);
                    break;
            }
        }
        if (th.Kind == eTheme.Grass)
        {
            SKColor[] flowers = { new(0xFF, 0xF0, 0x60), new(0xFF, 0x80, 0xA0), new(0xFF, 0xFF, 0xFF) };
            for (var i = 0; i < 40; i++)
            {
                using var fp = ArtPaint.Fill(flowers[i % 3]);
                c.DrawCircle(x0 + (float)rnd.NextDouble() * (x1 - x0), hy + 10 + (float)rnd.NextDouble() * (H - hy - 20), 3, fp);
            }
        }
        if (th.Kind == eTheme.Swamp)
        {
            using var water = ArtPaint.Fill(new SKColor(0x30, 0x50, 0x48, 200));
            using var hl = ArtPaint.Stroke(new SKColor(0xA0, 0xC8, 0xB0, 120), 2);
            for (var i = 0; i < 8; i++)
            {
                var x = x0 + (float)rnd.NextDouble() * (x1 - x0);
                // Puddles reach 10 px above and below y, so this range keeps them wholly on the
                // ground.
                var y = hy + 20 + (float)rnd.NextDouble() * (H - hy - 40);
                c.DrawOval(new SKRect(x - 60, y - 10, x + 60, y + 10), water);
                c.DrawLine(x - 30, y - 3, x + 10, y - 3, hl);
            }
        }
    }

    private static void DrawGroundTile(SKCanvas c, Theme th, int w, int h)
    {
        using (var p = ArtPaint.Vertical(0, h, th.GroundTop, th.GroundBottom)) c.DrawRect(0, 0, w, h, p);
        using (var p = ArtPaint.Fill(ArtPalette.Light(th.GroundTop, 0.2f))) c.DrawRect(0, 0, w, 6, p);
        // The seed depends on the size alone, so a 256 by 128 tile has its specks in the same
        // places for every map, and only the colours differ.
        var rnd = new Random(w + h);
        using var sp = ArtPaint.Fill(ArtPalette.Alpha(ArtPalette.Dark(th.GroundTop, 0.25f), 0.5f));
        for (var i = 0; i < 24; i++)
        {
            // stay clear of the side edges so the tile repeats without seams
            var x = 12 + (float)rnd.NextDouble() * (w - 24);
            // Puts speck centres between y = 14 and y = 122 on a tile 128 high, below the 6 px
            // light strip and clear of the bottom edge.
            var y = 14 + (float)rnd.NextDouble() * (h - 20);
            c.DrawOval(new SKRect(x - 6, y - 2.5f, x + 6, y + 2.5f), sp);
        }
    }
}
