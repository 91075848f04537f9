using System.Numerics;
using Vantorel.Platform.UI;

namespace Vantorel.Platform.Graphics;

/// <summary>
/// Draws a frame: the world under each camera (sprites and world or camera canvases sorted by sorting layer, order
/// in layer, then hierarchy order), then the screen canvases by sorting order, all inside the letterboxed design
/// area. The scene is walked afresh each frame into reused buffers, so drawing allocates nothing.
/// </summary>
public sealed class Renderer
{
    private readonly Engine _engine;
    private readonly DrawContext _ctx;

    private object[] _world = new object[256];
    private long[] _worldKeys = new long[256];
    private int _worldCount;
    private Canvas[] _overlay = new Canvas[32];
    private long[] _overlayKeys = new long[32];
    private int _overlayCount;
    private long _collectedFrame = -1;

    public Renderer(Engine engine, IGraphicsDevice device, Display display, SpriteLibrary sprites)
    {
        _engine = engine;
        Device = device;
        Display = display;
        Sprites = sprites;
        _ctx = new DrawContext(device);
    }

    /// <summary>
    /// Attaches drawing, sprites, input and pointer routing to an engine: the services <see cref="Renderer"/>,
    /// <see cref="Graphics.Display"/>, <see cref="SpriteLibrary"/>, <see cref="Input.InputSystem"/> and
    /// <see cref="Input.EventSystem"/>. Already attached ones are kept.
    /// </summary>
    public static Renderer Install(Engine engine, IGraphicsDevice device)
    {
        var display = engine.GetService<Display>();
        if (display == null)
        {
            display = new Display(windowWidth: device.WindowWidth, windowHeight: device.WindowHeight);
            engine.SetService(display);
        }
        var sprites = engine.GetService<SpriteLibrary>();
        if (sprites == null)
        {
            sprites = new SpriteLibrary();
            engine.SetService(sprites);
        }
        var renderer = new Renderer(engine, device, display, sprites);
        engine.SetService(renderer);
        Input.InputSystem.Install(engine);
        return renderer;
    }

    public IGraphicsDevice Device { get; }
    public Display Display { get; }
    public SpriteLibrary Sprites { get; }
    /// <summary>Colour of the bars around the letterboxed area.</summary>
    public Color LetterboxColor { get; set; } = Color.Black;
    /// <summary>Background when no camera is enabled.</summary>
    public Color ClearColor { get; set; } = Color.Black;

    public Camera? MainCamera => CameraSet.Of(_engine).Main;
    public int WorldItemCount => _worldCount;
    public int CanvasCount => _overlayCount;

    /// <summary>Draws one frame through the device.</summary>
    public void Draw()
    {
        var device = Device;
        Display.Resize(device.WindowWidth, device.WindowHeight);
        Sprites.Pack(device);
        Collect(force: true);
        LayoutCanvases();

        _ctx.Device = device;
        _ctx.Window = new Rect(0, 0, device.WindowWidth, device.WindowHeight);
        device.Clear(LetterboxColor);
        var vp = Display.Viewport;
        device.PushClip(vp);
        var cameras = CameraSet.Of(_engine).Sorted;
        if (cameras.Count == 0)
        {
            device.FillRect(vp, ClearColor);
            _ctx.Camera = null;
            _ctx.WorldToWindow = Display.DesignToWindow;
            DrawWorld(null);
        }
        for (int ci = 0; ci < cameras.Count; ci++)
        {
            var cam = cameras[ci];
            if (cam.ClearBackground) device.FillRect(vp, cam.BackgroundColor);
            _ctx.Camera = cam;
            _ctx.WorldToWindow = cam.WorldToWindowMatrix();
            DrawWorld(cam);
        }
        _ctx.Camera = MainCamera;
        for (int i = 0; i < _overlayCount; i++)
        {
            var c = _overlay[(int)(_overlayKeys[i] & IndexMask)];
            UISystem.Draw(c, _ctx, c.RootCanvas!.WorldToWindow(null));
        }
        device.PopClip();
    }

    private void DrawWorld(Camera? cam)
    {
        bool main = cam == null || cam == MainCamera;
        for (int i = 0; i < _worldCount; i++)
        {
            var item = _world[(int)(_worldKeys[i] & IndexMask)];
            if (item is WorldRenderer r)
            {
                if (cam != null && (cam.CullingMask & (1 << r.GameObject.Layer)) == 0) continue;
                if (!r.Visible) continue;
                _ctx.Alpha = 1f;
                r.Draw(_ctx);
            }
            else if (main && item is Canvas c)
            {
                var root = c.RootCanvas!;
                UISystem.Draw(c, _ctx, root.RenderMode == CanvasRenderMode.WorldSpace ? _ctx.WorldToWindow : root.WorldToWindow(cam));
            }
        }
    }

    private void LayoutCanvases()
    {
        for (int i = 0; i < _overlayCount; i++)
        {
            var c = _overlay[i];
            if (c.RootCanvas == c) UISystem.Layout(c);
        }
        for (int i = 0; i < _worldCount; i++)
            if (_world[i] is Canvas c && c.RootCanvas == c) UISystem.Layout(c);
    }

    // ---- collection ---------------------------------------------------------------

    private const long IndexMask = 0xFFFFFF;

    /// <summary>
    /// Walks the scene for renderers and canvases, once per frame unless forced. Pointer routing calls this too, so
    /// hit tests see objects made earlier in the same frame.
    /// </summary>
    internal void Collect(bool force)
    {
        long frame = _engine.Time.FrameCount;
        if (!force && frame == _collectedFrame) return;
        _collectedFrame = frame;
        _worldCount = 0;
        _overlayCount = 0;
        var roots = _engine.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i], null);
        Array.Sort(_worldKeys, 0, _worldCount);
        Array.Sort(_overlayKeys, 0, _overlayCount);
    }

    /// <summary>Collects and lays out for hit testing (layout may lag a frame behind otherwise).</summary>
    internal void PrepareHitTest()
    {
        Collect(force: true);
        LayoutCanvases();
    }

    private void Visit(GameObject go, Canvas? root)
    {
        if (!go.ActiveInHierarchy) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            if (c is WorldRenderer r)
            {
                AddWorld(r, r.SortingLayerOrder, r.SortingOrder);
            }
            else if (c is Canvas canvas)
            {
                canvas.SetIsRoot(root == null);
                if (root == null)
                {
                    canvas.RootCanvas = canvas;
                    root = canvas;
                    AddCanvas(canvas, canvas);
                }
                else if (canvas.OverrideSorting)
                {
                    canvas.RootCanvas = root;
                    AddCanvas(canvas, root);
                }
                else canvas.RootCanvas = root;
            }
        }
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i).GameObject, root);
    }

    private void AddCanvas(Canvas canvas, Canvas root)
    {
        if (root.RenderMode == CanvasRenderMode.ScreenSpaceOverlay)
        {
            if (_overlayCount == _overlay.Length)
            {
                Array.Resize(ref _overlay, _overlay.Length * 2);
                Array.Resize(ref _overlayKeys, _overlayKeys.Length * 2);
            }
            _overlay[_overlayCount] = canvas;
            _overlayKeys[_overlayCount] = Key(0, canvas.SortingOrder, _overlayCount);
            _overlayCount++;
        }
        else AddWorld(canvas, SortingLayer.OrderOf(canvas.SortingLayerName), canvas.SortingOrder);
    }

    private void AddWorld(object item, int layer, int order)
    {
        if (_worldCount == _world.Length)
        {
            Array.Resize(ref _world, _world.Length * 2);
            Array.Resize(ref _worldKeys, _worldKeys.Length * 2);
        }
        _world[_worldCount] = item;
        _worldKeys[_worldCount] = Key(layer, order, _worldCount);
        _worldCount++;
    }

    /// <summary>Sort key: layer (8 bits), order in layer (16 bits, clamped), then the hierarchy position.</summary>
    private static long Key(int layer, int order, int index)
    {
        long o = Math.Clamp(order, short.MinValue, short.MaxValue) - short.MinValue;
        return ((long)layer << 40) | (o << 24) | (uint)index;
    }

    // ---- pointer queries ------------------------------------------------------------

    /// <summary>The topmost UI element that takes pointers at a window point: screen canvases by sorting order,
    /// then world and camera canvases by sorting layer and order. Null when the point is on no UI.</summary>
    public Graphic? RaycastUI(Vector2 window)
    {
        PrepareHitTest();
        if (!Display.InViewport(window)) return null;
        for (int i = _overlayCount - 1; i >= 0; i--)
        {
            var c = _overlay[(int)(_overlayKeys[i] & IndexMask)];
            var hit = UISystem.HitTest(c, window, c.RootCanvas!.WorldToWindow(null));
            if (hit != null) return hit;
        }
        var main = MainCamera;
        for (int i = _worldCount - 1; i >= 0; i--)
        {
            if (_world[(int)(_worldKeys[i] & IndexMask)] is not Canvas c) continue;
            var hit = UISystem.HitTest(c, window, c.RootCanvas!.WorldToWindow(main));
            if (hit != null) return hit;
        }
        return null;
    }
}
