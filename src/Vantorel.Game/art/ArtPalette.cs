using SkiaSharp;

namespace Vantorel.Game.Art;

/// <summary>The colours every sprite agrees on: gem colours, tribe colours, team colours and tier metals.</summary>
public static class ArtPalette
{
    // Gem types 0..4 and the grey stone; unit colours 1..5 map to gem type colour - 1.
    public static readonly SKColor[] Gem =
    {
        new(0x2E, 0xB4, 0xFF), // sky
        new(0xF2, 0x34, 0x3A), // red
        new(0x34, 0xC8, 0x4A), // green
        new(0xFF, 0xC8, 0x1E), // yellow
        new(0xD8, 0x3C, 0xE0), // magenta
        new(0x98, 0x9E, 0xA8), // grey
    };

    public static readonly string[] GemNames = { "sky", "red", "green", "yellow", "magenta", "gray" };

    public static readonly string[] Tribes =
        { "human", "gnome", "goblin", "beast", "skeleton", "elf", "dwarf", "orc", "legend", "undead" };

    /// <summary>A tribe wears the gem colour of its number mod 5.</summary>
    public static SKColor Tribe(int iTribe) => Gem[((iTribe % 5) + 5) % 5];

    public static int TribeIndex(string stTribe) => Array.IndexOf(Tribes, stTribe);

    public static readonly SKColor Team0 = new(0x3C, 0x8C, 0xFF);
    public static readonly SKColor Team1 = new(0xE8, 0x3C, 0x32);

    // Card tiers 0/1 normal, 2 rare, 3 epic.
    public static readonly SKColor TierNormal = new(0x8C, 0x9A, 0xA8);
    public static readonly SKColor TierRare = new(0x3A, 0x8E, 0xF0);
    public static readonly SKColor TierEpic = new(0xB0, 0x4C, 0xF0);
    public static SKColor Tier(int iTier) => iTier >= 3 ? TierEpic : iTier == 2 ? TierRare : TierNormal;

    public static readonly SKColor Gold = new(0xFF, 0xC8, 0x32);
    public static readonly SKColor Wood = new(0x9A, 0x60, 0x30);
    public static readonly SKColor Ink = new(0x1E, 0x16, 0x24);
    public static readonly SKColor Skin = new(0xF4, 0xC8, 0xA0);

    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new SKColor(
            (byte)(a.Red + (b.Red - a.Red) * t),
            (byte)(a.Green + (b.Green - a.Green) * t),
            (byte)(a.Blue + (b.Blue - a.Blue) * t),
            (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));
    }

    public static SKColor Light(SKColor c, float t) => Mix(c, SKColors.White.WithAlpha(c.Alpha), t);
    public static SKColor Dark(SKColor c, float t) => Mix(c, SKColors.Black.WithAlpha(c.Alpha), t);
    public static SKColor Alpha(SKColor c, float a) => c.WithAlpha((byte)Math.Clamp(a * 255f, 0f, 255f));

    public static SKColor Grey(SKColor c)
    {
        var l = (byte)(0.3f * c.Red + 0.59f * c.Green + 0.11f * c.Blue);
        return new SKColor(l, l, l, c.Alpha);
    }
}
