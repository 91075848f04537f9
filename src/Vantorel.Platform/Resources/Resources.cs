using System.Collections.Concurrent;

namespace Vantorel.Platform;

/// <summary>
/// The named resources of a run: built-in text assets, prefab factories, atlases and sprites that other parts
/// register, and the asset packages registered by name. Paths use "/" and are matched without regard to case.
/// </summary>
public sealed class Resources
{
    private readonly ConcurrentDictionary<string, object> _items = new(StringComparer.OrdinalIgnoreCase);
    private readonly ConcurrentDictionary<string, AssetPackage> _packages = new(StringComparer.Ordinal);

    /// <summary>The resources of the engine, created on first use.</summary>
    public static Resources Of(Engine engine) => engine.GetOrAddService(static () => new Resources());

    public static Resources Current => Of(Engine.Current);

    // ---- named resources ---------------------------------------------------------------

    /// <summary>Adds or replaces the resource at <paramref name="path"/>.</summary>
    public void Register<T>(string path, T value) where T : class
    {
        ArgumentNullException.ThrowIfNull(value);
        _items[Normalize(path)] = value;
    }

    /// <summary>The resource at <paramref name="path"/> if there is one of type <typeparamref name="T"/>; else nothing.</summary>
    public T? Load<T>(string path) where T : class =>
        _items.TryGetValue(Normalize(path), out var v) ? v as T : null;

    public bool Contains(string path) => _items.ContainsKey(Normalize(path));

    public bool Unregister(string path) => _items.TryRemove(Normalize(path), out _);

    public void RegisterText(string path, string text) => Register(path, new TextAsset(LastSegment(path), text));

    public void RegisterPrefab(string path, Func<GameObject> factory) => Register(path, new Prefab(Normalize(path), factory));

    public Prefab? LoadPrefab(string path) => Load<Prefab>(path);

    /// <summary>A fresh copy of the prefab at <paramref name="path"/>, or nothing when there is no such prefab.</summary>
    public GameObject? Instantiate(string path, Transform? parent = null) => LoadPrefab(path)?.Instantiate(parent);

    /// <summary>The paths registered under <paramref name="folder"/> (such as "csv/"), in no particular order.</summary>
    public IEnumerable<string> PathsUnder(string folder)
    {
        var prefix = Normalize(folder);
        if (prefix.Length > 0 && !prefix.EndsWith('/')) prefix += "/";
        return _items.Keys.Where(k => k.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)).ToArray();
    }

    // ---- asset packages -------------------------------------------------------------------

    /// <summary>Adds or replaces the package under <paramref name="name"/>; a replaced package is released.</summary>
    public void RegisterPackage(string name, AssetPackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        var old = _packages.GetValueOrDefault(name);
        _packages[name] = package;
        if (old != null && !ReferenceEquals(old, package)) old.Dispose();
    }

    public bool HasPackage(string name) => _packages.ContainsKey(name);

    public AssetPackage? GetPackage(string name) => _packages.GetValueOrDefault(name);

    public IReadOnlyCollection<string> PackageNames => _packages.Keys.ToArray();

    public bool UnregisterPackage(string name)
    {
        if (!_packages.TryRemove(name, out var p)) return false;
        p.Dispose();
        return true;
    }

    private static string Normalize(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return path.Replace('\\', '/').TrimStart('/');
    }

    private static string LastSegment(string path)
    {
        var p = Normalize(path);
        return p[(p.LastIndexOf('/') + 1)..];
    }
}
