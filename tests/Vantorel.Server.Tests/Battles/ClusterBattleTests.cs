/*
 * Runs one battle between players connected to two separate server nodes, to show that search,
 * room, relay and payout work across the cluster. The nodes form one cluster because NodeAsync
 * gives them the same Redis, database, cluster id and game data. InitializeAsync must have created
 * the database before the first node starts, and DisposeAsync stops the nodes before it removes
 * the data they use.
 */
using Packet;
using Vantorel.Server.Tests.Cluster;
using Vantorel.Server.Tests.Support;

namespace Vantorel.Server.Tests.Battles;

/// <summary>Two players signed in on different nodes of a cluster meet in one room, relay to each other and settle.</summary>
[Collection(BackendsCollection.Name)]
public sealed class ClusterBattleTests(Backends backends) : IAsyncLifetime
{
    private readonly TestData _data = new(gameData: true);
    private readonly List<ServerHarness> _nodes = [];
    /// <summary>
    /// Random for each test instance, because the Redis behind it is shared with the other tests of
    /// the collection and nodes with equal ids would join one cluster.
    /// </summary>
    private readonly string _clusterId = "battle-" + Guid.NewGuid().ToString("N")[..8];
    private string _database = "";

    public async Task InitializeAsync() => _database = await backends.NewDatabaseAsync();

    public async Task DisposeAsync()
    {
        foreach (var node in _nodes)
            await node.DisposeAsync();
        _data.Dispose();
    }

    private async Task<ServerHarness> NodeAsync()
    {
        var node = await ServerHarness.StartAsync(o => o with { Redis = backends.Redis.Address, Postgres = _database, ClusterId = _clusterId }, _data);
        // Remembered so that DisposeAsync stops the node even when the test fails halfway.
        _nodes.Add(node);
        return node;
    }

    private static async Task<srv_ROOM_COMMAND> ExpectRoom(TestClient client, eRoomCmd cmd)
    {
        var command = await client.ExpectAsync(PacketType.SrvRoomCommand, srv_ROOM_COMMAND.Parser);
        Assert.Equal(cmd, command.MECmd);
        return command;
    }

    [Fact]
    public async Task Players_on_two_nodes_meet_relay_across_and_settle_once()
    {
        var one = await NodeAsync();
        var two = await NodeAsync();
        await using var a = await one.ConnectAsync();
        await using var b = await two.ConnectAsync();
        var loginA = await a.LoginAsync("battle-a");
        var loginB = await b.LoginAsync("battle-b");

        await a.SendAsync(PacketType.CliRoomCommand, new cli_ROOM_COMMAND { MECmd = eRoomCmd.EJoinRoom, MIValues = { 0, 2, loginA.MISecretKey, 0 } });
        // The ping makes sure a is searching before b joins on the other node, which gives a slot
        // 0 and b slot 1.
        await a.PingAsync();
        await b.SendAsync(PacketType.CliRoomCommand, new cli_ROOM_COMMAND { MECmd = eRoomCmd.EJoinRoom, MIValues = { 0, 2, loginB.MISecretKey, 0 } });
        Assert.Equal(loginB.MKUserData.MStNickName, (await ExpectRoom(a, eRoomCmd.EStartWithUser)).MStValue);
        Assert.Equal(loginA.MKUserData.MStNickName, (await ExpectRoom(b, eRoomCmd.EStartWithUser)).MStValue);

        foreach (var c in new[] { a, b })
            await c.SendAsync(PacketType.CliRoomCommand, new cli_ROOM_COMMAND { MECmd = eRoomCmd.EGameReady, MIValues = { 0 } });
        var start = await ExpectRoom(a, eRoomCmd.EPlayStart);
        Assert.Equal(start, await ExpectRoom(b, eRoomCmd.EPlayStart));

        // Sent by b and read by a, so the message has to cross from one node to the other.
        var spawn = new tag_ROOM_RELAY { MECmd = eRoomCmd.EUnitSpawn, MIValues = { 101, 0 } };
        await b.SendAsync(PacketType.CliRoomRelay, spawn);
        Assert.Equal(spawn, await a.ExpectAsync(PacketType.SrvRoomRelay, tag_ROOM_RELAY.Parser));

        // The claim is relative to the sender: a says 1, the other side won, and b says 0, its own
        // win. They agree on slot 1. Neither report sets MIUserSlot, so both carry the default 0,
        // and b is still credited as slot 1.
        await a.SendAsync(PacketType.CliPlayResultReq, new cli_PLAY_RESULT_REQ { MISecretKey = loginA.MISecretKey, MIWinTeamNum = 1, MIValues = { 0 } });
        await b.SendAsync(PacketType.CliPlayResultReq, new cli_PLAY_RESULT_REQ { MISecretKey = loginB.MISecretKey, MIWinTeamNum = 0, MIValues = { 1 } });
        Assert.Equal(1, (await a.ExpectAsync(PacketType.SrvPlayResultReply, srv_PLAY_RESULT_REPLY.Parser)).MIWinUserSlot);
        var won = await b.ExpectAsync(PacketType.SrvPlayResultReply, srv_PLAY_RESULT_REPLY.Parser);
        Assert.Equal((1, 250), (won.MIWinUserSlot, won.MIValues[0]));
    }
}
