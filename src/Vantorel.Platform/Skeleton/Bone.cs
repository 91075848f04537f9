using System.Numerics;

namespace Vantorel.Platform.Skeletal;

/// <summary>
/// A bone of a live skeleton: its current local pose and, after <see cref="Skeleton.UpdateWorldTransform"/>, where it
/// lies in skeleton space (the owning object's local plane) and in world space.
/// </summary>
public sealed class Bone
{
    internal Bone(BoneData data, Skeleton skeleton, Bone? parent)
    {
        Data = data;
        Skeleton = skeleton;
        Parent = parent;
        ResetToSetup();
    }

    public BoneData Data { get; }
    public Skeleton Skeleton { get; }
    public Bone? Parent { get; }
    public string Name => Data.Name;

    // The pose lives in fields: posing code writes them directly; outside readers and writers go through the
    // properties, which first bring a deferred pose up to date.
    internal float _x, _y, _rotation, _scaleX, _scaleY;
    internal Matrix3x2 _skeletonMatrix = Matrix3x2.Identity;

    public float X { get { Skeleton.Sync(); return _x; } set { Skeleton.Sync(); _x = value; } }
    public float Y { get { Skeleton.Sync(); return _y; } set { Skeleton.Sync(); _y = value; } }
    public float Rotation { get { Skeleton.Sync(); return _rotation; } set { Skeleton.Sync(); _rotation = value; } }
    public float ScaleX { get { Skeleton.Sync(); return _scaleX; } set { Skeleton.Sync(); _scaleX = value; } }
    public float ScaleY { get { Skeleton.Sync(); return _scaleY; } set { Skeleton.Sync(); _scaleY = value; } }

    /// <summary>Maps the bone's own plane into skeleton space (row vectors, as System.Numerics).</summary>
    public Matrix3x2 SkeletonMatrix
    {
        get
        {
            Skeleton.Sync();
            return _skeletonMatrix;
        }
    }

    public float SkeletonX => SkeletonMatrix.M31;
    public float SkeletonY => SkeletonMatrix.M32;
    public Vector2 SkeletonPosition => new(SkeletonMatrix.M31, SkeletonMatrix.M32);

    /// <summary>Degrees of the bone's x axis in skeleton space.</summary>
    public float SkeletonRotation => MathF.Atan2(SkeletonMatrix.M12, SkeletonMatrix.M11) * (180f / MathF.PI);

    /// <summary>The bone's origin in world space, through the owning object's transform (skeleton space when there is none).</summary>
    public Vector2 WorldPosition => Skeleton.ToWorld(SkeletonPosition);

    /// <summary>Maps the bone's plane into world space.</summary>
    public Matrix3x2 WorldMatrix => Skeleton.Transform is { } t ? SkeletonMatrix * t.LocalToWorld : SkeletonMatrix;

    /// <summary>A point of the bone's plane in world space.</summary>
    public Vector2 LocalToWorld(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    public void SetToSetupPose()
    {
        Skeleton.Sync();
        ResetToSetup();
    }

    internal void ResetToSetup()
    {
        var d = Data;
        _x = d.X;
        _y = d.Y;
        _rotation = d.Rotation;
        _scaleX = d.ScaleX;
        _scaleY = d.ScaleY;
    }

    /// <summary>The setup x scale, turned round when <paramref name="flipped"/>, without posing the skeleton first.</summary>
    internal void SetSetupScaleX(bool flipped) => _scaleX = flipped ? -Data.ScaleX : Data.ScaleX;

    internal void UpdateWorld()
    {
        var m = Matrix3x2.CreateScale(_scaleX, _scaleY);
        if (_rotation != 0) m *= Matrix3x2.CreateRotation(_rotation * (MathF.PI / 180f));
        m.M31 += _x;
        m.M32 += _y;
        _skeletonMatrix = Parent == null ? m : m * Parent._skeletonMatrix;
    }

    public override string ToString() => Name;
}
