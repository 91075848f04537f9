/*
 * Kills a server process while four of its players are in battles against players on two surviving
 * nodes, then checks both sides. For each pair the test makes changes on the doomed node, records
 * what that player was told, and starts a battle. After the kill the opponents keep sending until
 * they hear of the drop, report their wins and are paid; only then do the doomed players sign in
 * on a survivor, where their accounts are compared with the records. All nodes share one database,
 * and a ledger audit of it closes the test.
 */
using System.Diagnostics;
using Packet;
using Vantorel.Server.Battles;
using Vantorel.Server.Economy;
using Vantorel.Server.Tests.Support;

namespace Vantorel.Server.Tests.Cluster;

/// <summary>
/// kill -9 of a node while its players are in battles with players on the other nodes: the opponents hear that
/// they left, win by the drop, and the killed node's players find on another node every change they were told of.
/// </summary>
[Collection(BackendsCollection.Name)]
public sealed class NodeKillBattleTests(Backends backends) : IAsyncLifetime
{
    // mode 2: fee 100, a win pays 250 coins; equal trophies lose 15
    private const int Mode = 2;
    /// <summary>
    /// Subtracted from the coins recorded before the battle to get the balance a doomed player must
    /// find afterwards.
    /// </summary>
    private const int Fee = 100;
    /// <summary>
    /// Both sides of each battle are set to this value, so the trophies won and lost can be
    /// computed exactly.
    /// </summary>
    private const int Trophies = 100;
    // enough battles that some rooms live on the killed node and some elsewhere, wherever the cluster puts them
    private const int Battles = 4;

    private readonly TestData _data = new(gameData: true);
    private readonly List<ServerHarness> _nodes = [];
    private readonly string _clusterId = "kill-" + Guid.NewGuid().ToString("N")[..8];
    /// <summary>
    /// Null until the test has started the process, so teardown must allow for a failure before
    /// that.
    /// </summary>
    private ServerProcess? _doomed;
    private string _database = "";

    /// <summary>
    /// The starter values are changed before any node starts or any account is created, since new
    /// accounts are built from them.
    /// </summary>
    public async Task InitializeAsync()
    {
        _database = await backends.NewDatabaseAsync();
        // rubies enough for a shop box
        _data.SetStarterValues(("bonusRubies", 500));
    }

    public async Task DisposeAsync()
    {
        _doomed?.Dispose();
        foreach (var node in _nodes)
            await node.DisposeAsync();
        _data.Dispose();
    }

    private async Task<ServerHarness> NodeAsync()
    {
        var node = await ServerHarness.StartAsync(o => o with { Redis = backends.Redis.Address, Postgres = _database, ClusterId = _clusterId }, _data);
        _nodes.Add(node);
        return node;
    }

    /// <summary>
    /// Sends a room command without waiting; callers that need the server's reaction read it with
    /// ExpectRoom or a ping.
    /// </summary>
    private static Task RoomAsync(TestClient client, eRoomCmd command, params int[] values) =>
        client.SendAsync(PacketType.CliRoomCommand, new cli_ROOM_COMMAND { MECmd = command, MIValues = { values } });

    /// <summary>
    /// Returns the command after checking its kind, so a caller can read its values, such as the
    /// player's slot.
    /// </summary>
    private static async Task<srv_ROOM_COMMAND> ExpectRoom(TestClient client, eRoomCmd cmd)
    {
        var command = await client.ExpectAsync(PacketType.SrvRoomCommand, srv_ROOM_COMMAND.Parser);
        Assert.Equal(cmd, command.MECmd);
        return command;
    }

    /// <summary>What a doomed player was told was done before its node died.</summary>
    private sealed record Committed(string LoginId, Dictionary<string, int> Cards, int Coins, int RealRubies, int BonusRubies, long[] BoxTimes);

    [Fact]
    public async Task OpponentsOfAKilledNodeWinByTheDropAndItsPlayersFindEveryCommittedChangeElsewhere()
    {
        var survivors = new[] { await NodeAsync(), await NodeAsync() };
        _doomed = await ServerProcess.StartAsync(_data, "--redis", backends.Redis.Address, "--postgres", _database, "--cluster-id", _clusterId);
        // All nodes use the same database, so the store of one survivor also shows and changes the
        // accounts of players on the doomed node.
        var store = survivors[0].Server.Store;

        var opponents = new List<(TestClient Client, srv_LOGIN_REPLY Login, int Slot)>();
        var doomed = new List<TestClient>();
        var committed = new List<Committed>();
        try
        {
            // Each pair is matched and playing before the next one joins, so doomed-1 cannot end
            // up against survivor-0. The survivors' players alternate between the two nodes: 0 and
            // 2 on the first, 1 and 3 on the second.
            for (int i = 0; i < Battles; i++)
            {
                var onDoomed = await TestClient.ConnectAsync(_doomed.Port);
                doomed.Add(onDoomed);
                var onSurvivor = await survivors[i % 2].ConnectAsync();
                string id = $"doomed-{i}";
                var login = await onDoomed.LoginAsync(id);
                var survivorLogin = await onSurvivor.LoginAsync($"survivor-{i}");
                foreach (var account in new[] { store.FindAccount(Storage.LoginHash.Of(id))!.Value, store.FindAccount(Storage.LoginHash.Of($"survivor-{i}"))!.Value })
                    SetTrophies(store, account, Trophies);

                // changes the doomed player is told are done: a daily box, a shop box, a deck slot
                var cards = login.MKUserData.MKListUnits.ToDictionary(u => u.MStUnitKey, u => u.MIHaveCount);
                // Each request below is followed by a wait for its reply, so the server has
                // confirmed every recorded change before the kill.
                await onDoomed.SendAsync(PacketType.CliOpenBoxReq, new cli_OPEN_BOX_REQ { MEBoxType = eBoxType.EDailyBox, MStBoxKey = "box_daily2" });
                var box = await onDoomed.ExpectAsync(PacketType.SrvOpenBoxReply, srv_OPEN_BOX_REPLY.Parser);
                Assert.Equal("box_daily2", box.MStBoxKey);
                await onDoomed.SendAsync(PacketType.CliBuyItemReq, new cli_BUY_ITEM_REQ { MStItemKey = "shop_box1", MIValues = { login.MISecretKey, 0, 0, 1 } });
                var bought = await onDoomed.ExpectAsync(PacketType.SrvBuyItemReply, srv_BUY_ITEM_REPLY.Parser);
                Assert.Equal(eResult.ESuccess, bought.MEResult);
                // Adds the cards of both boxes to the starting counts. A unit held 3 times that
                // drops 2 more ends at 5, while a unit not held before starts from 0.
                foreach (var card in box.MKResults.Concat(bought.MKBoxReward.MKResults))
                    cards[card.MStUnitID] = cards.GetValueOrDefault(card.MStUnitID) + card.MICount;
                await onDoomed.SendAsync(PacketType.CliSetDeckUnitReq, new cli_SET_DECK_UNIT_REQ { MIAbsSlotNum = 14, MStUnitKey = "" });
                await onDoomed.ExpectAsync(PacketType.SrvSetDeckUnitReply, srv_SET_DECK_UNIT_REPLY.Parser);
                // Logging in again on the same connection reads the account after all three
                // changes; these balances and box times become the expected ones, and the new
                // secret key is used to join the room.
                var afterBox = await onDoomed.LoginAsync(id, country: -1);

                // the two meet and start; the fee is the last change the doomed player sees
                await RoomAsync(onDoomed, eRoomCmd.EJoinRoom, 0, Mode, afterBox.MISecretKey, 0);
                // The ping's answer comes back before the opponent joins, giving the doomed
                // player's join time to arrive first.
                await onDoomed.PingAsync();
                await RoomAsync(onSurvivor, eRoomCmd.EJoinRoom, 0, Mode, survivorLogin.MISecretKey, 0);
                await ExpectRoom(onDoomed, eRoomCmd.EStartWithUser);
                // The survivor's own slot, needed later for its result report and for checking who
                // won.
                int slot = (await ExpectRoom(onSurvivor, eRoomCmd.EStartWithUser)).MIValues[0];
                await RoomAsync(onDoomed, eRoomCmd.EGameReady, 0);
                await RoomAsync(onSurvivor, eRoomCmd.EGameReady, 0);
                await ExpectRoom(onDoomed, eRoomCmd.EPlayStart);
                await ExpectRoom(onSurvivor, eRoomCmd.EPlayStart);
                opponents.Add((onSurvivor, survivorLogin, slot));
                var user = afterBox.MKUserData;
                // The login data predates the battle, so the fee is taken off here: 1,000 coins
                // would be recorded as 900. Rubies and box times are not touched by the battle.
                committed.Add(new Committed(id, cards, user.MIGameMoney - Fee, user.MIRealCash, user.MIBonusCash, [.. user.MKBoxTimes]));
                // The balances named in the purchase reply must match those the later login
                // showed, since nothing in between costs or pays anything.
                Assert.Equal((bought.MIValue[0], bought.MIValue[1], bought.MIValue[2]), (user.MIRealCash, user.MIBonusCash, user.MIGameMoney));
            }

            // By now all four battles are running; the clock started next measures both the time
            // to hear of the drop and the limit for signing in again.
            _doomed.KillHard();
            var clock = Stopwatch.StartNew();

            // each opponent keeps playing (its relays are what a running battle sends) until it hears of the drop
            var spawn = new tag_ROOM_RELAY { MECmd = eRoomCmd.EUnitSpawn, MIValues = { 101, 0 } };
            var heard = await Task.WhenAll(opponents.Select(async o =>
            {
                // One task reads while the loop below sends on the same connection. The reader
                // passes over other packets until the leave command comes, and fails if the
                // connection closes first.
                var left = Task.Run(async () =>
                {
                    while (await o.Client.ReceiveAsync(TimeSpan.FromSeconds(60)) is { } packet)
                        if (packet.Id == (int)PacketType.SrvRoomCommand && packet.Parse(srv_ROOM_COMMAND.Parser) is { MECmd: eRoomCmd.ELeftRoom } command)
                            return (command, clock.Elapsed);
                    throw new Xunit.Sdk.XunitException("an opponent's connection closed before it heard that the other left");
                });
                while (!left.IsCompleted)
                {
                    await o.Client.SendAsync(PacketType.CliRoomRelay, spawn);
                    // Sends again every 500 ms, or stops waiting at once when the reader ends.
                    // WhenAny does not throw if the reader failed; the await after the loop brings
                    // that error out.
                    await Task.WhenAny(left, Task.Delay(500));
                }
                return await left;
            }));
            Assert.All(heard, h => Assert.Equal(1, h.command.MIValues[1]));

            // ... finishes against the computer, reports its win and is paid for it
            foreach (var o in opponents)
                await o.Client.SendAsync(PacketType.CliPlayResultReq, new cli_PLAY_RESULT_REQ
                {
                    MISecretKey = o.Login.MISecretKey, MIUserSlot = o.Slot, MIWinTeamNum = 0, MIValues = { 0, 2, 1, 0, 0, 0, 0, 0 },
                });
            // All reports were sent before the first reply is awaited, so the rooms' waiting times
            // overlap instead of adding up.
            foreach (var o in opponents)
            {
                // the room gives a dropped player its usual while to send a report of its own
                var reply = await o.Client.ReceiveAsync(BattleRoomGrain.ResultWait * 2);
                // The next packet itself must be the result reply; a closed connection gives a
                // null id and fails here too.
                Assert.Equal((int)PacketType.SrvPlayResultReply, reply?.Id);
                var result = reply!.Value.Parse(srv_PLAY_RESULT_REPLY.Parser);
                // Expects the opponent's own slot as the winner, the 250 coins of this mode and
                // the trophies for beating a player with an equal score.
                Assert.Equal((o.Slot, 250, BattleRewards.TrophiesWon(Trophies, Trophies)), (result.MIWinUserSlot, result.MIValues[0], result.MIIncTrophy));
            }

            // the doomed players sign in on a survivor once the cluster has declared their node dead
            foreach (var (c, i) in committed.Select((c, i) => (c, i)))
            {
                srv_LOGIN_REPLY? back = null;
                while (back == null)
                {
                    // The 90 seconds run from the kill and are shared by all players, so the time
                    // spent on the battle results counts as well.
                    Assert.True(clock.Elapsed < TimeSpan.FromSeconds(90), $"{c.LoginId} could not sign in again");
                    // Each attempt uses a new connection, to the node where this player's former
                    // opponent is connected. An answer other than a login reply leads to another
                    // try after 250 ms.
                    await using var client = await survivors[i % 2].ConnectAsync();
                    await client.SendLoginAsync(c.LoginId);
                    if (await client.ReceiveAsync() is { Id: (int)PacketType.SrvLoginReply } reply)
                        back = reply.Parse(srv_LOGIN_REPLY.Parser);
                    else
                        await Task.Delay(250);
                }
                var user = back.MKUserData;
                Assert.Equal((c.Coins, c.RealRubies, c.BonusRubies), (user.MIGameMoney, user.MIRealCash, user.MIBonusCash));
                // Both sides are sorted by unit key, because the order of a dictionary's entries
                // is not something to compare.
                Assert.Equal(c.Cards.OrderBy(p => p.Key), user.MKListUnits.ToDictionary(u => u.MStUnitKey, u => u.MIHaveCount).OrderBy(p => p.Key));
                Assert.Equal(c.BoxTimes, user.MKBoxTimes);
                Assert.DoesNotContain(user.MKListDeckUnits, d => d.MISlotNum == 14);
                // Unlike the recorded values, this change and the loss below come from the
                // battle's outcome: with 15 trophies lost, 100 becomes 85.
                Assert.Equal(Trophies - BattleRewards.TrophiesLost(Trophies, Trophies), user.MILadderScore);
                Assert.Equal(1, user.MKPlayData.MILoseCount);
            }

            var audit = LedgerAudit.Run(store);
            Assert.True(audit.Clean, string.Join("; ", audit.Findings.Take(10)));
            Console.WriteLine($"node kill mid-battle: opponents heard of the drop after {string.Join(", ", heard.Select(h => $"{h.Item2.TotalSeconds:0.0}"))} s");
        }
        catch
        {
            // what the surviving nodes did with the rooms, for the one reading the failure
            foreach (var (node, n) in survivors.Select((x, n) => (x, n)))
                foreach (var line in node.Logs.Lines.Where(l => l.Category.StartsWith("Vantorel", StringComparison.Ordinal)))
                    Console.WriteLine($"node {n}: {line.Level} {line.Text}");
            // Rethrows the same exception with its stack trace once the logs are printed.
            throw;
        }
        finally
        {
            foreach (var client in doomed.Concat(opponents.Select(o => o.Client)))
                await client.DisposeAsync();
        }
    }

    /// <summary>
    /// Brings an account to an exact trophy count by booking the difference: from 0 to 100 it adds
    /// 100, from 130 it would add -30. The change goes through Wallet.Add instead of a direct
    /// update, as the ledger audit later examines this store.
    /// </summary>
    private static void SetTrophies(Storage.AccountStore store, long account, int trophies) =>
        store.Write(0, "test", tx =>
        {
            long current = Convert.ToInt64(tx.Scalar("SELECT trophies FROM accounts WHERE id = @a", ("@a", account)));
            return Wallet.Add(tx, account, "test", Balance.Trophies, trophies - current);
        });
}
