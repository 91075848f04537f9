/*
 * Draws reward chests from vector shapes and registers five images for each chest key. Register
 * walks Boxes, turns each look into a colour set through Style and gives the catalogue one drawing
 * callback per image. Bottom and Lid draw in a 100 × 100 design space, so their callers scale the
 * canvas first. Where both parts share an image, Bottom has to come before Lid, because the closed
 * lid laps over the top edge of the body and of the lock plate.
 */
using SkiaSharp;

namespace Vantorel.Game.Art;

/// <summary>
/// Reward chests. Each image key has the whole box plus three parts ("_top", "_top_open", "_bottom") drawn on the
/// same 200 × 200 canvas at their places, so the opening animation stacks them on one pivot.
/// </summary>
public static class BoxArt
{
    public enum eBoxLook { Wood, Rare, Epic, Daily, Special, Ad }

    /// <summary>
    /// Body, Trim and Glow are base colours from which the drawing methods derive their lighter and
    /// darker shades. Play decides the lid's emblem: a play triangle when true, a gem in the Glow
    /// colour when false.
    /// </summary>
    public sealed record BoxStyle(SKColor Body, SKColor Trim, SKColor Glow, bool Play);

    /// <summary>
    /// The discard arm serves Wood and would also catch a look added to the enum without an arm
    /// here, so such a look draws as wood instead of throwing. Ad is the one look with Play set.
    /// </summary>
    public static BoxStyle Style(eBoxLook e) => e switch
    {
        eBoxLook.Rare => new BoxStyle(new SKColor(0x2E, 0x6C, 0xD0), new SKColor(0xD8, 0xE0, 0xF0), new SKColor(0x80, 0xC0, 0xFF), false),
        eBoxLook.Epic => new BoxStyle(new SKColor(0x8C, 0x34, 0xD0), new SKColor(0xFF, 0xC8, 0x32), new SKColor(0xE0, 0x90, 0xFF), false),
        eBoxLook.Daily => new BoxStyle(new SKColor(0x3C, 0xA0, 0x40), new SKColor(0xE8, 0xD0, 0x90), new SKColor(0xC0, 0xFF, 0x90), false),
        eBoxLook.Special => new BoxStyle(new SKColor(0xD0, 0x34, 0x30), new SKColor(0xFF, 0xD0, 0x40), new SKColor(0xFF, 0xE0, 0x80), false),
        eBoxLook.Ad => new BoxStyle(new SKColor(0x24, 0x9C, 0xD8), new SKColor(0xF0, 0xF0, 0xF0), new SKColor(0xA0, 0xE8, 0xFF), true),
        _ => new BoxStyle(new SKColor(0xA8, 0x68, 0x34), new SKColor(0xB8, 0xBC, 0xC4), new SKColor(0xFF, 0xE8, 0xA0), false),
    };

    /// <summary>
    /// The key is also the prefix for the part names, so these 12 entries produce 60 images. Keys
    /// that share a look get identical pictures, for example box_battle1 and box_battle2.
    /// </summary>
    public static readonly (string Key, eBoxLook Look)[] Boxes =
    {
        ("box_daily1", eBoxLook.Daily), ("box_daily2", eBoxLook.Special), ("box_special1", eBoxLook.Special), ("box_ad1", eBoxLook.Ad),
        ("box_battle1", eBoxLook.Wood), ("box_battle2", eBoxLook.Wood), ("box_battle3", eBoxLook.Rare), ("box_battle4", eBoxLook.Rare),
        ("box_battle5", eBoxLook.Epic), ("box_shop1", eBoxLook.Wood), ("box_shop2", eBoxLook.Rare), ("box_shop3", eBoxLook.Epic),
    };

    public const int SIZE = 200;

    internal static void Register(ArtCatalog k)
    {
        const string B = ArtCatalog.ATLAS_BOARDS;
        foreach (var (stKey, eLook) in Boxes)
        {
            // Declared inside the loop so that each callback captures the style of its own chest.
            var s = Style(eLook);
            k.Add(stKey, B, SIZE, SIZE, c => DrawClosedBox(c, SIZE, SIZE, s));
            // SIZE / 100f is 2, so one design unit becomes two pixels. The same scale in each part
            // callback is what keeps the parts aligned with the whole box.
            k.Add(stKey + "_top", B, SIZE, SIZE, c => { c.Scale(SIZE / 100f); Lid(c, s, false); });
            k.Add(stKey + "_top_open", B, SIZE, SIZE, c => { c.Scale(SIZE / 100f); Lid(c, s, true); });
            k.Add(stKey + "_bottom", B, SIZE, SIZE, c => { c.Scale(SIZE / 100f); Bottom(c, s, false); });
            // The open chest passes open to both halves: Bottom adds the light and leaves out the
            // lock plate, and Lid draws the swung-back shape. The separate "_bottom" image uses
            // the closed form, with plate and without light.
            k.Add(stKey + "_open", B, SIZE, SIZE, c => { c.Scale(SIZE / 100f); Bottom(c, s, true); Lid(c, s, true); });
        }
    }

    /// <summary>A closed chest filling a w × h box.</summary>
    public static void DrawClosedBox(SKCanvas c, float w, float h, BoxStyle s)
    {
        c.Save();
        // The two axes scale independently, so a w that differs from h stretches the chest instead
        // of letterboxing it. Save and Restore keep that scale from leaking into whatever the
        // caller draws next.
        c.Scale(w / 100f, h / 100f);
        Bottom(c, s, false);
        Lid(c, s, false);
        c.Restore();
    }

    private static void Bottom(SKCanvas c, BoxStyle s, bool open)
    {
        using (var sh = ArtPaint.Shadow(3, 90)) c.DrawOval(new SKRect(10, 84, 90, 96), sh);
        // Light and interior go down before the body, which then covers everything from y 50. Of
        // the dark strip at 46 to 54 only the upper 4 units stay visible, as the opening behind
        // the front edge.
        if (open)
        {
            // light pouring out of the open chest
            using var g = ArtPaint.Radial(50, 44, 44, new[] { ArtPalette.Alpha(s.Glow, 0.95f), ArtPalette.Alpha(s.Glow, 0.4f), ArtPalette.Alpha(s.Glow, 0f) }, new[] { 0f, 0.5f, 1f });
            c.DrawCircle(50, 44, 44, g);
            using var inside = ArtPaint.Fill(ArtPalette.Dark(s.Body, 0.6f));
            c.DrawRect(14, 46, 72, 8, inside);
        }
        var body = new SKRect(12, 50, 88, 90);
        ArtPaint.RoundBox(c, body, 5, s.Body, 2.5f, false);
        // Plank lines fall at y 60, 70 and 80; the bound of 88 keeps one from landing on the
        // bottom edge at 90.
        using (var pl = ArtPaint.Stroke(ArtPalette.Dark(s.Body, 0.3f), 1.2f))
            for (var y = 60f; y < 88; y += 10) c.DrawLine(14, y, 86, y, pl);
        Band(c, new SKRect(10, 50, 20, 90), s.Trim);
        Band(c, new SKRect(80, 50, 90, 90), s.Trim);
        if (!open)
        {
            // the lock plate hangs from the lid over the body
            ArtPaint.RoundBox(c, new SKRect(42, 48, 58, 66), 3, s.Trim, 2, false);
            using var kh = ArtPaint.Fill(ArtPalette.Dark(s.Trim, 0.7f));
            c.DrawCircle(50, 55, 2.6f, kh);
            c.DrawRect(49, 55, 2, 6, kh);
        }
    }

    private static void Lid(SKCanvas c, BoxStyle s, bool open)
    {
        // The open lid is a separate shape, not a transformed closed one, and returns early so
        // that none of the closed lid, rim or emblem is drawn.
        if (open)
        {
            c.Save();
            // swung back: seen from below, shorter and higher
            using var back = new SKPath();
            back.MoveTo(12, 50); back.LineTo(18, 20); back.CubicTo(30, 10, 70, 10, 82, 20); back.LineTo(88, 50); back.Close();
            ArtPaint.Shape(c, back, ArtPalette.Dark(s.Body, 0.25f), 2.5f, false);
            using (var inner = new SKPath())
            {
                inner.MoveTo(18, 46); inner.LineTo(22, 24); inner.CubicTo(34, 17, 66, 17, 78, 24); inner.LineTo(82, 46); inner.Close();
                using var ip = ArtPaint.Fill(ArtPalette.Dark(s.Body, 0.55f));
                c.DrawPath(inner, ip);
            }
            Band(c, new SKRect(12, 22, 21, 50), s.Trim);
            Band(c, new SKRect(79, 22, 88, 50), s.Trim);
            c.Restore();
            // The sparkles sit at (30, 34), (50, 24) and (70, 34), the middle one higher and
            // larger: 7 against 5.
            for (var i = 0; i < 3; i++) ArtPaint.Sparkle(c, 30 + i * 20, 34 - (i % 2) * 10, 5 + i % 2 * 2, SKColors.White);
            return;
        }
        using var lid = new SKPath();
        // The lid reaches down to y 54 while the body starts at 50; the 4 units of overlap hide
        // the seam.
        lid.MoveTo(10, 54); lid.LineTo(10, 36); lid.CubicTo(10, 20, 24, 14, 50, 14); lid.CubicTo(76, 14, 90, 20, 90, 36); lid.LineTo(90, 54); lid.Close();
        ArtPaint.Shape(c, lid, s.Body, 2.5f, false);
        ArtPaint.Gloss(c, lid, 0.35f);
        Band(c, new SKRect(10, 22, 20, 54), s.Trim);
        Band(c, new SKRect(80, 22, 90, 54), s.Trim);
        // The rim comes after the bands so that it runs across them unbroken.
        using (var rim = ArtPaint.Fill(ArtPalette.Dark(s.Trim, 0.15f))) c.DrawRect(10, 48, 80, 6, rim);
        using (var rimLine = ArtPaint.Stroke(ArtPalette.Dark(s.Trim, 0.6f), 1.5f)) c.DrawRect(10, 48, 80, 6, rimLine);
        if (s.Play)
        {
            // Radius 12 around (50, 33) holds the whole triangle, whose farthest left corners lie
            // about 10.8 from the centre. The disc is painted first, then the triangle in the body
            // colour.
            using var tri = ArtPaint.Polygon(new SKPoint(44, 24), new SKPoint(60, 33), new SKPoint(44, 42));
            using var bg = ArtPaint.Fill(new SKColor(255, 255, 255, 230));
            c.DrawCircle(50, 33, 12, bg);
            using var tp = ArtPaint.Fill(s.Body);
            c.DrawPath(tri, tp);
        }
        else
        {
            using var gem = ArtPaint.Polygon(ArtPaint.Regular(50, 32, 7, 4, -90f));
            ArtPaint.Shape(c, gem, s.Glow, 1.5f, false);
        }
    }

    /// <summary>
    /// Shades the strip from light on the left to dark on the right, then outlines it. The rivets
    /// sit 4 units in from each end, so a band must be clearly taller than 8 to keep them apart;
    /// the shortest one passed here is 28.
    /// </summary>
    private static void Band(SKCanvas c, SKRect r, SKColor trim)
    {
        using (var p = ArtPaint.Linear(new SKPoint(r.Left, 0), new SKPoint(r.Right, 0), ArtPalette.Light(trim, 0.35f), ArtPalette.Dark(trim, 0.25f))) c.DrawRect(r, p);
        using (var p = ArtPaint.Stroke(ArtPalette.Dark(trim, 0.6f), 1.4f)) c.DrawRect(r, p);
        using var rv = ArtPaint.Fill(ArtPalette.Dark(trim, 0.45f));
        c.DrawCircle(r.MidX, r.Top + 4, 1.3f, rv);
        c.DrawCircle(r.MidX, r.Bottom - 4, 1.3f, rv);
    }
}
