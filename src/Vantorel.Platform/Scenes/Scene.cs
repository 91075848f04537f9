namespace Vantorel.Platform;

/// <summary>A loaded scene: a name, a build index, and the root objects built for it.</summary>
public sealed class Scene
{
    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}

/// <summary>Progress of an asynchronous scene load. Activation can be held back until the caller allows it.</summary>
public sealed class AsyncOperation
{
    /// <summary>0 to 0.9 while loading; it waits at 0.9 while activation is held; 1 when done.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public bool AllowSceneActivation { get; set; } = true;
    public event Action<AsyncOperation>? Completed;

    internal int FramesLoading;
    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
