using System.Numerics;
using Vantorel.Game.Art;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.Input;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>
/// The menus from the keyboard: Tab (Shift+Tab back) and the arrows move a ring between the buttons a tap could
/// reach now, Enter presses the one in the ring as a tap would; Page Up / Page Down and Ctrl+Tab turn the lobby's
/// pages. A button covered by a popup, scrolled out of its list or switched off is not reachable, so the ring
/// never lands behind a dialog. Keys typed into a text field stay the field's.
/// </summary>
public sealed class AMenuFocus : Component
{
    private const float PAD = 6f;

    private Selectable? m_kFocused;
    private Image? m_kRing;
    private readonly List<Selectable> m_kAll = new(64);
    private readonly List<(Selectable Button, Vector2 At)> m_kReachable = new(64);

    /// <summary>The button in the ring, if any.</summary>
    public Selectable? Focused => m_kFocused is { IsDestroyed: false } k ? k : null;

    public static AMenuFocus? I { get; private set; }

    protected override void Awake() => I = this;

    protected override void OnDestroy()
    {
        if (I == this) I = null;
    }

    protected override void Update()
    {
        var kInput = Engine.Current.GetService<InputSystem>();
        if (kInput == null || TypingInField(kInput)) return;
        bool bCtrl = kInput.GetKey(Key.Control), bShift = kInput.GetKey(Key.Shift);
        if (kInput.GetKeyDown(Key.PageDown) || (bCtrl && !bShift && kInput.GetKeyDown(Key.Tab))) TurnLobbyPage(+1);
        else if (kInput.GetKeyDown(Key.PageUp) || (bCtrl && bShift && kInput.GetKeyDown(Key.Tab))) TurnLobbyPage(-1);
        else if (kInput.GetKeyDown(Key.Tab)) Step(bShift ? -1 : 1);
        else if (kInput.GetKeyDown(Key.Left)) Move(new Vector2(-1, 0));
        else if (kInput.GetKeyDown(Key.Right)) Move(new Vector2(1, 0));
        else if (kInput.GetKeyDown(Key.Up)) Move(new Vector2(0, 1));
        else if (kInput.GetKeyDown(Key.Down)) Move(new Vector2(0, -1));
        else if (kInput.GetKeyDown(Key.Enter) && !kInput.GetKey(Key.Alt)) Press(kInput);
    }

    // the ring follows its button (a list that scrolls, a popup that slides) and leaves with it
    protected override void LateUpdate()
    {
        var kFocused = Focused;
        if (kFocused != null && !IsReachable(kFocused, out _)) SetFocus(null);
        kFocused = Focused;
        var kRing = Ring();
        if (kRing == null) return;
        if (kFocused == null)
        {
            if (kRing.GameObject.ActiveSelf) kRing.GameObject.SetActive(false);
            return;
        }
        var kBounds = kFocused.GetComponent<RectTransform>()!.DesignBounds();
        var kRt = kRing.RectTransform;
        kRt.AnchoredPosition = new Vector2(kBounds.X - PAD, kBounds.Y - PAD);
        kRt.SizeDelta = new Vector2(kBounds.Width + PAD * 2, kBounds.Height + PAD * 2);
        if (!kRing.GameObject.ActiveSelf) kRing.GameObject.SetActive(true);
    }

    private static bool TypingInField(InputSystem kInput) =>
        kInput.Events.CurrentSelected?.GetComponent<InputField>() is { IsActiveAndEnabled: true };

    // ---- moving the focus --------------------------------------------------------------------

    /// <summary>The next (or previous) button in reading order: rows from the top, left to right in a row.</summary>
    public void Step(int iDirection)
    {
        var kList = Reachable();
        if (kList.Count == 0) return;
        kList.Sort(static (a, b) =>
        {
            // buttons within half a row of each other read as one row
            int iRow = MathF.Abs(a.At.Y - b.At.Y) < 24 ? 0 : b.At.Y.CompareTo(a.At.Y);
            return iRow != 0 ? iRow : a.At.X.CompareTo(b.At.X);
        });
        var iNow = kList.FindIndex(k => k.Button == Focused);
        var iNext = iNow < 0 ? (iDirection > 0 ? 0 : kList.Count - 1) : ((iNow + iDirection) % kList.Count + kList.Count) % kList.Count;
        SetFocus(kList[iNext].Button);
    }

    /// <summary>The nearest button that way: distance along the arrow, with sideways distance weighing more.</summary>
    public void Move(Vector2 kDirection)
    {
        var kList = Reachable();
        if (kList.Count == 0) return;
        if (Focused is not { } kFrom || kList.FindIndex(k => k.Button == kFrom) is var iFrom && iFrom < 0)
        {
            Step(1);
            return;
        }
        var kAt = kList[iFrom].At;
        Selectable? kBest = null;
        var fBest = float.MaxValue;
        foreach (var (kButton, kPos) in kList)
        {
            if (kButton == kFrom) continue;
            var d = kPos - kAt;
            var fAlong = Vector2.Dot(d, kDirection);
            if (fAlong < 1f) continue;
            var fSide = MathF.Abs(d.X * kDirection.Y - d.Y * kDirection.X);
            var fScore = fAlong + fSide * 2.5f;
            if (fScore < fBest)
            {
                fBest = fScore;
                kBest = kButton;
            }
        }
        if (kBest != null) SetFocus(kBest);
    }

    public void SetFocus(Selectable? kButton)
    {
        if (Focused is { } kOld) kOld.HasKeyFocus = false;
        m_kFocused = kButton;
        if (kButton != null) kButton.HasKeyFocus = true;
    }

    // Enter is a tap on the button's middle: the same sounds, checks and popups as the mouse
    private void Press(InputSystem kInput)
    {
        if (Focused is not { } kButton || !IsReachable(kButton, out var kAt)) return;
        kInput.InjectTap(kAt);
    }

    private List<(Selectable Button, Vector2 At)> Reachable()
    {
        m_kReachable.Clear();
        m_kAll.Clear();
        foreach (var kRoot in Engine.Current.Roots)
            if (kRoot.ActiveInHierarchy) kRoot.GetComponentsInChildren(false, m_kAll);
        foreach (var kButton in m_kAll)
            if (IsReachable(kButton, out var kAt)) m_kReachable.Add((kButton, kAt));
        return m_kReachable;
    }

    /// <summary>A button a tap at its middle would press now.</summary>
    public static bool IsReachable(Selectable kButton, out Vector2 kDesign)
    {
        kDesign = default;
        if (kButton.IsDestroyed || !kButton.IsActiveAndEnabled || kButton is not IPointerClickHandler || !kButton.IsInteractable()) return false;
        if (kButton.GetComponent<RectTransform>() is not { } kRt) return false;
        kDesign = kRt.DesignCenter();
        var kEngine = Engine.Current;
        var kDisplay = kEngine.GetService<Display>() ?? Display.Current;
        var kEvents = kEngine.GetService<EventSystem>();
        if (kEvents == null) return false;
        var kHit = kEvents.Raycast(kDisplay.ToWindow(kDesign), out var bOnUI, out _);
        return bOnUI && EventSystem.GetHandler<IPointerClickHandler>(kHit) == kButton.GameObject;
    }

    // ---- the lobby's pages ---------------------------------------------------------------

    private static void TurnLobbyPage(int iStep)
    {
        if (ALobbyUI.I is not { } kLobby || APopupStack.Count > 0 || (AppMain.I?.m_kMsgBoxStack.Count ?? 0) > 0) return;
        var iPage = Math.Clamp(kLobby.m_iPage + iStep, 0, 2);
        if (iPage == kLobby.m_iPage) return;
        AppMain.I?.ButtonSound();
        switch (iPage)
        {
            case 0: kLobby.OnClickButtonDeck(); break;
            case 1: kLobby.OnClickButtonLobby(); break;
            default: kLobby.OnClickButtonShop(); break;
        }
    }

    // ---- the ring ----------------------------------------------------------------------------

    private Image? Ring()
    {
        if (m_kRing is { IsDestroyed: false }) return m_kRing;
        var kCanvas = new GameObject("FocusCanvas", Transform).AddComponent<Canvas>();
        kCanvas.SortingOrder = 5000;
        var kRing = UiBuild.Image("FocusRing", kCanvas.Transform, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), DesktopArt.FOCUS_RING);
        kRing.RectTransform.Pivot = Vector2.Zero;
        kRing.RaycastTarget = false;
        kRing.GameObject.SetActive(false);
        return m_kRing = kRing;
    }
}
