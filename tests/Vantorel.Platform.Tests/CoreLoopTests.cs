/*
 * Covers the frame loop: the order of stages, fixed steps, clocks, and errors thrown by
 * components. Tests set the frame length or time scale, run frames on the host, then compare
 * journal entries or step counts. Scaled time drives the fixed steps, so slowing or pausing the
 * game changes how many run, while updates go on once per frame. A frame's fixed steps are capped,
 * and time beyond the cap is dropped.
 */
using System.Collections;

namespace Vantorel.Platform.Tests;

public sealed class CoreLoopTests : CoreEngineTest
{
    [Fact]
    public void A_frame_runs_its_stages_in_order()
    {
        var journal = new List<string>();
        Engine.BeforeUpdate += () => journal.Add("BeforeUpdate");
        Engine.AfterFixedSteps += () => journal.Add("AfterFixedSteps");
        Engine.AfterLateUpdate += () => journal.Add("AfterLateUpdate");
        var probe = (CoreProbe)new GameObject("p").AddComponent(new CoreProbe(journal, "p"));
        // Both are set going in the first frame's Start, so the resumed sequence and the expired
        // 0.02 s delay fall into the second frame, the one being compared.
        probe.OnStart = () =>
        {
            probe.Run(Sequence(journal));
            probe.Invoke(() => journal.Add("delayed"), 0.02f);
        };

        Host.Step(); // first frame: Start, and the sequence's first step at once
        journal.Clear();
        Host.Step();

        // A frame of 0.02 s is exactly one fixed step long, hence the single FixedUpdate, which
        // comes after Update.
        Assert.Equal(new[]
        {
            "BeforeUpdate", "p.Update", "p.FixedUpdate", "AfterFixedSteps", "sequence", "delayed", "p.LateUpdate", "AfterLateUpdate",
        }, journal);
    }

    private static IEnumerator Sequence(List<string> journal)
    {
        // Gives up the rest of the current frame; the line below runs when the loop resumes the
        // sequence in the next one.
        yield return null;
        journal.Add("sequence");
    }

    /// <summary>
    /// Expected steps are frames × frame length × time scale / 0.02: ten frames of 0.02 s at half
    /// speed make 0.1 s, or 5 steps. In the first row a frame is shorter than a step, so the
    /// remainder must carry over between frames to reach 50.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f / 60, 60, 50)]     // one second of frames at 60 fps
    [InlineData(1f, 0.02f, 10, 10)]
    [InlineData(0.5f, 0.02f, 10, 5)]      // half speed: half the steps
    [InlineData(2f, 0.02f, 10, 20)]
    [InlineData(0f, 1f / 60, 120, 0)]     // paused: none at all
    public void Fixed_steps_follow_scaled_time(float timeScale, float frame, int frames, int expectedSteps)
    {
        Engine.Time.TimeScale = timeScale;
        Host.FrameDelta = frame;
        Host.RunFrames(frames);
        Assert.Equal(expectedSteps, Engine.Time.FixedStepCount);
    }

    [Fact]
    public void A_long_frame_is_capped_and_its_backlog_dropped()
    {
        var journal = new List<string>();
        new GameObject("p").AddComponent(new CoreProbe(journal, "p"));
        // Gets Start out of the way in an ordinary frame, so the journal then holds the long frame
        // alone.
        Host.Step(0.02f);
        journal.Clear();

        Host.Step(1.0f); // 50 steps' worth
        Assert.Equal(Engine.Time.MaxFixedStepsPerFrame, journal.Count(e => e == "p.FixedUpdate"));
        Assert.Equal(1, journal.Count(e => e == "p.Update"));

        long before = Engine.Time.FixedStepCount;
        // Had the surplus of the long frame been kept, this frame would catch up with several
        // steps; one step shows that it was discarded.
        Host.Step(0.02f);
        Assert.Equal(1, Engine.Time.FixedStepCount - before);
    }

    [Fact]
    public void Delta_time_is_the_fixed_delta_inside_a_fixed_step_and_zero_while_paused()
    {
        var seen = new List<(string where, float dt)>();
        var go = new GameObject("clock");
        go.AddComponent(new Clock(seen));
        // Chosen to differ from the 0.02 s fixed step, so the values seen in the two callbacks
        // cannot be confused.
        Host.FrameDelta = 1f / 60;
        Host.RunFrames(3);
        Assert.All(seen.Where(s => s.where == "fixed"), s => Assert.Equal(0.02f, s.dt));
        Assert.All(seen.Where(s => s.where == "update"), s => Assert.Equal(1f / 60, s.dt, 5));

        seen.Clear();
        Engine.Time.TimeScale = 0;
        Host.RunFrames(3);
        Assert.DoesNotContain(seen, s => s.where == "fixed");
        // Updates still run while paused, but see no scaled time; the unscaled delta below keeps
        // its usual value.
        Assert.All(seen, s => Assert.Equal(0f, s.dt));
        Assert.Equal(1f / 60, Time.UnscaledDeltaTime, 5);
    }

    private sealed class Clock(List<(string, float)> seen) : Component
    {
        /// <summary>
        /// Reads the global Time from inside the callback, because the same property answers
        /// differently during a fixed step.
        /// </summary>
        protected internal override void Update() => seen.Add(("update", Time.DeltaTime));
        protected internal override void FixedUpdate() => seen.Add(("fixed", Time.DeltaTime));
    }

    [Fact]
    public void Clocks_advance_scaled_and_unscaled()
    {
        Engine.Time.TimeScale = 0.5f;
        // 50 frames of 0.02 s: the scaled clock reaches 0.5 and the unscaled one 1.0, while the
        // frame count ignores the scale.
        Host.RunFrames(50); // one real second
        Assert.Equal(0.5, Engine.Time.TimeAsDouble, 4);
        Assert.Equal(1.0, Engine.Time.UnscaledTime, 4);
        Assert.Equal(50, Engine.Time.FrameCount);
    }

    [Fact]
    public void An_exception_in_one_update_does_not_stop_the_others()
    {
        var journal = new List<string>();
        var bad = (CoreProbe)new GameObject("bad").AddComponent(new CoreProbe(journal, "bad"));
        bad.OnUpdate = () => throw new InvalidOperationException("boom");
        new GameObject("good").AddComponent(new CoreProbe(journal, "good"));
        var logged = new List<string>();
        void Hook(string text, string stack, Diagnostics.LogType type) => logged.Add(text);
        Diagnostics.Log.MessageReceived += Hook;
        // The error is expected, so console output is silenced for the step. The setting is
        // static, so its old value is kept and put back in the finally block along with the hook.
        bool console = Diagnostics.Log.ConsoleEnabled;
        Diagnostics.Log.ConsoleEnabled = false;
        try
        {
            Host.Step();
        }
        finally
        {
            Diagnostics.Log.MessageReceived -= Hook;
            Diagnostics.Log.ConsoleEnabled = console;
        }
        // The exception must cost neither the other component its update nor the log its message.
        Assert.Contains("good.Update", journal);
        Assert.Contains(logged, l => l.Contains("boom"));
    }
}
