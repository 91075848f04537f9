using System.Collections;
using Vantorel.Platform.Diagnostics;

namespace Vantorel.Platform;

/// <summary>Steps every timed sequence and delayed call once per frame, after the fixed steps.</summary>
public sealed class Scheduler
{
    // Frame deltas are floats summed into a double clock, so a wait of whole frames can fall a hair short;
    // anything due within this margin is due now rather than a frame late.
    internal const double DueMargin = 1e-6;

    private readonly Engine _engine;
    private readonly List<Coroutine> _routines = new();
    private readonly List<Coroutine> _incoming = new();
    private readonly List<DelayedCall> _calls = new();
    private readonly List<DelayedCall> _dueCalls = new();
    private readonly Stack<Coroutine> _free = new();

    internal Scheduler(Engine engine) => _engine = engine;

    public int RunningCount => _routines.Count + _incoming.Count;
    public int PendingCallCount => _calls.Count;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine) { StartFrame = _engine.Time.FrameCount };
        if (!owner.IsActiveAndEnabled && !owner.GameObject.ActiveInHierarchy)
        {
            co.IsRunning = false;
            return co;
        }
        // The first step runs at once, as callers expect their code before the first yield to happen now.
        Advance(co);
        if (co.IsRunning)
        {
            _incoming.Add(co);
            owner.GameObject.ScheduledCount++;
        }
        return co;
    }

    /// <summary>
    /// Like <see cref="Start"/>, for a sequence no caller keeps a handle to: its bookkeeping is reused once it ends,
    /// so a reused iterator runs without allocating.
    /// </summary>
    internal void StartDetached(Component owner, IEnumerator routine)
    {
        Coroutine co;
        if (_free.Count > 0)
        {
            co = _free.Pop();
            co.Reuse(owner, routine);
        }
        else co = new Coroutine(owner, routine) { Detached = true };
        co.StartFrame = _engine.Time.FrameCount;
        if (!owner.IsActiveAndEnabled && !owner.GameObject.ActiveInHierarchy)
        {
            Recycle(co);
            return;
        }
        Advance(co);
        if (co.IsRunning)
        {
            _incoming.Add(co);
            owner.GameObject.ScheduledCount++;
        }
        else Recycle(co);
    }

    /// <summary>
    /// Readies room for <paramref name="sequences"/> sequences without a handle and as many delayed calls running
    /// at once, so a scene that knows its busiest moment (a full battlefield) never grows these lists while it plays.
    /// </summary>
    public void Reserve(int sequences)
    {
        _routines.EnsureCapacity(sequences);
        _incoming.EnsureCapacity(sequences);
        _calls.EnsureCapacity(sequences);
        _dueCalls.EnsureCapacity(sequences);
        _free.EnsureCapacity(sequences);
        while (_free.Count < sequences) _free.Push(new Coroutine());
    }

    private void Recycle(Coroutine co)
    {
        if (!co.Detached) return;
        co.Release();
        _free.Push(co);
    }

    internal DelayedCall Delay(Component owner, Action action, float delay, bool realtime)
    {
        double now = realtime ? _engine.Time.RealtimeSinceStartup : _engine.Time.TimeAsDouble;
        var call = new DelayedCall(owner, action, now + Math.Max(0, delay), realtime);
        _calls.Add(call);
        owner.GameObject.ScheduledCount++;
        return call;
    }

    internal void CancelDelayed(Component owner)
    {
        foreach (var c in _calls)
            if (c.Owner == owner) c.IsPending = false;
    }

    internal void StopAll(Component owner)
    {
        foreach (var co in _routines) if (co.Owner == owner) co.IsRunning = false;
        foreach (var co in _incoming) if (co.Owner == owner) co.IsRunning = false;
    }

    internal void StopAll(GameObject obj)
    {
        // Most objects that go inactive own no sequence or call; skip the walk of every list for them.
        if (obj.ScheduledCount == 0) return;
        foreach (var co in _routines) if (co.Owner.GameObject == obj) co.IsRunning = false;
        foreach (var co in _incoming) if (co.Owner.GameObject == obj) co.IsRunning = false;
        foreach (var c in _calls) if (c.Owner.GameObject == obj && c.Owner.IsDestroyed) c.IsPending = false;
    }

    internal void Step()
    {
        // Sequences started during this frame already ran their first step; they continue from the next frame.
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var co = _routines[i];
            if (co.IsRunning && Alive(co.Owner)) Advance(co);
            else co.IsRunning = false;
        }
        RemoveStopped(_routines);
        // Sequences started between frames (scene builders, host code) are due their next step in this frame.
        long frame = _engine.Time.FrameCount;
        for (int i = 0; i < _incoming.Count; i++)
        {
            var co = _incoming[i];
            if (co.IsRunning && co.StartFrame < frame && Alive(co.Owner)) Advance(co);
        }
        foreach (var co in _incoming)
        {
            if (co.IsRunning) _routines.Add(co);
            else
            {
                co.Owner.GameObject.ScheduledCount--;
                Recycle(co);
            }
        }
        _incoming.Clear();

        double now = _engine.Time.TimeAsDouble;
        double real = _engine.Time.RealtimeSinceStartup;
        _dueCalls.Clear();
        for (int i = 0; i < _calls.Count; i++)
        {
            var c = _calls[i];
            if (c.IsPending && c.DueAt <= (c.Realtime ? real : now) + DueMargin) _dueCalls.Add(c);
        }
        // Oldest due first, so chained delays keep their order.
        _dueCalls.Sort(static (a, b) => a.DueAt.CompareTo(b.DueAt));
        foreach (var c in _dueCalls)
        {
            if (!c.IsPending) continue;
            c.IsPending = false;
            if (c.Owner.IsDestroyed) continue;
            // one failing call must not cost the frame its other calls or the late update
            try { c.Action(); }
            catch (Exception e) { Log.Exception(e); }
        }
        int w = 0;
        for (int r = 0; r < _calls.Count; r++)
        {
            var c = _calls[r];
            if (!c.IsPending || c.Owner.IsDestroyed)
            {
                c.Owner.GameObject.ScheduledCount--;
                continue;
            }
            _calls[w++] = c;
        }
        _calls.RemoveRange(w, _calls.Count - w);
    }

    private void RemoveStopped(List<Coroutine> list)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var co = list[r];
            if (!co.IsRunning)
            {
                co.Owner.GameObject.ScheduledCount--;
                Recycle(co);
                continue;
            }
            list[w++] = co;
        }
        list.RemoveRange(w, list.Count - w);
    }

    private static bool Alive(Component owner) => !owner.IsDestroyed && owner.GameObject.ActiveInHierarchy;

    private void Advance(Coroutine co)
    {
        try { AdvanceSteps(co); }
        catch (Exception e)
        {
            // a failing sequence (or wait condition) ends there, as an update that throws; the frame goes on
            co.IsRunning = false;
            Log.Exception(e);
        }
    }

    private void AdvanceSteps(Coroutine co)
    {
        if (co.Waiting != null && !WaitOver(co)) return;
        co.Waiting = null;
        while (co.Stack.Count > 0 && co.IsRunning)
        {
            var top = co.Stack.Peek();
            if (!top.MoveNext())
            {
                co.Stack.Pop();
                continue;
            }
            var y = top.Current;
            switch (y)
            {
                case null:
                    return;
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    co.Waiting = w;
                    co.WakeAt = _engine.Time.TimeAsDouble + w.Seconds;
                    return;
                case WaitForSecondsRealtime r:
                    co.Waiting = r;
                    co.WakeAt = _engine.Time.RealtimeSinceStartup + r.Seconds;
                    return;
                default:
                    co.Waiting = y;
                    if (WaitOver(co)) { co.Waiting = null; continue; }
                    return;
            }
        }
        co.IsRunning = false;
    }

    private bool WaitOver(Coroutine co) => co.Waiting switch
    {
        WaitForSeconds => _engine.Time.TimeAsDouble >= co.WakeAt - DueMargin,
        WaitForSecondsRealtime => _engine.Time.RealtimeSinceStartup >= co.WakeAt - DueMargin,
        WaitUntil u => u.Condition(),
        WaitWhile w => !w.Condition(),
        Coroutine other => !other.IsRunning,
        AsyncOperation op => op.IsDone,
        _ => true,
    };
}
