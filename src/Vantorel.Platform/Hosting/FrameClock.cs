namespace Vantorel.Platform.Hosting;

/// <summary>
/// Turns a window's real frame times into the times its frames advance by: whole milliseconds, the rest carried to
/// the next frame, and never more than <see cref="MaxFrameMilliseconds"/> (a hitch is cut there). A battle's record
/// then needs few distinct frame times, and holds every one of them.
/// </summary>
public sealed class FrameClock
{
    public const int MaxFrameMilliseconds = 250;

    // kept in double and taken off in whole milliseconds as doubles: a float's rounding of the millisecond taken
    // could leave a whole millisecond carried, and a capped frame plus that would come out a millisecond too long
    private double _carried;

    /// <summary>The next frame's advance, for a frame that took <paramref name="realSeconds"/>.</summary>
    public float Next(double realSeconds)
    {
        if (!(realSeconds > 0)) realSeconds = 0;
        _carried += Math.Min(realSeconds, MaxFrameMilliseconds / 1000.0);
        int ms = Math.Min((int)Math.Floor(_carried * 1000), MaxFrameMilliseconds);
        _carried = Math.Max(0, _carried - ms / 1000.0);
        return ms / 1000f;
    }
}
