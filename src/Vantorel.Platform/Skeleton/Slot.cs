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
        _attachment = setup;
        ResetAnimated();
    }

    /// <summary>The attachment as defined.</summary>
    public Attachment Setup { get; }
    // Posing writes the fields; the properties first bring a deferred pose up to date.
    internal Attachment? _attachment;
    internal string? _sprite;
    internal Vector4 _color;

    /// <summary>What is shown; null when removed.</summary>
    // no pose sets an attachment, so showing or hiding one need not make a deferred pose first
    public Attachment? Attachment { get { Bone.Skeleton.Sync(); return _attachment; } set => _attachment = value; }
    public Bone Bone { get; }
    public string Name => Setup.Name;
    public string? Sprite { get { Bone.Skeleton.Sync(); return _sprite; } set { Bone.Skeleton.Sync(); _sprite = value; } }
    /// <summary>RGBA, 0..1.</summary>
    public Vector4 Color { get { Bone.Skeleton.Sync(); return _color; } set { Bone.Skeleton.Sync(); _color = value; } }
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
        Bone.Skeleton.Sync();
        _attachment = Setup;
        ResetAnimated();
    }

    /// <summary>Back to the setup sprite and tint; a removed attachment stays removed.</summary>
    internal void ResetAnimated()
    {
        _sprite = Setup.Sprite;
        _color = Setup.Tint;
    }

    public override string ToString() => Name;
}
