using System.Numerics;
using Vantorel.Platform.Skeletal;

namespace Vantorel.Platform.Graphics;

/// <summary>
/// Draws the skeleton of the <see cref="SkeletonAnimator"/> on the same object: every visible slot's sprite at its
/// attachment's size, in the skeleton's draw order, tinted by slot, skeleton and renderer colour. Sorted in the
/// world like any sprite (units, castles and bullets set their sorting layer and order here).
/// </summary>
public sealed class SkeletonRenderer : WorldRenderer
{
    private SkeletonAnimator? _animator;
    private SpriteLibrary? _sprites;

    public Color Color { get; set; } = Color.White;

    /// <summary>
    /// Draws the skeleton this much larger about the object's origin. Only the picture grows: bones, colliders and
    /// everything measured from them keep their size, so a game can make its figures easier to see without changing
    /// how they fight.
    /// </summary>
    public float DrawScale { get; set; } = 1f;

    protected internal override void Draw(DrawContext context)
    {
        _animator ??= GameObject.GetComponent<SkeletonAnimator>();
        if (_animator == null || !_animator.IsInitialized) return;
        _sprites ??= Engine.Current.GetService<SpriteLibrary>();
        if (_sprites == null) return;
        var skeleton = _animator.Skeleton;
        var sk = skeleton.Color;
        var tint = Color * new Color(sk.X, sk.Y, sk.Z, sk.W);
        bool grey = IsGreyScale;
        var toWorld = DrawScale == 1f ? Transform.LocalToWorld : Matrix3x2.CreateScale(DrawScale) * Transform.LocalToWorld;
        var order = skeleton.DrawOrder;
        for (int i = 0; i < order.Count; i++)
        {
            var slot = order[i];
            if (!slot.IsVisible) continue;
            var sprite = _sprites.Get(slot.Sprite!);
            if (sprite == null || sprite.Texture == null) continue;
            var size = slot.Setup.Size;
            var c = slot.Color;
            var m = slot.SkeletonMatrix * toWorld * context.WorldToWindow;
            context.DrawRect(m, new Rect(-size.X * 0.5f, -size.Y * 0.5f, size.X, size.Y), sprite, tint * new Color(c.X, c.Y, c.Z, c.W), grey);
        }
    }
}
