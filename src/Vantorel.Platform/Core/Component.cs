using System.Collections;

namespace Vantorel.Platform;

/// <summary>
/// Base of every behaviour attached to a <see cref="GameObject"/>. Override only the callbacks you need:
/// the engine registers a component for update, fixed update and late update only when its type overrides them.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool Registered;
    internal ComponentCallbacks Callbacks;
    // Where the component stands in each of the engine's update lists, plus one (0: not listed). Kept here rather
    // than in a map by the lists: pooled objects come and go by the dozen every second of a battle.
    internal UpdateSlots Slots;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;
    public bool IsDestroyed { get; internal set; }

    /// <summary>Disabled components get no callbacks, but keep their place on the object.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            GameObject?.RefreshComponent(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    // ---- timed sequences -------------------------------------------------------------

    /// <summary>Runs an iterator on the game loop, first step at once. Stops when this component or its object goes away.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Engine.Current.Scheduler.Start(this, routine);

    /// <summary>
    /// Runs an iterator as <see cref="StartCoroutine"/> does, but hands back no handle, so the scheduler reuses its
    /// bookkeeping: with an iterator object the caller reuses too, frequent short sequences allocate nothing.
    /// </summary>
    public void RunCoroutine(IEnumerator routine) => Engine.Current.Scheduler.StartDetached(this, routine);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    public void StopAllCoroutines() => Engine.Current.Scheduler.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of scaled time.</summary>
    public DelayedCall Invoke(Action action, float delay) => Engine.Current.Scheduler.Delay(this, action, delay, false);

    public DelayedCall InvokeRealtime(Action action, float delay) => Engine.Current.Scheduler.Delay(this, action, delay, true);

    public void CancelInvoke() => Engine.Current.Scheduler.CancelDelayed(this);

    public override string ToString() => $"{GameObject?.Name} ({GetType().Name})";
}

[Flags]
internal enum ComponentCallbacks
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
}

[System.Runtime.CompilerServices.InlineArray(3)]
internal struct UpdateSlots
{
    private int _first;
}
