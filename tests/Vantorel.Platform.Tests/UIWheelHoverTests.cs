using System.Numerics;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;

namespace Vantorel.Platform.Tests;

/// <summary>The desktop's mouse: the wheel scrolls lists and turns pages, a drag between the rows scrolls, the
/// pointer hovering a button lights it.</summary>
public class UIWheelHoverTests
{
    /// <summary>A 400 × 400 view with no picture of its own over 1200 px of content holding one short row at the top.</summary>
    private static (UIFixture f, ScrollRect scroll, RectTransform content) BareList()
    {
        var f = new UIFixture();
        var canvas = f.Canvas();
        var view = UIFixture.Element("view", canvas, Vector2.Zero, new Vector2(400, 400));
        view.GameObject.AddComponent<RectMask>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        var content = UIFixture.Element("content", view, Vector2.Zero, new Vector2(0, 1200));
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.AnchoredPosition = Vector2.Zero;
        UIFixture.ImageAt("row", content, new Vector2(0, -40), new Vector2(400, 80));
        scroll.Content = content;
        f.Host.Step();
        return (f, scroll, content);
    }

    private static void Wheel(UIFixture f, Vector2 design, float notches)
    {
        f.Release(design);
        f.Input.InjectScroll(new Vector2(0, notches));
        f.Host.Step();
    }

    [Theory]
    // notches (positive: away from the player, up the list), content position after them
    [InlineData(-1f, 120f)]
    [InlineData(-3f, 360f)]
    [InlineData(-20f, 800f)]  // never past the end: 1200 content − 400 view
    [InlineData(2f, 0f)]      // already at the top
    public void The_wheel_scrolls_a_list_and_stops_at_its_ends(float notches, float expectedY)
    {
        var (f, _, content) = BareList();
        using var _f = f;
        Wheel(f, f.Design(new Vector2(0, 100)), notches);
        Assert.Equal(expectedY, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void The_wheel_outside_the_list_does_nothing()
    {
        var (f, _, content) = BareList();
        using var _f = f;
        Wheel(f, f.Design(new Vector2(0, 300)), -2);
        Assert.Equal(0, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void A_drag_in_the_empty_part_of_a_list_scrolls_it()
    {
        var (f, scroll, content) = BareList();
        using var _f = f;
        // the one row is at the top; the press lands below it, on nothing of the list's own
        f.Drag(f.Design(new Vector2(0, -150)), f.Design(new Vector2(0, 50)), release: false);
        Assert.True(scroll.IsDragging);
        Assert.True(content.AnchoredPosition.Y > 100, $"content at {content.AnchoredPosition.Y}");
    }

    [Fact]
    public void The_wheel_turns_a_pager_one_page_a_notch()
    {
        var f = new UIFixture();
        using var _f = f;
        var canvas = f.Canvas();
        var view = UIFixture.ImageAt("view", canvas, Vector2.Zero, new Vector2(400, 400));
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Vertical = false;
        var content = UIFixture.Element("content", view, Vector2.Zero, new Vector2(1600, 400));
        content.AnchorMin = content.AnchorMax = new Vector2(0, 0.5f);
        content.Pivot = new Vector2(0, 0.5f);
        scroll.Content = content;
        scroll.PageCount = 4;
        f.Host.Step();
        Wheel(f, f.Design(Vector2.Zero), -1);
        Assert.Equal(1, scroll.CurrentPage);
        Wheel(f, f.Design(Vector2.Zero), -1);
        Wheel(f, f.Design(Vector2.Zero), 1);
        f.Host.RunSeconds(1f);
        Assert.Equal(1, scroll.CurrentPage);
        Assert.Equal(-400, content.AnchoredPosition.X, 0);
    }

    [Fact]
    public void Hovering_lights_a_button_and_leaving_puts_it_back()
    {
        var f = new UIFixture();
        using var _f = f;
        var canvas = f.Canvas();
        var image = UIFixture.ImageAt("button", canvas, Vector2.Zero, new Vector2(200, 100));
        var button = image.GameObject.AddComponent<Button>();
        f.Host.Step();
        Assert.Equal(button.NormalColor, image.StateTint);
        f.Release(f.Design(new Vector2(10, 10)));
        f.Host.Step();
        Assert.True(button.IsHovered);
        Assert.Equal(button.HighlightedColor, image.StateTint);
        f.Release(f.Design(new Vector2(10, 300)));
        f.Host.Step();
        Assert.False(button.IsHovered);
        Assert.Equal(button.NormalColor, image.StateTint);
        // a disabled button stays grey under the mouse
        button.Interactable = false;
        f.Release(f.Design(new Vector2(10, 10)));
        f.Host.Step();
        Assert.Equal(button.DisabledColor, image.StateTint);
    }
}
