using Packet;
using Vantorel.Server.Economy;
using Vantorel.Server.Storage;

namespace Vantorel.Server.Tests.Support;

/// <summary>
/// A real server with the game's own tables and starter account on a clock the test moves; connections are
/// never timed out, so the clock can jump hours ahead.
/// </summary>
public sealed class GameServerFixture : IAsyncDisposable
{
    private readonly bool _ownsData;

    private GameServerFixture(ServerHarness harness, ManualClock clock, bool ownsData)
    {
        Harness = harness;
        Clock = clock;
        _ownsData = ownsData;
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
        return new GameServerFixture(harness, clock, ownsData: data == null);
    }

    /// <summary>A new player: a connection logged in with a fresh id.</summary>
    public async Task<Player> NewPlayerAsync(string? loginId = null)
    {
        loginId ??= "player-" + Guid.NewGuid().ToString("N");
        var client = await Harness.ConnectAsync();
        var reply = await client.LoginAsync(loginId);
        return new Player(this, client, loginId, reply);
    }

    /// <summary>Test set-up: puts a balance at a value through the wallet, so the ledger follows.</summary>
    public void Set(long accountId, Balance balance, long value) =>
        Store.Write(Clock.NowMs, "test", tx =>
        {
            long current = Convert.ToInt64(tx.Scalar($"SELECT {balance.Column()} FROM accounts WHERE id = @a", ("@a", accountId)));
            return Wallet.Add(tx, accountId, "test", balance, value - current);
        });

    /// <summary>The ledger replayed against the store.</summary>
    public Vantorel.Server.Economy.AuditReport Audit() => Vantorel.Server.Economy.LedgerAudit.Run(Store);

    public long AccountIdOf(string loginId) =>
        Store.Read(Clock.NowMs, tx => Convert.ToInt64(tx.Scalar("SELECT id FROM accounts WHERE login_hash = @h", ("@h", LoginHash.Of(loginId)))));

    public async ValueTask DisposeAsync()
    {
        await Harness.DisposeAsync();
        if (_ownsData)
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

    /// <summary>A start is answered with the dealt seed, a refused one not at all; the ping after it returns once
    /// the server has handled it. Answers the seed, or null when the start was refused.</summary>
    public async Task<int?> StartStageAsync(int stage)
    {
        await RoomAsync(eRoomCmd.EStagePlay, 0, stage);
        await Client.SendAsync(PacketType.ComPing, new com_PING { MFTime = 1.5f });
        int? seed = null;
        while (true)
        {
            var packet = await Client.ReceiveAsync() ?? throw new Xunit.Sdk.XunitException("connection closed after a stage start");
            if (packet.Id == (int)PacketType.ComPing)
                return seed;
            var reply = packet.Parse(srv_ROOM_COMMAND.Parser);
            Assert.Equal(eRoomCmd.EStagePlay, reply.MECmd);
            // a refused start answers without a seed
            seed = reply.MIValues.Count > 1 ? reply.MIValues[1] : null;
        }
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

    public async Task<srv_OPEN_BOX_REPLY> OpenBoxAsync(eBoxType type, string key)
    {
        await Client.SendAsync(PacketType.CliOpenBoxReq, new cli_OPEN_BOX_REQ { MEBoxType = type, MStBoxKey = key });
        return await Client.ExpectAsync(PacketType.SrvOpenBoxReply, srv_OPEN_BOX_REPLY.Parser);
    }

    public async Task<srv_LEVELUP_REPLY> LevelUpAsync(string unit, int nextLevel, int haveCards, long haveCoins)
    {
        await Client.SendAsync(PacketType.CliLevelupReq, new cli_LEVELUP_REQ { MStUnitID = unit, MINextLevel = nextLevel, MIHaveCards = haveCards, MBiHaveCoins = haveCoins });
        return await Client.ExpectAsync(PacketType.SrvLevelupReply, srv_LEVELUP_REPLY.Parser);
    }

    /// <summary>The deck answers, however many the change brought (none for a slot that does not exist).</summary>
    public async Task<List<(int Slot, string Unit)>> SetDeckSlotAsync(int deck, int slot, string unit)
    {
        await Client.SendAsync(PacketType.CliSetDeckUnitReq, new cli_SET_DECK_UNIT_REQ { MIAbsSlotNum = deck * 10 + slot, MStUnitKey = unit });
        return (await UntilPingAsync()).Select(p => p.Parse(srv_SET_DECK_UNIT_REPLY.Parser)).Select(r => (r.MIAbsSlotNum, r.MStUnitKey)).ToList();
    }

    public async Task<srv_BUY_ITEM_REPLY> BuyAsync(string item, int? secretKey = null, int claimedRubies = 0, int claimedCoins = 0, int claimedGrade = 1)
    {
        await Client.SendAsync(PacketType.CliBuyItemReq, new cli_BUY_ITEM_REQ
        {
            MStItemKey = item,
            MIValues = { secretKey ?? SecretKey, claimedRubies, claimedCoins, claimedGrade },
        });
        return await Client.ExpectAsync(PacketType.SrvBuyItemReply, srv_BUY_ITEM_REPLY.Parser);
    }

    public async Task<srv_SKILL_REPLY> SkillAsync(int action, int skill, int shownPrice = 0)
    {
        await Client.SendAsync(PacketType.CliSkillReq, new cli_SKILL_REQ { MIValues = { SecretKey, action, skill, shownPrice } });
        return await Client.ExpectAsync(PacketType.SrvSkillReply, srv_SKILL_REPLY.Parser);
    }

    /// <summary>An achievement request; null when the server answers nothing before a ping.</summary>
    public async Task<srv_QUEST_REPLY?> QuestAsync(params int[] values)
    {
        await Client.SendAsync(PacketType.CliQuestReq, new cli_QUEST_REQ { MIValues = { SecretKey, values } });
        var packets = await UntilPingAsync();
        return packets.Count == 0 ? null : packets.Single().Parse(srv_QUEST_REPLY.Parser);
    }

    /// <summary>Every packet the server sends before it echoes a ping sent now.</summary>
    public async Task<List<Vantorel.Core.Net.RawPacket>> UntilPingAsync()
    {
        await Client.SendAsync(PacketType.ComPing, new com_PING { MFTime = 7.25f });
        var packets = new List<Vantorel.Core.Net.RawPacket>();
        while (await Client.ReceiveAsync() is { } packet)
        {
            if (packet.Id == (int)PacketType.ComPing)
                return packets;
            packets.Add(packet);
        }
        throw new Xunit.Sdk.XunitException("connection closed before the ping came back");
    }

    public ValueTask DisposeAsync() => Client.DisposeAsync();
}
