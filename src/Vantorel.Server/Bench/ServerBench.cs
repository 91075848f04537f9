/*
 * Measures login rate, ping latency and memory per connection of game servers run inside this
 * process, next to a plain WebSocket echo driven by the same clients. RunAsync prepares the tables
 * and starter account, measures the echo, then one SQLite node, then clusters of one and three
 * nodes if Redis and PostgreSQL can be started. Both measuring methods go through the same steps:
 * take the heap size, start, connect, send logins, take the heap size again, ping, close.
 * BenchClient carries one connection and turns received bytes back into packets. A wrong answer or
 * a closed connection throws and ends the bench.
 */
using System.Diagnostics;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using Google.Protobuf;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Packet;
using Vantorel.Core.Accounts;
using Vantorel.Core.Net;

namespace Vantorel.Server.Bench;

/// <summary>
/// Loopback load: many clients log in and ping our server, and the same traffic goes to a bare Kestrel
/// WebSocket echo in the same run, so the figures read as the cost our server adds.
/// </summary>
public static class ServerBench
{
    /// <summary>
    /// Each client contributes this many latency samples, so 500 clients give 10,000.
    /// </summary>
    private const int PingsPerClient = 20;

    public static async Task<string> RunAsync(int clients = 500)
    {
        // Rates and memory are divided by the client count, and the percentiles need at least one
        // sample.
        if (clients < 1)
            throw new ArgumentOutOfRangeException(nameof(clients));
        string root = Path.Combine(Path.GetTempPath(), "vantorel-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (tablesDir, starter) = Fixture(root);
            var echo = await MeasureEchoAsync(clients);
            // There is a single node, so the lambda ignores its index; the data folder lies under
            // root and goes with it in the finally block.
            var game = await MeasureNodesAsync(clients, 1, tablesDir, starter, node => new GameServerOptions { DataDir = Path.Combine(root, "server") });

            var report = new StringBuilder();
            report.AppendLine($"server bench: {clients} concurrent loopback clients, {PingsPerClient} pings each");
            report.AppendLine("one node, SQLite (the desktop's and a small server's set-up), against a bare Kestrel WebSocket echo:");
            // The echo has one rate, measured with login-sized packets, and both login lines are
            // compared with it. A ratio of 0.250 means the server handles a quarter of the echo's
            // logins per second.
            report.AppendLine($"  logins/s, new accounts     {game.NewLoginsPerSec,10:N0}   bare echo {echo.OpsPerSec,10:N0}   ratio {game.NewLoginsPerSec / echo.OpsPerSec:0.000}");
            report.AppendLine($"  logins/s, existing         {game.ExistingLoginsPerSec,10:N0}   bare echo {echo.OpsPerSec,10:N0}   ratio {game.ExistingLoginsPerSec / echo.OpsPerSec:0.000}");
            report.AppendLine($"  ping p50 ms                {game.P50,10:0.000}   bare echo {echo.P50,10:0.000}   ratio {game.P50 / echo.P50:0.00}");
            report.AppendLine($"  ping p99 ms                {game.P99,10:0.000}   bare echo {echo.P99,10:0.000}   ratio {game.P99 / echo.P99:0.00}");
            // The echo's heap growth also contains its clients, so subtracting it leaves roughly
            // what the game server adds per connection.
            report.AppendLine($"  memory per connection KB   {game.BytesPerConnection / 1024.0,10:0.0}   bare echo {echo.BytesPerConnection / 1024.0,10:0.0}   server's own {(game.BytesPerConnection - echo.BytesPerConnection) / 1024.0:0.0}");
            report.AppendLine("  (memory: managed heap of this process, clients included, after all are connected and signed in)");
            report.Append(await ClusterReportAsync(clients, tablesDir, starter));
            return report.ToString();
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>One node, then three, on a private Redis and PostgreSQL; clients spread over the nodes.</summary>
    private static async Task<string> ClusterReportAsync(int clients, string tablesDir, StarterAccount starter)
    {
        PrivateRedis redis;
        PrivatePostgres postgres;
        try
        {
            // Only the start is inside the try: a machine without Redis gets a "skipped" line and
            // keeps the figures already measured, while a failure in a later measurement still
            // ends the bench.
            redis = await PrivateRedis.StartAsync();
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException or System.ComponentModel.Win32Exception)
        {
            return $"cluster: skipped, no Redis to start ({e.Message}; tools/ensure-system.sh test installs it)\n";
        }
        using (redis)
        {
            try
            {
                // Starting PostgreSQL inside the using block means Redis is stopped even when this
                // start fails and the method returns early.
                postgres = await PrivatePostgres.StartAsync(durable: true);
            }
            catch (Exception e) when (e is InvalidOperationException or TimeoutException or System.ComponentModel.Win32Exception)
            {
                return $"cluster: skipped, no PostgreSQL to start ({e.Message}; tools/ensure-system.sh test installs it)\n";
            }
            using (postgres)
            {
                // Each cluster size gets its own database and cluster id, so the three-node run
                // finds neither accounts nor members left by the one-node run.
                async Task<Figures> Cluster(int nodes)
                {
                    string database = await postgres.CreateDatabaseAsync($"bench{nodes}");
                    // "bench-3-" is 8 characters, so the cut at 20 keeps 12 hex digits of the
                    // GUID.
                    string clusterId = $"bench-{nodes}-{Guid.NewGuid():N}"[..20];
                    return await MeasureNodesAsync(clients, nodes, tablesDir, starter, node => new GameServerOptions
                    {
                        DataDir = Path.Combine(Path.GetTempPath(), $"vantorel-bench-{clusterId}-{node}"),
                        Redis = redis.Address,
                        Postgres = database,
                        ClusterId = clusterId,
                    });
                }
                // The runs go one after the other; the first cluster is disposed before the second
                // starts, so they do not compete for the processor.
                var one = await Cluster(1);
                var three = await Cluster(3);
                var report = new StringBuilder();
                report.AppendLine("cluster: membership in Redis, accounts in PostgreSQL (synchronous commits), nodes in this process, clients spread over them:");
                report.AppendLine($"                             {"1 node",10}   {"3 nodes",10}   scaling 3:1");
                // Scaling is the three-node rate over the one-node rate: 3,000 against 2,000
                // logins per second prints 1.50.
                report.AppendLine($"  logins/s, new accounts     {one.NewLoginsPerSec,10:N0}   {three.NewLoginsPerSec,10:N0}   {three.NewLoginsPerSec / one.NewLoginsPerSec:0.00}");
                report.AppendLine($"  logins/s, existing         {one.ExistingLoginsPerSec,10:N0}   {three.ExistingLoginsPerSec,10:N0}   {three.ExistingLoginsPerSec / one.ExistingLoginsPerSec:0.00}");
                report.AppendLine($"  ping p50 ms                {one.P50,10:0.000}   {three.P50,10:0.000}");
                report.AppendLine($"  ping p99 ms                {one.P99,10:0.000}   {three.P99,10:0.000}");
                report.AppendLine($"  (one machine of {Environment.ProcessorCount} cores runs the nodes, the database and the clients alike)");
                return report.ToString();
            }
        }
    }

    /// <summary>
    /// One shape serves both kinds of run: the echo fills OpsPerSec and leaves the login rates 0,
    /// the game servers do the reverse.
    /// </summary>
    private sealed record Figures(double NewLoginsPerSec, double ExistingLoginsPerSec, double OpsPerSec, double P50, double P99, double BytesPerConnection);

    private static (string TablesDir, StarterAccount Starter) Fixture(string root)
    {
        string? data = DataDirectory.TryLocate();
        // Real tables are read in place when a data directory is found; otherwise a one-unit table
        // is written under root and removed with it.
        string tables = data != null ? Path.Combine(data, "tables") : Path.Combine(root, "tables");
        if (data == null)
        {
            Directory.CreateDirectory(tables);
            File.WriteAllText(Path.Combine(tables, "unit_data.csv"), "s_Key,i_HP\nknight,100\n");
        }
        string starterFile = data == null ? "" : Path.Combine(data, StarterAccount.FileName);
        // The built-in starter is used when there is no data directory or it holds no starter
        // file. Its only card is the knight, the one unit in the fallback table, so the two must
        // be changed together.
        var starter = File.Exists(starterFile)
            ? StarterAccount.Load(starterFile)
            : StarterAccount.Parse("""{"nicknamePrefix":"Player","coins":1000,"bonusRubies":10,"grade":1,"stage":1,"difficulty":1,"skillLevels":[1,1,0,0,0,0,0,0],"cards":[{"unit":"knight","count":1,"level":1}],"decks":[["knight","","","",""],[],[]]}""");
        return (tables, starter);
    }

    /// <summary>Starts <paramref name="nodes"/> servers, the clients connected round-robin over them, and measures them together.</summary>
    private static async Task<Figures> MeasureNodesAsync(int clients, int nodes, string tablesDir, StarterAccount starter, Func<int, GameServerOptions> node)
    {
        // Taken before the servers exist, so their fixed cost is spread over the clients too:
        // growth of 51,200,000 bytes with 500 clients gives 102,400 bytes, or 100.0 KB, each.
        long heapBefore = Heap();
        var servers = new List<GameServer>();
        // Starts empty so that the finally block has something to close when a server fails to
        // start.
        BenchClient[] connections = [];
        try
        {
            for (int i = 0; i < nodes; i++)
            {
                // The settings given here override those of the caller's options. Port 0 lets the
                // system pick a free port, and the limits are raised because all clients share the
                // loopback address and would otherwise count as one very busy visitor.
                var server = new GameServer(node(i) with
                {
                    Port = 0,
                    TablesDir = tablesDir,
                    Starter = starter,
                    MaxConnectionsPerAddress = clients + 16,
                    NewAccountsBurst = clients + 16,
                    MaxMessagesPerSecond = 10_000,
                    ConfigureLogging = b => b.SetMinimumLevel(LogLevel.Error).AddSimpleConsole(),
                });
                // Added before the start, so a server that fails while starting is still disposed.
                servers.Add(server);
                await server.StartAsync();
            }
            connections = await ConnectAllAsync([.. servers.Select(s => s.Port)], clients);
            // A new prefix per run keeps the login ids unused, so the first round creates accounts
            // and the second finds them.
            string run = Guid.NewGuid().ToString("N")[..8];
            // Encoded before the clock starts, so building the requests does not count as server
            // time.
            byte[][] logins = Enumerable.Range(0, clients).Select(i => PacketCodec.Encode(PacketType.CliLoginReq,
                new cli_LOGIN_REQ { MStUniqueID = $"bench-{run}-{i}", MSzAppVersion = "1.0", MIOSType = 1 })).ToArray();

            double fresh = await RoundTripAllAsync(connections, logins, (int)PacketType.SrvLoginReply);
            long heapAfter = Heap();
            // The same bytes go over the same open connections again; only the accounts' existence
            // differs from the first round.
            double existing = await RoundTripAllAsync(connections, logins, (int)PacketType.SrvLoginReply);
            var (p50, p99) = await PingAllAsync(connections);
            return new Figures(clients / fresh, clients / existing, 0, p50, p99, (heapAfter - heapBefore) / (double)clients);
        }
        finally
        {
            // Clients close first, while the servers can still answer the closing handshake.
            await CloseAllAsync(connections);
            foreach (var server in servers)
                await server.DisposeAsync();
            // Folders are deleted only after all nodes are disposed. The PostgreSQL runs keep
            // theirs outside the bench root, so they are removed here; the SQLite folder is left
            // to RunAsync.
            foreach (var server in servers)
                if (server.Options.Postgres != null)
                    try { Directory.Delete(server.Options.DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static async Task<Figures> MeasureEchoAsync(int clients)
    {
        long heapBefore = Heap();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        await using var app = builder.Build();
        app.UseWebSockets();
        app.Map("/", async (HttpContext http) =>
        {
            using var socket = await http.WebSockets.AcceptWebSocketAsync();
            // As large as the client's own receive buffer, one full packet.
            var buffer = new byte[PacketCodec.MaxPacketSize];
            try
            {
                while (true)
                {
                    var got = await socket.ReceiveAsync(buffer.AsMemory(), CancellationToken.None);
                    if (got.MessageType == WebSocketMessageType.Close)
                        break;
                    // Each received piece goes back as a message of its own; the client's
                    // assembler works on the bytes, so the message boundaries need not match the
                    // packets.
                    await socket.SendAsync(buffer.AsMemory(0, got.Count), WebSocketMessageType.Binary, true, CancellationToken.None);
                }
                // Answers the client's close frame, which its CloseAsync waits for.
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
            }
            catch (WebSocketException) { }
        });
        await app.StartAsync();
        // The real port is known only after the start, since the listener asked for port 0.
        int port = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()).Port;
        var connections = await ConnectAllAsync([port], clients);
        try
        {
            // the same bytes a login sends, echoed back
            byte[][] requests = Enumerable.Range(0, clients).Select(i => PacketCodec.Encode(PacketType.CliLoginReq,
                new cli_LOGIN_REQ { MStUniqueID = $"bench-echo-{i}", MSzAppVersion = "1.0", MIOSType = 1 })).ToArray();
            // The echo returns the request itself, so the expected answer has the request's packet
            // id.
            double seconds = await RoundTripAllAsync(connections, requests, (int)PacketType.CliLoginReq);
            long heapAfter = Heap();
            var (p50, p99) = await PingAllAsync(connections);
            return new Figures(0, 0, clients / seconds, p50, p99, (heapAfter - heapBefore) / (double)clients);
        }
        finally
        {
            await CloseAllAsync(connections);
            await app.StopAsync();
        }
    }

    /// <summary>
    /// The first collection queues finalizable objects, the wait lets their finalizers run, and the
    /// second frees what they held. The figure covers the whole process, so nothing else should be
    /// running during a measurement.
    /// </summary>
    private static long Heap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }

    private static async Task<BenchClient[]> ConnectAllAsync(int[] ports, int clients)
    {
        var result = new BenchClient[clients];
        // At most 64 handshakes run at once, which keeps a large client count from flooding the
        // listener. WhenAll ends after all tasks have, so the gate is not disposed while in use.
        using var gate = new SemaphoreSlim(64);
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async i =>
        {
            await gate.WaitAsync();
            // With three ports, clients 0, 1, 2 and 3 go to ports 0, 1, 2 and 0. Each task writes
            // only its own slot, so no lock is needed.
            try { result[i] = await BenchClient.ConnectAsync(ports[i % ports.Length]); }
            finally { gate.Release(); }
        }));
        return result;
    }

    /// <summary>
    /// Connections close side by side, so the five-second limit in BenchClient.CloseAsync bounds
    /// the whole wait, not each client in turn.
    /// </summary>
    private static async Task CloseAllAsync(BenchClient[] connections) =>
        await Task.WhenAll(connections.Where(c => c != null).Select(c => c.CloseAsync()));

    /// <summary>Every client sends its request at once; seconds until the last answer.</summary>
    private static async Task<double> RoundTripAllAsync(BenchClient[] connections, byte[][] requests, int answerId)
    {
        // The slowest client sets the result: 500 clients done after 0.25 seconds count as 2,000
        // logins per second.
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(connections.Select(async (c, i) =>
        {
            await c.SendAsync(requests[i]);
            var answer = await c.ReceiveAsync();
            if (answer.Id != answerId)
                throw new InvalidOperationException($"bench client {i} got packet {answer.Id}, wanted {answerId}");
        }));
        return clock.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// A client sends its next ping only after the previous answer, so at most one ping per client
    /// is under way while all clients run together.
    /// </summary>
    private static async Task<(double P50, double P99)> PingAllAsync(BenchClient[] connections)
    {
        var samples = new double[connections.Length * PingsPerClient];
        await Task.WhenAll(connections.Select(async (c, i) =>
        {
            for (int n = 0; n < PingsPerClient; n++)
            {
                long start = Stopwatch.GetTimestamp();
                await c.SendAsync(PacketCodec.Encode(PacketType.ComPing, new com_PING { MFTime = n }));
                var echo = await c.ReceiveAsync();
                if (echo.Id != (int)PacketType.ComPing)
                    throw new InvalidOperationException($"bench client {i} got packet {echo.Id} for a ping");
                // Client 3's ping 5 goes to slot 65; the slots do not overlap, so the tasks share
                // the array without a lock.
                samples[i * PingsPerClient + n] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
        }));
        Array.Sort(samples);
        // Percentiles are read by index from the sorted samples: 10,000 give indexes 5,000 and
        // 9,900, while one client's 20 give 10 and 19, the slowest.
        return (samples[(int)(samples.Length * 0.50)], samples[Math.Min(samples.Length - 1, (int)(samples.Length * 0.99))]);
    }

    /// <summary>
    /// Meant for one caller that sends and receives in turn: the buffer, scratch list and queue are
    /// reused between calls without locking.
    /// </summary>
    private sealed class BenchClient
    {
        private readonly ClientWebSocket _socket = new();
        private readonly PacketAssembler _assembler = new();
        private readonly Queue<RawPacket> _ready = new();
        private readonly List<RawPacket> _scratch = [];
        private readonly byte[] _buffer = new byte[PacketCodec.MaxPacketSize];

        public static async Task<BenchClient> ConnectAsync(int port)
        {
            var client = new BenchClient();
            await client._socket.ConnectAsync(new Uri($"ws://127.0.0.1:{port}"), CancellationToken.None);
            return client;
        }

        public Task SendAsync(byte[] packet) => _socket.SendAsync(packet, WebSocketMessageType.Binary, true, CancellationToken.None);

        public async Task<RawPacket> ReceiveAsync()
        {
            // One read may bring part of a packet or several. A part leaves the queue empty and
            // the loop reads on; of two packets, the first is returned now and the second by the
            // next call without touching the socket.
            while (_ready.Count == 0)
            {
                var got = await _socket.ReceiveAsync(_buffer.AsMemory(), CancellationToken.None);
                if (got.MessageType == WebSocketMessageType.Close)
                    throw new InvalidOperationException("the server closed a bench connection");
                // Packets from the previous read are already queued and would be queued twice if
                // they stayed in the list.
                _scratch.Clear();
                if (!_assembler.Feed(_buffer.AsSpan(0, got.Count), _scratch))
                    throw new InvalidOperationException("the server sent a packet that cannot be framed");
                foreach (var packet in _scratch)
                    _ready.Enqueue(packet);
            }
            return _ready.Dequeue();
        }

        public async Task CloseAsync()
        {
            try
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                // Waits up to five seconds for the server's side of the handshake. A timeout or a
                // broken socket is ignored, so that cleanup goes on and does not hide an earlier
                // error.
                await _socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", timeout.Token);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
            _socket.Dispose();
        }
    }
}
