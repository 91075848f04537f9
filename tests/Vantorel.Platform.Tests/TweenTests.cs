/*
 * Tests tweens in their two modes: global ones, stepped by the engine's TweenRunner each frame,
 * and owner-stepped ones, which move only when Step is called. The tests share one object, reached
 * through T, and a fixed frame of 0.02 s, so 50 frames make one second and positions can be worked
 * out by hand. Callback counters show that completion is reported once, or not at all after a
 * kill.
 */
using System.Numerics;
using Vantorel.Platform.Tweening;

namespace Vantorel.Platform.Tests;

public sealed class TweenTests : CoreEngineTest
{
    private readonly GameObject _go;

    /// <summary>
    /// Frame counts in the tests depend on this value: 25 frames are half of a 1 s tween.
    /// </summary>
    public TweenTests() : base(0.02f)
    {
        _go = new GameObject("gem");
    }

    private Transform T => _go.Transform;

    [Fact]
    public void A_global_move_starts_next_frame_passes_its_middle_and_lands_exactly()
    {
        T.LocalPosition = new Vector3(0, 0, 0);
        int updates = 0, completes = 0;
        var tw = Tween.Move(T, new Vector3(10, -4, 1), 1f).OnUpdate(() => updates++).OnComplete(() => completes++);
        Assert.Equal(Vector3.Zero, T.Position); // nothing moves in the frame it was made

        Host.RunFrames(25);
        Assert.Equal(5f, T.Position.X, 3);
        Assert.True(tw.IsPlaying);

        Host.RunFrames(25);
        Assert.Equal(new Vector3(10, -4, 1), T.Position);
        Assert.True(tw.IsCompleted);
        Assert.Equal(50, updates);
        Assert.Equal(1, completes);
        // Extra frames show that a finished tween does not complete again and that the runner has
        // let go of it.
        Host.RunFrames(5);
        Assert.Equal(1, completes);
        Assert.Equal(0, TweenRunner.Of(Engine).Count);
    }

    [Fact]
    public void Easing_shapes_the_path_between_the_ends()
    {
        Tween.MoveLocal(T, new Vector3(100, 0, 0), 1f).SetEase(Ease.OutQuad);
        Host.RunFrames(25);
        // Half the time with OutQuad is 0.75 of the way.
        Assert.Equal(75f, T.LocalPosition.X, 2);
        Host.RunFrames(25);
        Assert.Equal(100f, T.LocalPosition.X);
    }

    [Fact]
    public void A_delay_holds_the_tween_and_the_start_is_read_when_it_ends()
    {
        Tween.MoveLocalY(T, 10, 0.2f).SetDelay(0.2f);
        // The delay takes 10 frames and the move another 10. The position changes in the middle of
        // the delay, so after 15 frames Y is halfway between 6 and 10.
        Host.RunFrames(5);
        T.LocalPosition = new Vector3(3, 6, 0); // moved by someone else during the delay
        Host.RunFrames(5);
        Assert.Equal(new Vector3(3, 6, 0), T.LocalPosition);
        Host.RunFrames(5);
        Assert.Equal(8f, T.LocalPosition.Y, 3); // halfway from 6, not from 0
        Host.RunFrames(5);
        Assert.Equal(new Vector3(3, 10, 0), T.LocalPosition);
    }

    [Fact]
    public void A_local_axis_move_leaves_the_other_axes_to_other_code()
    {
        var tw = Tween.MoveLocalY(T, 10, 1f).SetOwnerStepped();
        for (int i = 0; i < 10; i++)
        {
            // X is rewritten before each step; a tween that wrote the whole vector would pull it
            // back to its start. The last pass leaves X at 9.
            T.LocalPosition = new Vector3(i, T.LocalPosition.Y, 0);
            tw.Step(0.1f);
        }
        Assert.Equal(new Vector3(9, 10, 0), T.LocalPosition);
    }

    [Fact]
    public void Kill_stops_where_it_is_unless_asked_to_complete()
    {
        int completes = 0;
        var a = Tween.MoveLocalX(T, 10, 1f).OnComplete(() => completes++);
        Host.RunFrames(10);
        a.Kill();
        float x = T.LocalPosition.X;
        Host.RunFrames(10);
        Assert.Equal(x, T.LocalPosition.X);
        Assert.True(a.IsKilled);
        Assert.Equal(0, completes);

        var b = Tween.MoveLocalX(T, -5, 1f).OnComplete(() => completes++);
        // Killed before any frame has run, it still jumps to its end value and reports completion.
        // The second call finds it finished and does nothing.
        b.Kill(complete: true);
        Assert.Equal(-5f, T.LocalPosition.X);
        Assert.Equal(1, completes);
        b.Kill(complete: true);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void KillAll_by_owner_stops_only_that_objects_tweens()
    {
        var other = new GameObject("other");
        var mine = Tween.MoveLocalX(T, 10, 1f);
        // A value tween has no transform to tell whose it is, so the owner argument ties it to the
        // object.
        var value = Tween.Value(0, 1, 1f, _ => { }, owner: _go);
        var theirs = Tween.MoveLocalX(other.Transform, 10, 1f);
        Assert.True(Tween.IsTweening(_go));

        // Passing the transform also reaches the tween that was tied to the GameObject, and the
        // result is the number killed.
        Assert.Equal(2, Tween.KillAll(T));
        Assert.True(mine.IsKilled);
        Assert.True(value.IsKilled);
        Assert.True(theirs.IsPlaying);
        Assert.False(Tween.IsTweening(_go));

        Tween.KillAll();
        Assert.True(theirs.IsKilled);
    }

    [Fact]
    public void An_owner_stepped_tween_moves_only_when_its_owner_steps_it()
    {
        int completes = 0;
        var tw = Tween.MoveLocalX(T, 1, 0.1f).SetOwnerStepped().OnComplete(() => completes++);
        Host.RunFrames(20);
        Assert.Equal(0f, T.LocalPosition.X);

        // Step returns true while there is more to play, false on the step that completes, and
        // false from then on.
        Assert.True(tw.Step(0.05f));
        Assert.Equal(0.5f, T.LocalPosition.X, 4);
        Assert.False(tw.Step(0.05f)); // completes on this step
        Assert.Equal(1, completes);
        Assert.False(tw.Step(0.05f));
        Assert.Equal(1, completes);
    }

    [Fact]
    public void Stepping_a_global_tween_by_hand_takes_it_off_the_runner()
    {
        var tw = Tween.MoveLocalX(T, 1, 1f);
        tw.Step(0.1f);
        // If the runner still held the tween, these 10 frames would add another 0.2.
        Host.RunFrames(10);
        Assert.Equal(0.1f, T.LocalPosition.X, 4);
    }

    [Fact]
    public void A_tween_whose_target_is_destroyed_ends_quietly()
    {
        int completes = 0;
        var tw = Tween.MoveLocalX(T, 1, 0.5f).OnComplete(() => completes++);
        var value = Tween.Value(0, 1, 0.5f, _ => { }, owner: _go).OnComplete(() => completes++);
        Host.RunFrames(3);
        GameObject.Destroy(_go);
        // Runs 0.8 s, past the 0.5 s length, so a completion that was merely late would show.
        Host.RunFrames(40);
        Assert.True(tw.IsKilled);
        Assert.True(value.IsKilled);
        Assert.Equal(0, completes);
        Assert.False(tw.Step(0.1f));
    }

    [Fact]
    public void The_runner_follows_the_time_scale_unless_told_to_ignore_it()
    {
        var other = new GameObject("ui");
        Engine.Time.TimeScale = 0;
        Tween.MoveLocalX(T, 1, 0.2f);
        var ui = Tween.MoveLocalX(other.Transform, 1, 0.2f).SetIgnoreTimeScale();
        // Exactly 0.2 s of unscaled time, enough for the tween that ignores the scale to finish.
        Host.RunFrames(10);
        Assert.Equal(0f, T.LocalPosition.X);
        Assert.Equal(1f, other.Transform.LocalPosition.X);
        Assert.True(ui.IsCompleted);
    }

    [Fact]
    public void A_value_tween_reports_every_value_and_ends_on_its_target()
    {
        var seen = new List<float>();
        var tw = Tween.Value(10, 20, 0.1f, seen.Add).SetOwnerStepped();
        // The false returned by the finishing step ends the loop, after five steps of 2 units
        // each.
        while (tw.Step(0.02f)) { }
        Assert.Equal(new[] { 12f, 14f, 16f, 18f, 20f }, seen.Select(v => MathF.Round(v, 3)));
        Assert.Equal(20f, tw.CurrentValue);
    }

    [Fact]
    public void A_zero_length_tween_completes_on_its_first_step()
    {
        float last = 0;
        int completes = 0;
        var tw = Tween.Value(0, 5, 0f, v => last = v).OnComplete(() => completes++).SetOwnerStepped();
        // A step of zero time is enough: the tween goes straight to its target and does not divide
        // by its zero length.
        Assert.False(tw.Step(0));
        Assert.Equal(5f, last);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void Scale_and_single_axis_scale_reach_their_targets()
    {
        T.LocalScale = new Vector3(1, 2, 1);
        var all = Tween.Scale(T, new Vector3(2, 2, 2), 0.1f).SetOwnerStepped();
        all.Step(0.05f);
        Assert.Equal(new Vector3(1.5f, 2, 1.5f), T.LocalScale);
        all.Step(0.05f);
        var x = Tween.ScaleAxis(T, Axis.X, 0.25f, 0.1f).SetOwnerStepped();
        // A step ten times the duration stops at the target, and the Y and Z scales stay as they
        // were.
        x.Step(1f);
        Assert.Equal(new Vector3(0.25f, 2, 2), T.LocalScale);
    }

    [Fact]
    public void A_bezier_path_follows_the_cubic_and_can_face_along_it()
    {
        var p0 = new Vector3(0, 0, 0);
        var c1 = new Vector3(0, 4, 0);
        var c2 = new Vector3(4, 4, 0);
        var p3 = new Vector3(4, 0, 0);
        T.LocalRotation = 12;
        var plain = Tween.Bezier(T, p0, c1, c2, p3, 1f).SetOwnerStepped();
        plain.Step(0.5f);
        // X is (3 * 4 + 4) / 8 = 2 and Y is (3 * 4 + 3 * 4) / 8 = 3.
        Assert.Equal(new Vector3(2, 3, 0), T.LocalPosition); // (p0 + 3 c1 + 3 c2 + p3) / 8
        Assert.Equal(12f, T.LocalRotation);
        plain.Step(0.5f);
        Assert.Equal(p3, T.LocalPosition);

        var facing = Tween.Bezier(T, new[] { p0, c1, c2, p3 }, 1f, faceAlongPath: true).SetOwnerStepped();
        // A step of no time already turns the object, towards c1, which lies straight above p0.
        facing.Step(0f);
        Assert.Equal(90f, T.LocalRotation, 3); // leaves straight up
        facing.Step(0.5f);
        Assert.Equal(0f, T.LocalRotation, 3); // level at the top
        facing.Step(0.5f);
        Assert.Equal(-90f, T.LocalRotation, 1); // arrives straight down
    }

    [Fact]
    public void A_callback_may_kill_its_own_tween_or_start_the_next()
    {
        Tween? next = null;
        // Two frames finish the first tween. The one made in its callback starts with the
        // following frame, so two more frames bring it to 2.
        var first = Tween.MoveLocalX(T, 1, 0.04f).OnComplete(() => next = Tween.MoveLocalX(T, 2, 0.04f));
        Tween? self = null;
        // The variable is filled before the callback can run, since a new tween is not updated in
        // the frame it is made.
        self = Tween.Value(0, 1, 1f).OnUpdate(v => self!.Kill());
        Host.RunFrames(2);
        Assert.True(first.IsCompleted);
        Assert.True(self.IsKilled);
        Host.RunFrames(2);
        Assert.Equal(2f, T.LocalPosition.X);
        Assert.True(next!.IsCompleted);
    }

    [Fact]
    public void A_recycled_tween_comes_back_as_a_new_one_and_is_stepped_once_per_frame()
    {
        var old = Tween.MoveLocalX(T, 100, 1f);
        // Recycling hands the object back for reuse, and the next tween made is this same
        // instance. The old reference then refers to the new tween.
        old.Recycle();
        var fresh = Tween.MoveLocalY(T, 1, 0.1f);
        Assert.Same(old, fresh);
        Host.Step(); // the stale registration must not step it a second time
        // One step of 0.02 out of 0.1 s gives 0.2; a second step from the old registration would
        // give 0.4.
        Assert.Equal(0.2f, T.LocalPosition.Y, 4);
        Assert.Equal(0f, T.LocalPosition.X);
        Assert.Equal(1, TweenRunner.Of(Engine).Count);
    }

    [Fact]
    public void Stepping_allocates_nothing()
    {
        var gems = Enumerable.Range(0, 30).Select(i => new GameObject("g" + i).Transform).ToArray();
        float sink = 0;
        // Kept in a variable so that the delegate is created once, ahead of the measurement.
        Action<float> onValue = v => sink += v;
        var owned = gems.Select(g => Tween.Bezier(g, Vector3.Zero, Vector3.One, Vector3.UnitX, Vector3.UnitY, 100f, true).SetOwnerStepped()).ToArray();
        foreach (var g in gems) Tween.MoveLocalY(g, 5, 100f).SetEase(Ease.OutBack);
        Tween.Value(0, 1, 100f, onValue);
        var runner = TweenRunner.Of(Engine);
        // One step of each kind before measuring takes first-use allocations out of the count.
        // With 100 s durations no tween finishes during the 200 rounds, so this measures plain
        // stepping.
        runner.Step(0.01f, 0.01f);
        foreach (var t in owned) t.Step(0.01f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            runner.Step(0.01f, 0.01f);
            foreach (var t in owned) t.Step(0.01f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the value callback ran at all.
        Assert.True(sink > 0);
    }
}
