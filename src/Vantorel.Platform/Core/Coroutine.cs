using System.Collections;

namespace Vantorel.Platform;

/// <summary>A running timed sequence. Yield <c>null</c> for the next frame, or one of the wait objects below.</summary>
public sealed class Coroutine
{
    internal readonly Stack<IEnumerator> Stack = new(2);
    internal object? Waiting;
    internal double WakeAt;
    internal long StartFrame;

    /// <summary>Started without a handle for anyone: the scheduler reuses it once it ends.</summary>
    internal bool Detached;

    /// <summary>An idle, reusable sequence for the scheduler's free list.</summary>
    internal Coroutine()
    {
        Owner = null!;
        IsRunning = false;
        Detached = true;
    }

    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    public Component Owner { get; private set; }
    public bool IsRunning { get; internal set; } = true;

    internal void Reuse(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Clear();
        Stack.Push(routine);
        Waiting = null;
        WakeAt = 0;
        IsRunning = true;
    }

    internal void Release()
    {
        Stack.Clear();
        Waiting = null;
        Owner = null!;
        IsRunning = false;
    }

    public void Stop() => IsRunning = false;
}

/// <summary>Waits the given seconds of scaled game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    /// <summary>Read when a sequence yields this wait, so a reused wait may be set anew before each yield.</summary>
    public float Seconds { get; set; } = seconds;
}

/// <summary>Waits the given seconds of real time, unaffected by the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until the condition holds, checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Waits while the condition holds, checked once per frame.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A call scheduled on a component; <see cref="Cancel"/> stops it from running.</summary>
public sealed class DelayedCall
{
    internal DelayedCall(Component owner, Action action, double dueAt, bool realtime)
    {
        Owner = owner;
        Action = action;
        DueAt = dueAt;
        Realtime = realtime;
    }

    public Component Owner { get; }
    internal Action Action { get; }
    internal double DueAt { get; }
    internal bool Realtime { get; }
    public bool IsPending { get; internal set; } = true;

    public void Cancel() => IsPending = false;
}
