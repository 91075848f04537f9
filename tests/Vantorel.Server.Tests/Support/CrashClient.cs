using Packet;
using Vantorel.Core.Accounts;

namespace Vantorel.Server.Tests.Support;

/// <summary>One player in a loop: a box, a level-up, a purchase, each awaited, paced under the message rate.</summary>
public sealed class CrashClient : IAsyncDisposable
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

    /// <summary>Requests answered with a failure (a generic result) rather than their own reply.</summary>
    public int Failed { get; private set; }

    /// <summary>A request was sent and no answer came before the connection died.</summary>
    public bool Waiting { get; private set; }

    public static async Task<CrashClient> LoginAsync(int port, string id)
    {
        var client = await TestClient.ConnectAsync(port);
        var login = await client.LoginAsync(id);
        return new CrashClient(client, login.MKUserData) { SecretKey = login.MISecretKey };
    }

    /// <summary>
    /// The players sign in on the server and work until it is killed at a random moment; how many requests were
    /// answered, and how many players were waiting on one when it died.
    /// </summary>
    public static async Task<(int Answered, int InFlight)> WorkUntilKilledAsync(ServerProcess server, IEnumerable<string> ids)
    {
        var clients = new List<CrashClient>();
        try
        {
            foreach (string id in ids)
                clients.Add(await LoginAsync(server.Port, id));
            using var stop = new CancellationTokenSource();
            var loops = clients.Select(c => c.RunAsync(stop.Token)).ToList();
            await Task.Delay(Random.Shared.Next(600, 1200));
            server.KillHard();
            await Task.WhenAll(loops).WaitAsync(TimeSpan.FromSeconds(30));
            return (clients.Sum(c => c.Answered), clients.Count(c => c.Waiting));
        }
        finally
        {
            foreach (var client in clients)
                await client.DisposeAsync();
        }
    }

    /// <summary>Null when the server answers the login with anything but the account (the session is still held).</summary>
    public static async Task<CrashClient?> TryLoginAsync(int port, string id)
    {
        var client = await TestClient.ConnectAsync(port);
        await client.SendLoginAsync(id);
        if (await client.ReceiveAsync() is { Id: (int)PacketType.SrvLoginReply } reply)
        {
            var login = reply.Parse(srv_LOGIN_REPLY.Parser);
            return new CrashClient(client, login.MKUserData) { SecretKey = login.MISecretKey };
        }
        await client.DisposeAsync();
        return null;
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
                if (reply.Value.Id == (int)PacketType.SrvResult)
                    Failed++;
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
