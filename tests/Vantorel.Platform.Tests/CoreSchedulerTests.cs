/*
 * Drives sequences and delayed calls through a headless engine and checks on which frame they run,
 * stop or fail. The base class builds a host for each test case, since xUnit makes a new instance
 * per case, so a changed time scale does not reach the next one. Local iterators and lambdas write
 * to captured counters or lists, and time moves only when a test calls Host.Step or
 * Host.RunFrames. The expected numbers all rest on frames of 0.02 s.
 */
using System.Collections;

namespace Vantorel.Platform.Tests;

public sealed class CoreSchedulerTests : CoreEngineTest
{
    private CoreHolder NewHolder(string name = "host") => new GameObject(name).AddComponent<CoreHolder>();

    [Fact]
    public void A_sequence_runs_its_first_step_at_once_and_one_step_per_frame()
    {
        var host = NewHolder();
        int steps = 0;
        IEnumerator Run()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
        host.StartCoroutine(Run());
        // The body runs up to its first yield inside StartCoroutine, so the count is 1 before any
        // frame. Five frames then resume it five times, which gives 6.
        Assert.Equal(1, steps);
        Host.RunFrames(5);
        Assert.Equal(6, steps);
    }

    [Theory]
    [InlineData(1f, 25)]    // 0.5 s at 0.02 per frame
    [InlineData(0.5f, 50)]  // half speed: twice the frames
    public void WaitForSeconds_counts_scaled_time(float timeScale, int expectedFrames)
    {
        Engine.Time.TimeScale = timeScale;
        var host = NewHolder();
        bool done = false;
        IEnumerator Run()
        {
            yield return new WaitForSeconds(0.5f);
            done = true;
        }
        host.StartCoroutine(Run());
        int frames = 0;
        // The cap turns a wait that never ends into a failed assertion instead of a hung test.
        // Single steps find the exact frame: 0.5 / (0.02 × 1) = 25 and 0.5 / (0.02 × 0.5) = 50.
        while (!done && frames < 1000)
        {
            Host.Step();
            frames++;
        }
        Assert.Equal(expectedFrames, frames);
    }

    [Fact]
    public void While_paused_only_realtime_waits_finish()
    {
        // With a scale of 0 the scaled clock gains nothing per frame, so the scaled wait can't end
        // however many frames run. Twenty frames still give 0.4 s of unscaled time, well past the
        // 0.1 s of the other wait.
        Engine.Time.TimeScale = 0;
        var host = NewHolder();
        bool scaled = false, real = false;
        IEnumerator Scaled() { yield return new WaitForSeconds(0.1f); scaled = true; }
        IEnumerator Real() { yield return new WaitForSecondsRealtime(0.1f); real = true; }
        host.StartCoroutine(Scaled());
        host.StartCoroutine(Real());
        Host.RunFrames(20);
        Assert.True(real);
        Assert.False(scaled);
    }

    [Fact]
    public void Sequences_nest_wait_for_conditions_and_for_each_other()
    {
        var host = NewHolder();
        var order = new List<string>();
        bool gate = false;
        IEnumerator Inner()
        {
            order.Add("inner");
            yield return null;
            order.Add("inner done");
        }
        IEnumerator Gated()
        {
            yield return new WaitUntil(() => gate);
            order.Add("gate");
        }
        IEnumerator Outer()
        {
            // Yielding a bare iterator runs it to its end before Outer goes on, without a separate
            // StartCoroutine.
            yield return Inner();
            var other = host.StartCoroutine(Gated());
            // Yielding the handle of a sequence started on its own makes Outer wait for that one,
            // so "outer done" can only follow "gate".
            yield return other;
            order.Add("outer done");
        }
        host.StartCoroutine(Outer());
        // Five frames are more than Inner needs. The closed gate then holds Gated, and through it
        // Outer, so the list stays at two entries.
        Host.RunFrames(5);
        Assert.Equal(new[] { "inner", "inner done" }, order);
        gate = true;
        Host.RunFrames(3);
        Assert.Equal(new[] { "inner", "inner done", "gate", "outer done" }, order);
    }

    [Fact]
    public void Deactivating_stops_sequences_for_good_and_destroying_stops_them_too()
    {
        var a = NewHolder("a");
        var b = NewHolder("b");
        int stepsA = 0, stepsB = 0;
        // Iterators can't take ref parameters, so the counter is passed as an action.
        IEnumerator Count(Action tick)
        {
            while (true) { tick(); yield return null; }
        }
        var ca = a.StartCoroutine(Count(() => stepsA++));
        b.StartCoroutine(Count(() => stepsB++));
        Host.RunFrames(2);

        // Deactivation ends the sequence at once: one step at the start and two frames leave
        // stepsA at 3. Activating the object again later must not revive it.
        a.GameObject.SetActive(false);
        GameObject.Destroy(b.GameObject);
        Host.RunFrames(3);
        a.GameObject.SetActive(true);
        Host.RunFrames(3);

        Assert.Equal(3, stepsA);
        Assert.Equal(4, stepsB); // the frame of Destroy still ran it
        Assert.False(ca.IsRunning);
    }

    [Fact]
    public void A_sequence_started_on_an_inactive_object_does_not_run()
    {
        var a = NewHolder();
        a.GameObject.SetActive(false);
        int steps = 0;
        IEnumerator Run() { steps++; yield return null; steps++; }
        // Even the part before the first yield is skipped, so steps stays 0. The call still
        // returns a handle, which reports that it is not running.
        var co = a.StartCoroutine(Run());
        Host.RunFrames(2);
        Assert.Equal(0, steps);
        Assert.False(co.IsRunning);
    }

    [Fact]
    public void StopCoroutine_and_StopAllCoroutines_end_sequences()
    {
        var host = NewHolder();
        int a = 0, b = 0;
        IEnumerator Count(Action tick) { while (true) { tick(); yield return null; } }
        var ca = host.StartCoroutine(Count(() => a++));
        host.StartCoroutine(Count(() => b++));
        Host.Step();
        // By now both counters stand at 2, one from the start and one from the frame. Only the
        // sequence behind this handle ends, so b gains two more while a stays.
        host.StopCoroutine(ca);
        Host.RunFrames(2);
        Assert.Equal(2, a);
        Assert.Equal(4, b);
        host.StopAllCoroutines();
        Host.RunFrames(2);
        Assert.Equal(4, b);
        Assert.Equal(0, Engine.Scheduler.RunningCount);
    }

    [Fact]
    public void Delayed_calls_run_once_in_due_order_and_can_be_cancelled()
    {
        var host = NewHolder();
        var calls = new List<string>();
        // The later call is queued first, so the order in the list must come from the due times
        // and not from the order of the calls.
        host.Invoke(() => calls.Add("late"), 0.1f);
        host.Invoke(() => calls.Add("early"), 0.04f);
        var cancelled = host.Invoke(() => calls.Add("cancelled"), 0.04f);
        cancelled.Cancel();
        // Due times that fall exactly on a frame (0.04 = 2 frames, 0.1 = 5) run on that frame, not the next.
        Host.RunFrames(1);
        Assert.Empty(calls);
        Host.RunFrames(1);
        Assert.Equal(new[] { "early" }, calls);
        Host.RunFrames(3);
        Assert.Equal(new[] { "early", "late" }, calls);
        Assert.False(cancelled.IsPending);
        // The cancelled call must leave the pending count too, not just stay silent.
        Assert.Equal(0, Engine.Scheduler.PendingCallCount);
    }

    [Fact]
    public void Delayed_calls_follow_scaled_time_unless_realtime_and_die_with_their_owner()
    {
        Engine.Time.TimeScale = 0;
        var host = NewHolder();
        var doomed = NewHolder("doomed");
        var calls = new List<string>();
        host.Invoke(() => calls.Add("scaled"), 0.05f);
        host.InvokeRealtime(() => calls.Add("real"), 0.05f);
        // Five frames are 0.1 s of unscaled time, enough for the realtime call, while the scaled
        // one makes no progress.
        Host.RunFrames(5);
        Assert.Equal(new[] { "real" }, calls);

        Engine.Time.TimeScale = 1;
        // The scaled call starts counting only now: three frames give 0.06 s, just past its 0.05
        // s.
        Host.RunFrames(3);
        Assert.Equal(new[] { "real", "scaled" }, calls);

        doomed.Invoke(() => calls.Add("doomed"), 0.05f);
        GameObject.Destroy(doomed.GameObject);
        host.Invoke(() => calls.Add("x"), 0.3f);
        host.CancelInvoke();
        // Twenty frames are 0.4 s, past both due times, so a missing entry means the call was
        // dropped and not merely late.
        Host.RunFrames(20);
        Assert.Equal(new[] { "real", "scaled" }, calls);
    }

    [Theory]
    [InlineData("first step")]
    [InlineData("later step")]
    [InlineData("wait condition")]
    [InlineData("delayed call")]
    public void A_failure_in_a_sequence_or_delayed_call_is_logged_and_the_frame_goes_on(string where)
    {
        var host = NewHolder();
        int beats = 0, lateCalls = 0;
        // The case decides where the exception arises: inside StartCoroutine, on the first resume,
        // or in a predicate polled while the sequence is suspended. Had the sequence gone on after
        // a failed predicate, the last throw would log a second "boom" and break the single match
        // below.
        IEnumerator Failing()
        {
            if (where == "first step") throw new InvalidOperationException("boom");
            yield return null;
            if (where == "wait condition") yield return new WaitUntil(() => throw new InvalidOperationException("boom"));
            throw new InvalidOperationException("boom");
        }
        IEnumerator Beat()
        {
            while (true) { beats++; yield return null; }
        }
        var logged = new List<string>();
        void Hook(string text, string stack, Diagnostics.LogType type) => logged.Add(text);
        // The event and the console switch are static, so the finally block has to put both back
        // or they would affect later tests.
        Diagnostics.Log.MessageReceived += Hook;
        bool console = Diagnostics.Log.ConsoleEnabled;
        Diagnostics.Log.ConsoleEnabled = false;
        try
        {
            Coroutine? failing = null;
            if (where == "delayed call") host.Invoke(() => throw new InvalidOperationException("boom"), 0.02f);
            else failing = host.StartCoroutine(Failing());
            // Due on the second frame, after the failing delayed call of the first, so it shows
            // that later calls still run.
            host.Invoke(() => lateCalls++, 0.03f);
            host.StartCoroutine(Beat());
            Host.RunFrames(3);
            if (failing != null) Assert.False(failing.IsRunning);
        }
        finally
        {
            Diagnostics.Log.MessageReceived -= Hook;
            Diagnostics.Log.ConsoleEnabled = console;
        }
        // One beat at the start plus three frames: no frame was cut short by the failure.
        Assert.Equal(4, beats);
        Assert.Equal(1, lateCalls);
        Assert.Single(logged, l => l.Contains("boom"));
    }
}
