using Vantorel.Server.Net;
using Vantorel.Server.Soak;
using Vantorel.Server.Tests.Support;

namespace Vantorel.Server.Tests.Soak;

/// <summary>
/// Short forms of <c>vantorel soak</c>: the storms of the full runs, scaled down, against a server in this
/// process. They judge what a storm must never do (kill the server, starve a good client, keep memory, flood
/// the log); speed figures belong to the full runs, not to these. A storm lasts until it has done what it is
/// there to do (counted), within a deadline, so a loaded machine makes it longer, not weaker.
/// </summary>
public class SoakTests
{
    // latency is not judged here: a loaded test machine says nothing about the server. A good client's
    // answer that takes longer than the probe's time-out counts as an error all the same.
    // a managed heap of ten or thirty MB (the in-process server's) moves by a few MB between two collections, which
    // a share of it alone would call a leak; a leak grows with the storm and passes that all the same
    private static readonly SoakRun.Bounds Bounds = SoakMain.FloodBounds with { PingP99Ms = double.PositiveInfinity, AfterSlackBytes = 4L << 20 };
    private static readonly TimeSpan MinStorm = TimeSpan.FromSeconds(2), Deadline = TimeSpan.FromSeconds(40);

    // a short login time and send queue, so the WebSockets that never log in and the clients that never read meet
    // their bounds within a short storm
    private static Task<InProcessServer> StartAsync(TestData data) =>
        InProcessServer.StartAsync(new GameServerOptions
        {
            DataDir = data.ServerDir, TablesDir = data.TablesDir, Starter = data.Starter, FirstRequestTimeout = TimeSpan.FromSeconds(2),
            SendQueueBytes = 32 * 1024,
        });

    /// <param name="warmUp">The same storm from other addresses first: the baseline is the server's after its first storm.</param>
    private static Task<SoakRun.Result> RunAsync(InProcessServer target, string name, Func<CancellationToken, Task> attack, Func<string> describe, Func<bool> done,
        Func<CancellationToken, Task> warmUp, Func<string?>? verdict = null) =>
        SoakRun.RunAsync(target, name, ct => UntilAsync(attack, done, ct), describe, Deadline, Bounds, probes: 2,
            warmUp: TimeSpan.FromSeconds(0.5), settle: TimeSpan.FromSeconds(1), warmUpAttack: warmUp, baselineWindow: TimeSpan.FromSeconds(1),
            verdict: verdict == null ? null : () => Task.FromResult(verdict()));

    /// <summary>Runs the attack for at least <see cref="MinStorm"/> and then until <paramref name="done"/>, or until the deadline stops it.</summary>
    private static async Task UntilAsync(Func<CancellationToken, Task> attack, Func<bool> done, CancellationToken deadline)
    {
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(deadline);
        var storm = attack(stop.Token);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!storm.IsCompleted && !(clock.Elapsed >= MinStorm && done()))
            await Task.WhenAny(storm, Task.Delay(100, CancellationToken.None));
        stop.Cancel();
        await storm;
    }

    [Fact]
    public async Task FuzzingLeavesTheServerServingAndGivesItsMemoryBack()
    {
        using var data = new TestData();
        await using var target = await StartAsync(data);
        var fuzzer = new Fuzzer(target.Port, SoakRun.AttackAddresses(8), connections: 64, frames: 20_000, seed: 3, framesPerSecond: 8_000);
        var warmUp = new Fuzzer(target.Port, SoakRun.AttackAddresses(8, skip: 500), connections: 64, frames: 20_000, seed: 4, framesPerSecond: 8_000);
        var result = await RunAsync(target, "fuzz", fuzzer.RunAsync, fuzzer.Describe, () => fuzzer.Sent >= 20_000, warmUp.RunAsync);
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
    [InlineData("silent", 4)]
    [InlineData("connects", 4)]
    [InlineData("empty", 1)]
    [InlineData("empty", 4)]
    [InlineData("pings", 4)]
    [InlineData("package", 4)]
    [InlineData("spend", 4)]
    [InlineData("names", 4)]
    public async Task AFloodLeavesAGoodClientServed(string kind, int addresses)
    {
        // the store races spend and open what the game's own tables and starter account hold
        using var data = new TestData(gameData: kind is "spend");
        await using var target = await StartAsync(data);
        const int perAddress = 72;
        var flood = new Flood(kind, target.Port, SoakRun.AttackAddresses(addresses), perAddress);
        var guard = target.Server.Guard;
        int burst = new GameServerOptions().NewAccountsBurst;
        // what each flood must have got to before it may stop: its bound reached, not merely some seconds spent
        Func<bool> done = kind switch
        {
            "idle" => () => guard.RefusedConnections > 0,
            "accounts" => () => flood.Created >= 1 && flood.Sent > (burst + 10) * addresses,
            "logs" => () => guard.Log.SuppressedTotal > 0 && flood.Sent >= 1_000 * addresses,
            "silent" => () => guard.LoginTimeouts >= addresses,
            "connects" => () => guard.RefusedConnections > 0 && flood.Sent >= 200 * addresses,
            "empty" or "pings" => () => guard.FrameAbusers >= addresses && flood.Sent >= 100_000 * addresses,
            "package" => () => guard.HttpRefused > 0 && flood.Created >= addresses,
            // the clients that never read are dropped at their bound: it must really have been reached
            "unread" => () => guard.DroppedSlowClients >= addresses,
            // the races must have been run, and won by some
            "spend" => () => flood.Granted >= Flood.RacersPerAddress * addresses && flood.Sent >= 300 * addresses,
            "names" => () => flood.Granted >= Flood.Contested && flood.Sent >= 300,
            _ => () => flood.Sent >= 1_000 * addresses,
        };
        var warmUp = new Flood(kind, target.Port, SoakRun.AttackAddresses(addresses, skip: 500), perAddress, tag: "warm");
        var result = await RunAsync(target, $"flood {kind}", flood.RunAsync, flood.Describe, done, warmUp.RunAsync,
            () => SoakMain.Verdict(kind, flood, target));
        Assert.True(result.Passed, result.ToString());
        Assert.True(done(), $"the storm ended at its deadline before it had done its work: {flood.Describe()}");
        if (kind == "accounts")
            Assert.InRange(flood.Created, 1, burst * addresses + 2 * addresses); // and the refill of a deadline's length
    }
}
