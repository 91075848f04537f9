namespace Vantorel.Platform.Graphics;

/// <summary>A sprite in the world at its own size (its pixels per unit), tinted, optionally flipped.</summary>
public sealed class SpriteRenderer : WorldRenderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    protected internal override void Draw(DrawContext context)
    {
        var s = Sprite;
        if (s == null || !Visible || s.Texture == null) return;
        context.DrawSprite(s, Transform.LocalToWorld, Color, IsGreyScale, FlipX, FlipY);
    }
}
