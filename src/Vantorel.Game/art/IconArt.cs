/*
 * Draws the icons and a few larger pictures with Skia and registers them by name in the catalog's
 * board, lobby and loading atlases. Most symbols are written for a 100 by 100 box, and Scaled fits
 * them to the sprite's pixel size; SkillPicture, ShopPack and LoadingBack work in real pixels
 * instead. Key arrays drive the loops in Register, and the index or key picks colour and shape
 * through SkillIcon, GradeIcon, TribeIcon and QuestLook. Methods that move the canvas wrap it in
 * Save and Restore, so drawings can be nested. AppIconImage and AppIconPng render the app icon
 * without going through Register.
 */
using SkiaSharp;

namespace Vantorel.Game.Art;

/// <summary>Currency, skill, grade, tribe, achievement and shop icons. Symbols are drawn in a 100 × 100 box and scaled.</summary>
public static class IconArt
{
    /// <summary>
    /// The index is the skill number: it also picks the colour in ms_kSkillColors and the case in
    /// Symbol. Keep the three in step; a key without a colour throws when its icon is drawn, and a
    /// number without a case leaves the badge empty.
    /// </summary>
    public static readonly string[] SkillKeys =
        { "skill_castle", "skill_power", "skill_heal", "skill_wind", "skill_arrows", "skill_rage", "skill_freeze", "skill_lightning" };

    private static readonly SKColor[] ms_kSkillColors =
    {
        new(0x6C, 0x7C, 0x98), new(0xF0, 0x8C, 0x20), new(0x3C, 0xC0, 0x5A), new(0x40, 0xC8, 0xD8),
        new(0xC8, 0x8C, 0x40), new(0xE0, 0x30, 0x30), new(0x60, 0xB8, 0xF8), new(0x8C, 0x5C, 0xF0),
    };

    // user grades: bronze, silver, gold, jade, sapphire, amethyst, ruby crown
    private static readonly SKColor[] ms_kGradeMetals =
    {
        new(0xC0, 0x7A, 0x40), new(0xC8, 0xD0, 0xDC), new(0xFF, 0xC8, 0x32), new(0x30, 0xC8, 0x8C),
        new(0x3A, 0x78, 0xF0), new(0xA8, 0x4C, 0xF0), new(0xF0, 0x34, 0x50),
    };

    /// <summary>
    /// These strings are sprite names and also decide the look in QuestLook. The text after
    /// "achieve_up_" must be spelled as in ArtPalette.Tribes, and the text after "achieve_combo" is
    /// printed on the icon.
    /// </summary>
    public static readonly string[] AchieveKeys =
    {
        "achieve_win", "achieve_lose", "achieve_unit_cards", "achieve_hero_cards", "achieve_epic_cards", "achieve_daily_box",
        "achieve_ad_box", "achieve_skill_up", "achieve_max_level",
        "achieve_up_human", "achieve_up_gnome", "achieve_up_goblin", "achieve_up_beast", "achieve_up_skeleton",
        "achieve_up_elf", "achieve_up_dwarf", "achieve_up_orc", "achieve_up_legend", "achieve_up_undead",
        "achieve_combo4", "achieve_combo5", "achieve_combo6", "achieve_combo7", "achieve_combo8", "achieve_combo9", "achieve_combo10",
    };

    internal static void Register(ArtCatalog k)
    {
        const string B = ArtCatalog.ATLAS_BOARDS, L = ArtCatalog.ATLAS_LOBBY;
        k.Add("icon_gold", B, 64, 64, c => Scaled(c, 64, Coin));
        k.Add("icon_coins", B, 160, 160, c => Scaled(c, 160, CoinPile));
        k.Add("icon_Ruby", B, 64, 64, c => Scaled(c, 64, Ruby));
        k.Add("icon_Ruby_big", B, 160, 160, c => Scaled(c, 160, RubyPile));
        k.Add("icon_exp", B, 64, 64, c => Scaled(c, 64, Exp));
        k.Add("icon_trophy", B, 64, 64, c => Scaled(c, 64, Trophy));
        k.Add("icon_skillpoint", B, 64, 64, c => Scaled(c, 64, s => Symbol(s, 7, new SKColor(0xFF, 0xD0, 0x40))));
        k.Add("icon_mana", B, 64, 64, c => Scaled(c, 64, Mana));
        k.Add("icon_s", B, 48, 48, c => Scaled(c, 48, AppIcon));
        k.Add("icon_l", B, 192, 192, c => Scaled(c, 192, AppIcon));

        for (var i = 0; i < SkillKeys.Length; i++)
        {
            // The copy matters: a for loop has one shared variable, so a lambda that captured i
            // and ran after the loop would see 8 and index past the colours. The grade and tribe
            // loops below copy for the same reason.
            var t = i;
            k.Add(SkillKeys[i], B, 128, 128, c => Scaled(c, 128, s => SkillIcon(s, t)));
            // Drawn straight in its 320 by 200 pixels, without Scaled, because the picture isn't
            // square.
            k.Add(SkillKeys[i] + "_info", L, 320, 200, c => SkillPicture(c, 320, 200, t));
        }
        for (var i = 0; i < ms_kGradeMetals.Length; i++)
        {
            var g = i;
            // Names count from 1 while the drawing counts from 0: rank1 draws grade 0 and rank7
            // draws grade 6.
            k.Add("img_nickname_icon_rank" + (i + 1), B, 96, 96, c => Scaled(c, 96, s => GradeIcon(s, g)));
        }
        for (var i = 0; i < ArtPalette.Tribes.Length; i++)
        {
            var t = i;
            k.Add("tribe_" + ArtPalette.Tribes[i], B, 96, 96, c => Scaled(c, 96, s => TribeIcon(s, t)));
        }
        foreach (var stKey in AchieveKeys)
        {
            var st = stKey;
            k.Add(stKey, L, 112, 112, c => Scaled(c, 112, s => QuestIcon(s, st)));
        }
        int[] coinPacks = { 1, 2, 3, 4 };
        foreach (var n in coinPacks) k.Add("coin_pack" + n, L, 192, 160, c => ShopPack(c, 192, 160, false, n));
        int[] rubyPacks = { 1, 2, 3 };
        // Passes n + 1, so a ruby pack looks one step fuller than the coin pack of the same
        // number: ruby_pack1 holds 6 stones, where coin_pack1 holds 4 coins.
        foreach (var n in rubyPacks) k.Add("ruby_pack" + n, L, 192, 160, c => ShopPack(c, 192, 160, true, n + 1));
        k.Add("loading_bg", ArtCatalog.ATLAS_LOADING, 360, 640, LoadingBack);
    }

    /// <summary>
    /// Maps the 100 box to a square of the given pixel size: at 64 the factor is 0.64, and x = 50
    /// lands on 32. Restore gives the caller its own transform back, so calls can be nested.
    /// </summary>
    internal static void Scaled(SKCanvas c, float size, Action<SKCanvas> draw)
    {
        c.Save();
        c.Scale(size / 100f);
        draw(c);
        c.Restore();
    }

    public static void Coin(SKCanvas c) => CoinAt(c, 50, 50, 42);

    /// <summary>
    /// All lengths are multiples of r, so a coin keeps its proportions at any radius. The layers go
    /// from back to front: shadow, rim, face, ring, star, outline, sparkle.
    /// </summary>
    private static void CoinAt(SKCanvas c, float x, float y, float r)
    {
        using (var sh = ArtPaint.Shadow(r * 0.08f)) c.DrawCircle(x, y + r * 0.1f, r, sh);
        // The dark disc sits 0.08 r lower than the face, and the strip that shows below it reads
        // as the coin's thickness, about 3.4 units at r = 42.
        using (var p = ArtPaint.Fill(new SKColor(0xB0, 0x6A, 0x00))) c.DrawCircle(x, y + r * 0.08f, r, p);
        using (var p = ArtPaint.Radial(x - r * 0.3f, y - r * 0.35f, r * 1.4f, new SKColor(0xFF, 0xF0, 0x90), new SKColor(0xF0, 0xA0, 0x10))) c.DrawCircle(x, y, r * 0.96f, p);
        using (var p = ArtPaint.Stroke(new SKColor(0xC8, 0x80, 0x00), r * 0.08f)) c.DrawCircle(x, y, r * 0.72f, p);
        using (var star = ArtPaint.Polygon(ArtPaint.Star(x, y + r * 0.02f, r * 0.42f, r * 0.18f, 5)))
        using (var p = ArtPaint.Fill(new SKColor(0xD0, 0x84, 0x00))) c.DrawPath(star, p);
        using (var p = ArtPaint.Stroke(new SKColor(0x7A, 0x44, 0x00), r * 0.06f)) c.DrawCircle(x, y, r * 0.96f, p);
        ArtPaint.Sparkle(c, x - r * 0.45f, y - r * 0.45f, r * 0.28f, SKColors.White);
    }

    private static void CoinPile(SKCanvas c)
    {
        // The larger coin comes last because it overlaps both lower ones and should lie in front.
        CoinAt(c, 30, 64, 24); CoinAt(c, 70, 66, 24); CoinAt(c, 50, 40, 30);
    }

    public static void Ruby(SKCanvas c) => RubyAt(c, 50, 52, 44);

    private static void RubyAt(SKCanvas c, float x, float y, float r)
    {
        var col = new SKColor(0xF0, 0x24, 0x50);
        // The facets below pick these corners by index: 0 and 1 the top edge, 2 the right corner,
        // 3 the bottom tip, 4 the left corner. Changing the order breaks the facets.
        var outer = new[]
        {
            new SKPoint(x - r * 0.55f, y - r * 0.62f), new SKPoint(x + r * 0.55f, y - r * 0.62f), new SKPoint(x + r * 0.95f, y - r * 0.18f),
            new SKPoint(x, y + r * 0.85f), new SKPoint(x - r * 0.95f, y - r * 0.18f),
        };
        using var body = ArtPaint.Polygon(outer);
        c.Save(); c.Translate(0, r * 0.08f);
        using (var sh = ArtPaint.Shadow(r * 0.07f)) c.DrawPath(body, sh);
        c.Restore();
        // This darkened fill is also the right-hand facet: crown, left and middle are painted over
        // it, and the rest stays in shade.
        using (var p = ArtPaint.Fill(ArtPalette.Dark(col, 0.2f))) c.DrawPath(body, p);
        using (var crown = ArtPaint.Polygon(outer[0], outer[1], outer[2], outer[4]))
        using (var p = ArtPaint.Vertical(y - r * 0.6f, y - r * 0.2f, ArtPalette.Light(col, 0.55f), ArtPalette.Light(col, 0.15f))) c.DrawPath(crown, p);
        using (var left = ArtPaint.Polygon(outer[4], new SKPoint(x - r * 0.3f, y - r * 0.18f), outer[3]))
        using (var p = ArtPaint.Fill(ArtPalette.Light(col, 0.1f))) c.DrawPath(left, p);
        using (var mid = ArtPaint.Polygon(new SKPoint(x - r * 0.3f, y - r * 0.18f), new SKPoint(x + r * 0.3f, y - r * 0.18f), outer[3]))
        using (var p = ArtPaint.Fill(col)) c.DrawPath(mid, p);
        using (var p = ArtPaint.Stroke(ArtPalette.Light(col, 0.5f), r * 0.03f))
        {
            // Marks the girdle, the line between crown and lower facets at y - 0.18 r. The four
            // lines after it follow the facet edges down to the tip and up to the top edge.
            c.DrawLine(outer[4], outer[2], p);
            c.DrawLine(x - r * 0.3f, y - r * 0.18f, outer[3].X, outer[3].Y, p);
            c.DrawLine(x + r * 0.3f, y - r * 0.18f, outer[3].X, outer[3].Y, p);
            c.DrawLine(x - r * 0.3f, y - r * 0.18f, x - r * 0.15f, y - r * 0.62f, p);
            c.DrawLine(x + r * 0.3f, y - r * 0.18f, x + r * 0.15f, y - r * 0.62f, p);
        }
        // Drawn after the facets, so it covers their outer edges and gives the stone one clean
        // contour.
        using (var p = ArtPaint.Stroke(new SKColor(0x70, 0x00, 0x18), r * 0.06f)) c.DrawPath(body, p);
        ArtPaint.Sparkle(c, x - r * 0.35f, y - r * 0.4f, r * 0.3f, SKColors.White);
    }

    private static void RubyPile(SKCanvas c)
    {
        // As in the coin pile, the large stone is last and lies over the two small ones.
        RubyAt(c, 28, 66, 22); RubyAt(c, 72, 66, 22); RubyAt(c, 50, 44, 32);
    }

    /// <summary>
    /// Besides being the experience icon, this is the picture QuestLook falls back to for a key it
    /// doesn't know.
    /// </summary>
    private static void Exp(SKCanvas c)
    {
        using var path = ArtPaint.Polygon(ArtPaint.Star(50, 52, 46, 22, 5));
        ArtPaint.Shape(c, path, new SKColor(0x70, 0xD8, 0x30), 4);
        ArtPaint.Gloss(c, path);
        ArtPaint.Text(c, "EXP", 50, 54, 20, SKColors.White, new SKColor(0x20, 0x50, 0x00), 4);
    }

    private static void Mana(SKCanvas c)
    {
        using var path = new SKPath();
        // Starts and ends at the tip (50, 6) and mirrors about x = 50, so a change to one side
        // needs the same change on the other.
        path.MoveTo(50, 6); path.CubicTo(72, 38, 84, 52, 84, 66); path.CubicTo(84, 86, 68, 96, 50, 96); path.CubicTo(32, 96, 16, 86, 16, 66); path.CubicTo(16, 52, 28, 38, 50, 6);
        ArtPaint.Shape(c, path, new SKColor(0x30, 0x90, 0xFF), 4);
        ArtPaint.Gloss(c, path);
        ArtPaint.Sparkle(c, 36, 62, 12, SKColors.White);
    }

    private static void Trophy(SKCanvas c)
    {
        var gold = new SKColor(0xFF, 0xC0, 0x28);
        // The handles go first, so the cup paints over any overlap. Angle 90 is the bottom of the
        // oval, so start 90 with sweep 180 runs up the left half, and start -90 runs down the
        // right half.
        using (var p = ArtPaint.Stroke(ArtPalette.Dark(gold, 0.3f), 8)) { c.DrawArc(new SKRect(8, 18, 40, 52), 90, 180, false, p); c.DrawArc(new SKRect(60, 18, 92, 52), -90, 180, false, p); }
        using var cup = new SKPath();
        cup.MoveTo(24, 12); cup.LineTo(76, 12); cup.CubicTo(76, 50, 66, 62, 50, 64); cup.CubicTo(34, 62, 24, 50, 24, 12); cup.Close();
        ArtPaint.Shape(c, cup, gold, 3.5f);
        // The stem begins at y = 62, two units above the cup's lowest point at 64, so the outlines
        // meet without a gap; the foot then starts where the stem ends, at 78.
        ArtPaint.RoundBox(c, new SKRect(42, 62, 58, 78), 3, ArtPalette.Dark(gold, 0.1f), 3, false);
        ArtPaint.RoundBox(c, new SKRect(26, 78, 74, 92), 5, new SKColor(0x8A, 0x50, 0x28), 3);
        ArtPaint.Gloss(c, cup);
        ArtPaint.Sparkle(c, 36, 26, 9, SKColors.White);
    }

    /// <summary>The game's icon at any size, for the window and the desktop's menus.</summary>
    public static ArtImage AppIconImage(int iSize) => ArtCatalog.Render("app_icon", iSize, iSize, c => Scaled(c, iSize, AppIcon));

    /// <summary>The same as a PNG file's bytes.</summary>
    public static byte[] AppIconPng(int iSize)
    {
        var kImg = AppIconImage(iSize);
        // Must match the layout of ArtImage.Rgba: straight alpha, four bytes a pixel, rows without
        // padding. At iSize = 64 a row is 256 bytes and the whole picture 16384. Declaring the
        // alpha as premultiplied would distort half-transparent edges.
        var kInfo = new SKImageInfo(iSize, iSize, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var kData = SKImage.FromPixelCopy(kInfo, kImg.Rgba, iSize * 4).Encode(SKEncodedImageFormat.Png, 100);
        // ToArray copies the bytes to a managed array, so the result stays valid after kData is
        // disposed.
        return kData.ToArray();
    }

    private static void AppIcon(SKCanvas c)
    {
        ArtPaint.RoundBox(c, new SKRect(4, 4, 96, 96), 22, new SKColor(0x2A, 0x50, 0xA8), 3);
        // A gem drawn for a side of 100 takes 42 units here. The upper two start at x = 8 and 50,
        // side by side, and the lower one at 29, which centres it. Save and Restore around a gem
        // keep the shifts and scales from adding up.
        c.Save(); c.Translate(8, 10); c.Scale(0.42f); GemArt.DrawGem(c, 1, 100); c.Restore();
        c.Save(); c.Translate(50, 10); c.Scale(0.42f); GemArt.DrawGem(c, 0, 100); c.Restore();
        c.Save(); c.Translate(29, 46); c.Scale(0.42f); GemArt.DrawGem(c, 3, 100); c.Restore();
    }

    // ---- skills ----

    private static void SkillIcon(SKCanvas c, int t)
    {
        // t must be 0 to 7; any other number throws here, before anything is drawn.
        var col = ms_kSkillColors[t];
        var r = new SKRect(4, 4, 96, 96);
        // The shadow is the badge shifted 3 units down; it ends at 99 and so stays inside the box.
        using (var sh = ArtPaint.Shadow(2.5f)) c.DrawRoundRect(new SKRect(4, 7, 96, 99), 20, 20, sh);
        using (var p = ArtPaint.Radial(50, 40, 64, ArtPalette.Light(col, 0.35f), ArtPalette.Dark(col, 0.55f))) c.DrawRoundRect(r, 20, 20, p);
        using (var p = ArtPaint.Stroke(new SKColor(0xF0, 0xE4, 0xC8), 4)) c.DrawRoundRect(r, 20, 20, p);
        using (var p = ArtPaint.Stroke(ArtPalette.Dark(col, 0.7f), 2)) c.DrawRoundRect(new SKRect(8, 8, 92, 92), 16, 16, p);
        Symbol(c, t, col);
        ArtPaint.Gloss(c, RoundPath(r, 20), 0.25f);
    }

    private static SKPath RoundPath(SKRect r, float rad) { var p = new SKPath(); p.AddRoundRect(r, rad, rad); return p; }

    /// <summary>The picture of a skill, centred in the 100 box.</summary>
    private static void Symbol(SKCanvas c, int t, SKColor col)
    {
        var outline = new SKColor(0x20, 0x18, 0x28);
        // There is no default case, so a number outside 0 to 7 draws nothing and raises no error.
        // QuestLook and the skill point icon also call this with fixed numbers, so changing a case
        // changes their pictures as well.
        switch (t)
        {
            case 0: // castle
            {
                using var p = new SKPath();
                // Runs clockwise from the lower left corner. The top edge alternates between y =
                // 30 and 38 every 8 units, which gives four merlons and three gaps between x = 22
                // and 78.
                p.MoveTo(22, 82); p.LineTo(22, 30); p.LineTo(30, 30); p.LineTo(30, 38); p.LineTo(38, 38); p.LineTo(38, 30); p.LineTo(46, 30); p.LineTo(46, 38);
                p.LineTo(54, 38); p.LineTo(54, 30); p.LineTo(62, 30); p.LineTo(62, 38); p.LineTo(70, 38); p.LineTo(70, 30); p.LineTo(78, 30); p.LineTo(78, 82); p.Close();
                ArtPaint.Shape(c, p, new SKColor(0xD8, 0xD0, 0xC0), 3.5f);
                using (var d = ArtPaint.Fill(new SKColor(0x40, 0x30, 0x28))) { c.DrawRoundRect(new SKRect(42, 56, 58, 82), 8, 8, d); }
                using var flag = ArtPaint.Polygon(new SKPoint(50, 10), new SKPoint(68, 17), new SKPoint(50, 24));
                ArtPaint.Shape(c, flag, ArtPalette.Team0, 2, false);
                using (var pole = ArtPaint.Stroke(outline, 3)) c.DrawLine(50, 10, 50, 32, pole);
                break;
            }
            case 1: // power: a double chevron up
            {
                for (var i = 0; i < 2; i++)
                {
                    // The first pass puts the lower, darker chevron's peak at y = 48, the second
                    // the brighter one at 24. The lower edge of the upper peak is at 40, so 8
                    // units stay free between them.
                    var y = 48 - i * 24f;
                    using var p = ArtPaint.Polygon(new SKPoint(50, y), new SKPoint(80, y + 28), new SKPoint(80, y + 44), new SKPoint(50, y + 16), new SKPoint(20, y + 44), new SKPoint(20, y + 28));
                    ArtPaint.Shape(c, p, i == 0 ? new SKColor(0xFF, 0xB0, 0x20) : new SKColor(0xFF, 0xE0, 0x50), 3.5f);
                }
                break;
            }
            case 2: // heal: a heart with a cross
            {
                using var p = new SKPath();
                p.MoveTo(50, 86); p.CubicTo(14, 62, 10, 40, 18, 28); p.CubicTo(28, 14, 44, 16, 50, 30); p.CubicTo(56, 16, 72, 14, 82, 28); p.CubicTo(90, 40, 86, 62, 50, 86); p.Close();
                ArtPaint.Shape(c, p, new SKColor(0xF0, 0x4C, 0x60), 3.5f);
                ArtPaint.Gloss(c, p, 0.4f);
                using var cross = new SKPath();
                // The two bars overlap in the middle; with the path's default winding fill that
                // overlap stays solid, where an even-odd fill would leave a hole.
                cross.AddRoundRect(new SKRect(44, 34, 56, 70), 3, 3); cross.AddRoundRect(new SKRect(32, 46, 68, 58), 3, 3);
                using (var w = ArtPaint.Fill(SKColors.White)) c.DrawPath(cross, w);
                break;
            }
            case 3: // wind: three swirling strokes
            {
                var wc = new SKColor(0xE8, 0xFF, 0xFF);
                // A 12 wide dark stroke under a 7 wide light one leaves an outline of 2.5 units on
                // both sides.
                using var sp = ArtPaint.Stroke(outline, 12);
                using var wp = ArtPaint.Stroke(wc, 7);
                foreach (var (y, len, curl) in new[] { (32f, 60f, 10f), (52f, 70f, 12f), (72f, 50f, 9f) })
                {
                    using var p = new SKPath();
                    p.MoveTo(14, y); p.LineTo(14 + len, y);
                    // The oval's lowest point is the end of the straight line, so the curl joins
                    // without a jump. For y = 32, length 60 and curl 10, the oval spans x 64 to 84
                    // and y 12 to 32, and its bottom is (74, 32). From 90 degrees the sweep of
                    // -270 goes round by the right and the top and stops at the left.
                    p.ArcTo(new SKRect(14 + len - curl, y - 2 * curl, 14 + len + curl, y), 90, -270, false);
                    c.DrawPath(p, sp); c.DrawPath(p, wp);
                }
                break;
            }
            case 4: // arrows raining down
            {
                // The tails stand at x = 26, 50 and 74, the middle one 10 units lower. The angle
                // 115 makes them fall down and to the left.
                for (var i = 0; i < 3; i++) Arrow(c, 26 + i * 24, 16 + (i % 2) * 10, 60, 115);
                break;
            }
            case 5: // rage: a flame over crossed blades
            {
                using var sw = ArtPaint.Stroke(outline, 10);
                using var bl = ArtPaint.Stroke(new SKColor(0xE0, 0xE4, 0xF0), 6);
                // Both dark strokes come before both light ones; finishing one blade first would
                // let the other's outline cut across it.
                c.DrawLine(22, 84, 78, 28, sw); c.DrawLine(78, 84, 22, 28, sw);
                c.DrawLine(22, 84, 78, 28, bl); c.DrawLine(78, 84, 22, 28, bl);
                Flame(c, 50, 62, 30, new SKColor(0xFF, 0x40, 0x20));
                break;
            }
            case 6: // freeze: a snowflake
            {
                using var sp = ArtPaint.Stroke(outline, 11);
                using var wp = ArtPaint.Stroke(new SKColor(0xE8, 0xF8, 0xFF), 6);
                // The whole flake is drawn in the dark paint and then again in the light one, so
                // the outline of one arm can't cover the light core of another near the centre.
                foreach (var p in new[] { sp, wp })
                    for (var i = 0; i < 6; i++)
                    {
                        // Arms stand 60 degrees apart, the first pointing straight up. A pair of
                        // twigs 12 long leaves the arm at 24 of its 38 units, turned 0.8 radians,
                        // about 46 degrees, to either side.
                        var a = i * MathF.PI / 3 - MathF.PI / 2;
                        float ca = MathF.Cos(a), sa = MathF.Sin(a);
                        c.DrawLine(50, 50, 50 + ca * 38, 50 + sa * 38, p);
                        var bx = 50 + ca * 24; var by = 50 + sa * 24;
                        for (var sgn = -1; sgn <= 1; sgn += 2)
                        {
                            var b = a + sgn * 0.8f;
                            c.DrawLine(bx, by, bx + MathF.Cos(b) * 12, by + MathF.Sin(b) * 12, p);
                        }
                    }
                break;
            }
            case 7: // lightning bolt
            {
                using var p = ArtPaint.Polygon(new SKPoint(58, 6), new SKPoint(22, 56), new SKPoint(46, 56), new SKPoint(36, 94), new SKPoint(78, 40), new SKPoint(54, 40), new SKPoint(66, 6));
                // The glow lies under the bolt, so it must be drawn first.
                using (var g = ArtPaint.Glow(new SKColor(0xFF, 0xF0, 0x80, 200), 6)) c.DrawPath(p, g);
                ArtPaint.Shape(c, p, new SKColor(0xFF, 0xE8, 0x40), 3.5f, false);
                ArtPaint.Gloss(c, p, 0.5f);
                break;
            }
        }
    }

    /// <summary>
    /// (x, y) is the tail end. The angle is the flight direction, clockwise from the right, so 90
    /// points straight down. The arrow is modelled pointing down, hence the turn by angleDeg - 90:
    /// 115 becomes a turn of 25 degrees.
    /// </summary>
    internal static void Arrow(SKCanvas c, float x, float y, float len, float angleDeg)
    {
        c.Save();
        c.Translate(x, y);
        c.RotateDegrees(angleDeg - 90);
        using (var sp = ArtPaint.Stroke(new SKColor(0x20, 0x18, 0x28), 8)) c.DrawLine(0, 0, 0, len, sp);
        using (var wp = ArtPaint.Stroke(new SKColor(0xB8, 0x80, 0x48), 4)) c.DrawLine(0, 0, 0, len, wp);
        // The tip lies 12 units past the shaft, so the full reach from (x, y) is len + 12, or 72
        // for a length of 60.
        using var head = ArtPaint.Polygon(new SKPoint(0, len + 12), new SKPoint(-8, len - 2), new SKPoint(8, len - 2));
        ArtPaint.Shape(c, head, new SKColor(0xD8, 0xDC, 0xE8), 2.5f, false);
        using var fl = ArtPaint.Polygon(new SKPoint(0, 2), new SKPoint(-8, -6), new SKPoint(-8, 10), new SKPoint(0, 16), new SKPoint(8, 10), new SKPoint(8, -6));
        ArtPaint.Shape(c, fl, new SKColor(0xF0, 0x50, 0x40), 2f, false);
        c.Restore();
    }

    /// <summary>
    /// (x, y) isn't the middle of the flame: the tip rises 1.5 r above it and the base drops r
    /// below. In the rage symbol, with y = 62 and r = 30, it spans 17 to 92.
    /// </summary>
    internal static void Flame(SKCanvas c, float x, float y, float r, SKColor col)
    {
        using var p = new SKPath();
        p.MoveTo(x, y - r * 1.5f);
        p.CubicTo(x + r * 0.4f, y - r * 0.9f, x + r, y - r * 0.6f, x + r * 0.9f, y + r * 0.1f);
        p.CubicTo(x + r * 0.8f, y + r * 0.8f, x + r * 0.3f, y + r, x, y + r);
        p.CubicTo(x - r * 0.3f, y + r, x - r * 0.8f, y + r * 0.8f, x - r * 0.9f, y + r * 0.1f);
        p.CubicTo(x - r, y - r * 0.5f, x - r * 0.2f, y - r * 0.7f, x, y - r * 1.5f);
        p.Close();
        ArtPaint.Shape(c, p, col, r * 0.1f, false);
        // The yellow core runs from 0.5 r above to 0.75 r below y, inside the outer flame, and is
        // painted last to lie on top.
        using var inner = new SKPath();
        inner.MoveTo(x, y - r * 0.5f);
        inner.CubicTo(x + r * 0.5f, y, x + r * 0.5f, y + r * 0.7f, x, y + r * 0.75f);
        inner.CubicTo(x - r * 0.5f, y + r * 0.7f, x - r * 0.5f, y, x, y - r * 0.5f);
        using (var ip = ArtPaint.Fill(new SKColor(0xFF, 0xE0, 0x60))) c.DrawPath(inner, ip);
    }

    private static void SkillPicture(SKCanvas c, float w, float h, int t)
    {
        var col = ms_kSkillColors[t];
        var r = new SKRect(4, 4, w - 4, h - 4);
        using (var p = ArtPaint.Vertical(0, h, ArtPalette.Light(col, 0.25f), ArtPalette.Dark(col, 0.55f))) c.DrawRoundRect(r, 18, 18, p);
        c.Save();
        // Keeps the glow and the ground oval within the rounded panel; the oval reaches 40 pixels
        // beyond both sides. The clip is lifted again before the symbol and frame are drawn.
        c.ClipRoundRect(new SKRoundRect(r, 18), SKClipOperation.Intersect, true);
        using (var p = ArtPaint.Radial(w / 2, h / 2, h * 0.7f, new SKColor(255, 255, 255, 80), new SKColor(255, 255, 255, 0))) c.DrawCircle(w / 2, h / 2, h * 0.7f, p);
        using (var ground = ArtPaint.Fill(ArtPalette.Dark(col, 0.65f))) c.DrawOval(new SKRect(-40, h * 0.78f, w + 40, h * 1.3f), ground);
        c.Restore();
        // Fits the 100 box into 80 percent of the height and centres it. At 320 by 200 the factor
        // is 1.6, so the symbol's box is 160 pixels wide and spans x 80 to 240 and y 16 to 176.
        c.Save(); c.Translate(w / 2 - h * 0.4f, h * 0.08f); c.Scale(h * 0.8f / 100f); Symbol(c, t, col); c.Restore();
        // The frame goes on last, over the edges of the background.
        using (var p = ArtPaint.Stroke(new SKColor(0xF0, 0xE4, 0xC8), 5)) c.DrawRoundRect(r, 18, 18, p);
    }

    // ---- grades and tribes ----

    private static void GradeIcon(SKCanvas c, int g)
    {
        var metal = ms_kGradeMetals[g];
        // the shield grows wings and a crown as the grade rises
        if (g >= 3)
        {
            // Grades 3 and up get wings. The factor sgn mirrors one shape about x = 50, and
            // drawing them before the shield tucks their roots behind it.
            for (var sgn = -1; sgn <= 1; sgn += 2)
            {
                using var wing = new SKPath();
                wing.MoveTo(50 + sgn * 18, 30); wing.CubicTo(50 + sgn * 48, 20, 50 + sgn * 50, 50, 50 + sgn * 44, 66); wing.CubicTo(50 + sgn * 34, 62, 50 + sgn * 26, 66, 50 + sgn * 18, 70); wing.Close();
                ArtPaint.Shape(c, wing, ArtPalette.Light(metal, 0.2f), 3);
            }
        }
        using var shield = new SKPath();
        shield.MoveTo(50, 12); shield.LineTo(78, 22); shield.CubicTo(78, 56, 68, 78, 50, 92); shield.CubicTo(32, 78, 22, 56, 22, 22); shield.Close();
        ArtPaint.Shape(c, shield, metal, 4);
        using (var inner = new SKPath())
        {
            inner.MoveTo(50, 22); inner.LineTo(70, 29); inner.CubicTo(70, 54, 63, 70, 50, 81); inner.CubicTo(37, 70, 30, 54, 30, 29); inner.Close();
            using var ip = ArtPaint.Vertical(22, 80, ArtPalette.Dark(metal, 0.15f), ArtPalette.Dark(metal, 0.45f));
            c.DrawPath(inner, ip);
        }
        // Grade 0 shows one star, grade 1 two, and from grade 2 on it stays at three; above that
        // the wings, the crown and the metal tell the grades apart.
        var stars = Math.Min(g + 1, 3);
        for (var i = 0; i < stars; i++)
        {
            // Centres the row on x = 50 with a step of 13: two stars stand at 43.5 and 56.5, three
            // at 37, 50 and 63.
            using var st = ArtPaint.Polygon(ArtPaint.Star(50 + (i - (stars - 1) / 2f) * 13, 52, 8, 3.6f, 5));
            using var sp = ArtPaint.Fill(SKColors.White);
            c.DrawPath(st, sp);
        }
        // Grades 5 and 6 wear the crown. Its base at y = 16 overlaps the top of the shield at 12,
        // so it has to be drawn after it.
        if (g >= 5)
        {
            using var crown = ArtPaint.Polygon(new SKPoint(34, 16), new SKPoint(34, 2), new SKPoint(42, 10), new SKPoint(50, 0), new SKPoint(58, 10), new SKPoint(66, 2), new SKPoint(66, 16));
            ArtPaint.Shape(c, crown, ArtPalette.Gold, 2.5f);
        }
        ArtPaint.Gloss(c, shield, 0.45f);
    }

    private static void TribeIcon(SKCanvas c, int t)
    {
        // The colour repeats after five tribes, so human (0) and elf (5) share one; the head icon
        // gets the full number.
        var col = ArtPalette.Tribe(t);
        using var badge = ArtPaint.Polygon(ArtPaint.Regular(50, 50, 46, 6, -90f));
        ArtPaint.Shape(c, badge, col, 3.5f);
        using (var ip = ArtPaint.Radial(50, 42, 44, ArtPalette.Light(col, 0.2f), ArtPalette.Dark(col, 0.5f)))
        using (var inner = ArtPaint.Polygon(ArtPaint.Regular(50, 50, 38, 6, -90f))) c.DrawPath(inner, ip);
        // Shrinks the head's 100 box to 72 units and centres it, from 14 to 86.
        c.Save(); c.Translate(14, 14); c.Scale(0.72f); UnitPartArt.DrawHeadIcon(c, t); c.Restore();
        ArtPaint.Gloss(c, badge, 0.3f);
    }

    // ---- achievements ----

    private static void QuestIcon(SKCanvas c, string stKey)
    {
        // QuestLook supplies both the medal's colour and the action that draws the sign. That
        // action works in the 100 box too; the transform below fits it into 20 to 80.
        var (col, draw) = QuestLook(stKey);
        using var medal = new SKPath();
        medal.AddCircle(50, 50, 44);
        ArtPaint.Shape(c, medal, col, 3.5f);
        // The inner disc has radius 36 against the medal's 44, which leaves a coloured ring of 8
        // units.
        using (var ip = ArtPaint.Radial(50, 40, 40, ArtPalette.Light(col, 0.25f), ArtPalette.Dark(col, 0.45f))) c.DrawCircle(50, 50, 36, ip);
        c.Save(); c.Translate(20, 20); c.Scale(0.6f); draw(c); c.Restore();
        ArtPaint.Gloss(c, medal, 0.3f);
    }

    /// <summary>
    /// Prefixes are tested first, since tribe and combo keys carry a value in their tail; the
    /// remaining keys are matched whole by the switch.
    /// </summary>
    private static (SKColor, Action<SKCanvas>) QuestLook(string stKey)
    {
        if (stKey.StartsWith("achieve_up_", StringComparison.Ordinal))
        {
            // "achieve_up_orc" gives "orc", tribe 7, and so gem colour 7 mod 5 = 2, green. An
            // unknown name gives -1, which Math.Max turns into tribe 0, for the colour and the
            // head alike.
            var t = ArtPalette.TribeIndex(stKey["achieve_up_".Length..]);
            return (ArtPalette.Tribe(Math.Max(t, 0)), c => UnitPartArt.DrawHeadIcon(c, Math.Max(t, 0)));
        }
        if (stKey.StartsWith("achieve_combo", StringComparison.Ordinal))
        {
            // The number stays text and isn't parsed: "achieve_combo10" prints "x10".
            var stN = stKey["achieve_combo".Length..];
            return (new SKColor(0xF0, 0x80, 0x20), c =>
            {
                c.Save(); c.Translate(6, 4); c.Scale(0.55f); GemArt.DrawGem(c, 4, 100); c.Restore();
                // The second gem starts at x = 40 while the first ends at 61, so it overlaps in
                // front. The text follows last, to stay readable over both.
                c.Save(); c.Translate(40, 4); c.Scale(0.55f); GemArt.DrawGem(c, 0, 100); c.Restore();
                ArtPaint.Text(c, "x" + stN, 50, 74, 36, SKColors.White, new SKColor(0x50, 0x20, 0x00), 7);
            });
        }
        return stKey switch
        {
            "achieve_win" => (ArtPalette.Gold, Trophy),
            "achieve_lose" => (new SKColor(0x80, 0x84, 0x90), c => { Symbol(c, 5, SKColors.Gray); }),
            "achieve_unit_cards" => (ArtPalette.TierNormal, c => Cards(c, ArtPalette.TierNormal)),
            "achieve_hero_cards" => (ArtPalette.TierRare, c => Cards(c, ArtPalette.TierRare)),
            "achieve_epic_cards" => (ArtPalette.TierEpic, c => Cards(c, ArtPalette.TierEpic)),
            "achieve_daily_box" => (new SKColor(0x4C, 0xB0, 0x40), c => BoxArt.DrawClosedBox(c, 100, 100, BoxArt.Style(BoxArt.eBoxLook.Daily))),
            "achieve_ad_box" => (new SKColor(0x30, 0x90, 0xE0), c => BoxArt.DrawClosedBox(c, 100, 100, BoxArt.Style(BoxArt.eBoxLook.Ad))),
            "achieve_skill_up" => (new SKColor(0x8C, 0x5C, 0xF0), c => Symbol(c, 7, SKColors.Purple)),
            "achieve_max_level" => (new SKColor(0xE0, 0x40, 0x40), c => Symbol(c, 1, SKColors.Orange)),
            _ => (new SKColor(0x80, 0x80, 0x80), Exp),
        };
    }

    private static void Cards(SKCanvas c, SKColor col)
    {
        for (var i = 0; i < 3; i++)
        {
            c.Save();
            // Moves the origin below the cards, which lie 22 to 78 units above it. Turning about
            // that point by -16, 0 and 16 degrees spreads them like a hand of cards; the right one
            // is painted last, and the middle one has the full colour.
            c.Translate(50, 90);
            c.RotateDegrees((i - 1) * 16);
            ArtPaint.RoundBox(c, new SKRect(-20, -78, 20, -22), 6, i == 1 ? col : ArtPalette.Dark(col, 0.2f), 3);
            using (var p = ArtPaint.Fill(new SKColor(255, 255, 255, 120))) c.DrawCircle(0, -52, 9, p);
            c.Restore();
        }
    }

    // ---- shop ----

    private static void ShopPack(SKCanvas c, float w, float h, bool ruby, int n)
    {
        using (var p = ArtPaint.Radial(w / 2, h / 2, h * 0.5f, new SKColor(255, 255, 255, 70), new SKColor(255, 255, 255, 0))) c.DrawCircle(w / 2, h / 2, h * 0.5f, p);
        // The pile grows by two for every step of n: 4 pieces at n = 1, 10 at n = 4.
        var count = 2 + n * 2;
        // The fixed seed makes a pack look the same on every run. Changing the seed, or the number
        // or order of NextDouble calls in the loop, rearranges the pile.
        var rnd = new Random(n * 31 + (ruby ? 7 : 0));
        var size = h * 0.42f;
        for (var i = 0; i < count; i++)
        {
            // The spread grows with n. At 192 by 160 pixels, n = 1 scatters the centres over about
            // 71 pixels across and 30 up; n = 4 over about 140 and 64. The random factor minus 0.5
            // keeps the pile centred, and y rises from a floor at 0.72 h.
            var x = w / 2 + (float)(rnd.NextDouble() - 0.5) * w * (0.25f + 0.12f * n);
            var y = h * 0.72f - (float)rnd.NextDouble() * h * (0.12f + 0.07f * n);
            // Shifts by half the size, so (x, y) is the middle of the piece and not its corner.
            c.Save(); c.Translate(x - size / 2, y - size / 2); c.Scale(size / 100f);
            if (ruby) Ruby(c); else Coin(c);
            c.Restore();
        }
        if (n >= 3) ArtPaint.Sparkle(c, w * 0.8f, h * 0.2f, h * 0.1f, SKColors.White);
    }

    /// <summary>
    /// All coordinates assume the 360 by 640 size given in Register; a different size there needs
    /// new numbers here.
    /// </summary>
    private static void LoadingBack(SKCanvas c)
    {
        using (var p = ArtPaint.Vertical(0, 640, new[] { new SKColor(0x20, 0x30, 0x70), new SKColor(0x50, 0x70, 0xC0), new SKColor(0xF0, 0xA8, 0x70) }, new[] { 0f, 0.55f, 1f }))
            c.DrawRect(0, 0, 360, 640, p);
        var rnd = new Random(5);
        // The fixed seed above repeats the same sky on every run. A star takes three random
        // numbers in order, x, y and radius; it falls in the upper 300 pixels with a radius
        // between 0.4 and 2.
        using (var sp = ArtPaint.Fill(new SKColor(255, 255, 255, 160)))
            for (var i = 0; i < 40; i++) c.DrawCircle((float)rnd.NextDouble() * 360, (float)rnd.NextDouble() * 300, (float)rnd.NextDouble() * 1.6f + 0.4f, sp);
        // The hills are the tops of two ovals that run past the sides and bottom of the picture.
        // The darker one comes second and lies in front.
        using (var hp = ArtPaint.Fill(new SKColor(0x30, 0x40, 0x60))) c.DrawOval(new SKRect(-100, 480, 260, 760), hp);
        using (var hp = ArtPaint.Fill(new SKColor(0x24, 0x30, 0x4A))) c.DrawOval(new SKRect(120, 500, 520, 800), hp);
        for (var i = 0; i < 5; i++)
        {
            // The loop index picks the gem type, so the five gem colours appear once, without the
            // grey stone. Their boxes are 50 pixels wide on a step of 58, from x = 40 to 322, and
            // the sine moves them up to 20 pixels above or below y = 260.
            c.Save(); c.Translate(40 + i * 58, 260 + MathF.Sin(i * 1.3f) * 20); c.Scale(0.5f); GemArt.DrawGem(c, i, 100); c.Restore();
        }
    }
}
