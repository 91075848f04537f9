using Vantorel.Server.Soak;
using Vantorel.Server.Tests.Support;

namespace Vantorel.Server.Tests.Soak;

/// <summary>
/// Short forms of <c>vantorel soak</c>: the storms of the full runs, scaled to seconds, against a server
/// in this process. They judge what a storm must never do (kill the server, starve a good client, keep
/// memory, flood the log); speed figures belong to the full runs, not to these.
/// </summary>
public class SoakTests
{
    // latency is not judged here: a loaded test machine says nothing about the server. A good client's
    // answer that takes longer than the probe's time-out counts as an error all the same.
    private static readonly SoakRun.Bounds Bounds = SoakMain.FloodBounds with { PingP99Ms = double.PositiveInfinity };

    private static Task<InProcessServer> StartAsync(TestData data) =>
        InProcessServer.StartAsync(new GameServerOptions { DataDir = data.ServerDir, TablesDir = data.TablesDir, Starter = data.Starter });

    private static Task<SoakRun.Result> RunAsync(InProcessServer target, string name, Func<CancellationToken, Task> attack, Func<string> describe, double seconds) =>
        SoakRun.RunAsync(target, name, attack, describe, TimeSpan.FromSeconds(seconds), Bounds, probes: 2,
            warmUp: TimeSpan.FromSeconds(0.5), settle: TimeSpan.FromSeconds(1));

    [Fact]
    public async Task FuzzingLeavesTheServerServingAndGivesItsMemoryBack()
    {
        using var data = new TestData();
        await using var target = await StartAsync(data);
        var fuzzer = new Fuzzer(target.Port, SoakRun.AttackAddresses(8), connections: 64, frames: 20_000, seed: 3, framesPerSecond: 8_000);
        var result = await RunAsync(target, "fuzz", fuzzer.RunAsync, fuzzer.Describe, 30);
        Assert.True(result.Passed, result.ToString());
        Assert.True(fuzzer.Sent >= 20_000, fuzzer.Describe());
        Assert.True(target.Server.Guard.FramingFaults > 0);
    }

    [Theory]
    [InlineData("idle", 1)]
    [InlineData("idle", 4)]
    [InlineData("login", 1)]
    [InlineData("login", 4)]
    [InlineData("accounts", 1)]
    [InlineData("accounts", 4)]
    [InlineData("unread", 1)]
    [InlineData("unread", 4)]
    [InlineData("logs", 1)]
    [InlineData("logs", 4)]
    public async Task AFloodLeavesAGoodClientServed(string kind, int addresses)
    {
        using var data = new TestData();
        await using var target = await StartAsync(data);
        var flood = new Flood(kind, target.Port, SoakRun.AttackAddresses(addresses), perAddress: 72);
        var result = await RunAsync(target, $"flood {kind}", flood.RunAsync, flood.Describe, 2);
        Assert.True(result.Passed, result.ToString());

        var guard = target.Server.Guard;
        switch (kind)
        {
            case "idle":
                Assert.True(guard.RefusedConnections > 0, "the address share was never reached");
                break;
            case "accounts":
                Assert.InRange(flood.Created, 1, new GameServerOptions().NewAccountsBurst * addresses + addresses);
                break;
        }
    }
}
