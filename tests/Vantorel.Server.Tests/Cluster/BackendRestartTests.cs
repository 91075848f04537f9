using System.Diagnostics;
using Packet;
using Vantorel.Server.Bench;
using Vantorel.Server.Economy;
using Vantorel.Server.Tests.Support;

namespace Vantorel.Server.Tests.Cluster;

/// <summary>
/// The cluster's PostgreSQL or Redis goes away under load and comes back: every request meanwhile is answered (a
/// failure, not silence), nothing is half written, the ledger audits clean, and sign-ins work again once it is back.
/// Each case has a PostgreSQL and a Redis of its own, so the restart touches no other test.
/// </summary>
[Collection(BackendsCollection.Name)]
public sealed class BackendRestartTests : IAsyncLifetime
{
    private const int PlayersPerNode = 3;
    private static readonly TimeSpan Outage = TimeSpan.FromSeconds(4);

    private readonly TestData _data = new(gameData: true);
    private readonly List<ServerHarness> _nodes = [];
    private PrivateRedis _redis = null!;
    private PrivatePostgres _postgres = null!;
    private string _database = "";

    public async Task InitializeAsync()
    {
        // the membership is kept on disk: a Redis that forgot it on restart would leave every node out of its own cluster
        _redis = await PrivateRedis.StartAsync(persistent: true);
        _postgres = await PrivatePostgres.StartAsync();
        _database = await _postgres.CreateDatabaseAsync("restart");
        _data.SetStarterValues(("coins", 5_000_000), ("bonusRubies", 200_000));
    }

    public async Task DisposeAsync()
    {
        foreach (var node in _nodes)
            await node.DisposeAsync();
        _redis.Dispose();
        _postgres.Dispose();
        _data.Dispose();
    }

    private static int _addresses;

    private async Task<ServerHarness> NodeAsync(string backend)
    {
        var node = await ServerHarness.StartAsync(o => o with { Redis = _redis.Address, Postgres = _database, ClusterId = "restart-" + backend, Dev = true }, _data);
        _nodes.Add(node);
        return node;
    }

    /// <summary>
    /// A sign-in (a new player: an account written) on the node: the login reply, a generic result, or nothing.
    /// Each from an address of its own, as new players come, so the budget of new accounts per address stays out of it.
    /// </summary>
    private static async Task<PacketType?> ProbeLoginAsync(int port, string id)
    {
        int n = Interlocked.Increment(ref _addresses);
        try
        {
            await using var client = await TestClient.ConnectAsync(port, System.Net.IPAddress.Parse($"127.1.{n / 250 % 250}.{n % 250 + 1}"));
            await client.SendLoginAsync(id);
            return await client.ReceiveAsync() is { } answer ? (PacketType)answer.Id : null;
        }
        catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or OperationCanceledException or IOException)
        {
            return null;
        }
    }

    [Theory]
    [InlineData("postgres")]
    [InlineData("redis")]
    public async Task A_backend_restarted_under_load_fails_requests_cleanly_and_the_cluster_recovers(string backend)
    {
        PrivateService restarted = backend == "postgres" ? _postgres : _redis;
        for (int i = 0; i < 2; i++)
            await NodeAsync(backend);

        var players = new List<CrashClient>();
        for (int i = 0; i < PlayersPerNode * _nodes.Count; i++)
            players.Add(await CrashClient.LoginAsync(_nodes[i % _nodes.Count].Port, $"{backend}-player-{i}"));
        using var stop = new CancellationTokenSource();
        var loops = players.Select(p => p.RunAsync(stop.Token)).ToList();

        // new players keep signing in on both nodes throughout, each a write
        var probes = new List<(TimeSpan At, PacketType? Answer)>();
        var clock = Stopwatch.StartNew();
        var probing = Task.Run(async () =>
        {
            for (int n = 0; !stop.IsCancellationRequested; n++)
            {
                var at = clock.Elapsed;
                var answer = await ProbeLoginAsync(_nodes[n % _nodes.Count].Port, $"{backend}-probe-{n}");
                lock (probes) probes.Add((at, answer));
                await Task.Delay(100);
            }
        });

        await Task.Delay(1500);
        var down = clock.Elapsed;
        await restarted.StopForRestartAsync();
        await Task.Delay(Outage);
        await restarted.StartAgainAsync();
        var up = clock.Elapsed;

        // until a sign-in on each node works again, then a little more under load
        var recovered = new TimeSpan[_nodes.Count];
        for (int i = 0; i < _nodes.Count; i++)
        {
            while (await ProbeLoginAsync(_nodes[i].Port, $"{backend}-after-{i}-{Guid.NewGuid():N}") != PacketType.SrvLoginReply)
            {
                Assert.True(clock.Elapsed - up < TimeSpan.FromSeconds(45), $"node {i} did not recover after {backend} came back");
                await Task.Delay(200);
            }
            recovered[i] = clock.Elapsed - up;
        }
        await Task.Delay(1000);
        await stop.CancelAsync();
        await Task.WhenAll(loops).WaitAsync(TimeSpan.FromSeconds(30));
        await probing.WaitAsync(TimeSpan.FromSeconds(30));

        // every request had its answer and every connection lived through it
        Assert.All(players, p => Assert.False(p.Waiting, "a request went unanswered"));
        lock (probes)
            Assert.All(probes, p => Assert.True(p.Answer is PacketType.SrvLoginReply or PacketType.SrvResult, $"a sign-in at {p.At} had no answer"));
        var report = LedgerAudit.Run(_nodes[0].Server.Store);
        Assert.True(report.Clean, string.Join("; ", report.Findings.Take(10)));
        Assert.Empty(HalfDoneChanges.Find(_nodes[0].Server.Store));

        int answered = players.Sum(p => p.Answered), failed = players.Sum(p => p.Failed);
        var during = probes.Where(p => p.At >= down && p.At < up).ToList();
        if (backend == "postgres")
        {
            // the accounts were away: the outage showed, as answers
            Assert.True(failed > 0 && during.Any(p => p.Answer == PacketType.SrvResult), "nothing failed while the database was away");
        }
        else
        {
            // membership is only needed to join, probe and vote: the running nodes keep serving
            Assert.Equal(0, failed);
            Assert.All(during, p => Assert.Equal(PacketType.SrvLoginReply, p.Answer));
        }
        // the cluster still takes a new node, and a player moves from an old one to it
        var joined = await NodeAsync(backend);
        await using (var first = await _nodes[0].ConnectAsync())
        {
            await first.LoginAsync($"{backend}-mover");
        }
        Assert.Equal(PacketType.SrvLoginReply, await RetryLoginAsync(joined.Port, $"{backend}-mover"));
        Console.WriteLine($"{backend} restart: {answered} requests answered ({failed} as failures), sign-ins during the outage "
            + $"{during.Count(p => p.Answer == PacketType.SrvLoginReply)} served / {during.Count(p => p.Answer == PacketType.SrvResult)} failed, "
            + $"nodes serving again {string.Join(" and ", recovered.Select(r => $"{r.TotalSeconds:0.0} s"))} after it was back");
    }

    /// <summary>A sign-in that may first find the session still held by the connection that just closed.</summary>
    private static async Task<PacketType?> RetryLoginAsync(int port, string id)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (true)
        {
            var answer = await ProbeLoginAsync(port, id);
            if (answer == PacketType.SrvLoginReply || DateTime.UtcNow > deadline)
                return answer;
            await Task.Delay(100);
        }
    }
}
