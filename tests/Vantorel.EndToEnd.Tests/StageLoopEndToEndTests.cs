using Microsoft.Extensions.Logging;
using Vantorel.Core.Tables;
using Vantorel.Game;
using Vantorel.Platform;
using Vantorel.Platform.Audio;
using Vantorel.Platform.Device;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.Hosting;
using Vantorel.Platform.Net;
using Vantorel.Server;

namespace Vantorel.EndToEnd.Tests;

/// <summary>
/// The game's first whole loop against a real server: a headless client boots (configuration, the table package
/// with its hash, tables reloaded, login), reaches the lobby, and the loop bot plays stage 1, touches the result,
/// claims, and is back in the lobby on stage 2 with the server's coins and experience.
/// </summary>
public sealed class StageLoopEndToEndTests : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vantorel-e2e-loop-" + Guid.NewGuid().ToString("N"));
    private GameServer _server = null!;
    private readonly PacedClock _clock = new();

    /// <summary>
    /// The server's clock keeps pace with the headless client, whose frames run faster than real time: a stage
    /// claim is checked against the time since its start, which must be the battle's own time.
    /// </summary>
    private sealed class PacedClock : TimeProvider
    {
        private readonly DateTimeOffset _start = DateTimeOffset.UtcNow;
        private long _aheadTicks;

        public Func<double>? ClientSeconds { get; set; }

        public override DateTimeOffset GetUtcNow()
        {
            var real = DateTimeOffset.UtcNow;
            if (ClientSeconds is { } seconds)
            {
                var ahead = (_start + TimeSpan.FromSeconds(seconds()) - real).Ticks;
                if (ahead > Interlocked.Read(ref _aheadTicks)) Interlocked.Exchange(ref _aheadTicks, ahead);
            }
            return real + TimeSpan.FromTicks(Interlocked.Read(ref _aheadTicks));
        }
    }

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        _server = new GameServer(new GameServerOptions
        {
            Clock = _clock,
            Port = 0,
            DataDir = Path.Combine(_dir, "server"),
            ConfigureLogging = b => b.SetMinimumLevel(LogLevel.Warning),
        });
        await _server.StartAsync();
    }

    public async Task DisposeAsync()
    {
        AClientStart.ServerAddress = null;
        ANetManager.ClearServerOverride();
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private long LedgerSum(GameServer server, long accountId, string reason, string item) =>
        server.Store.Read(_clock.GetUtcNow().ToUnixTimeMilliseconds(), tx =>
            Convert.ToInt64(tx.Scalar("SELECT COALESCE(SUM(delta), 0) FROM ledger WHERE account_id = @a AND reason = @r AND item = @i",
                ("@a", accountId), ("@r", reason), ("@i", item))));

    [Fact]
    public void A_new_player_boots_plays_stage_one_claims_and_is_back_in_the_lobby_on_stage_two_and_a_restart_uses_the_cached_package()
    {
        var clientDir = Path.Combine(_dir, "client");
        long accountId;
        using (var client = new HeadlessClient(clientDir, _server.Port))
        {
            var engine = client.Host.Engine;
            _clock.ClientSeconds = () => engine.Time.Time;
            client.Boot();
            client.PumpUntil(() => ALobbyUI.I != null && ANetManager.I is { m_iRecvLoginReplyCount: > 0 }, 30000, "the lobby after login");
            // the package came over the wire once, its hash checked by the cache, and the tables came from it
            Assert.Single(client.Fetched);
            Assert.True(AResManager.GetMaxStageNum() > 1);
            Assert.NotNull(AResManager.GetStageData(2));

            var user = AUserData.I;
            Assert.Equal(1, user.StageNum);
            var coinsBefore = user.GameMoney;
            var expBefore = user.UserExp;
            accountId = Assert.Single(_server.Context.Connections.All).AccountId!.Value;

            var bot = ALobbyBot.Start(fThinkSec: 0.3f, iMaxStages: 1);
            client.PumpUntil(() => client.Scene == SceneList.GAME, 10000, "the stage starts");
            client.PumpUntil(() => bot.IsDone, 120000, "stage 1 is won and its result touched");
            Assert.Equal(1, bot.m_iStagesWon);
            var stage1 = AResManager.GetStageData(1)!;
            // the server plays the battle again before it pays: its verifier's first battle loads the game's code
            client.PumpUntil(() => ALobbyUI.I != null && user.GameMoney >= coinsBefore + stage1.GetInt(TblStage.i_RewardCoin), 60000,
                "the claim's coins in the lobby");
            bot.GameObject.SetActive(false);
            client.PumpUntil(() => ALobbyUI.I!.GoldCounter!.Running == null, 5000, "the coins counted up");

            _clock.ClientSeconds = null;
            var stored = _server.Store.Load(accountId)!;
            Assert.Equal(2, stored.Stage);
            Assert.Equal(2, user.StageNum);
            Assert.Equal(stored.Coins, user.GameMoney);
            Assert.True(stored.Exp > expBefore || stored.Grade > 1);
            Assert.Equal(stored.Exp, user.UserExp);
            Assert.Equal(user.GameMoney.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), ALobbyUI.I!.View.m_kTxtGold.Value);
            Assert.Equal("2", ALobbyUI.I.View.m_kTxtStageNum.Value);
            Assert.Equal(stored.Coins - coinsBefore, LedgerSum(_server, accountId, "stage_reward", "coins"));
            Assert.True(LedgerSum(_server, accountId, "stage_reward", "exp") > 0);
        }

        // the same player starts the game again: the package is on disk, nothing is fetched
        WaitFor(() => _server.ConnectionCount == 0);
        _clock.ClientSeconds = null;
        using (var again = new HeadlessClient(clientDir, _server.Port))
        {
            again.Boot();
            again.PumpUntil(() => ALobbyUI.I != null && ANetManager.I is { m_iRecvLoginReplyCount: > 0 }, 30000, "the lobby after the second login");
            Assert.Empty(again.Fetched);
            Assert.Equal(2, AUserData.I.StageNum);
        }
    }

    [Fact]
    public void A_stage_doubled_by_a_watched_ad_is_paid_twice_though_the_lobby_moved_on_and_ends_on_the_servers_numbers()
    {
        using var client = new HeadlessClient(Path.Combine(_dir, "ad-client"), _server.Port);
        AAdPlatform.Current = new AHouseAdSdk { LoadDelayMs = 0 };
        var engine = client.Host.Engine;
        _clock.ClientSeconds = () => engine.Time.Time;
        client.Boot();
        client.PumpUntil(() => ALobbyUI.I != null && ANetManager.I is { m_iRecvLoginReplyCount: > 0 }, 30000, "the lobby after login");
        var user = AUserData.I;
        var accountId = Assert.Single(_server.Context.Connections.All).AccountId!.Value;
        var stage1Key = AResManager.GetStageData(1)!.GetInt(TblStage.i_Key);
        // the battle takes less than a second of real time here, so the ad is loaded before it starts
        client.PumpUntil(() => AAdProvider.I?.IsReady(false) ?? false, 10000, "the game ad loaded");

        var bot = ALobbyBot.Start(fThinkSec: 0.3f, iMaxStages: 1);
        bot.m_bDoubleWithAd = true;
        client.PumpUntil(() => bot.IsDone, 120000, "stage 1 is won and the ad taken");
        client.PumpUntil(() => AHouseAdPlayer.Showing != null, 10000, "the ad on screen");
        // while the ad plays the lobby has moved on and shows the next stage
        client.PumpUntil(() => ALobbyUI.I != null && AppMain.I?.StageData is { } row && row.GetInt(TblStage.i_Key) != stage1Key, 20000,
            "the lobby on the next stage");
        // watched to its end, the ad claims the double at once; the player then closes it
        client.PumpUntil(() => LedgerSum(_server, accountId, Vantorel.Server.Economy.AdsRules.DoubleReason, "coins") > 0, 60000,
            "the doubled reward paid");
        Assert.True(AHouseAdPlayer.Showing!.CanClose);
        AHouseAdPlayer.Showing.OnClickClose();
        _clock.ClientSeconds = null;
        var stored = _server.Store.Load(accountId)!;
        client.PumpUntil(() => user.GameMoney == stored.Coins && ALobbyUI.I!.GoldCounter!.Running == null, 20000, "the lobby on the server's coins");
        bot.GameObject.SetActive(false);

        Assert.Equal(LedgerSum(_server, accountId, "stage_reward", "coins"),
            LedgerSum(_server, accountId, Vantorel.Server.Economy.AdsRules.DoubleReason, "coins"));
        Assert.Equal(stored.Coins, user.GameMoney);
        Assert.Equal(stored.Exp, user.UserExp);
        Assert.Equal(stored.Grade, user.UserGrade);
        Assert.Equal(user.GameMoney.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), ALobbyUI.I!.View.m_kTxtGold.Value);
        AAdPlatform.Current = new AHouseAdSdk();
    }

    [Fact]
    public void A_win_the_server_does_not_pay_leaves_the_player_on_that_stage_even_when_the_next_one_began()
    {
        using var client = new HeadlessClient(Path.Combine(_dir, "unpaid-client"), _server.Port);
        // the server keeps real time while the headless client plays far faster: no record of it can be borne out
        _clock.ClientSeconds = null;
        client.Boot();
        client.PumpUntil(() => ALobbyUI.I != null && ANetManager.I is { m_iRecvLoginReplyCount: > 0 }, 30000, "the lobby after login");
        var user = AUserData.I;
        var accountId = Assert.Single(_server.Context.Connections.All).AccountId!.Value;

        // the bot goes on to the next stage at once, before the server's answer to its claim can come
        var bot = ALobbyBot.Start(fThinkSec: 0.05f, iMaxStages: 2);
        client.PumpUntil(() => bot.IsDone, 180000, "two stages played and claimed");
        bot.GameObject.SetActive(false);
        // the last claim's answer is in when the lobby shows the stage the server holds
        client.PumpUntil(() => ALobbyUI.I != null && client.Scene != SceneList.GAME && user.StageNum == 1, 60000, "back in the lobby on stage 1");

        var stored = _server.Store.Load(accountId)!;
        Assert.Equal(1, stored.Stage);
        Assert.Equal(0, LedgerSum(_server, accountId, "stage_reward", "coins"));
        Assert.Equal(stored.Stage, user.StageNum);
        Assert.Equal("1", ALobbyUI.I!.View.m_kTxtStageNum.Value);
        Assert.Equal(stored.Coins, user.GameMoney);
    }

    private static void WaitFor(Func<bool> condition, int timeoutMs = 10000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (!condition())
        {
            Assert.True(Environment.TickCount64 < deadline, "timed out waiting");
            Thread.Sleep(10);
        }
    }
}
