using System.Numerics;

namespace Vantorel.Platform.Skeletal;

/// <summary>
/// Drawable content bound to a bone: a sprite of <see cref="Size"/> world units centred at <see cref="Offset"/> in the
/// bone's space, turned by <see cref="Rotation"/> degrees and tinted. Plain data: the renderer decides how to draw it.
/// Lower draw orders are drawn first.
/// </summary>
public sealed class Attachment
{
    internal Attachment(int index, string name, BoneData bone)
    {
        Index = index;
        Name = name;
        Bone = bone;
    }

    public int Index { get; }
    public string Name { get; }
    public BoneData Bone { get; }
    public string? Sprite { get; set; }
    public Vector2 Offset { get; set; }
    public Vector2 Size { get; set; } = Vector2.One;
    public float Rotation { get; set; }
    /// <summary>RGBA, 0..1.</summary>
    public Vector4 Tint { get; set; } = Vector4.One;
    public int DrawOrder { get; set; }

    public override string ToString() => Name;
}
