/*
 * Ties a tree of objects to the engine's update lists through a cached active state. SetActive and
 * RefreshActive recompute that state down the tree, and RefreshComponent turns a change into
 * Awake, OnEnable or OnDisable and into joining or leaving the lists, from which the engine later
 * runs Start and the updates. Destroy only queues with the engine, whose end-of-frame flush calls
 * DestroyNow to take down children, components and then the object. Creating, activating and
 * destroying go through Engine.Current, so an engine must be current.
 */
namespace Vantorel.Platform;

/// <summary>A named node of a scene: a transform, components, an active flag and a layer.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new(2);
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of the own flag and the parent's state. It stays false until the constructor's
    /// last line, and afterwards RefreshActive and DestroyNow keep it right.
    /// </summary>
    private bool _activeInHierarchy;

    public string Name { get; set; }
    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            _layer = value;
            for (int i = 0; i < _components.Count; i++)
                // the physics that lists it, not whichever engine is current: setting a layer needs no running engine
                if (_components[i] is BoxCollider2D { ListedIn: { } physics } c) physics.Relayer(c);
        }
    }

    private int _layer;
    public string Tag { get; set; } = "";
    public Transform Transform { get; }
    public Scene? Scene { get; internal set; }
    public bool IsDestroyed { get; private set; }
    internal bool Persistent;
    /// <summary>Timed sequences and delayed calls the scheduler holds for this object's components.</summary>
    internal int ScheduledCount;

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        // Throws when no engine is current, even if a parent is given.
        var engine = Engine.Current;
        if (parent != null)
        {
            Transform.SetParent(parent, false);
            // Copies the parent's layer at creation; setting the parent's layer later does not
            // reach the children.
            Layer = parent.GameObject.Layer;
        }
        else
        {
            engine.AddRoot(this);
        }
        _activeInHierarchy = parent == null || parent.GameObject.ActiveInHierarchy;
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        RefreshActive();
    }

    internal void RefreshActive()
    {
        var parent = Transform.Parent;
        // With an inactive parent, SetActive(true) here only changes the own flag: the result
        // stays false, the next line returns and no callback runs. When the parent is activated,
        // its recursion arrives here and gets true.
        bool now = _activeSelf && (parent == null || parent.GameObject._activeInHierarchy);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        // Iterate over a copy: callbacks may add or remove components.
        int count = _components.Count;
        // The count taken beforehand leaves out components added by a callback, which AddComponent
        // refreshes itself; the second bound keeps the index valid if the list shrinks.
        for (int i = 0; i < count && i < _components.Count; i++) RefreshComponent(_components[i]);
        if (!now) Engine.Current.Scheduler.StopAll(this);
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.RefreshActive();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a component made by the caller (for components that need constructor arguments).</summary>
    public Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        if (component.GameObject != null) throw new InvalidOperationException("component already attached");
        component.GameObject = this;
        // Must be set before RefreshComponent, because Engine.Register reads these flags to pick
        // the update lists.
        component.Callbacks = CallbackTable.For(component.GetType());
        _components.Add(component);
        if (component is UI.Canvas) Transform.CountCanvases(1);
        // On an active object Awake and, if enabled, OnEnable run before AddComponent returns;
        // Start waits for the engine's next pass over new components.
        RefreshComponent(component);
        return component;
    }

    internal void RefreshComponent(Component c)
    {
        if (c.IsDestroyed) return;
        var engine = Engine.Current;
        // Awake runs once, at the first refresh with the object active, even for a disabled
        // component. The flag is set first so that a nested refresh cannot run it again.
        if (_activeInHierarchy && !c.Awoken)
        {
            c.Awoken = true;
            c.Awake();
            // Awake may have destroyed the component or the object, which must then not be
            // registered.
            if (c.IsDestroyed || IsDestroyed) return;
        }
        // Read after Awake, so a component that disables itself there gets neither OnEnable nor a
        // place in the lists.
        bool live = _activeInHierarchy && c.Enabled;
        if (live == c.Registered) return;
        // Recorded before the callbacks: if OnEnable sets Enabled to false, the nested refresh
        // sees a registered component and properly unregisters it.
        c.Registered = live;
        if (live)
        {
            engine.Register(c);
            c.OnEnable();
        }
        else
        {
            engine.Unregister(c);
            c.OnDisable();
        }
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        // Appends without clearing, which lets CollectInChildren gather a whole subtree into one
        // list.
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object hides its whole subtree from the search unless inactive ones are
        // asked for.
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false, List<T>? results = null) where T : class
    {
        results ??= new List<T>();
        CollectInChildren(includeInactive, results);
        return results;
    }

    private void CollectInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(results);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).GameObject.CollectInChildren(includeInactive, results);
    }

    /// <summary>Depth-first search of this object and its descendants, inactive ones included; this object first.</summary>
    public GameObject? FindChild(string name)
    {
        if (Name == name) return this;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).GameObject.FindChild(name);
            if (found != null) return found;
        }
        return null;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        // Children go first so that their OnDestroy still sees a live parent.
        for (int i = Transform.ChildCount - 1; i >= 0; i--) Transform.GetChild(i).GameObject.DestroyNow();
        var engine = Engine.Current;
        // Backwards, because DestroyComponentNow removes the component from this list; the indexes
        // still to visit do not shift.
        for (int i = _components.Count - 1; i >= 0; i--) engine.DestroyComponentNow(_components[i]);
        IsDestroyed = true;
        _activeInHierarchy = false;
        engine.Scheduler.StopAll(this);
        if (Transform.Parent != null) Transform.DetachFromParent();
        else engine.RemoveRoot(this);
    }

    // ---- static helpers in the style game code expects ------------------------------

    /// <summary>Destroys at the end of the current frame (or after <paramref name="delay"/> seconds).</summary>
    public static void Destroy(GameObject? obj, float delay = 0f)
    {
        if (obj == null || obj.IsDestroyed) return;
        // The delay counts scaled time: queued at 10 s with a delay of 2, it is due at 12 s, and a
        // time scale of 0 holds it back. Queuing twice is harmless, since DestroyNow returns early
        // the second time.
        Engine.Current.QueueDestroy(obj, delay);
    }

    public static void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        Engine.Current.QueueDestroy(component);
    }

    /// <summary>
    /// OnDisable and OnDestroy run before this returns, unlike with Destroy.
    /// </summary>
    public static void DestroyImmediate(GameObject? obj) => obj?.DestroyNow();

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        // Marks the root, since scene unloading checks the flag on roots only; passing a child
        // therefore keeps its entire tree.
        var root = obj.Transform.Root.GameObject;
        root.Persistent = true;
        root.Scene = null;
    }

    /// <summary>Finds an active object by name anywhere in the loaded scenes.</summary>
    public static GameObject? Find(string name) => Engine.Current.FindActive(name);

    public override string ToString() => Name;
}
