namespace Vantorel.Platform;

/// <summary>A template of a scene object: a factory that builds a fresh copy each time it is instantiated.</summary>
public sealed class Prefab
{
    private readonly Func<GameObject> _factory;

    public Prefab(string path, Func<GameObject> factory)
    {
        Path = path;
        _factory = factory ?? throw new ArgumentNullException(nameof(factory));
    }

    public string Path { get; }

    /// <summary>The last segment of the path, the name copies are usually given.</summary>
    public string Name => Path[(Path.LastIndexOf('/') + 1)..];

    /// <summary>Builds a fresh copy; under <paramref name="parent"/> (local placement kept) or at the top of the scene.</summary>
    public GameObject Instantiate(Transform? parent = null)
    {
        var obj = _factory() ?? throw new InvalidOperationException($"the factory of '{Path}' built nothing");
        if (parent != null) obj.Transform.SetParent(parent, false);
        return obj;
    }

    public override string ToString() => Path;
}
