using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Vantorel.Server;

namespace Vantorel.EndToEnd.Tests.Online;

/// <summary>
/// Two headless bot clients (the real program, each its own process) play an online battle through a real server
/// on loopback; what each saw must agree: the same units under the same numbers, the same deaths, the same winner,
/// and the same result from the server.
/// </summary>
public sealed class OnlineAgreementTests : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vantorel-agree-" + Guid.NewGuid().ToString("N"));
    private GameServer _server = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        _server = new GameServer(new GameServerOptions
        {
            Port = 0,
            DataDir = Path.Combine(_dir, "server"),
            ConfigureLogging = b => b.SetMinimumLevel(LogLevel.Warning),
        });
        await _server.StartAsync();
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        // a failed run keeps the clients' logs and records for a look
        if (!_passed) return;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private bool _passed;

    private Process StartBot(string name)
    {
        var home = Path.Combine(_dir, name);
        Directory.CreateDirectory(home);
        var program = Path.Combine(AppContext.BaseDirectory, "Vantorel.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { program, "--headless", "--bot", "online", "--battles", "1", "--speed", "6", "--record",
                Path.Combine(home, "record.txt"), "--server", "127.0.0.1:" + _server.Port },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var (key, sub) in new[] { ("HOME", ""), ("VANTOREL_CONFIG_DIR", "config"), ("VANTOREL_USER_DATA_DIR", "user"), ("VANTOREL_CACHE_DIR", "cache") })
            start.Environment[key] = Path.Combine(home, sub);
        var process = Process.Start(start)!;
        // the client's log goes beside its record, and a chatty client never blocks on a full pipe
        var log = TextWriter.Synchronized(new StreamWriter(Path.Combine(home, "log.txt")) { AutoFlush = true });
        process.OutputDataReceived += (_, e) => { if (e.Data != null) log.WriteLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) log.WriteLine(e.Data); };
        process.Exited += (_, _) => log.Dispose();
        process.EnableRaisingEvents = true;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    [Fact]
    public async Task Both_sides_of_an_online_battle_see_the_same_units_deaths_winner_and_server_result()
    {
        using var a = StartBot("a");
        using var b = StartBot("b");
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(150));
        try
        {
            await Task.WhenAll(a.WaitForExitAsync(timeout.Token), b.WaitForExitAsync(timeout.Token));
        }
        finally
        {
            foreach (var p in new[] { a, b })
                if (!p.HasExited) p.Kill(entireProcessTree: true);
        }

        Assert.True(File.Exists(Path.Combine(_dir, "a", "record.txt")), "no record in " + _dir);
        var ra = BattleRecordFile.Read(Path.Combine(_dir, "a", "record.txt")).Battles.Single();
        var rb = BattleRecordFile.Read(Path.Combine(_dir, "b", "record.txt")).Battles.Single();
        Assert.True(ra.VersusPlayer && rb.VersusPlayer, "the two bots were matched with each other");
        Assert.Equal(ra.Seed, rb.Seed);
        Assert.Equal(1, ra.Slot + rb.Slot);

        foreach (var (sender, receiver) in new[] { (ra, rb), (rb, ra) })
        {
            // every unit the receiver put on its field is one the sender spawned, under the same number and slot
            var sent = sender.OwnOf("EUnitSpawn").ToHashSet();
            var seen = receiver.EnemyOf("EUnitSpawn").ToList();
            Assert.NotEmpty(seen);
            Assert.All(seen, s => Assert.Contains(s, sent));
            Assert.Equal(seen.Count, seen.Distinct().Count());
            var deaths = sender.OwnOf("EUnitDead").ToHashSet();
            Assert.All(receiver.EnemyOf("EUnitDead"), d => Assert.Contains(d, deaths));
            Assert.All(receiver.EnemyOf("skill"), s => Assert.Contains(s, sender.OwnOf("skill")));
        }

        Assert.NotNull(ra.WinnerSlot);
        Assert.Equal(ra.WinnerSlot, rb.WinnerSlot);
        Assert.NotNull(ra.ServerWinner);
        Assert.Equal(ra.ServerWinner, rb.ServerWinner);
        Assert.Equal(ra.WinnerSlot, ra.ServerWinner);
        _passed = true;
    }
}
