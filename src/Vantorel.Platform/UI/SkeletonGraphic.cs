using System.Numerics;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.Skeletal;

namespace Vantorel.Platform.UI;

/// <summary>
/// Draws an animated skeleton on a canvas, so a figure can stand inside a dialog (world renderers are drawn under
/// every screen canvas). The skeleton belongs to <see cref="Source"/>, which keeps animating it; this only draws
/// it, with its root at the rect's centre and <see cref="PixelsPerUnit"/> design pixels per skeleton unit.
/// </summary>
public sealed class SkeletonGraphic : Graphic
{
    private SpriteLibrary? _sprites;

    public SkeletonAnimator? Source { get; set; }

    public float PixelsPerUnit { get; set; } = 100f;

    /// <summary>Where the skeleton's root stands in the rect, in design pixels from its centre.</summary>
    public Vector2 Offset { get; set; }

    public bool FlipX { get; set; }

    protected internal override bool HitTest(Vector2 local) => false;

    protected internal override void Draw(DrawContext context)
    {
        var source = Source;
        if (source == null || source.IsDestroyed || !source.IsInitialized) return;
        _sprites ??= Engine.Current.GetService<SpriteLibrary>();
        if (_sprites == null) return;
        var skeleton = source.Skeleton;
        var sk = skeleton.Color;
        var tint = DrawColor * new Color(sk.X, sk.Y, sk.Z, sk.W);
        tint = tint.WithAlpha(tint.A * context.Alpha);
        var centre = RectTransform.Rect.Center + Offset;
        var toLocal = Matrix3x2.CreateScale(FlipX ? -PixelsPerUnit : PixelsPerUnit, PixelsPerUnit) * Matrix3x2.CreateTranslation(centre);
        var toWindow = toLocal * context.LocalToWindow;
        bool grey = IsGreyScale;
        var order = skeleton.DrawOrder;
        for (int i = 0; i < order.Count; i++)
        {
            var slot = order[i];
            if (!slot.IsVisible) continue;
            var sprite = _sprites.Get(slot.Sprite!);
            if (sprite == null || sprite.Texture == null) continue;
            var size = slot.Setup.Size;
            var c = slot.Color;
            context.DrawRect(slot.SkeletonMatrix * toWindow, new Rect(-size.X * 0.5f, -size.Y * 0.5f, size.X, size.Y), sprite,
                tint * new Color(c.X, c.Y, c.Z, c.W), grey);
        }
    }
}
