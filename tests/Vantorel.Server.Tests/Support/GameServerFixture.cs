using Packet;
using Vantorel.Server.Storage;

namespace Vantorel.Server.Tests.Support;

/// <summary>
/// A real server with the game's own tables and starter account on a clock the test moves; connections are
/// never timed out, so the clock can jump hours ahead.
/// </summary>
public sealed class GameServerFixture : IAsyncDisposable
{
    private GameServerFixture(ServerHarness harness, ManualClock clock)
    {
        Harness = harness;
        Clock = clock;
    }

    public ServerHarness Harness { get; }
    public ManualClock Clock { get; }
    public GameServer Server => Harness.Server;
    public AccountStore Store => Harness.Server.Store;

    public static async Task<GameServerFixture> StartAsync(bool dev = false, TestData? data = null)
    {
        var clock = new ManualClock();
        var harness = await ServerHarness.StartAsync(o => o with { Clock = clock, IdleTimeout = TimeSpan.FromDays(3650), Dev = dev },
            data ?? new TestData(gameData: true));
        return new GameServerFixture(harness, clock);
    }

    /// <summary>A new player: a connection logged in with a fresh id.</summary>
    public async Task<Player> NewPlayerAsync(string? loginId = null)
    {
        loginId ??= "player-" + Guid.NewGuid().ToString("N");
        var client = await Harness.ConnectAsync();
        var reply = await client.LoginAsync(loginId);
        return new Player(this, client, loginId, reply);
    }

    /// <summary>Test set-up straight in the store: moves a balance column of an account (no ledger row).</summary>
    public void SetColumn(long accountId, string column, long value) =>
        Store.Write(Clock.NowMs, "test", tx => tx.Execute($"UPDATE accounts SET {column} = @v WHERE id = @a", ("@v", value), ("@a", accountId)));

    public long AccountIdOf(string loginId) =>
        Store.Read(Clock.NowMs, tx => Convert.ToInt64(tx.Scalar("SELECT id FROM accounts WHERE login_hash = @h", ("@h", LoginHash.Of(loginId)))));

    public async ValueTask DisposeAsync()
    {
        await Harness.DisposeAsync();
        Harness.Data.Dispose();
    }
}

/// <summary>One logged-in player and the requests the economy tests send.</summary>
public sealed class Player(GameServerFixture fixture, TestClient client, string loginId, srv_LOGIN_REPLY login) : IAsyncDisposable
{
    public TestClient Client { get; } = client;
    public string LoginId { get; } = loginId;
    public srv_LOGIN_REPLY Login { get; private set; } = login;
    public int SecretKey => Login.MISecretKey;
    public long AccountId { get; } = fixture.AccountIdOf(loginId);

    /// <summary>The account as the store holds it now, read through a fresh login on this connection.</summary>
    public async Task<tagUserData> ReloadAsync()
    {
        Login = await Client.LoginAsync(LoginId, country: -1);
        return Login.MKUserData;
    }

    public Task RoomAsync(eRoomCmd command, params int[] values) =>
        Client.SendAsync(PacketType.CliRoomCommand, new cli_ROOM_COMMAND { MECmd = command, MIValues = { values } });

    public async Task<srv_ROOM_COMMAND> RoomReplyAsync(eRoomCmd command, params int[] values)
    {
        await RoomAsync(command, values);
        var reply = await Client.ExpectAsync(PacketType.SrvRoomCommand, srv_ROOM_COMMAND.Parser);
        Assert.Equal(command, reply.MECmd);
        return reply;
    }

    /// <summary>A start has no answer; the ping after it returns once the server has handled it.</summary>
    public async Task StartStageAsync(int stage)
    {
        await RoomAsync(eRoomCmd.EStagePlay, 0, stage);
        await Client.PingAsync();
    }

    /// <summary>The stage reward claim with seven combo counts of zero.</summary>
    public Task<srv_ROOM_COMMAND> ClaimStageAsync(int stars, int stageKey, int remainSec, int kind = 1) =>
        RoomReplyAsync(eRoomCmd.EStageReward, stars, stageKey, remainSec, kind, 0, 0, 0, 0, 0, 0, 0);

    /// <summary>Starts the current stage, lets the battle's time pass and claims a win.</summary>
    public async Task<srv_ROOM_COMMAND> WinStageAsync(int stage, int stars = 3, int remainSec = 100)
    {
        await StartStageAsync(stage);
        fixture.Clock.Advance(TimeSpan.FromSeconds(180 - remainSec));
        return await ClaimStageAsync(stars, stage, remainSec);
    }

    public async Task<srv_USER_COMMAND> UserCommandAsync(eUserCmd command, params int[] values)
    {
        await Client.SendAsync(PacketType.CliUserCommand, new cli_USER_COMMAND { MECmd = command, MIValues = { values } });
        var reply = await Client.ExpectAsync(PacketType.SrvUserCommand, srv_USER_COMMAND.Parser);
        Assert.Equal(command, reply.MECmd);
        return reply;
    }

    public ValueTask DisposeAsync() => Client.DisposeAsync();
}
