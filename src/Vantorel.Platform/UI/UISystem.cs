/*
 * Runs three recursive walks over a canvas's object tree, and each skips inactive objects with
 * their whole subtree. Layout must come before Draw and HitTest for them to see current sizes and
 * positions. Draw and HitTest build the same local-to-window matrix and stop at the same nested
 * sorting canvases, while hit testing visits nodes in the reverse of drawing order, so the graphic
 * found is the one painted last. The class keeps no state; alpha and clipping live in the draw
 * context and its device, and are put back as the walk returns.
 */
using System.Numerics;
using Vantorel.Platform.Graphics;

namespace Vantorel.Platform.UI;

/// <summary>
/// Walks canvas trees: the layout pass (sizes deepest first, then placement outermost first), drawing in hierarchy
/// order with clipping and fading, and hit testing topmost first.
/// </summary>
internal static class UISystem
{
    // ---- layout -------------------------------------------------------------------

    public static void Layout(Canvas canvas)
    {
        canvas.UpdateRootFlag();
        Measure(canvas.GameObject);
        Arrange(canvas.GameObject);
    }

    private static void Measure(GameObject go)
    {
        if (!go.ActiveInHierarchy) return;
        var t = go.Transform;
        // Children are measured first, because a parent's preferred size can depend on sizes that
        // fitters below it have just set.
        for (int i = 0; i < t.ChildCount; i++) Measure(t.GetChild(i).GameObject);
        var comps = go.Components;
        LayoutGroup? group = null;
        ContentSizeFitter? fitter = null;
        for (int i = 0; i < comps.Count; i++)
        {
            // If several enabled components of one kind are present, the last one found is used.
            if (comps[i] is LayoutGroup g && g.Enabled) group = g;
            else if (comps[i] is ContentSizeFitter f && f.Enabled) fitter = f;
        }
        group?.CalculatePreferred();
        if (fitter == null) return;
        var rt = go.GetComponent<RectTransform>();
        if (rt == null) return;
        var pref = LayoutGroup.PreferredOf(rt);
        var size = rt.Size;
        // Each axis is chosen on its own: with size (100, 20), preferred (80, 35) and only the
        // vertical fit set to PreferredSize, the result is (100, 35).
        var want = new Vector2(fitter.HorizontalFit == FitMode.PreferredSize ? pref.X : size.X, fitter.VerticalFit == FitMode.PreferredSize ? pref.Y : size.Y);
        if (want != size) rt.Size = want;
    }

    private static void Arrange(GameObject go)
    {
        if (!go.ActiveInHierarchy) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is RectTransform rt) rt.Refresh();
            else if (comps[i] is LayoutGroup g && g.Enabled) g.Arrange();
        }
        var t = go.Transform;
        // Children come after this object's own groups have run, so they refresh against the
        // places those groups gave them.
        for (int i = 0; i < t.ChildCount; i++) Arrange(t.GetChild(i).GameObject);
    }

    // ---- drawing ------------------------------------------------------------------

    public static void Draw(Canvas canvas, DrawContext ctx, Matrix3x2 worldToWindow)
    {
        ctx.Alpha = 1f;
        DrawNode(canvas.GameObject, canvas, ctx, worldToWindow);
        ctx.Alpha = 1f;
    }

    private static void DrawNode(GameObject go, Canvas batch, DrawContext ctx, in Matrix3x2 worldToWindow)
    {
        if (!go.ActiveInHierarchy) return;
        var comps = go.Components;
        float alphaBefore = ctx.Alpha;
        bool clipped = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled) continue;
            switch (c)
            {
                case Canvas nested when nested != batch && nested.OverrideSorting:
                    // A CanvasGroup earlier in the component list may already have multiplied the
                    // alpha, so it is restored before leaving.
                    ctx.Alpha = alphaBefore;
                    return; // drawn in its own batch
                case CanvasGroup cg:
                    // Fading multiplies down the tree: a group at 0.5 inside another at 0.5 draws
                    // at 0.25.
                    ctx.Alpha *= cg.Alpha;
                    break;
            }
        }
        // A fully faded object is skipped with its children, since multiplying further can't bring
        // the alpha back.
        if (ctx.Alpha <= 0f)
        {
            ctx.Alpha = alphaBefore;
            return;
        }
        var m = go.Transform.LocalToWorld * worldToWindow;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Graphic g && g.Enabled)
            {
                ctx.LocalToWindow = m;
                g.Draw(ctx);
            }
            else if (c is RectMask mask && mask.Enabled && !clipped)
            {
                var rt = go.GetComponent<RectTransform>();
                if (rt != null)
                {
                    // The clip starts at the mask's place in the component list: graphics listed
                    // before it are drawn unclipped, later ones and all children are clipped. Only
                    // the first usable mask pushes, which keeps the single PopClip below in
                    // balance.
                    ctx.Device.PushClip(WindowBounds(rt.Rect, m));
                    clipped = true;
                }
            }
        }
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) DrawNode(t.GetChild(i).GameObject, batch, ctx, worldToWindow);
        if (clipped) ctx.Device.PopClip();
        ctx.Alpha = alphaBefore;
    }

    public static Rect WindowBounds(Rect local, in Matrix3x2 m)
    {
        // All four corners are needed once the matrix rotates. A unit square turned by 45 degrees
        // has two opposite corners on one vertical line, giving zero width; the other two widen
        // the box to about 1.41.
        var a = Vector2.Transform(new Vector2(local.X, local.Y), m);
        var b = Vector2.Transform(new Vector2(local.XMax, local.YMax), m);
        var c = Vector2.Transform(new Vector2(local.X, local.YMax), m);
        var d = Vector2.Transform(new Vector2(local.XMax, local.Y), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.FromMinMax(min, max);
    }

    // ---- hit testing --------------------------------------------------------------

    /// <summary>The topmost raycast target under a window point in this canvas batch, or null.</summary>
    public static Graphic? HitTest(Canvas canvas, Vector2 window, in Matrix3x2 worldToWindow)
        => HitNode(canvas.GameObject, canvas, window, worldToWindow);

    private static Graphic? HitNode(GameObject go, Canvas batch, Vector2 window, in Matrix3x2 worldToWindow)
    {
        if (!go.ActiveInHierarchy) return null;
        var comps = go.Components;
        bool masked = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled) continue;
            // Mirrors DrawNode: a canvas with its own sorting is tested as its own batch.
            if (c is Canvas nested && nested != batch && nested.OverrideSorting) return null;
            if (c is CanvasGroup cg && !cg.BlocksRaycasts) return null;
            if (c is RectMask) masked = true;
        }
        var m = go.Transform.LocalToWorld * worldToWindow;
        Vector2 local = default;
        bool haveLocal = false;
        if (masked)
        {
            var rt = go.GetComponent<RectTransform>();
            if (rt != null)
            {
                // A window point outside the mask rejects the whole subtree, just as drawing clips
                // the children. A matrix without an inverse, such as one with zero scale, also
                // counts as no hit.
                if (!ToLocal(m, window, out local)) return null;
                haveLocal = true;
                if (!rt.Rect.Contains(local)) return null;
            }
        }
        // Children draw over their parent, and later siblings over earlier ones.
        var t = go.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var hit = HitNode(t.GetChild(i).GameObject, batch, window, worldToWindow);
            if (hit != null) return hit;
        }
        // Own graphics come after the children and run last to first, because later components are
        // drawn over earlier ones.
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is not Graphic g || !g.Enabled || !g.RaycastTarget) continue;
            // The inverse is worked out only when a graphic needs it, and reused from the mask
            // test or an earlier graphic.
            if (!haveLocal)
            {
                if (!ToLocal(m, window, out local)) return null;
                haveLocal = true;
            }
            if (g.HitTest(local)) return g;
        }
        return null;
    }

    private static bool ToLocal(in Matrix3x2 m, Vector2 window, out Vector2 local)
    {
        if (!Matrix3x2.Invert(m, out var inv))
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(window, inv);
        return true;
    }
}
