/*
 * Checks where layout groups, size fitters and anchors put elements, and how an Animator drives
 * scale and alpha over time. Most layout tests build a parent with Panel, add a layout component,
 * call Renderer.Draw so that the layout is applied, and then compare the result of Boxes with
 * positions worked out by hand. Boxes measures from the parent's top-left corner with y downward,
 * whereas the transforms themselves use y upward from the pivot. The animator test runs the host
 * for set lengths of time instead.
 */
using System.Numerics;
using Vantorel.Platform.UI;

namespace Vantorel.Platform.Tests;

public class UILayoutTests
{
    /// <summary>Children's rectangles relative to the parent's top-left corner, as (left, top, width, height), y downward.</summary>
    private static (float x, float y, float w, float h)[] Boxes(RectTransform parent)
    {
        var pr = parent.Rect;
        var result = new List<(float, float, float, float)>();
        foreach (var t in parent.Transform.Children)
        {
            // Inactive children are left out, so indexes into the result count active children
            // only.
            if (!t.GameObject.ActiveInHierarchy) continue;
            var rt = t.GameObject.GetComponent<RectTransform>()!;
            var r = rt.Rect;
            var p = t.LocalPosition;
            // A child's local position is its pivot seen from the parent's pivot, so adding the
            // child's rect edge gives that edge in parent space. Subtracting from the parent's
            // YMax flips y: with centred pivots, a 50-high child at y = 155 in a 400-high parent
            // has its top at 200 - (155 + 25) = 20.
            result.Add((p.X + r.X - pr.X, pr.YMax - (p.Y + r.YMax), r.Width, r.Height));
        }
        return result.ToArray();
    }

    private static RectTransform Panel(UIFixture f, Vector2 size, params Vector2[] children)
    {
        var canvas = f.Canvas();
        var panel = UIFixture.Element("panel", canvas, Vector2.Zero, size);
        // All children start at the same spot, so any spread seen later comes from the layout
        // group.
        for (int i = 0; i < children.Length; i++) UIFixture.Element("c" + i, panel, Vector2.Zero, children[i]);
        return panel;
    }

    [Fact]
    public void Vertical_layout_stacks_from_the_top_with_padding_and_spacing_and_skips_inactive_children()
    {
        using var f = new UIFixture();
        var panel = Panel(f, new Vector2(300, 400), new(100, 50), new(80, 30), new(10, 10), new(120, 40));
        panel.Transform.GetChild(2).GameObject.SetActive(false);
        var v = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        // The first value is the left inset and the third the top one. The tops are then 20, 20 +
        // 50 + 5 = 75 and 75 + 30 + 5 = 110; the inactive third child uses up neither height nor
        // spacing.
        v.Padding = new Padding(10, 0, 20, 0);
        v.Spacing = 5;
        f.Host.Step();
        f.Renderer.Draw();
        Assert.Equal([(10f, 20f, 100f, 50f), (10f, 75f, 80f, 30f), (10f, 110f, 120f, 40f)], Boxes(panel));
    }

    [Fact]
    public void Horizontal_layout_centres_and_can_size_children_to_fill()
    {
        using var f = new UIFixture();
        var panel = Panel(f, new Vector2(300, 100), new(50, 40), new(50, 40));
        var h = panel.GameObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 10;
        // The row is 50 + 10 + 50 = 110 wide, so it starts at (300 - 110) / 2 = 95, and each child
        // sits (100 - 40) / 2 = 30 down.
        h.ChildAlignment = TextAnchor.MiddleCenter;
        f.Renderer.Draw();
        Assert.Equal([(95f, 30f, 50f, 40f), (155f, 30f, 50f, 40f)], Boxes(panel));

        // With control and expansion both on, the children share what the spacing leaves, (300 -
        // 10) / 2 = 145 each, and take the full height of 100.
        h.ChildControlWidth = h.ChildControlHeight = true;
        h.ChildForceExpandWidth = h.ChildForceExpandHeight = true;
        f.Renderer.Draw();
        Assert.Equal([(0f, 0f, 145f, 100f), (155f, 0f, 145f, 100f)], Boxes(panel));
    }

    [Theory]
    [InlineData(GridConstraint.Flexible, 0, 7, 3, 3)]     // 350 wide fits 3 cells of 100 + 10 spacing
    [InlineData(GridConstraint.FixedColumnCount, 2, 7, 2, 4)]
    [InlineData(GridConstraint.FixedRowCount, 2, 7, 4, 2)]
    public void Grid_fills_rows_of_equal_cells(GridConstraint constraint, int count, int items, int cols, int rows)
    {
        using var f = new UIFixture();
        // Children start at 1 × 1, so a measured 100 × 80 can only come from CellSize.
        var panel = Panel(f, new Vector2(350, 600), Enumerable.Repeat(new Vector2(1, 1), items).ToArray());
        var g = panel.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 80);
        g.Spacing = new Vector2(10, 5);
        g.Constraint = constraint;
        g.ConstraintCount = count;
        f.Renderer.Draw();
        var boxes = Boxes(panel);
        // Distinct left edges count the columns and distinct tops the rows. Seven items in three
        // columns need three rows; with two fixed rows they need four columns.
        Assert.Equal(cols, boxes.Select(b => b.x).Distinct().Count());
        Assert.Equal(rows, boxes.Select(b => b.y).Distinct().Count());
        Assert.All(boxes, b => Assert.Equal((100f, 80f), (b.w, b.h)));
        Assert.Equal((110f, 0f), (boxes[1].x, boxes[1].y));
        // The item at index cols is the first to wrap, so it is back at x = 0 and one cell plus
        // spacing down, 80 + 5. This holds for a fixed row count too, where items still run across
        // first.
        Assert.Equal((0f, 85f), (boxes[cols].x, boxes[cols].y));
    }

    [Fact]
    public void Content_size_fitter_grows_a_list_with_its_items()
    {
        using var f = new UIFixture();
        var panel = Panel(f, new Vector2(200, 10), new(200, 60), new(200, 60), new(200, 60));
        var v = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 10;
        v.Padding = new Padding(0, 0, 5, 5);
        panel.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        f.Renderer.Draw();
        Assert.Equal(5 + 60 * 3 + 20 + 5, panel.Size.Y);
        // Nothing tells the fitter about the new child; the next Draw has to notice it and add 60
        // plus one more gap of 10.
        UIFixture.Element("c3", panel, Vector2.Zero, new Vector2(200, 60));
        f.Renderer.Draw();
        Assert.Equal(5 + 60 * 4 + 30 + 5, panel.Size.Y);
    }

    [Fact]
    public void Stretched_children_follow_their_parent_and_offsets_fill_it()
    {
        using var f = new UIFixture();
        var panel = Panel(f, new Vector2(300, 200));
        var child = UIFixture.Element("child", panel, new Vector2(40, 40), new Vector2(10, 10));
        // Anchors are set before the offsets because the offsets are measured from them. Zero
        // offsets then replace both the off-centre position and the 10 × 10 size given above.
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        child.OffsetMin = Vector2.Zero;
        child.OffsetMax = Vector2.Zero;
        // Read without a Draw, so size and position must already be right after the assignments.
        Assert.Equal(new Vector2(300, 200), child.Size);
        Assert.Equal(Vector3.Zero, child.Transform.LocalPosition);
        panel.SizeDelta = new Vector2(500, 100);
        f.Renderer.Draw();
        Assert.Equal(new Vector2(500, 100), child.Size);

        // A corner-anchored element keeps its distance from the corner when the parent grows.
        var corner = UIFixture.Element("corner", panel, Vector2.Zero, new Vector2(20, 20));
        corner.SetAnchor(new Vector2(1, 1));
        corner.AnchoredPosition = new Vector2(-10, -10);
        panel.SizeDelta = new Vector2(700, 100);
        f.Renderer.Draw();
        // The parent's corner is (350, 50) from its centre, and 10 units inwards on both axes
        // gives (340, 40).
        Assert.Equal(new Vector3(340, 40, 0), corner.Transform.LocalPosition);

        // Moving the transform directly is kept as the new anchored position.
        corner.Transform.LocalPosition = new Vector3(0, 0, 0);
        // The centre seen from the corner anchor is (0 - 350, 0 - 50).
        Assert.Equal(new Vector2(-350, -50), corner.AnchoredPosition);
    }

    [Fact]
    public void Animator_plays_states_switches_on_triggers_and_holds_the_last_frame()
    {
        using var f = new UIFixture();
        var go = new GameObject("icon");
        var group = go.AddComponent<CanvasGroup>();
        var anim = go.AddComponent<Animator>();
        anim.AddState(AnimationClip.Pulse("pulse", 1f, 1.4f, 1f));
        anim.AddState(AnimationClip.Fade("fade", 1f, 0f, 0.5f));
        anim.AddTransition("pulse", "hide", "fade");
        anim.Play("pulse");
        f.Host.RunSeconds(0.5f);
        // Half of the one-second pulse is its peak. One decimal of precision allows for frames
        // that don't land exactly on it.
        Assert.Equal(1.4f, go.Transform.LocalScale.X, 1);
        f.Host.RunSeconds(0.5f);
        Assert.Equal(1f, go.Transform.LocalScale.X, 1);
        anim.SetTrigger("hide");
        // The fade lasts 0.5 seconds, so the second half of this run shows that the alpha stays at
        // its last value.
        f.Host.RunSeconds(1f);
        Assert.True(anim.IsInState("fade"));
        Assert.True(anim.IsFinished);
        Assert.Equal(0f, group.Alpha, 3);
        // A disabled animator must not advance: a quarter second into a running pulse, the scale
        // would already be above 1.
        anim.Enabled = false;
        anim.Play("pulse");
        f.Host.RunSeconds(0.25f);
        Assert.Equal(1f, go.Transform.LocalScale.X, 3);
    }
}
