/*
 * Keeps an editable string in step with a text display, a placeholder and two events. Each edit
 * goes through SetText, which applies the limit, stores the string, redraws through Refresh and
 * then notifies. Focus begins in ActivateInputField and ends in DeactivateInputField, which also
 * handles deselection and disabling. While focused, Update polls the input system for typed
 * characters and keys.
 */
using Vantorel.Platform.Input;

namespace Vantorel.Platform.UI;

/// <summary>
/// Single-line keyboard entry. A click focuses it; typed characters are appended up to
/// <see cref="CharacterLimit"/>, Backspace removes the last, Enter (or a press elsewhere) ends editing, Escape
/// ends it too. The caret blinks at the end of the text while focused.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    private string _text = "";
    private float _blink;

    public Text? TextComponent { get; set; }
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }
    /// <summary>0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    public UIEvent<string> OnValueChanged { get; } = new();
    public UIEvent<string> OnEndEdit { get; } = new();
    public bool IsFocused { get; private set; }

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        // Unchanged text raises no event but still refreshes the display.
        if (value == _text)
        {
            Refresh();
            return;
        }
        // The new text is stored before the event, so a handler that sets the same text again
        // returns above instead of looping.
        _text = value;
        Refresh();
        if (notify) OnValueChanged.Invoke(_text);
    }

    protected internal override void Start() => Refresh();

    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        IsFocused = true;
        // Restarts the blink so that the caret shows at once.
        _blink = 0;
        Engine.Current.GetService<EventSystem>()?.SetSelected(GameObject);
        Refresh();
    }

    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        // Cleared before the selection changes: if that leads back here through OnDeselected, the
        // second call returns at once and OnEndEdit fires only once.
        IsFocused = false;
        var events = Engine.Current.GetService<EventSystem>();
        // A newly selected element keeps its selection; only this field's own is cleared.
        if (events?.CurrentSelected == GameObject) events.SetSelected(null);
        Refresh();
        OnEndEdit.Invoke(_text);
    }

    internal void OnDeselected() => DeactivateInputField();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsActiveAndEnabled) ActivateInputField();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    protected internal override void Update()
    {
        if (!IsFocused) return;
        var input = Engine.Current.GetService<InputSystem>();
        if (input == null) return;
        _blink += Vantorel.Platform.Time.UnscaledDeltaTime;
        var typed = input.TypedText;
        // Edits gather in a local copy and are committed once, so several characters in a frame
        // raise one change event.
        string text = _text;
        bool changed = false;
        foreach (char c in typed)
        {
            if (char.IsControl(c)) continue;
            if (CharacterLimit > 0 && text.Length >= CharacterLimit) break;
            text += c;
            changed = true;
        }
        // Runs after the typed characters, so it removes the newest of them. A surrogate pair goes
        // as a whole, since half of one is not a valid character.
        if (input.GetKeyDown(Key.Backspace) && text.Length > 0)
        {
            int cut = text.Length >= 2 && char.IsLowSurrogate(text[^1]) ? 2 : 1;
            text = text[..^cut];
            changed = true;
        }
        if (changed) SetText(text, notify: true);
        else Refresh();
        // Checked after the commit, so OnEndEdit carries this frame's characters. Escape keeps the
        // edited text just as Enter does.
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Escape)) DeactivateInputField();
    }

    private void Refresh()
    {
        if (TextComponent != null)
        {
            TextComponent.RichText = false;
            TextComponent.Value = _text;
            // On for the first half of each second; an index of -1 is passed for the off half.
            bool caretOn = IsFocused && (_blink % 1f) < 0.5f;
            TextComponent.CaretIndex = caretOn ? _text.Length : -1;
        }
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0 && !IsFocused;
    }
}
