/*
 * Draws country flags as 96 × 64 sprites for the flag atlas. Register adds the listed codes to the
 * catalogue, while Generic builds an entry for a code without adding it; both end in Draw. Draw
 * lays down shadow, clipped field, fold and outline in that order, and Field picks the design by
 * code, falling back to GenericField for codes it has no case for. The small helpers below paint
 * into the rectangle or coordinates they are given and rely on the clip set by Draw to trim what
 * runs over the rounded edge.
 */
using SkiaSharp;

namespace Vantorel.Game.Art;

/// <summary>
/// Country flags by lower-case code. A few common ones are drawn as simplified flags; any other two-letter code gets
/// a generic banner in colours picked from its code, with the code written on it.
/// </summary>
public static class FlagArt
{
    /// <summary>
    /// Draw insets the flag by 3 on each side, so the cloth is 90 × 58 with its centre at (48, 32);
    /// the margin holds the outline and the shadow, which reaches down to H - 1.
    /// </summary>
    public const int W = 96, H = 64;

    private static readonly SKColor R = new(0xE0, 0x28, 0x30), B = new(0x1E, 0x40, 0xA8), Wh = SKColors.White, Y = new(0xFF, 0xCC, 0x20),
        Gn = new(0x18, 0x9A, 0x48), K = new(0x20, 0x20, 0x20), Sky = new(0x5C, 0xA8, 0xE8), Or = new(0xFF, 0x88, 0x20);

    /// <summary>
    /// Each code here has its own case in Field. A code added only to this list would still
    /// register, but would show the generic banner.
    /// </summary>
    public static readonly string[] Known =
        { "kr", "us", "jp", "cn", "gb", "de", "fr", "it", "es", "ru", "br", "ca", "au", "in", "mx", "tw", "th", "vn", "id", "ph", "tr", "nl", "se", "pl", "ua", "un" };

    internal static void Register(ArtCatalog k)
    {
        foreach (var st in Known)
        {
            var code = st;
            k.Add(code, ArtCatalog.ATLAS_FLAGS, W, H, c => Draw(c, code));
        }
    }

    /// <summary>
    /// Accepts exactly two ASCII letters a to z, so "kr" passes while "KR", "k1" and "kor" do not.
    /// Length is tested first, which keeps both index reads in range.
    /// </summary>
    public static bool IsFlagName(string st) => st.Length == 2 && st[0] is >= 'a' and <= 'z' && st[1] is >= 'a' and <= 'z';

    /// <summary>
    /// A code that Field knows still gets its own design here. For other codes GenericField reads
    /// the first two characters, so a shorter string throws once the entry is drawn.
    /// </summary>
    internal static ArtCatalog.Entry Generic(string code) => new(code, ArtCatalog.ATLAS_FLAGS, W, H, c => Draw(c, code));

    private static void Draw(SKCanvas c, string code)
    {
        var r = new SKRect(3, 3, W - 3, H - 3);
        using (var sh = ArtPaint.Shadow(2)) c.DrawRoundRect(new SKRect(3, 5, W - 3, H - 1), 6, 6, sh);
        c.Save();
        // The clip trims stripes, diagonals and the fold to the rounded shape. It is undone before
        // the outline is stroked, since half of that 2-wide line lies outside the clip and would
        // be cut away.
        c.ClipRoundRect(new SKRoundRect(r, 6), SKClipOperation.Intersect, true);
        Field(c, code, r);
        // a soft fold so the flat colours read as cloth
        using (var fold = ArtPaint.Linear(new SKPoint(r.Left, 0), new SKPoint(r.Right, 0), new SKColor(255, 255, 255, 40), new SKColor(0, 0, 0, 40))) c.DrawRect(r, fold);
        c.Restore();
        using var o = ArtPaint.Stroke(new SKColor(0, 0, 0, 120), 2);
        c.DrawRoundRect(r, 6, 6, o);
    }

    private static void Field(SKCanvas c, string code, SKRect r)
    {
        switch (code)
        {
            // The disc is painted red in full, then its lower half is painted again in blue
            // through a clip that starts at MidY. The Restore must come before Bars, or the two
            // upper groups of bars would be clipped off.
            case "kr": Solid(c, r, Wh); Disc(c, r.MidX, r.MidY, 14, R); using (var p = ArtPaint.Fill(B)) { c.Save(); c.ClipRect(new SKRect(r.Left, r.MidY, r.Right, r.Bottom)); c.DrawCircle(r.MidX, r.MidY, 14, p); c.Restore(); } Bars(c, r); break;
            case "us":
                // Seven stripes of 58 / 7, about 8.3 each, red on even i so that the first and
                // last are red. The extra 1 overlaps the next stripe and hides seams; on the last
                // stripe the clip cuts it off.
                for (var i = 0; i < 7; i++) { using var p = ArtPaint.Fill(i % 2 == 0 ? R : Wh); c.DrawRect(r.Left, r.Top + i * r.Height / 7, r.Width, r.Height / 7 + 1, p); }
                using (var p = ArtPaint.Fill(B)) c.DrawRect(r.Left, r.Top, r.Width * 0.42f, r.Height * 0.54f, p);
                break;
            case "jp": Solid(c, r, Wh); Disc(c, r.MidX, r.MidY, 15, R); break;
            case "cn": Solid(c, r, R); Star(c, r.Left + 20, r.Top + 18, 10, Y); break;
            case "gb":
                Solid(c, r, B);
                // Layer order makes the white borders: diagonals first, then an 18-wide white
                // cross, then a 10-wide red one, which leaves 4 of white on either side of the
                // red.
                using (var w = ArtPaint.Stroke(Wh, 12)) { c.DrawLine(r.Left, r.Top, r.Right, r.Bottom, w); c.DrawLine(r.Right, r.Top, r.Left, r.Bottom, w); }
                using (var w = ArtPaint.Fill(Wh)) { c.DrawRect(r.MidX - 9, r.Top, 18, r.Height, w); c.DrawRect(r.Left, r.MidY - 9, r.Width, 18, w); }
                using (var rr = ArtPaint.Fill(R)) { c.DrawRect(r.MidX - 5, r.Top, 10, r.Height, rr); c.DrawRect(r.Left, r.MidY - 5, r.Width, 10, rr); }
                break;
            case "de": H3(c, r, K, R, Y); break;
            case "fr": V3(c, r, B, Wh, R); break;
            case "it": V3(c, r, Gn, Wh, R); break;
            case "es": H3(c, r, R, Y, R, 0.25f); break;
            case "ru": H3(c, r, Wh, B, R); break;
            case "br": Solid(c, r, Gn); using (var p = ArtPaint.Polygon(new SKPoint(r.MidX, r.Top + 6), new SKPoint(r.Right - 8, r.MidY), new SKPoint(r.MidX, r.Bottom - 6), new SKPoint(r.Left + 8, r.MidY))) using (var f = ArtPaint.Fill(Y)) c.DrawPath(p, f); Disc(c, r.MidX, r.MidY, 11, B); break;
            case "ca": V3(c, r, R, Wh, R, 0.25f); Star(c, r.MidX, r.MidY, 11, R); break;
            case "au": Solid(c, r, B); Star(c, r.Left + 22, r.Bottom - 16, 8, Wh); Star(c, r.Right - 18, r.Top + 16, 5, Wh); Star(c, r.Right - 26, r.Bottom - 14, 5, Wh); break;
            case "in": H3(c, r, Or, Wh, Gn); using (var p = ArtPaint.Stroke(B, 2)) c.DrawCircle(r.MidX, r.MidY, 7, p); break;
            case "mx": V3(c, r, Gn, Wh, R); Disc(c, r.MidX, r.MidY, 6, new SKColor(0x8A, 0x5A, 0x2A)); break;
            case "tw": Solid(c, r, R); using (var p = ArtPaint.Fill(B)) c.DrawRect(r.Left, r.Top, r.Width / 2, r.Height / 2, p); Disc(c, r.Left + r.Width / 4, r.Top + r.Height / 4, 6, Wh); break;
            // The outer bands take 0.3 of the height, 17.4 each, leaving 23.2 of white. The blue
            // band of 19.7 on top leaves a white line of about 1.7 above and below it.
            case "th": H3(c, r, R, Wh, R, 0.3f); using (var p = ArtPaint.Fill(B)) c.DrawRect(r.Left, r.MidY - r.Height * 0.17f, r.Width, r.Height * 0.34f, p); break;
            case "vn": Solid(c, r, R); Star(c, r.MidX, r.MidY, 14, Y); break;
            case "id": H2(c, r, R, Wh); break;
            case "ph": H2(c, r, B, R); using (var p = ArtPaint.Polygon(new SKPoint(r.Left, r.Top), new SKPoint(r.Left + r.Width * 0.45f, r.MidY), new SKPoint(r.Left, r.Bottom))) using (var f = ArtPaint.Fill(Wh)) c.DrawPath(p, f); Disc(c, r.Left + 12, r.MidY, 5, Y); break;
            // The crescent is a white disc with a smaller disc in the field colour over it,
            // shifted 4 to the right: white spans x 26 to 54 and red 33 to 55, so 7 of white is
            // left on the left side and the right side is open.
            case "tr": Solid(c, r, R); Disc(c, r.MidX - 8, r.MidY, 14, Wh); Disc(c, r.MidX - 4, r.MidY, 11, R); Star(c, r.MidX + 14, r.MidY, 6, Wh); break;
            case "nl": H3(c, r, R, Wh, B); break;
            case "se": Solid(c, r, B); using (var p = ArtPaint.Fill(Y)) { c.DrawRect(r.Left + r.Width * 0.3f, r.Top, 10, r.Height, p); c.DrawRect(r.Left, r.MidY - 5, r.Width, 10, p); } break;
            case "pl": H2(c, r, Wh, R); break;
            case "ua": H2(c, r, new SKColor(0x20, 0x60, 0xC8), Y); break;
            case "un":
                Solid(c, r, Sky);
                using (var p = ArtPaint.Stroke(Wh, 2.5f)) { c.DrawCircle(r.MidX, r.MidY, 16, p); c.DrawCircle(r.MidX, r.MidY, 8, p); c.DrawLine(r.MidX - 16, r.MidY, r.MidX + 16, r.MidY, p); c.DrawLine(r.MidX, r.MidY - 16, r.MidX, r.MidY + 16, p); }
                break;
            default: GenericField(c, code, r); break;
        }
    }

    private static void GenericField(SKCanvas c, string code, SKRect r)
    {
        SKColor[] pool = { R, B, Wh, Y, Gn, K, Sky, Or };
        // The colours depend only on the code, so a code looks the same every time. For "ch", h =
        // 99 * 31 + 104 * 17 = 4837: a is pool[5] = K, b is pool[607 % 8 = 7] = Or, cc is pool[80
        // % 8 = 0] = R, and the odd h selects horizontal bands.
        var h = code[0] * 31 + code[1] * 17;
        var a = pool[h % pool.Length];
        var b = pool[(h / 8 + 3) % pool.Length];
        // Neighbouring bands must differ, so a repeated colour is replaced by white, or by blue
        // when a is white itself.
        if (a == b) b = a == Wh ? B : Wh;
        var cc = pool[(h / 64 + 5) % pool.Length];
        if (cc == a || cc == b) cc = a == Wh || b == Wh ? K : Wh;
        if (h % 2 == 0) V3(c, r, a, b, cc); else H3(c, r, a, b, cc);
        // The dark translucent plate keeps the white letters readable over pale bands, so it has
        // to be drawn before the text.
        using (var band = ArtPaint.Fill(new SKColor(0, 0, 0, 110))) c.DrawRoundRect(new SKRect(r.MidX - 24, r.MidY - 14, r.MidX + 24, r.MidY + 14), 7, 7, band);
        ArtPaint.Text(c, code.ToUpperInvariant(), r.MidX, r.MidY, 22, SKColors.White, new SKColor(0, 0, 0, 160), 3);
    }

    private static void Solid(SKCanvas c, SKRect r, SKColor col) { using var p = ArtPaint.Fill(col); c.DrawRect(r, p); }

    private static void Disc(SKCanvas c, float x, float y, float rad, SKColor col) { using var p = ArtPaint.Fill(col); c.DrawCircle(x, y, rad, p); }

    private static void Star(SKCanvas c, float x, float y, float rad, SKColor col)
    {
        using var path = ArtPaint.Polygon(ArtPaint.Star(x, y, rad, rad * 0.42f, 5));
        using var p = ArtPaint.Fill(col);
        c.DrawPath(path, p);
    }

    private static void Bars(SKCanvas c, SKRect r)
    {
        using var p = ArtPaint.Stroke(K, 3);
        p.StrokeCap = SKStrokeCap.Butt;
        // Three parallel strokes near each corner, tilted 35 degrees one way or the other so that
        // opposite corners match. Save and Restore around each group keep the moves and turns from
        // adding up.
        foreach (var (x, y, ang) in new[] { (r.Left + 14, r.Top + 12, 35f), (r.Right - 14, r.Bottom - 12, 35f), (r.Right - 14, r.Top + 12, -35f), (r.Left + 14, r.Bottom - 12, -35f) })
        {
            c.Save(); c.Translate(x, y); c.RotateDegrees(ang);
            for (var i = -1; i <= 1; i++) c.DrawLine(-8, i * 5, 8, i * 5, p);
            c.Restore();
        }
    }

    private static void H2(SKCanvas c, SKRect r, SKColor a, SKColor b)
    {
        using (var p = ArtPaint.Fill(a)) c.DrawRect(r.Left, r.Top, r.Width, r.Height / 2, p);
        using (var p = ArtPaint.Fill(b)) c.DrawRect(r.Left, r.MidY, r.Width, r.Height / 2, p);
    }

    /// <summary>
    /// The middle colour fills the whole rectangle and the outer bands go over it, so rounding
    /// cannot open a gap between them. edge is the share of the height given to each outer band:
    /// 0.25 of 58 is 14.5. Above 0.5 the lower band would start to cover the upper one.
    /// </summary>
    private static void H3(SKCanvas c, SKRect r, SKColor a, SKColor b, SKColor d, float edge = 1 / 3f)
    {
        Solid(c, r, b);
        using (var p = ArtPaint.Fill(a)) c.DrawRect(r.Left, r.Top, r.Width, r.Height * edge, p);
        using (var p = ArtPaint.Fill(d)) c.DrawRect(r.Left, r.Bottom - r.Height * edge, r.Width, r.Height * edge, p);
    }

    /// <summary>
    /// Same layering as H3, but across the width: the default edge gives three bands of 30 from a
    /// width of 90.
    /// </summary>
    private static void V3(SKCanvas c, SKRect r, SKColor a, SKColor b, SKColor d, float edge = 1 / 3f)
    {
        Solid(c, r, b);
        using (var p = ArtPaint.Fill(a)) c.DrawRect(r.Left, r.Top, r.Width * edge, r.Height, p);
        using (var p = ArtPaint.Fill(d)) c.DrawRect(r.Right - r.Width * edge, r.Top, r.Width * edge, r.Height, p);
    }
}
