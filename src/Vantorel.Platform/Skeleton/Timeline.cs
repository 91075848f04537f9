using System.Runtime.InteropServices;

namespace Vantorel.Platform.Skeletal;

/// <summary>Keys of one animated property over an animation's time.</summary>
public abstract class Timeline
{
    private protected Timeline(SkeletonAnimation animation) => Animation = animation;

    public SkeletonAnimation Animation { get; }

    internal abstract void Apply(Skeleton skeleton, float time);
}

/// <summary>A timeline of up to four numbers per key, interpolated by each key's curve towards the next key.</summary>
public abstract class CurveTimeline : Timeline
{
    private protected struct KeyFrame
    {
        public float Time, A, B, C, D;
        public Curve Curve;
    }

    private readonly List<KeyFrame> _keys = new();

    private protected CurveTimeline(SkeletonAnimation animation) : base(animation) { }

    public int KeyCount => _keys.Count;

    private protected void AddKey(float time, float a, float b, float c, float d, Curve curve)
    {
        if (time < 0) throw new ArgumentOutOfRangeException(nameof(time), "key time must not be negative");
        if (_keys.Count > 0 && time < _keys[^1].Time) throw new ArgumentException("keys must be added in time order", nameof(time));
        _keys.Add(new KeyFrame { Time = time, A = a, B = b, C = c, D = d, Curve = curve });
        Animation.ExtendTo(time);
    }

    /// <summary>Values at <paramref name="time"/>; before the first key the first key holds, after the last the last.</summary>
    private protected bool Sample(float time, out float a, out float b, out float c, out float d)
    {
        var keys = CollectionsMarshal.AsSpan(_keys);
        if (keys.Length == 0)
        {
            a = b = c = d = 0;
            return false;
        }
        int i = Find(keys, time);
        ref readonly var k = ref keys[i];
        if (i == keys.Length - 1 || time <= k.Time || k.Curve.IsStepped)
        {
            a = k.A; b = k.B; c = k.C; d = k.D;
            return true;
        }
        ref readonly var n = ref keys[i + 1];
        float span = n.Time - k.Time;
        float m = span <= 0 ? 1 : k.Curve.Mix((time - k.Time) / span);
        a = k.A + (n.A - k.A) * m;
        b = k.B + (n.B - k.B) * m;
        c = k.C + (n.C - k.C) * m;
        d = k.D + (n.D - k.D) * m;
        return true;
    }

    /// <summary>Index of the last key at or before <paramref name="time"/> (0 when time is before every key).</summary>
    private static int Find(ReadOnlySpan<KeyFrame> keys, float time)
    {
        int lo = 0, hi = keys.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }
}
