/*
 * Tests the skeletal animation core without the component that normally drives it. SkeletonFixture
 * builds the data; SkeletonTests makes a Skeleton and an AnimationState from it, and xUnit creates
 * a new instance for each test, so no state leaks between them. Update moves track time and raises
 * events, and Apply then writes the pose onto the skeleton, so pose checks need both, in that
 * order. Event and Complete callbacks go into the journal as short strings, which lets tests
 * compare order as well as counts.
 */
using System.Numerics;
using Vantorel.Platform.Skeletal;
using Vantorel.Platform.Tweening;

namespace Vantorel.Platform.Tests;

/// <summary>A small unit: root, body, arm, weapon, hit; a one-shot attack with its hit event, a looping walk with footsteps.</summary>
internal static class SkeletonFixture
{
    /// <summary>
    /// Each call builds new data, so a test may change it freely. Parents are added before their
    /// children, as AddBone refuses an unknown parent. In the setup pose the offsets add up to body
    /// (0, 1), arm (0.5, 1), weapon (1.5, 1) and hit (2, 1).
    /// </summary>
    public static SkeletonData Knight()
    {
        var d = new SkeletonData("knight");
        d.AddBone("root");
        d.AddBone("body", "root", 0, 1);
        d.AddBone("arm", "body", 0.5f, 0);
        d.AddBone("weapon", "arm", 1, 0);
        d.AddBone("hit", "weapon", 0.5f, 0);
        d.AddAttachment("torso", "body", "parts/human_torso", new Vector2(0.6f, 0.8f), drawOrder: 1);
        // The second vector shifts the sprite's centre along the weapon bone, from (1.5, 1) to (2,
        // 1).
        d.AddAttachment("sword", "weapon", "parts/sword", new Vector2(1, 0.1f), new Vector2(0.5f, 0), drawOrder: 2);
        d.AddAttachment("shadow", "root", "shadow", new Vector2(1, 0.2f), drawOrder: 0);
        d.AddEvent("Attpoint");
        d.AddEvent("footstep");

        var attack = d.AddAnimation("attack", 1f);
        // An ease belongs to the key it is given with and shapes the stretch up to the next key,
        // here the rise from 0 to 90 degrees.
        attack.Rotate("arm").Key(0, 0, Ease.OutQuad).Key(0.5f, 90).Key(1, 0);
        attack.AddEvent(0.5f, "Attpoint");

        var walk = d.AddAnimation("walk", 1f);
        walk.Translate("body").Key(0, 0, 0).Key(0.5f, 0, 0.1f).Key(1, 0, 0);
        walk.AddEvent(0f, "footstep", "left");
        walk.AddEvent(0.5f, "footstep", "right");

        var idle = d.AddAnimation("idle", 0.5f);
        // Linear from 1 to 1.5, then held at 1.5 until the key at 0.5 because of the stepped
        // curve.
        idle.Scale("body").Key(0, 1).Key(0.25f, 1.5f, Curve.Stepped).Key(0.5f, 1);

        var die = d.AddAnimation("die", 0.8f);
        // Alpha fades evenly, so it is 0.5 at 0.4 s, the same moment the sprite changes.
        die.Tint("torso").Key(0, Vector4.One).Key(0.8f, new Vector4(1, 1, 1, 0));
        die.Sprite("torso").Key(0, "parts/human_torso").Key(0.4f, "parts/human_torso_broken");

        // No keys are set on these two; the queueing test needs just their lengths.
        d.AddAnimation("ice_in", 0.4f);
        d.AddAnimation("ice_idle", 1f);
        return d;
    }
}

public sealed class SkeletonTests
{
    private readonly SkeletonData _data = SkeletonFixture.Knight();
    private readonly Skeleton _skeleton;
    private readonly AnimationState _state;
    private readonly List<string> _journal = new();

    /// <summary>
    /// The journal subscribes before any handler a test adds, so it has noted an event by the time
    /// a later handler swaps the animation.
    /// </summary>
    public SkeletonTests()
    {
        _skeleton = new Skeleton(_data);
        _state = new AnimationState(_data);
        _state.Event += (e, ev) => _journal.Add(ev.String != null ? $"{ev.Name}:{ev.String}" : ev.Name);
        _state.Complete += e => _journal.Add("complete:" + e.Animation.Name);
    }

    /// <summary>
    /// Plays a number of equal frames, updating and then posing in each.
    /// </summary>
    private void Run(float dt, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _state.Update(dt);
            _state.Apply(_skeleton);
        }
    }

    private int Count(string entry) => _journal.Count(j => j == entry);

    [Theory]
    [InlineData(1f / 60, 200)] // 3.33 s in small steps
    [InlineData(0.1f, 33)]
    [InlineData(0.7f, 4)]      // steps that straddle the wrap
    [InlineData(2.5f, 2)]      // several loops in one step, ending exactly on a wrap
    public void Loop_events_fire_once_per_crossing_and_complete_at_every_loop_end(float dt, int frames)
    {
        _state.SetAnimation(0, "walk", true);
        Run(dt, frames);
        // Sums the same float steps in double to get the true play time. Example: 0.7 * 4 = 2.8 s
        // gives 2 loop ends, 3 left steps (at 0, 1, 2) and floor(3.3) = 3 right steps (at 0.5,
        // 1.5, 2.5). With 2.5 * 2 = 5 s the play stops on a wrap, and the left step of the sixth
        // loop already counts.
        double t = 0;
        for (int i = 0; i < frames; i++) t += dt;
        Assert.Equal((int)Math.Floor(t), Count("complete:walk"));
        Assert.Equal((int)Math.Floor(t) + 1, Count("footstep:left"));
        Assert.Equal((int)Math.Floor(t + 0.5), Count("footstep:right"));
    }

    [Fact]
    public void Across_a_wrap_the_old_loops_events_come_first_then_complete_then_the_new_loops()
    {
        _state.SetAnimation(0, "walk", true);
        _state.Update(0.7f);
        // Drops the left step at 0 and the right step at 0.5, both fired by the first update.
        _journal.Clear();
        _state.Update(1.2f); // 0.7 -> 1.9
        Assert.Equal(new[] { "complete:walk", "footstep:left", "footstep:right" }, _journal);
        Assert.Equal(0.9f, _state.GetCurrent(0)!.AnimationTime, 4);
    }

    [Fact]
    public void A_one_shot_fires_its_event_and_completes_once_then_holds_its_last_pose()
    {
        var entry = _state.SetAnimation(0, "attack", false);
        Run(0.1f, 4);
        Assert.Empty(_journal);
        Run(0.1f, 1);
        Assert.Equal(new[] { "Attpoint" }, _journal);
        // The arm is at 90 degrees, so the weapon's offset (1, 0) points up as (0, 1) and lands on
        // (0.5, 1) + (0, 1).
        Assert.Equal(new Vector2(0.5f, 2), _skeleton.FindBone("weapon")!.SkeletonPosition, new SkeletonVec2Comparer(1e-4f));
        // Runs to 2.5 s, far past the 1 s length: the pose time stays at 1, and the finished entry
        // remains current because nothing replaces it.
        Run(0.1f, 20);
        Assert.Equal(new[] { "Attpoint", "complete:attack" }, _journal);
        Assert.True(entry.IsComplete);
        Assert.Equal(1f, entry.AnimationTime);
        Assert.Same(entry, _state.GetCurrent(0));
    }

    [Theory]
    [InlineData(1f, 1f, 1.0f)]
    [InlineData(2f, 1f, 0.5f)]
    [InlineData(1f, 0.5f, 2.0f)]
    [InlineData(2f, 0.5f, 1.0f)]
    [InlineData(0f, 1f, -1f)] // never
    [InlineData(1f, 0f, -1f)]
    public void State_and_track_time_scales_multiply(float stateScale, float trackScale, float expectedSeconds)
    {
        _state.TimeScale = stateScale;
        _state.SetAnimation(0, "attack", false).TimeScale = trackScale;
        // -1 means "not seen". The loop covers 3 s, more than the slowest case needs, which is 1 /
        // (1 * 0.5) = 2 s.
        float hitAt = -1, doneAt = -1;
        for (int i = 1; i <= 300; i++)
        {
            _state.Update(0.01f);
            if (hitAt < 0 && _journal.Contains("Attpoint")) hitAt = i * 0.01f;
            if (doneAt < 0 && _journal.Contains("complete:attack")) doneAt = i * 0.01f;
        }
        if (expectedSeconds < 0)
        {
            // With either scale at 0 the time stands still, so neither the hit nor the end is
            // reached.
            Assert.Empty(_journal);
            return;
        }
        Assert.Equal(expectedSeconds, doneAt, 2);
        Assert.Equal(expectedSeconds / 2, hitAt, 2);
    }

    [Fact]
    public void A_cycle_chained_from_complete_handlers_keeps_exact_time_at_any_frame_rate()
    {
        // Attack (1 s) then a wait played as "idle" at half speed (1 s), as the units' attack cycle does.
        _state.Complete += e =>
        {
            if (e.Animation.Name == "attack") _state.SetAnimation(0, "idle", false).TimeScale = 0.5f;
            else _state.SetAnimation(0, "attack", false);
        };
        _state.SetAnimation(0, "attack", false);
        Run(1f / 60, 5994); // 99.9 s
        // One cycle takes 2 s, with hits at 0.5 + 2k. The count is right only if time left over at
        // each end passes to the entry set by the Complete handler; losing part of a frame at each
        // switch would add up over the run.
        Assert.Equal(50, Count("Attpoint")); // at 0.5, 2.5, ... 98.5
        var current = _state.GetCurrent(0)!;
        Assert.Equal("idle", current.Animation.Name);
        // The last wait began at 99 s: 0.9 s at half speed is 0.45.
        Assert.Equal(0.45f, current.TrackTime, 2);
    }

    [Fact]
    public void Replacing_the_animation_from_an_event_drops_the_rest_of_the_old_one()
    {
        _state.Event += (e, ev) =>
        {
            if (ev.String == "left") _state.SetAnimation(0, "attack", false);
        };
        var ends = new List<string>();
        _state.End += e => ends.Add(e.Animation.Name);
        _state.SetAnimation(0, "walk", true);
        // The left step fires at time 0 and its handler replaces the walk. The rest of the 0.7 s
        // is dropped and not handed to the attack, unlike a change made from Complete, so the new
        // entry is still at 0.
        _state.Update(0.7f);
        Assert.Equal(new[] { "footstep:left" }, _journal);
        Assert.Equal(new[] { "walk" }, ends);
        Assert.Equal(0f, _state.GetCurrent(0)!.TrackTime);
        _state.Update(0.5f);
        Assert.Equal(new[] { "footstep:left", "Attpoint" }, _journal);
    }

    [Fact]
    public void Restarting_an_entry_at_time_zero_plays_it_once_more()
    {
        // Pooled effects: take the current entry, stop its looping and rewind it.
        var entry = _state.SetAnimation(0, "walk", true);
        Run(0.3f, 5);
        _journal.Clear();
        entry.Loop = false;
        // Rewinding also re-arms the events: the left step at 0 fires again. The 2 s that follow
        // would hold two loops, but with Loop off there is one completion.
        entry.TrackTime = 0;
        Run(0.25f, 8);
        Assert.Equal(new[] { "footstep:left", "footstep:right", "complete:walk" }, _journal);
        Assert.Equal(1f, entry.AnimationEnd);
    }

    [Fact]
    public void A_queued_animation_takes_over_at_the_end_with_the_time_left_over()
    {
        var starts = new List<string>();
        _state.Start += e => starts.Add(e.Animation.Name);
        _state.SetAnimation(0, "ice_in", false);
        var idle = _state.AddAnimation(0, "ice_idle", true);
        // No delay was passed, so it is taken from the length of the entry before it, 0.4 s. An
        // update of 0.5 s therefore leaves 0.1 s for the queued one.
        Assert.Equal(0.4f, idle.Delay, 4);
        _state.Update(0.5f);
        Assert.Same(idle, _state.GetCurrent(0));
        Assert.Equal(0.1f, idle.TrackTime, 4);
        Assert.Equal(new[] { "ice_in", "ice_idle" }, starts);
        Assert.Equal(new[] { "complete:ice_in" }, _journal);
    }

    [Fact]
    public void Clearing_tracks_ends_the_entry_and_the_setup_pose_returns()
    {
        var ends = new List<string>();
        _state.End += e => ends.Add(e.Animation.Name);
        _state.SetAnimation(0, "walk", true);
        Run(0.25f, 1);
        // At 0.25 s the walk has raised the body halfway to its 0.1 offset, to 1.05.
        Assert.NotEqual(1f, _skeleton.FindBone("body")!.SkeletonY);
        _skeleton.RemoveAttachment("shadow");

        _state.ClearTracks();
        // Apply is what puts the body back: with no entry on any track it poses the bones at their
        // setup values.
        _state.Apply(_skeleton);
        Assert.Null(_state.GetCurrent(0));
        Assert.Equal(new[] { "walk" }, ends);
        Assert.Equal(1f, _skeleton.FindBone("body")!.SkeletonY);
        Assert.Null(_skeleton.FindSlot("shadow")!.Attachment); // removal outlives posing...
        _skeleton.SetToSetupPose();
        Assert.NotNull(_skeleton.FindSlot("shadow")!.Attachment); // ...but not the setup pose
    }

    [Fact]
    public void Keys_interpolate_linearly_stepped_or_eased()
    {
        _state.SetAnimation(0, "idle", true);
        Run(0.2f, 1);
        Assert.Equal(1.4f, _skeleton.FindBone("body")!.ScaleX, 4); // linear from 1 to 1.5 at 0.25
        Run(0.1f, 1);
        Assert.Equal(1.5f, _skeleton.FindBone("body")!.ScaleX, 4); // stepped: held until the next key
        _state.SetAnimation(0, "attack", false);
        Run(0.25f, 1);
        Assert.Equal(67.5f, _skeleton.FindBone("arm")!.Rotation, 3); // out-quad: 90 * 0.75
    }

    [Fact]
    public void Tint_and_sprite_keys_change_what_an_attachment_shows()
    {
        var torso = _skeleton.FindSlot("torso")!;
        _state.SetAnimation(0, "die", false);
        Run(0.4f, 1);
        Assert.Equal(0.5f, torso.Color.W, 4);
        Assert.Equal("parts/human_torso_broken", torso.Sprite);
        Run(0.4f, 1);
        // Alpha has reached 0 at 0.8 s, which makes the slot count as not visible.
        Assert.False(torso.IsVisible);
        // The walk has no tint or sprite keys, so both must fall back to their setup values and
        // not keep what "die" left behind.
        _state.SetAnimation(0, "walk", true);
        Run(0.1f, 1);
        Assert.Equal(Vector4.One, torso.Color);
        Assert.Equal("parts/human_torso", torso.Sprite);
    }

    [Fact]
    public void Bones_lie_in_skeleton_space_and_in_the_world_through_the_object()
    {
        var weapon = _skeleton.FindBone("weapon")!;
        Assert.Equal(new Vector2(1.5f, 1), weapon.SkeletonPosition);
        Assert.Equal(new Vector2(2f, 1), _skeleton.FindBone("hit")!.SkeletonPosition);

        // The checks above need no engine; the host is started for the GameObject that places the
        // skeleton in the world.
        using var host = new Hosting.HeadlessHost();
        var go = new GameObject("unit");
        go.Transform.LocalPosition = new Vector3(10, 0, 0);
        go.Transform.LocalYaw = 180; // facing left
        go.Transform.LocalScale = new Vector3(2, 2, 1);
        _skeleton.Transform = go.Transform;
        // Scale 2 turns (1.5, 1) into (3, 2), the half turn mirrors it to (-3, 2), and the
        // position adds 10. The tolerance absorbs rounding from the rotation.
        Assert.Equal(new Vector2(7, 2), weapon.WorldPosition, new SkeletonVec2Comparer(1e-4f));
        Assert.Equal(new Vector2(7, 2), _skeleton.ToWorld(weapon.SkeletonPosition), new SkeletonVec2Comparer(1e-4f));

        // The sword's sprite is centred half a unit along the weapon bone.
        var sword = _skeleton.FindSlot("sword")!;
        Assert.Equal(new Vector2(2, 1), Vector2.Transform(Vector2.Zero, sword.SkeletonMatrix));
        // Sorted by the drawOrder values 0, 1, 2; the fixture adds the shadow last.
        Assert.Equal(new[] { "shadow", "torso", "sword" }, _skeleton.DrawOrder.Select(s => s.Name));
    }

    [Fact]
    public void Unknown_names_and_foreign_animations_are_refused()
    {
        Assert.Throws<ArgumentException>(() => _state.SetAnimation(0, "dance", true));
        Assert.Throws<ArgumentException>(() => _data.AddBone("arm"));
        Assert.Throws<ArgumentException>(() => _data.AddBone("x", "nowhere"));
        // Same names but separate data: an animation object is accepted only by a state built on
        // the data it belongs to.
        var other = SkeletonFixture.Knight();
        Assert.Throws<ArgumentException>(() => _state.SetAnimation(0, other.FindAnimation("walk")!, true));
        // Keys must be added in rising time order, so 0.2 after 0.5 is refused.
        Assert.Throws<ArgumentException>(() => _data.FindAnimation("walk")!.Rotate("body").Key(0.5f, 1).Key(0.2f, 2));
        Assert.Null(_skeleton.FindBone("EffectPoint"));
    }

    [Fact]
    public void Updating_and_posing_allocate_nothing_once_warm()
    {
        // A separate state, because the journal handlers on the shared one build strings and would
        // spoil the count.
        var state = new AnimationState(_data);
        state.Complete += e =>
        {
            if (e.Animation.Name == "attack") state.SetAnimation(0, "idle", false);
            else state.SetAnimation(0, "attack", false);
        };
        int hits = 0;
        state.Event += (e, ev) => hits++;
        state.SetAnimation(0, "attack", false);
        state.SetAnimation(1, "walk", true);
        // Five seconds of warm-up take the 1.5 s attack and idle cycle round three times, so
        // one-time allocations on either switch are over before measuring starts.
        for (int i = 0; i < 300; i++)
        {
            state.Update(1f / 60);
            state.Apply(_skeleton);
        }

        // Counts this thread alone, so work elsewhere in the process does not disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
        {
            state.Update(1f / 60);
            state.Apply(_skeleton);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against a pass in which nothing was played.
        Assert.True(hits > 0);
    }
}

/// <summary>
/// Lets xUnit compare vectors by distance, with the tolerance itself still counted as equal.
/// </summary>
internal sealed class SkeletonVec2Comparer(float tolerance) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors that count as equal must share a hash code, and with a tolerance only a constant
    /// ensures that.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}
