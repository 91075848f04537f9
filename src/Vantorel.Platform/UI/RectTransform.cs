using System.Numerics;
using Vantorel.Platform.Graphics;

namespace Vantorel.Platform.UI;

/// <summary>
/// The rectangle of a UI element in design pixels, placed in its parent's rectangle. Anchors are normalised points
/// of the parent rectangle: equal anchors pin the element to one point, different anchors stretch it with the
/// parent (its size is then the anchored span plus <see cref="SizeDelta"/>). <see cref="AnchoredPosition"/> is the
/// pivot's offset from the anchor point. The transform's local position follows; setting it directly also works.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _anchoredPosition;
    private Vector2 _lastWritten;
    private Transform? _lastParent;
    private bool _initialised;

    /// <summary>Set for the top rectangle of a screen canvas: it is the design area, whatever its parent.</summary>
    internal bool IsCanvasRoot;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { Sync(); _anchorMin = value; Apply(); }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { Sync(); _anchorMax = value; Apply(); }
    }

    /// <summary>Sets both anchors to one point.</summary>
    public void SetAnchor(Vector2 point)
    {
        Sync();
        _anchorMin = _anchorMax = point;
        Apply();
    }

    /// <summary>Anchors the element to the parent's whole rectangle with zero offsets (it fills the parent).</summary>
    public void Stretch()
    {
        Sync();
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        _anchoredPosition = Vector2.Zero;
        Apply();
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set { Sync(); _pivot = value; Apply(); }
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { Sync(); _sizeDelta = value; Apply(); }
    }

    public Vector2 AnchoredPosition
    {
        get { Sync(); return _anchoredPosition; }
        set { Sync(); _anchoredPosition = value; Apply(); }
    }

    /// <summary>The actual width and height; setting it adjusts <see cref="SizeDelta"/>.</summary>
    public Vector2 Size
    {
        get
        {
            if (IsCanvasRoot) return Display.Current.DesignSize;
            return ParentSize() * (_anchorMax - _anchorMin) + _sizeDelta;
        }
        set => SizeDelta = value - ParentSize() * (_anchorMax - _anchorMin);
    }

    public float Width => Size.X;
    public float Height => Size.Y;

    public void SetSize(float width, float height) => Size = new Vector2(width, height);

    /// <summary>Lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get { Sync(); return _anchoredPosition - _sizeDelta * _pivot; }
        set
        {
            Sync();
            var offset = value - (_anchoredPosition - _sizeDelta * _pivot);
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            Apply();
        }
    }

    /// <summary>Upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get { Sync(); return _anchoredPosition + _sizeDelta * (Vector2.One - _pivot); }
        set
        {
            Sync();
            var offset = value - (_anchoredPosition + _sizeDelta * (Vector2.One - _pivot));
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            Apply();
        }
    }

    /// <summary>The rectangle in this element's own space (the pivot at the origin).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            var pivot = IsCanvasRoot ? new Vector2(0.5f, 0.5f) : _pivot;
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public RectTransform? ParentRect => IsCanvasRoot ? null : Transform.Parent?.GameObject.GetComponent<RectTransform>();

    private Vector2 ParentSize() => ParentRect?.Size ?? Vector2.Zero;

    /// <summary>Where the anchor reference point lies in the parent's space.</summary>
    private Vector2 AnchorReference()
    {
        var parent = ParentRect;
        if (parent == null) return Vector2.Zero;
        var pr = parent.Rect;
        return pr.Min + pr.Size * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);
    }

    protected internal override void Awake() => Init();

    private void Init()
    {
        if (_initialised) return;
        _initialised = true;
        Adopt();
    }

    /// <summary>Takes the transform's local position as it stands, measured from the current parent's anchor.</summary>
    private void Adopt()
    {
        var lp = Transform.LocalPosition;
        _lastParent = Transform.Parent;
        _lastWritten = new Vector2(lp.X, lp.Y);
        _anchoredPosition = _lastWritten - AnchorReference();
    }

    /// <summary>Adopts a local position that someone set on the transform directly.</summary>
    private void Sync()
    {
        if (GameObject == null) return;
        Init();
        // Moved under another parent: the old anchored offset means nothing there; the local position is the truth.
        if (Transform.Parent != _lastParent)
        {
            Adopt();
            return;
        }
        var lp = Transform.LocalPosition;
        if (lp.X != _lastWritten.X || lp.Y != _lastWritten.Y)
        {
            _anchoredPosition += new Vector2(lp.X, lp.Y) - _lastWritten;
            _lastWritten = new Vector2(lp.X, lp.Y);
        }
    }

    private void Apply()
    {
        if (GameObject == null || IsCanvasRoot) return;
        var want = AnchorReference() + _anchoredPosition;
        var lp = Transform.LocalPosition;
        if (lp.X != want.X || lp.Y != want.Y) Transform.LocalPosition = new Vector3(want, lp.Z);
        _lastWritten = want;
        _lastParent = Transform.Parent;
    }

    /// <summary>Re-places the element after its parent's rectangle may have changed.</summary>
    internal void Refresh()
    {
        if (IsCanvasRoot) return;
        Sync();
        Apply();
    }

    /// <summary>The corners in world space (the canvas's space for screen UI): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var r = Rect;
        var m = Transform.LocalToWorld;
        corners[0] = Vector2.Transform(new Vector2(r.X, r.Y), m);
        corners[1] = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
    }

    /// <summary>The element's centre in design pixels, where a tap on it lands (for bots and tests).</summary>
    public Vector2 DesignCenter()
    {
        var canvas = Canvas.FindRoot(this);
        var local = Rect.Center;
        if (canvas == null) return Transform.TransformPoint(local);
        return Vector2.Transform(local, Transform.LocalToWorld * canvas.WorldToDesign());
    }

    /// <summary>The smallest design-pixel rectangle holding the element (origin bottom-left, y up).</summary>
    public Graphics.Rect DesignBounds()
    {
        var canvas = Canvas.FindRoot(this);
        var m = canvas == null ? Transform.LocalToWorld : Transform.LocalToWorld * canvas.WorldToDesign();
        var r = Rect;
        Span<Vector2> p = [new(r.X, r.Y), new(r.X, r.YMax), new(r.XMax, r.YMax), new(r.XMax, r.Y)];
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var c in p)
        {
            var d = Vector2.Transform(c, m);
            min = Vector2.Min(min, d);
            max = Vector2.Max(max, d);
        }
        return new Graphics.Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    public bool ContainsLocal(Vector2 local) => Rect.Contains(local);
}
