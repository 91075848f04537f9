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

    // What a frame draws, and separately what a pointer query sees (canvases only), so a hit test between frames
    // neither pays for the renderers nor disturbs the drawing lists.
    private readonly Items _draw = new(256);
    private readonly Items _hit = new(256);
    private long _collectedFrame = -1;

    private sealed class Items(int worldCapacity)
    {
        public object[] World = new object[worldCapacity];
        public long[] WorldKeys = new long[worldCapacity];
        public int WorldCount;
        public Canvas[] Overlay = new Canvas[32];
        public long[] OverlayKeys = new long[32];
        public int OverlayCount;
    }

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
        sprites.DropsPixels = !device.KeepsPixels;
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
    public int WorldItemCount => _draw.WorldCount;
    public int CanvasCount => _draw.OverlayCount;

    /// <summary>Draws one frame through the device.</summary>
    public void Draw()
    {
        var device = Device;
        Display.Resize(device.WindowWidth, device.WindowHeight);
        Sprites.Pack(device);
        Collect(force: true);
        LayoutCanvases(_draw);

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
        var items = _draw;
        for (int i = 0; i < items.OverlayCount; i++)
        {
            var c = items.Overlay[(int)(items.OverlayKeys[i] & IndexMask)];
            UISystem.Draw(c, _ctx, c.RootCanvas!.WorldToWindow(null));
        }
        device.PopClip();
    }

    private void DrawWorld(Camera? cam)
    {
        bool main = cam == null || cam == MainCamera;
        var items = _draw;
        for (int i = 0; i < items.WorldCount; i++)
        {
            var item = items.World[(int)(items.WorldKeys[i] & IndexMask)];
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

    private static void LayoutCanvases(Items items)
    {
        for (int i = 0; i < items.OverlayCount; i++)
        {
            var c = items.Overlay[i];
            if (c.RootCanvas == c) UISystem.Layout(c);
        }
        for (int i = 0; i < items.WorldCount; i++)
            if (items.World[i] is Canvas c && c.RootCanvas == c) UISystem.Layout(c);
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
        Gather(_draw, canvasesOnly: false);
    }

    private void Gather(Items items, bool canvasesOnly)
    {
        items.WorldCount = 0;
        items.OverlayCount = 0;
        var roots = _engine.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(items, canvasesOnly, roots[i], null);
        Array.Sort(items.WorldKeys, 0, items.WorldCount);
        Array.Sort(items.OverlayKeys, 0, items.OverlayCount);
    }

    private int _hitLayoutStamp;

    /// <summary>Collects the canvases for hit testing. Renderers are left out: canvases keep their relative order,
    /// and that is all a pointer query reads. Each is laid out when the query reaches it (<see cref="LaidOut"/>).</summary>
    internal void PrepareHitTest()
    {
        Gather(_hit, canvasesOnly: true);
        _hitLayoutStamp++;
    }

    /// <summary>
    /// Lays out the root of a canvas the first time a pointer query reaches it (layout may lag a frame behind
    /// otherwise). Topmost first and done at the first hit: a press on the board never lays out every unit's label.
    /// </summary>
    private Canvas LaidOut(Canvas c)
    {
        var root = c.RootCanvas!;
        if (root.HitLayoutStamp != _hitLayoutStamp)
        {
            root.HitLayoutStamp = _hitLayoutStamp;
            UISystem.Layout(root);
        }
        return c;
    }

    private static void Visit(Items items, bool canvasesOnly, GameObject go, Canvas? root)
    {
        if (!go.ActiveInHierarchy || (canvasesOnly && go.Transform.CanvasesBelow == 0)) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            if (c is WorldRenderer r)
            {
                if (!canvasesOnly) AddWorld(items, r, r.SortingLayerOrder, r.SortingOrder);
            }
            else if (c is Canvas canvas)
            {
                canvas.SetIsRoot(root == null);
                if (root == null)
                {
                    canvas.RootCanvas = canvas;
                    root = canvas;
                    AddCanvas(items, canvas, canvas);
                }
                else if (canvas.OverrideSorting)
                {
                    canvas.RootCanvas = root;
                    AddCanvas(items, canvas, root);
                }
                else canvas.RootCanvas = root;
            }
        }
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) Visit(items, canvasesOnly, t.GetChild(i).GameObject, root);
    }

    private static void AddCanvas(Items items, Canvas canvas, Canvas root)
    {
        if (root.RenderMode == CanvasRenderMode.ScreenSpaceOverlay)
        {
            if (items.OverlayCount == items.Overlay.Length)
            {
                Array.Resize(ref items.Overlay, items.Overlay.Length * 2);
                Array.Resize(ref items.OverlayKeys, items.OverlayKeys.Length * 2);
            }
            items.Overlay[items.OverlayCount] = canvas;
            items.OverlayKeys[items.OverlayCount] = Key(0, canvas.SortingOrder, items.OverlayCount);
            items.OverlayCount++;
        }
        else AddWorld(items, canvas, SortingLayer.OrderOf(canvas.SortingLayerName), canvas.SortingOrder);
    }

    private static void AddWorld(Items items, object item, int layer, int order)
    {
        if (items.WorldCount == items.World.Length)
        {
            Array.Resize(ref items.World, items.World.Length * 2);
            Array.Resize(ref items.WorldKeys, items.WorldKeys.Length * 2);
        }
        items.World[items.WorldCount] = item;
        items.WorldKeys[items.WorldCount] = Key(layer, order, items.WorldCount);
        items.WorldCount++;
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
        var items = _hit;
        for (int i = items.OverlayCount - 1; i >= 0; i--)
        {
            var c = LaidOut(items.Overlay[(int)(items.OverlayKeys[i] & IndexMask)]);
            var hit = UISystem.HitTest(c, window, c.RootCanvas!.WorldToWindow(null));
            if (hit != null) return hit;
        }
        var main = MainCamera;
        for (int i = items.WorldCount - 1; i >= 0; i--)
        {
            if (items.World[(int)(items.WorldKeys[i] & IndexMask)] is not Canvas c) continue;
            LaidOut(c);
            var hit = UISystem.HitTest(c, window, c.RootCanvas!.WorldToWindow(main));
            if (hit != null) return hit;
        }
        return null;
    }
}
