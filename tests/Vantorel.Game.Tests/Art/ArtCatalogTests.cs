/*
 * Draws the game's sprites through ArtCatalog and checks their sizes, pixels and names. The names
 * come from the catalogue's own list, from a fixed list of names used in code, and from the CSV
 * tables read through ArtData. Pixel checks index Rgba directly: rows from the top, four bytes a
 * pixel, alpha last. MeanHue reduces a gem to one hue and saturation so that the gems can be
 * compared in pairs.
 */
using SkiaSharp;
using Vantorel.Game.Art;

namespace Vantorel.Game.Tests.Art;

public class ArtCatalogTests
{
    /// <summary>
    /// Shared by the tests that only look names up. The test that adds flags makes its own
    /// catalogue, so its additions do not show here.
    /// </summary>
    private static readonly ArtCatalog ms_kArt = ArtCatalog.Default;

    [Fact]
    public void EveryListedNameDrawsAVisibleImageOfItsDeclaredSize()
    {
        // Faults are gathered and asserted once at the end, so a single run names each bad sprite
        // and not just the first.
        var bad = new List<string>();
        foreach (var stName in ms_kArt.Names)
        {
            var (w, h) = ms_kArt.SizeOf(stName);
            var img = ms_kArt.Get(stName);
            var visible = 0;
            // Starts at the alpha byte of the first pixel. An alpha of 16 or less counts as
            // invisible.
            for (var i = 3; i < img.Rgba.Length; i += 4) if (img.Rgba[i] > 16) visible++;
            // At least 0.5% of the pixels plus one must be visible: 51 for a 100x100 image. The
            // added one keeps the demand above zero for tiny images, where the division gives 0.
            if (img.Name != stName || img.Width != w || img.Height != h || img.Rgba.Length != w * h * 4 || visible < w * h / 200 + 1)
                bad.Add($"{stName}: {img.Width}x{img.Height} declared {w}x{h}, {visible} visible pixels");
            // The borders must leave at least one row and one column in the middle, the part that
            // a 9-slice stretches.
            if (img.Border is { } b && (b.Left + b.Right >= w || b.Top + b.Bottom >= h))
                bad.Add($"{stName}: 9-slice borders {b} do not fit {w}x{h}");
        }
        Assert.Empty(bad);
    }

    [Fact]
    public void UnknownNamesGiveTheMagentaPlaceholder()
    {
        // A failed lookup still hands back an image that can be drawn, and it bears the name asked
        // for, so the caller can tell which sprite is missing.
        Assert.False(ms_kArt.TryGet("no_such_sprite", out var img));
        Assert.Equal("no_such_sprite", img.Name);
        Assert.Equal((ArtCatalog.MissingSize, ArtCatalog.MissingSize), (img.Width, img.Height));
        Assert.Equal((ArtCatalog.MissingSize, ArtCatalog.MissingSize), ms_kArt.SizeOf("no_such_sprite"));
        Assert.Null(ms_kArt.AtlasOf("no_such_sprite"));
        Assert.Equal(new byte[] { 255, 0, 255, 255 }, img.Rgba[..4]);
        Assert.True(ms_kArt.Contains(ArtCatalog.MISSING));
    }

    public static IEnumerable<object[]> NamesTheCodeAsksFor()
    {
        string[] fixedNames =
        {
            "Icon_ball1_sky", "Icon_ball2_red", "Icon_ball3_green", "Icon_ball4_yellow", "Icon_ball5_magenta", "Icon_ball6_gray",
            "Fx_ComboBall1_sky", "Fx_ComboBall6_gray", "Fx_BlockHit01", "damage_effect", "skill_lightningdamage",
            "img_unit_rank_bg_normal", "img_unit_rank_bg_rare", "img_unit_rank_bg_epic",
            "img_unit_kind_blue", "img_unit_kind_red", "img_unit_kind_green", "img_unit_kind_yellow", "img_unit_kind_purple", "img_unit_kind_gray",
            "img_level_box", "img_level_box_normal", "img_level_box_rare", "img_level_box_epic",
            "Img_unit_prop_normal", "Img_unit_prop_rare", "Img_unit_prop_epic",
            "lobbybg_deck_bg_blue", "lobbybg_deck_bg_red", "lobbybg_deck_bg_green", "lobbybg_deck_bg_yellow", "lobbybg_deck_bg_purple",
            "char_grade_icon_normal", "char_grade_icon_rare", "char_grade_icon_epic",
            "img_nickname_icon_rank1", "img_nickname_icon_rank7", "icon_coins", "icon_Ruby_big", "icon_Ruby", "icon_gold", "opencard_bg_goods",
            "box_special1_top", "box_special1_top_open", "box_special1_bottom", "un",
            "ui/board_panel", "ui/drag_grid", "ui/ready_label",
        };
        foreach (var st in fixedNames) yield return new object[] { st };
    }

    [Theory]
    [MemberData(nameof(NamesTheCodeAsksFor))]
    public void TheNamesTheCodeLooksUpAreDrawn(string stName) => Assert.NotNull(ms_kArt.Find(stName));

    [Fact]
    public void EveryNameTheTablesUseHasItsSprite()
    {
        var want = new List<string>();
        want.AddRange(ArtData.Column("unit_data", "s_Key").Select(k => "Icon_" + k));
        want.AddRange(ArtData.Column("unit_data", "s_BULLET"));
        want.AddRange(ArtData.Column("unit_data", "s_Effect"));
        want.AddRange(ArtData.Column("skill_data", "s_Key"));
        // Each skill needs two sprites, one under its key and one under the key with "_info".
        want.AddRange(ArtData.Column("skill_data", "s_Key").Select(k => k + "_info"));
        want.AddRange(ArtData.Column("achieve_data", "s_Key"));
        foreach (var stTable in new[] { "battle_mode", "stage_data", "practice_data" })
            foreach (var stMap in ArtData.Column(stTable, "s_Map"))
                want.AddRange(new[] { "Game_Bg/" + stMap + "_left", "Game_Bg/" + stMap + "_right" });
        foreach (var stBox in ArtData.Column("reward_data", "s_Key"))
        {
            var stImage = stBox == "box_daily2" ? "box_special1" : stBox; // the opening overlay shows daily2 as the special box
            // The box itself keeps its own name, while the three parts use stImage. So box_daily2
            // asks for "box_daily2" but for "box_special1_top", "box_special1_top_open" and
            // "box_special1_bottom".
            want.AddRange(new[] { stBox, stImage + "_top", stImage + "_top_open", stImage + "_bottom" });
        }
        want.AddRange(ArtData.Column("shop_data", "s_Key").Where(k => !k.StartsWith("shop_box", StringComparison.Ordinal)));
        // Find gives null for an unknown name, whereas Get would hide the gap behind the
        // placeholder.
        var missing = want.Distinct().Where(n => ms_kArt.Find(n) == null).ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void GemsDifferInHueAndTheGreyStoneIsGrey()
    {
        var hues = new float[5];
        for (var t = 0; t < 5; t++)
        {
            var (h, s) = MeanHue(ms_kArt.Get(GemArt.SpriteNames[t]));
            hues[t] = h;
            Assert.True(s > 0.35f, GemArt.SpriteNames[t] + " is too dull: saturation " + s);
        }
        for (var a = 0; a < 5; a++)
            for (var b = a + 1; b < 5; b++)
            {
                var d = MathF.Abs(hues[a] - hues[b]);
                // Hue is a circle, so the shorter way round counts: 350 and 10 differ by 340 at
                // first, which becomes 20 and fails the limit of 25.
                d = MathF.Min(d, 360 - d);
                Assert.True(d > 25, $"{GemArt.SpriteNames[a]} and {GemArt.SpriteNames[b]} are only {d:F0} degrees apart");
            }
        Assert.True(MeanHue(ms_kArt.Get("Icon_ball6_gray")).Saturation < 0.15f);
    }

    [Fact]
    public void GemsHaveDistinctOutlines()
    {
        // colour-blind players tell gems apart by shape: no two masks may be near-identical
        var masks = GemArt.SpriteNames.Select(n => ms_kArt.Get(n)).Select(i => Enumerable.Range(0, i.Width * i.Height).Select(p => i.Rgba[p * 4 + 3] > 128).ToArray()).ToArray();
        for (var a = 0; a < masks.Length; a++)
            for (var b = a + 1; b < masks.Length; b++)
            {
                // Counts the pixels that are solid in one mask and not in the other. More than a
                // twentieth must differ, so over 500 for a 100x100 sprite.
                var diff = masks[a].Zip(masks[b]).Count(p => p.First != p.Second);
                Assert.True(diff > masks[a].Length / 20, $"{GemArt.SpriteNames[a]} and {GemArt.SpriteNames[b]} share a silhouette");
            }
    }

    [Theory]
    [InlineData("map_1")]
    [InlineData("map_3")]
    [InlineData("map_5")]
    public void BackgroundHalvesMeetWithoutASeam(string stMap)
    {
        var left = ms_kArt.Get("Game_Bg/" + stMap + "_left");
        var right = ms_kArt.Get("Game_Bg/" + stMap + "_right");
        // The left half is pinned at its right edge and the right half at its left edge, so
        // placing both at the same point makes them meet there.
        Assert.Equal((1f, 0.5f), (left.PivotX, left.PivotY));
        Assert.Equal((0f, 0.5f), (right.PivotX, right.PivotY));
        Assert.Equal(left.Height, right.Height);
        long diff = 0;
        for (var y = 0; y < left.Height; y++)
        {
            // Last pixel of row y in the left half; r is the first pixel of the same row in the
            // right half. For halves 4 pixels wide, row 1 gives l = 28 and r = 16.
            var l = (y * left.Width + left.Width - 1) * 4;
            var r = y * right.Width * 4;
            for (var ch = 0; ch < 3; ch++) diff += Math.Abs(left.Rgba[l + ch] - right.Rgba[r + ch]);
        }
        // The mean difference over rows and the three colour channels, on a scale of 0 to 255.
        // Dividing by 3.0 keeps the fraction that whole-number division would drop.
        Assert.True(diff / (left.Height * 3.0) < 12, $"seam differs by {diff / (left.Height * 3.0):F1} per channel");
    }

    [Theory]
    [InlineData("zz")]
    [InlineData("kr")]
    [InlineData("fi")]
    public void AnyCountryCodeHasAFlag(string stCode)
    {
        Assert.True(ms_kArt.Contains(stCode));
        Assert.Equal(ArtCatalog.ATLAS_FLAGS, ms_kArt.AtlasOf(stCode));
        var img = ms_kArt.Get(stCode);
        Assert.Equal((FlagArt.W, FlagArt.H), (img.Width, img.Height));
        Assert.Equal(255, img.AlphaAt(FlagArt.W / 2, FlagArt.H / 2));
    }

    [Fact]
    public void AddingTheCountryListPutsEveryFlagInTheDrawList()
    {
        var k = new ArtCatalog();
        var codes = ArtData.Column("countrycode", "s_Code");
        k.AddFlags(codes);
        Assert.All(codes, c => Assert.Contains(c.ToLowerInvariant(), k.Names));
        // Equal counts show that adding the codes listed no name twice.
        Assert.Equal(k.Names.Count, k.Names.Distinct().Count());
    }

    [Fact]
    public void PixelsAreStraightNotPremultiplied()
    {
        var img = ArtCatalog.Render("half_white", 4, 4, c => c.Clear(new SKColor(255, 255, 255, 128)));
        // Premultiplied white at this alpha would store about 128 in the colour bytes; straight
        // alpha keeps them at 255.
        Assert.Equal(new byte[] { 255, 255, 255, 128 }, img.Rgba[..4]);
    }

    /// <summary>
    /// Averages hue as arrows on a circle, weighted by saturation, because plain averaging fails
    /// around red: 350 and 10 would give 180, while the arrows give 0.
    /// </summary>
    private static (float Hue, float Saturation) MeanHue(ArtImage img)
    {
        double x = 0, y = 0, sat = 0; var n = 0;
        for (var p = 0; p < img.Width * img.Height; p++)
        {
            // Leaves out soft edges and see-through parts, so that only solid pixels count.
            if (img.Rgba[p * 4 + 3] < 250) continue;
            var c = new SKColor(img.Rgba[p * 4], img.Rgba[p * 4 + 1], img.Rgba[p * 4 + 2]);
            c.ToHsv(out var h, out var s, out var v);
            // Hue means little in near-black pixels, so outlines and deep shadows are left out.
            // Skia gives s and v on a scale of 0 to 100.
            if (v < 25) continue;
            x += Math.Cos(h * Math.PI / 180) * s; y += Math.Sin(h * Math.PI / 180) * s; sat += s / 100.0; n++;
        }
        var hue = (float)(Math.Atan2(y, x) * 180 / Math.PI);
        // Atan2 returns -180 to 180, so -30 becomes 330. With no pixel counted, the divisor of 1
        // gives saturation 0 instead of a division by zero.
        return (hue < 0 ? hue + 360 : hue, (float)(sat / Math.Max(n, 1)));
    }
}
