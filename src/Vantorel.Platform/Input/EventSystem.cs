using System.Numerics;
using Vantorel.Platform.Diagnostics;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;

namespace Vantorel.Platform.Input;

/// <summary>
/// Routes pointers. A press goes to the topmost UI element under the finger (screen canvases by sorting order,
/// then draw order), else to the world collider under it through a camera whose event mask has its layer. Press,
/// release, click, begin-drag, drag and end-drag go to the nearest object, from the hit one upward, that handles
/// them. A drag starts once the finger has moved <see cref="DragThreshold"/> design pixels.
/// </summary>
public sealed class EventSystem
{
    private readonly Engine _engine;
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly List<BoxCollider2D> _overlap = new();

    internal EventSystem(Engine engine) => _engine = engine;

    public bool Enabled { get; set; } = true;
    public float DragThreshold { get; set; } = 10f;
    public GameObject? CurrentSelected { get; private set; }

    public bool TryGetPointer(int fingerId, out PointerEventData data) => _pointers.TryGetValue(fingerId, out data!);

    /// <summary>Every finger forgotten, pressed or not, with no event sent.</summary>
    internal void ForgetPointers() => _pointers.Clear();

    /// <summary>True while the finger's press began on a UI element.</summary>
    public bool IsPointerOverUI(int fingerId = 0) => _pointers.TryGetValue(fingerId, out var p) && p.IsPressed && p.PressedOnUI;

    public void SetSelected(GameObject? go)
    {
        if (CurrentSelected == go) return;
        var old = CurrentSelected;
        CurrentSelected = go;
        if (old != null && !old.IsDestroyed)
        {
            var comps = old.Components;
            for (int i = 0; i < comps.Count; i++) if (comps[i] is InputField f) f.OnDeselected();
        }
    }

    private Display Display => _engine.GetService<Display>() ?? Display.Current;

    // ---- hit testing ---------------------------------------------------------------

    /// <summary>What a press at a window point would hit: a UI element, else a world collider's object.</summary>
    public GameObject? Raycast(Vector2 window, out bool onUI, out Camera? camera)
    {
        onUI = false;
        camera = null;
        var renderer = _engine.GetService<Renderer>();
        var g = renderer?.RaycastUI(window);
        if (g != null)
        {
            onUI = true;
            return g.GameObject;
        }
        return RaycastWorld(window, out camera);
    }

    /// <summary>The world collider under a window point, cameras from the highest depth down, through each camera's event mask.
    /// Among overlapping colliders the one drawn on top (by its renderer's sorting) wins.</summary>
    public GameObject? RaycastWorld(Vector2 window, out Camera? camera)
    {
        camera = null;
        if (!Display.InViewport(window)) return null;
        var cameras = Camera.AllCameras;
        for (int ci = cameras.Count - 1; ci >= 0; ci--)
        {
            var cam = cameras[ci];
            var world = cam.WindowToWorld(window);
            _overlap.Clear();
            _engine.Physics.OverlapPointAll(world, _overlap, cam.EventMask);
            BoxCollider2D? best = null;
            long bestKey = long.MinValue;
            for (int i = 0; i < _overlap.Count; i++)
            {
                var c = _overlap[i];
                if (!c.IsActiveAndEnabled) continue;
                var r = c.GameObject.GetComponent<WorldRenderer>();
                long key = r == null ? long.MinValue + 1 : ((long)r.SortingLayerOrder << 32) + r.SortingOrder;
                if (best == null || key > bestKey)
                {
                    best = c;
                    bestKey = key;
                }
            }
            if (best != null)
            {
                camera = cam;
                return best.GameObject;
            }
        }
        return null;
    }

    // ---- routing -------------------------------------------------------------------

    /// <summary>Pointer positions reach the game on a grid of this many steps per design pixel, finer than any
    /// screen shows, so a battle's record holds exactly the positions the game saw.</summary>
    public const float PositionSteps = 16f;

    public static Vector2 OnGrid(Vector2 design) =>
        new(MathF.Round(design.X * PositionSteps) / PositionSteps, MathF.Round(design.Y * PositionSteps) / PositionSteps);

    /// <summary>Routes a finger at a window position; answers the design position the game saw.</summary>
    internal Vector2 HandlePointer(int finger, Vector2 window, bool down)
    {
        var design = OnGrid(Display.WindowToDesign(window));
        Route(finger, design, window, down);
        return design;
    }

    /// <summary>Routes a finger at a design position given exactly (a replayed record).</summary>
    internal Vector2 HandlePointerDesign(int finger, Vector2 design, bool down)
    {
        design = OnGrid(design);
        Route(finger, design, Display.ToWindow(design), down);
        return design;
    }

    private void Route(int finger, Vector2 design, Vector2 window, bool down)
    {
        if (!_pointers.TryGetValue(finger, out var e))
        {
            e = new PointerEventData(finger);
            _pointers[finger] = e;
        }
        e.Delta = e.IsPressed ? design - e.Position : Vector2.Zero;
        e.Position = design;
        e.WindowPosition = window;
        e.ResetUsed();
        var cam = e.PressEventCamera ?? Camera.Main;
        if (cam != null) e.WorldPosition = cam.ScreenToWorld(design);
        if (!Enabled)
        {
            if (!down && e.IsPressed) Cancel(e);
            return;
        }

        if (down && !e.IsPressed) Press(e, window);
        else if (down) Move(e);
        else if (e.IsPressed)
        {
            Move(e);
            Release(e, window);
        }
        // a finger lifting is no mouse hovering: only a move with no button held is
        else UpdateHover(e, window);
    }

    /// <summary>The wheel over whatever is under the finger's last position: the nearest scroll handler up from it.</summary>
    internal void HandleScroll(int finger, Vector2 notches)
    {
        if (!Enabled || !_pointers.TryGetValue(finger, out var e)) return;
        var hit = Raycast(e.WindowPosition, out _, out _);
        e.ScrollDelta = notches;
        Execute<IScrollHandler>(hit, e, static (h, d) => h.OnScroll(d));
        e.ScrollDelta = Vector2.Zero;
    }

    // A mouse moving with no button held hovers: enter and exit go to the nearest handler up from what is under it.
    private void UpdateHover(PointerEventData e, Vector2 window)
    {
        var target = GetHandler<IPointerEnterHandler>(Raycast(window, out _, out _));
        var old = e.Hovered;
        if (old == target) return;
        e.Hovered = target;
        if (old != null && !old.IsDestroyed) Execute<IPointerExitHandler>(old, e, static (h, d) => h.OnPointerExit(d), walkUp: false);
        if (target != null) Execute<IPointerEnterHandler>(target, e, static (h, d) => h.OnPointerEnter(d), walkUp: false);
    }

    private void Press(PointerEventData e, Vector2 window)
    {
        var hit = Raycast(window, out bool onUI, out var cam);
        e.IsPressed = true;
        e.EligibleForClick = true;
        e.Dragging = false;
        e.PressPosition = e.Position;
        e.Delta = Vector2.Zero;
        e.PointerEnter = hit;
        e.RawPointerPress = hit;
        e.PressedOnUI = onUI;
        e.PressEventCamera = cam;
        if (cam != null) e.WorldPosition = cam.ScreenToWorld(e.Position);

        var press = Execute<IPointerDownHandler>(hit, e, static (h, d) => h.OnPointerDown(d));
        press ??= GetHandler<IPointerClickHandler>(hit);
        if (CurrentSelected != null && CurrentSelected != press) SetSelected(null);

        float now = (float)_engine.Time.UnscaledTime;
        if (press != null && press == e.PointerPress && now - e.ClickTime < 0.3f) e.ClickCount++;
        else e.ClickCount = 1;
        e.ClickTime = now;
        e.PointerPress = press;

        e.PointerDrag = GetHandler<IDragHandler>(hit);
        if (e.PointerDrag != null) Execute<IInitializePotentialDragHandler>(e.PointerDrag, e, static (h, d) => h.OnInitializePotentialDrag(d), walkUp: false);
    }

    private void Move(PointerEventData e)
    {
        if (e.PointerDrag == null) return;
        if (!e.Dragging && (e.Position - e.PressPosition).Length() >= DragThreshold)
        {
            Execute<IBeginDragHandler>(e.PointerDrag, e, static (h, d) => h.OnBeginDrag(d), walkUp: false);
            e.Dragging = true;
            // A drag taken by another object (a scroll view under a button) ends the press on the first.
            if (e.PointerPress != null && e.PointerPress != e.PointerDrag)
            {
                Execute<IPointerUpHandler>(e.PointerPress, e, static (h, d) => h.OnPointerUp(d), walkUp: false);
                e.EligibleForClick = false;
                e.PointerPress = null;
            }
        }
        if (e.Dragging && e.Delta != Vector2.Zero && e.PointerDrag != null)
            Execute<IDragHandler>(e.PointerDrag, e, static (h, d) => h.OnDrag(d), walkUp: false);
    }

    private void Release(PointerEventData e, Vector2 window)
    {
        var hit = Raycast(window, out _, out _);
        e.PointerEnter = hit;
        if (e.PointerPress != null)
            Execute<IPointerUpHandler>(e.PointerPress, e, static (h, d) => h.OnPointerUp(d), walkUp: false);
        var clickHandler = GetHandler<IPointerClickHandler>(hit);
        if (e.PointerPress != null && e.PointerPress == clickHandler && e.EligibleForClick)
            Execute<IPointerClickHandler>(e.PointerPress, e, static (h, d) => h.OnPointerClick(d), walkUp: false);
        if (e.PointerDrag != null && e.Dragging)
            Execute<IEndDragHandler>(e.PointerDrag, e, static (h, d) => h.OnEndDrag(d), walkUp: false);
        Clear(e);
    }

    /// <summary>Ends a press without a click (input switched off mid-press).</summary>
    private void Cancel(PointerEventData e)
    {
        if (e.PointerPress != null)
            Execute<IPointerUpHandler>(e.PointerPress, e, static (h, d) => h.OnPointerUp(d), walkUp: false);
        if (e.PointerDrag != null && e.Dragging)
            Execute<IEndDragHandler>(e.PointerDrag, e, static (h, d) => h.OnEndDrag(d), walkUp: false);
        Clear(e);
    }

    private static void Clear(PointerEventData e)
    {
        e.IsPressed = false;
        e.Dragging = false;
        e.PointerPress = null;
        e.PointerDrag = null;
        e.RawPointerPress = null;
        e.PressEventCamera = null;
        e.PressedOnUI = false;
    }

    /// <summary>The nearest object from <paramref name="go"/> upward with an active handler of <typeparamref name="T"/>.</summary>
    public static GameObject? GetHandler<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        for (var t = go?.Transform; t != null; t = t.Parent)
            if (HasHandler<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    private static bool HasHandler<T>(GameObject go) where T : class
    {
        if (!go.ActiveInHierarchy) return false;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i].IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>Calls every handler on the first object (from <paramref name="go"/> upward) that has one; answers that object.</summary>
    public static GameObject? Execute<T>(GameObject? go, PointerEventData data, Action<T, PointerEventData> call, bool walkUp = true)
        where T : class, IEventSystemHandler
    {
        var target = walkUp ? GetHandler<T>(go) : go != null && HasHandler<T>(go) ? go : null;
        if (target == null) return null;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !comps[i].IsActiveAndEnabled) continue;
            try { call(h, data); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        return target;
    }
}
