using Vantorel.Server.Economy;
using Vantorel.Server.Tests.Support;

namespace Vantorel.Server.Tests.Cluster;

/// <summary>
/// kill -9 of a cluster node while its players open boxes, level up and buy, with the accounts in PostgreSQL: the
/// cluster's store must match its ledger, every change whole or not at all, and the players sign in elsewhere.
/// </summary>
[Collection(BackendsCollection.Name)]
public sealed class NodeKillEconomyTests(Backends backends) : IAsyncLifetime
{
    private const int Players = 4;
    private const int Rounds = 2;

    private readonly TestData _data = new(gameData: true);
    private readonly string _clusterId = "crash-" + Guid.NewGuid().ToString("N")[..8];
    private ServerHarness? _survivor;
    private string _database = "";

    public async Task InitializeAsync()
    {
        _database = await backends.NewDatabaseAsync();
        // rich starters, so every kind of change keeps succeeding for the whole test
        _data.SetStarterValues(("coins", 5_000_000), ("bonusRubies", 200_000));
    }

    public async Task DisposeAsync()
    {
        if (_survivor != null)
            await _survivor.DisposeAsync();
        _data.Dispose();
    }

    [Fact]
    public async Task AKilledNodeLeavesTheSharedStoreWholeAndItsPlayersSignInElsewhere()
    {
        _survivor = await ServerHarness.StartAsync(o => o with { Redis = backends.Redis.Address, Postgres = _database, ClusterId = _clusterId, Dev = true }, _data);
        var store = _survivor.Server.Store;
        var inFlight = new List<int>();
        var answered = new List<int>();
        for (int round = 0; round < Rounds; round++)
        {
            using var node = await ServerProcess.StartAsync(_data, "--dev", "--redis", backends.Redis.Address, "--postgres", _database, "--cluster-id", _clusterId);
            int r = round;
            var (done, waiting) = await CrashClient.WorkUntilKilledAsync(node, Enumerable.Range(0, Players).Select(i => $"cluster-crash-{r}-{i}"));
            answered.Add(done);
            inFlight.Add(waiting);

            var report = LedgerAudit.Run(store);
            Assert.True(report.Clean, $"round {round}: " + string.Join("; ", report.Findings.Take(10)));
            Assert.Empty(HalfDoneChanges.Find(store));
        }

        // the last round's players carry on from the surviving node once the dead one is declared so
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        for (int i = 0; i < Players; i++)
        {
            CrashClient? back = null;
            while (back == null)
            {
                Assert.True(DateTime.UtcNow < deadline, "a player of the killed node could not sign in again");
                back = await CrashClient.TryLoginAsync(_survivor.Port, $"cluster-crash-{Rounds - 1}-{i}");
                if (back == null)
                    await Task.Delay(250);
            }
            await using (back)
            {
                using var stop = new CancellationTokenSource(TimeSpan.FromMilliseconds(400));
                await back.RunAsync(stop.Token);
                Assert.True(back.Answered > 0);
            }
        }
        var after = LedgerAudit.Run(store);
        Assert.True(after.Clean, string.Join("; ", after.Findings.Take(10)));
        Assert.All(answered, n => Assert.True(n > 10, $"answered per round: {string.Join(", ", answered)}"));
        Console.WriteLine($"cluster crash test: answered {string.Join("/", answered)}, in flight at the kill {string.Join("/", inFlight)}");
    }
}
