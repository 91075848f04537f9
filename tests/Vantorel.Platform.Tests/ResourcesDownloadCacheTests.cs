/*
 * Checks DownloadCache, which hands out downloads by address, content hash and version and keeps
 * them as .pkg files in a folder. A call to GetAsync first looks for a matching copy on disk, then
 * asks the network, and stores only bytes whose hash agrees with the one asked for. Most tests
 * pass in a fetch function and count its calls to tell a disk hit from a download; the last goes
 * over a loopback server. Each test has a temporary folder of its own, so no copy carries over.
 */
using Vantorel.Platform.Net;

namespace Vantorel.Platform.Tests;

public class ResourcesDownloadCacheTests
{
    private const string Url = "http://config.example/Vantorel/aos/asset_001";

    /// <summary>A network stand-in that serves one body and counts the requests.</summary>
    private sealed class FakeNet
    {
        /// <summary>
        /// A real zip, so the cached bytes can also be opened as a package.
        /// </summary>
        public byte[] Body = ResourcesTests.Zip(("unit_data.csv", "s_Key\nknight"));
        public int Calls;

        public Task<HttpResult> Fetch(string url, IProgress<float>? progress, CancellationToken cancel)
        {
            Calls++;
            progress?.Report(0.5f);
            // The task is already complete, so the tests using it wait on no real network.
            return Task.FromResult(new HttpResult(true, 200, Body, ""));
        }
    }

    [Fact]
    public async Task Miss_downloads_and_stores_then_hit_uses_the_disk_copy()
    {
        using var dir = new SettingsTempFolder();
        var net = new FakeNet();
        var hash = DownloadCache.ContentHash(net.Body);
        var cache = new DownloadCache(dir.Path, net.Fetch);
        Assert.True(cache.IsReady);
        Assert.False(cache.IsCached(Url, hash));

        var first = await cache.GetAsync(Url, hash);
        Assert.True(first.Ok, first.Error);
        Assert.False(first.FromCache);
        Assert.Equal(net.Body, first.Bytes);

        // A new cache object over the same folder: the next run of the game.
        var again = new DownloadCache(dir.Path, net.Fetch);
        // The hash is given in upper case to show that letter case does not matter when a copy is
        // looked up.
        Assert.True(again.IsCached(Url, hash.ToUpperInvariant()));
        var second = await again.GetAsync(Url, hash.ToUpperInvariant());
        Assert.True(second.FromCache);
        Assert.Equal(net.Body, second.Bytes);
        // One call in all: the second object was served by the file the first one left.
        Assert.Equal(1, net.Calls);

        using var package = second.OpenPackage("asset_001", out _);
        Assert.Equal("s_Key\nknight", package!.LoadText("unit_data"));
    }

    [Fact]
    public async Task A_new_version_of_the_same_bytes_is_asked_for_conditionally_and_a_304_downloads_nothing()
    {
        using var dir = new SettingsTempFolder();
        var body = ResourcesTests.Zip(("unit_data.csv", "s_Key\nknight"));
        var hash = DownloadCache.ContentHash(body);
        var asked = new List<string?>();
        // a server whose entity tag is the content hash, as ours is
        Task<HttpResult> Serve(string url, string? ifNoneMatch, IProgress<float>? progress, CancellationToken cancel)
        {
            asked.Add(ifNoneMatch);
            // Entity tags are sent in quotes. The 304 answer has no body, so the bytes returned to
            // the caller must come from disk.
            return Task.FromResult(ifNoneMatch == $"\"{hash}\"" ? new HttpResult(true, 304, [], "") : new HttpResult(true, 200, body, ""));
        }
        var cache = new DownloadCache(dir.Path, Serve);

        Assert.False((await cache.GetAsync(Url, hash, version: 1)).FromCache);
        // The stored copy is of version 1, so it is no plain hit, but its hash is the one wanted
        // and can be offered to the server.
        var next = await cache.GetAsync(Url, hash, version: 2);
        Assert.True(next.Ok, next.Error);
        Assert.True(next.FromCache);
        Assert.Equal(body, next.Bytes);
        // The 304 answer must also record the copy under version 2, so that the next request needs
        // no network.
        Assert.True(cache.IsCached(Url, hash, version: 2));
        // The first request carries no tag because nothing was stored yet; the second offers the
        // stored hash.
        Assert.Equal([null, $"\"{hash}\""], asked);
    }

    [Fact]
    public async Task Mismatched_bytes_are_refused_and_never_stored()
    {
        using var dir = new SettingsTempFolder();
        var net = new FakeNet();
        // A well-formed hash of other bytes: it passes the format check and can fail only once the
        // download is compared.
        var listed = DownloadCache.ContentHash("what the server listed"u8);
        var cache = new DownloadCache(dir.Path, net.Fetch);

        var r = await cache.GetAsync(Url, listed);
        Assert.False(r.Ok);
        Assert.Empty(r.Bytes);
        Assert.Contains("content hash mismatch", r.Error);
        Assert.Contains(listed, r.Error);
        Assert.Empty(dir.Files("*.pkg"));
        Assert.False(cache.IsCached(Url, listed));

        // Asking again goes to the network again; nothing bad was kept.
        Assert.False((await cache.GetAsync(Url, listed)).Ok);
        Assert.Equal(2, net.Calls);
    }

    /// <summary>
    /// A 128-bit hash is 32 hex digits. The cases are empty, too short, the right length with
    /// letters that are not hex, and text with path separators.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1234")]
    [InlineData("zz1f5c9d27e8b9a1f5c9d27e8b9a1f5c")]
    [InlineData("../../../../etc/passwd/aaaaaaaaaa")]
    public async Task Malformed_hash_is_refused_without_a_download(string hash)
    {
        using var dir = new SettingsTempFolder();
        var net = new FakeNet();
        var r = await new DownloadCache(dir.Path, net.Fetch).GetAsync(Url, hash);
        Assert.False(r.Ok);
        Assert.Contains("128-bit content hash", r.Error);
        // The format is checked before anything is fetched.
        Assert.Equal(0, net.Calls);
    }

    [Fact]
    public async Task Another_version_or_a_damaged_copy_is_fetched_again()
    {
        using var dir = new SettingsTempFolder();
        var net = new FakeNet();
        var hash = DownloadCache.ContentHash(net.Body);
        var cache = new DownloadCache(dir.Path, net.Fetch);

        await cache.GetAsync(Url, hash, version: 1);
        Assert.True((await cache.GetAsync(Url, hash, version: 1)).FromCache);
        // This fetch function takes no entity tag, so a new version means a full download even
        // though the bytes are the same.
        Assert.False((await cache.GetAsync(Url, hash, version: 2)).FromCache);
        Assert.Equal(2, net.Calls);

        var stored = Assert.Single(dir.Files("*.pkg"));
        // Overwritten behind the cache's back. The version and hash asked for still match, so only
        // checking the content can reveal the damage.
        File.WriteAllBytes(stored, [0, 1, 2]);
        var r = await cache.GetAsync(Url, hash, version: 2);
        Assert.True(r.Ok);
        Assert.False(r.FromCache);
        Assert.Equal(net.Body, r.Bytes);
        // The repair succeeds for the caller but leaves a warning in the log.
        Assert.Contains(dir.Warnings, w => w.Contains("damaged"));
    }

    [Fact]
    public void Request_is_polled_until_done_over_real_http()
    {
        using var dir = new SettingsTempFolder();
        using var server = new NetLoopbackServer();
        var body = ResourcesTests.Zip(("version.aos", "{\"version\":2}"));
        server.Routes["/aos/asset_001"] = (200, body);
        // With no fetch function given, the cache does its own HTTP.
        var cache = new DownloadCache(dir.Path);
        var hash = DownloadCache.ContentHash(body);

        var req = cache.Request(server.Http("/aos/asset_001"), hash);
        // The request runs in the background and is polled, as a frame loop would do. The ten
        // seconds only bound a failure.
        Assert.True(SpinWait.SpinUntil(() => req.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Equal(1f, req.Progress);
        Assert.True(req.Result!.Ok, req.Error);

        var missing = cache.Request(server.Http("/aos/none"), hash);
        // A failed request must also become done, or a caller polling it would wait for ever.
        Assert.True(SpinWait.SpinUntil(() => missing.IsDone, TimeSpan.FromSeconds(10)));
        Assert.False(missing.Result!.Ok);
        Assert.Contains("404", missing.Error);
        // One request for each address: the 404 is not tried again.
        Assert.Equal(2, server.HttpRequests);
    }
}
