using System.Text.Json.Nodes;
using Packet;
using Vantorel.Core.Accounts;
using Vantorel.Server.Economy;
using Vantorel.Server.Storage;
using Vantorel.Server.Tests.Support;

namespace Vantorel.Server.Tests.Economy;

/// <summary>
/// kill -9 of a server while players open boxes, level up and buy: after every crash the store must match
/// its ledger, and every change must be there whole or not at all.
/// </summary>
public class CrashTests
{
    private const int Players = 4;
    private const int Rounds = 3;

    [Fact]
    public async Task AKilledServerLeavesEveryChangeWholeOrNotAtAll()
    {
        using var data = new TestData(gameData: true);
        // rich starters, so every kind of change keeps succeeding for the whole test
        var starter = JsonNode.Parse(File.ReadAllText(Path.Combine(data.Root, StarterAccount.FileName)))!;
        starter["coins"] = 5_000_000;
        starter["bonusRubies"] = 200_000;
        File.WriteAllText(Path.Combine(data.Root, StarterAccount.FileName), starter.ToJsonString());

        var inFlight = new List<int>();
        var answered = new List<int>();
        for (int round = 0; round < Rounds; round++)
        {
            using var server = await ServerProcess.StartAsync(data, "--dev");
            var clients = new List<CrashClient>();
            for (int i = 0; i < Players; i++)
                clients.Add(await CrashClient.LoginAsync(server.Port, $"crash-player-{i}"));

            using var stop = new CancellationTokenSource();
            var loops = clients.Select(c => c.RunAsync(stop.Token)).ToList();
            await Task.Delay(Random.Shared.Next(600, 1200));
            server.KillHard();
            await Task.WhenAll(loops).WaitAsync(TimeSpan.FromSeconds(30));

            inFlight.Add(clients.Count(c => c.Waiting));
            answered.Add(clients.Sum(c => c.Answered));
            foreach (var client in clients)
                await client.DisposeAsync();

            using var store = AccountStore.Open(data.ServerDir);
            var report = LedgerAudit.Run(store);
            Assert.True(report.Clean, $"round {round}: " + string.Join("; ", report.Findings.Take(10)));
            Assert.Empty(HalfDone(store));
        }

        // every round did real work, and the crash caught changes on their way
        Assert.All(answered, n => Assert.True(n > 10, $"answered per round: {string.Join(", ", answered)}"));
        Assert.True(inFlight.Sum() > 0, $"requests in flight at the kills: {string.Join(", ", inFlight)}");
        Console.WriteLine($"crash test: answered {string.Join("/", answered)}, in flight at the kill {string.Join("/", inFlight)}");
    }

    /// <summary>Changes whose ledger rows are not all there: a purchase paid without its goods, a box without its record.</summary>
    private static List<string> HalfDone(AccountStore store) => store.Read(0, tx =>
    {
        var faults = new List<string>();
        var groups = new Dictionary<(long, string, long, string), List<(string Item, long Delta)>>();
        using (var command = tx.Command("SELECT account_id, request_id, at_ms, reason, item, delta FROM ledger"))
        using (var reader = command.ExecuteReader())
            while (reader.Read())
            {
                var key = (reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2), reader.GetString(3));
                if (!groups.TryGetValue(key, out var rows))
                    groups[key] = rows = [];
                rows.Add((reader.GetString(4), reader.GetInt64(5)));
            }

        int boxGroups = 0;
        foreach (var ((account, request, _, reason), rows) in groups)
        {
            bool paid = rows.Any(r => r.Item.EndsWith("rubies", StringComparison.Ordinal) && r.Delta < 0);
            bool goods = rows.Any(r => (r.Item == LedgerItems.Coins || r.Item.StartsWith("card:", StringComparison.Ordinal)) && r.Delta > 0);
            if (reason.StartsWith("buy:", StringComparison.Ordinal) && paid != goods)
                faults.Add($"{reason} {request} of #{account}: paid {paid}, goods {goods}");
            if (reason == LevelUpRules.Reason && !(rows.Any(r => r.Item.StartsWith("level:", StringComparison.Ordinal)) && rows.Any(r => r.Item == LedgerItems.Coins && r.Delta < 0)))
                faults.Add($"level-up {request} of #{account} without its level or its price");
            if (reason == BoxRules.Reason("box_battle5"))
                boxGroups++;
        }
        long opens = Convert.ToInt64(tx.Scalar("SELECT COUNT(*) FROM box_opens WHERE box_key = 'box_battle5'"));
        if (opens != boxGroups)
            faults.Add($"{opens} boxes recorded as opened, {boxGroups} paid");
        return faults;
    });

    /// <summary>One player in a loop: a box, a level-up, a purchase, each awaited, paced under the message rate.</summary>
    private sealed class CrashClient : IAsyncDisposable
    {
        private readonly TestClient _client;
        private readonly Dictionary<string, int> _levels = [];
        private int _step;

        private CrashClient(TestClient client, tagUserData account)
        {
            _client = client;
            foreach (var unit in account.MKListUnits)
                _levels[unit.MStUnitKey] = unit.MILevel;
            SecretKey = 0;
        }

        public int SecretKey { get; private set; }
        public int Answered { get; private set; }

        /// <summary>A request was sent and no answer came before the connection died.</summary>
        public bool Waiting { get; private set; }

        public static async Task<CrashClient> LoginAsync(int port, string id)
        {
            var client = await TestClient.ConnectAsync(port);
            var login = await client.LoginAsync(id);
            return new CrashClient(client, login.MKUserData) { SecretKey = login.MISecretKey };
        }

        public async Task RunAsync(CancellationToken stop)
        {
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    Waiting = true;
                    await SendNextAsync();
                    var reply = await _client.ReceiveAsync(TimeSpan.FromSeconds(10));
                    if (reply == null)
                        return;
                    Waiting = false;
                    Answered++;
                    Learn(reply.Value);
                    await Task.Delay(20, CancellationToken.None);
                }
            }
            catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or OperationCanceledException or IOException) { }
        }

        private Task SendNextAsync()
        {
            _step++;
            switch (_step % 4)
            {
                case 0:
                    return _client.SendAsync(PacketType.CliOpenBoxReq, new cli_OPEN_BOX_REQ { MEBoxType = eBoxType.ECheatBox, MStBoxKey = "box_battle5" });
                case 1:
                    var (unit, level) = _levels.ElementAt(_step / 4 % _levels.Count);
                    return _client.SendAsync(PacketType.CliLevelupReq, new cli_LEVELUP_REQ { MStUnitID = unit, MINextLevel = level + 1 });
                default:
                    string item = _step % 4 == 2 ? "shop_box1" : "coin_pack1";
                    return _client.SendAsync(PacketType.CliBuyItemReq, new cli_BUY_ITEM_REQ { MStItemKey = item, MIValues = { SecretKey, 0, 0, 1 } });
            }
        }

        private void Learn(Vantorel.Core.Net.RawPacket reply)
        {
            if (reply.Id == (int)PacketType.SrvLevelupReply && reply.Parse(srv_LEVELUP_REPLY.Parser) is { MEResult: eResult.ESuccess } up)
                _levels[up.MStUnitID] = up.MIUnitLevel;
            else if (reply.Id == (int)PacketType.SrvOpenBoxReply)
                foreach (var card in reply.Parse(srv_OPEN_BOX_REPLY.Parser).MKResults)
                    _levels.TryAdd(card.MStUnitID, 1);
        }

        public ValueTask DisposeAsync() => _client.DisposeAsync();
    }
}
