namespace Vantorel.Platform.Skeletal;

/// <summary>One keyed occurrence of an event in an animation. Made once with the animation and handed to listeners as is.</summary>
public sealed class SkeletonEvent
{
    internal SkeletonEvent(EventData data, float time)
    {
        Data = data;
        Time = time;
        Int = data.Int;
        Float = data.Float;
        String = data.String;
    }

    public EventData Data { get; }
    public string Name => Data.Name;
    /// <summary>Seconds into the animation.</summary>
    public float Time { get; }
    public int Int { get; set; }
    public float Float { get; set; }
    public string? String { get; set; }

    public override string ToString() => $"{Name}@{Time}";
}
