/*
 * Starts several server nodes that share one database and one cluster id, and checks that they act
 * as a single server: one login per account, pushes between nodes, unique nicknames, no
 * overspending, and a way back for the players of a lost node. InitializeAsync must get the
 * database first, because the node helpers put its address into the options. NodeAsync runs a node
 * inside the test process, where a test can reach its store and logs; ProcessNodeAsync starts one
 * that can be terminated or killed. Both record what they start, and DisposeAsync shuts it down.
 */
using System.Diagnostics;
using Packet;
using Vantorel.Server.Hosting;
using Vantorel.Server.Tests.Support;

namespace Vantorel.Server.Tests.Cluster;

/// <summary>Nodes on loopback sharing a private Redis (membership) and PostgreSQL (accounts), as a cluster runs.</summary>
[Collection(BackendsCollection.Name)]
public sealed class ClusterTests(Backends backends) : IAsyncLifetime
{
    private readonly TestData _data = new();
    private readonly List<ServerHarness> _nodes = [];
    private readonly List<ServerProcess> _processes = [];
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so a test's nodes do not join those
    /// of another test on the shared Redis.
    /// </summary>
    private readonly string _clusterId = "test-" + Guid.NewGuid().ToString("N")[..8];
    private string _database = "";

    public async Task InitializeAsync() => _database = await backends.NewDatabaseAsync();

    private async Task<ServerHarness> NodeAsync(TestData? data = null)
    {
        var node = await ServerHarness.StartAsync(o => o with
        {
            Redis = backends.Redis.Address,
            Postgres = _database,
            ClusterId = _clusterId,
        }, data ?? _data);
        _nodes.Add(node);
        return node;
    }

    /// <summary>A node in a process of its own, so it can be killed.</summary>
    private async Task<ServerProcess> ProcessNodeAsync()
    {
        var node = await ServerProcess.StartAsync(_data, "--redis", backends.Redis.Address, "--postgres", _database, "--cluster-id", _clusterId);
        _processes.Add(node);
        return node;
    }

    /// <summary>
    /// Makes one attempt on its own connection and closes it on return, so even a successful login
    /// does not stay online. Null means that no packet came or that the answer was not a login
    /// reply, such as a refusal; a caller that expects a delay tries again.
    /// </summary>
    private static async Task<srv_LOGIN_REPLY?> TryLoginAsync(int port, string id)
    {
        await using var client = await TestClient.ConnectAsync(port);
        await client.SendLoginAsync(id);
        // an account held by a node that is dying but not yet declared dead: the login waits for the cluster's verdict
        var answer = await client.ReceiveAsync(TimeSpan.FromSeconds(30));
        return answer is { Id: (int)PacketType.SrvLoginReply } reply ? reply.Parse(srv_LOGIN_REPLY.Parser) : null;
    }

    [Fact]
    public async Task ALoginIsHeldOnceAcrossNodesAndPushesCrossThem()
    {
        var a = await NodeAsync();
        var b = await NodeAsync();
        var c = await NodeAsync();

        await using var onA = await a.ConnectAsync();
        var first = await onA.LoginAsync("roaming-player");

        // B and C refuse while A's connection lives, and write nothing to the account
        foreach (var other in new[] { b, c })
        {
            await using var intruder = await other.ConnectAsync();
            await intruder.SendLoginAsync("roaming-player", country: 81);
            var refused = await intruder.ExpectAsync(PacketType.SrvResult, srv_RESULT.Parser);
            Assert.Equal((PacketType.CliLoginReq, eResult.ELoginedId), (refused.MERequestType, refused.MEResult));
        }

        // a push sent on C reaches the player on A
        long id = a.Server.Store.FindAccount(Storage.LoginHash.Of("roaming-player"))!.Value;
        var notice = new srv_USER_COMMAND { MECmd = eUserCmd.ECmdZero, MIValues = { 42 } };
        Assert.True(await c.Server.Push.ToAccountAsync(id, PacketType.SrvUserCommand, notice));
        Assert.Equal(notice, await onA.ExpectAsync(PacketType.SrvUserCommand, srv_USER_COMMAND.Parser));

        await onA.CloseAsync();
        // The server notices a closed socket a little after the client closes it. A login on B
        // before A has dropped the connection could still be answered with ELoginedId.
        await LoginTests.WaitUntilAsync(() => a.Server.ConnectionCount == 0);
        await using var onB = await b.ConnectAsync();
        var moved = await onB.LoginAsync("roaming-player");
        Assert.Equal(first.MKUserData, moved.MKUserData);
    }

    /// <summary>
    /// Nine clients, three to a node, send the same unknown id together. The clients stay connected
    /// until the answers are counted, because a winner that left early would free the account for a
    /// second login.
    /// </summary>
    [Fact]
    public async Task ConcurrentFirstLoginsOfOneIdOnSeveralNodesMakeOneAccount()
    {
        var nodes = new[] { await NodeAsync(), await NodeAsync(), await NodeAsync() };
        var clients = await Task.WhenAll(Enumerable.Range(0, 9).Select(i => nodes[i % 3].ConnectAsync()));
        try
        {
            await Task.WhenAll(clients.Select(c => c.SendLoginAsync("brand-new-id")));
            var answers = await Task.WhenAll(clients.Select(c => c.ReceiveAsync()));
            Assert.Equal(1, answers.Count(a => a!.Value.Id == (int)PacketType.SrvLoginReply));
            Assert.Equal(8, answers.Count(a => a!.Value.Id == (int)PacketType.SrvResult
                && a.Value.Parse(srv_RESULT.Parser).MEResult == eResult.ELoginedId));
            Assert.Equal(1, nodes[0].Server.Store.CountAccounts());
        }
        finally
        {
            foreach (var client in clients)
                await client.DisposeAsync();
        }
    }

    [Fact]
    public async Task FiveHundredSignUpsOverThreeNodesWhoseNicknamesClashAllGetAnAccount()
    {
        // a crowd from many addresses, so no per-address bound is what refuses it
        var nodes = new[] { await NodeAsync(), await NodeAsync(), await NodeAsync() };
        foreach (var node in nodes)
            node.Server.Store.NicknameDigits = 1; // nine names for the first ten draws of every sign-up: they clash
        const int SignUps = 500;
        var replies = await Task.WhenAll(Enumerable.Range(0, SignUps).Select(async i =>
        {
            // Gives each client a loopback address of its own: the third part runs over 25 values
            // (20 to 44) and the last over 20 (1 to 20), so i = 24 ends the first row, i = 25
            // starts the next, and 25 x 20 covers the 500 sign-ups.
            await using var client = await nodes[i % 3].ConnectFromAsync(System.Net.IPAddress.Parse($"127.0.{20 + i % 25}.{1 + i / 25}"));
            await client.SendLoginAsync($"crowd-{i}");
            return await client.ReceiveAsync(TimeSpan.FromSeconds(60));
        }));
        Assert.All(replies, r => Assert.Equal((int)PacketType.SrvLoginReply, r?.Id));
        var names = replies.Select(r => r!.Value.Parse(srv_LOGIN_REPLY.Parser).MKUserData.MStNickName).ToList();
        // Compares keys and not the names as written, so two nicknames that differ in text but
        // share a key count as a clash.
        Assert.Equal(SignUps, names.Select(Vantorel.Server.Economy.NicknameKey.Of).Distinct().Count());
        Assert.Equal(SignUps, nodes[0].Server.Store.CountAccounts());
        Assert.All(nodes, n => Assert.DoesNotContain(n.Logs.Lines, l => l.Category.StartsWith("Vantorel", StringComparison.Ordinal)
            && l.Level >= Microsoft.Extensions.Logging.LogLevel.Warning && l.Text.Contains("fail", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task ASpendStormOverTwoNodesLeavesNoBalanceBelowZeroAndTheAuditPasses()
    {
        using var game = new TestData(gameData: true);
        var a = await NodeAsync(game);
        var b = await NodeAsync(game);
        var tables = Vantorel.Core.Tables.GameTables.LoadFromDirectory(game.TablesDir);
        // each account holds exactly one level-up's price; node A's rooms take fees while node B levels cards up
        var accounts = new List<long>();
        for (int i = 0; i < 20; i++)
        {
            await using var player = await (i % 2 == 0 ? a : b).ConnectAsync();
            await player.LoginAsync($"spender-{i}");
            accounts.Add(a.Server.Store.FindAccount(Storage.LoginHash.Of($"spender-{i}"))!.Value);
        }
        int paid = 0, leveled = 0;
        for (int round = 0; round < 5; round++)
        {
            var prices = new Dictionary<long, int>();
            // Prepares the round: at least the cards the next level needs, and exactly its price
            // in coins. Wallet.Add takes a difference, so a wallet of 30 with a price of 100 gets
            // +70 and one of 130 gets -30. The price is worked out again each round because a
            // level-up changes the card's level.
            foreach (long id in accounts)
                prices[id] = a.Server.Store.Write(0, $"set-{round}-{id}", tx =>
                {
                    var card = Vantorel.Server.Economy.Cards.Read(tx, id, "knight")!;
                    Vantorel.Core.Formulas.UnitFormulas.GetLevelUpRes(tables, "knight", card.Level, out int cards, out int coins);
                    if (card.Count < cards)
                        Vantorel.Server.Economy.Cards.Add(tx, tables, id, "test", "knight", cards - card.Count);
                    Vantorel.Server.Economy.Wallet.Add(tx, id, "test", Vantorel.Server.Economy.Balance.Coins, coins - Vantorel.Server.Economy.Wallet.Read(tx, id)!.Coins);
                    return coins;
                });
            // Both writes want the same coins at once, from two nodes, so the one that commits
            // first empties the wallet and the other must be turned down. The tasks come out as
            // fee, level, fee, level, and the two counts below rely on that order.
            var storm = accounts.SelectMany(id => new Task<bool>[]
            {
                a.Server.Store.WriteAsync(1, $"fee-{round}-{id}", tx => Vantorel.Server.Battles.BattleSettlement.ChargeFee(tx, id, prices[id])),
                b.Server.Store.WriteAsync(1, $"level-{round}-{id}", tx => Vantorel.Server.Economy.LevelUpRules.LevelUp(tx, tables, id, "knight",
                    Vantorel.Server.Economy.Cards.Read(tx, id, "knight")!.Level + 1).Result == eResult.ESuccess),
            }).ToList();
            await Task.WhenAll(storm);
            paid += storm.Where((t, i) => i % 2 == 0 && t.Result).Count();
            leveled += storm.Where((t, i) => i % 2 == 1 && t.Result).Count();
        }
        // 20 accounts over 5 rounds make 100 wins. A double spend pushes the sum up, and a pair
        // that is refused twice pulls it down. The balances checked next are those the last round
        // left.
        Assert.Equal(accounts.Count * 5, paid + leveled);
        Assert.All(accounts, id => Assert.Equal(0, a.Server.Store.Load(id)!.Coins));
        var output = new StringWriter();
        Assert.Equal(0, AuditMain.Run(["--postgres", _database], output, output));
        Assert.Contains("every account matches its ledger", output.ToString());
    }

    [Fact]
    public async Task PlayersOfAStoppedOrKilledNodeLogInOnAnotherWithTheirAccounts()
    {
        var survivor = await NodeAsync();
        var stopped = await ProcessNodeAsync();
        var killed = await ProcessNodeAsync();

        await using (var onStopped = await TestClient.ConnectAsync(stopped.Port))
        await using (var onKilled = await TestClient.ConnectAsync(killed.Port))
        {
            var left = await onStopped.LoginAsync("left-with-sigterm");
            var lost = await onKilled.LoginAsync("lost-with-sigkill");
            // a change committed just before the node dies
            int key = lost.MISecretKey;
            // Waiting for the reply puts the deck change before the kill. The empty unit key
            // clears slot 4, so the deck read back on the survivor must have no entry for it.
            await onKilled.SendAsync(PacketType.CliSetDeckUnitReq, new cli_SET_DECK_UNIT_REQ { MIAbsSlotNum = 4, MStUnitKey = "" });
            await onKilled.ExpectAsync(PacketType.SrvSetDeckUnitReply, srv_SET_DECK_UNIT_REPLY.Parser);
            Assert.NotEqual(0, key);

            // a node that is told to stop releases its sessions as it leaves
            Assert.Equal(0, stopped.Terminate(TimeSpan.FromSeconds(30)));
            // This is a single attempt without a retry, unlike the one after the kill: the account
            // must come free without waiting for the node to be declared dead.
            var back = await TryLoginAsync(survivor.Port, "left-with-sigterm");
            Assert.Equal(left.MKUserData.MStNickName, back?.MKUserData.MStNickName);

            // a killed one holds them until the cluster declares it dead
            killed.KillHard();
            var clock = Stopwatch.StartNew();
            srv_LOGIN_REPLY? again = null;
            // The limit is checked before an attempt, not during it: one that starts at 89 seconds
            // may still wait up to 30 for its answer.
            while (again == null)
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(90), "the dead node's player could not log in again");
                again = await TryLoginAsync(survivor.Port, "lost-with-sigkill");
                if (again == null)
                    await Task.Delay(250);
            }
            Assert.Equal(lost.MKUserData.MStNickName, again.MKUserData.MStNickName);
            Assert.DoesNotContain(again.MKUserData.MKListDeckUnits, d => d.MISlotNum == 4);
            File.AppendAllText(Path.Combine(Path.GetTempPath(), "vantorel-failure-detection.txt"),
                $"{DateTime.UtcNow:O} login after kill -9 took {clock.Elapsed.TotalSeconds:0.0} s (probe {SiloSetup.ProbeTimeout.TotalSeconds} s x {SiloSetup.MissedProbes})\n");
        }
    }

    /// <summary>
    /// Processes and nodes go first, because they were started with the test data that is disposed
    /// last.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var process in _processes)
            process.Dispose();
        foreach (var node in _nodes)
            await node.DisposeAsync();
        _data.Dispose();
    }
}
