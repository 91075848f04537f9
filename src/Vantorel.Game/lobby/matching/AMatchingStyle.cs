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
}
