namespace Vantorel.Platform.Skeletal;

/// <summary>
/// A named animation of one skeleton definition: keyed bone and attachment timelines and timed events. Built in code;
/// its duration grows to the last key or event unless a longer one is set.
/// </summary>
public sealed class SkeletonAnimation
{
    private readonly List<Timeline> _timelines = new();
    private readonly List<SkeletonEvent> _events = new();
    private float _duration;

    internal SkeletonAnimation(SkeletonData skeleton, string name, float duration)
    {
        Skeleton = skeleton;
        Name = name;
        _duration = Math.Max(0, duration);
    }

    public SkeletonData Skeleton { get; }
    public string Name { get; }

    /// <summary>Seconds of one play. Setting it shorter than the last key is allowed: the tail is never reached.</summary>
    public float Duration
    {
        get => _duration;
        set => _duration = Math.Max(0, value);
    }

    public IReadOnlyList<Timeline> Timelines => _timelines;
    /// <summary>Events in time order.</summary>
    public IReadOnlyList<SkeletonEvent> Events => _events;

    public RotateTimeline Rotate(string bone) => Add(new RotateTimeline(this, Skeleton.RequireBone(bone)));
    public TranslateTimeline Translate(string bone) => Add(new TranslateTimeline(this, Skeleton.RequireBone(bone)));
    public ScaleTimeline Scale(string bone) => Add(new ScaleTimeline(this, Skeleton.RequireBone(bone)));
    public TintTimeline Tint(string attachment) => Add(new TintTimeline(this, Skeleton.RequireAttachment(attachment)));
    public SpriteTimeline Sprite(string attachment) => Add(new SpriteTimeline(this, Skeleton.RequireAttachment(attachment)));

    /// <summary>Keys the event at <paramref name="time"/> seconds; the payload starts from the event's defaults.</summary>
    public SkeletonEvent AddEvent(float time, string eventName, string? text = null)
    {
        var data = Skeleton.FindEvent(eventName) ?? throw new ArgumentException($"no event '{eventName}' in skeleton '{Skeleton.Name}'", nameof(eventName));
        return AddEvent(time, data, text);
    }

    public SkeletonEvent AddEvent(float time, EventData data, string? text = null)
    {
        if (time < 0) throw new ArgumentOutOfRangeException(nameof(time), "event time must not be negative");
        var e = new SkeletonEvent(data, time);
        if (text != null) e.String = text;
        int at = _events.Count;
        while (at > 0 && _events[at - 1].Time > time) at--;
        _events.Insert(at, e);
        ExtendTo(time);
        return e;
    }

    internal void ExtendTo(float time)
    {
        if (time > _duration) _duration = time;
    }

    /// <summary>Poses the skeleton at <paramref name="time"/> seconds into this animation (no wrapping here).</summary>
    public void Apply(Skeleton skeleton, float time)
    {
        if (skeleton.Data != Skeleton) throw new ArgumentException("animation belongs to another skeleton", nameof(skeleton));
        skeleton.Sync();
        ApplyUnchecked(skeleton, time);
    }

    internal void ApplyUnchecked(Skeleton skeleton, float time)
    {
        for (int i = 0; i < _timelines.Count; i++) _timelines[i].Apply(skeleton, time);
    }

    private T Add<T>(T timeline) where T : Timeline
    {
        _timelines.Add(timeline);
        return timeline;
    }

    public override string ToString() => Name;
}
