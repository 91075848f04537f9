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
        SetToSetupPose();
    }

    public BoneData Data { get; }
    public Skeleton Skeleton { get; }
    public Bone? Parent { get; }
    public string Name => Data.Name;

    public float X { get; set; }
    public float Y { get; set; }
    public float Rotation { get; set; }
    public float ScaleX { get; set; }
    public float ScaleY { get; set; }

    /// <summary>Maps the bone's own plane into skeleton space (row vectors, as System.Numerics).</summary>
    public Matrix3x2 SkeletonMatrix { get; private set; } = Matrix3x2.Identity;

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
        X = Data.X;
        Y = Data.Y;
        Rotation = Data.Rotation;
        ScaleX = Data.ScaleX;
        ScaleY = Data.ScaleY;
    }

    internal void UpdateWorld()
    {
        var m = Matrix3x2.CreateScale(ScaleX, ScaleY);
        if (Rotation != 0) m *= Matrix3x2.CreateRotation(Rotation * (MathF.PI / 180f));
        m.M31 += X;
        m.M32 += Y;
        SkeletonMatrix = Parent == null ? m : m * Parent.SkeletonMatrix;
    }

    public override string ToString() => Name;
}
