using System.Numerics;

namespace Vantorel.Platform.Skeletal;

/// <summary>
/// The live state of one attachment: the sprite and tint it shows now, or nothing once the attachment is removed
/// (<see cref="Attachment"/> = null; the setup pose brings it back).
/// </summary>
public sealed class Slot
{
    internal Slot(Attachment setup, Bone bone)
    {
        Setup = setup;
        Bone = bone;
        Attachment = setup;
        SetToSetupPose();
    }

    /// <summary>The attachment as defined.</summary>
    public Attachment Setup { get; }
    /// <summary>What is shown; null when removed.</summary>
    public Attachment? Attachment { get; set; }
    public Bone Bone { get; }
    public string Name => Setup.Name;
    public string? Sprite { get; set; }
    /// <summary>RGBA, 0..1.</summary>
    public Vector4 Color { get; set; }
    public int DrawOrder => Setup.DrawOrder;

    public bool IsVisible => Attachment != null && Sprite != null && Color.W > 0;

    /// <summary>Maps the sprite's plane (centred, unit = world unit; draw it at <see cref="Attachment.Size"/>) into skeleton space.</summary>
    public Matrix3x2 SkeletonMatrix
    {
        get
        {
            var a = Setup;
            var m = a.Rotation != 0 ? Matrix3x2.CreateRotation(a.Rotation * (MathF.PI / 180f)) : Matrix3x2.Identity;
            m.M31 += a.Offset.X;
            m.M32 += a.Offset.Y;
            return m * Bone.SkeletonMatrix;
        }
    }

    /// <summary>Maps the sprite's plane into world space, through the owning object's transform.</summary>
    public Matrix3x2 WorldMatrix => Bone.Skeleton.Transform is { } t ? SkeletonMatrix * t.LocalToWorld : SkeletonMatrix;

    public void SetToSetupPose()
    {
        Attachment = Setup;
        ResetAnimated();
    }

    /// <summary>Back to the setup sprite and tint; a removed attachment stays removed.</summary>
    internal void ResetAnimated()
    {
        Sprite = Setup.Sprite;
        Color = Setup.Tint;
    }

    public override string ToString() => Name;
}
