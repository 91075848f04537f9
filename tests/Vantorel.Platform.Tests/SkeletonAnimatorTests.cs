/*
 * Covers the component that drives a skeleton's animation from engine frames. NewUnit puts it on
 * an object with the Knight fixture and a looping walk; tests then run host frames or call Step
 * and read the track time. The expected numbers come from a frame of 0.02 s.
 */
using Vantorel.Platform.Skeletal;

namespace Vantorel.Platform.Tests;

public sealed class SkeletonAnimatorTests : CoreEngineTest
{
    private SkeletonAnimator NewUnit() =>
        new GameObject("unit").AddComponent<SkeletonAnimator>().Initialize(SkeletonFixture.Knight(), "walk", loop: true);

    [Fact]
    public void Bones_are_ready_at_creation_before_any_frame()
    {
        var unit = NewUnit();
        unit.Transform.LocalPosition = new System.Numerics.Vector3(3, 0, 0);
        // Offsets add up along the bone chain: 0.5 + 1 = 1.5, plus the object's 3 gives 4.5.
        Assert.Equal(new System.Numerics.Vector2(4.5f, 1), unit.Skeleton.FindBone("weapon")!.WorldPosition);
        Assert.Equal("walk", unit.AnimationState.GetCurrent(0)!.Animation.Name);
    }

    [Fact]
    public void The_animator_steps_by_scaled_frame_time_times_its_own_scale()
    {
        var unit = NewUnit();
        Host.RunFrames(10);
        Assert.Equal(0.2f, unit.AnimationState.GetCurrent(0)!.TrackTime, 4);

        Engine.Time.TimeScale = 0;
        Host.RunFrames(10);
        Assert.Equal(0.2f, unit.AnimationState.GetCurrent(0)!.TrackTime, 4);

        Engine.Time.TimeScale = 1;
        unit.TimeScale = 2;
        Host.RunFrames(5);
        // Five frames at double speed add 5 * 0.02 * 2 = 0.2 to the 0.2 already there.
        Assert.Equal(0.4f, unit.AnimationState.GetCurrent(0)!.TrackTime, 4);
    }

    [Fact]
    public void An_owner_stepped_animator_moves_only_when_stepped()
    {
        var unit = NewUnit();
        unit.StepsItself = false;
        int steps = 0;
        unit.AnimationState.Event += (_, ev) => steps++;
        Host.RunFrames(30);
        Assert.Equal(0f, unit.AnimationState.GetCurrent(0)!.TrackTime);
        // Covers the footsteps at 0 and 0.5; the one at 0 has not fired during the 30 frames.
        unit.Step(0.6f);
        Assert.Equal(2, steps); // both footsteps
        Assert.NotEqual(1f, unit.Skeleton.FindBone("body")!.SkeletonY);
    }

    [Fact]
    public void A_deactivated_unit_holds_its_animation()
    {
        var unit = NewUnit();
        Host.RunFrames(5);
        unit.GameObject.SetActive(false);
        Host.RunFrames(20);
        // Stays at 5 * 0.02 = 0.1, as inactive frames add nothing.
        Assert.Equal(0.1f, unit.AnimationState.GetCurrent(0)!.TrackTime, 4);
    }
}
