using Vantorel.Platform.Graphics;

namespace Vantorel.Platform.UI;

/// <summary>
/// A UI element that draws into its rectangle. With <see cref="RaycastTarget"/> it also takes pointer presses
/// (the topmost one under the pointer wins).
/// </summary>
public abstract class Graphic : Component
{
    private RectTransform? _rect;

    public Color Color { get; set; } = Color.White;
    public Material? Material { get; set; }
    public bool RaycastTarget { get; set; } = true;
    /// <summary>Multiplied into the colour by selectables (pressed and disabled tints).</summary>
    public Color StateTint { get; set; } = Color.White;

    public RectTransform RectTransform => _rect ??= GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    public bool IsGreyScale => Material.IsGrey(Material);

    protected internal override void Awake()
    {
        _rect ??= GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
    }

    /// <summary>The colour to draw with: own colour, state tint and inherited opacity.</summary>
    protected Color DrawColor => Color * StateTint;

    protected internal abstract void Draw(DrawContext context);

    /// <summary>Whether a point in this element's local space hits it.</summary>
    protected internal virtual bool HitTest(System.Numerics.Vector2 local) => RectTransform.Rect.Contains(local);

    /// <summary>The size it would like in a layout; -1 where it has no preference.</summary>
    protected internal virtual float PreferredWidth => -1;
    protected internal virtual float PreferredHeight => -1;
}
