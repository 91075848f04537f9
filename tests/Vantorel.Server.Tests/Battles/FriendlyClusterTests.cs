/*
 * Drives one friendly match through real client connections while the players sit on separate
 * servers that share Redis, PostgreSQL and a clock. The test method starts the nodes, logs both
 * players in and pairs them by code, then hands over to PlayAsync, which plays one battle from the
 * start message to the result. PlayAsync must find both connections with no unread room commands,
 * so it runs once after the join and once after the rematch is agreed. Stored balances are
 * compared with the login replies last.
 */
using Packet;
using Vantorel.Core.Formulas;
using Vantorel.Server.Storage;
using Vantorel.Server.Tests.Cluster;
using Vantorel.Server.Tests.Support;

namespace Vantorel.Server.Tests.Battles;

/// <summary>Two friends signed in on different nodes of a three-node cluster meet by code, play, and play again.</summary>
[Collection(BackendsCollection.Name)]
public sealed class FriendlyClusterTests(Backends backends) : IAsyncLifetime
{
    private readonly TestData _data = new(gameData: true);
    private readonly List<ServerHarness> _nodes = [];
    private readonly ManualClock _clock = new();
    /// <summary>
    /// The Redis instance is shared with other tests, so a random suffix gives each run a cluster
    /// of its own.
    /// </summary>
    private readonly string _clusterId = "friendly-" + Guid.NewGuid().ToString("N")[..8];
    private string _database = "";

    public async Task InitializeAsync() => _database = await backends.NewDatabaseAsync();

    public async Task DisposeAsync()
    {
        // Nodes stop before the data they were started with is disposed.
        foreach (var node in _nodes)
            await node.DisposeAsync();
        _data.Dispose();
    }

    private async Task<ServerHarness> NodeAsync()
    {
        // The one-day idle timeout stays far above the 181 seconds that each battle adds to the
        // shared clock.
        var node = await ServerHarness.StartAsync(o => o with
        {
            Redis = backends.Redis.Address, Postgres = _database, ClusterId = _clusterId, Clock = _clock, IdleTimeout = TimeSpan.FromDays(1),
        }, _data);
        _nodes.Add(node);
        return node;
    }

    private static async Task<srv_ROOM_COMMAND> ExpectRoom(TestClient client, eRoomCmd cmd)
    {
        var command = await client.ExpectAsync(PacketType.SrvRoomCommand, srv_ROOM_COMMAND.Parser);
        Assert.Equal(cmd, command.MECmd);
        return command;
    }

    private static Task Room(TestClient client, eRoomCmd cmd, params int[] values) =>
        client.SendAsync(PacketType.CliRoomCommand, new cli_ROOM_COMMAND { MECmd = cmd, MIValues = { values } });

    private static async Task<int> PlayAsync(ManualClock clock, (TestClient Client, srv_LOGIN_REPLY Login) a, (TestClient Client, srv_LOGIN_REPLY Login) b)
    {
        await ExpectRoom(a.Client, eRoomCmd.EStartWithUser);
        await ExpectRoom(b.Client, eRoomCmd.EStartWithUser);
        await Room(a.Client, eRoomCmd.EGameReady, 0);
        await a.Client.PingAsync();
        await Room(b.Client, eRoomCmd.EGameReady, 0);
        var start = await ExpectRoom(a.Client, eRoomCmd.EPlayStart);
        // Protobuf messages compare by value, so both players must get identical start data,
        // including the seed returned below.
        Assert.Equal(start, await ExpectRoom(b.Client, eRoomCmd.EPlayStart));
        Assert.Equal(1, start.MIValues[3]);

        // The emote is sent on one node and must arrive on the other.
        await b.Client.SendAsync(PacketType.ComChatting, new p2p_CHATTING { MDwUserSlotNum = 1, MDwEmotionNum = 2 });
        Assert.Equal(2u, (await a.Client.ExpectAsync(PacketType.ComChatting, p2p_CHATTING.Parser)).MDwEmotionNum);

        clock.Advance(TimeSpan.FromSeconds(181));
        // The two requests carry different numbers, yet both replies must name slot 1 as winner
        // and show no trophy gain.
        await a.Client.SendAsync(PacketType.CliPlayResultReq, new cli_PLAY_RESULT_REQ { MISecretKey = a.Login.MISecretKey, MIWinTeamNum = 1, MIValues = { 0 } });
        await b.Client.SendAsync(PacketType.CliPlayResultReq, new cli_PLAY_RESULT_REQ { MISecretKey = b.Login.MISecretKey, MIWinTeamNum = 0, MIValues = { 1 } });
        foreach (var c in new[] { a.Client, b.Client })
        {
            var result = await c.ExpectAsync(PacketType.SrvPlayResultReply, srv_PLAY_RESULT_REPLY.Parser);
            Assert.Equal((1, 0, 0), (result.MIWinUserSlot, result.MIValues[0], result.MIIncTrophy));
        }
        return start.MIValues[0];
    }

    [Fact]
    public async Task Friends_on_two_nodes_meet_by_code_play_and_rematch_and_nothing_is_paid()
    {
        await NodeAsync();
        // Players connect only to the second and third nodes; the first serves for the store check
        // at the end.
        var two = await NodeAsync();
        var three = await NodeAsync();
        await using var a = await two.ConnectAsync();
        await using var b = await three.ConnectAsync();
        var loginA = await a.LoginAsync("friend-a");
        var loginB = await b.LoginAsync("friend-b");

        await Room(a, eRoomCmd.EFriendCreate, loginA.MISecretKey, 0);
        var code = await ExpectRoom(a, eRoomCmd.EFriendCreate);
        // Lower-casing the code before converting it shows that letter case does not change its
        // number.
        Assert.Equal(code.MIValues[0], FriendlyRules.CodeNumber(code.MStValue.ToLowerInvariant()));
        await Room(b, eRoomCmd.EFriendJoin, loginB.MISecretKey, code.MIValues[0], 0);
        int firstSeed = await PlayAsync(_clock, (a, loginA), (b, loginB));

        // One side's offer only reaches the other as a message; the battle is expected after both
        // have sent 1.
        await Room(b, eRoomCmd.EFriendRematch, 1);
        Assert.Equal([1], (await ExpectRoom(a, eRoomCmd.EFriendRematch)).MIValues);
        await Room(a, eRoomCmd.EFriendRematch, 1);
        Assert.NotEqual(firstSeed, await PlayAsync(_clock, (a, loginA), (b, loginB)));

        var store = _nodes[0].Server.Store;
        foreach (var (id, login) in new[] { ("friend-a", loginA), ("friend-b", loginB) })
        {
            long account = store.Read(0, tx => Convert.ToInt64(tx.Scalar("SELECT id FROM accounts WHERE login_hash = @h", ("@h", LoginHash.Of(id)))));
            var now = store.Load(account)!;
            // The login replies predate both battles, so equal coins and trophies mean that
            // neither battle changed them.
            Assert.Equal((login.MKUserData.MIGameMoney, login.MKUserData.MILadderScore), (now.Coins, now.Trophies));
        }
    }
}
