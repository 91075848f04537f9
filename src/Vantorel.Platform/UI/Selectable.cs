using Vantorel.Platform.Graphics;
using Vantorel.Platform.Input;

namespace Vantorel.Platform.UI;

/// <summary>
/// A widget that can be pressed. While held it tints its target graphic with <see cref="PressedColor"/>; when not
/// interactable it shows <see cref="DisabledColor"/> and ignores presses (it still takes them, so nothing behind
/// it reacts). Under the mouse, or holding the keyboard focus, it shows <see cref="HighlightedColor"/>.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;
    private Graphic? _target;

    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; ApplyTint(); }
    }

    /// <summary>The graphic that shows the state; defaults to the first graphic on this object.</summary>
    public Graphic? TargetGraphic
    {
        get => _target ??= GameObject.GetComponent<Graphic>();
        set { _target = value; ApplyTint(); }
    }

    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    /// <summary>Tints only darken, so the highlight is a light shade between normal and pressed.</summary>
    public Color HighlightedColor { get; set; } = new(0.88f, 0.9f, 0.94f);

    public bool IsPressed { get; private set; }
    public bool IsHovered { get; private set; }

    /// <summary>Set by whoever moves the keyboard focus; shows the highlight like the mouse does.</summary>
    public bool HasKeyFocus
    {
        get => _focused;
        set { _focused = value; ApplyTint(); }
    }
    private bool _focused;

    /// <summary>Interactable here and not switched off by a canvas group above.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled && !g.Interactable) return false;
        }
        return true;
    }

    protected internal override void OnEnable() => ApplyTint();

    protected internal override void OnDisable()
    {
        IsPressed = false;
        IsHovered = false;
        ApplyTint();
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        IsHovered = true;
        ApplyTint();
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        IsHovered = false;
        ApplyTint();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        IsPressed = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        IsPressed = false;
        ApplyTint();
    }

    protected void ApplyTint()
    {
        var g = GameObject == null ? null : TargetGraphic;
        if (g == null) return;
        g.StateTint = !_interactable ? DisabledColor : IsPressed ? PressedColor
            : (IsHovered || _focused) && IsInteractable() ? HighlightedColor : NormalColor;
    }
}
