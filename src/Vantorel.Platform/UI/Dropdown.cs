/*
 * Keeps a list of option strings and a chosen index, mirrors the choice in a caption, and builds
 * the pop-up list from scratch at each opening. A click toggles between Show and Hide; a click on
 * an item goes through Choose, which closes the list and then sets Value. Index changes by Value,
 * SetValueWithoutNotify or Choose meet in SetValue, which clamps, refreshes the caption and
 * decides whether to raise the event. The _list field doubles as the open state, so Hide must
 * clear it along with _blocker.
 */
using System.Numerics;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.Input;

namespace Vantorel.Platform.UI;

/// <summary>
/// A caption showing the chosen option; a click opens a list of every option below it (over all other UI), a click
/// on an option chooses it, a click anywhere else closes the list.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    private readonly List<string> _options = new();
    /// <summary>
    /// Index into _options, and 0 when there are none.
    /// </summary>
    private int _value;
    private GameObject? _list;
    private GameObject? _blocker;

    public Text? CaptionText { get; set; }
    public UIEvent<int> OnValueChanged { get; } = new();
    public IReadOnlyList<string> Options => _options;
    public float ItemHeight { get; set; } = 56f;
    public float ItemFontSize { get; set; } = 26f;
    public Color ListColor { get; set; } = Color.FromBytes(40, 40, 48);
    public Color ItemTextColor { get; set; } = Color.White;
    public bool IsExpanded => _list != null;

    public int Value
    {
        get => _value;
        set => SetValue(value, true);
    }

    public void SetValueWithoutNotify(int value) => SetValue(value, false);

    /// <summary>
    /// Out-of-range values are clamped: with three options, 7 becomes 2 and -1 becomes 0. The
    /// comparison uses the clamped value, so setting 7 while 2 is chosen raises no event. The field
    /// and caption are updated first, so listeners read the new state.
    /// </summary>
    private void SetValue(int value, bool notify)
    {
        value = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
        bool changed = value != _value;
        _value = value;
        RefreshShownValue();
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    /// <summary>
    /// Resets the index to 0 without raising OnValueChanged.
    /// </summary>
    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> options)
    {
        _options.AddRange(options);
        RefreshShownValue();
    }

    public void AddOption(string option) => AddOptions([option]);

    /// <summary>The caption's text: the chosen option, or empty when there are none.</summary>
    public string SelectedText => _options.Count == 0 ? "" : _options[Math.Clamp(_value, 0, _options.Count - 1)];

    public void RefreshShownValue()
    {
        if (CaptionText != null) CaptionText.Value = SelectedText;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (IsExpanded) Hide();
        else Show();
    }

    public void Show()
    {
        if (IsExpanded || _options.Count == 0) return;
        var root = Canvas.FindRoot(this);

        // A full-screen catcher under the list closes it on a press anywhere else.
        if (root != null)
        {
            // Parented to the root canvas so that stretching covers that whole canvas, not just
            // the dropdown's rectangle.
            _blocker = new GameObject("Blocker", root.Transform);
            var bc = _blocker.AddComponent<Canvas>();
            bc.OverrideSorting = true;
            // One below the list's 30000, so the items stay above the catcher and receive their
            // own clicks.
            bc.SortingOrder = 29999;
            _blocker.GetComponent<RectTransform>()!.Stretch();
            _blocker.AddComponent<Image>().Color = Color.Clear;
            _blocker.AddComponent<Button>().OnClick.AddListener(Hide);
        }

        _list = new GameObject("Dropdown List", Transform);
        var canvas = _list.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = 30000;
        var rt = _list.GetComponent<RectTransform>()!;
        // Anchored along the dropdown's bottom edge with the pivot at the list's top, so it hangs
        // downwards. A SizeDelta width of 0 matches the dropdown's width; five items at 56 give a
        // height of 280.
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, ItemHeight * _options.Count);
        rt.AnchoredPosition = Vector2.Zero;
        _list.AddComponent<Image>().Color = ListColor;
        var layout = _list.AddComponent<VerticalLayoutGroup>();
        layout.ChildControlWidth = layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = true;
        for (int i = 0; i < _options.Count; i++)
        {
            // A copy per iteration: the lambda would otherwise capture the shared loop variable,
            // and each item would choose _options.Count.
            int index = i;
            var item = new GameObject($"Item {i}: {_options[i]}", _list.Transform);
            item.AddComponent<RectTransform>();
            item.AddComponent<LayoutElement>().PreferredHeight = ItemHeight;
            var bg = item.AddComponent<Image>();
            bg.Color = i == _value ? new Color(1, 1, 1, 0.18f) : Color.Clear;
            item.AddComponent<Button>().OnClick.AddListener(() => Choose(index));
            var label = new GameObject("Item Label", item.Transform);
            label.AddComponent<RectTransform>().Stretch();
            var text = label.AddComponent<Text>();
            text.Value = _options[i];
            text.FontSize = ItemFontSize;
            text.Color = ItemTextColor;
            // Keeps the label from taking the pointer in place of the item's image and button.
            text.RaycastTarget = false;
        }
    }

    private void Choose(int index)
    {
        // Closing first lets OnValueChanged listeners see a collapsed dropdown, which they may
        // open again.
        Hide();
        Value = index;
    }

    public void Hide()
    {
        if (_list != null) GameObject.Destroy(_list);
        if (_blocker != null) GameObject.Destroy(_blocker);
        _list = null;
        _blocker = null;
    }

    /// <summary>
    /// The blocker lives under the root canvas, outside this object's subtree, so without Hide it
    /// would stay behind and keep catching clicks.
    /// </summary>
    protected internal override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }
}
