using System.Numerics;
using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>The anchors and colours the mode chooser and the battle waiting screen share.</summary>
internal static class AMatchingStyle
{
    public static readonly Vector2 TOP = new(0.5f, 1f);
    public static readonly Vector2 MID = new(0.5f, 0.5f);
    public static readonly Vector2 BOTTOM = new(0.5f, 0f);
    public static readonly Color GOLD = Color.FromBytes(0xFF, 0xD8, 0x6A);
    public static readonly Color PALE = Color.FromBytes(0xDC, 0xE6, 0xF4);
    public static readonly Color INK = Color.FromBytes(0x3A, 0x26, 0x1A);
    // on the popup's cream paper gold and pastels vanish: the sides, the "VS" and the power line take deep colours
    public static readonly Color MINE = Color.FromBytes(0x1E, 0x5C, 0xB4);
    public static readonly Color ENEMY = Color.FromBytes(0xB4, 0x32, 0x2A);
    public static readonly Color VS = Color.FromBytes(0xC0, 0x5A, 0x10);
    public static readonly Color POWER = Color.FromBytes(0x8A, 0x56, 0x10);
}
