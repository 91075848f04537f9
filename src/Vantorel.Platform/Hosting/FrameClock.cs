namespace Vantorel.Platform.Hosting;

/// <summary>
/// Turns a window's measured frame times into the times the engine steps by: whole milliseconds (the rest carried
/// to the next frame), so a battle's record needs few distinct frame times, and never more than
/// <see cref="MaxFrameSeconds"/>, so a hitch (a slow load, the machine busy elsewhere) is a slow frame rather
/// than a jump the battle's record cannot hold.
/// </summary>
public sealed class FrameClock
{
    /// <summary>The longest step a frame may take; the battle record holds no longer frame.</summary>
    public const float MaxFrameSeconds = 0.25f;

    private double _carried;

    /// <summary>The engine's step for a frame that took <paramref name="measured"/> seconds.</summary>
    public float Next(float measured)
    {
        if (!(measured > 0)) measured = 0;
        // the time past the longest step is dropped, not carried: the game slows down through a hitch
        _carried = Math.Min(_carried + measured, MaxFrameSeconds);
        float step = (float)(Math.Floor(_carried * 1000) / 1000);
        _carried -= step;
        return step;
    }
}
