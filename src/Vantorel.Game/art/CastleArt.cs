/*
 * Draws both castles in five states and registers one image per team and state. Draw picks the
 * team's colours, mirrors the canvas for team 1 and turns the state into a damage level that Tower
 * and Wall use to drop stones and add cracks. Masonry paints the stonework for towers, wall and
 * ruin alike. One seeded Random is handed through the whole drawing, so a picture comes out the
 * same each time, but an added or removed random call shifts the random shapes drawn after it.
 */
using SkiaSharp;

namespace Vantorel.Game.Art;

/// <summary>
/// The two castles: blue for the local side on the left, red for the opponent on the right (mirrored to face the field).
/// States follow the castle animations: idle (intact), break1, break2, lose (rubble), win.
/// </summary>
public static class CastleArt
{
    /// <summary>
    /// Shapes mix coordinates measured from these edges with plain numbers. The gate hangs on W
    /// while the towers have fixed x positions, so changing W alone would pull them apart.
    /// </summary>
    public const int W = 320, H = 400;
    /// <summary>
    /// The index is the state number that Draw tests: 1 and 2 are damage levels, 3 is rubble and 4
    /// gets the sparkles. Reordering the names would attach them to the wrong pictures.
    /// </summary>
    public static readonly string[] States = { "idle", "break1", "break2", "lose", "win" };

    internal static void Register(ArtCatalog k)
    {
        for (var team = 0; team < 2; team++)
            for (var s = 0; s < States.Length; s++)
            {
                // A for loop shares its variables between iterations, so the callback captures
                // copies. A callback run after the loops would otherwise see team 2 and state 5.
                // The key needs no copy, as it is built at once.
                var t = team; var st = s;
                k.Add($"castle/team{team}_{States[s]}", ArtCatalog.ATLAS_GAMESCENE, W, H, c => Draw(c, t, st), 0.5f, 0f);
            }
    }

    private static void Draw(SKCanvas c, int team, int state)
    {
        // Maps x to W - x for everything drawn afterwards, so the code below uses one set of
        // coordinates for both teams. The gate at x 200 to 256 lands at 64 to 120 for team 1.
        if (team == 1) { c.Translate(W, 0); c.Scale(-1, 1); }
        var banner = team == 0 ? ArtPalette.Team0 : ArtPalette.Team1;
        var stone = team == 0 ? new SKColor(0xC8, 0xC8, 0xD4) : new SKColor(0xC8, 0xBC, 0xB4);
        var roof = team == 0 ? new SKColor(0x30, 0x5C, 0xC0) : new SKColor(0xB8, 0x34, 0x2C);
        // The seeds are 0 to 4 for team 0 and 17 to 21 for team 1, so no two images share one.
        var rnd = new Random(team * 17 + state);

        using (var sh = ArtPaint.Shadow(8, 110)) c.DrawOval(new SKRect(20, H - 30, W - 20, H - 4), sh);
        if (state == 3) { Rubble(c, stone, banner, rnd); return; }

        // keep in the middle, a tower on each side, a wall between them
        var dmg = state is 1 or 2 ? state : 0;
        // Damage is spread unevenly. In break1 the left tower stays whole while the keep and right
        // tower take level 1; in break2 the left tower and keep take level 2 and the right tower
        // stays at 1. The order of calls sets the depth: the wall covers part of the left tower,
        // and the keep and right tower cover the wall.
        Tower(c, 40, 150, 82, H - 14, stone, roof, banner, dmg >= 2 ? 2 : 0, rnd, false);
        Wall(c, 90, 230, W - 90, H - 14, stone, dmg, rnd);
        Tower(c, 118, 60, 84, H - 14, stone, roof, banner, dmg, rnd, true);
        Tower(c, 210, 140, 74, H - 14, stone, roof, banner, dmg >= 1 ? 1 : 0, rnd, false);

        // gate on the field side
        using (var gate = new SKPath())
        {
            // The sides rise to a half circle of radius 28 whose top is at H - 118. The arc is
            // added without a new contour, so the gate stays one closed shape for both fill and
            // rim.
            gate.MoveTo(W - 120, H - 14); gate.LineTo(W - 120, H - 86); gate.ArcTo(new SKRect(W - 120, H - 118, W - 64, H - 62), 180, 180, false); gate.LineTo(W - 64, H - 14); gate.Close();
            using var gp = ArtPaint.Fill(new SKColor(0x2A, 0x1E, 0x1C));
            c.DrawPath(gate, gp);
            using var bars = ArtPaint.Stroke(new SKColor(0x6A, 0x5A, 0x50), 3);
            // Four bars, at x 208, 220, 232 and 244. They start at H - 100, which is below the
            // arch at each of these positions, so no clipping is needed.
            for (var x = W - 112; x < W - 64; x += 12) c.DrawLine(x, H - 100, x, H - 14, bars);
            using var rim = ArtPaint.Stroke(ArtPalette.Dark(stone, 0.5f), 3);
            c.DrawPath(gate, rim);
        }

        if (state == 4)
            for (var i = 0; i < 5; i++) ArtPaint.Sparkle(c, 40 + i * 60, 40 + (i % 2) * 40, 14, new SKColor(0xFF, 0xF0, 0xA0));
        // Smoke comes last so that it lies over the stonework, and its random numbers do not
        // disturb the cracks.
        if (dmg >= 1) Smoke(c, rnd, dmg);
    }

    /// <summary>
    /// The top parameter is a reference height, not the highest point: the body starts 40 below it,
    /// the crenellations 22 below it, and the keep's roof rises 50 above it.
    /// </summary>
    private static void Tower(SKCanvas c, float x, float top, float w, float bottom, SKColor stone, SKColor roof, SKColor banner, int dmg, Random rnd, bool keep)
    {
        var body = new SKRect(x, top + 40, x + w, bottom);
        using var path = new SKPath();
        path.AddRect(body);
        // crenellations, with gaps knocked out when damaged
        var n = 4;
        // Four stones and three gaps make seven equal parts. A width of 84 gives 12 each, and the
        // last stone ends exactly at the right edge.
        var cw = w / (n * 2 - 1);
        for (var i = 0; i < n; i++)
        {
            // Level 1 drops the second stone, level 2 the fourth as well. The remaining stones
            // reach one pixel into the body so that no gap shows.
            if (dmg >= 1 && i == 1) continue;
            if (dmg >= 2 && i == 3) continue;
            path.AddRect(new SKRect(x + i * cw * 2, top + 22, x + i * cw * 2 + cw, top + 41));
        }
        if (dmg >= 2)
        {
            // a bite out of the upper corner
            using var bite = ArtPaint.Polygon(new SKPoint(x + w * 0.55f, top + 20), new SKPoint(x + w + 2, top + 20), new SKPoint(x + w + 2, top + 110), new SKPoint(x + w * 0.75f, top + 70));
            // Cutting the path itself, instead of painting over it, makes the fill, the mortar
            // clip and the outline in Masonry all follow the broken edge.
            using var diff = path.Op(bite, SKPathOp.Difference);
            Masonry(c, diff, stone, body);
        }
        else Masonry(c, path, stone, body);

        // window and the conical roof of the keep
        using (var win = ArtPaint.Fill(new SKColor(0x24, 0x1C, 0x24)))
            c.DrawRoundRect(new SKRect(x + w / 2 - 9, top + 70, x + w / 2 + 9, top + 104), 9, 9, win);
        // Below level 2 the keep has its full cone and a flag, torn at level 1. At level 2 only a
        // stump of roof remains and the flag is gone.
        if (keep && dmg < 2)
        {
            using var cone = ArtPaint.Polygon(new SKPoint(x - 10, top + 24), new SKPoint(x + w / 2, top - 50), new SKPoint(x + w + 10, top + 24));
            ArtPaint.Shape(c, cone, roof, 3, false);
            using (var hl = ArtPaint.Stroke(ArtPalette.Light(roof, 0.3f), 3)) c.DrawLine(x + w / 2, top - 44, x + 8, top + 20, hl);
            Flag(c, x + w / 2, top - 50, banner, dmg >= 1);
        }
        else if (keep)
        {
            using var broken = ArtPaint.Polygon(new SKPoint(x - 4, top + 24), new SKPoint(x + w * 0.3f, top - 8), new SKPoint(x + w * 0.45f, top + 6), new SKPoint(x + w * 0.5f, top + 24));
            ArtPaint.Shape(c, broken, ArtPalette.Dark(roof, 0.2f), 3, false);
        }
        // banner hanging on the wall face
        using var ban = ArtPaint.Polygon(new SKPoint(x + w / 2 - 16, top + 120), new SKPoint(x + w / 2 + 16, top + 120), new SKPoint(x + w / 2 + 16, top + 178), new SKPoint(x + w / 2, top + 166), new SKPoint(x + w / 2 - 16, top + 178));
        // The banner reaches down to top + 178, so towers of 200 or less go without. The three
        // drawn here are 236, 326 and 246 tall.
        if (bottom - top > 200) ArtPaint.Shape(c, ban, dmg >= 2 ? ArtPalette.Dark(banner, 0.3f) : banner, 2.5f, false);
        if (dmg >= 1) Cracks(c, rnd, body, dmg * 2);
    }

    private static void Wall(SKCanvas c, float x0, float top, float x1, float bottom, SKColor stone, int dmg, Random rnd)
    {
        var body = new SKRect(x0, top, x1, bottom);
        using var path = new SKPath();
        path.AddRect(body);
        // Stones 14 wide alternate with gaps of 14. From 90 to 230 that gives stones at 90, 118,
        // 146, 174 and 202. Damage removes those whose x / 28, cut to a whole number, leaves 1
        // when divided by 3: here 118 and 202. The choice depends on absolute x, so moving the
        // wall changes which stones fall.
        for (var x = x0; x + 14 <= x1; x += 28)
            if (!(dmg >= 1 && ((int)(x / 28) % 3 == 1))) path.AddRect(new SKRect(x, top - 18, x + 14, top + 1));
        Masonry(c, path, ArtPalette.Dark(stone, 0.06f), body);
        if (dmg >= 1) Cracks(c, rnd, body, dmg * 2);
    }

    /// <summary>
    /// The path decides what is painted, while body only anchors the shading and the brick grid.
    /// They differ because crenellations stick out above the body and a bite may be missing from
    /// it.
    /// </summary>
    private static void Masonry(SKCanvas c, SKPath path, SKColor stone, SKRect body)
    {
        using (var p = ArtPaint.Linear(new SKPoint(body.Left, 0), new SKPoint(body.Right, 0), ArtPalette.Light(stone, 0.12f), ArtPalette.Dark(stone, 0.22f))) c.DrawPath(path, p);
        c.Save();
        // The grid is drawn larger than the shape and trimmed by this clip. Restore has to come
        // before the outline, or the outer half of its stroke would be cut off.
        c.ClipPath(path, SKClipOperation.Intersect, true);
        using (var mortar = ArtPaint.Stroke(ArtPalette.Dark(stone, 0.3f), 1.6f))
        {
            var row = 0;
            // Courses are 20 high and counted from the bottom, with odd ones shifted by 16, half a
            // brick. They continue up to 40 above the body to cover the crenellations.
            for (var y = body.Bottom; y > body.Top - 40; y -= 20, row++)
            {
                c.DrawLine(body.Left - 20, y, body.Right + 20, y, mortar);
                for (var x = body.Left + (row % 2) * 16; x < body.Right; x += 32) c.DrawLine(x, y, x, y - 20, mortar);
            }
        }
        c.Restore();
        using var edge = ArtPaint.Stroke(ArtPalette.Dark(stone, 0.6f), 3);
        c.DrawPath(path, edge);
    }

    private static void Flag(SKCanvas c, float x, float y, SKColor col, bool torn)
    {
        // y is the tip of the roof. The pole starts 6 below it, inside the cone, so it looks
        // planted.
        using (var pole = ArtPaint.Stroke(new SKColor(0x4A, 0x3A, 0x30), 4)) c.DrawLine(x, y + 6, x, y - 46, pole);
        using var flag = torn
            ? ArtPaint.Polygon(new SKPoint(x, y - 46), new SKPoint(x + 36, y - 40), new SKPoint(x + 26, y - 33), new SKPoint(x + 34, y - 26), new SKPoint(x, y - 24))
            : ArtPaint.Polygon(new SKPoint(x, y - 46), new SKPoint(x + 50, y - 38), new SKPoint(x + 40, y - 32), new SKPoint(x + 50, y - 24), new SKPoint(x, y - 20));
        ArtPaint.Shape(c, flag, col, 2.5f, false);
    }

    /// <summary>
    /// Starting points keep 10 from the sides, 20 from the top and 40 from the bottom, which needs
    /// a rectangle wider than 20 and taller than 60. Each crack takes ten random numbers, so a
    /// different n changes what later calls draw.
    /// </summary>
    private static void Cracks(SKCanvas c, Random rnd, SKRect r, int n)
    {
        using var dark = ArtPaint.Stroke(new SKColor(0x20, 0x18, 0x18, 220), 3);
        for (var i = 0; i < n; i++)
        {
            var x = r.Left + 10 + (float)rnd.NextDouble() * (r.Width - 20);
            var y = r.Top + 20 + (float)rnd.NextDouble() * (r.Height - 60);
            using var p = new SKPath();
            p.MoveTo(x, y);
            // Each of the four segments moves up to 11 sideways and 9 to 18 down, so a crack
            // wanders but never climbs.
            for (var j = 0; j < 4; j++) { x += (float)(rnd.NextDouble() - 0.5) * 22; y += 9 + (float)rnd.NextDouble() * 9; p.LineTo(x, y); }
            c.DrawPath(p, dark);
        }
    }

    private static void Smoke(SKCanvas c, Random rnd, int dmg)
    {
        using var smoke = ArtPaint.Fill(new SKColor(0x40, 0x3C, 0x44, 150));
        // Level 1 gives 5 puffs, level 2 gives 7. Flames are added at level 2 only.
        for (var i = 0; i < 3 + dmg * 2; i++)
            c.DrawCircle(110 + (float)rnd.NextDouble() * 140, 60 + (float)rnd.NextDouble() * 120, 14 + (float)rnd.NextDouble() * 16, smoke);
        if (dmg < 2) return;
        IconArt.Flame(c, 150, 150, 18, new SKColor(0xFF, 0x60, 0x20));
        IconArt.Flame(c, 232, 186, 14, new SKColor(0xFF, 0x70, 0x20));
    }

    private static void Rubble(SKCanvas c, SKColor stone, SKColor banner, Random rnd)
    {
        // a stub of the keep and a heap of blocks
        using var stub = ArtPaint.Polygon(new SKPoint(110, H - 14), new SKPoint(110, H - 170), new SKPoint(140, H - 200), new SKPoint(160, H - 160), new SKPoint(190, H - 190), new SKPoint(200, H - 14));
        // The rectangle passed is the bounding box of the stub, so the brick courses rise from its
        // foot.
        Masonry(c, stub, ArtPalette.Dark(stone, 0.2f), new SKRect(110, H - 200, 200, H - 14));
        for (var i = 0; i < 26; i++)
        {
            var x = 30 + (float)rnd.NextDouble() * (W - 60);
            // The bracket shrinks the possible height towards the sides, which shapes the heap. In
            // the middle, at x 160, a block can lie up to 70 above the base; at x 30 the factor is
            // 0.1875, so about 13.
            var y = H - 20 - (float)rnd.NextDouble() * 70 * (1 - MathF.Abs(x - W / 2f) / (W / 2f));
            var s = 14 + (float)rnd.NextDouble() * 16;
            // Moving the origin to the block's centre makes it tilt in place, by up to 25 degrees
            // either way.
            c.Save(); c.Translate(x, y); c.RotateDegrees((float)rnd.NextDouble() * 50 - 25);
            ArtPaint.RoundBox(c, new SKRect(-s, -s * 0.6f, s, s * 0.6f), 3, ArtPalette.Mix(stone, ArtPalette.Dark(stone, 0.3f), (float)rnd.NextDouble()), 2.5f, false);
            c.Restore();
        }
        using (var pole = ArtPaint.Stroke(new SKColor(0x4A, 0x3A, 0x30), 4)) c.DrawLine(220, H - 40, 250, H - 120, pole);
        using var torn = ArtPaint.Polygon(new SKPoint(250, H - 120), new SKPoint(280, H - 104), new SKPoint(262, H - 98), new SKPoint(244, H - 102));
        ArtPaint.Shape(c, torn, ArtPalette.Dark(banner, 0.3f), 2, false);
        using var smoke = ArtPaint.Fill(new SKColor(0x50, 0x4C, 0x54, 130));
        // The puffs drift right, rise and grow, from radius 18 at (120, 190) to 38 at (216, 102).
        for (var i = 0; i < 5; i++) c.DrawCircle(120 + i * 24, H - 210 - i * 22, 18 + i * 5, smoke);
    }
}
