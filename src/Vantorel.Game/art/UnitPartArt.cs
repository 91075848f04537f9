/*
 * Draws the game's unit art with vector shapes and hands it to the art catalog as named sprites.
 * Register is the entry point: it pairs each sprite key with a box size, an anchor and a lambda
 * that draws on a canvas. The drawing methods keep no state between calls and pick shapes and
 * colours from a tribe index, a weapon name or a wing name, with a default branch for anything
 * unlisted. UnitIcon reuses Head, Weapon and Wing to compose a portrait, so a change to one of
 * those shapes also changes the icons. Shapes are painted back to front, which makes the order of
 * draw calls part of the picture.
 */
using SkiaSharp;

namespace Vantorel.Game.Art;

/// <summary>
/// Body parts for the procedural unit skeletons ("parts/&lt;tribe&gt;_head" and so on), weapons, wings, and the unit icons
/// ("Icon_" + unit key) that the cards and profile show. Parts face right, the way team 0 marches; each tribe wears its
/// gem colour but keeps its own silhouette. Limbs hang from their pivot at the top.
/// </summary>
public static class UnitPartArt
{
    /// <summary>
    /// Each name is both the suffix of a sprite key and the case label looked up in WeaponBox and
    /// Weapon. A name that has no case in those two switches gets the shield's box and drawing
    /// instead of an error.
    /// </summary>
    public static readonly string[] Weapons = { "sword", "spear", "bow", "staff", "axe", "claws", "hammer", "gun", "dagger", "shield" };
    /// <summary>
    /// Names resolve in Wing's switch, where anything other than "bat" or "fairy" is drawn as
    /// feathers.
    /// </summary>
    public static readonly string[] Wings = { "feather", "bat", "fairy" };

    /// <summary>Unit key, tribe index, weapon, flyer: what the icons show.</summary>
    public static readonly (string Key, int Tribe, string Weapon, bool Flyer)[] Units =
    {
        ("knight", 0, "sword", false), ("musketeer", 0, "gun", false), ("paladin", 0, "hammer", false),
        ("bomber", 1, "hammer", false), ("gyrocopter", 1, "gun", true), ("steam_golem", 1, "hammer", false),
        ("goblin_raider", 2, "dagger", false), ("goblin_shaman", 2, "staff", false), ("goblin_catapult", 2, "hammer", false),
        ("wolf", 3, "claws", false), ("giant_eagle", 3, "claws", true), ("mammoth", 3, "claws", false),
        ("skeleton_warrior", 4, "sword", false), ("skeleton_archer", 4, "bow", false), ("bone_dragon", 4, "claws", true),
        ("elf_archer", 5, "bow", false), ("elf_ranger", 5, "bow", false), ("treant", 5, "staff", false),
        ("dwarf_axeman", 6, "axe", false), ("dwarf_cannoneer", 6, "gun", false), ("rune_guardian", 6, "hammer", false),
        ("orc_grunt", 7, "axe", false), ("orc_spearman", 7, "spear", false), ("wyvern_rider", 7, "spear", true),
        ("pixie", 8, "staff", true), ("unicorn", 8, "spear", false), ("phoenix", 8, "claws", true),
        ("zombie", 9, "claws", false), ("banshee", 9, "staff", true), ("lich", 9, "staff", false),
    };

    internal static void Register(ArtCatalog k)
    {
        // Body parts, weapons and wings share this atlas; the finished portraits go to the icon
        // atlas instead.
        const string U = ArtCatalog.ATLAS_UNITINFO;
        for (var t = 0; t < ArtPalette.Tribes.Length; t++)
        {
            // The lambdas below capture tr rather than t because a for loop has one variable for
            // all its passes: a lambda holding t would see the value at the time it is drawn,
            // which is Tribes.Length once the loop has ended.
            var tr = t; var n = "parts/" + ArtPalette.Tribes[t];
            // Head and Torso are laid out in a 100-unit box, so they go through Scaled to fill the
            // 128 sprite. The last two numbers are the anchor as fractions of the box, with the
            // vertical one counted from the bottom edge.
            k.Add(n + "_head", U, 128, 128, c => IconArt.Scaled(c, 128, s => Head(s, tr)), 0.5f, 0.2f);
            k.Add(n + "_torso", U, 128, 128, c => IconArt.Scaled(c, 128, s => Torso(s, tr)), 0.5f, 0.15f);
            // Limb works directly in sprite pixels, so the sizes handed to it must equal the
            // registered ones. The 0.9 anchor is 9.6 pixels below the top of a 96-high sprite,
            // inside the rounded upper end of the limb, where it swings.
            k.Add(n + "_arm", U, 48, 96, c => Limb(c, tr, 48, 96, false), 0.5f, 0.9f);
            k.Add(n + "_leg", U, 56, 96, c => Limb(c, tr, 56, 96, true), 0.5f, 0.9f);
        }
        foreach (var st in Weapons)
        {
            // The box is read once and used both for the sprite size and for the drawing, so the
            // two can't drift apart. The tuple's last two values are the point where the weapon is
            // held.
            var w = st; var (iw, ih, px, py) = WeaponBox(st);
            k.Add("parts/weapon_" + st, U, iw, ih, c => Weapon(c, w, iw, ih), px, py);
        }
        foreach (var st in Wings)
        {
            var w = st;
            // Wing has its coordinates written for exactly 192 by 160 and takes no size, so
            // changing these numbers alone would crop or pad the drawing rather than scale it.
            k.Add("parts/wings_" + st, U, 192, 160, c => Wing(c, w), 0.15f, 0.4f);
        }
        foreach (var u in Units)
        {
            var uu = u;
            // IndexOf compares the tuples by value and returns the first equal row. For example
            // gyrocopter is at index 4, giving 4 % 3 + 1 = 2, and lich at index 29 gives 3.
            var tier = Array.IndexOf(Units, u) % 3 + 1; // each tribe lists its normal, rare and epic unit in turn
            k.Add("Icon_" + u.Key, ArtCatalog.ATLAS_ICONS, 128, 128, c => UnitIcon(c, uu.Tribe, uu.Weapon, uu.Flyer, 128, tier));
        }
    }

    /// <summary>
    /// Base colour for faces, hands and bare bone. Tribe 0 has no case of its own and takes the
    /// palette's skin through the default, as would an index outside the table.
    /// </summary>
    private static SKColor SkinOf(int t) => t switch
    {
        1 => new SKColor(0xF8, 0xC8, 0xA8),
        2 => new SKColor(0x8C, 0xC8, 0x50),
        3 => new SKColor(0xD8, 0xA8, 0x50),
        4 => new SKColor(0xF0, 0xEC, 0xE0),
        5 => new SKColor(0xFA, 0xDC, 0xC0),
        6 => new SKColor(0xF0, 0xB8, 0x90),
        7 => new SKColor(0x5C, 0x8C, 0x40),
        8 => new SKColor(0xFF, 0xF0, 0xE8),
        9 => new SKColor(0x9C, 0xA8, 0x90),
        _ => ArtPalette.Skin,
    };

    /// <summary>The tribe's head in a 100 box, for badges and achievement medals.</summary>
    public static void DrawHeadIcon(SKCanvas c, int t) => Head(c, t);

    /// <summary>
    /// Centred on x, y, with r as half the width; the white is 15 percent taller than wide. The
    /// iris sits a quarter of r to the right so the unit looks where it marches, and still fits:
    /// 0.25 + 0.62 = 0.87 of r. The outline goes last to cover the edge of the fill.
    /// </summary>
    private static void Eye(SKCanvas c, float x, float y, float r, SKColor iris)
    {
        using (var w = ArtPaint.Fill(SKColors.White)) c.DrawOval(new SKRect(x - r, y - r * 1.15f, x + r, y + r * 1.15f), w);
        using (var i = ArtPaint.Fill(iris)) c.DrawCircle(x + r * 0.25f, y, r * 0.62f, i);
        using (var hl = ArtPaint.Fill(SKColors.White)) c.DrawCircle(x + r * 0.05f, y - r * 0.3f, r * 0.22f, hl);
        using (var o = ArtPaint.Stroke(ArtPalette.Ink, 1.6f)) c.DrawOval(new SKRect(x - r, y - r * 1.15f, x + r, y + r * 1.15f), o);
    }

    /// <summary>
    /// Shared base for the tribes with a rounded humanoid face. Both eyes lie right of centre and
    /// the far one is smaller, which turns the head to the right: with cx 50 and r 30 they land at
    /// x 53.6 and 68, with radii 5.4 and 4.8. Callers add hats, hair and beards afterwards so that
    /// these cover the skull.
    /// </summary>
    private static void Face(SKCanvas c, SKColor skin, float cx, float cy, float r, SKColor iris)
    {
        using var head = new SKPath();
        head.AddOval(new SKRect(cx - r, cy - r * 0.95f, cx + r, cy + r));
        ArtPaint.Shape(c, head, skin, 3);
        Eye(c, cx + r * 0.12f, cy, r * 0.18f, iris);
        Eye(c, cx + r * 0.6f, cy, r * 0.16f, iris);
        using (var blush = ArtPaint.Fill(new SKColor(0xFF, 0x70, 0x70, 60))) c.DrawCircle(cx + r * 0.35f, cy + r * 0.4f, r * 0.14f, blush);
    }

    /// <summary>
    /// Each case paints its layers from back to front inside a 100-unit box, with headgear usually
    /// after the face. The tribe colour goes on a plume, hat, hood, band, mane or glow, while
    /// SkinOf supplies the flesh or bone.
    /// </summary>
    private static void Head(SKCanvas c, int t)
    {
        var col = ArtPalette.Tribe(t);
        var skin = SkinOf(t);
        switch (t)
        {
            case 0: // human: steel helm with a plume
            {
                Face(c, skin, 50, 56, 30, new SKColor(0x30, 0x60, 0xC0));
                using var helm = new SKPath();
                // The front brim stops at y 48, just above the eyes, whose tops reach about y 49.8
                // for this face.
                helm.MoveTo(18, 56); helm.CubicTo(16, 20, 84, 20, 82, 56); helm.LineTo(72, 48); helm.LineTo(30, 48); helm.Close();
                ArtPaint.Shape(c, helm, new SKColor(0xC8, 0xD0, 0xDC), 3, false);
                // The gloss is laid on before the plume, so the plume stays matt and hides the
                // crest where it is attached.
                ArtPaint.Gloss(c, helm, 0.5f);
                using var plume = new SKPath();
                plume.MoveTo(46, 24); plume.CubicTo(30, 4, 10, 10, 6, 26); plume.CubicTo(20, 18, 32, 22, 46, 30); plume.Close();
                ArtPaint.Shape(c, plume, col, 2.5f, false);
                break;
            }
            case 1: // gnome: tall pointed hat, goggles, a big nose
            {
                Face(c, skin, 50, 60, 28, new SKColor(0x50, 0x30, 0x20));
                // Centred at x 80, past the face's right edge at x 78, so the nose breaks the
                // outline of the face.
                using var nose = new SKPath(); nose.AddCircle(80, 66, 9);
                ArtPaint.Shape(c, nose, ArtPalette.Dark(skin, 0.05f), 2.5f, false);
                using var hat = ArtPaint.Polygon(new SKPoint(18, 50), new SKPoint(58, 0), new SKPoint(84, 50));
                ArtPaint.Shape(c, hat, col, 3, false);
                using (var band = ArtPaint.Fill(new SKColor(0x60, 0x40, 0x28))) c.DrawRect(20, 44, 62, 8, band);
                using var gog = ArtPaint.Stroke(new SKColor(0xB0, 0x80, 0x40), 4);
                // The goggles are pushed up onto the hat band at y 44; the eyes themselves sit
                // lower, at y 60.
                c.DrawCircle(44, 44, 8, gog); c.DrawCircle(64, 44, 8, gog);
                using (var gl = ArtPaint.Fill(new SKColor(0x90, 0xD8, 0xFF, 200))) { c.DrawCircle(44, 44, 6, gl); c.DrawCircle(64, 44, 6, gl); }
                break;
            }
            case 2: // goblin: huge ears, yellow eyes, a grin
            {
                // The sign runs through -1 and 1 to mirror one ear to both sides, with tips at x 0
                // and x 100, the full width of the box. The ears come before the face so that it
                // hides their inner ends.
                for (var sgn = -1; sgn <= 1; sgn += 2)
                {
                    using var ear = ArtPaint.Polygon(new SKPoint(50 + sgn * 20, 46), new SKPoint(50 + sgn * 50, 30), new SKPoint(50 + sgn * 24, 62));
                    ArtPaint.Shape(c, ear, skin, 3, false);
                }
                Face(c, skin, 50, 56, 28, new SKColor(0xF0, 0xC0, 0x20));
                using (var m = ArtPaint.Stroke(ArtPalette.Ink, 2.5f)) { using var g = new SKPath(); g.MoveTo(50, 72); g.QuadTo(62, 80, 74, 70); c.DrawPath(g, m); }
                using var cap = new SKPath(); cap.MoveTo(24, 44); cap.CubicTo(26, 20, 74, 20, 76, 44); cap.Close();
                ArtPaint.Shape(c, cap, new SKColor(0x7A, 0x50, 0x30), 2.5f, false);
                break;
            }
            case 3: // beast: a wolf head with a snout and upright ears
            {
                for (var sgn = -1; sgn <= 1; sgn += 2)
                {
                    using var ear = ArtPaint.Polygon(new SKPoint(44 + sgn * 16, 36), new SKPoint(44 + sgn * 22, 6), new SKPoint(44 + sgn * 4, 28));
                    ArtPaint.Shape(c, ear, ArtPalette.Dark(skin, 0.1f), 3, false);
                }
                // The beast doesn't use Face: it is a profile with a single eye, and the snout is
                // laid over the right side of this oval. The ears are already painted, so the oval
                // covers their bases.
                using var headP = new SKPath(); headP.AddOval(new SKRect(18, 26, 74, 82));
                ArtPaint.Shape(c, headP, skin, 3);
                using var snout = new SKPath(); snout.AddRoundRect(new SKRect(54, 52, 94, 78), 12, 12);
                ArtPaint.Shape(c, snout, ArtPalette.Light(skin, 0.35f), 3, false);
                using (var n = ArtPaint.Fill(ArtPalette.Ink)) c.DrawOval(new SKRect(86, 54, 96, 62), n);
                Eye(c, 56, 44, 6, new SKColor(0xE0, 0x80, 0x10));
                using (var mane = ArtPaint.Fill(col)) { using var m = ArtPaint.Polygon(new SKPoint(18, 60), new SKPoint(8, 76), new SKPoint(24, 74), new SKPoint(20, 88), new SKPoint(36, 80)); c.DrawPath(m, mane); }
                break;
            }
            case 4: // skeleton: a skull with glowing sockets
            {
                using var skull = new SKPath();
                skull.AddOval(new SKRect(20, 20, 80, 74));
                skull.AddRoundRect(new SKRect(34, 60, 74, 86), 8, 8);
                ArtPaint.Shape(c, skull, skin, 3);
                // The glow has the same centres as the sockets drawn next, so the dark ovals cover
                // its middle and leave light around the rims. The small coloured pupils must come
                // after the sockets or they would vanish under them.
                using (var g = ArtPaint.Glow(ArtPalette.Alpha(col, 0.9f), 4)) { c.DrawCircle(48, 50, 8, g); c.DrawCircle(68, 50, 7, g); }
                using (var s = ArtPaint.Fill(ArtPalette.Ink)) { c.DrawOval(new SKRect(40, 42, 56, 58), s); c.DrawOval(new SKRect(61, 43, 75, 57), s); }
                using (var p = ArtPaint.Fill(col)) { c.DrawCircle(49, 50, 3, p); c.DrawCircle(68, 50, 2.6f, p); }
                using var teeth = ArtPaint.Stroke(ArtPalette.Ink, 2);
                // Gives five lines, at x 42, 49, 56, 63 and 70, all inside the jaw box that spans
                // x 34 to 74.
                for (var x = 42; x <= 70; x += 7) c.DrawLine(x, 72, x, 84, teeth);
                break;
            }
            case 5: // elf: long swept ears, golden hair, a hood in the tribe colour
            {
                Face(c, skin, 52, 58, 27, new SKColor(0x30, 0xA0, 0x60));
                using var hair = new SKPath(); hair.MoveTo(24, 60); hair.CubicTo(20, 24, 80, 22, 82, 50); hair.LineTo(56, 40); hair.LineTo(40, 50); hair.Close();
                ArtPaint.Shape(c, hair, new SKColor(0xF8, 0xD8, 0x60), 2.5f, false);
                using var hood = new SKPath(); hood.MoveTo(18, 66); hood.CubicTo(10, 10, 88, 6, 86, 46); hood.CubicTo(70, 24, 36, 24, 28, 66); hood.Close();
                ArtPaint.Shape(c, hood, col, 2.5f, false);
                // the ear pokes out of the hood: the elf's mark
                using var ear = ArtPaint.Polygon(new SKPoint(34, 58), new SKPoint(4, 36), new SKPoint(32, 70));
                ArtPaint.Shape(c, ear, skin, 2.5f, false);
                break;
            }
            case 6: // dwarf: a horned helm and a huge beard
            {
                Face(c, skin, 50, 52, 26, new SKColor(0x40, 0x30, 0x20));
                // The beard's upper edge sags to y 63.5 at its middle, which keeps it below the
                // eyes at y 52 while it hides the lower face.
                using var beard = new SKPath(); beard.MoveTo(26, 56); beard.CubicTo(24, 92, 58, 100, 84, 84); beard.CubicTo(80, 70, 80, 62, 78, 56); beard.CubicTo(66, 66, 40, 66, 26, 56); beard.Close();
                ArtPaint.Shape(c, beard, new SKColor(0xE0, 0x70, 0x28), 3, false);
                using var helm = new SKPath(); helm.MoveTo(22, 48); helm.CubicTo(22, 18, 78, 18, 78, 48); helm.Close();
                ArtPaint.Shape(c, helm, new SKColor(0xA8, 0x98, 0x88), 3, false);
                for (var sgn = -1; sgn <= 1; sgn += 2)
                {
                    // Each horn is a curve out to its tip and another back to the helm, mirrored
                    // by the sign; the tips end at x 10 and 90. They are painted after the helm,
                    // so their roots lie on top of it.
                    using var horn = new SKPath(); horn.MoveTo(50 + sgn * 24, 36); horn.QuadTo(50 + sgn * 44, 30, 50 + sgn * 40, 8); horn.QuadTo(50 + sgn * 34, 26, 50 + sgn * 22, 28); horn.Close();
                    ArtPaint.Shape(c, horn, new SKColor(0xF0, 0xE8, 0xD0), 2.5f, false);
                }
                using (var b = ArtPaint.Fill(col)) c.DrawRect(22, 42, 56, 7, b);
                break;
            }
            case 7: // orc: square jaw, tusks, a mohawk
            {
                // Painted before the head so that the skull, starting at y 24, covers the roots of
                // the spikes and only their upper parts show.
                using var mohawk = ArtPaint.Polygon(new SKPoint(30, 30), new SKPoint(38, 4), new SKPoint(48, 22), new SKPoint(58, 2), new SKPoint(64, 24), new SKPoint(74, 10), new SKPoint(72, 34));
                ArtPaint.Shape(c, mohawk, ArtPalette.Dark(col, 0.4f), 2.5f, false);
                using var headP = new SKPath(); headP.AddRoundRect(new SKRect(18, 24, 84, 86), 22, 22);
                ArtPaint.Shape(c, headP, skin, 3);
                using (var brow = ArtPaint.Fill(ArtPalette.Dark(skin, 0.3f))) c.DrawRect(34, 40, 46, 7, brow);
                Eye(c, 52, 52, 5, new SKColor(0xE0, 0x30, 0x20));
                Eye(c, 72, 52, 4.5f, new SKColor(0xE0, 0x30, 0x20));
                using var jaw = ArtPaint.Stroke(ArtPalette.Ink, 2.5f);
                c.DrawLine(46, 74, 80, 74, jaw);
                // Places two tusks 22 units apart, with bases on the jaw line at x 50 to 58 and 72
                // to 80, pointing upward.
                for (var i = 0; i < 2; i++)
                {
                    using var tusk = ArtPaint.Polygon(new SKPoint(50 + i * 22, 74), new SKPoint(54 + i * 22, 60), new SKPoint(58 + i * 22, 74));
                    ArtPaint.Shape(c, tusk, new SKColor(0xF8, 0xF0, 0xD8), 2, false);
                }
                break;
            }
            case 8: // legend: a radiant face with a golden horn and halo
            {
                using (var halo = ArtPaint.Stroke(ArtPalette.Alpha(ArtPalette.Gold, 0.9f), 5)) c.DrawOval(new SKRect(22, 8, 78, 24), halo);
                // The halo, glow and mane go down before the face, which overlaps them; the horn
                // follows the face so that its base rests on the forehead.
                using (var g = ArtPaint.Glow(ArtPalette.Alpha(col, 0.6f), 8)) c.DrawCircle(50, 56, 34, g);
                using var mane = new SKPath(); mane.MoveTo(18, 70); mane.CubicTo(4, 30, 40, 16, 70, 26); mane.CubicTo(40, 30, 30, 50, 34, 80); mane.Close();
                ArtPaint.Shape(c, mane, new SKColor(0xFF, 0xA8, 0xE0), 2.5f, false);
                Face(c, skin, 54, 58, 27, new SKColor(0xC0, 0x40, 0xE0));
                using var horn = ArtPaint.Polygon(new SKPoint(58, 34), new SKPoint(80, 2), new SKPoint(68, 38));
                ArtPaint.Shape(c, horn, ArtPalette.Gold, 2.5f, false);
                ArtPaint.Sparkle(c, 86, 16, 8, SKColors.White);
                break;
            }
            // Index 9 arrives here, and so does any index without a case of its own.
            default: // undead: grey-green skin, stitches, a tattered hood
            {
                using var hood = new SKPath(); hood.MoveTo(14, 84); hood.CubicTo(6, 10, 92, 4, 88, 70); hood.LineTo(78, 62); hood.LineTo(72, 78); hood.LineTo(62, 66); hood.LineTo(24, 86); hood.Close();
                ArtPaint.Shape(c, hood, ArtPalette.Dark(col, 0.35f), 3, false);
                using var face = new SKPath(); face.AddOval(new SKRect(30, 34, 80, 82));
                ArtPaint.Shape(c, face, skin, 3, false);
                Eye(c, 50, 54, 7, new SKColor(0xD0, 0x30, 0xD0));
                // A stitched cross stands in place of the second eye, so Eye is called just once
                // for this head.
                using (var x = ArtPaint.Stroke(ArtPalette.Ink, 2.5f)) { c.DrawLine(64, 48, 74, 58, x); c.DrawLine(74, 48, 64, 58, x); }
                using var st = ArtPaint.Stroke(ArtPalette.Dark(skin, 0.5f), 2);
                c.DrawLine(40, 70, 70, 72, st);
                // Four short stitches at x 44, 51, 58 and 65 cross the mouth line drawn just
                // before.
                for (var i = 0; i < 4; i++) c.DrawLine(44 + i * 7, 66, 44 + i * 7, 76, st);
                break;
            }
        }
    }

    private static void Torso(SKCanvas c, int t)
    {
        var col = ArtPalette.Tribe(t);
        // the build varies by tribe: broad for orcs and dwarves, slim for elves and skeletons
        float half = t switch { 6 or 7 => 34, 4 or 5 or 8 => 22, 1 or 2 => 26, _ => 28 };
        using var body = new SKPath();
        body.MoveTo(50 - half, 18); body.LineTo(50 + half, 18); body.LineTo(50 + half * 0.8f, 86); body.LineTo(50 - half * 0.8f, 86); body.Close();
        if (t == 4)
        {
            // ribs instead of a tunic
            using var spine = ArtPaint.Stroke(SkinOf(t), 7);
            c.DrawLine(50, 16, 50, 86, spine);
            // The arc runs from 200 to 340 degrees, which is the upper part of the oval because
            // Skia's angles grow clockwise from the right. The boxes are 18 high and 14 apart, so
            // neighbouring ribs overlap a little.
            for (var i = 0; i < 4; i++) { using var rib = new SKPath(); rib.AddArc(new SKRect(50 - half, 22 + i * 14, 50 + half, 40 + i * 14), 200, 140); c.DrawPath(rib, spine); }
            using var sash = ArtPaint.Polygon(new SKPoint(50 - half, 76), new SKPoint(50 + half, 76), new SKPoint(50 + half * 0.8f, 90), new SKPoint(50 - half * 0.8f, 90));
            ArtPaint.Shape(c, sash, col, 2.5f, false);
            // Skeletons leave here, before the tunic, belt, buckle and gloss, which would cover
            // the ribs.
            return;
        }
        // Humans and dwarves get a steel body and show their tribe colour on the tabard; for the
        // others the whole tunic carries it.
        ArtPaint.Shape(c, body, t == 0 || t == 6 ? new SKColor(0xB8, 0xC0, 0xCC) : col, 3);
        if (t == 0 || t == 6)
        {
            // armour plates over a coloured tabard
            using var tabard = ArtPaint.Polygon(new SKPoint(50 - half * 0.45f, 20), new SKPoint(50 + half * 0.45f, 20), new SKPoint(50 + half * 0.4f, 86), new SKPoint(50, 92), new SKPoint(50 - half * 0.4f, 86));
            ArtPaint.Shape(c, tabard, col, 2.5f, false);
        }
        // 0.86 follows the taper of the body, whose half-width falls from about 0.87 to 0.84 of
        // half across the belt's height. The belt comes after the tabard so that it ties it down.
        using (var belt = ArtPaint.Fill(new SKColor(0x5A, 0x3A, 0x22))) c.DrawRect(50 - half * 0.86f, 62, half * 1.72f, 9, belt);
        using (var buckle = ArtPaint.Fill(ArtPalette.Gold)) c.DrawRect(46, 62, 8, 9, buckle);
        ArtPaint.Gloss(c, body, 0.3f);
        if (t == 9)
        {
            // A dark triangle over the hem reads as a rip; the body path itself isn't cut.
            using var tear = ArtPaint.Fill(ArtPalette.Dark(col, 0.5f));
            using var rip = ArtPaint.Polygon(new SKPoint(50 + half * 0.8f, 86), new SKPoint(50 + half * 0.4f, 74), new SKPoint(50 + half * 0.2f, 86));
            c.DrawPath(rip, tear);
        }
    }

    private static void Limb(SKCanvas c, int t, float w, float h, bool leg)
    {
        var col = ArtPalette.Tribe(t);
        var skin = SkinOf(t);
        // Limb width as a share of the sprite width: a 48-wide arm is about 29.8 thick for dwarves
        // and orcs, 19.2 for skeletons and elves, and 24 for the rest.
        var thick = w * (t is 6 or 7 ? 0.62f : t is 4 or 5 ? 0.4f : 0.5f);
        var cx = w / 2;
        using var upper = new SKPath(); upper.AddRoundRect(new SKRect(cx - thick / 2, 4, cx + thick / 2, h * 0.75f), thick / 2, thick / 2);
        ArtPaint.Shape(c, upper, t == 4 ? skin : leg ? ArtPalette.Dark(col, 0.35f) : col, 2.5f, false);
        if (leg)
        {
            // The boot reaches further right than left, so the toe points forward. Min keeps it 3
            // pixels inside the sprite: on a 56-wide leg the usual 28 thickness would put the toe
            // at 54.6, and it is held at 53. It starts above the end of the leg, leaving no gap.
            using var boot = new SKPath(); boot.AddRoundRect(new SKRect(cx - thick * 0.6f, h * 0.66f, Math.Min(cx + thick * 0.95f, w - 3), h - 4), 8, 8);
            ArtPaint.Shape(c, boot, t == 4 ? ArtPalette.Dark(skin, 0.1f) : new SKColor(0x5A, 0x3A, 0x22), 2.5f, false);
        }
        else
        {
            // The lowest point of the hand is h - 0.05 * thick - 2, so it stays inside the sprite
            // with room for its outline while overlapping the end of the sleeve.
            using var hand = new SKPath(); hand.AddCircle(cx, h - thick * 0.6f - 2, thick * 0.55f);
            ArtPaint.Shape(c, hand, skin, 2.5f, false);
        }
    }

    /// <summary>
    /// Width, height, then the hold point as fractions, counted from the left and from the bottom.
    /// The sword's 0.15 is 24 pixels up from the bottom, at y 136, on its wooden grip. Weapon mixes
    /// sizes taken from the box with fixed coordinates, so a new box size has to be checked against
    /// its case there.
    /// </summary>
    private static (int, int, float, float) WeaponBox(string st) => st switch
    {
        "sword" => (48, 160, 0.5f, 0.15f),
        "spear" => (32, 256, 0.5f, 0.3f),
        "bow" => (80, 192, 0.3f, 0.5f),
        "staff" => (48, 208, 0.5f, 0.3f),
        "axe" => (96, 160, 0.3f, 0.15f),
        "claws" => (96, 64, 0.2f, 0.5f),
        "hammer" => (96, 160, 0.5f, 0.15f),
        "gun" => (160, 48, 0.2f, 0.4f),
        "dagger" => (32, 96, 0.5f, 0.2f),
        _ => (96, 112, 0.5f, 0.5f),
    };

    /// <summary>
    /// Draws upright or right-facing in a box of w by h, which must come from WeaponBox for the
    /// same name, since many coordinates below are fixed numbers that fit only that box.
    /// </summary>
    private static void Weapon(SKCanvas c, string st, float w, float h)
    {
        var steel = new SKColor(0xD8, 0xDC, 0xE8);
        var wood = new SKColor(0x9A, 0x64, 0x34);
        var cx = w / 2;
        switch (st)
        {
            case "sword":
            case "dagger":
            {
                // Sets where the guard goes, measured from the bottom, so that one drawing serves
                // both blades. For the 160-high sword the guard spans y 120 to 128 and the wood y
                // 128 to 152; the dagger has a shorter handle.
                var grip = st == "sword" ? 30f : 22f;
                using var blade = ArtPaint.Polygon(new SKPoint(cx - 7, h - grip - 8), new SKPoint(cx - 7, 18), new SKPoint(cx, 4), new SKPoint(cx + 7, 18), new SKPoint(cx + 7, h - grip - 8));
                ArtPaint.Shape(c, blade, steel, 2.5f, false);
                using (var fuller = ArtPaint.Stroke(new SKColor(255, 255, 255, 170), 2)) c.DrawLine(cx - 2, 18, cx - 2, h - grip - 12, fuller);
                ArtPaint.RoundBox(c, new SKRect(cx - 18, h - grip - 10, cx + 18, h - grip - 2), 3, ArtPalette.Gold, 2, false);
                ArtPaint.RoundBox(c, new SKRect(cx - 5, h - grip - 2, cx + 5, h - 8), 3, wood, 2, false);
                using var pommel = new SKPath(); pommel.AddCircle(cx, h - 6, 5);
                ArtPaint.Shape(c, pommel, ArtPalette.Gold, 2, false);
                break;
            }
            case "spear":
            {
                ArtPaint.RoundBox(c, new SKRect(cx - 4, 40, cx + 4, h - 4), 3, wood, 2, false);
                // The tip overlaps the top of the shaft by 6 units, and the red tie then covers
                // the place where they meet.
                using var tip = ArtPaint.Polygon(new SKPoint(cx, 2), new SKPoint(cx + 10, 30), new SKPoint(cx, 46), new SKPoint(cx - 10, 30));
                ArtPaint.Shape(c, tip, steel, 2.5f, false);
                using (var tie = ArtPaint.Fill(new SKColor(0xD0, 0x30, 0x30))) c.DrawRect(cx - 6, 46, 12, 8, tie);
                break;
            }
            case "bow":
            {
                // A quadratic curve goes only halfway to its control point, so the limb bulges to
                // x 55 rather than 90 and stays within the 80-wide box.
                using var limb = new SKPath(); limb.MoveTo(20, 6); limb.QuadTo(w + 10, h / 2, 20, h - 6);
                // The same path is stroked twice, 11 wide in ink and then 7 wide in wood, which
                // leaves a 2-unit outline on both sides.
                using (var o = ArtPaint.Stroke(ArtPalette.Ink, 11)) c.DrawPath(limb, o);
                using (var p = ArtPaint.Stroke(wood, 7)) c.DrawPath(limb, p);
                using (var str = ArtPaint.Stroke(new SKColor(0xF0, 0xF0, 0xE0), 2)) c.DrawLine(20, 8, 20, h - 8, str);
                ArtPaint.RoundBox(c, new SKRect(w * 0.5f, h / 2 - 14, w * 0.5f + 12, h / 2 + 14), 4, new SKColor(0x60, 0x3A, 0x20), 2, false);
                break;
            }
            case "staff":
            {
                ArtPaint.RoundBox(c, new SKRect(cx - 5, 36, cx + 5, h - 4), 4, new SKColor(0x7A, 0x50, 0x2C), 2, false);
                // The glow is wider than the orb and is drawn first, so that only a ring of it
                // shows.
                using (var g = ArtPaint.Glow(new SKColor(0xC0, 0x80, 0xFF, 200), 8)) c.DrawCircle(cx, 22, 18, g);
                using var orb = new SKPath(); orb.AddCircle(cx, 22, 14);
                ArtPaint.Shape(c, orb, new SKColor(0xB0, 0x70, 0xFF), 2.5f, false);
                ArtPaint.Sparkle(c, cx - 4, 17, 7, SKColors.White);
                break;
            }
            case "axe":
            {
                // The haft is off centre to leave room for the blade on the right; the 0.3 anchor
                // in WeaponBox falls on it, at x 28.8 of 96.
                ArtPaint.RoundBox(c, new SKRect(26, 10, 36, h - 4), 4, wood, 2, false);
                using var head = new SKPath(); head.MoveTo(34, 16); head.CubicTo(70, 6, 94, 22, 92, 40); head.CubicTo(90, 60, 72, 74, 34, 64); head.Close();
                ArtPaint.Shape(c, head, steel, 2.5f, false);
                using (var edge = ArtPaint.Stroke(SKColors.White, 2.5f)) { using var e = new SKPath(); e.MoveTo(78, 16); e.CubicTo(92, 28, 92, 50, 74, 66); c.DrawPath(e, edge); }
                break;
            }
            case "hammer":
            {
                ArtPaint.RoundBox(c, new SKRect(cx - 5, 40, cx + 5, h - 4), 4, wood, 2, false);
                ArtPaint.RoundBox(c, new SKRect(8, 6, w - 8, 48), 8, new SKColor(0xA8, 0xA8, 0xB4), 3, false);
                // The second band mirrors the first: 22 from the left edge and, with its width of
                // 8, 22 from the right.
                using (var band = ArtPaint.Fill(ArtPalette.Gold)) { c.DrawRect(22, 6, 8, 42, band); c.DrawRect(w - 30, 6, 8, 42, band); }
                break;
            }
            case "claws":
            {
                for (var i = 0; i < 3; i++)
                {
                    // The three claws start from y 12, 30 and 48; the last reaches down to y 62 in
                    // a box 64 high, so there is no room for a fourth.
                    using var claw = new SKPath(); var y = 12 + i * 18f;
                    claw.MoveTo(8, y + 6); claw.QuadTo(60, y - 8, w - 4, y + 4); claw.QuadTo(56, y + 4, 8, y + 14); claw.Close();
                    ArtPaint.Shape(c, claw, new SKColor(0xF4, 0xF0, 0xE0), 2, false);
                }
                break;
            }
            case "gun":
            {
                ArtPaint.RoundBox(c, new SKRect(40, 12, w - 4, 24), 3, new SKColor(0x60, 0x64, 0x70), 2, false);
                using var stock = ArtPaint.Polygon(new SKPoint(4, 20), new SKPoint(50, 14), new SKPoint(60, 28), new SKPoint(30, 30), new SKPoint(10, 42));
                ArtPaint.Shape(c, stock, wood, 2, false);
                using (var band = ArtPaint.Fill(ArtPalette.Gold)) c.DrawRect(90, 11, 6, 14, band);
                break;
            }
            default: // shield
            {
                using var sh = new SKPath(); sh.MoveTo(8, 10); sh.LineTo(w - 8, 10); sh.CubicTo(w - 8, 60, w - 20, 90, w / 2, h - 6); sh.CubicTo(20, 90, 8, 60, 8, 10); sh.Close();
                ArtPaint.Shape(c, sh, new SKColor(0xB8, 0xC0, 0xCC), 3);
                // The inset is filled with the team 0 colour, not a tribe colour, since Weapon
                // isn't told which tribe holds it.
                using (var ins = ArtPaint.Fill(ArtPalette.Team0)) { using var i = new SKPath(); i.MoveTo(20, 20); i.LineTo(w - 20, 20); i.CubicTo(w - 20, 60, w - 28, 82, w / 2, h - 18); i.CubicTo(28, 82, 20, 60, 20, 20); i.Close(); c.DrawPath(i, ins); }
                ArtPaint.Gloss(c, sh, 0.4f);
                break;
            }
        }
    }

    /// <summary>
    /// Draws one wing with its root at the left, near x 20, spreading right in a 192 by 160 space.
    /// UnitIcon relies on that fixed size when it scales the wing.
    /// </summary>
    private static void Wing(SKCanvas c, string st)
    {
        switch (st)
        {
            case "bat":
            {
                using var w = new SKPath();
                w.MoveTo(20, 60); w.LineTo(110, 10); w.LineTo(186, 40); w.QuadTo(170, 70, 176, 104); w.QuadTo(150, 90, 136, 120); w.QuadTo(112, 100, 96, 130); w.QuadTo(70, 100, 20, 80); w.Close();
                ArtPaint.Shape(c, w, new SKColor(0x5A, 0x30, 0x60), 3);
                using var bone = ArtPaint.Stroke(new SKColor(0x30, 0x18, 0x34), 4);
                // The bones fan out from the upper joint at (110, 12) towards the points of the
                // scalloped lower edge, so moving a vertex of the outline means moving the
                // matching bone end.
                c.DrawLine(20, 64, 110, 12, bone); c.DrawLine(110, 12, 176, 100, bone); c.DrawLine(110, 12, 136, 116, bone); c.DrawLine(110, 12, 96, 126, bone);
                break;
            }
            case "fairy":
            {
                using var up = new SKPath(); up.AddOval(new SKRect(20, 10, 150, 80));
                using var low = new SKPath(); low.AddOval(new SKRect(24, 70, 120, 140));
                foreach (var p in new[] { up, low })
                {
                    // Both lobes use the same gradient end points, so the colour runs on from the
                    // upper one to the lower one instead of starting again.
                    using var fp = ArtPaint.Linear(new SKPoint(20, 10), new SKPoint(150, 140), new SKColor(0xC0, 0xF0, 0xFF, 170), new SKColor(0xFF, 0xB0, 0xF0, 150));
                    c.DrawPath(p, fp);
                    using var o = ArtPaint.Stroke(new SKColor(255, 255, 255, 230), 3);
                    c.DrawPath(p, o);
                }
                ArtPaint.Sparkle(c, 110, 36, 10, SKColors.White);
                break;
            }
            default: // feather
            {
                var col = new SKColor(0xF4, 0xEC, 0xD8);
                // Counts down so that the short, darker lower feathers go first and the long top
                // one overlaps them. The tip is at x 104 for i = 4 and at x 176 for i = 0, and all
                // of them share the root between y 50 and 70.
                for (var i = 4; i >= 0; i--)
                {
                    using var f = new SKPath();
                    var y = 40 + i * 20f;
                    f.MoveTo(20, 50); f.QuadTo(90, y - 50, 176 - i * 18, y - 20); f.QuadTo(150 - i * 16, y + 10, 20, 70); f.Close();
                    ArtPaint.Shape(c, f, ArtPalette.Dark(col, i * 0.05f), 2.5f, false);
                }
                break;
            }
        }
    }

    /// <summary>A card portrait: the tribe head over its weapon on a tribe-coloured ground.</summary>
    public static void UnitIcon(SKCanvas c, int t, string weapon, bool flyer, float s, int tier = 1)
    {
        var col = ArtPalette.Tribe(t);
        var frame = new SKRect(0, 0, s, s);
        using (var bg = ArtPaint.Radial(s / 2, s * 0.4f, s * 0.7f, ArtPalette.Light(col, 0.45f), ArtPalette.Dark(col, 0.35f))) c.DrawRoundRect(frame, s * 0.12f, s * 0.12f, bg);
        if (tier >= 2)
        {
            // rarer units stand in a burst of light
            c.Save();
            // The rays extend a full s from their centre, well past the frame, so they are clipped
            // to the same rounded corners as the ground. Restore lifts the clip again before the
            // wing and weapon are drawn.
            c.ClipRoundRect(new SKRoundRect(frame, s * 0.12f), SKClipOperation.Intersect, true);
            using var ray = ArtPaint.Fill(new SKColor(255, 255, 255, (byte)(tier >= 3 ? 60 : 36)));
            for (var i = 0; i < 12; i++)
            {
                // Twelve rays start 30 degrees apart and each is about 12.9 degrees wide, leaving
                // wider gaps between them.
                var a0 = i * MathF.PI / 6; var a1 = a0 + MathF.PI / 14;
                using var p = ArtPaint.Polygon(new SKPoint(s / 2, s * 0.45f), new SKPoint(s / 2 + MathF.Cos(a0) * s, s * 0.45f + MathF.Sin(a0) * s), new SKPoint(s / 2 + MathF.Cos(a1) * s, s * 0.45f + MathF.Sin(a1) * s));
                c.DrawPath(p, ray);
            }
            c.Restore();
        }
        if (flyer)
        {
            // Only one wing is drawn, behind the head. Its 192 units shrink to about 94.5 pixels
            // on a 128 icon; the tribe, not the unit, selects the kind of wing.
            c.Save(); c.Translate(s * 0.02f, s * 0.12f); c.Scale(s / 260f); Wing(c, t == 4 || t == 9 ? "bat" : t == 8 ? "fairy" : "feather"); c.Restore();
        }
        var (iw, ih, _, _) = WeaponBox(weapon);
        c.Save();
        c.Translate(s * 0.72f, s * 0.55f);
        c.RotateDegrees(30);
        // Fits the longer side of the weapon to 0.85 of the icon, whatever its box: at s 128 a
        // spear of 256 is scaled by 0.425, while claws of 96 are enlarged by about 1.13.
        var k = s * 0.85f / Math.Max(iw, ih);
        c.Scale(k);
        // Applied to the drawing first, because canvas transforms act in reverse order of the
        // calls: the weapon is centred on the origin, then scaled, tilted 30 degrees clockwise and
        // moved to its place. Putting this before the rotation would swing it around a corner.
        c.Translate(-iw / 2f, -ih / 2f);
        Weapon(c, weapon, iw, ih);
        c.Restore();
        // Maps the 100-unit head box to 0.82 of the icon. On a 128 icon it covers x 7.7 to 112.6
        // and y 15.4 to 120.3, so the weapon shows only where it sticks out from behind the head.
        c.Save(); c.Translate(s * 0.06f, s * 0.12f); c.Scale(s * 0.82f / 100f); Head(c, t); c.Restore();
        if (tier >= 3)
        {
            ArtPaint.Sparkle(c, s * 0.14f, s * 0.14f, s * 0.08f, SKColors.White);
            ArtPaint.Sparkle(c, s * 0.86f, s * 0.84f, s * 0.06f, SKColors.White);
        }
    }
}
