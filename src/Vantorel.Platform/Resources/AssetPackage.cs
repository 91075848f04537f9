using System.IO.Compression;

namespace Vantorel.Platform;

/// <summary>
/// A downloadable package of assets: a zip archive read in memory. Assets are found by their path in the archive,
/// by their file name, or by their file name without extension ("unit_data" finds "csv/unit_data.csv"), without
/// regard to case. Safe to read from several threads.
/// </summary>
public sealed class AssetPackage : IDisposable
{
    /// <summary>Largest single asset read out of a package; guards against archives that inflate without bound.</summary>
    public const long MaxAssetBytes = 64L * 1024 * 1024;

    private readonly object _gate = new();
    private readonly ZipArchive _zip;
    private readonly Dictionary<string, ZipArchiveEntry> _byPath = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, ZipArchiveEntry> _byFile = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, ZipArchiveEntry> _byStem = new(StringComparer.OrdinalIgnoreCase);
    private readonly string[] _names;
    private bool _disposed;

    private AssetPackage(string name, ZipArchive zip)
    {
        Name = name;
        _zip = zip;
        var names = new List<string>();
        foreach (var e in zip.Entries)
        {
            if (e.FullName.EndsWith('/')) continue; // folder entry
            var path = e.FullName.Replace('\\', '/');
            names.Add(path);
            _byPath.TryAdd(path, e);
            var file = path[(path.LastIndexOf('/') + 1)..];
            _byFile.TryAdd(file, e);
            _byStem.TryAdd(Path.GetFileNameWithoutExtension(file), e);
        }
        _names = names.ToArray();
    }

    public string Name { get; }

    /// <summary>Opens a package from the bytes of a zip archive. Throws <see cref="InvalidDataException"/> when they are not one.</summary>
    public static AssetPackage FromBytes(string name, byte[] zipBytes)
    {
        ArgumentNullException.ThrowIfNull(zipBytes);
        var zip = new ZipArchive(new MemoryStream(zipBytes, writable: false), ZipArchiveMode.Read);
        return new AssetPackage(name, zip);
    }

    public static AssetPackage FromFile(string name, string path) => FromBytes(name, File.ReadAllBytes(path));

    /// <summary>The path of every asset in the package, in archive order.</summary>
    public IReadOnlyList<string> AssetNames => _names;

    public bool Contains(string name) => Find(name) != null;

    public byte[]? LoadBytes(string name)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            var e = Find(name);
            if (e == null) return null;
            if (e.Length > MaxAssetBytes) throw new InvalidDataException($"asset '{e.FullName}' of package '{Name}' is too large ({e.Length} bytes)");
            using var s = e.Open();
            var result = new byte[e.Length];
            s.ReadExactly(result);
            return result;
        }
    }

    /// <summary>The asset read as UTF-8 text, or nothing when the package has no such asset.</summary>
    public string? LoadText(string name)
    {
        var bytes = LoadBytes(name);
        return bytes == null ? null : TextAsset.DecodeUtf8(bytes);
    }

    public TextAsset? LoadAsset(string name)
    {
        var bytes = LoadBytes(name);
        return bytes == null ? null : new TextAsset(name, bytes);
    }

    private ZipArchiveEntry? Find(string name)
    {
        var key = name.Replace('\\', '/').TrimStart('/');
        if (_byPath.TryGetValue(key, out var e)) return e;
        if (_byFile.TryGetValue(key, out e)) return e;
        return _byStem.TryGetValue(key, out e) ? e : null;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _zip.Dispose();
        }
    }

    public override string ToString() => Name;
}
