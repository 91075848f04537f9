using Vantorel.Platform.Diagnostics;

namespace Vantorel.Platform;

/// <summary>
/// One running game: its objects, clock, scenes, timed sequences and services. A frame runs input, update, fixed
/// steps, timed sequences and delayed calls, late update, then drawing (window host only).
/// </summary>
public sealed class Engine
{
    private static Engine? _current;

    private readonly List<GameObject> _roots = new();
    private readonly UpdateList _update = new(0);
    private readonly UpdateList _fixedUpdate = new(1);
    private readonly UpdateList _lateUpdate = new(2);
    private readonly List<Component> _starting = new();
    private readonly List<Component> _startingNow = new();
    private readonly List<(GameObject obj, double at)> _destroyQueue = new();
    private readonly List<Component> _destroyComponents = new();
    private readonly List<GameObject> _dueDestroy = new();

    public Engine()
    {
        Time = new GameTime();
        Scheduler = new Scheduler(this);
        Scenes = new SceneManager(this);
        Physics = new Physics2D(this);
    }

    /// <summary>The engine that static helpers act on. Set by <see cref="MakeCurrent"/>; hosts do that on creation.</summary>
    public static Engine Current => _current ?? throw new InvalidOperationException("no engine is running");
    public static bool HasCurrent => _current != null;

    public GameTime Time { get; }
    public Scheduler Scheduler { get; }
    public SceneManager Scenes { get; }
    public Physics2D Physics { get; }

    /// <summary>The frame has begun (its time and count are set) and nothing of it has run yet: for what must see
    /// every frame before any of the frame's work can change the game (a battle's recorder).</summary>
    public event Action? FrameStarted;

    /// <summary>Extra per-frame work of services (input routing, tween runner, audio...), run in the order added.</summary>
    public event Action? BeforeUpdate;
    public event Action? AfterFixedSteps;
    public event Action? AfterLateUpdate;

    /// <summary>Named services that Platform parts or backends attach (graphics, input, audio ...).</summary>
    private readonly Dictionary<Type, object> _services = new();

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;
    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public T Require<T>() where T : class => GetService<T>() ?? throw new InvalidOperationException($"{typeof(T).Name} is not available");

    /// <summary>The service of type <typeparamref name="T"/>, made by <paramref name="create"/> and attached on first use.</summary>
    public T GetOrAddService<T>(Func<T> create) where T : class
    {
        var s = GetService<T>();
        if (s != null) return s;
        s = create();
        SetService(s);
        return s;
    }

    public Engine MakeCurrent()
    {
        _current = this;
        return this;
    }

    public IReadOnlyList<GameObject> Roots => _roots;
    public int UpdateCount => _update.Count;

    /// <summary>
    /// Readies room for <paramref name="components"/> live components and as many top-level objects, so a scene
    /// that knows its busiest moment (a full battlefield) never grows the frame's lists while it plays.
    /// </summary>
    public void Reserve(int components)
    {
        _update.EnsureCapacity(components);
        _fixedUpdate.EnsureCapacity(components);
        _lateUpdate.EnsureCapacity(components);
        _starting.EnsureCapacity(components);
        _startingNow.EnsureCapacity(components);
        _roots.EnsureCapacity(components);
        _destroyQueue.EnsureCapacity(components);
        _dueDestroy.EnsureCapacity(components);
        Physics.Reserve(components);
    }

    internal void AddRoot(GameObject obj)
    {
        if (obj.Scene == null && !obj.Persistent) obj.Scene = Scenes.ActiveScene;
        _roots.Add(obj);
    }

    internal void RemoveRoot(GameObject obj) => _roots.Remove(obj);

    internal void Register(Component c)
    {
        if (!c.Started) _starting.Add(c);
        if ((c.Callbacks & ComponentCallbacks.Update) != 0) _update.Add(c);
        if ((c.Callbacks & ComponentCallbacks.FixedUpdate) != 0) _fixedUpdate.Add(c);
        if ((c.Callbacks & ComponentCallbacks.LateUpdate) != 0) _lateUpdate.Add(c);
    }

    internal void Unregister(Component c)
    {
        _update.Remove(c);
        _fixedUpdate.Remove(c);
        _lateUpdate.Remove(c);
    }

    internal void QueueDestroy(GameObject obj, double delay)
    {
        _destroyQueue.Add((obj, Time.TimeAsDouble + delay));
    }

    internal void QueueDestroy(Component c) => _destroyComponents.Add(c);

    internal void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.Registered)
        {
            c.Registered = false;
            Unregister(c);
            c.OnDisable();
        }
        c.IsDestroyed = true;
        if (c is UI.Canvas) c.Transform.CountCanvases(-1);
        Scheduler.StopAll(c);
        if (c.Awoken) c.OnDestroy();
        c.GameObject.RemoveComponent(c);
    }

    internal GameObject? FindActive(string name)
    {
        foreach (var root in _roots)
        {
            if (!root.ActiveInHierarchy) continue;
            var found = FindActiveIn(root, name);
            if (found != null) return found;
        }
        return null;
    }

    private static GameObject? FindActiveIn(GameObject obj, string name)
    {
        if (!obj.ActiveInHierarchy) return null;
        if (obj.Name == name) return obj;
        for (int i = 0; i < obj.Transform.ChildCount; i++)
        {
            var found = FindActiveIn(obj.Transform.GetChild(i).GameObject, name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> real seconds.</summary>
    public void Step(float unscaledDelta)
    {
        MakeCurrent();
        if (unscaledDelta < 0) unscaledDelta = 0;
        var t = Time;
        t.UnscaledDeltaTime = unscaledDelta;
        t.UnscaledTime += unscaledDelta;
        t.DeltaTime = unscaledDelta * t.TimeScale;
        t.TimeAsDouble += t.DeltaTime;
        t.FrameCount++;
        FrameStarted?.Invoke();

        Scenes.ProcessPending();
        BeforeUpdate?.Invoke();

        RunStarts();
        _update.Run(static c => c.Update());

        // Fixed steps accumulated from scaled time; a scale of 0 adds nothing, so none run.
        t.FixedAccumulator += t.DeltaTime;
        int steps = 0;
        while (t.FixedAccumulator >= t.FixedDeltaTime - 1e-7)
        {
            if (steps >= t.MaxFixedStepsPerFrame)
            {
                t.FixedAccumulator = 0;
                break;
            }
            t.FixedAccumulator -= t.FixedDeltaTime;
            t.FixedTime += t.FixedDeltaTime;
            t.FixedStepCount++;
            t.InFixedStep = true;
            try { _fixedUpdate.Run(static c => c.FixedUpdate()); }
            finally { t.InFixedStep = false; }
            steps++;
        }
        if (t.FixedAccumulator < 0) t.FixedAccumulator = 0;
        AfterFixedSteps?.Invoke();

        Scheduler.Step();
        _lateUpdate.Run(static c => c.LateUpdate());
        AfterLateUpdate?.Invoke();

        FlushDestroys();
    }

    private void RunStarts()
    {
        if (_starting.Count == 0) return;
        _startingNow.AddRange(_starting);
        _starting.Clear();
        foreach (var c in _startingNow)
        {
            if (c.Started || c.IsDestroyed) continue;
            if (!c.IsActiveAndEnabled)
            {
                continue; // it registers again when it comes back
            }
            c.Started = true;
            try { c.Start(); }
            catch (Exception e) { Log.Exception(e); }
        }
        _startingNow.Clear();
    }

    private void FlushDestroys()
    {
        if (_destroyComponents.Count > 0)
        {
            foreach (var c in _destroyComponents.ToArray()) DestroyComponentNow(c);
            _destroyComponents.Clear();
        }
        if (_destroyQueue.Count == 0) return;
        double now = Time.TimeAsDouble;
        _dueDestroy.Clear();
        for (int i = _destroyQueue.Count - 1; i >= 0; i--)
        {
            if (_destroyQueue[i].at <= now + Scheduler.DueMargin)
            {
                _dueDestroy.Add(_destroyQueue[i].obj);
                _destroyQueue.RemoveAt(i);
            }
        }
        foreach (var obj in _dueDestroy) obj.DestroyNow();
    }

    /// <summary>Destroys every root object that belongs to a scene (not the ones kept across loads).</summary>
    internal void DestroySceneObjects()
    {
        foreach (var root in _roots.ToArray())
            if (!root.Persistent) root.DestroyNow();
        _destroyQueue.RemoveAll(static d => d.obj.IsDestroyed);
    }

    /// <summary>Ends the run: every object is destroyed.</summary>
    public void Shutdown()
    {
        // Destruction goes through Engine.Current, so this engine must be the current one while it runs.
        var previous = _current;
        MakeCurrent();
        foreach (var root in _roots.ToArray()) root.DestroyNow();
        _current = previous == this ? null : previous;
    }

    /// <summary>A list of components that tolerates additions and removals while it runs.</summary>
    private sealed class UpdateList(int slot)
    {
        private readonly List<Component?> _items = new();
        private int _count;
        private int _holes;
        private int _firstHole = int.MaxValue;
        private bool _running;

        public int Count => _count;

        public void EnsureCapacity(int capacity) => _items.EnsureCapacity(capacity);

        public void Add(Component c)
        {
            if (c.Slots[slot] != 0) return;
            _items.Add(c);
            c.Slots[slot] = _items.Count;
            _count++;
        }

        public void Remove(Component c)
        {
            int i = c.Slots[slot] - 1;
            if (i < 0) return;
            c.Slots[slot] = 0;
            _items[i] = null;
            _count--;
            _holes++;
            if (i < _firstHole) _firstHole = i;
            // Holes are squeezed out after a run; squeezing on every removal made bulk deactivation (an object and
            // its children going back to a pool) quadratic.
            if (!_running && _holes > 32 && _holes * 2 > _items.Count) Compact();
        }

        public void Run(Action<Component> call)
        {
            _running = true;
            try
            {
                int count = _items.Count;
                for (int i = 0; i < count; i++)
                {
                    var c = _items[i];
                    if (c == null || !c.Started) continue;
                    try { call(c); }
                    catch (Exception e) { Log.Exception(e); }
                }
            }
            finally
            {
                _running = false;
            }
            // a few holes cost a skipped slot each run; squeezing them out moves every entry after the first
            if (_holes > 16 && _holes * 4 > _items.Count) Compact();
        }

        private void Compact()
        {
            if (_holes == 0) return;
            int w = _firstHole;
            for (int r = _firstHole; r < _items.Count; r++)
            {
                var c = _items[r];
                if (c == null) continue;
                _items[w] = c;
                c.Slots[slot] = ++w;
            }
            _items.RemoveRange(w, _items.Count - w);
            _holes = 0;
            _firstHole = int.MaxValue;
        }
    }
}
