using System.Numerics;

namespace Vantorel.Platform.Skeletal;

/// <summary>Colours an attachment: each key is the RGBA tint (0..1) it shows, replacing the setup tint.</summary>
public sealed class TintTimeline : CurveTimeline
{
    internal TintTimeline(SkeletonAnimation animation, Attachment attachment) : base(animation) => Attachment = attachment;

    public Attachment Attachment { get; }

    public TintTimeline Key(float time, Vector4 rgba, Curve curve = default)
    {
        AddKey(time, rgba.X, rgba.Y, rgba.Z, rgba.W, curve);
        return this;
    }

    /// <summary>A key that changes only the opacity, keeping the setup colour.</summary>
    public TintTimeline Alpha(float time, float alpha, Curve curve = default)
    {
        var t = Attachment.Tint;
        return Key(time, new Vector4(t.X, t.Y, t.Z, alpha), curve);
    }

    internal override void Apply(Skeleton skeleton, float time)
    {
        if (!Sample(time, out float r, out float g, out float b, out float a)) return;
        skeleton.SlotAt(Attachment.Index)._color = new Vector4(r, g, b, a);
    }
}

/// <summary>Swaps an attachment's sprite at key times (frame-by-frame effects); a null sprite hides it.</summary>
public sealed class SpriteTimeline : Timeline
{
    private readonly List<(float time, string? sprite)> _keys = new();

    internal SpriteTimeline(SkeletonAnimation animation, Attachment attachment) : base(animation) => Attachment = attachment;

    public Attachment Attachment { get; }
    public int KeyCount => _keys.Count;

    public SpriteTimeline Key(float time, string? sprite)
    {
        if (time < 0) throw new ArgumentOutOfRangeException(nameof(time), "key time must not be negative");
        if (_keys.Count > 0 && time < _keys[^1].time) throw new ArgumentException("keys must be added in time order", nameof(time));
        _keys.Add((time, sprite));
        Animation.ExtendTo(time);
        return this;
    }

    internal override void Apply(Skeleton skeleton, float time)
    {
        if (_keys.Count == 0) return;
        int i = _keys.Count - 1;
        while (i > 0 && _keys[i].time > time) i--;
        skeleton.SlotAt(Attachment.Index)._sprite = _keys[i].sprite;
    }
}
