using Microsoft.Extensions.Logging;
using Vantorel.Cli;
using Vantorel.Server;
using Vantorel.Server.Battles.Bots;
using Vantorel.Server.Economy;

namespace Vantorel.EndToEnd.Tests.Trust;

/// <summary>
/// A board-less protocol bot alone in the queue meets the computer; with the game's battle code behind it the battle
/// is played for real, its record sent, and the verifying server pays what the replay shows: the result agrees, it
/// is not refused, and an honest win is paid.
/// </summary>
[Collection(nameof(TrustEndToEndTests))]
public sealed class TrustBotTests : IAsyncLifetime
{
    // the server allows battles this much faster than the wall clock, and the bot plays them so
    private const double Rate = 60;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vantorel-trust-bot-" + Guid.NewGuid().ToString("N"));
    private GameServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = new GameServer(new GameServerOptions
        {
            Port = 0,
            DataDir = Path.Combine(_dir, "server"),
            VerifyWorkers = 1,
            VerifyClockRate = Rate,
            ConfigureLogging = b => b.SetMinimumLevel(LogLevel.Warning),
        });
        await _server.StartAsync();
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task A_board_less_bots_battle_against_the_computer_is_played_for_real_and_paid_by_its_replay()
    {
        var tally = new BotTally();
        var pace = OnlineBots.Play with { ClockRate = Rate };
        using var stop = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        await new OnlineBotClient("127.0.0.1:" + _server.Port, "bot-" + Guid.NewGuid().ToString("N"), tally, pace, computer: new BotComputerBattles())
            .RunOnceAsync(stop.Token);

        Assert.Equal((1L, 1L, 0L, 0L), (tally.Started, tally.Battles, tally.VersusPlayer, tally.Errors));
        Assert.Equal(1, tally.Agreed);
        // a win was paid its coins and trophies; a loss or a draw only took the fee
        // the only account of a fresh server
        var account = _server.Store.Load(1)!;
        Assert.True(account.Trophies > 0 || account.Coins < 1000, $"{account.Trophies} trophies, {account.Coins} coins");
        Assert.True(LedgerAudit.Run(_server.Store).Clean);
    }
}
