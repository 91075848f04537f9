/*
 * Draws the battle emote sprites with Skia and hands them to the catalog through Register, which
 * pairs a sprite name and size with a drawing method. The drawings use fixed pixel coordinates in
 * the sprite's own box, so a changed size means changed literals too. A face is built back to
 * front: Face lays the disc, then Dot, Arc, Line and Mouth put features on top in the shared dark
 * ink. Smile is the plain face that Greeting and ButtonFace reuse at a smaller scale, inside their
 * own Save and Restore.
 */
using SkiaSharp;

namespace Vantorel.Game.Art;

/// <summary>
/// The eight battle emotes (well played, oops, thanks, wow, angry, laugh, greeting, thinking) as round faces in
/// the icons' style — a top-lit fill with a dark outline and a gloss — each told apart by its eyes, mouth and one
/// sign of its own; the speech bubble they show in; and the emote button's face.
/// </summary>
public static class EmoteArt
{
    public const string BUBBLE = "emote/bubble";
    public const string BUTTON = "emote/button";
    public const int SIZE = 128;

    /// <summary>
    /// The number is used as given, with no range check; Register fills 0 to 7, so Name(3) is
    /// "emote/3", the Wow face.
    /// </summary>
    public static string Name(int iEmote) => "emote/" + iEmote;

    private static readonly SKColor Yellow = new(0xFF, 0xC9, 0x3C);
    private static readonly SKColor Ink = new(0x3A, 0x22, 0x12);

    internal static void Register(ArtCatalog k)
    {
        const string G = ArtCatalog.ATLAS_GAMESCENE;
        // The position in this array becomes the number in the sprite name, so reordering it
        // changes which picture an emote number shows. New faces belong at the end.
        Action<SKCanvas>[] faces = [WellPlayed, Oops, Thanks, Wow, Angry, Laugh, Greeting, Thinking];
        for (var i = 0; i < faces.Length; i++)
        {
            var kDraw = faces[i];
            k.Add(Name(i), G, SIZE, SIZE, kDraw);
        }
        k.Add(BUBBLE, G, 200, 170, Bubble);
        k.Add(BUTTON, G, SIZE, SIZE, ButtonFace);
    }

    /// <summary>
    /// Must be drawn before the features, which it would otherwise cover. The disc is centred at
    /// (64, 66) with radius 50, so it spans x 14 to 114 and y 16 to 116; eyes and mouths are placed
    /// against those numbers.
    /// </summary>
    private static void Face(SKCanvas c, SKColor baseColor)
    {
        using var p = new SKPath();
        p.AddCircle(64, 66, 50);
        ArtPaint.Shape(c, p, baseColor, 4f);
        ArtPaint.Gloss(c, p, 0.4f);
    }

    /// <summary>
    /// Returns a new paint that the caller must dispose. The round caps reach half the width past
    /// both ends of a stroke.
    /// </summary>
    private static SKPaint Line(float w = 6f) => new() { Color = Ink, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w, StrokeCap = SKStrokeCap.Round };

    private static void Dot(SKCanvas c, float x, float y, float r)
    {
        using var p = ArtPaint.Fill(Ink);
        c.DrawCircle(x, y, r, p);
    }

    /// <summary>
    /// Angles are in degrees, clockwise from the right, because y grows downwards. Start 20 with
    /// sweep 140 passes through 90, the bottom of the oval, and gives a smile; start 200 with the
    /// same sweep passes through 270, the top, and gives a raised brow, a closed eye or a frown.
    /// </summary>
    private static void Arc(SKCanvas c, float cx, float cy, float rx, float ry, float start, float sweep, float w = 6f)
    {
        using var p = Line(w);
        using var path = new SKPath();
        path.AddArc(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry), start, sweep);
        c.DrawPath(path, p);
    }

    /// <summary>
    /// Fills first and strokes second, so the fill doesn't hide the inner half of the outline. The
    /// path stays the caller's to dispose.
    /// </summary>
    private static void Mouth(SKCanvas c, SKPath path, SKColor inside)
    {
        using (var f = ArtPaint.Fill(inside)) c.DrawPath(path, f);
        using var p = Line(5f);
        c.DrawPath(path, p);
    }

    private static void WellPlayed(SKCanvas c)
    {
        Face(c, Yellow);
        Dot(c, 46, 58, 6);
        // An arc in place of the second dot makes the wink.
        Arc(c, 82, 60, 9, 6, 200, 140);
        Arc(c, 64, 76, 22, 16, 20, 140);
        ArtPaint.Sparkle(c, 104, 24, 16, SKColors.White);
        ArtPaint.Sparkle(c, 20, 30, 9, new SKColor(0xFF, 0xF4, 0xB0));
    }

    private static void Oops(SKCanvas c)
    {
        Face(c, Yellow);
        Dot(c, 46, 58, 7);
        Dot(c, 82, 58, 7);
        using (var p = Line(5f))
        using (var path = new SKPath())
        {
            // The control points swing 8 above and 8 below y = 90, which makes the wave. Both
            // curves run through (64, 90) in the same direction, (6, -8), so the join has no kink.
            path.MoveTo(44, 90);
            path.CubicTo(52, 82, 58, 98, 64, 90);
            path.CubicTo(70, 82, 76, 98, 84, 90);
            c.DrawPath(path, p);
        }
        // a drop of sweat by the brow
        using var drop = new SKPath();
        drop.MoveTo(100, 22);
        drop.CubicTo(92, 36, 88, 44, 100, 48);
        drop.CubicTo(112, 44, 108, 36, 100, 22);
        ArtPaint.Shape(c, drop, new SKColor(0x6C, 0xC4, 0xFF), 2.5f, false);
    }

    private static void Thanks(SKCanvas c)
    {
        Face(c, Yellow);
        Arc(c, 46, 62, 9, 7, 200, 140);
        Arc(c, 82, 62, 9, 7, 200, 140);
        Arc(c, 64, 78, 18, 12, 20, 140);
        // Half-transparent, so the yellow of the face shows through the cheeks.
        using (var blush = ArtPaint.Fill(new SKColor(0xFF, 0x7A, 0x8A, 120)))
        {
            c.DrawOval(34, 78, 9, 6, blush);
            c.DrawOval(94, 78, 9, 6, blush);
        }
        Heart(c, 104, 26, 18);
    }

    /// <summary>
    /// Mirrored about cx, with all offsets in multiples of s. For the call with cy = 26 and s = 18,
    /// the notch lies at 19.7 and the tip at 42.2.
    /// </summary>
    private static void Heart(SKCanvas c, float cx, float cy, float s)
    {
        using var path = new SKPath();
        path.MoveTo(cx, cy + s * 0.9f);
        path.CubicTo(cx - s * 1.4f, cy - s * 0.1f, cx - s * 0.6f, cy - s * 1.1f, cx, cy - s * 0.35f);
        path.CubicTo(cx + s * 0.6f, cy - s * 1.1f, cx + s * 1.4f, cy - s * 0.1f, cx, cy + s * 0.9f);
        ArtPaint.Shape(c, path, new SKColor(0xFF, 0x4F, 0x6E), 2.5f, false);
    }

    private static void Wow(SKCanvas c)
    {
        Face(c, Yellow);
        using (var white = ArtPaint.Fill(SKColors.White))
        {
            // The whites come before the pupils, which sit one pixel lower and would be hidden by
            // a later white.
            c.DrawCircle(46, 56, 11, white);
            c.DrawCircle(82, 56, 11, white);
        }
        Dot(c, 46, 57, 6);
        Dot(c, 82, 57, 6);
        Arc(c, 46, 38, 10, 6, 200, 140, 5f);
        Arc(c, 82, 38, 10, 6, 200, 140, 5f);
        using var mouth = new SKPath();
        mouth.AddOval(new SKRect(54, 76, 74, 100));
        Mouth(c, mouth, new SKColor(0x7A, 0x22, 0x18));
    }

    private static void Angry(SKCanvas c)
    {
        Face(c, new SKColor(0xFF, 0x6A, 0x3A));
        using (var p = Line(6f))
        {
            // The inner ends at y = 52 lie lower than the outer ones at 44; that slope gives the
            // frown of the brows.
            c.DrawLine(34, 44, 56, 52, p);
            c.DrawLine(94, 44, 72, 52, p);
        }
        Dot(c, 47, 62, 6);
        Dot(c, 81, 62, 6);
        Arc(c, 64, 98, 18, 12, 200, 140);
        // steam from the head
        using var steam = ArtPaint.Fill(new SKColor(0xFF, 0xFF, 0xFF, 210));
        c.DrawCircle(24, 24, 9, steam);
        c.DrawCircle(14, 16, 6, steam);
        c.DrawCircle(104, 24, 9, steam);
        c.DrawCircle(114, 16, 6, steam);
    }

    private static void Laugh(SKCanvas c)
    {
        Face(c, Yellow);
        using (var p = Line(5f))
        {
            // The two strokes of an eye meet at (50, 58) or (78, 58), so the eyes read as > and <.
            c.DrawLine(36, 50, 50, 58, p);
            c.DrawLine(36, 66, 50, 58, p);
            c.DrawLine(92, 50, 78, 58, p);
            c.DrawLine(92, 66, 78, 58, p);
        }
        using var mouth = new SKPath();
        mouth.MoveTo(40, 76);
        mouth.LineTo(88, 76);
        mouth.CubicTo(88, 100, 72, 108, 64, 108);
        mouth.CubicTo(56, 108, 40, 100, 40, 76);
        mouth.Close();
        Mouth(c, mouth, new SKColor(0x7A, 0x22, 0x18));
        using var tear = ArtPaint.Fill(new SKColor(0x6C, 0xC4, 0xFF));
        c.DrawOval(24, 72, 6, 9, tear);
        c.DrawOval(104, 72, 6, 9, tear);
    }

    private static void Greeting(SKCanvas c)
    {
        c.Save();
        // Scaling applies before the shift, so the face centre (64, 66) lands at (49.6, 63.4) with
        // radius 45. That frees the right side for the hand, which is drawn after Restore in
        // full-size coordinates.
        c.Translate(-8, 4);
        c.Scale(0.9f);
        Smile(c);
        c.Restore();
        // a raised open hand, waving
        c.Save();
        c.RotateDegrees(18, 100, 60);
        using var hand = new SKPath();
        hand.AddRoundRect(new SKRect(86, 54, 118, 86), 12, 12);
        // Fingers are 7 wide on a step of 8, and the middle two start at y = 26 instead of 32.
        // They run down to 64, past the palm's top edge at 54, so no gap opens between them.
        for (var i = 0; i < 4; i++) hand.AddRoundRect(new SKRect(86 + i * 8, 30 + (i is 1 or 2 ? -4 : 2), 93 + i * 8, 64), 4, 4);
        hand.AddRoundRect(new SKRect(76, 62, 90, 72), 5, 5);
        ArtPaint.Shape(c, hand, new SKColor(0xFF, 0xD8, 0x8A), 3f, false);
        c.Restore();
    }

    private static void Smile(SKCanvas c)
    {
        Face(c, Yellow);
        Dot(c, 46, 58, 6);
        Dot(c, 82, 58, 6);
        Arc(c, 64, 74, 20, 14, 20, 140);
    }

    private static void Thinking(SKCanvas c)
    {
        Face(c, Yellow);
        Dot(c, 46, 60, 6);
        Dot(c, 82, 60, 6);
        using (var p = Line(5f))
        {
            c.DrawLine(36, 44, 54, 42, p);
            c.DrawLine(74, 38, 92, 44, p);
            c.DrawLine(50, 88, 78, 84, p);
        }
        ArtPaint.Text(c, "?", 108, 30, 40, new SKColor(0x5A, 0x9C, 0xFF), SKColors.White, 4f);
    }

    private static void Bubble(SKCanvas c)
    {
        // a cloud of speech with its tail pointing up, at the bar of the castle that speaks
        using var path = new SKPath();
        // The body leaves 26 pixels above it for the tail, whose base at y = 30 reaches 4 pixels
        // into the body so that the two join.
        path.AddRoundRect(new SKRect(8, 26, 192, 162), 34, 34);
        using var tail = ArtPaint.Polygon(new SKPoint(84, 30), new SKPoint(100, 4), new SKPoint(118, 30));
        path.AddPath(tail);
        using var shadow = ArtPaint.Shadow(4, 80);
        // The shadow goes down first, moved 3 pixels lower; Restore undoes the shift before the
        // fill and outline.
        c.Save();
        c.Translate(0, 3);
        c.DrawPath(path, shadow);
        c.Restore();
        using (var f = ArtPaint.Fill(new SKColor(0xFF, 0xFB, 0xF0))) c.DrawPath(path, f);
        using var o = ArtPaint.Stroke(new SKColor(0x6A, 0x4A, 0x2A), 3.5f);
        c.DrawRoundRect(new SKRect(8, 26, 192, 162), 34, 34, o);
    }

    private static void ButtonFace(SKCanvas c)
    {
        using var back = new SKPath();
        back.AddCircle(64, 64, 56);
        ArtPaint.Shape(c, back, new SKColor(0x3A, 0x8E, 0xE6), 4f);
        ArtPaint.Gloss(c, back, 0.35f);
        c.Save();
        // Chosen so that the face centre (64, 66) lands on the disc's centre: 64 * 0.62 + 24.32 =
        // 64 and 66 * 0.62 + 23.08 = 64. The face radius becomes 31 inside a disc of 56.
        c.Translate(64 - 64 * 0.62f, 64 - 66 * 0.62f);
        c.Scale(0.62f);
        Smile(c);
        c.Restore();
    }
}
