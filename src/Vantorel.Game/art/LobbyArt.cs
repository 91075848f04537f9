/*
 * Paints the lobby's pictures with SkiaSharp and registers them in an ArtCatalog. Register ties
 * each key to an atlas, a size and a drawing delegate. The symbol painters use fixed coordinates
 * and go through IconArt.Scaled, while Bar, Counter and Strip draw straight at the registered
 * size. The painters share no state, only the canvas handed to them, and build their shapes from
 * ArtPaint helpers. Drawing order matters throughout, because later shapes cover earlier ones.
 */
using SkiaSharp;

namespace Vantorel.Game.Art;

/// <summary>The lobby's furniture: the menu symbols (deck, home, shop, battle, practice, lab, rankings, options),
/// the top bar and the bottom bar. Symbols are drawn in a 100 × 100 box and scaled, like the other icons.</summary>
public static class LobbyArt
{
    public const string ICON_DECK = "lobby/icon_deck";
    public const string ICON_HOME = "lobby/icon_home";
    public const string ICON_SHOP = "lobby/icon_shop";
    public const string ICON_BATTLE = "lobby/icon_battle";
    public const string ICON_PRACTICE = "lobby/icon_practice";
    public const string ICON_LAB = "lobby/icon_lab";
    public const string ICON_RANK = "lobby/icon_rank";
    public const string ICON_OPTIONS = "lobby/icon_options";
    public const string ICON_STAGE = "lobby/icon_stage";
    public const string TOP_BAR = "lobby/top_bar";
    public const string BOTTOM_BAR = "lobby/bottom_bar";
    public const string COUNTER = "lobby/counter";
    public const string TICKER = "lobby/ticker";

    /// <summary>
    /// Gives the catalog one entry per key, all in the lobby atlas. For symbols the size appears
    /// both in the entry and in the Scaled call, so change the two together: a 128 entry drawn with
    /// 96 would no longer match its box.
    /// </summary>
    internal static void Register(ArtCatalog k)
    {
        const string L = ArtCatalog.ATLAS_LOBBY;
        k.Add(ICON_DECK, L, 96, 96, c => IconArt.Scaled(c, 96, Deck));
        k.Add(ICON_HOME, L, 96, 96, c => IconArt.Scaled(c, 96, Home));
        k.Add(ICON_SHOP, L, 96, 96, c => IconArt.Scaled(c, 96, Shop));
        k.Add(ICON_BATTLE, L, 128, 128, c => IconArt.Scaled(c, 128, Swords));
        k.Add(ICON_PRACTICE, L, 96, 96, c => IconArt.Scaled(c, 96, Target));
        k.Add(ICON_LAB, L, 96, 96, c => IconArt.Scaled(c, 96, Flask));
        k.Add(ICON_RANK, L, 96, 96, c => IconArt.Scaled(c, 96, Podium));
        k.Add(ICON_OPTIONS, L, 96, 96, c => IconArt.Scaled(c, 96, Gear));
        k.Add(ICON_STAGE, L, 128, 128, c => IconArt.Scaled(c, 128, Flag));
        k.Add(TOP_BAR, L, 96, 96, c => Bar(c, 96, new SKColor(0x1C, 0x24, 0x3C), new SKColor(0x0E, 0x12, 0x20)), kBorder: new ArtBorder(16, 16, 16, 16));
        k.Add(BOTTOM_BAR, L, 96, 96, c => Bar(c, 96, new SKColor(0x2A, 0x1E, 0x16), new SKColor(0x14, 0x0C, 0x08)), kBorder: new ArtBorder(16, 16, 16, 16));
        // Counter takes no size, unlike Bar and Strip; its coordinates are written for exactly 96
        // × 56, so a new size here needs new numbers there.
        k.Add(COUNTER, L, 96, 56, Counter, kBorder: new ArtBorder(28, 0, 28, 0));
        k.Add(TICKER, L, 64, 48, c => Strip(c, 64, 48), kBorder: new ArtBorder(20, 0, 20, 0));
    }

    private static void Bar(SKCanvas c, float s, SKColor top, SKColor bottom)
    {
        using (var p = ArtPaint.Vertical(0, s, top, bottom)) c.DrawRect(0, 0, s, s, p);
        // A 4-wide line centred 2 in from an edge covers 0 to 4 at the top and s - 4 to s at the
        // bottom, so neither is clipped. Both stay well within the 16 border given at
        // registration.
        using (var p = ArtPaint.Stroke(new SKColor(0xC8, 0xA0, 0x5A), 4)) { c.DrawLine(0, 2, s, 2, p); c.DrawLine(0, s - 2, s, s - 2, p); }
    }

    private static void Counter(SKCanvas c)
    {
        using var path = new SKPath();
        // The box is 90 × 46, so a radius of 22 against a half-height of 23 gives nearly
        // half-round ends. They curve from x 3 to 25 and from 71 to 93, inside the 28 borders at
        // the sides, and the 3-wide outline still fits the picture.
        path.AddRoundRect(new SKRect(3, 5, 93, 51), 22, 22);
        using (var p = ArtPaint.Fill(new SKColor(0, 0, 0, 150))) c.DrawPath(path, p);
        using (var p = ArtPaint.Stroke(new SKColor(0xC8, 0xA0, 0x5A, 220), 3)) c.DrawPath(path, p);
    }

    private static void Strip(SKCanvas c, float w, float h)
    {
        using var path = new SKPath();
        // The 2 inset leaves room for the outline, which reaches 1 beyond the path. At height 48
        // the radius is 21.6 against a half-height of 22, so the ends are almost semicircles.
        path.AddRoundRect(new SKRect(2, 2, w - 2, h - 2), h * 0.45f, h * 0.45f);
        using (var p = ArtPaint.Vertical(0, h, new SKColor(0, 0, 0, 170), new SKColor(0x10, 0x10, 0x20, 200))) c.DrawPath(path, p);
        using (var p = ArtPaint.Stroke(new SKColor(0x8F, 0xD3, 0xFF, 160), 2)) c.DrawPath(path, p);
    }

    private static void Deck(SKCanvas c)
    {
        // three fanned cards
        for (var i = 0; i < 3; i++)
        {
            c.Save();
            // The angles come out as -18, 0 and 18 degrees. The pivot at y 80 lies just below the
            // cards' bottom edge at 76, so they spread at the top and stay together at the foot.
            c.RotateDegrees(-18 + i * 18, 50, 80);
            ArtPaint.RoundBox(c, new SKRect(30, 16, 70, 76), 8, i == 1 ? new SKColor(0x3C, 0x8C, 0xFF) : new SKColor(0xE0, 0xC8, 0x90), 3f, i == 0);
            c.Restore();
        }
        // Drawn after the last Restore, so the star stays upright and lies over all three cards.
        using var star = ArtPaint.Polygon(ArtPaint.Star(50, 44, 13, 6, 5));
        ArtPaint.Shape(c, star, ArtPalette.Gold, 2f, false);
    }

    private static void Home(SKCanvas c)
    {
        // a small keep with a blue banner
        ArtPaint.RoundBox(c, new SKRect(24, 42, 76, 86), 4, new SKColor(0xB8, 0xBC, 0xC8));
        // The roof follows the walls so that its lower edge at y 46 hides their top at 42; it
        // overhangs them by 8 on both sides.
        using (var roof = ArtPaint.Polygon(new SKPoint(16, 46), new SKPoint(50, 12), new SKPoint(84, 46)))
            ArtPaint.Shape(c, roof, ArtPalette.Team0);
        ArtPaint.RoundBox(c, new SKRect(42, 60, 58, 86), 7, new SKColor(0x6A, 0x40, 0x20), 2f, false);
    }

    private static void Shop(SKCanvas c)
    {
        // a coin purse
        using var bag = new SKPath();
        // The outline mirrors around x 50 (30 and 70, 6 and 94, 14 and 86). Its straight closing
        // edge at y 36 is then covered by the band from 26 to 38.
        bag.MoveTo(30, 36);
        bag.CubicTo(6, 60, 14, 90, 50, 90);
        bag.CubicTo(86, 90, 94, 60, 70, 36);
        bag.Close();
        ArtPaint.Shape(c, bag, new SKColor(0xB0, 0x70, 0x38));
        ArtPaint.RoundBox(c, new SKRect(30, 26, 70, 38), 5, new SKColor(0x8A, 0x50, 0x20), 2f, false);
        using var coin = ArtPaint.Fill(ArtPalette.Gold);
        c.DrawCircle(50, 64, 14, coin);
        using var edge = ArtPaint.Stroke(new SKColor(0xA0, 0x68, 0x00), 3);
        c.DrawCircle(50, 64, 14, edge);
    }

    private static void Swords(SKCanvas c)
    {
        foreach (var a in new[] { -45f, 45f })
        {
            // Each sword is modelled upright and turned about the centre. Without the Save and
            // Restore pair the turns would add up: the second sword would stand at -45 + 45 = 0
            // degrees instead of crossing the first.
            c.Save();
            c.RotateDegrees(a, 50, 50);
            using (var blade = ArtPaint.Polygon(new SKPoint(45, 70), new SKPoint(45, 14), new SKPoint(50, 4), new SKPoint(55, 14), new SKPoint(55, 70)))
                ArtPaint.Shape(c, blade, new SKColor(0xE4, 0xEC, 0xF4), 2.5f);
            ArtPaint.RoundBox(c, new SKRect(34, 68, 66, 76), 3, ArtPalette.Gold, 2f, false);
            ArtPaint.RoundBox(c, new SKRect(46, 76, 54, 94), 3, new SKColor(0x7A, 0x44, 0x20), 2f, false);
            c.Restore();
        }
    }

    private static void Target(SKCanvas c)
    {
        SKColor[] rings = [new(0xE8, 0x3C, 0x32), SKColors.White, new(0xE8, 0x3C, 0x32), SKColors.White];
        for (var i = 0; i < rings.Length; i++)
        {
            using var p = ArtPaint.Fill(rings[i]);
            // Radii run 42, 32, 22, 12, largest first, since each disc is solid and would hide a
            // smaller one drawn before it. A fifth colour would leave a radius of only 2.
            c.DrawCircle(50, 50, 42 - i * 10, p);
        }
        using var o = ArtPaint.Stroke(ArtPalette.Ink, 3);
        c.DrawCircle(50, 50, 42, o);
        using var arrow = ArtPaint.Stroke(new SKColor(0x7A, 0x44, 0x20), 5);
        // The shaft starts at the bull's-eye and is about 54 long, so it sticks out past the 42
        // radius of the target.
        c.DrawLine(50, 50, 88, 12, arrow);
    }

    private static void Flask(SKCanvas c)
    {
        using var glass = new SKPath();
        glass.MoveTo(40, 10);
        glass.LineTo(60, 10);
        glass.LineTo(60, 38);
        glass.LineTo(86, 82);
        glass.QuadTo(90, 92, 78, 92);
        glass.LineTo(22, 92);
        glass.QuadTo(10, 92, 14, 82);
        glass.LineTo(40, 38);
        glass.Close();
        ArtPaint.Shape(c, glass, new SKColor(0xD8, 0xEC, 0xF8));
        // The corners follow the glass just inside its slanted walls: at y 62 the right wall is
        // near x 74 and the liquid stops at 72. Move these points along with the flask outline.
        using var liquid = ArtPaint.Polygon(new SKPoint(28, 62), new SKPoint(72, 62), new SKPoint(84, 86), new SKPoint(16, 86));
        ArtPaint.Shape(c, liquid, new SKColor(0x34, 0xC8, 0x4A), 0f, false);
        ArtPaint.Sparkle(c, 62, 72, 8, SKColors.White);
    }

    private static void Podium(SKCanvas c)
    {
        // The three steps share a base at y 90 and stand 50, 34 and 24 high for the middle, left
        // and right. They are 28 wide and meet at x 36 and 64.
        ArtPaint.RoundBox(c, new SKRect(36, 40, 64, 90), 3, ArtPalette.Gold);
        ArtPaint.RoundBox(c, new SKRect(8, 56, 36, 90), 3, new SKColor(0xC8, 0xD2, 0xDC));
        ArtPaint.RoundBox(c, new SKRect(64, 66, 92, 90), 3, new SKColor(0xCD, 0x7F, 0x32));
        using var star = ArtPaint.Polygon(ArtPaint.Star(50, 22, 15, 6.5f, 5));
        ArtPaint.Shape(c, star, ArtPalette.Gold, 2.5f);
    }

    private static void Gear(SKCanvas c)
    {
        // Teeth and body are gathered in one path, so Shape treats the gear as a single silhouette
        // rather than outlining separate parts.
        using var teeth = new SKPath();
        for (var i = 0; i < 8; i++)
        {
            c.Save();
            var a = i * 45f;
            var r = new SKRect(43, 6, 57, 24);
            using var m = new SKPath();
            m.AddRoundRect(r, 3, 3);
            // The rotation is baked into the tooth's own points, because the path is only painted
            // after the loop. Eight steps of 45 degrees close the circle.
            m.Transform(SKMatrix.CreateRotationDegrees(a, 50, 50));
            teeth.AddPath(m);
            c.Restore();
        }
        // The disc's top is at y 18 while the upright tooth runs from 6 to 24, so each tooth is
        // rooted 6 deep and stands out 12. A radius below about 26 would detach them.
        teeth.AddCircle(50, 50, 32);
        ArtPaint.Shape(c, teeth, new SKColor(0x9A, 0xA4, 0xB4));
        using var hole = ArtPaint.Fill(new SKColor(0x2A, 0x30, 0x4A));
        // The centre is an opaque dark disc painted on top, not a cut-out, so the background does
        // not show through.
        c.DrawCircle(50, 50, 13, hole);
    }

    private static void Flag(SKCanvas c)
    {
        ArtPaint.RoundBox(c, new SKRect(20, 8, 27, 94), 3, new SKColor(0x7A, 0x44, 0x20), 2f);
        using var cloth = new SKPath();
        cloth.MoveTo(27, 12);
        cloth.CubicTo(50, 2, 62, 24, 88, 14);
        cloth.LineTo(88, 52);
        // This is the top edge run backwards and moved down by 38, which keeps the cloth equally
        // tall along the wave. Change both curves together.
        cloth.CubicTo(62, 62, 50, 40, 27, 50);
        cloth.Close();
        ArtPaint.Shape(c, cloth, new SKColor(0xE8, 0x3C, 0x32));
        // Gloss goes on before the star, so the star is painted over the highlight.
        ArtPaint.Gloss(c, cloth);
        using var star = ArtPaint.Polygon(ArtPaint.Star(56, 32, 11, 5, 5));
        ArtPaint.Shape(c, star, ArtPalette.Gold, 2f, false);
    }
}
