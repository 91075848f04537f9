using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using Google.Protobuf;
using Packet;
using Vantorel.Core.Net;
using Vantorel.Core.Tables;
using Vantorel.Game;
using Vantorel.Server.Storage;

namespace Vantorel.EndToEnd.Tests;

/// <summary>
/// A headless client in an online battle loses its server to kill -9: the battle goes on against the computer,
/// the client finds the server again when it comes back on the same address, and its result is settled there.
/// </summary>
public sealed class ServerKillEndToEndTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vantorel-e2e-kill-" + Guid.NewGuid().ToString("N"));
    private readonly int _port = FreePort();
    private Process? _server;

    public ServerKillEndToEndTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        KillServer();
        AClientStart.ServerAddress = null;
        ANetManager.ClearServerOverride();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string DataDir => Path.Combine(_dir, "server");

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>The program's own server in a process of its own, on the test's port and data folder.</summary>
    private void StartServer()
    {
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Vantorel.dll"), "server", "--port", _port.ToString(), "--data", DataDir },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var process = Process.Start(start)!;
        var up = new ManualResetEventSlim();
        process.OutputDataReceived += (_, e) => { if (e.Data?.Contains("Vantorel server on", StringComparison.Ordinal) == true) up.Set(); };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        _server = process;
        Assert.True(up.Wait(TimeSpan.FromSeconds(60)), "the server did not start");
    }

    private void KillServer()
    {
        if (_server == null) return;
        try { _server.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _server.WaitForExit(10_000);
        _server.Dispose();
        _server = null;
    }

    /// <summary>Frames at the pace of the wall clock, so the client's waits take the time the server needs to come back.</summary>
    private static void PumpRealTime(HeadlessClient client, Func<bool> condition, int timeoutMs, string what)
    {
        var clock = Stopwatch.StartNew();
        var engine = client.Host.Engine;
        double start = engine.Time.Time;
        while (!condition())
        {
            Assert.True(clock.ElapsedMilliseconds < timeoutMs, "timed out waiting until " + what + " (scene " + client.Scene + ")");
            client.Host.Step();
            double ahead = engine.Time.Time - start - clock.Elapsed.TotalSeconds;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
    }

    [Fact]
    public async Task A_battle_whose_server_is_killed_goes_on_against_the_computer_and_its_result_is_settled_after_the_server_returns()
    {
        StartServer();
        using var client = new HeadlessClient(Path.Combine(_dir, "client"), _port);
        client.Boot();
        client.PumpUntil(() => ALobbyUI.I != null && ANetManager.I is { m_iRecvLoginReplyCount: > 0 }, 30000, "the lobby after login");
        var net = ANetManager.I!;

        // a human opponent waits in the mode the client's bot will choose
        string mode = AOnlineBot.ChooseMode() ?? throw new Xunit.Sdk.XunitException("no battle mode open to a new player");
        int modeNum = int.Parse(AResManager.GetTableValues(eTables.eBATTLE_MODE, mode)!.GetStr(TblBattleMode.s_Num), System.Globalization.CultureInfo.InvariantCulture);
        await using var opponent = await WaitingOpponent.JoinAsync(_port, modeNum);

        AOnlineBot.Start(1);
        // matching runs on the wall clock: its tries must not outrun the server's answers
        PumpRealTime(client, () => ABattleManager.I is { m_iGameOver: 0, RealUser: true }, 40000, "the battle against the human starts");
        var battle = ABattleManager.I!;
        double playing = client.Host.Engine.Time.Time;
        PumpRealTime(client, () => client.Host.Engine.Time.Time - playing > 3, 10000, "a few seconds of play");
        int logins = net.m_iRecvLoginReplyCount;

        KillServer();
        var outage = Stopwatch.StartNew();
        // the client notices, turns the opponent over to the computer and tries again while the server is down
        PumpRealTime(client, () => !battle.RealUser, 10000, "the opponent is the computer");
        Assert.False(net.IsConnected());
        StartServer();
        PumpRealTime(client, () =>
        {
            // had the server taken longer than the client's wait, its box would be up: the player answers yes
            if (AppMain.I is { m_kCoWaitngReconnect: null } app && !net.IsConnected()) app.StartReconnect();
            return net.IsConnected() && net.m_iRecvLoginReplyCount > logins;
        }, 30000, "the client is signed in again");
        double reconnectSeconds = outage.Elapsed.TotalSeconds;
        Assert.Same(battle, ABattleManager.I);
        Assert.False(battle.IsGameOver(), "the battle ended while the server was away");

        // the battle plays out against the computer; the server that came back settles the client's result
        client.PumpUntil(() => battle.m_iShownResult != null, 120000, "the server's result is shown");
        Assert.InRange(battle.m_iShownResult![0], 0, 1);
        KillServer();
        using var store = AccountStore.Open(DataDir);
        // the client signed up before the opponent did
        long account = store.Read(0, tx => Convert.ToInt64(tx.Scalar("SELECT MIN(id) FROM accounts")));
        var settled = store.Load(account)!;
        Assert.Equal((1, 1), (settled.BattleCount, settled.WinCount + settled.LoseCount));
        Assert.Equal(battle.m_iShownResult[0] == 0 ? 1 : 0, settled.WinCount);
        Console.WriteLine($"server kill mid-battle: the client was signed in again {reconnectSeconds:0.0} s after the kill");
    }

    /// <summary>A bare protocol player that joins a mode, says it is ready when matched and then only listens.</summary>
    private sealed class WaitingOpponent : IAsyncDisposable
    {
        private readonly ClientWebSocket _socket = new();
        private readonly CancellationTokenSource _stop = new();
        private Task _listening = Task.CompletedTask;

        public static async Task<WaitingOpponent> JoinAsync(int port, int modeNum)
        {
            var player = new WaitingOpponent();
            await player._socket.ConnectAsync(new Uri($"ws://127.0.0.1:{port}"), player._stop.Token);
            await player.SendAsync(PacketType.CliLoginReq, new cli_LOGIN_REQ { MStUniqueID = "waiting-opponent", MSzAppVersion = "1.0", MICountryCode = 410, MIOSType = 1, MStDeviceID = "dev" });
            var assembler = new PacketAssembler();
            var ready = new Queue<RawPacket>();
            var buffer = new byte[65536];
            async Task<RawPacket?> NextAsync()
            {
                while (ready.Count == 0)
                {
                    var received = await player._socket.ReceiveAsync(buffer, player._stop.Token);
                    if (received.MessageType == WebSocketMessageType.Close) return null;
                    var packets = new List<RawPacket>();
                    assembler.Feed(buffer.AsSpan(0, received.Count), packets);
                    packets.ForEach(ready.Enqueue);
                }
                return ready.Dequeue();
            }
            var login = (await NextAsync())!.Value.Parse(srv_LOGIN_REPLY.Parser);
            await player.SendAsync(PacketType.CliRoomCommand, new cli_ROOM_COMMAND { MECmd = eRoomCmd.EJoinRoom, MIValues = { 0, modeNum, login.MISecretKey, 0 } });
            player._listening = Task.Run(async () =>
            {
                try
                {
                    while (await NextAsync() is { } packet)
                    {
                        if (packet.Id == (int)PacketType.SrvRoomCommand && packet.Parse(srv_ROOM_COMMAND.Parser).MECmd == eRoomCmd.EStartWithUser)
                            await player.SendAsync(PacketType.CliRoomCommand, new cli_ROOM_COMMAND { MECmd = eRoomCmd.EGameReady, MIValues = { 0 } });
                    }
                }
                catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
            });
            return player;
        }

        private Task SendAsync(PacketType id, IMessage message) =>
            _socket.SendAsync(PacketCodec.Encode(id, message), WebSocketMessageType.Binary, true, _stop.Token);

        public async ValueTask DisposeAsync()
        {
            await _stop.CancelAsync();
            try { await _listening; } catch (OperationCanceledException) { }
            _socket.Dispose();
            _stop.Dispose();
        }
    }
}
