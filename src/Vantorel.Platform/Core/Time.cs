namespace Vantorel.Platform;

/// <summary>The clock of the game loop. Fixed steps are 0.02 s of scaled time; none run while the scale is 0.</summary>
public sealed class GameTime
{
    public const float DefaultFixedDelta = 0.02f;

    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float FixedDeltaTime { get; set; } = DefaultFixedDelta;
    /// <summary>At most this many fixed steps run in one frame; a long stall drops the rest of the backlog.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;
    public double TimeAsDouble { get; internal set; }
    public float Time => (float)TimeAsDouble;
    public double UnscaledTime { get; internal set; }
    public double RealtimeSinceStartup => UnscaledTime;
    public double FixedTime { get; internal set; }
    public long FrameCount { get; internal set; }
    public long FixedStepCount { get; internal set; }
    public bool InFixedStep { get; internal set; }
    public int TargetFrameRate { get; set; } = 60;

    private float _timeScale = 1f;
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    internal double FixedAccumulator;

    /// <summary>Sets the scaled clock: a replay stands where the recorded battle's clock stood, since the game
    /// reads deadlines and seeds off it and a float of a larger time rounds otherwise.</summary>
    public void ResetClock(double time) => TimeAsDouble = time < 0 ? 0 : time;

    /// <summary>Scaled seconds gathered toward the next fixed step. A recorded battle keeps it from its first
    /// frame, so a replay steps its fixed steps at the same frames.</summary>
    public double FixedPhase
    {
        get => FixedAccumulator;
        set => FixedAccumulator = value < 0 ? 0 : value;
    }
}

/// <summary>Static view of the current engine's clock.</summary>
public static class Time
{
    private static GameTime T => Engine.Current.Time;
    /// <summary>Seconds of this frame; inside a fixed step, the fixed step's length.</summary>
    public static float DeltaTime => T.InFixedStep ? T.FixedDeltaTime : T.DeltaTime;
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    public static float FixedDeltaTime => T.FixedDeltaTime;
    public static float Now => T.Time;
    public static float UnscaledNow => (float)T.UnscaledTime;
    public static float RealtimeSinceStartup => (float)T.RealtimeSinceStartup;
    public static long FrameCount => T.FrameCount;
    public static float TimeScale
    {
        get => T.TimeScale;
        set => T.TimeScale = value;
    }
}
