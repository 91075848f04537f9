namespace Vantorel.Game;

/// <summary>Bits of the board's touch flags: 1 = dragging, 3 = resolving the move, 0 = idle.</summary>
[Flags]
public enum eTouchState
{
    eTOUCH_START = 1,
    eTOUCH_END = 2,
    eTOUCH_AUTO = 4,
}
