/*
 * Checks which UI element a pointer reaches and what widgets do with presses, drags and typed
 * text. Tests build a small canvas through UIFixture and either ask the renderer's RaycastUI
 * directly or inject input and let the host step, after which widget state is read. Two coordinate
 * spaces meet here: f.Design turns an offset from the canvas centre into a design point, and
 * Display.ToWindow turns that into the window point RaycastUI expects. Creation order matters in
 * these scenes, because a later sibling is drawn, and therefore hit, above an earlier one.
 */
using System.Numerics;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.Input;
using Vantorel.Platform.UI;

namespace Vantorel.Platform.Tests;

public class UIHitTestTests
{
    /// <summary>
    /// The sample points are picked by overlap: back spans ±200 on both axes, front covers x 0 to
    /// 200 and y ±100, and child covers x −150 to −50. So (100, 0) lies on back and front, (−100,
    /// 0) on back and child, (0, 150) is above front's edge and leaves back alone, and (0, 300) is
    /// outside them all.
    /// </summary>
    [Fact]
    public void Later_siblings_and_children_are_hit_before_what_they_cover()
    {
        using var f = new UIFixture();
        var canvas = f.Canvas();
        var back = UIFixture.ImageAt("back", canvas, Vector2.Zero, new Vector2(400, 400));
        var front = UIFixture.ImageAt("front", canvas, new Vector2(100, 0), new Vector2(200, 200));
        // Parented to back, not to the canvas, so its offset counts from back's centre; the two
        // centres coincide here, which lets the same numbers serve as canvas offsets below.
        var child = UIFixture.ImageAt("child", back, new Vector2(-100, 0), new Vector2(100, 100));

        Assert.Same(front, f.Renderer.RaycastUI(f.Display.ToWindow(f.Design(new Vector2(100, 0)))));
        Assert.Same(child, f.Renderer.RaycastUI(f.Display.ToWindow(f.Design(new Vector2(-100, 0)))));
        Assert.Same(back, f.Renderer.RaycastUI(f.Display.ToWindow(f.Design(new Vector2(0, 150)))));
        Assert.Null(f.Renderer.RaycastUI(f.Display.ToWindow(f.Design(new Vector2(0, 300)))));
    }

    [Fact]
    public void Higher_canvas_order_wins_whatever_the_creation_order()
    {
        using var f = new UIFixture();
        var top = f.Canvas("top", order: 10);
        var bottom = f.Canvas("bottom", order: 1);
        var onTop = UIFixture.ImageAt("a", top, Vector2.Zero, new Vector2(100, 100));
        UIFixture.ImageAt("b", bottom, Vector2.Zero, new Vector2(100, 100));

        Assert.Same(onTop, f.Renderer.RaycastUI(f.Display.ToWindow(f.Design(Vector2.Zero))));
        // Dropping from 10 to 0 puts this canvas under the one with order 1. The next query has to
        // see the new order at once, as no host step runs in between.
        top.SortingOrder = 0;
        Assert.Equal("b", f.Renderer.RaycastUI(f.Display.ToWindow(f.Design(Vector2.Zero)))!.Name);
    }

    [Fact]
    public void Canvases_deep_under_plain_objects_are_found_wherever_they_move()
    {
        // a query skips branches that hold no canvas, so moving, destroying and adding one must keep that count true
        using var f = new UIFixture();
        // The tree starts as holder > plain > canvas > image, with other as an empty second root.
        // Neither holder nor plain is a canvas, so the image is reachable only if both report a
        // canvas somewhere below them.
        var holder = new GameObject("holder");
        var plain = new GameObject("plain", holder.Transform);
        var other = new GameObject("other");
        var canvas = new GameObject("canvas", plain.Transform).AddComponent<Canvas>();
        var image = UIFixture.ImageAt("image", canvas, Vector2.Zero, new Vector2(100, 100));
        Vector2 At() => f.Display.ToWindow(f.Design(Vector2.Zero));

        Assert.Same(image, f.Renderer.RaycastUI(At()));
        // Moving plain takes its whole subtree along: holder's count must fall and other's must
        // rise by what plain carries, or the query would skip the branch the canvas now lives in.
        plain.Transform.SetParent(other.Transform);
        Assert.Same(image, f.Renderer.RaycastUI(At()));
        plain.Transform.SetParent(holder.Transform);
        Assert.Same(image, f.Renderer.RaycastUI(At()));
        // Destroying the canvas must lower the counts of plain and holder above it.
        // DestroyImmediate matters, since the query follows without a frame in between.
        GameObject.DestroyImmediate(canvas.GameObject);
        Assert.Null(f.Renderer.RaycastUI(At()));
        var again = new GameObject("again", other.Transform).AddComponent<Canvas>();
        var image2 = UIFixture.ImageAt("image2", again, Vector2.Zero, new Vector2(100, 100));
        Assert.Same(image2, f.Renderer.RaycastUI(At()));
        GameObject.DestroyImmediate(other);
        // Detaches plain from holder when it no longer carries a canvas, so nothing may be
        // subtracted a second time. The final sum catches a count left over from the earlier
        // moves.
        plain.Transform.SetParent(null);
        Assert.Null(f.Renderer.RaycastUI(At()));
        Assert.Equal(0, holder.Transform.CanvasesBelow + plain.Transform.CanvasesBelow);
    }

    /// <summary>
    /// Each string must match a case in the switch of the test below. A name without a case would
    /// leave the scene untouched, and the test would fail because "over" takes the hit.
    /// </summary>
    public static TheoryData<string> SkippedKinds => new() { "inactive", "no raycast", "group blocks nothing", "disabled graphic", "masked out" };

    [Theory]
    [MemberData(nameof(SkippedKinds))]
    public void Elements_that_do_not_take_pointers_let_them_through(string kind)
    {
        using var f = new UIFixture();
        var canvas = f.Canvas();
        var under = UIFixture.ImageAt("under", canvas, Vector2.Zero, new Vector2(300, 300));
        // Gives "over" a parent without a graphic, so that the group and mask cases can act on an
        // ancestor rather than on the image itself. Being created after "under", it places "over"
        // on top.
        var holder = UIFixture.Element("holder", canvas, Vector2.Zero, new Vector2(300, 300));
        var over = UIFixture.ImageAt("over", holder, Vector2.Zero, new Vector2(300, 300));
        switch (kind)
        {
            case "inactive": over.GameObject.SetActive(false); break;
            case "no raycast": over.RaycastTarget = false; break;
            case "group blocks nothing": holder.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            case "disabled graphic": over.Enabled = false; break;
            case "masked out":
                // The mask shrinks to ±5 around the centre while "over" keeps its 300 × 300 size.
                // The probe at (100, 100) is still inside "over" (±150) but outside the mask, so
                // the mask alone decides.
                holder.SizeDelta = new Vector2(10, 10);
                holder.GameObject.AddComponent<RectMask>();
                break;
        }
        Assert.Same(under, f.Renderer.RaycastUI(f.Display.ToWindow(f.Design(new Vector2(100, 100)))));
    }

    [Theory]
    // window size, window point, expected design point (null: on a letterbox bar)
    [InlineData(540, 960, 0f, 0f, 0f, 1280f)]
    [InlineData(540, 960, 270f, 480f, 360f, 640f)]
    [InlineData(1080, 960, 540f, 960f, 360f, 0f)]
    [InlineData(1080, 960, 270f, 960f, 0f, 0f)]
    [InlineData(540, 1920, 270f, 480f, 360f, 1280f)]
    public void Window_points_map_into_the_letterboxed_design_space(int w, int h, float wx, float wy, float dx, float dy)
    {
        // The design space is 720 × 1280 with y pointing up, while window y points down. Scale is
        // 0.75 in these rows: in a 1080 × 960 window the area is 540 wide and starts at x = 270,
        // so (540, 960) gives ((540 − 270) / 0.75, 0) = (360, 0). At 540 × 1920 the bars are 480
        // high, so window y 480 is the design's top, 1280.
        var d = new Display(windowWidth: w, windowHeight: h);
        var design = d.WindowToDesign(new Vector2(wx, wy));
        Assert.Equal(dx, design.X, 3);
        Assert.Equal(dy, design.Y, 3);
        // Mapping back must return the starting point, which keeps hit tests and injected input in
        // agreement about where a design point lies.
        var back = d.ToWindow(design);
        Assert.Equal(wx, back.X, 3);
        Assert.Equal(wy, back.Y, 3);
    }

    [Fact]
    public void A_tap_on_a_letterbox_bar_hits_nothing_and_a_tap_inside_lands_on_the_right_element()
    {
        // 1080 × 960: the 540-wide design area sits in the middle with 270-pixel bars either side.
        using var f = new UIFixture(1080, 960);
        var canvas = f.Canvas();
        var full = UIFixture.Element("full", canvas, Vector2.Zero, Vector2.Zero);
        // Stretching makes this image fill the canvas, so a miss at window x = 100 can only come
        // from the bar, not from a gap in the layout.
        full.Stretch();
        var img = full.GameObject.AddComponent<Image>();
        var left = UIFixture.ImageAt("left", canvas, new Vector2(-300, 0), new Vector2(100, 100));
        Assert.Null(f.Renderer.RaycastUI(new Vector2(100, 480)));
        Assert.Same(img, f.Renderer.RaycastUI(new Vector2(540, 480)));
        // Design x = 60 is window x = 270 + 60 × 0.75.
        Assert.Same(left, f.Renderer.RaycastUI(new Vector2(270 + 60 * 0.75f, 480)));
    }

    [Fact]
    public void Buttons_click_only_when_interactable_and_tint_while_held()
    {
        using var f = new UIFixture();
        var canvas = f.Canvas();
        var img = UIFixture.ImageAt("btn", canvas, Vector2.Zero, new Vector2(200, 80));
        var button = img.GameObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var at = f.Design(Vector2.Zero);

        // Injected input takes effect when the host steps, so a step follows the press and another
        // the release; without them the tint and the click count would still show the earlier
        // state.
        f.Press(at);
        f.Host.Step();
        Assert.Equal(button.PressedColor, img.StateTint);
        f.Release(at);
        f.Host.Step();
        Assert.Equal(1, clicks);
        Assert.Equal(Color.White, img.StateTint);

        // Released somewhere else: no click.
        f.Press(at);
        f.Host.Step();
        f.Release(f.Design(new Vector2(0, 300)));
        f.Host.Step();
        Assert.Equal(1, clicks);

        // Tap runs its own frames, which is why the count can be checked straight after it.
        button.Interactable = false;
        f.Tap(at);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_drag_taken_by_a_scroll_view_cancels_the_click_of_the_button_under_the_finger()
    {
        using var f = new UIFixture();
        var canvas = f.Canvas();
        var view = UIFixture.ImageAt("view", canvas, Vector2.Zero, new Vector2(400, 400));
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        var content = UIFixture.Element("content", view, Vector2.Zero, new Vector2(400, 1200));
        scroll.Content = content;
        var btnImg = UIFixture.ImageAt("btn", content, Vector2.Zero, new Vector2(200, 80));
        int clicks = 0;
        btnImg.GameObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);

        // The button spans y ±40 at rest, so a tap at y = 60 would miss it. The later click
        // therefore shows two things: the content followed the finger, and the cancelled click
        // belonged to that one gesture and did not disable the button.
        f.Drag(f.Design(Vector2.Zero), f.Design(new Vector2(0, 60)));
        Assert.Equal(0, clicks);
        f.Tap(f.Design(new Vector2(0, 60)));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on()
    {
        using var f = new UIFixture();
        var canvas = f.Canvas();
        var group = canvas.GameObject.AddComponent<ToggleGroup>();
        var a = UIFixture.ImageAt("a", canvas, new Vector2(-100, 0), new Vector2(80, 80)).GameObject.AddComponent<Toggle>();
        var b = UIFixture.ImageAt("b", canvas, new Vector2(100, 0), new Vector2(80, 80)).GameObject.AddComponent<Toggle>();
        a.Group = group;
        b.Group = group;
        // Set before the listeners are added, so the list holds only what the taps cause.
        a.IsOn = true;
        var changes = new List<(string, bool)>();
        a.OnValueChanged.AddListener(v => changes.Add(("a", v)));
        b.OnValueChanged.AddListener(v => changes.Add(("b", v)));

        // One tap must raise two events, b turning on and the group turning a off. Contains leaves
        // their order open.
        f.Tap(f.Design(new Vector2(100, 0)));
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        Assert.Contains(("a", false), changes);
        Assert.Contains(("b", true), changes);

        // Tapping the lit one again does not leave the group empty.
        f.Tap(f.Design(new Vector2(100, 0)));
        Assert.True(b.IsOn);
    }

    [Fact]
    public void Input_field_takes_typed_text_up_to_its_limit_and_ends_on_enter()
    {
        using var f = new UIFixture();
        var canvas = f.Canvas();
        var box = UIFixture.ImageAt("field", canvas, Vector2.Zero, new Vector2(300, 60));
        var label = UIFixture.Element("text", box, Vector2.Zero, new Vector2(300, 60)).GameObject.AddComponent<Text>();
        var field = box.GameObject.AddComponent<InputField>();
        field.TextComponent = label;
        field.CharacterLimit = 5;
        string? ended = null;
        field.OnEndEdit.AddListener(s => ended = s);

        // Focus comes from the tap; text injected without it is dropped, as the end of the test
        // shows.
        f.Tap(f.Design(Vector2.Zero));
        Assert.True(field.IsFocused);
        f.Input.InjectText("abcdefg");
        f.Host.Step();
        Assert.Equal("abcde", field.Text);
        f.Input.InjectKey(Key.Backspace);
        f.Host.Step();
        // Reads the label rather than the field, which shows that an edit also reaches the
        // assigned TextComponent.
        Assert.Equal("abcd", label.Value);
        f.Input.InjectKey(Key.Enter);
        f.Host.Step();
        Assert.False(field.IsFocused);
        Assert.Equal("abcd", ended);

        // Typing while not focused changes nothing.
        f.Input.InjectText("zz");
        f.Host.Step();
        Assert.Equal("abcd", field.Text);
    }

    [Fact]
    public void Dropdown_opens_over_everything_and_a_tapped_option_becomes_the_value()
    {
        using var f = new UIFixture();
        var canvas = f.Canvas();
        // A button drawn before the drop-down, under where its list opens.
        int otherClicks = 0;
        // Spans y −300 to 100, so it lies under the third option at y = 30 and also under the
        // later outside tap at y = −250. A click leaking through either time would raise
        // otherClicks.
        UIFixture.ImageAt("other", canvas, new Vector2(0, -100), new Vector2(600, 400)).GameObject.AddComponent<Button>().OnClick.AddListener(() => otherClicks++);
        var box = UIFixture.ImageAt("dd", canvas, new Vector2(0, 200), new Vector2(300, 60));
        var caption = UIFixture.Element("caption", box, Vector2.Zero, new Vector2(300, 60)).GameObject.AddComponent<Text>();
        var dd = box.GameObject.AddComponent<Dropdown>();
        dd.CaptionText = caption;
        dd.AddOptions(["easy", "normal", "hard"]);
        int chosen = -1;
        dd.OnValueChanged.AddListener(v => chosen = v);
        // Adding options is enough to show the first one as caption; nothing has been chosen yet.
        Assert.Equal("easy", caption.Value);

        f.Tap(f.Design(new Vector2(0, 200)));
        Assert.True(dd.IsExpanded);
        // Items hang below the box: 56 pixels each, the third centred 2.5 items down from its bottom edge.
        f.Tap(f.Design(new Vector2(0, 200 - 30 - 56 * 2.5f)));
        Assert.False(dd.IsExpanded);
        Assert.Equal(2, chosen);
        Assert.Equal("hard", caption.Value);
        Assert.Equal(0, otherClicks);

        // A tap outside the open list closes it without reaching what lies under it.
        f.Tap(f.Design(new Vector2(0, 200)));
        f.Tap(f.Design(new Vector2(0, -250)));
        Assert.False(dd.IsExpanded);
        Assert.Equal(0, otherClicks);
    }
}
