using System.Net;
using Vantorel.Server.Battles.Bots;
using Vantorel.Server.Tests.Support;

namespace Vantorel.Server.Tests.Battles;

/// <summary>The load bots: how a run is spread over servers and source addresses, and their ids kept between runs.</summary>
public class OnlineBotsTests
{
    [Theory]
    [InlineData("--server 127.0.0.1:1,127.0.0.1:2 --count 100", 2, 3)]
    [InlineData("--server 127.0.0.1:1 --count 40", 1, 1)]
    [InlineData("--server 127.0.0.1:1 --count 5 --sources 0", 1, 0)]
    // off loopback the bots cannot pick their source address, so they keep the system's
    [InlineData("--server 10.1.2.3:13010 --count 1000", 1, 0)]
    public void ARunIsSpreadOverItsServersAndSources(string args, int servers, int sources)
    {
        var options = OnlineBots.Parse(args.Split(' '));
        Assert.Equal(servers, options.Servers.Count);
        Assert.Equal(sources, options.Sources);
    }

    [Theory]
    [InlineData("--count 10")]
    [InlineData("--server 127.0.0.1")]
    [InlineData("--server 127.0.0.1:1,nowhere")]
    [InlineData("--server 10.1.2.3:13010 --sources 4")]
    [InlineData("--server 127.0.0.1:1 --count 0")]
    public void ABadCommandLineIsRefused(string args) =>
        Assert.Throws<ArgumentException>(() => OnlineBots.Parse(args.Split(' ')));

    [Fact]
    public void IdsKeptInAFolderComeBackNextRunAndGrowWithTheCrowd()
    {
        using var data = new TestData();
        string dir = Path.Combine(data.Root, "ids");
        var first = OnlineBots.LoginIds(dir, 3);
        var second = OnlineBots.LoginIds(dir, 5);
        Assert.Equal(first, second.Take(3));
        Assert.Equal(5, second.Distinct().Count());
        Assert.Equal(second, OnlineBots.LoginIds(dir, 5));
        // without a folder every run is a crowd of new players
        Assert.Empty(OnlineBots.LoginIds(null, 3).Intersect(OnlineBots.LoginIds(null, 3)));
    }

    /// <summary>
    /// Four bots against a server that admits two connections and two new accounts per address: spread over two
    /// source addresses every one of them plays and agrees on its result; from one address two are turned away.
    /// </summary>
    [Theory]
    [InlineData(2, 0)]
    [InlineData(1, 2)]
    public async Task SourceAddressesCarryACrowdPastThePerAddressBounds(int sources, int turnedAway)
    {
        using var data = new TestData(gameData: true);
        await using var harness = await ServerHarness.StartAsync(
            o => o with { MaxConnectionsPerAddress = 2, NewAccountsBurst = 2, NewAccountsPerHour = 1 }, data);
        var tally = new BotTally();
        var quick = new OnlineBotClient.Pace(RelaysPerSecond: 10, MinBattleSeconds: 2, MaxBattleSeconds: 3);
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var bots = Enumerable.Range(0, 4).Select(i => new OnlineBotClient("127.0.0.1:" + harness.Port, $"crowd-{i}", tally, quick,
            OnlineBots.SourceAddress(i % sources)).RunOnceAsync(stop.Token)).ToArray();
        await Task.WhenAll(bots);

        Assert.Equal(turnedAway, tally.Errors);
        Assert.Equal(4 - turnedAway, tally.Started);
        Assert.Equal(tally.Started, tally.Agreed);
        Assert.Equal(IPAddress.Parse("127.1.0.11"), OnlineBots.SourceAddress(1));
    }

    [Fact]
    public async Task FriendlyBotsMeetByCodeEmoteAndPlayARematch()
    {
        using var data = new TestData(gameData: true);
        await using var harness = await ServerHarness.StartAsync(null, data);
        var tally = new BotTally();
        var quick = new OnlineBotClient.Pace(RelaysPerSecond: 10, MinBattleSeconds: 5, MaxBattleSeconds: 6);
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        var code = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        await Task.WhenAll(
            new OnlineBotClient("127.0.0.1:" + harness.Port, "friend-host", tally, quick).RunFriendlyAsync(code, host: true, DateTime.MaxValue, stop.Token, battles: 2),
            new OnlineBotClient("127.0.0.1:" + harness.Port, "friend-guest", tally, quick).RunFriendlyAsync(code, host: false, DateTime.MaxValue, stop.Token, battles: 2));

        Assert.Equal(0, tally.Errors);
        Assert.Equal((4, 4, 4), (tally.Started, tally.VersusPlayer, tally.Agreed));
        Assert.True(tally.EmotesSent >= 4, $"{tally.EmotesSent} emotes sent");
        Assert.Equal(tally.EmotesSent, tally.EmotesReceived);
        Assert.True(code.Task.IsCompletedSuccessfully);
    }
}
