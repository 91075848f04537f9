using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Vantorel.Platform.Diagnostics;
using Vantorel.Platform.Net;

namespace Vantorel.Platform;

/// <summary>
/// Downloaded data packages kept on disk, one copy per address and content hash (MD5 of the bytes, 32 hex digits,
/// as the server lists it). Bytes whose hash differs from the one asked for are refused: never stored, never handed
/// out. An entry also carries the version it was requested with; asking for another version fetches it again.
/// </summary>
public sealed class DownloadCache
{
    private const string MetaSuffix = ".json";
    private const string DataSuffix = ".pkg";

    /// <summary>A GET of an address, conditional on the entity tag given (null for none).</summary>
    public delegate Task<HttpResult> Fetch(string url, string? ifNoneMatch, IProgress<float>? progress, CancellationToken cancel);

    /// <summary>Overrides the fetch (tests, offline tools); defaults to an HTTP GET.</summary>
    private readonly Fetch _fetch;

    public DownloadCache(string? directory = null, Fetch? fetch = null)
    {
        Directory = Path.Combine(directory ?? UserDirectories.Cache, "packages");
        _fetch = fetch ?? ((url, ifNoneMatch, progress, cancel) => HttpBytes.GetAsync(url, Timeout, progress, Http.DefaultMaxBytes, cancel, ifNoneMatch));
    }

    /// <summary>With a fetch that knows nothing of entity tags: every request is a whole GET.</summary>
    public DownloadCache(string? directory, Func<string, IProgress<float>?, CancellationToken, Task<HttpResult>> fetch)
        : this(directory, (url, _, progress, cancel) => fetch(url, progress, cancel)) { }

    public string Directory { get; }
    public TimeSpan Timeout { get; set; } = TimeSpan.FromMinutes(2);

    /// <summary>The cache is ready when its folder exists or can be made.</summary>
    public bool IsReady
    {
        get
        {
            try
            {
                System.IO.Directory.CreateDirectory(Directory);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        }
    }

    /// <summary>The cache of the engine, created on first use in the default place.</summary>
    public static DownloadCache Of(Engine engine) => engine.GetOrAddService(static () => new DownloadCache());

    /// <summary>The MD5 of <paramref name="bytes"/> as 32 lower-case hex digits.</summary>
    public static string ContentHash(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>True for 32 hex digits; the hash is compared without regard to case.</summary>
    public static bool IsValidHash(string? hash) =>
        hash is { Length: 32 } && hash.All(Uri.IsHexDigit);

    public bool IsCached(string url, string hash, uint version = 0) =>
        IsValidHash(hash) && ReadCached(url, hash.ToLowerInvariant(), version) != null;

    /// <summary>
    /// Starts getting the package bytes: from the cache when a verified copy of that address, hash and version is
    /// there, else from the network. Poll the request each frame, or await <see cref="PackageRequest.Task"/>.
    /// </summary>
    public PackageRequest Request(string url, string hash, uint version = 0, CancellationToken cancel = default)
    {
        var request = new PackageRequest(url, hash);
        request.Task = Task.Run(() => GetAsync(url, hash, version, request, cancel), CancellationToken.None);
        return request;
    }

    /// <summary>The verified bytes of the package, or a failure telling why.</summary>
    public async Task<PackageResult> GetAsync(string url, string hash, uint version = 0, IProgress<float>? progress = null,
        CancellationToken cancel = default)
    {
        if (!IsValidHash(hash)) return PackageResult.Failed($"'{hash}' is not a 128-bit content hash (32 hex digits) for {url}");
        hash = hash.ToLowerInvariant();

        var cached = ReadCached(url, hash, version);
        if (cached != null)
        {
            progress?.Report(1f);
            return new PackageResult(true, cached, true, "");
        }

        // the same bytes kept under another version: the server is asked whether its package is still these (the
        // entity tag is the content hash), and a 304 costs no download
        var held = ReadHeld(url, hash);
        var got = await _fetch(url, held != null ? $"\"{hash}\"" : null, progress, cancel).ConfigureAwait(false);
        if (!got.Ok) return PackageResult.Failed($"download of {url} failed: {got.Error}");
        if (got.NotModified && held != null)
        {
            Store(url, hash, version, held);
            progress?.Report(1f);
            return new PackageResult(true, held, true, "");
        }

        var actual = ContentHash(got.Bytes);
        if (actual != hash)
            return PackageResult.Failed($"content hash mismatch for {url}: expected {hash}, got {actual}; the download was discarded");

        Store(url, hash, version, got.Bytes);
        return new PackageResult(true, got.Bytes, false, "");
    }

    /// <summary>Removes every cached package.</summary>
    public void Clear()
    {
        try
        {
            if (System.IO.Directory.Exists(Directory)) System.IO.Directory.Delete(Directory, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Download cache could not be cleared: {e.Message}");
        }
    }

    // The folder name is a hash of the address, so no part of an outside address ever becomes a path.
    private string FolderOf(string url) =>
        Path.Combine(Directory, Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url)))[..32]);

    private byte[]? ReadCached(string url, string hash, uint version)
    {
        var folder = FolderOf(url);
        var data = Path.Combine(folder, hash + DataSuffix);
        var meta = Path.Combine(folder, hash + MetaSuffix);
        try
        {
            if (!File.Exists(data) || !File.Exists(meta)) return null;
            var info = JsonSerializer.Deserialize<EntryInfo>(File.ReadAllBytes(meta));
            if (info == null || info.Url != url || info.Version != version) return null;
            var bytes = File.ReadAllBytes(data);
            // A copy damaged on disk is dropped and fetched again rather than trusted.
            if (ContentHash(bytes) != hash)
            {
                Log.Warning($"Cached package of {url} is damaged; fetching it again");
                AtomicFile.TryDelete(data);
                AtomicFile.TryDelete(meta);
                return null;
            }
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }

    /// <summary>The verified bytes of <paramref name="hash"/> stored for the address under any version, or null.</summary>
    private byte[]? ReadHeld(string url, string hash)
    {
        var data = Path.Combine(FolderOf(url), hash + DataSuffix);
        try
        {
            if (!File.Exists(data)) return null;
            var bytes = File.ReadAllBytes(data);
            return ContentHash(bytes) == hash ? bytes : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private void Store(string url, string hash, uint version, byte[] bytes)
    {
        var folder = FolderOf(url);
        try
        {
            // One copy per address is enough: older hashes of the same address are dropped.
            if (System.IO.Directory.Exists(folder))
                foreach (var f in System.IO.Directory.GetFiles(folder))
                    if (!Path.GetFileName(f).StartsWith(hash, StringComparison.Ordinal)) AtomicFile.TryDelete(f);
            AtomicFile.WriteAllBytes(Path.Combine(folder, hash + DataSuffix), bytes);
            var info = new EntryInfo { Url = url, Hash = hash, Version = version, Size = bytes.Length, StoredAt = DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture) };
            AtomicFile.WriteAllBytes(Path.Combine(folder, hash + MetaSuffix), JsonSerializer.SerializeToUtf8Bytes(info));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The bytes are verified and in hand; only the next start pays for the failed write.
            Log.Warning($"Package of {url} could not be cached: {e.Message}");
        }
    }

    private sealed class EntryInfo
    {
        public string Url { get; set; } = "";
        public string Hash { get; set; } = "";
        public uint Version { get; set; }
        public long Size { get; set; }
        public string StoredAt { get; set; } = "";
    }
}
