/*
 * Pins down when components receive their callbacks and when objects really go away. Probes write
 * entries such as "a.Awake" to a shared journal, and the tests compare its order after running
 * frames on the host. Awake and OnEnable come as soon as a component is on an active object, while
 * Start waits for a frame. Destroy is deferred to a frame, whereas DestroyImmediate acts within
 * the call.
 */
namespace Vantorel.Platform.Tests;

public sealed class CoreLifecycleTests : CoreEngineTest
{
    /// <summary>
    /// Shared by the probes of one test, so the order of callbacks across different objects can be
    /// checked too.
    /// </summary>
    private readonly List<string> _journal = new();

    /// <summary>
    /// Passes in a ready-made probe rather than a type, since the probe needs its journal and tag
    /// from the start.
    /// </summary>
    private CoreProbe Add(GameObject go, string tag) => (CoreProbe)go.AddComponent(new CoreProbe(_journal, tag));

    [Fact]
    public void Awake_and_OnEnable_at_once_Start_before_the_first_update_and_only_once()
    {
        var go = new GameObject("a");
        Add(go, "a");
        // No frame has run yet, so both entries came from within AddComponent, and Start is still
        // pending.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, _journal);

        Host.RunFrames(3);
        // Only the first four entries are compared, since three frames add more behind them.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update" }, _journal.Take(4));
        Assert.Single(_journal, "a.Start");
    }

    [Fact]
    public void A_component_on_an_inactive_object_wakes_only_when_activated()
    {
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var child = new GameObject("child", parent.Transform);
        // The child itself was never switched off; its inactive parent alone holds back Awake.
        var probe = Add(child, "c");
        Host.RunFrames(2);
        Assert.Empty(_journal);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, _journal);
        Host.Step();
        Assert.Equal(new[] { "c.Awake", "c.OnEnable", "c.Start", "c.Update" }, _journal.Take(4));
        Assert.Equal(1, probe.Updates);
    }

    [Fact]
    public void Deactivating_pauses_callbacks_and_reactivating_does_not_start_again()
    {
        var go = new GameObject("a");
        var probe = Add(go, "a");
        Host.Step();
        // Drops the entries of the first start, so that any Awake or Start found later must come
        // from the reactivation.
        _journal.Clear();

        go.SetActive(false);
        Host.RunFrames(3);
        Assert.Equal(new[] { "a.OnDisable" }, _journal);

        go.SetActive(true);
        Host.Step();
        // Index 0 holds the OnDisable from before, so OnEnable has to be the very next entry.
        Assert.Equal("a.OnEnable", _journal[1]);
        Assert.DoesNotContain("a.Start", _journal);
        Assert.DoesNotContain("a.Awake", _journal);
        // One update before the pause and one after; the three inactive frames added none.
        Assert.Equal(2, probe.Updates);
    }

    [Fact]
    public void A_disabled_component_gets_no_updates_but_its_object_stays_active()
    {
        var go = new GameObject("a");
        var probe = Add(go, "a");
        Host.Step();
        probe.Enabled = false;
        Host.RunFrames(3);
        Assert.Equal(1, probe.Updates);
        Assert.True(go.ActiveInHierarchy);
        Assert.Contains("a.OnDisable", _journal);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_takes_children_first()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.Transform);
        Add(parent, "p");
        Add(child, "c");
        var killer = Add(new GameObject("killer"), "k");
        bool seenAliveAfterDestroy = false;
        // Calls Destroy in the middle of a frame, from another object's update. The early return
        // keeps later updates from asking again once the parent is gone.
        killer.OnUpdate = () =>
        {
            if (parent.IsDestroyed) return;
            GameObject.Destroy(parent);
            // Within the same update the parent is still alive and can still be found by name.
            seenAliveAfterDestroy = !parent.IsDestroyed && GameObject.Find("parent") == parent;
        };
        Host.Step();

        Assert.True(seenAliveAfterDestroy);
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.DoesNotContain(parent, Engine.Roots);
        var ends = _journal.Where(e => e.EndsWith("OnDisable") || e.EndsWith("OnDestroy")).ToList();
        // The child finishes both callbacks before the parent begins its own; they are not
        // interleaved as two OnDisable then two OnDestroy.
        Assert.Equal(new[] { "c.OnDisable", "c.OnDestroy", "p.OnDisable", "p.OnDestroy" }, ends);
    }

    [Fact]
    public void Destroy_with_a_delay_waits_that_long_in_game_time()
    {
        var go = new GameObject("a");
        GameObject.Destroy(go, 0.1f);
        Host.RunFrames(4); // 0.08 s
        Assert.False(go.IsDestroyed);
        // The fifth frame of 0.02 s brings the clock to the full 0.1 s.
        Host.RunFrames(1);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object()
    {
        var go = new GameObject("a");
        var probe = Add(go, "a");
        GameObject.Destroy(probe);
        // Destroying a component is deferred as well: it can still be fetched until a frame has
        // run.
        Assert.Same(probe, go.GetComponent<CoreProbe>());
        Host.Step();
        Assert.Null(go.GetComponent<CoreProbe>());
        Assert.False(go.IsDestroyed);
        Assert.True(probe.IsDestroyed);
    }

    [Fact]
    public void A_never_woken_component_gets_no_OnDestroy()
    {
        var go = new GameObject("a");
        // Switched off before the probe is added, so Awake never runs. OnDestroy is owed only to
        // components that woke, and the journal stays empty.
        go.SetActive(false);
        Add(go, "a");
        GameObject.DestroyImmediate(go);
        Assert.Empty(_journal);
    }

    [Fact]
    public void Find_skips_inactive_objects_but_FindChild_does_not()
    {
        var root = new GameObject("root");
        var hidden = new GameObject("hidden", root.Transform);
        // Fill is active itself but hangs below an inactive object, so Find goes by the state of
        // the whole hierarchy, not by the object's own switch.
        new GameObject("Fill", hidden.Transform);
        hidden.SetActive(false);
        Assert.Null(GameObject.Find("Fill"));
        Assert.NotNull(root.FindChild("Fill"));
        // FindChild also tests the object it is called on.
        Assert.Same(root, root.FindChild("root"));
        Assert.NotNull(root.Transform.Find("hidden/Fill"));
    }
}
