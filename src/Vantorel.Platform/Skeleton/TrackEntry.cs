namespace Vantorel.Platform.Skeletal;

/// <summary>
/// One animation playing on a track of an <see cref="AnimationState"/>. Entries are reused once replaced or cleared:
/// keep a reference only while it is the track's current (or queued) entry.
/// </summary>
public sealed class TrackEntry
{
    internal double Time;
    internal bool Advanced;
    internal bool Completed;
    internal double DelayTime;
    internal TrackEntry? NextEntry;
    private float _timeScale = 1;

    internal TrackEntry() { }

    public SkeletonAnimation Animation { get; internal set; } = null!;
    public int TrackIndex { get; internal set; }
    public bool Loop { get; set; }

    /// <summary>Multiplies the state's time scale for this entry; 0 holds it still.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    /// <summary>
    /// Seconds this entry has played (scaled). Setting it restarts play from that time: events keyed exactly there
    /// fire at the next update, and a one-shot entry may complete again.
    /// </summary>
    public float TrackTime
    {
        get => (float)Time;
        set
        {
            Time = Math.Max(0, value);
            Advanced = false;
            Completed = false;
        }
    }

    public float AnimationStart => 0;
    /// <summary>Seconds of one play of the animation.</summary>
    public float AnimationEnd => Animation.Duration;

    /// <summary>Where in the animation the pose is taken: wrapped when looping, held at the end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            double d = Animation.Duration;
            if (d <= 0) return 0;
            if (Loop) return (float)(Time - Math.Floor(Time / d) * d);
            return (float)Math.Min(Time, d);
        }
    }

    /// <summary>A one-shot entry that has reached its end (it keeps showing the last pose).</summary>
    public bool IsComplete => Completed;

    /// <summary>Seconds of the previous entry's track time at which this queued entry takes over.</summary>
    public float Delay => (float)DelayTime;

    /// <summary>The entry queued to follow this one, if any.</summary>
    public TrackEntry? Next => NextEntry;

    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry>? End;
    public event Action<TrackEntry, SkeletonEvent>? Event;

    internal void RaiseStart() => Start?.Invoke(this);
    internal void RaiseComplete() => Complete?.Invoke(this);
    internal void RaiseEnd() => End?.Invoke(this);
    internal void RaiseEvent(SkeletonEvent e) => Event?.Invoke(this, e);

    internal void Reset(SkeletonAnimation animation, int track, bool loop)
    {
        Animation = animation;
        TrackIndex = track;
        Loop = loop;
        _timeScale = 1;
        Time = 0;
        DelayTime = 0;
        Advanced = Completed = false;
        NextEntry = null;
        Start = Complete = End = null;
        Event = null;
    }

    public override string ToString() => $"{Animation?.Name} on track {TrackIndex}";
}
