/*
 * Turns sampled keys into one bone's local pose, measured from the definition's setup values and
 * not from the bone's current ones. Posing resets the skeleton first, so a later track's write to
 * the same value replaces an earlier one instead of adding to it. Bone matrices stay stale until
 * UpdateWorldNow runs afterwards.
 */
namespace Vantorel.Platform.Skeletal;

/// <summary>Turns a bone: each key is degrees added to the bone's setup rotation.</summary>
public sealed class RotateTimeline : CurveTimeline
{
    internal RotateTimeline(SkeletonAnimation animation, BoneData bone) : base(animation) => Bone = bone;

    public BoneData Bone { get; }

    public RotateTimeline Key(float time, float degrees, Curve curve = default)
    {
        AddKey(time, degrees, 0, 0, 0, curve);
        return this;
    }

    internal override void Apply(Skeleton skeleton, float time)
    {
        // Without a sample the bone keeps what the reset or a lower track left.
        if (!Sample(time, out float r, out _, out _, out _)) return;
        // Setup 30 with sample 15 gives 45, however often this runs.
        skeleton.BoneAt(Bone.Index)._rotation = Bone.Rotation + r;
    }
}

/// <summary>Moves a bone: each key is an offset added to the bone's setup position.</summary>
public sealed class TranslateTimeline : CurveTimeline
{
    internal TranslateTimeline(SkeletonAnimation animation, BoneData bone) : base(animation) => Bone = bone;

    public BoneData Bone { get; }

    public TranslateTimeline Key(float time, float x, float y, Curve curve = default)
    {
        AddKey(time, x, y, 0, 0, curve);
        return this;
    }

    internal override void Apply(Skeleton skeleton, float time)
    {
        if (!Sample(time, out float x, out float y, out _, out _)) return;
        var bone = skeleton.BoneAt(Bone.Index);
        // The offset follows the parent's axes, because UpdateWorld adds position after the bone's
        // own scale and rotation.
        bone._x = Bone.X + x;
        bone._y = Bone.Y + y;
    }
}

/// <summary>Scales a bone: each key multiplies the bone's setup scale.</summary>
public sealed class ScaleTimeline : CurveTimeline
{
    internal ScaleTimeline(SkeletonAnimation animation, BoneData bone) : base(animation) => Bone = bone;

    public BoneData Bone { get; }

    public ScaleTimeline Key(float time, float scaleX, float scaleY, Curve curve = default)
    {
        AddKey(time, scaleX, scaleY, 0, 0, curve);
        return this;
    }

    public ScaleTimeline Key(float time, float scale, Curve curve = default) => Key(time, scale, scale, curve);

    internal override void Apply(Skeleton skeleton, float time)
    {
        if (!Sample(time, out float sx, out float sy, out _, out _)) return;
        var bone = skeleton.BoneAt(Bone.Index);
        // Setup 2 with sample 1.5 gives 3; a sample of 1 keeps the setup scale.
        bone._scaleX = Bone.ScaleX * sx;
        bone._scaleY = Bone.ScaleY * sy;
    }
}
