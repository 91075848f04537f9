/*
 * Draws hit bursts, projectiles, skill effects and small ground effects, and registers them under
 * fixed keys. Hits and bullets come from name lists: Register loops over them, and Hit and Bullet
 * choose the drawing by that same name, with a default for names that have no case. The skill
 * effects mostly have a method each with coordinates fixed to the canvas size given in Register,
 * so the two must change together. Methods that scatter shapes create their own Random with a
 * constant seed, so their layout repeats on each drawing.
 */
using SkiaSharp;

namespace Vantorel.Game.Art;

/// <summary>
/// Hit bursts, bullets and skill effects. Bullets point along +x; effects are centred and meant to be scaled
/// and faded by their effect objects. Names of hits and bullets are the unit table's effect and bullet names.
/// </summary>
public static class EffectArt
{
    /// <summary>
    /// Each name is both the catalogue key and the selector in Hit. hit_spark and hit_pierce have
    /// no case of their own and use the default, as would a new name added only here.
    /// </summary>
    public static readonly string[] HitEffects =
        { "hit_slash", "hit_spark", "hit_holy", "hit_explosion", "hit_magic", "hit_claw", "hit_heavy", "hit_pierce", "hit_fire" };

    /// <summary>
    /// A name added only here would still draw: BulletSize gives it 64 × 64 and Bullet draws an
    /// orange orb, which is how bullet_fire gets its picture.
    /// </summary>
    public static readonly string[] Bullets =
    {
        "bullet_shot", "bullet_bomb", "bullet_magic_green", "bullet_rock", "bullet_arrow", "bullet_fire_purple",
        "bullet_cannonball", "bullet_spear", "bullet_magic_pink", "bullet_fire", "bullet_magic_purple",
    };

    public const int BLOCK_HIT_FRAMES = 4;

    internal static void Register(ArtCatalog k)
    {
        const string G = ArtCatalog.ATLAS_GAMESCENE;
        // A single still taken slightly past the middle of the burst, next to the numbered frames
        // below.
        k.Add("Fx_BlockHit01", G, 192, 192, c => BlockHit(c, 192, 0.55f));
        for (var f = 0; f < BLOCK_HIT_FRAMES; f++)
        {
            // Samples the middle of each frame's time slice: 0.125, 0.375, 0.625 and 0.875.
            // Sampling at the ends would waste the last frame, since at t = 1 the opacity is zero.
            // Being declared inside the loop, t is separate for each callback.
            var t = (f + 0.5f) / BLOCK_HIT_FRAMES;
            k.Add("Fx_BlockHit01_" + f, G, 192, 192, c => BlockHit(c, 192, t));
        }
        foreach (var st in HitEffects)
        {
            var name = st;
            k.Add(name, G, 160, 160, c => Hit(c, name, 160));
        }
        // The spark again under another key, on a smaller canvas.
        k.Add("damage_effect", G, 128, 128, c => Hit(c, "hit_spark", 128));
        foreach (var st in Bullets)
        {
            var name = st;
            // One size feeds both the canvas and the drawing, so shapes placed from the right
            // edge, such as arrow heads, end inside the image.
            var (w, h) = BulletSize(name);
            k.Add(name, G, w, h, c => Bullet(c, name, w, h));
        }
        k.Add("fx_skill_heal", G, 192, 192, Heal);
        k.Add("fx_skill_wind", G, 256, 192, Wind);
        k.Add("fx_skill_arrows", G, 48, 160, c => IconArt.Arrow(c, 24, 10, 120, 90));
        k.Add("fx_skill_rage", G, 192, 192, Rage);
        k.Add("fx_skill_freeze", G, 160, 192, Freeze);
        k.Add("fx_skill_lightning", G, 128, 512, Lightning, 0.5f, 0f);
        k.Add("skill_lightningdamage", G, 160, 160, Shock);
        k.Add("fx_shadow", G, 128, 40, c => { using var p = ArtPaint.Radial(64, 20, 60, new SKColor(0, 0, 0, 120), new SKColor(0, 0, 0, 0)); c.Scale(1, 0.33f); c.DrawCircle(64, 60, 60, p); });
        // a white ring on the ground, tinted with the side's colour under each unit
        k.Add("fx_team_ring", G, 128, 40, c =>
        {
            // The 5 pixel stroke reaches 2.5 beyond the oval, which the margins of 6 and 7 leave
            // room for.
            using var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, Color = new SKColor(255, 255, 255, 235) };
            c.DrawOval(new SKRect(6, 7, 122, 33), p);
        });
        k.Add("fx_dust", G, 128, 96, Dust);
        k.Add("fx_spawn", G, 192, 96, Spawn);
        k.Add("fx_sparkle", G, 64, 64, c => ArtPaint.Sparkle(c, 32, 32, 30, SKColors.White));
    }

    private static void BlockHit(SKCanvas c, float s, float t)
    {
        // t runs 0..1 over the burst: the ring grows and thins, shards fly out and fade
        var m = s / 2;
        // The square keeps the burst bright early and drops it late: the four frames get opacities
        // of about 0.98, 0.86, 0.61 and 0.23.
        var a = 1f - t * t;
        using (var g = ArtPaint.Radial(m, m, m * (0.35f + 0.5f * t), new[] { ArtPalette.Alpha(SKColors.White, 0.95f * a), ArtPalette.Alpha(new SKColor(0xFF, 0xF0, 0xB0), 0.5f * a), SKColors.Transparent }, new[] { 0f, 0.45f, 1f }))
            c.DrawCircle(m, m, m, g);
        // The added 1 keeps the ring from thinning to nothing. With s = 192 it goes from about
        // 12.8 wide in the first frame to 2.7 in the last.
        using (var ring = ArtPaint.Stroke(ArtPalette.Alpha(SKColors.White, a), m * 0.14f * (1 - t) + 1))
            c.DrawCircle(m, m, m * (0.25f + 0.62f * t), ring);
        for (var i = 0; i < 8; i++)
        {
            // Eight directions 45 degrees apart, turned by 0.3 radians so that none lies on an
            // axis.
            var ang = i * MathF.PI / 4 + 0.3f;
            // Shard centres travel from 0.2 to at most 0.9 of the half size, so they stay on the
            // canvas, and the shards shrink on the way.
            var d = m * (0.2f + 0.7f * t);
            var r = m * 0.16f * (1 - 0.6f * t);
            ArtPaint.Sparkle(c, m + MathF.Cos(ang) * d, m + MathF.Sin(ang) * d, r, ArtPalette.Alpha(SKColors.White, a));
        }
    }

    /// <summary>
    /// Positions and radii are fractions of s, which lets one drawing serve 160 and 128. Stroke
    /// widths, the glow size and the thickness of the holy cross are plain pixels and do not scale.
    /// </summary>
    private static void Hit(SKCanvas c, string name, float s)
    {
        var m = s / 2;
        switch (name)
        {
            case "hit_slash":
            case "hit_claw":
            {
                var n = name == "hit_claw" ? 3 : 1;
                for (var i = 0; i < n; i++)
                {
                    // Centres the strokes around the middle. Three claw marks get offsets of
                    // -0.16, 0 and 0.16 of s, or 25.6 pixels at 160; a single slash gets 0.
                    var off = (i - (n - 1) / 2f) * s * 0.16f;
                    using var arc = new SKPath();
                    // Two curves between the same end points, one bending further out than the
                    // other, enclose a thin crescent. It is drawn as a coloured glow first and in
                    // white on top.
                    arc.MoveTo(s * 0.18f + off, s * 0.82f);
                    arc.QuadTo(s * 0.3f + off, s * 0.3f, s * 0.82f + off, s * 0.16f);
                    arc.QuadTo(s * 0.42f + off, s * 0.42f, s * 0.18f + off, s * 0.82f);
                    using (var g = ArtPaint.Glow(name == "hit_claw" ? new SKColor(0xFF, 0x60, 0x40, 200) : new SKColor(0xA0, 0xE0, 0xFF, 200), 6)) c.DrawPath(arc, g);
                    using var w = ArtPaint.Fill(SKColors.White);
                    c.DrawPath(arc, w);
                }
                break;
            }
            case "hit_explosion":
            case "hit_fire":
            {
                var col = name == "hit_fire" ? new SKColor(0xFF, 0x70, 0x20) : new SKColor(0xFF, 0xA0, 0x20);
                // The gradient is only seen through the star shape. It turns transparent at radius
                // m, just past the star's tips at 0.95 m, so the points fade out.
                using (var g = ArtPaint.Radial(m, m, m, new[] { new SKColor(0xFF, 0xFF, 0xD0), col, ArtPalette.Alpha(ArtPalette.Dark(col, 0.3f), 0.7f), SKColors.Transparent }, new[] { 0f, 0.35f, 0.7f, 1f }))
                {
                    using var blast = ArtPaint.Polygon(ArtPaint.Star(m, m, m * 0.95f, m * 0.6f, 9));
                    c.DrawPath(blast, g);
                }
                // The explosion gets a ring of six smoke puffs, 60 degrees apart and reaching 0.8
                // of the half size; the fire hit gets one flame near the centre instead.
                if (name == "hit_explosion")
                {
                    using var smoke = ArtPaint.Fill(new SKColor(0x50, 0x48, 0x48, 120));
                    for (var i = 0; i < 6; i++) { var a = i * MathF.PI / 3; c.DrawCircle(m + MathF.Cos(a) * m * 0.62f, m + MathF.Sin(a) * m * 0.62f, m * 0.18f, smoke); }
                }
                else IconArt.Flame(c, m, m + s * 0.06f, m * 0.35f, new SKColor(0xFF, 0xB0, 0x30));
                break;
            }
            case "hit_magic":
            case "hit_holy":
            {
                var col = name == "hit_holy" ? new SKColor(0xFF, 0xE8, 0x70) : new SKColor(0xC0, 0x60, 0xFF);
                using (var g = ArtPaint.Radial(m, m, m, new[] { SKColors.White, ArtPalette.Alpha(col, 0.8f), SKColors.Transparent }, new[] { 0f, 0.35f, 1f })) c.DrawCircle(m, m, m, g);
                using (var ring = ArtPaint.Stroke(ArtPalette.Alpha(col, 0.9f), 4)) c.DrawCircle(m, m, m * 0.62f, ring);
                if (name == "hit_holy")
                {
                    using var cross = new SKPath();
                    // The crossbar is lifted by 0.15 m to give a long lower arm. At s = 160 the
                    // upright spans y 24 to 136 and the bar y 62 to 74.
                    cross.AddRect(new SKRect(m - 6, m - m * 0.7f, m + 6, m + m * 0.7f)); cross.AddRect(new SKRect(m - m * 0.5f, m - 6 - m * 0.15f, m + m * 0.5f, m + 6 - m * 0.15f));
                    using var w = ArtPaint.Fill(SKColors.White);
                    c.DrawPath(cross, w);
                }
                // Five sparkles, 72 degrees apart, sit just outside the ring at 0.62 m.
                for (var i = 0; i < 5; i++) { var a = i * MathF.PI * 2 / 5; ArtPaint.Sparkle(c, m + MathF.Cos(a) * m * 0.7f, m + MathF.Sin(a) * m * 0.7f, m * 0.14f, SKColors.White); }
                break;
            }
            case "hit_heavy":
            {
                using (var g = ArtPaint.Radial(m, m, m, new[] { new SKColor(255, 255, 255, 230), new SKColor(0xFF, 0xD0, 0x80, 140), SKColors.Transparent }, new[] { 0f, 0.4f, 1f })) c.DrawCircle(m, m, m, g);
                using var burst = ArtPaint.Polygon(ArtPaint.Star(m, m, m * 0.9f, m * 0.35f, 6, -60));
                using (var p = ArtPaint.Fill(new SKColor(0xFF, 0xF4, 0xD0))) c.DrawPath(burst, p);
                using (var o = ArtPaint.Stroke(new SKColor(0xE0, 0x80, 0x20), 4)) c.DrawPath(burst, o);
                break;
            }
            default: // spark, pierce
            {
                using (var g = ArtPaint.Radial(m, m, m * 0.6f, new SKColor(255, 255, 220, 230), SKColors.Transparent)) c.DrawCircle(m, m, m * 0.6f, g);
                using var sp = ArtPaint.Stroke(new SKColor(0xFF, 0xE8, 0x90), 4);
                // The pierce hit has half the rays of the spark; any name without a case counts as
                // a spark.
                var n = name == "hit_pierce" ? 5 : 10;
                for (var i = 0; i < n; i++)
                {
                    var a = i * MathF.PI * 2 / n + 0.2f;
                    // Even rays are long and odd ones short. With ten rays they alternate all the
                    // way round; with five, the first and last are neighbours and both long.
                    var r0 = m * 0.25f; var r1 = m * (i % 2 == 0 ? 0.9f : 0.65f);
                    c.DrawLine(m + MathF.Cos(a) * r0, m + MathF.Sin(a) * r0, m + MathF.Cos(a) * r1, m + MathF.Sin(a) * r1, sp);
                }
                ArtPaint.Sparkle(c, m, m, m * 0.4f, SKColors.White);
                break;
            }
        }
    }

    /// <summary>
    /// The default size is more than a fallback: the rock, ball and orb drawings use coordinates
    /// fixed to a 64 × 64 canvas and ignore w and h.
    /// </summary>
    private static (int, int) BulletSize(string name) => name switch
    {
        "bullet_arrow" => (96, 24),
        "bullet_spear" => (128, 24),
        "bullet_shot" => (48, 24),
        _ => (64, 64),
    };

    private static void Bullet(SKCanvas c, string name, float w, float h)
    {
        var my = h / 2;
        switch (name)
        {
            case "bullet_arrow":
            case "bullet_spear":
            {
                var spear = name == "bullet_spear";
                // The shaft is stroked twice, dark and wide, then light and 3 pixels narrower,
                // which leaves an outline of 1.5 on each side.
                using (var shaft = ArtPaint.Stroke(new SKColor(0x30, 0x20, 0x18), spear ? 7 : 6)) c.DrawLine(6, my, w - 18, my, shaft);
                using (var shaft = ArtPaint.Stroke(spear ? new SKColor(0x9A, 0x68, 0x38) : new SKColor(0xC8, 0x98, 0x58), spear ? 4 : 3)) c.DrawLine(6, my, w - 18, my, shaft);
                // The notch at the back of the head is at w - 20 and the shaft ends at w - 18, so
                // the two overlap without a gap.
                using var head = ArtPaint.Polygon(new SKPoint(w - 2, my), new SKPoint(w - 24, my - (spear ? 9 : 8)), new SKPoint(w - 20, my), new SKPoint(w - 24, my + (spear ? 9 : 8)));
                ArtPaint.Shape(c, head, new SKColor(0xD8, 0xDC, 0xE8), 2, false);
                // Only the arrow gets a feathered tail, whose notch points forward.
                if (!spear)
                {
                    using var fl = ArtPaint.Polygon(new SKPoint(4, my - 8), new SKPoint(20, my - 2), new SKPoint(20, my + 2), new SKPoint(4, my + 8), new SKPoint(10, my));
                    ArtPaint.Shape(c, fl, new SKColor(0xF0, 0xF0, 0xF0), 1.5f, false);
                }
                break;
            }
            case "bullet_shot":
            {
                // The trail is transparent at the left and brightest towards the ball, which
                // follows from bullets flying along +x.
                using (var trail = ArtPaint.Linear(new SKPoint(0, 0), new SKPoint(w, 0), new SKColor(0xFF, 0xE0, 0x80, 0), new SKColor(0xFF, 0xF0, 0xA0, 220)))
                    c.DrawRoundRect(new SKRect(2, my - 4, w - 8, my + 4), 4, 4, trail);
                // The gradient's centre is 2 above the ball's, so the highlight sits towards the
                // top.
                using (var ball = ArtPaint.Radial(w - 12, my - 2, 8, SKColors.White, new SKColor(0xFF, 0xC0, 0x40))) c.DrawCircle(w - 12, my, 7, ball);
                break;
            }
            case "bullet_rock":
            {
                using var rock = ArtPaint.Polygon(ArtPaint.Regular(32, 32, 22, 7, -10));
                ArtPaint.Shape(c, rock, new SKColor(0x8A, 0x80, 0x78), 3);
                using var crack = ArtPaint.Stroke(new SKColor(0x50, 0x48, 0x40), 2);
                c.DrawLine(24, 26, 34, 34, crack); c.DrawLine(34, 34, 40, 30, crack);
                break;
            }
            case "bullet_bomb":
            case "bullet_cannonball":
            {
                var bomb = name == "bullet_bomb";
                // Light is centred at (26, 26), up and left of the ball at (32, 34), which rounds
                // it. The radius of 20 or 18 is repeated in the outline, so the two must change
                // together.
                using (var ball = ArtPaint.Radial(26, 26, 30, new SKColor(0x70, 0x74, 0x80), new SKColor(0x18, 0x18, 0x20))) c.DrawCircle(32, 34, bomb ? 20 : 18, ball);
                using (var o = ArtPaint.Stroke(new SKColor(0x08, 0x08, 0x0C), 2.5f)) c.DrawCircle(32, 34, bomb ? 20 : 18, o);
                using (var hl = ArtPaint.Fill(new SKColor(255, 255, 255, 120))) c.DrawOval(new SKRect(22, 22, 32, 28), hl);
                if (bomb)
                {
                    using var fuse = ArtPaint.Stroke(new SKColor(0xC8, 0xA0, 0x60), 3);
                    // The fuse starts about 19 from the ball's centre, just inside the bomb's
                    // radius of 20, so it appears attached.
                    c.DrawLine(42, 18, 50, 10, fuse);
                    ArtPaint.Sparkle(c, 51, 9, 9, new SKColor(0xFF, 0xD0, 0x40));
                }
                break;
            }
            default: // magic orbs and fireballs: a bright core trailing to the left
            {
                // Colour is all that separates most of these names. bullet_fire takes the
                // fallback, orange.
                var col = name switch
                {
                    "bullet_magic_green" => new SKColor(0x60, 0xF0, 0x60),
                    "bullet_magic_pink" => new SKColor(0xFF, 0x80, 0xD0),
                    "bullet_fire_purple" or "bullet_magic_purple" => new SKColor(0xB8, 0x60, 0xFF),
                    _ => new SKColor(0xFF, 0x80, 0x20),
                };
                using (var trail = new SKPath())
                {
                    // The tail tapers to a point at x 4 and ends bluntly at x 40. The glowing
                    // head, spanning x 20 to 64, is drawn over that blunt end.
                    trail.MoveTo(4, 32); trail.QuadTo(20, 18, 40, 20); trail.LineTo(40, 44); trail.QuadTo(20, 46, 4, 32);
                    using var tp = ArtPaint.Linear(new SKPoint(4, 0), new SKPoint(44, 0), ArtPalette.Alpha(col, 0f), ArtPalette.Alpha(col, 0.8f));
                    c.DrawPath(trail, tp);
                }
                using (var g = ArtPaint.Radial(42, 32, 22, new[] { SKColors.White, col, ArtPalette.Alpha(col, 0f) }, new[] { 0f, 0.45f, 1f })) c.DrawCircle(42, 32, 22, g);
                // Only the magic names get the inner sparkle. It is the sole difference between
                // bullet_magic_purple and bullet_fire_purple, which share a colour.
                if (name.StartsWith("bullet_magic", StringComparison.Ordinal)) ArtPaint.Sparkle(c, 42, 32, 12, SKColors.White);
                break;
            }
        }
    }

    private static void Heal(SKCanvas c)
    {
        using (var g = ArtPaint.Radial(96, 120, 90, new SKColor(0x80, 0xFF, 0x90, 150), new SKColor(0x40, 0xE0, 0x60, 0))) c.DrawOval(new SKRect(6, 60, 186, 180), g);
        var rnd = new Random(3);
        for (var i = 0; i < 7; i++)
        {
            // Position and size are limited so that no cross leaves the canvas: centres stay
            // within 30 to 162 across and 30 to 150 down, and the arms are at most 18 long. The
            // order of the three random calls is part of the layout.
            var x = 30 + (float)rnd.NextDouble() * 132; var y = 30 + (float)rnd.NextDouble() * 120; var s = 8 + (float)rnd.NextDouble() * 10;
            using var cross = new SKPath();
            cross.AddRoundRect(new SKRect(x - s * 0.3f, y - s, x + s * 0.3f, y + s), 2, 2); cross.AddRoundRect(new SKRect(x - s, y - s * 0.3f, x + s, y + s * 0.3f), 2, 2);
            using (var gl = ArtPaint.Glow(new SKColor(0x40, 0xFF, 0x60, 200), 4)) c.DrawPath(cross, gl);
            using var w = ArtPaint.Fill(new SKColor(0xE8, 0xFF, 0xE8));
            c.DrawPath(cross, w);
        }
    }

    private static void Wind(SKCanvas c)
    {
        var rnd = new Random(9);
        for (var i = 0; i < 5; i++)
        {
            var y = 30 + i * 32f; var x = (float)rnd.NextDouble() * 40;
            using var p = new SKPath();
            p.MoveTo(x, y); p.CubicTo(x + 80, y - 20, x + 150, y + 20, x + 220, y - 6);
            // The gradient is built anew for each streak because it has to start at that streak's
            // own x, fading in from the left end to the bright right end.
            using var g = ArtPaint.Linear(new SKPoint(x, 0), new SKPoint(x + 220, 0), new SKColor(255, 255, 255, 0), new SKColor(0xE0, 0xFF, 0xFF, 220));
            // The gradient paint is switched to stroking here, since filling would close the open
            // curve into a blob. Widths alternate between 6 and 4.
            g.Style = SKPaintStyle.Stroke; g.StrokeWidth = 6 - i % 2 * 2; g.StrokeCap = SKStrokeCap.Round;
            c.DrawPath(p, g);
        }
        using var leaf = ArtPaint.Fill(new SKColor(0x70, 0xC0, 0x40));
        c.DrawOval(new SKRect(200, 50, 218, 60), leaf);
        c.DrawOval(new SKRect(150, 130, 166, 139), leaf);
    }

    private static void Rage(SKCanvas c)
    {
        // Both ends of the gradient are fully transparent and the peak lies at 0.7 of the radius,
        // about 63 pixels out, so the result is a hollow ring.
        using (var g = ArtPaint.Radial(96, 110, 90, new[] { new SKColor(0xFF, 0x40, 0x20, 0), new SKColor(0xFF, 0x30, 0x10, 130), new SKColor(0xFF, 0x20, 0x00, 0) }, new[] { 0.3f, 0.7f, 1f })) c.DrawCircle(96, 110, 90, g);
        for (var i = 0; i < 6; i++)
        {
            var a = i * MathF.PI / 3;
            // The flames stand on an ellipse 58 wide and 40 high from its centre, which makes the
            // circle look as if it lies on the ground.
            IconArt.Flame(c, 96 + MathF.Cos(a) * 58, 112 + MathF.Sin(a) * 40, 14, new SKColor(0xFF, 0x40, 0x20, 220));
        }
    }

    private static void Freeze(SKCanvas c)
    {
        using var block = ArtPaint.Polygon(new SKPoint(30, 40), new SKPoint(80, 14), new SKPoint(134, 36), new SKPoint(146, 150), new SKPoint(92, 184), new SKPoint(18, 158));
        // The fill is partly transparent, so whatever the block is drawn over stays visible
        // through the ice.
        using (var p = ArtPaint.Linear(new SKPoint(20, 14), new SKPoint(146, 184), new SKColor(0xD8, 0xF4, 0xFF, 200), new SKColor(0x60, 0xB0, 0xF0, 170))) c.DrawPath(block, p);
        using (var o = ArtPaint.Stroke(new SKColor(0xFF, 0xFF, 0xFF, 230), 4)) c.DrawPath(block, o);
        using var facet = ArtPaint.Stroke(new SKColor(255, 255, 255, 140), 2.5f);
        // The four facet lines run from corners of the outline to one inner point at (86, 90);
        // moving a corner means moving its line too.
        c.DrawLine(80, 14, 86, 90, facet); c.DrawLine(86, 90, 30, 40, facet); c.DrawLine(86, 90, 146, 150, facet); c.DrawLine(86, 90, 92, 184, facet);
        ArtPaint.Sparkle(c, 50, 56, 14, SKColors.White);
        ArtPaint.Sparkle(c, 120, 130, 9, SKColors.White);
    }

    private static void Lightning(SKCanvas c)
    {
        var rnd = new Random(11);
        using var bolt = new SKPath();
        float x = 64, y = 0;
        bolt.MoveTo(x, y);
        // Each point's x is picked afresh within 35 of the centre line, so the bolt zigzags
        // without drifting away. y advances by 30 to 60 until it passes 500, which takes 9 to 17
        // segments, and the end is capped at 506 to stay on the 512 canvas.
        while (y < 500) { x = 64 + (float)(rnd.NextDouble() - 0.5) * 70; y += 30 + (float)rnd.NextDouble() * 30; bolt.LineTo(x, Math.Min(y, 506)); }
        // Three passes over the same path, 22, 10 and 4 wide, go from the soft halo to the white
        // core, so the widest must come first. The glow paint is set to stroke because the bolt is
        // an open line.
        using (var g = ArtPaint.Glow(new SKColor(0xA0, 0x80, 0xFF, 220), 12)) { g.Style = SKPaintStyle.Stroke; g.StrokeWidth = 22; c.DrawPath(bolt, g); }
        using (var m = ArtPaint.Stroke(new SKColor(0xD0, 0xC8, 0xFF), 10)) c.DrawPath(bolt, m);
        using (var w = ArtPaint.Stroke(SKColors.White, 4)) c.DrawPath(bolt, w);
        using (var g = ArtPaint.Radial(64, 490, 60, new SKColor(255, 255, 255, 220), new SKColor(0xA0, 0x80, 0xFF, 0))) c.DrawCircle(64, 490, 60, g);
    }

    private static void Shock(SKCanvas c)
    {
        var rnd = new Random(13);
        using var g = ArtPaint.Glow(new SKColor(0xB0, 0x90, 0xFF, 200), 4);
        g.Style = SKPaintStyle.Stroke; g.StrokeWidth = 7;
        using var w = ArtPaint.Stroke(new SKColor(0xF0, 0xF0, 0xFF), 2.5f);
        for (var i = 0; i < 6; i++)
        {
            // The random turn is below 1 radian, less than the step of about 1.047 between arcs,
            // so the arcs never swap places.
            var a = i * MathF.PI / 3 + (float)rnd.NextDouble();
            using var p = new SKPath();
            var r = 20f;
            p.MoveTo(80 + MathF.Cos(a) * r, 80 + MathF.Sin(a) * r);
            // The radius grows from 20 to 76 in four steps, inside the half size of 80. Each point
            // strays up to 0.3 radians from the arc's base direction and not from the previous
            // point, so the arc stays jagged but heads outwards.
            for (var j = 0; j < 4; j++) { r += 14; var aa = a + (float)(rnd.NextDouble() - 0.5) * 0.6f; p.LineTo(80 + MathF.Cos(aa) * r, 80 + MathF.Sin(aa) * r); }
            c.DrawPath(p, g); c.DrawPath(p, w);
        }
    }

    private static void Dust(SKCanvas c)
    {
        using var p = ArtPaint.Fill(new SKColor(0xE8, 0xDC, 0xC8, 170));
        // The three circles are drawn separately with a translucent paint, so the cloud looks
        // denser where they overlap.
        c.DrawCircle(40, 62, 22, p); c.DrawCircle(70, 52, 28, p); c.DrawCircle(96, 64, 20, p);
        using var sh = ArtPaint.Fill(new SKColor(0xB0, 0xA0, 0x88, 120));
        // A flat darker oval over the lower part gives the cloud a shaded underside.
        c.DrawOval(new SKRect(20, 70, 112, 88), sh);
    }

    private static void Spawn(SKCanvas c)
    {
        using (var p = ArtPaint.Radial(96, 48, 90, new[] { new SKColor(255, 255, 255, 0), new SKColor(0xFF, 0xF0, 0xA0, 200), new SKColor(0xFF, 0xE0, 0x60, 0) }, new[] { 0.55f, 0.8f, 1f }))
        {
            c.Save(); c.Scale(1, 0.5f); c.DrawCircle(96, 96, 90, p); c.Restore();
        }
        // The sparkles come after Restore, outside the half-height scale that flattens the ring,
        // and so keep their proportions. They zigzag between y 30 and 60.
        for (var i = 0; i < 6; i++) ArtPaint.Sparkle(c, 20 + i * 30, 30 + (i % 2) * 30, 8, SKColors.White);
    }
}
