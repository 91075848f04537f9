/*
 * Holds one boolean per toggle and, through a group, turns the others off when one goes on. Public
 * changes run through Set, which tells the group first, then updates the graphic and raises the
 * event; the group answers by calling SetOff on the other lit toggles. A toggle joins the group's
 * list through its Group property and leaves it when reassigned or destroyed.
 */
using Vantorel.Platform.Input;

namespace Vantorel.Platform.UI;

/// <summary>An on/off widget; its <see cref="Graphic"/> (the check mark) is shown while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public UIEvent<bool> OnValueChanged { get; } = new();
    /// <summary>Shown while on, hidden while off.</summary>
    public Graphic? Graphic { get; set; }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            // Registration comes first, then a toggle that is already on turns the others off,
            // with their events raised because notify defaults to true.
            if (_isOn) _group?.NotifyOn(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    internal void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            // An unchanged value still refreshes the graphic, which may have been assigned since
            // the last change.
            ApplyGraphic();
            return;
        }
        // A group that must keep one on refuses to switch its only lit toggle off.
        if (!value && _group != null && !_group.AllowSwitchOff && _group.IsOnlyOn(this) && notify) return;
        // The state changes before the group is told, so listeners of the toggles being turned off
        // already see this one on.
        _isOn = value;
        if (value) _group?.NotifyOn(this, notify);
        ApplyGraphic();
        if (notify) OnValueChanged.Invoke(value);
    }

    internal void SetOff(bool notify)
    {
        if (!_isOn) return;
        _isOn = false;
        ApplyGraphic();
        if (notify) OnValueChanged.Invoke(false);
    }

    private void ApplyGraphic()
    {
        if (Graphic != null && !Graphic.IsDestroyed) Graphic.GameObject.SetActive(_isOn);
    }

    protected internal override void Start() => ApplyGraphic();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !_isOn;
    }

    protected internal override void OnDestroy() => _group?.Unregister(this);
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }
    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void NotifyOn(Toggle on, bool notify = true)
    {
        // Works on a copy, because SetOff runs listeners that may move toggles in or out of the
        // group.
        foreach (var t in _toggles.ToArray())
            if (t != on && t.IsOn) t.SetOff(notify);
    }

    internal bool IsOnlyOn(Toggle t)
    {
        foreach (var o in _toggles) if (o != t && o.IsOn) return false;
        return t.IsOn;
    }

    public Toggle? ActiveToggle()
    {
        foreach (var t in _toggles) if (t.IsOn) return t;
        return null;
    }

    public void SetAllTogglesOff()
    {
        // SetOff does not consult AllowSwitchOff, so this can leave the group with none on.
        foreach (var t in _toggles.ToArray()) t.SetOff(true);
    }
}
