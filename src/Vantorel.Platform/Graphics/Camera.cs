using System.Numerics;

namespace Vantorel.Platform.Graphics;

/// <summary>
/// An orthographic camera over the 2D world. It sees <see cref="OrthographicSize"/> world units above and below its
/// centre and the design aspect across, and draws into the letterboxed viewport. Pointer presses that no UI takes
/// go to world colliders on the layers of <see cref="EventMask"/>.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;
    /// <summary>Cameras draw from low depth to high.</summary>
    public float Depth
    {
        get => _depth;
        set
        {
            _depth = value;
            if (Engine.HasCurrent) CameraSet.Of(Engine.Current).MarkDirty();
        }
    }
    private float _depth;
    public int CullingMask { get; set; } = ~0;
    public int EventMask { get; set; } = ~0;
    public Color BackgroundColor { get; set; } = Color.FromBytes(49, 77, 121);
    public bool ClearBackground { get; set; } = true;

    /// <summary>The camera tagged "MainCamera", else the first enabled one.</summary>
    public static Camera? Main => Engine.HasCurrent ? CameraSet.Of(Engine.Current).Main : null;

    /// <summary>Every enabled camera, lowest depth first.</summary>
    public static IReadOnlyList<Camera> AllCameras => Engine.HasCurrent ? CameraSet.Of(Engine.Current).Sorted : Array.Empty<Camera>();

    private Display Display => Display.Current;

    public float Aspect => Display.DesignAspect;
    public Vector2 Center => Transform.Position2;
    public float ViewHeight => OrthographicSize * 2f;
    public float ViewWidth => ViewHeight * Aspect;

    public Vector2 WorldBottomLeft => Center + new Vector2(-ViewWidth, -ViewHeight) * 0.5f;
    public Vector2 WorldTopLeft => Center + new Vector2(-ViewWidth, ViewHeight) * 0.5f;
    public Vector2 WorldTopRight => Center + new Vector2(ViewWidth, ViewHeight) * 0.5f;
    public Vector2 WorldBottomRight => Center + new Vector2(ViewWidth, -ViewHeight) * 0.5f;
    public Vector2 WorldCenter => Center;

    /// <summary>Design position (the game's screen space) to world.</summary>
    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var d = Display;
        return ViewportToWorld(new Vector2(screen.X / d.DesignWidth, screen.Y / d.DesignHeight));
    }

    public Vector2 WorldToScreen(Vector2 world)
    {
        var d = Display;
        var v = WorldToViewport(world);
        return new Vector2(v.X * d.DesignWidth, v.Y * d.DesignHeight);
    }

    /// <summary>(0, 0) is the bottom-left of the view, (1, 1) the top-right.</summary>
    public Vector2 ViewportToWorld(Vector2 viewport) =>
        Center + new Vector2((viewport.X - 0.5f) * ViewWidth, (viewport.Y - 0.5f) * ViewHeight);

    public Vector2 WorldToViewport(Vector2 world)
    {
        var rel = world - Center;
        return new Vector2(rel.X / ViewWidth + 0.5f, rel.Y / ViewHeight + 0.5f);
    }

    public Vector2 WindowToWorld(Vector2 window) => ScreenToWorld(Display.WindowToDesign(window));

    /// <summary>Maps world positions to window pixels.</summary>
    public Matrix3x2 WorldToWindowMatrix()
    {
        var vp = Display.Viewport;
        float k = vp.Height / ViewHeight;
        var c = Center;
        return new Matrix3x2(k, 0, 0, -k, vp.X + vp.Width * 0.5f - c.X * k, vp.Y + vp.Height * 0.5f + c.Y * k);
    }

    protected internal override void OnEnable() => CameraSet.Of(Engine.Current).Add(this);
    protected internal override void OnDisable() => CameraSet.Of(Engine.Current).Remove(this);
}

/// <summary>The enabled cameras of one engine.</summary>
internal sealed class CameraSet
{
    private readonly List<Camera> _cameras = new();
    private bool _dirty;

    public static CameraSet Of(Engine engine) => engine.GetOrAddService(static () => new CameraSet());

    public void Add(Camera c)
    {
        if (!_cameras.Contains(c)) _cameras.Add(c);
        _dirty = true;
    }

    public void Remove(Camera c) => _cameras.Remove(c);

    public List<Camera> Sorted
    {
        get
        {
            if (_dirty)
            {
                // Insertion sort: stable, and there are only ever a few cameras.
                for (int i = 1; i < _cameras.Count; i++)
                {
                    var c = _cameras[i];
                    int j = i - 1;
                    while (j >= 0 && _cameras[j].Depth > c.Depth) { _cameras[j + 1] = _cameras[j]; j--; }
                    _cameras[j + 1] = c;
                }
                _dirty = false;
            }
            return _cameras;
        }
    }

    public Camera? Main
    {
        get
        {
            foreach (var c in _cameras) if (c.GameObject.Tag == "MainCamera") return c;
            return _cameras.Count > 0 ? _cameras[0] : null;
        }
    }

    public void MarkDirty() => _dirty = true;
}
