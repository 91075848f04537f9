using System.Numerics;

namespace Vantorel.Platform;

/// <summary>
/// Position, rotation and scale of a <see cref="GameObject"/> relative to its parent. The world is 2D with y upward:
/// <see cref="LocalRotation"/> turns about the screen axis, <see cref="LocalYaw"/> turns about the vertical axis
/// (the battle faces units left or right by 0 or 180 degrees, which mirrors x).
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private float _localRotation;
    private float _localYaw;
    private Vector3 _localScale = Vector3.One;
    private Matrix3x2 _world = Matrix3x2.Identity;
    private bool _dirty = true;
    // The inverse of _world, made on first use after each change: hit tests invert every collider's matrix.
    private Matrix3x2 _worldInverse;
    private bool _inverseValid, _invertible;

    internal Transform(GameObject owner) => GameObject = owner;

    // Canvases on this object and under it, destroyed ones not counted: a pointer query skips the branches without
    // one (a unit's bones, an effect) instead of walking the whole scene.
    internal int CanvasesBelow { get; private set; }

    internal void CountCanvases(int delta)
    {
        for (var t = this; t != null; t = t.Parent) t.CanvasesBelow += delta;
    }

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public string Name => GameObject.Name;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent != null) t = t.Parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    /// <summary>Degrees about the screen axis, counter-clockwise.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; MarkDirty(); }
    }

    /// <summary>Degrees about the vertical axis; 180 mirrors the object and its children horizontally.</summary>
    public float LocalYaw
    {
        get => _localYaw;
        set { _localYaw = value; MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>True when the accumulated yaw turns this object to face the other way.</summary>
    public bool IsMirrored => LocalToWorld.M11 * LocalToWorld.M22 - LocalToWorld.M12 * LocalToWorld.M21 < 0;

    /// <summary>The matrix that maps this object's local plane into world space (row vectors, as System.Numerics).</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            if (_dirty)
            {
                var local = LocalMatrix();
                _world = Parent == null ? local : local * Parent.LocalToWorld;
                _dirty = false;
                _inverseValid = false;
            }
            return _world;
        }
    }

    public Matrix3x2 LocalMatrix()
    {
        float yawCos = MathF.Cos(_localYaw * (MathF.PI / 180f));
        if (MathF.Abs(yawCos) < 1e-6f) yawCos = 0;
        var m = Matrix3x2.CreateScale(_localScale.X * yawCos, _localScale.Y);
        if (_localRotation != 0) m *= Matrix3x2.CreateRotation(_localRotation * (MathF.PI / 180f));
        m.M31 = m.M31 + _localPosition.X;
        m.M32 = m.M32 + _localPosition.Y;
        return m;
    }

    /// <summary>World position; z is carried along unchanged from the local position chain.</summary>
    public Vector3 Position
    {
        get
        {
            var w = LocalToWorld;
            float z = _localPosition.Z;
            for (var p = Parent; p != null; p = p.Parent) z += p._localPosition.Z;
            return new Vector3(w.M31, w.M32, z);
        }
        set
        {
            if (Parent == null)
            {
                LocalPosition = value;
                return;
            }
            var local = Parent.InverseTransformPoint(new Vector2(value.X, value.Y));
            float z = value.Z;
            for (var p = Parent; p != null; p = p.Parent) z -= p._localPosition.Z;
            LocalPosition = new Vector3(local, z);
        }
    }

    public Vector2 Position2 => new(LocalToWorld.M31, LocalToWorld.M32);

    /// <summary>World rotation about the screen axis, in degrees.</summary>
    public float Rotation
    {
        get
        {
            float r = 0;
            for (var t = this; t != null; t = t.Parent) r += t._localRotation;
            return r;
        }
        set => LocalRotation = value - (Parent?.Rotation ?? 0);
    }

    /// <summary>Absolute world scale (no sign for mirroring).</summary>
    public Vector2 LossyScale
    {
        get
        {
            var w = LocalToWorld;
            return new Vector2(MathF.Sqrt(w.M11 * w.M11 + w.M12 * w.M12), MathF.Sqrt(w.M21 * w.M21 + w.M22 * w.M22));
        }
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, LocalToWorld);

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        TryGetWorldToLocal(out var inv);
        return Vector2.Transform(world, inv);
    }

    /// <summary>The inverse of <see cref="LocalToWorld"/>; false (and what the inversion left) when it has none.</summary>
    public bool TryGetWorldToLocal(out Matrix3x2 inverse)
    {
        var world = LocalToWorld;
        if (!_inverseValid)
        {
            _invertible = Matrix3x2.Invert(world, out _worldInverse);
            _inverseValid = true;
        }
        inverse = _worldInverse;
        return _invertible;
    }

    public Vector2 TransformDirection(Vector2 local) => Vector2.TransformNormal(local, LocalToWorld);

    /// <summary>Moves under a new parent; with <paramref name="worldPositionStays"/> the world position is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("cannot parent an object under its own descendant");

        var world = worldPositionStays ? Position : default;
        var engine = Engine.Current;
        if (Parent != null)
        {
            Parent._children.Remove(this);
            if (CanvasesBelow != 0) Parent.CountCanvases(-CanvasesBelow);
        }
        else engine.RemoveRoot(GameObject);

        Parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            if (CanvasesBelow != 0) parent.CountCanvases(CanvasesBelow);
            GameObject.Scene = parent.GameObject.Scene;
            GameObject.Persistent = false;
        }
        else
        {
            engine.AddRoot(GameObject);
        }
        if (worldPositionStays) Position = world;
        MarkDirty();
        GameObject.RefreshActive();
    }

    /// <summary>Readies room for <paramref name="count"/> children, for a parent that a crowd of pooled objects comes and goes under.</summary>
    public void ReserveChildren(int count) => _children.EnsureCapacity(count);

    internal void DetachFromParent()
    {
        if (Parent == null) return;
        Parent._children.Remove(this);
        if (CanvasesBelow != 0) Parent.CountCanvases(-CanvasesBelow);
        Parent = null;
    }

    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        var list = Parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a direct child by name, or a descendant by a path such as "Panel/Fill"; inactive ones included.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t._children)
                if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    private void MarkDirty()
    {
        if (_dirty) return;
        _dirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    public override string ToString() => Name;
}
