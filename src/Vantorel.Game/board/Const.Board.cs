namespace Vantorel.Game;

// The board's share of the shared numbers.
public static partial class Const
{
    public const int __BOARD_COL = 6;
    public const int __BOARD_ROW = 5;
    public const int __BOARD_SLOTS = __BOARD_COL * __BOARD_ROW;

    /// <summary>Drawing order of a resting gem among the board's children.</summary>
    public const int Z_ORDER_GEM_FIXED = 2;
    /// <summary>Drawing order of the gem under the finger: above every other gem.</summary>
    public const int Z_ORDER_GEM_DRAGGING = __BOARD_COL * __BOARD_ROW;
}
