namespace Vantorel.Core.Formulas;

/// <summary>
/// How fast a unit gauge readies spawns: however many points a move brings, the gauge fills at one unit's cost
/// per <see cref="SecondsPerSpawn"/>, so a slot can spawn at most that often. The battle's gauges fill by it and
/// the server refuses a relayed spawn flood by it.
/// </summary>
public static class GaugeRules
{
    public const float SecondsPerSpawn = 0.5f;

    /// <summary>The most spawns one slot can have made <paramref name="seconds"/> into the battle, plus <paramref name="slack"/>.</summary>
    public static int MaxSpawns(double seconds, int slack) =>
        (int)Math.Min(int.MaxValue, Math.Floor(Math.Max(0, seconds) / SecondsPerSpawn)) + Math.Max(0, slack);
}
