/*
 * Checks what the server offers over HTTP before a game connection exists: the config document,
 * the table package it points to, and the limits and notices read from the settings file. Most
 * tests start a server on loopback through ServerHarness, fetch with a plain HttpClient and
 * compare the answer with the server's options or the table files on disk. The package's MD5 ties
 * the parts together, as it is both the key in the config and the ETag of the download. The last
 * test covers the embedded start, which either joins a server already on the port or starts its
 * own.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using Vantorel.Server.Hosting;
using Vantorel.Server.Tests.Support;

namespace Vantorel.Server.Tests;

public class ConfigHostTests
{
    [Fact]
    public async Task ConfigListsThePackageAndThePackageMatchesItsHash()
    {
        await using var harness = await ServerHarness.StartAsync(o => o with { CurVersion = 1.2f });
        // The closing slash matters: without it, resolving "config.aos" would replace the last
        // path segment and not add to it.
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{harness.Port}/Vantorel/aos/") };

        using var response = await http.GetAsync("config.aos");
        Assert.True(response.IsSuccessStatusCode);
        Assert.True(response.Headers.Contains(GameServer.IdentityHeader));
        using var config = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        var root = config.RootElement;
        Assert.Equal(1.0f, root.GetProperty("min_version").GetSingle());
        Assert.Equal(1.2f, root.GetProperty("cur_version").GetSingle());
        foreach (string language in new[] { "notice_kor", "notice_eng", "notice_jpn" })
            Assert.NotEmpty(root.GetProperty(language).EnumerateArray());
        Assert.Equal("Welcome to Vantorel!", root.GetProperty("notice_eng")[0].GetString());
        Assert.Equal(JsonValueKind.Object, root.GetProperty("server_check").ValueKind);

        var asset = Assert.Single(root.GetProperty("assets").EnumerateArray());
        Assert.Equal("asset_001", asset.GetProperty("name").GetString());
        Assert.Equal(0f, asset.GetProperty("ver").GetSingle());
        string key = asset.GetProperty("key").GetString()!;
        Assert.Matches("^[0-9a-f]{32}$", key);

        // Fetches from the URL the config gives, so the link itself is tested too. The hash must
        // be in lower case because the key is, and the comparison is by exact text.
        byte[] package = await http.GetByteArrayAsync(asset.GetProperty("url").GetString());
        Assert.Equal(key, Convert.ToHexStringLower(MD5.HashData(package)));

        using var zip = new ZipArchive(new MemoryStream(package));
        // The names are sorted first, so the order of entries in the archive is not part of the
        // check.
        Assert.Equal(["string_data.csv", "unit_data.csv", "version.aos"], zip.Entries.Select(e => e.FullName).Order());
        using (var reader = new StreamReader(zip.GetEntry("unit_data.csv")!.Open()))
            Assert.Equal(File.ReadAllText(Path.Combine(harness.Data.TablesDir, "unit_data.csv")), reader.ReadToEnd());
        using var build = JsonDocument.Parse(zip.GetEntry("version.aos")!.Open());
        // The package has a version of its own: it stays 1.0 here although cur_version was set to
        // 1.2.
        Assert.Equal(1.0f, build.RootElement.GetProperty("version").GetSingle());
        Assert.False(string.IsNullOrEmpty(build.RootElement.GetProperty("build_time").GetString()));
    }

    [Fact]
    public async Task AClientHoldingThePackageFetchesNothingAndAnAddressFetchingWithoutEndIsRefused()
    {
        await using var harness = await ServerHarness.StartAsync(o => o with { MaxHttpRequestsPerSecondPerAddress = 2 });
        string url = $"http://127.0.0.1:{harness.Port}{GameServer.AssetBasePath}{TablePackage.Name}";
        using var http = new HttpClient();
        using var first = await http.GetAsync(url);
        var etag = first.Headers.ETag!;
        Assert.Equal($"\"{harness.Server.Package.Md5Hex}\"", etag.Tag);

        // A tag that matches must give 304 with no body, and any other tag the whole package with
        // 200.
        foreach (var (tag, status, bodyBytes) in new[] { (etag.Tag, 304, 0), ("\"0123\"", 200, harness.Server.Package.Bytes.Length) })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            request.Headers.TryAddWithoutValidation("If-None-Match", tag);
            using var answer = await http.SendAsync(request);
            Assert.Equal((status, bodyBytes), ((int)answer.StatusCode, (await answer.Content.ReadAsByteArrayAsync()).Length));
        }

        // two a second with bursts of eight: the rest of a tight loop is refused, and the kept-alive connection closed
        var statuses = new List<int>();
        for (int i = 0; i < 20; i++)
        {
            using var answer = await http.GetAsync(url);
            statuses.Add((int)answer.StatusCode);
            if (answer.StatusCode == System.Net.HttpStatusCode.TooManyRequests)
                Assert.True(answer.Headers.ConnectionClose);
        }
        // The three requests above may already have used part of the burst, leaving five of eight.
        // Tokens that come back while the loop runs can add some more, so the number of successes
        // is checked as a range and not as an exact count.
        Assert.Contains(429, statuses);
        Assert.InRange(statuses.Count(s => s == 200), 1, 8);
        Assert.True(harness.Server.Guard.HttpRefused > 0);
    }

    [Fact]
    public async Task TheSettingsFileSetsTheLimitsAndRefusesOnesThatCannotBe()
    {
        using var data = new TestData();
        // The file must be in place before the start, which reads it. The values cover a whole
        // number, a fraction of a second and a zero that is allowed, since minFrameBytes may be 0
        // while maxConnections below may not.
        File.WriteAllText(Path.Combine(data.ServerDir, ServerSettings.FileName),
            """{"limits":{"maxConnectionsPerAddress":7,"roomReadyTimeoutSeconds":12.5,"minFrameBytes":0}}""");
        await using (var harness = await ServerHarness.StartAsync(data: data))
        {
            var options = harness.Server.Options;
            Assert.Equal((7, TimeSpan.FromSeconds(12.5), 0), (options.MaxConnectionsPerAddress, options.RoomReadyTimeout, options.MinFrameBytes));
            // A limit the file does not mention keeps its default, and the next line checks that a
            // changed one reaches the guard that applies it and not just the options.
            Assert.Equal(new GameServerOptions().MaxFramesPerSecond, options.MaxFramesPerSecond);
            Assert.Equal(7, harness.Server.Guard.Connections.MaxPerAddress);
        }
        // The first server is disposed by the end of its block, so the second start can use the
        // same data directory with the new file. A bad limit must stop the start, with a message
        // that names the setting by its path in the file.
        File.WriteAllText(Path.Combine(data.ServerDir, ServerSettings.FileName), """{"limits":{"maxConnections":0}}""");
        var refused = await Assert.ThrowsAsync<InvalidDataException>(() => ServerHarness.StartAsync(data: data));
        Assert.Contains("limits.maxConnections must be at least 1", refused.Message);
    }

    /// <summary>
    /// The hash serves as the ETag, so one that changed on its own would make clients download the
    /// same tables again. The package also holds a build_time, which must therefore not make two
    /// builds of the same tables differ. The version argument stays 1 throughout, so the added row
    /// alone accounts for the new hash.
    /// </summary>
    [Fact]
    public void UnchangedTablesGiveTheSameHashAndAChangeGivesAnother()
    {
        using var data = new TestData();
        string first = TablePackage.Build(data.TablesDir, 1).Md5Hex;
        Assert.Equal(first, TablePackage.Build(data.TablesDir, 1).Md5Hex);
        File.AppendAllText(Path.Combine(data.TablesDir, "unit_data.csv"), "wolf,80\n");
        Assert.NotEqual(first, TablePackage.Build(data.TablesDir, 1).Md5Hex);
    }

    [Fact]
    public async Task SettingsFileSetsVersionsAndNotices()
    {
        using var data = new TestData();
        // An empty list is a real setting and not a missing one: noticeJpn must come out empty,
        // although the same notice has entries when no file sets it.
        File.WriteAllText(Path.Combine(data.ServerDir, ServerSettings.FileName),
            """{"minVersion":1.05,"curVersion":1.1,"noticeJpn":[],"noticeEng":["Maintenance at 10:00"]}""");
        await using var harness = await ServerHarness.StartAsync(data: data);
        using var http = new HttpClient();
        using var config = JsonDocument.Parse(await http.GetStringAsync($"http://127.0.0.1:{harness.Port}{GameServer.ConfigPath}"));
        Assert.Equal(1.05f, config.RootElement.GetProperty("min_version").GetSingle());
        Assert.Equal(1.1f, config.RootElement.GetProperty("cur_version").GetSingle());
        Assert.Empty(config.RootElement.GetProperty("notice_jpn").EnumerateArray());
        Assert.Equal("Maintenance at 10:00", config.RootElement.GetProperty("notice_eng")[0].GetString());
    }

    [Fact]
    public async Task EmbeddedStartUsesAServerAlreadyOnThePort()
    {
        await using var harness = await ServerHarness.StartAsync();
        Assert.True(await GameServer.IsVantorelServerAsync("127.0.0.1", harness.Port));

        using var data = new TestData();
        var embedded = await GameServer.StartEmbeddedAsync(new GameServerOptions
        {
            Port = harness.Port, DataDir = data.ServerDir, TablesDir = data.TablesDir, Starter = data.Starter,
            ConfigureLogging = _ => { },
        });
        // A null Server means that the port already had a server and none was started, so there is
        // nothing for the caller to dispose; the returned port is the one to connect to.
        Assert.Null(embedded.Server);
        Assert.Equal(harness.Port, embedded.Port);

        // Port 0 lets the system choose a free port, so no server can be found there and a new one
        // starts. The caller owns it, and must read the real port from the result.
        var own = await GameServer.StartEmbeddedAsync(new GameServerOptions
        {
            Port = 0, DataDir = data.ServerDir, TablesDir = data.TablesDir, Starter = data.Starter, ConfigureLogging = _ => { },
        });
        await using var server = own.Server!;
        Assert.NotEqual(0, own.Port);
        // the embedded node answers while its silo may still be starting: the first connection waits for it
        await using var client = await TestClient.ConnectAsync(own.Port);
        Assert.Equal(1f, await client.PingAsync(1f));
        Assert.NotEqual(0, (await client.LoginAsync("first-player")).MISecretKey);
    }
}
