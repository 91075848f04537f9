using Vantorel.Server.Economy;
using Vantorel.Server.Storage;
using Vantorel.Server.Tests.Support;

namespace Vantorel.Server.Tests.Economy;

/// <summary>
/// kill -9 of a server while players open boxes, level up and buy: after every crash the store must match
/// its ledger, and every change must be there whole or not at all.
/// </summary>
public class CrashTests
{
    private const int Players = 4;
    private const int Rounds = 3;

    [Fact]
    public async Task AKilledServerLeavesEveryChangeWholeOrNotAtAll()
    {
        using var data = new TestData(gameData: true);
        // rich starters, so every kind of change keeps succeeding for the whole test
        data.SetStarterValues(("coins", 5_000_000), ("bonusRubies", 200_000));

        var inFlight = new List<int>();
        var answered = new List<int>();
        for (int round = 0; round < Rounds; round++)
        {
            using var server = await ServerProcess.StartAsync(data, "--dev");
            var (done, waiting) = await CrashClient.WorkUntilKilledAsync(server, Enumerable.Range(0, Players).Select(i => $"crash-player-{i}"));
            answered.Add(done);
            inFlight.Add(waiting);

            using var store = AccountStore.Open(data.ServerDir);
            var report = LedgerAudit.Run(store);
            Assert.True(report.Clean, $"round {round}: " + string.Join("; ", report.Findings.Take(10)));
            Assert.Empty(HalfDoneChanges.Find(store));
        }

        // every round did real work, and the crash caught changes on their way
        Assert.All(answered, n => Assert.True(n > 10, $"answered per round: {string.Join(", ", answered)}"));
        Assert.True(inFlight.Sum() > 0, $"requests in flight at the kills: {string.Join(", ", inFlight)}");
        Console.WriteLine($"crash test: answered {string.Join("/", answered)}, in flight at the kill {string.Join("/", inFlight)}");
    }
}
