/*
 * Drives injected taps, drags and key presses through the platform's input system and checks which
 * component receives which events, in what order. Each test first makes a UIFixture, then builds a
 * camera, colliders or UI, injects input and lets the host step a frame so that the input is
 * handled. A Recorder on the target, or on an ancestor of it, turns callbacks into short strings
 * such as "down0", so one list comparison checks kind, finger and order together. Positions are in
 * design pixels, at 100 to a world unit, with world origin at the spot that f.Design(Vector2.Zero)
 * names.
 */
using System.Numerics;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.Input;

namespace Vantorel.Platform.Tests;

public class InputRoutingTests
{
    /// <summary>Writes down every pointer event it gets, with the finger.</summary>
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Events = new();
        /// <summary>
        /// Set on press alone, so it keeps the press position after the finger moves or lifts.
        /// </summary>
        public Vector2 LastWorld;
        public void OnPointerDown(PointerEventData e) { Events.Add($"down{e.PointerId}"); LastWorld = e.WorldPosition; }
        public void OnPointerUp(PointerEventData e) => Events.Add($"up{e.PointerId}");
        public void OnPointerClick(PointerEventData e) => Events.Add($"click{e.PointerId}");
        public void OnBeginDrag(PointerEventData e) => Events.Add($"begin{e.PointerId}");
        public void OnDrag(PointerEventData e) => Events.Add($"drag{e.PointerId}");
        public void OnEndDrag(PointerEventData e) => Events.Add($"end{e.PointerId}");
    }

    /// <summary>
    /// An orthographic size of 6.4 is half the view height, so the view is 12.8 units or 1280
    /// design pixels tall. The default mask ~0 has all bits set and so lets each layer receive
    /// events.
    /// </summary>
    private static Camera MakeCamera(int eventMask = ~0)
    {
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.OrthographicSize = 6.4f; // 100 design px per world unit
        cam.EventMask = eventMask;
        return cam;
    }

    /// <summary>
    /// Makes a collider one unit square, which is 100 by 100 design pixels under MakeCamera. A tap
    /// therefore hits up to 50 pixels from the centre along either axis.
    /// </summary>
    private static GameObject Box(string name, Vector2 at, int layer, Transform? parent = null)
    {
        var go = new GameObject(name, parent) { Layer = layer };
        go.Transform.LocalPosition = new Vector3(at, 0);
        go.AddComponent<BoxCollider2D>().Size = new Vector2(1, 1);
        return go;
    }

    [Theory]
    [InlineData(~0, true)]
    [InlineData(1 << 8, true)]
    [InlineData(1 << 9, false)]
    public void World_colliders_get_presses_through_the_cameras_event_mask(int mask, bool reached)
    {
        using var f = new UIFixture();
        MakeCamera(mask);
        // Layer 8 matches the mask 1 << 8 and not 1 << 9, so the last case must leave the recorder
        // empty although the tap is right on the box.
        var rec = Box("ground", new Vector2(1, 1), layer: 8).AddComponent<Recorder>();
        // World (1, 1) is design (460, 740).
        f.Tap(new Vector2(460, 740));
        Assert.Equal(reached ? ["down0", "up0", "click0"] : [], rec.Events);
        if (reached)
        {
            Assert.Equal(1, rec.LastWorld.X, 3);
            Assert.Equal(1, rec.LastWorld.Y, 3);
        }
    }

    [Fact]
    public void UI_in_front_takes_the_press_before_the_world()
    {
        using var f = new UIFixture();
        MakeCamera();
        var rec = Box("ground", Vector2.Zero, 0).AddComponent<Recorder>();
        var canvas = f.Canvas();
        // The panel reaches 25 pixels from the centre and the box behind it 50. The first tap at 0
        // is over both, while the second at 40 is over the box alone.
        var img = UIFixture.ImageAt("panel", canvas, Vector2.Zero, new Vector2(50, 50));
        var uiRec = img.GameObject.AddComponent<Recorder>();
        f.Tap(f.Design(Vector2.Zero));
        Assert.Empty(rec.Events);
        Assert.Equal(["down0", "up0", "click0"], uiRec.Events);
        // Beside the panel the world collider gets it.
        f.Tap(f.Design(new Vector2(40, 0)));
        // Exactly one tap's worth of events also shows that the earlier tap on the panel left
        // nothing behind here.
        Assert.Equal(["down0", "up0", "click0"], rec.Events);
    }

    [Fact]
    public void Events_go_to_the_nearest_ancestor_that_handles_them_and_drags_carry_the_finger()
    {
        using var f = new UIFixture();
        MakeCamera();
        var parent = new GameObject("unit");
        var rec = parent.AddComponent<Recorder>();
        // The collider sits on the child and the recorder on the parent, so events arrive only if
        // routing climbs from the hit object to an ancestor with handlers.
        Box("hitbox", Vector2.Zero, 0, parent.Transform);

        f.Input.InjectPointerDesign(3, f.Design(Vector2.Zero), true);
        f.Host.Step();
        // The finger moves to 15, 30 and 45 pixels with one step per position, so each move is
        // handled in its own frame. Three moved frames give one begin and three drags.
        for (int i = 1; i <= 3; i++)
        {
            f.Input.InjectPointerDesign(3, f.Design(new Vector2(15 * i, 0)), true);
            f.Host.Step();
        }
        // Released still over the box (0.45 units from its centre), so the press also clicks.
        f.Input.InjectPointerDesign(3, f.Design(new Vector2(45, 0)), false);
        f.Host.Step();
        // The order matters: the release reports up, then click, and the drag ends last. The
        // suffix 3 shows that the injected finger id is carried through each stage.
        Assert.Equal(["down3", "begin3", "drag3", "drag3", "drag3", "up3", "click3", "end3"], rec.Events);
    }

    [Fact]
    public void Two_fingers_are_tracked_apart()
    {
        using var f = new UIFixture();
        MakeCamera();
        // Two units either side of the origin is 200 design pixels, which matches the injected
        // positions below.
        var a = Box("a", new Vector2(-2, 0), 0).AddComponent<Recorder>();
        var b = Box("b", new Vector2(2, 0), 0).AddComponent<Recorder>();
        // Both presses are queued before a single step, so two fingers go down in the same frame.
        f.Input.InjectPointerDesign(0, f.Design(new Vector2(-200, 0)), true);
        f.Input.InjectPointerDesign(1, f.Design(new Vector2(200, 0)), true);
        f.Host.Step();
        f.Input.InjectPointerDesign(1, f.Design(new Vector2(200, 0)), false);
        f.Host.Step();
        // Finger 0 is still held, so its box has a press and neither release nor click, even
        // though finger 1 has finished its tap.
        Assert.Equal(["down0"], a.Events);
        Assert.Equal(["down1", "up1", "click1"], b.Events);
        Assert.True(f.Input.IsPointerDown(0));
        Assert.False(f.Input.IsPointerDown(1));
    }

    [Fact]
    public void Escape_is_the_back_key_for_one_frame()
    {
        using var f = new UIFixture();
        int backs = 0;
        f.Input.BackKeyPressed += () => backs++;
        f.Input.InjectKey(Key.Escape);
        bool seenInUpdate = false;
        // The probe has to exist before the step, since its Update is what samples the flag during
        // the frame that handles the key.
        var probe = new GameObject("probe").AddComponent<BackProbe>();
        f.Host.Step();
        seenInUpdate = probe.Seen;
        Assert.True(seenInUpdate);
        Assert.Equal(1, backs);
        f.Host.Step();
        // The second step has no new key, so the flag must have dropped and the event must not
        // fire again.
        Assert.False(f.Input.BackPressed);
        Assert.Equal(1, backs);
    }

    private sealed class BackProbe : Component
    {
        public bool Seen;
        /// <summary>
        /// The |= latches the result: once a frame has seen the key, later frames without it can't
        /// reset Seen.
        /// </summary>
        protected internal override void Update() => Seen |= Engine.Current.Require<InputSystem>().BackPressed;
    }

    [Fact]
    public void The_topmost_sprite_wins_among_overlapping_colliders()
    {
        using var f = new UIFixture();
        MakeCamera();
        var low = Box("low", Vector2.Zero, 0);
        var lowRec = low.AddComponent<Recorder>();
        low.AddComponent<SpriteRenderer>().SortingOrder = 1;
        // Shifted by 0.2, this box covers x from -0.3 to 0.7 and so still contains the tap at 0.
        // The low box is centred exactly on the tap, so winning by nearest centre would give the
        // wrong answer; sorting order 5 over 1 must decide.
        var high = Box("high", new Vector2(0.2f, 0), 0);
        var highRec = high.AddComponent<Recorder>();
        high.AddComponent<SpriteRenderer>().SortingOrder = 5;
        f.Tap(f.Design(Vector2.Zero));
        Assert.Empty(lowRec.Events);
        Assert.Equal(3, highRec.Events.Count);
    }
}
