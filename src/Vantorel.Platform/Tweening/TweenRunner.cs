using Vantorel.Platform.Diagnostics;

namespace Vantorel.Platform.Tweening;

/// <summary>
/// Steps the global tweens of one engine once per frame, before the per-frame updates, by scaled time (or real time
/// for tweens that ignore the scale). A tween made during a frame first moves in the next frame.
/// </summary>
public sealed class TweenRunner
{
    private struct Entry
    {
        public Tween Tween;
        public int Generation;
    }

    private readonly Engine _engine;
    private readonly List<Entry> _active = new();
    private readonly List<Entry> _incoming = new();
    private bool _stepping;

    private TweenRunner(Engine engine)
    {
        _engine = engine;
        engine.BeforeUpdate += OnFrame;
    }

    /// <summary>The engine's runner, attached as a service on first use.</summary>
    public static TweenRunner Of(Engine engine)
    {
        var runner = engine.GetService<TweenRunner>();
        if (runner != null) return runner;
        runner = new TweenRunner(engine);
        engine.SetService(runner);
        return runner;
    }

    /// <summary>Tweens still registered (finished ones leave at the next step).</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var e in _active) if (Live(e)) n++;
            foreach (var e in _incoming) if (Live(e)) n++;
            return n;
        }
    }

    internal void Add(Tween t)
    {
        var entry = new Entry { Tween = t, Generation = t.Generation };
        if (_stepping) _incoming.Add(entry);
        else _active.Add(entry);
    }

    private void OnFrame() => Step(_engine.Time.DeltaTime, _engine.Time.UnscaledDeltaTime);

    /// <summary>One frame: every registered tween advances; finished, killed and owner-stepped ones are dropped.</summary>
    public void Step(float deltaTime, float unscaledDeltaTime)
    {
        _stepping = true;
        try
        {
            int w = 0;
            int count = _active.Count;
            for (int i = 0; i < count; i++)
            {
                var e = _active[i];
                if (!Live(e)) continue;
                bool playing;
                try { playing = e.Tween.Advance(e.Tween.IgnoresTimeScale ? unscaledDeltaTime : deltaTime); }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                    e.Tween.Kill();
                    playing = false;
                }
                if (playing) _active[w++] = e;
            }
            _active.RemoveRange(w, count - w);
        }
        finally
        {
            _stepping = false;
        }
        if (_incoming.Count > 0)
        {
            _active.AddRange(_incoming);
            _incoming.Clear();
        }
    }

    public void KillAll(bool complete = false)
    {
        KillIn(_active, null, complete);
        KillIn(_incoming, null, complete);
    }

    public int KillAll(object owner, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return KillIn(_active, owner, complete) + KillIn(_incoming, owner, complete);
    }

    public bool IsTweening(object owner)
    {
        foreach (var e in _active) if (Live(e) && e.Tween.MatchesOwner(owner)) return true;
        foreach (var e in _incoming) if (Live(e) && e.Tween.MatchesOwner(owner)) return true;
        return false;
    }

    private static int KillIn(List<Entry> list, object? owner, bool complete)
    {
        int n = 0;
        // Completion actions may start or kill tweens; iterate by index over what was there.
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var e = list[i];
            if (!Live(e) || (owner != null && !e.Tween.MatchesOwner(owner))) continue;
            e.Tween.Kill(complete);
            n++;
        }
        return n;
    }

    private static bool Live(Entry e) => e.Generation == e.Tween.Generation && e.Tween.IsPlaying && !e.Tween.IsOwnerStepped;
}
