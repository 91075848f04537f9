using Vantorel.Platform.Diagnostics;

namespace Vantorel.Platform;

/// <summary>
/// Scenes are built in code: a builder per scene, registered by name and build index. Loading destroys the objects
/// of the current scene (those marked to survive stay) and runs the new scene's builder.
/// </summary>
public sealed class SceneManager
{
    /// <summary>How many frames an asynchronous load spends "loading" before it can activate.</summary>
    public const int AsyncLoadFrames = 3;

    private readonly Engine _engine;
    private readonly List<(string name, Action<Scene> build)> _builders = new();
    private (int index, AsyncOperation op)? _pending;

    internal SceneManager(Engine engine) => _engine = engine;

    public Scene? ActiveScene { get; private set; }
    public event Action<Scene>? SceneLoaded;
    public event Action<Scene>? SceneUnloading;
    public int SceneCount => _builders.Count;

    /// <summary>Registers a scene at the next build index; answers that index.</summary>
    public int Register(string name, Action<Scene> build)
    {
        if (IndexOf(name) >= 0) throw new ArgumentException($"scene '{name}' is already registered");
        _builders.Add((name, build));
        return _builders.Count - 1;
    }

    public int IndexOf(string name) => _builders.FindIndex(b => b.name == name);
    public string NameOf(int index) => _builders[index].name;

    /// <summary>Loads at once: the old scene's objects go and the new scene's builder runs now.</summary>
    public void LoadScene(string name) => LoadScene(RequireIndex(name));

    public void LoadScene(int index)
    {
        if (index < 0 || index >= _builders.Count) throw new ArgumentOutOfRangeException(nameof(index), $"no scene #{index}");
        Activate(index);
    }

    public AsyncOperation LoadSceneAsync(string name) => LoadSceneAsync(RequireIndex(name));

    /// <summary>Loads over the next frames with progress; the scene activates once <see cref="AsyncOperation.AllowSceneActivation"/> is true.</summary>
    public AsyncOperation LoadSceneAsync(int index)
    {
        if (index < 0 || index >= _builders.Count) throw new ArgumentOutOfRangeException(nameof(index), $"no scene #{index}");
        var op = new AsyncOperation();
        _pending = (index, op);
        return op;
    }

    internal void ProcessPending()
    {
        if (_pending is not { } p) return;
        var op = p.op;
        if (op.FramesLoading < AsyncLoadFrames)
        {
            op.FramesLoading++;
            op.Progress = 0.9f * op.FramesLoading / AsyncLoadFrames;
            return;
        }
        if (!op.AllowSceneActivation) return;
        _pending = null;
        Activate(p.index);
        op.Complete();
    }

    private int RequireIndex(string name)
    {
        int i = IndexOf(name);
        if (i < 0) throw new ArgumentException($"no scene named '{name}'");
        return i;
    }

    private void Activate(int index)
    {
        if (ActiveScene != null)
        {
            SceneUnloading?.Invoke(ActiveScene);
            ActiveScene.IsLoaded = false;
        }
        _engine.DestroySceneObjects();
        var scene = new Scene(_builders[index].name, index);
        ActiveScene = scene;
        Log.Info($"scene {scene}");
        _builders[index].build(scene);
        scene.IsLoaded = true;
        SceneLoaded?.Invoke(scene);
    }
}
