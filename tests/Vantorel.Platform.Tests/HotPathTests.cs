/*
 * Tests the shortcuts taken in the frame loop: poses worked out late, wait objects and audio
 * voices used again, and pools filled in advance. Pose tests compare a unit with a twin that is
 * posed at once from the same track times. Allocation tests do their setup first, then read the
 * thread's allocated-byte counter before and after the frames and demand a difference of exactly
 * zero. That counter sees only the calling thread, which is also the one that steps the host.
 */
using System.Collections;
using System.Numerics;
using Vantorel.Platform.Audio;
using Vantorel.Platform.Skeletal;
using Vantorel.Platform.Tweening;

namespace Vantorel.Platform.Tests;

/// <summary>
/// The frame's hot paths: animators pose lazily yet exactly, reused sequences and voices keep their meaning, and a
/// busy field of animated, scheduled and sounding objects allocates nothing per frame once warm.
/// </summary>
public sealed class HotPathTests : CoreEngineTest
{
    /// <summary>
    /// The animation loops whichever one is named, "attack" and "die" included.
    /// </summary>
    private SkeletonAnimator NewUnit(string animation = "walk") =>
        new GameObject("unit").AddComponent<SkeletonAnimator>().Initialize(SkeletonFixture.Knight(), animation, loop: true);

    /// <summary>The pose a skeleton of the same definition gets from an eagerly applied state at the same times.</summary>
    private static Skeleton EagerTwin(SkeletonAnimator unit)
    {
        var twin = new Skeleton(unit.SkeletonData!);
        var state = new AnimationState(unit.SkeletonData!);
        for (int t = 0; t < unit.AnimationState.TrackCount; t++)
        {
            var e = unit.AnimationState.GetCurrent(t);
            // A track without a current entry has nothing to copy, and the twin leaves it empty
            // too.
            if (e == null) continue;
            var copy = state.SetAnimation(t, e.Animation, e.Loop);
            // Copying the time replaces advancing the twin frame by frame. The twin therefore
            // shows the unit's state at the moment of the call, so it must be made before a test
            // changes that state.
            copy.TrackTime = e.TrackTime;
        }
        state.Apply(twin);
        return twin;
    }

    [Theory]
    [InlineData("walk", 7)]
    [InlineData("attack", 13)]
    [InlineData("die", 30)]
    [InlineData("idle", 6)]
    public void A_deferred_pose_reads_as_the_pose_applied_at_the_step(string animation, int frames)
    {
        var unit = NewUnit(animation);
        Host.RunFrames(frames);
        var twin = EagerTwin(unit);
        // The matrices are compared without a tolerance: the late pose must be the same to the
        // bit, not just close.
        for (int i = 0; i < twin.Bones.Count; i++)
            Assert.Equal(twin.Bones[i].SkeletonMatrix, unit.Skeleton.Bones[i].SkeletonMatrix);
        for (int i = 0; i < twin.Slots.Count; i++)
        {
            Assert.Equal(twin.Slots[i].Sprite, unit.Skeleton.Slots[i].Sprite);
            Assert.Equal(twin.Slots[i].Color, unit.Skeleton.Slots[i].Color);
        }
    }

    [Fact]
    public void A_pose_is_taken_at_the_step_even_when_the_state_changes_before_anyone_looks()
    {
        var unit = NewUnit("attack");
        Host.RunFrames(10); // 0.2 s into the swing
        // Taken before the swap below, as the twin copies whatever animation the track holds when
        // it is built.
        var expected = EagerTwin(unit).FindBone("arm")!.Rotation;
        // a handler swaps the animation after the step; the skeleton still shows the step's pose until the next one
        unit.AnimationState.SetAnimation(0, "idle", true);
        Assert.Equal(expected, unit.Skeleton.FindBone("arm")!.Rotation);
        // The next step poses the skeleton from "idle", which leaves the arm at 0.
        Host.Step();
        Assert.Equal(0f, unit.Skeleton.FindBone("arm")!.Rotation);
    }

    [Fact]
    public void Writes_after_a_step_stay_until_the_next_pose()
    {
        var unit = NewUnit("attack");
        Host.RunFrames(5);
        var arm = unit.Skeleton.FindBone("arm")!;
        arm.Rotation = 45;
        // A changed local rotation reaches SkeletonRotation only when the world transform is
        // worked out again.
        unit.Skeleton.UpdateWorldTransform();
        Assert.Equal(45f, arm.Rotation);
        Assert.Equal(45f, arm.SkeletonRotation, 3);
        unit.Skeleton.FindSlot("sword")!.Attachment = null;
        Assert.False(unit.Skeleton.FindSlot("sword")!.IsVisible);

        // The step overwrites the rotation, which the attack animates, but not the attachment.
        // Only the return to the setup pose brings the sword back.
        Host.Step();
        Assert.NotEqual(45f, arm.Rotation);
        Assert.False(unit.Skeleton.FindSlot("sword")!.IsVisible); // a removed attachment stays removed
        unit.Skeleton.SetToSetupPose();
        Assert.Equal(0f, arm.Rotation);
        Assert.True(unit.Skeleton.FindSlot("sword")!.IsVisible);
    }

    [Fact]
    public void Deactivating_an_object_stops_its_sequences_and_leaves_the_others_running()
    {
        var a = new GameObject("a").AddComponent<CoreHolder>();
        var b = new GameObject("b").AddComponent<CoreHolder>();
        var quiet = new GameObject("quiet");
        int ticksA = 0, ticksB = 0, calls = 0;
        a.StartCoroutine(Ticks(() => ticksA++));
        // The two holders use different methods to start their sequences, and deactivation has to
        // end both kinds.
        b.RunCoroutine(Ticks(() => ticksB++));
        // Due on the fifth frame, two frames after its owner is switched off.
        a.Invoke(() => calls++, 0.1f);
        Host.RunFrames(3);
        quiet.SetActive(false); // owns nothing: nothing of the others may stop
        a.GameObject.SetActive(false);
        Host.RunFrames(10);
        // a sequence's first step runs at its start, then one per frame
        Assert.Equal(4, ticksA);
        // One step at the start plus 3 + 10 frames: b was untouched by the other two
        // deactivations.
        Assert.Equal(14, ticksB);
        Assert.Equal(1, calls); // delayed calls of a live, inactive owner still come

        b.GameObject.SetActive(false);
        Host.RunFrames(3);
        Assert.Equal(14, ticksB);
        Assert.Equal(0, Engine.Scheduler.RunningCount);
    }

    /// <summary>
    /// This never ends by itself, so a count that stops rising means the scheduler dropped the
    /// sequence.
    /// </summary>
    private static IEnumerator Ticks(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }

    /// <summary>Waits, then counts: a sequence object its owner reuses, as pools do for delayed returns.</summary>
    private sealed class ReusableWait : IEnumerator
    {
        /// <summary>
        /// One wait object serves all runs, so the scheduler must read its Seconds anew each time
        /// it is yielded.
        /// </summary>
        private readonly WaitForSeconds _wait = new(0);
        private int _step;
        public int Done;
        public bool Idle = true;

        public object? Current { get; private set; }

        /// <summary>
        /// Call this only while Idle is true. Arming during a run would reset the step and the
        /// seconds under the scheduler, and the same object would be running twice.
        /// </summary>
        public ReusableWait Arm(float seconds)
        {
            _wait.Seconds = seconds;
            _step = 0;
            Idle = false;
            return this;
        }

        public bool MoveNext()
        {
            // The first call hands out the wait. The second comes once the wait is over: it counts
            // the run, marks the object as free and ends the sequence.
            if (_step++ == 0)
            {
                Current = _wait;
                return true;
            }
            Current = null;
            Done++;
            Idle = true;
            return false;
        }

        public void Reset() => _step = 0;
    }

    [Fact]
    public void A_reused_wait_takes_the_seconds_set_before_each_run()
    {
        var holder = new GameObject("h").AddComponent<CoreHolder>();
        var wait = new ReusableWait();
        holder.RunCoroutine(wait.Arm(0.1f));
        // Four frames are 0.08 s, short of 0.1, and two more make 0.12.
        Host.RunFrames(4);
        Assert.Equal(0, wait.Done);
        Host.RunFrames(2);
        Assert.Equal(1, wait.Done);
        holder.RunCoroutine(wait.Arm(0.3f));
        // Fourteen frames are 0.28 s, so a run that kept the earlier 0.1 s would already have
        // finished and failed the next check.
        Host.RunFrames(14);
        Assert.Equal(1, wait.Done);
        Host.RunFrames(2);
        Assert.Equal(2, wait.Done);
    }

    [Fact]
    public void A_replayed_source_does_not_cut_another_sources_sound()
    {
        var audio = AudioSystem.Install(Engine);
        var clip = audio.Register(new AudioClipData("beep", 1000, 1, new float[100]));
        var one = new GameObject("one").AddComponent<AudioSource>();
        var two = new GameObject("two").AddComponent<AudioSource>();
        one.Clip = two.Clip = clip;
        one.Play();
        // Eight frames outlast the clip, while the two frames further down do not.
        Host.RunFrames(8); // one's voice ends
        Assert.False(one.IsPlaying);
        // Starting this source first gives it the chance to take over the voice that the other one
        // has just finished with.
        two.Play();
        one.Play(); // reuses its own finished voice, not two's
        Assert.True(one.IsPlaying);
        Assert.True(two.IsPlaying);
        Host.RunFrames(2);
        // Stopping acts on the source's own voice only. If the two shared one, the other would
        // fall silent here.
        one.Stop();
        Assert.True(two.IsPlaying);
        Host.RunFrames(8);
        Assert.False(two.IsPlaying);
    }

    [Fact]
    public void A_busy_field_allocates_nothing_per_frame_once_warm()
    {
        var audio = AudioSystem.Install(Engine);
        var clip = audio.Register(new AudioClipData("hit", 1000, 1, new float[150]));
        var units = new List<SkeletonAnimator>();
        var waits = new List<ReusableWait>();
        var holder = new GameObject("pool").AddComponent<CoreHolder>();
        for (int i = 0; i < 40; i++)
        {
            var unit = NewUnit(i % 2 == 0 ? "walk" : "attack");
            var source = unit.GameObject.AddComponent<AudioSource>();
            source.Clip = clip;
            // Playback is triggered by animation events, so sound starts inside the measured
            // frames as well.
            unit.AnimationState.Event += (_, _) => source.Play();
            units.Add(unit);
            waits.Add(new ReusableWait());
        }
        var bullet = new GameObject("bullet");
        Tween? flight = null;
        void Frame(int f)
        {
            // units come and go, delayed work is scheduled and a tween flies, as in a battle
            var u = units[f % units.Count];
            u.GameObject.SetActive(!u.GameObject.ActiveSelf);
            var w = waits[f % waits.Count];
            // A wait still in use must not be armed again. One run takes about three frames, far
            // less than the 40 before its turn returns.
            if (w.Idle) holder.RunCoroutine(w.Arm(0.05f));
            if (flight == null || !flight.IsPlaying)
            {
                // The finished tween goes back before the next is requested, so one object can
                // serve flight after flight.
                flight?.Recycle();
                flight = Tween.MoveLocal(bullet.Transform, new Vector3(f % 7, 0, 0), 0.1f);
            }
            Host.Step();
        }
        // The first 600 frames let pools and lists grow to their working size. What they allocate
        // is not counted.
        for (int f = 0; f < 600; f++) Frame(f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 600; f < 1600; f++) Frame(f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against a loop that allocates nothing because it does nothing. The sum itself
        // allocates, so it must stay below the measurement.
        Assert.True(waits.Sum(w => w.Done) > 100);
    }

    [Fact]
    public void A_pooled_skeletons_first_animation_changes_take_prewarmed_entries()
    {
        // The pool has to be filled before the counter is read, as the three animation changes
        // below would otherwise create their entries inside the measured part.
        AnimationState.Prewarm(16);
        // made and parked before the fight, as a pool does: its first change of animation comes mid-battle
        var unit = NewUnit("walk");
        unit.GameObject.SetActive(false);
        Host.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        unit.GameObject.SetActive(true);
        unit.AnimationState.SetAnimation(0, "attack", false);
        // Two changes without a frame between them, so the second needs an entry before any step
        // has run on the first.
        unit.AnimationState.SetAnimation(0, "idle", true);
        Host.RunFrames(3);
        unit.AnimationState.ClearTracks();
        unit.AnimationState.SetAnimation(0, "die", false);
        Host.RunFrames(3);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("die", unit.AnimationState.GetCurrent(0)!.Animation.Name);
    }

    [Fact]
    public void A_reserved_scheduler_starts_a_crowd_of_sequences_without_allocating()
    {
        // Room for 64 covers the 48 sequences started at once below. Unlike the busy field there
        // is no warm-up, so any growth on first use would show.
        Engine.Scheduler.Reserve(64);
        var holder = new GameObject("pool").AddComponent<CoreHolder>();
        // The list has to be built here: a lazy query would create its waits inside the measured
        // loop and new ones again in the last check.
        var waits = Enumerable.Range(0, 48).Select(_ => new ReusableWait()).ToList();
        Host.Step(); // the holder's own start
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var w in waits) holder.RunCoroutine(w.Arm(0.1f));
        // Ten frames are 0.2 s, twice the wait, so the finishing of the sequences is measured
        // along with their start.
        Host.RunFrames(10);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(waits, w => Assert.Equal(1, w.Done));
    }
}
