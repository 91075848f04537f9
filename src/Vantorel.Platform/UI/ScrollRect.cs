using System.Numerics;
using Vantorel.Platform.Input;

namespace Vantorel.Platform.UI;

public enum MovementType
{
    /// <summary>
    /// CalculateOffset returns zero for this mode, so neither dragging nor coasting meets an edge.
    /// </summary>
    Unrestricted,
    /// <summary>Content may be pulled past its edges and springs back.</summary>
    Elastic,
    /// <summary>
    /// Dragging and coasting both add the full CalculateOffset result, which holds content exactly
    /// at the edge.
    /// </summary>
    Clamped,
}

/// <summary>
/// A scroll view: dragging moves <see cref="Content"/> inside <see cref="Viewport"/>; on release it keeps the drag's
/// velocity and slows by <see cref="DecelerationRate"/> per second; past an edge it springs back (elastic) or stops
/// (clamped). With <see cref="PageCount"/> above 1 it settles on equal pages along its scroll axis instead.
/// Other widgets may pass their drags on through the public drag methods. The mouse wheel scrolls it by
/// <see cref="WheelStep"/> a notch (a page a notch when paged), and a drag in the empty part of the view scrolls too.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler,
    IScrollHandler
{
    /// <summary>
    /// Pointer and content positions are both taken at drag start; OnDrag works from this pair
    /// rather than adding up per-event steps, so rounding and resistance do not accumulate.
    /// </summary>
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    /// <summary>
    /// Content position as LateUpdate last left it; the difference to the current position gives
    /// the drag velocity.
    /// </summary>
    private Vector2 _prevPosition;
    private Vector2 _velocity;
    private bool _dragging;
    /// <summary>
    /// Page being glided to, or -1 when there is none.
    /// </summary>
    private int _targetPage = -1;
    /// <summary>
    /// Spring state of the page glide, kept between frames apart from _velocity, which ScrollToPage
    /// clears.
    /// </summary>
    private Vector2 _snapVelocity;

    public RectTransform? Content { get; set; }
    /// <summary>Defaults to this object's rectangle.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    /// <summary>Seconds the spring takes to bring content back.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Share of the velocity left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>Pages to snap to along the scroll axis (horizontal if enabled, else vertical); 0 or 1 for none.</summary>
    public int PageCount { get; set; }
    /// <summary>Design pixels per second of release speed that turn the page even when short of half way.</summary>
    public float PageFlickSpeed { get; set; } = 400f;
    public float PageSnapTime { get; set; } = 0.12f;
    public int CurrentPage { get; private set; }
    /// <summary>Design pixels one wheel notch moves the content.</summary>
    public float WheelStep { get; set; } = 120f;
    public UIEvent<int> OnPageChanged { get; } = new();

    /// <summary>
    /// A value set here drives coasting only while no drag or page glide is in progress, and
    /// LateUpdate wears it down or clears it depending on Inertia.
    /// </summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public bool IsDragging => _dragging;

    /// <summary>
    /// Never null: a RectTransform is added to this object when neither the property nor the object
    /// supplies one.
    /// </summary>
    private RectTransform ViewRect => Viewport ?? GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>
    /// Leaves _targetPage alone, so a page glide in progress carries on from zero speed.
    /// </summary>
    public void StopMovement()
    {
        _velocity = Vector2.Zero;
        _snapVelocity = Vector2.Zero;
    }

    // ---- bounds ------------------------------------------------------------------------

    /// <summary>The content's rectangle in the viewport's space, grown to the view size where it is smaller.</summary>
    private void Bounds(Vector2 contentDelta, out Vector2 contentMin, out Vector2 contentMax, out Vector2 viewMin, out Vector2 viewMax)
    {
        var view = ViewRect;
        var vr = view.Rect;
        viewMin = vr.Min;
        viewMax = vr.Max;
        var content = Content!;
        var cr = content.Rect;
        // Going through world space lets content and viewport have different parents and scales;
        // contentDelta is added afterwards and so counts in viewport units.
        Matrix3x2.Invert(view.Transform.LocalToWorld, out var inv);
        var toView = content.Transform.LocalToWorld * inv;
        var a = Vector2.Transform(cr.Min, toView) + contentDelta;
        var b = Vector2.Transform(cr.Max, toView) + contentDelta;
        // A mirrored transform can swap the corners, so they are sorted again before sizes are
        // taken.
        contentMin = Vector2.Min(a, b);
        contentMax = Vector2.Max(a, b);
        var size = contentMax - contentMin;
        var viewSize = viewMax - viewMin;
        var pivot = content.Pivot;
        // Growing small content to the view size leaves it exactly one resting place, chosen by
        // its pivot. With content 60 wide, a view of 100 and pivot 0, all 40 go to the right, so
        // content rests at the left edge; pivot 0.5 centres it.
        if (size.X < viewSize.X)
        {
            float grow = viewSize.X - size.X;
            contentMin.X -= grow * pivot.X;
            contentMax.X += grow * (1 - pivot.X);
        }
        if (size.Y < viewSize.Y)
        {
            float grow = viewSize.Y - size.Y;
            contentMin.Y -= grow * pivot.Y;
            contentMax.Y += grow * (1 - pivot.Y);
        }
    }

    /// <summary>How far the content must move to sit inside its bounds after moving by <paramref name="delta"/>.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == MovementType.Unrestricted || Content == null) return Vector2.Zero;
        Bounds(delta, out var cMin, out var cMax, out var vMin, out var vMax);
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            // A gap at the left is closed first, otherwise one at the right. With the content's
            // left edge at 20 and the view's at 0, the offset is -20. Both gaps cannot be open at
            // once, because Bounds makes content at least as large as the view.
            if (cMin.X > vMin.X) offset.X = vMin.X - cMin.X;
            else if (cMax.X < vMax.X) offset.X = vMax.X - cMax.X;
        }
        if (Vertical)
        {
            // The same test vertically, with Y pointing up, so the top edge is looked at first.
            if (cMax.Y < vMax.Y) offset.Y = vMax.Y - cMax.Y;
            else if (cMin.Y > vMin.Y) offset.Y = vMin.Y - cMin.Y;
        }
        return offset;
    }

    /// <summary>
    /// Resistance past an edge: the result grows ever more slowly and stays below viewSize. An
    /// overshoot of 100 in a view of 200 gives (1 - 1 / 1.275) * 200, about 43, with the sign of
    /// the input.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    // ---- normalised position -----------------------------------------------------------

    /// <summary>0 = left edge shown, 1 = right edge shown.</summary>
    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    /// <summary>0 = bottom shown, 1 = top shown.</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    private float GetNormalized(int axis)
    {
        if (Content == null) return 0;
        Bounds(Vector2.Zero, out var cMin, out var cMax, out var vMin, out var vMax);
        float cSize = Get(cMax, axis) - Get(cMin, axis), vSize = Get(vMax, axis) - Get(vMin, axis);
        // With nothing to scroll the division below would be by zero or nearly so; the answer is
        // then 1 if content sits below or left of the view's edge, else 0.
        if (cSize <= vSize + 0.01f) return Get(vMin, axis) > Get(cMin, axis) + 0.01f ? 1 : 0;
        // For a view from 0 to 100 and content from -50 to 250 this is 50 / 200 = 0.25.
        return (Get(vMin, axis) - Get(cMin, axis)) / (cSize - vSize);
    }

    private void SetNormalized(float value, int axis)
    {
        if (Content == null) return;
        Bounds(Vector2.Zero, out var cMin, out var cMax, out var vMin, out var vMax);
        float cSize = Get(cMax, axis) - Get(cMin, axis), vSize = Get(vMax, axis) - Get(vMin, axis);
        // Inverts GetNormalized: the content's low edge must lie value times the hidden size
        // before the view's low edge. Values outside 0 to 1 are not clamped here.
        float want = Get(vMin, axis) - value * (cSize - vSize);
        float delta = want - Get(cMin, axis);
        if (MathF.Abs(delta) < 1e-4f) return;
        var pos = Content.AnchoredPosition;
        if (axis == 0) pos.X += delta;
        else pos.Y += delta;
        SetContentPosition(pos);
        // Otherwise leftover coasting would carry the content away from the position just set.
        _velocity = Vector2.Zero;
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    /// <summary>
    /// The one place that writes the content's position. A disabled axis keeps its current
    /// coordinate whatever the caller passes, and listeners hear only of real changes, after the
    /// move.
    /// </summary>
    private void SetContentPosition(Vector2 pos)
    {
        if (Content == null) return;
        var cur = Content.AnchoredPosition;
        if (!Horizontal) pos.X = cur.X;
        if (!Vertical) pos.Y = cur.Y;
        if (pos == cur) return;
        Content.AnchoredPosition = pos;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    // A press between the rows hits nothing of the list's own: the view takes it, so the drag scrolls from anywhere.
    protected internal override void Start()
    {
        var view = ViewRect.GameObject;
        var comps = view.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic { RaycastTarget: true }) return;
        view.AddComponent<RaycastArea>();
    }

    // ---- wheel -------------------------------------------------------------------------

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content == null || _dragging) return;
        var notches = eventData.ScrollDelta;
        // one axis a view: a sideways list takes the ordinary wheel as well
        float turn = Vertical ? notches.Y : notches.X != 0 ? -notches.X : notches.Y;
        if (turn == 0) return;
        if (PageCount > 1)
        {
            ScrollToPage(CurrentPage - Math.Sign(turn));
            return;
        }
        StopMovement();
        var position = Content.AnchoredPosition;
        // content moves opposite to the view: wheel up shows what is above (vertical) or to the left (horizontal)
        if (Vertical) position.Y -= turn * WheelStep;
        else position.X += turn * WheelStep;
        position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentPosition(position);
        _prevPosition = Content.AnchoredPosition;
    }

    // ---- dragging ----------------------------------------------------------------------

    private Vector2 LocalCursor(PointerEventData e)
    {
        // Work in the viewport's own space so that scaled or rotated UI still tracks the finger.
        var view = ViewRect;
        var canvas = Canvas.FindRoot(view);
        if (canvas == null) return e.Position;
        var toDesign = view.Transform.LocalToWorld * canvas.WorldToDesign();
        Matrix3x2.Invert(toDesign, out var inv);
        return Vector2.Transform(e.Position, inv);
    }

    /// <summary>
    /// Halts coasting and any page glide before a drag has begun. _snapVelocity may keep its old
    /// value, since ScrollToPage resets it before the next glide.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        _velocity = Vector2.Zero;
        _targetPage = -1;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content == null) return;
        _pointerStart = LocalCursor(eventData);
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
        _targetPage = -1;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || !IsActiveAndEnabled || Content == null) return;
        var delta = LocalCursor(eventData) - _pointerStart;
        var position = _contentStart + delta;
        // The position is not applied yet, so the offset is worked out for the step from where the
        // content is now to where the pointer wants it.
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        // Adding the offset has put content at the edge; subtracting the damped part lets it out
        // again. An overshoot of 100 to the right has offset -100, so in a view 200 wide content
        // ends about 43 past the edge.
        if (MovementType == MovementType.Elastic)
        {
            var viewSize = ViewRect.Size;
            if (offset.X != 0) position.X -= RubberDelta(offset.X, viewSize.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, viewSize.Y);
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        // Tests only the flag, so a drag is still closed if the component was disabled or lost its
        // content meanwhile.
        if (!_dragging) return;
        _dragging = false;
        if (PageCount > 1) BeginSnap();
    }

    // ---- pages -------------------------------------------------------------------------

    private int PageAxis => Horizontal ? 0 : 1;

    /// <summary>
    /// Picks the page for a released drag. It has to read _velocity before ScrollToPage clears it.
    /// </summary>
    private void BeginSnap()
    {
        int axis = PageAxis;
        // Elastic overshoot can push the normalised value outside 0 to 1, hence the clamp. With 3
        // pages, 0.65 becomes 1.3.
        float pos = Math.Clamp(GetNormalized(axis), 0, 1) * (PageCount - 1);
        // Horizontal pages run left to right; vertical pages top to bottom.
        float pagePos = axis == 0 ? pos : (PageCount - 1) - pos;
        float speed = Get(_velocity, axis);
        int page = (int)MathF.Round(pagePos);
        // Positive means toward higher pages: content moves left for horizontal paging and up for
        // vertical.
        float forward = axis == 0 ? -speed : speed;
        // A flick goes to the neighbour in its direction, not to the nearest page: from 1.3,
        // forward gives 2 and backward gives 1. The 0.001 absorbs rounding, so 0.9999 counts as
        // page 1 and a forward flick from there still reaches 2.
        if (forward > PageFlickSpeed) page = (int)MathF.Floor(pagePos + 0.001f) + 1;
        else if (forward < -PageFlickSpeed) page = (int)MathF.Ceiling(pagePos - 0.001f) - 1;
        ScrollToPage(page, immediate: false);
    }

    /// <summary>Turns to a page, gliding or at once.</summary>
    public void ScrollToPage(int page, bool immediate = false)
    {
        if (PageCount < 1) return;
        // A flick beyond the first or last page ends here on that page.
        page = Math.Clamp(page, 0, PageCount - 1);
        _velocity = Vector2.Zero;
        _snapVelocity = Vector2.Zero;
        if (immediate)
        {
            SetPageNormalized(page);
            _targetPage = -1;
        }
        else _targetPage = page;
        // CurrentPage and the event change when the turn starts, not when the glide arrives, and
        // returning to the same page raises nothing.
        if (page != CurrentPage)
        {
            CurrentPage = page;
            OnPageChanged.Invoke(page);
        }
    }

    private float PageNormalized(int page)
    {
        float t = PageCount > 1 ? (float)page / (PageCount - 1) : 0;
        // Vertical page 0 is the top, where the normalised position is 1.
        return PageAxis == 0 ? t : 1 - t;
    }

    private void SetPageNormalized(int page)
    {
        if (PageAxis == 0) HorizontalNormalizedPosition = PageNormalized(page);
        else VerticalNormalizedPosition = PageNormalized(page);
    }

    // ---- motion ------------------------------------------------------------------------

    protected internal override void LateUpdate()
    {
        if (Content == null) return;
        float dt = Vantorel.Platform.Time.UnscaledDeltaTime;
        // A zero step would divide by zero in the velocity sample below.
        if (dt <= 0) return;
        var position = Content.AnchoredPosition;

        if (!_dragging && _targetPage >= 0)
        {
            int axis = PageAxis;
            float now = GetNormalized(axis), want = PageNormalized(_targetPage);
            Bounds(Vector2.Zero, out var cMin, out var cMax, out var vMin, out var vMax);
            float range = (Get(cMax, axis) - Get(cMin, axis)) - (Get(vMax, axis) - Get(vMin, axis));
            // With 3 pages in a view of 300 and content of 900, the range is 600; going from page
            // 0 to page 1 gives (0 - 0.5) * 600 = -300, a move to the left.
            float distance = (now - want) * range; // content moves opposite to the normalised position
            float sv = axis == 0 ? _snapVelocity.X : _snapVelocity.Y;
            float moved = SmoothDamp(0, distance, ref sv, PageSnapTime, dt);
            if (axis == 0) { _snapVelocity.X = sv; position.X += moved; }
            else { _snapVelocity.Y = sv; position.Y += moved; }
            // Within half a unit the glide ends on the exact page position, since the spring alone
            // would only creep toward it.
            if (MathF.Abs(distance - moved) < 0.5f)
            {
                SetPageNormalized(_targetPage);
                _targetPage = -1;
                _snapVelocity = Vector2.Zero;
                _prevPosition = Content.AnchoredPosition;
                return;
            }
            SetContentPosition(position);
            _prevPosition = Content.AnchoredPosition;
            return;
        }

        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            for (int axis = 0; axis < 2; axis++)
            {
                // Each axis is handled alone, so one can spring back while the other still coasts.
                float v = Get(_velocity, axis), o = Get(offset, axis), p = Get(position, axis);
                if (MovementType == MovementType.Elastic && o != 0)
                {
                    float target = p + o;
                    p = SmoothDamp(p, target, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    // The power makes slowing independent of frame rate: at 0.135, a speed of 1000
                    // falls to 135 after a second, however many frames that took.
                    v *= MathF.Pow(DecelerationRate, dt);
                    // Decay never reaches zero by itself; the cut-off lets the motion end.
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { _velocity.X = v; position.X = p; }
                else { _velocity.Y = v; position.Y = p; }
            }
            if (MovementType == MovementType.Clamped)
                position += CalculateOffset(position - Content.AnchoredPosition);
            SetContentPosition(position);
        }

        if (_dragging && Inertia)
        {
            var newVelocity = (Content.AnchoredPosition - _prevPosition) / dt;
            // Blending evens out jittery pointer samples. At 60 frames per second each new sample
            // weighs a sixth, and from a step of 0.1 seconds on it replaces the old value.
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1, dt * 10));
        }
        // Updated while idle too, so the first sample of a drag does not measure from an outdated
        // position.
        _prevPosition = Content.AnchoredPosition;
    }

    /// <summary>Critically damped spring toward a target (the classic game-programming smoothing step).</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // Keeps the division below finite when the smoothing time is zero or negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // Approximates e to the power -x by a polynomial. From 0 to 100 at rest, with smoothTime
        // 0.1 and dt 0.02, x is 0.4, exp about 0.67 and the output about 6.2, with velocity near
        // 536.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // True once the step has reached or crossed the target; it then lands there with zero
        // velocity instead of swinging back.
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }
}
