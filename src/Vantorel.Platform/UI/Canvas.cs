using System.Numerics;
using Vantorel.Platform.Graphics;

namespace Vantorel.Platform.UI;

public enum CanvasRenderMode
{
    /// <summary>Design space, drawn over the world by sorting order.</summary>
    ScreenSpaceOverlay,
    /// <summary>Design space, drawn among world sprites by sorting layer and order.</summary>
    ScreenSpaceCamera,
    /// <summary>The canvas lives in the world (units, under the camera), sorted among world sprites.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a tree of UI elements. A canvas inside another is part of it unless <see cref="OverrideSorting"/>,
/// in which case it draws (and takes pointers) at its own order in the outer canvas's space.
/// </summary>
public sealed class Canvas : Component
{
    private CanvasRenderMode _mode;

    public CanvasRenderMode RenderMode
    {
        get => _mode;
        set { _mode = value; UpdateRootFlag(); }
    }

    public int SortingOrder { get; set; }
    public string SortingLayerName { get; set; } = SortingLayer.DefaultName;
    public bool OverrideSorting { get; set; }

    /// <summary>The canvas whose space this one draws in; set while the renderer collects the scene.</summary>
    internal Canvas? RootCanvas;
    /// <summary>The pointer query this root canvas was last laid out for.</summary>
    internal int HitLayoutStamp;

    /// <summary>Set by the renderer's walk, which knows whether a canvas lies above this one.</summary>
    internal void SetIsRoot(bool isRoot)
    {
        var rt = GameObject.GetComponent<RectTransform>();
        if (rt != null) rt.IsCanvasRoot = isRoot && _mode != CanvasRenderMode.WorldSpace;
    }

    public RectTransform RectTransform => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    public bool IsRootCanvas => FindParentCanvas() == null;

    protected internal override void Awake()
    {
        if (GameObject.GetComponent<RectTransform>() == null) GameObject.AddComponent<RectTransform>();
        UpdateRootFlag();
    }

    protected internal override void OnEnable() => UpdateRootFlag();

    internal void UpdateRootFlag()
    {
        var rt = GameObject?.GetComponent<RectTransform>();
        if (rt != null) rt.IsCanvasRoot = _mode != CanvasRenderMode.WorldSpace && FindParentCanvas() == null;
    }

    private Canvas? FindParentCanvas()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c != null && c.Enabled) return c;
        }
        return null;
    }

    /// <summary>The outermost canvas above (or at) an element.</summary>
    public static Canvas? FindRoot(Component element)
    {
        Canvas? found = null;
        for (var t = element.Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c != null && c.Enabled) found = c;
        }
        return found;
    }

    /// <summary>Maps the scene space of this canvas's tree to design pixels (screen canvases only).</summary>
    internal Matrix3x2 WorldToDesign()
    {
        if (_mode == CanvasRenderMode.WorldSpace)
        {
            var cam = Camera.Main;
            if (cam == null) return Matrix3x2.Identity;
            var d = Display.Current;
            var toWindow = cam.WorldToWindowMatrix();
            Matrix3x2.Invert(d.DesignToWindow, out var windowToDesign);
            return toWindow * windowToDesign;
        }
        Matrix3x2.Invert(Transform.LocalToWorld, out var inv);
        var size = Display.Current.DesignSize;
        return inv * Matrix3x2.CreateTranslation(size * 0.5f);
    }

    /// <summary>Maps the scene space of this canvas's tree to window pixels.</summary>
    internal Matrix3x2 WorldToWindow(Camera? camera)
    {
        if (_mode == CanvasRenderMode.WorldSpace)
            return camera?.WorldToWindowMatrix() ?? Camera.Main?.WorldToWindowMatrix() ?? Matrix3x2.Identity;
        return WorldToDesign() * Display.Current.DesignToWindow;
    }
}
