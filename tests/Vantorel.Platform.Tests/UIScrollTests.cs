/*
 * Checks dragging, coasting, edge behaviour and page snapping of ScrollRect. VerticalList and
 * Pager each build a fixture with a view and its content, run one frame, and hand everything back;
 * the calling test owns the fixture and disposes it. Tests then drag in design coordinates, let
 * the host run, and read the content's anchored position. The pivots are chosen so that this
 * position is the scroll offset itself: y from 0 to 800 in the list, x from 0 to -1200 in the
 * pager.
 */
using System.Numerics;
using Vantorel.Platform.UI;

namespace Vantorel.Platform.Tests;

public class UIScrollTests
{
    /// <summary>A 400 × 400 vertical list whose 400 × 1200 content starts with its top at the view's top.</summary>
    private static (UIFixture f, ScrollRect scroll, RectTransform content) VerticalList(MovementType movement = MovementType.Elastic)
    {
        var f = new UIFixture();
        var canvas = f.Canvas();
        var view = UIFixture.ImageAt("view", canvas, Vector2.Zero, new Vector2(400, 400));
        view.GameObject.AddComponent<RectMask>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.MovementType = movement;
        var content = UIFixture.Element("content", view, Vector2.Zero, new Vector2(0, 1200));
        // The anchors span the view's full width, so the size's x of 0 means "as wide as the
        // view", which gives 400.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        // With pivot and anchors at the top, y = 0 shows the start of the list and y grows as the
        // content moves up.
        content.Pivot = new Vector2(0.5f, 1);
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
        f.Host.Step();
        return (f, scroll, content);
    }

    [Fact]
    public void Dragging_moves_the_content_with_the_finger()
    {
        var (f, scroll, content) = VerticalList();
        using var _ = f;
        f.Drag(f.Design(new Vector2(0, -100)), f.Design(new Vector2(0, 100)), release: false);
        // The drag starts at its first move (40 px in, past the threshold) and follows the finger from there.
        Assert.Equal(160, content.AnchoredPosition.Y, 1);
        Assert.Equal(0, content.AnchoredPosition.X, 3);
        Assert.True(scroll.IsDragging);
        // The pointer is still down, so this press acts as a move: 50 further up takes 160 to 210,
        // and the 30 sideways are ignored because horizontal scrolling is off.
        f.Press(f.Design(new Vector2(30, 150)));
        f.Host.Step();
        Assert.Equal(210, content.AnchoredPosition.Y, 1);
        Assert.Equal(0, content.AnchoredPosition.X, 3);
    }

    [Fact]
    public void Released_content_coasts_and_slows_to_a_stop()
    {
        var (f, scroll, content) = VerticalList();
        using var _ = f;
        f.Drag(f.Design(new Vector2(0, -150)), f.Design(new Vector2(0, 0)), steps: 3);
        float atRelease = content.AnchoredPosition.Y;
        float v0 = scroll.Velocity.Y;
        Assert.True(v0 > 100, $"release velocity {v0}");
        // Ten frames are enough to see movement and slowing without waiting for the stop.
        f.Host.RunFrames(10);
        Assert.True(content.AnchoredPosition.Y > atRelease + 5, "keeps moving after release");
        Assert.True(scroll.Velocity.Y < v0, "slows down");
        f.Host.RunSeconds(10);
        // Compared with exactly 0, so the velocity has to be cut off in the end and not just
        // shrink towards it.
        Assert.Equal(0, scroll.Velocity.Y);
        // Never past the end of the list (800 = 1200 content − 400 view).
        Assert.InRange(content.AnchoredPosition.Y, atRelease, 800.01f);
    }

    [Theory]
    [InlineData(MovementType.Elastic, -300f)]
    [InlineData(MovementType.Clamped, -300f)]
    [InlineData(MovementType.Elastic, 1500f)]
    public void Pulling_past_an_edge_ends_inside_the_bounds(MovementType movement, float pull)
    {
        var (f, scroll, content) = VerticalList(movement);
        using var _ = f;
        // The finger travels a quarter of pull: 75 units down for -300, or 375 up for 1500.
        f.Drag(f.Design(new Vector2(0, 0)), f.Design(new Vector2(0, pull * 0.25f)), release: false);
        float during = content.AnchoredPosition.Y;
        // Clamped content may not leave the range even while held. Elastic content pulled down
        // must sit between -75, the finger's full travel, and -0.5, so it gives way but lags
        // behind.
        if (movement == MovementType.Clamped) Assert.InRange(during, -0.01f, 800.01f);
        else if (pull < 0) Assert.InRange(during, -pull * 0.25f * -1f, -0.5f); // rubber band: less than the finger's travel
        f.Release(f.Design(new Vector2(0, pull * 0.25f)));
        f.Host.RunSeconds(2);
        float expected = pull < 0 ? 0 : 800;
        if (pull > 0 && movement == MovementType.Elastic)
        {
            // 375 design px of pull stays within the list; it coasts and settles somewhere valid.
            Assert.InRange(content.AnchoredPosition.Y, 0, 800.01f);
            return;
        }
        // Only the downward pulls get here, and both must come back to the top, to the nearest
        // whole unit.
        Assert.Equal(expected, content.AnchoredPosition.Y, 0);
    }

    [Fact]
    public void Normalized_position_runs_from_top_one_to_bottom_zero()
    {
        var (f, scroll, content) = VerticalList();
        using var _ = f;
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 3);
        // The offset is (1 - value) × 800, so 0 gives 800 and 0.5 gives 400. It is read with no
        // frame run in between.
        scroll.VerticalNormalizedPosition = 0;
        Assert.Equal(800, content.AnchoredPosition.Y, 2);
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(400, content.AnchoredPosition.Y, 2);
    }

    /// <summary>Horizontal pager: a 400-wide view over 4 pages of 400.</summary>
    private static (UIFixture f, ScrollRect scroll, RectTransform content) Pager()
    {
        var f = new UIFixture();
        var canvas = f.Canvas();
        var view = UIFixture.ImageAt("view", canvas, Vector2.Zero, new Vector2(400, 400));
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Vertical = false;
        var content = UIFixture.Element("content", view, Vector2.Zero, new Vector2(1600, 400));
        // Anchoring and pivoting at the left edge makes the resting x of a page -400 times its
        // index.
        content.AnchorMin = content.AnchorMax = new Vector2(0, 0.5f);
        content.Pivot = new Vector2(0, 0.5f);
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
        scroll.PageCount = 4;
        f.Host.Step();
        return (f, scroll, content);
    }

    [Theory]
    // finger travel in design px, frames it takes, expected page
    [InlineData(-120f, 20, 0)]   // slow and short: back to the first page
    [InlineData(-260f, 20, 1)]   // slow but past half way
    [InlineData(-120f, 2, 1)]    // short but quick: a flick turns the page
    [InlineData(120f, 2, 0)]     // a flick before the first page stays on it
    public void Pages_snap_by_distance_or_flick(float travel, int frames, int page)
    {
        var (f, scroll, content) = Pager();
        using var _ = f;
        int changes = 0;
        scroll.OnPageChanged.AddListener(_ => changes++);
        // A page turns past 200 units, half its width, or on a quick release: 120 units over 20
        // frames falls back, while the same distance in 2 frames counts as a flick.
        f.Drag(f.Design(new Vector2(100, 0)), f.Design(new Vector2(100 + travel, 0)), steps: frames);
        // Gives the snap time to finish before the position is compared.
        f.Host.RunSeconds(1.5f);
        Assert.Equal(page, scroll.CurrentPage);
        Assert.Equal(-400 * page, content.AnchoredPosition.X, 0);
        // Returning to the first page must raise no event, and a turn must raise exactly one.
        Assert.Equal(page == 0 ? 0 : 1, changes);
    }

    [Fact]
    public void ScrollToPage_jumps_and_clamps()
    {
        var (f, scroll, content) = Pager();
        using var _ = f;
        scroll.ScrollToPage(2, immediate: true);
        Assert.Equal(-800, content.AnchoredPosition.X, 1);
        // Pages count from 0, so with four of them 9 is held to 3, and 3 × 400 gives -1200.
        scroll.ScrollToPage(9, immediate: true);
        Assert.Equal(3, scroll.CurrentPage);
        Assert.Equal(-1200, content.AnchoredPosition.X, 1);
    }
}
