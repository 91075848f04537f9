using Vantorel.Platform;

namespace Vantorel.Game;

/// <summary>
/// The battle's own clock: scaled seconds since the battle's first frame. The battle times its skills, spawns and
/// board timers by it, not by the engine's clock, which counts from the program's start: a battle played in the
/// window after minutes in the lobby, played again by the server on a fresh engine, or again and again in the
/// viewer, then rounds and seeds the same way every time.
/// </summary>
public static class ABattleTime
{
    private static double ms_dStart;

    /// <summary>The battle starts on this frame (the record's first).</summary>
    public static void Begin() => ms_dStart = Engine.Current.Time.TimeAsDouble;

    public static double NowDouble => Engine.Current.Time.TimeAsDouble - ms_dStart;

    public static float Now => (float)NowDouble;
}
