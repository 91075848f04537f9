namespace Vantorel.Platform.Skeletal;

/// <summary>
/// Plays animations of one skeleton definition on numbered tracks (higher tracks pose over lower ones). Events fire
/// once each time play crosses them, loop wraps included; Complete fires at the end of a one-shot play and at every
/// loop end. When a Complete handler starts a new animation on the same track, the new one gets the time left over
/// past the end, so chained cycles keep exact timing whatever the frame rate. Updating allocates nothing once warm.
/// </summary>
public sealed class AnimationState
{
    private const int MaxCarryDepth = 8;
    private const int MaxLoopsPerUpdate = 64;
    private const double EndMargin = 1e-5;

    private TrackEntry?[] _tracks = new TrackEntry?[1];
    // Idle entries are shared by every state on the thread: a pooled unit or effect comes back with whatever
    // entries the last one left, so a field of reused objects stops making entries once the shared pool is warm.
    [ThreadStatic] private static Stack<TrackEntry>? _pool;
    // Sized when the state is made: a pooled object's first change of animation comes mid-battle.
    private readonly List<TrackEntry> _retired = new(4);
    private float _timeScale = 1;

    public AnimationState(SkeletonData data) => Data = data;

    public SkeletonData Data { get; }

    /// <summary>Multiplies every track's speed; 0 holds every animation still.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    public int TrackCount => _tracks.Length;

    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry>? Complete;
    /// <summary>An entry was replaced, cleared or followed by its queued entry.</summary>
    public event Action<TrackEntry>? End;
    public event Action<TrackEntry, SkeletonEvent>? Event;

    public TrackEntry? GetCurrent(int track) => track >= 0 && track < _tracks.Length ? _tracks[track] : null;

    /// <summary>Plays the named animation at once on the track, replacing what played there.</summary>
    public TrackEntry SetAnimation(int track, string animationName, bool loop) => SetAnimation(track, Require(animationName), loop);

    public TrackEntry SetAnimation(int track, SkeletonAnimation animation, bool loop)
    {
        CheckAnimation(animation);
        EnsureTrack(track);
        var old = _tracks[track];
        var e = Rent(animation, track, loop);
        _tracks[track] = e;
        if (old != null) RetireChain(old);
        FireStart(e);
        return e;
    }

    /// <summary>
    /// Queues an animation after the track's last entry: it takes over when that entry's track time reaches
    /// <paramref name="delay"/>; a delay of 0 or less counts from that entry's animation end. An empty track plays it at once.
    /// </summary>
    public TrackEntry AddAnimation(int track, string animationName, bool loop, float delay = 0) =>
        AddAnimation(track, Require(animationName), loop, delay);

    public TrackEntry AddAnimation(int track, SkeletonAnimation animation, bool loop, float delay = 0)
    {
        CheckAnimation(animation);
        EnsureTrack(track);
        var last = _tracks[track];
        if (last == null) return SetAnimation(track, animation, loop);
        while (last.NextEntry != null) last = last.NextEntry;
        var e = Rent(animation, track, loop);
        e.DelayTime = delay > 0 ? delay : Math.Max(0, last.AnimationEnd + delay);
        last.NextEntry = e;
        return e;
    }

    public void ClearTracks()
    {
        for (int i = 0; i < _tracks.Length; i++) ClearTrack(i);
    }

    public void ClearTrack(int track)
    {
        if (track < 0 || track >= _tracks.Length) return;
        var e = _tracks[track];
        if (e == null) return;
        _tracks[track] = null;
        RetireChain(e);
    }

    /// <summary>Advances every track by <paramref name="deltaTime"/> seconds, firing events and completions.</summary>
    public void Update(float deltaTime)
    {
        RecycleRetired();
        double d = deltaTime * (double)_timeScale;
        if (d < 0) d = 0;
        for (int i = 0; i < _tracks.Length; i++)
        {
            var e = _tracks[i];
            if (e != null) Advance(i, e, d, 0);
        }
    }

    /// <summary>Poses the skeleton from the setup pose by every track, lowest first, and updates its bones' positions.</summary>
    public void Apply(Skeleton skeleton)
    {
        if (skeleton.Data != Data) throw new ArgumentException("skeleton of another definition", nameof(skeleton));
        skeleton.CancelDeferred();
        skeleton.ResetAnimatedValues();
        for (int i = 0; i < _tracks.Length; i++)
        {
            var e = _tracks[i];
            if (e != null) e.Animation.ApplyUnchecked(skeleton, e.AnimationTime);
        }
        skeleton.UpdateWorldNow();
    }

    /// <summary>
    /// Like <see cref="Apply"/>, but the pose is taken now and applied only when something next reads or writes the
    /// skeleton's bones or slots; the result is the same as applying it here.
    /// </summary>
    public void ApplyDeferred(Skeleton skeleton)
    {
        if (skeleton.Data != Data) throw new ArgumentException("skeleton of another definition", nameof(skeleton));
        skeleton.Defer(_tracks);
    }

    // ---- stepping ---------------------------------------------------------------------

    private void Advance(int track, TrackEntry e, double stateDelta, int depth)
    {
        double entryDelta = stateDelta * e.TimeScale;
        if (e.NextEntry is { } next && e.TimeScale > 0)
        {
            double needed = next.DelayTime - e.Time;
            if (entryDelta >= needed)
            {
                needed = Math.Max(0, needed);
                Run(track, e, needed, depth);
                if (_tracks[track] != e) return;
                e.NextEntry = null;
                _tracks[track] = next;
                Retire(e);
                FireStart(next);
                if (_tracks[track] == next && depth < MaxCarryDepth)
                    Advance(track, next, Math.Max(0, stateDelta - needed / e.TimeScale), depth + 1);
                return;
            }
        }
        Run(track, e, entryDelta, depth);
    }

    private void Run(int track, TrackEntry e, double entryDelta, int depth)
    {
        double from = e.Time, to = from + entryDelta;
        bool inclusive = !e.Advanced;
        e.Advanced = true;
        e.Time = to;
        double dur = e.Animation.Duration;

        if (dur <= 1e-6)
        {
            // An animation without length: its events fire once, a one-shot completes at once, a loop every update.
            if (inclusive && !FireEvents(track, e, double.NegativeInfinity, double.PositiveInfinity, true)) return;
            if (e.Loop ? entryDelta <= 0 : e.Completed) return;
            e.Completed = !e.Loop;
            if (!FireComplete(track, e)) Carry(track, e, entryDelta, depth);
            return;
        }

        // Boundaries are judged on times shifted by the margin, so a run of float frame times that falls a hair
        // short still reaches its event or end on time; the windows of successive updates still tile exactly.
        double sFrom = inclusive ? from : from + EndMargin, sTo = to + EndMargin;

        if (!e.Loop)
        {
            if (e.Completed) return;
            if (!FireEvents(track, e, sFrom, Math.Min(sTo, dur), inclusive)) return;
            if (sTo < dur) return;
            e.Completed = true;
            if (!FireComplete(track, e)) Carry(track, e, to - dur, depth);
            return;
        }

        long c0 = (long)Math.Floor(sFrom / dur), c1 = (long)Math.Floor(sTo / dur);
        if (c1 - c0 > MaxLoopsPerUpdate)
        {
            // A huge step (a stalled frame over a tiny loop): only the last loops are played out.
            c0 = c1 - MaxLoopsPerUpdate;
            sFrom = c0 * dur;
            inclusive = true;
        }
        for (long k = c0; ; k++)
        {
            double start = k == c0 ? sFrom - k * dur : 0;
            double end = k == c1 ? sTo - k * dur : dur;
            if (!FireEvents(track, e, start, end, k != c0 || inclusive)) return;
            if (k == c1) return;
            if (!FireComplete(track, e))
            {
                Carry(track, e, to - (k + 1) * dur, depth);
                return;
            }
        }
    }

    /// <summary>Hands the time past a completion to the entry a Complete handler put on the track.</summary>
    private void Carry(int track, TrackEntry old, double entryLeftover, int depth)
    {
        var n = _tracks[track];
        if (n == null || n == old || n.Advanced || n.Time != 0 || depth >= MaxCarryDepth) return;
        double stateLeft = old.TimeScale > 0 ? entryLeftover / old.TimeScale : 0;
        if (stateLeft < 0) stateLeft = 0;
        Advance(track, n, stateLeft, depth + 1);
    }

    /// <summary>Fires the events keyed in (from, to], or [from, to] when inclusive; false once the entry is no longer current.</summary>
    private bool FireEvents(int track, TrackEntry e, double from, double to, bool inclusive)
    {
        var events = e.Animation.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var ev = events[i];
            double t = ev.Time;
            if (t > to) break;
            if (t < from || (t == from && !inclusive)) continue;
            e.RaiseEvent(ev);
            Event?.Invoke(e, ev);
            if (_tracks[track] != e) return false;
        }
        return true;
    }

    private bool FireComplete(int track, TrackEntry e)
    {
        e.RaiseComplete();
        Complete?.Invoke(e);
        return _tracks[track] == e;
    }

    private void FireStart(TrackEntry e)
    {
        e.RaiseStart();
        Start?.Invoke(e);
    }

    // ---- entries ----------------------------------------------------------------------

    private void RetireChain(TrackEntry e)
    {
        var queued = e.NextEntry;
        e.NextEntry = null;
        Retire(e);
        // Queued entries never started, so they end silently.
        while (queued != null)
        {
            var n = queued.NextEntry;
            queued.NextEntry = null;
            _retired.Add(queued);
            queued = n;
        }
    }

    private void Retire(TrackEntry e)
    {
        _retired.Add(e);
        e.RaiseEnd();
        End?.Invoke(e);
    }

    /// <summary>Retired entries are reused only from the next update on, so handlers may still read the ones they were given.</summary>
    private void RecycleRetired()
    {
        if (_retired.Count == 0) return;
        var pool = _pool ??= new Stack<TrackEntry>();
        foreach (var e in _retired) pool.Push(e);
        _retired.Clear();
    }

    /// <summary>
    /// Puts idle entries on this thread's shared free list until it holds <paramref name="count"/>, so a scene's
    /// first busy minutes reuse entries instead of making them. Answers how many it made.
    /// </summary>
    public static int Prewarm(int count)
    {
        var pool = _pool ??= new Stack<TrackEntry>(count);
        int made = 0;
        for (; pool.Count < count; made++) pool.Push(new TrackEntry());
        return made;
    }

    /// <summary>Idle entries on this thread's shared free list.</summary>
    public static int PooledCount => _pool?.Count ?? 0;

    private TrackEntry Rent(SkeletonAnimation animation, int track, bool loop)
    {
        var e = _pool is { Count: > 0 } pool ? pool.Pop() : new TrackEntry();
        e.Reset(animation, track, loop);
        return e;
    }

    private void EnsureTrack(int track)
    {
        if (track < 0) throw new ArgumentOutOfRangeException(nameof(track));
        if (track >= _tracks.Length) Array.Resize(ref _tracks, track + 1);
    }

    private SkeletonAnimation Require(string name) =>
        Data.FindAnimation(name) ?? throw new ArgumentException($"no animation '{name}' in skeleton '{Data.Name}'", nameof(name));

    private void CheckAnimation(SkeletonAnimation animation)
    {
        if (animation.Skeleton != Data) throw new ArgumentException($"animation '{animation.Name}' belongs to another skeleton", nameof(animation));
    }
}
