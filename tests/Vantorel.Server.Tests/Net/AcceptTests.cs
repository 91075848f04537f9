/*
 * Exercises the server's limits on connections: counts per address and in total, the listen queue,
 * the time allowed for a first request and a login, the allowed origins, and the frame and byte
 * budgets. Each test starts a server with the one or two limits it needs set low, then connects
 * either as a bare TCP socket through RawTcpAsync or as a real WebSocket client. Different
 * 127.x.x.x addresses stand for different clients. The outcome is read from the socket, from the
 * counters of the server's Guard and from the captured log. Because the server accepts and closes
 * on its own time, counters are polled with WaitUntilAsync before the next step relies on them.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using Google.Protobuf;
using Packet;
using Vantorel.Server.Tests.Support;

namespace Vantorel.Server.Tests.Net;

/// <summary>What the server does with connections before they become game clients.</summary>
public class AcceptTests
{
    /// <summary>
    /// Opens a connection and sends nothing, so the server sees a peer that has not asked for an
    /// upgrade. Binding to a given loopback address with port 0 sets the source address the server
    /// counts and leaves the port to the system.
    /// </summary>
    private static async Task<Socket> RawTcpAsync(int port, IPAddress? from = null)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        if (from != null)
            socket.Bind(new IPEndPoint(from, 0));
        await socket.ConnectAsync(IPAddress.Loopback, port);
        return socket;
    }

    /// <summary>True when the server closed the socket (read returned 0 or was reset) within the wait.</summary>
    private static async Task<bool> ClosedByServerAsync(Socket socket, TimeSpan wait)
    {
        using var timeout = new CancellationTokenSource(wait);
        try
        {
            // One read decides: 0 bytes is an orderly close, while received data gives false even
            // if the server closes right after it.
            return await socket.ReceiveAsync(new byte[64], SocketFlags.None, timeout.Token) == 0;
        }
        catch (SocketException)
        {
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    [Fact]
    public async Task RawTcpConnectionsCountPerAddressBeforeAnyUpgrade()
    {
        await using var harness = await ServerHarness.StartAsync(o => o with { MaxConnectionsPerAddress = 3 });
        var idle = new List<Socket>();
        for (int i = 0; i < 3; i++)
            idle.Add(await RawTcpAsync(harness.Port));
        // A TCP connect completes in the kernel's queue before the server has accepted it, so the
        // count has to reach 3 before a fourth connection can be expected to fail.
        await LoginTests.WaitUntilAsync(() => harness.Server.Guard.Connections.Total == 3);

        await Assert.ThrowsAnyAsync<WebSocketException>(harness.ConnectAsync);
        // another loopback address has its own share
        await using (var other = await harness.ConnectFromAsync(IPAddress.Parse("127.0.0.2")))
            Assert.Equal(2f, await other.PingAsync(2f));

        idle[0].Dispose();
        // Closing a socket frees its place only once the server notices, so connecting without
        // this wait could still meet a full address.
        await LoginTests.WaitUntilAsync(() => harness.Server.Guard.Connections.CountOf(IPAddress.Loopback) == 2);
        await using var client = await harness.ConnectAsync();
        Assert.Equal(1f, await client.PingAsync(1f));
        Assert.True(harness.Server.Guard.RefusedConnections >= 1);
        Assert.NotEmpty(harness.Logs.Texts("connection refused, 3 already open from there"));
        idle.ForEach(s => s.Dispose());
    }

    [Fact]
    public async Task TheServerWideCapRefusesConnectionsFromEveryAddress()
    {
        // Three different addresses hold or ask for one connection each, so the refusal can only
        // come from the total.
        await using var harness = await ServerHarness.StartAsync(o => o with { MaxConnections = 2 });
        using var a = await RawTcpAsync(harness.Port, IPAddress.Parse("127.0.0.3"));
        using var b = await RawTcpAsync(harness.Port, IPAddress.Parse("127.0.0.4"));
        await LoginTests.WaitUntilAsync(() => harness.Server.Guard.Connections.Total == 2);
        await Assert.ThrowsAnyAsync<WebSocketException>(() => harness.ConnectFromAsync(IPAddress.Parse("127.0.0.5")));
        Assert.NotEmpty(harness.Logs.Texts("the server holds its maximum of 2"));
    }

    /// <summary>
    /// The accept queue is ours to size: the web server's own 512 overflowed under reconnect floods, and a good
    /// client's SYN dropped there waited a second for its retransmit. The kernel reports a listener's queue size
    /// as its send queue (ss -lt).
    /// </summary>
    [Theory]
    [InlineData(100)]
    [InlineData(null)]
    public async Task TheListenQueueHasTheSizeTheSettingGives(int? backlog)
    {
        await using var harness = await ServerHarness.StartAsync(o => backlog is int b ? o with { ListenBacklog = b } : o);
        int somaxconn = int.Parse(File.ReadAllText("/proc/sys/net/core/somaxconn").Trim(), System.Globalization.CultureInfo.InvariantCulture);
        // The kernel cuts a listener's backlog to somaxconn, so the smaller of the two is
        // expected: a setting of 100 stays 100 where somaxconn is 4096. The null case checks the
        // default of the options.
        Assert.Equal(Math.Min(backlog ?? new GameServerOptions().ListenBacklog, somaxconn), ListenQueueSize(harness.Port));
    }

    /// <summary>
    /// Asks the ss tool for the listening TCP socket on this port, numeric and without a header
    /// line. It needs ss on the machine, and it throws if nothing listens there, because the output
    /// then has no first line.
    /// </summary>
    private static int ListenQueueSize(int port)
    {
        var ss = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("ss", ["-ltnH", $"sport = :{port}"]) { RedirectStandardOutput = true })!;
        // The output is read to its end before waiting for the exit; the other way round, a full
        // pipe could block both processes.
        string output = ss.StandardOutput.ReadToEnd();
        ss.WaitForExit();
        // State Recv-Q Send-Q Local Peer
        string[] fields = output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Index 2 is Send-Q, after State and Recv-Q.
        return int.Parse(fields[2], System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public async Task AConnectionThatSendsNoRequestIsClosedSoon()
    {
        await using var harness = await ServerHarness.StartAsync(o => o with { FirstRequestTimeout = TimeSpan.FromSeconds(1) });
        using var silent = await RawTcpAsync(harness.Port);
        using var trickle = await RawTcpAsync(harness.Port);
        // The blank line that ends the headers is missing, so bytes have arrived but no request is
        // complete. The time-out must run until the whole request is there, not just until the
        // first byte.
        await trickle.SendAsync("GET / HTTP/1.1\r\nHost: x\r\n"u8.ToArray()); // headers never finished
        Assert.True(await ClosedByServerAsync(silent, TimeSpan.FromSeconds(5)));
        Assert.True(await ClosedByServerAsync(trickle, TimeSpan.FromSeconds(5)));
        await LoginTests.WaitUntilAsync(() => harness.Server.Guard.Connections.Total == 0);

        // a WebSocket has as long to log in; one that did is on the idle time-out from then on
        await using var mute = await harness.ConnectAsync();
        await using var client = await harness.ConnectAsync();
        await client.LoginAsync("in-time");
        Assert.True(await mute.WaitClosedByServerAsync());
        // Waits past the one-second limit, so the ping that follows shows that logging in took
        // this connection off it.
        await Task.Delay(1500);
        Assert.Equal(3f, await client.PingAsync(3f));
        // Only the mute WebSocket counts as a login time-out; the two raw sockets closed earlier
        // do not.
        Assert.Equal(1, harness.Server.Guard.LoginTimeouts);
    }

    [Fact]
    public async Task ConnectionsNotLoggedInHaveTheirOwnShareAndLoggedInPlayersKeepTheirRoom()
    {
        // The numbers keep the total out of play: two players and three mute sockets make 5, and
        // the newcomer is the sixth of 6. What forces a cut is the share of 3 not logged in.
        await using var harness = await ServerHarness.StartAsync(o => o with { MaxConnections = 6, MaxConnectionsNotLoggedIn = 3 });
        var players = new List<TestClient>();
        for (int i = 0; i < 2; i++)
        {
            players.Add(await harness.ConnectFromAsync(IPAddress.Parse($"127.0.3.{i + 1}")));
            await players[i].LoginAsync($"seated-{i}");
        }
        // three that never log in fill their share; a newcomer takes the place of the oldest of them
        var mute = new List<Socket>();
        for (int i = 0; i < 3; i++)
        {
            mute.Add(await RawTcpAsync(harness.Port, IPAddress.Parse($"127.0.4.{i + 1}")));
            // Waiting after each socket fixes the order in which the server sees them, so mute[0]
            // is certain to be the oldest and the one to go.
            await LoginTests.WaitUntilAsync(() => harness.Server.Guard.Connections.NotLoggedIn == i + 1);
        }
        await using (var newcomer = await harness.ConnectFromAsync(IPAddress.Parse("127.0.4.9")))
            await newcomer.LoginAsync("new-comer");
        Assert.True(await ClosedByServerAsync(mute[0], TimeSpan.FromSeconds(5)));
        Assert.Equal(1, harness.Server.Guard.Connections.CutForRoom);
        // the seated players play on throughout: the share never touches the logged-in side
        foreach (var player in players)
            Assert.Equal(2f, await player.PingAsync(2f));
        mute.ForEach(m => m.Dispose());
        foreach (var player in players)
            await player.DisposeAsync();
    }

    /// <summary>
    /// A missing origin is admitted, as programs other than browsers send none, while the literal
    /// text "null" is an origin like any other and is refused when not listed.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("https://play.example.org", true)]
    [InlineData("https://evil.example", false)]
    [InlineData("null", false)]
    public async Task WebPagesMayOpenASocketOnlyFromListedOrigins(string? origin, bool admitted)
    {
        using var data = new TestData();
        // The settings have to be in the server directory before the harness starts on it.
        File.WriteAllText(Path.Combine(data.ServerDir, "settings.json"), """{"allowedOrigins":["https://play.example.org"]}""");
        await using var harness = await ServerHarness.StartAsync(data: data);
        if (!admitted)
        {
            // The refusal comes as an HTTP status in place of the upgrade, so the client sees it
            // as a failed connect and the 403 appears in the exception's text.
            var refused = await Assert.ThrowsAnyAsync<WebSocketException>(() => TestClient.ConnectAsync(harness.Port, origin: origin));
            Assert.Contains("403", refused.Message);
            Assert.NotEmpty(harness.Logs.Texts("not in allowedOrigins"));
            return;
        }
        await using var client = await TestClient.ConnectAsync(harness.Port, origin: origin);
        Assert.Equal(5f, await client.PingAsync(5f));
    }

    [Fact]
    public async Task ThePingIsAnsweredWithAFreshMessage()
    {
        await using var harness = await ServerHarness.StartAsync();
        await using var client = await harness.ConnectAsync();
        // a ping padded with an unknown 8 KB field: echoing it would let every ping cost us 8 KB out
        var body = new com_PING { MFTime = 7f }.ToByteArray().Concat(UnknownField(8000)).ToArray();
        // The header takes 6 bytes, and the length written into it covers header and body
        // together.
        byte[] packet = new byte[6 + body.Length];
        Vantorel.Core.Net.PacketCodec.WriteHeader(packet, packet.Length, (int)PacketType.ComPing);
        body.CopyTo(packet, 6);
        await client.SendRawAsync(packet);

        var answer = (await client.ReceiveAsync())!.Value;
        Assert.Equal((int)PacketType.ComPing, answer.Id);
        // An exact length is what proves the point: the parsed time alone would also match if the
        // padding had been sent back.
        Assert.Equal(6 + new com_PING { MFTime = 7f }.CalculateSize(), answer.Length);
        Assert.Equal(7f, answer.Parse(com_PING.Parser).MFTime);
    }

    [Theory]
    // empty data frames and pings: each is a frame of the budget, and at least its minimum cost of the bytes
    [InlineData(2, 100, 1024 * 1024, "frames a second, closing")]
    [InlineData(9, 100, 1024 * 1024, "frames a second, closing")]
    [InlineData(2, 100_000, 16 * 1024, "bytes a second, closing")]
    [InlineData(9, 100_000, 16 * 1024, "bytes a second, closing")]
    public async Task FramesThatCarryNothingAreChargedAndTheirSenderIsCut(int opcode, int framesPerSecond, int bytesPerSecond, string log)
    {
        // The limit per address is set to 1,000,000, above the 100,000 frames sent, so it cannot
        // trip first. In each case the limit under test is the low one, and the log text tells
        // which of the two closed the connection. Opcode 2 is a binary frame and 9 a ping.
        await using var harness = await ServerHarness.StartAsync(o => o with
        {
            MaxFramesPerSecond = framesPerSecond, MaxFramesPerSecondPerAddress = 1_000_000, MaxBytesPerSecond = bytesPerSecond,
        });
        await using var stream = await Vantorel.Server.Soak.SoakSocket.ConnectFramesAsync(harness.Port, IPAddress.Parse("127.0.5.1"), CancellationToken.None);
        // 100,000 frames of six bytes: far over either budget, never more than a few hundred KB
        byte[] frames = Vantorel.Server.Soak.SoakSocket.EmptyFrames(opcode, 10_000);
        // The cut can show up as a failed write, a failed read or a plain end of stream. The last
        // raises no error of its own, so the throw after the loop turns it into the same
        // exception.
        await Assert.ThrowsAnyAsync<IOException>(async () =>
        {
            for (int i = 0; i < 10; i++)
                await stream.WriteAsync(frames);
            var sink = new byte[4096];
            // Reads and discards until the server closes; there is no time limit here, so a server
            // that never cuts would hang the test.
            while (await stream.ReadAsync(sink) > 0) { }
            throw new IOException("closed");
        });
        await LoginTests.WaitUntilAsync(() => harness.Server.Guard.FrameAbusers == 1);
        Assert.NotEmpty(harness.Logs.Texts(log));

        // a game client of another address is untouched
        await using var polite = await harness.ConnectAsync();
        Assert.Equal(2f, await polite.PingAsync(2f));
    }

    [Fact]
    public async Task AClientSendingATorrentOfBytesIsClosed()
    {
        await using var harness = await ServerHarness.StartAsync(o => o with { MaxBytesPerSecond = 16 * 1024 });
        await using var client = await harness.ConnectAsync();
        var body = new com_PING { MFTime = 1f }.ToByteArray().Concat(UnknownField(15_000)).ToArray();
        byte[] packet = new byte[6 + body.Length];
        Vantorel.Core.Net.PacketCodec.WriteHeader(packet, packet.Length, (int)PacketType.ComPing);
        body.CopyTo(packet, 6);
        // Six packets of about 15 KB make some 90 KB against a budget of 16 KB a second. The
        // server may close at any point in between, so both a closed state and a failed send end
        // the loop as expected outcomes.
        for (int i = 0; i < 6 && client.Socket.State == System.Net.WebSockets.WebSocketState.Open; i++)
        {
            try { await client.SendRawAsync(packet); }
            catch (WebSocketException) { break; }
        }
        Assert.True(await client.WaitClosedByServerAsync());
        Assert.NotEmpty(harness.Logs.Texts("bytes a second, closing"));

        // This client comes from the same loopback address as the one just closed, so the cut hits
        // the connection and does not bar the address.
        await using var polite = await harness.ConnectAsync();
        Assert.Equal(2f, await polite.PingAsync(2f));
    }

    /// <summary>Field 15, length-delimited, of <paramref name="size"/> bytes: unknown to com_PING.</summary>
    private static byte[] UnknownField(int size)
    {
        var stream = new MemoryStream();
        var output = new Google.Protobuf.CodedOutputStream(stream);
        output.WriteTag(15, Google.Protobuf.WireFormat.WireType.LengthDelimited);
        output.WriteBytes(Google.Protobuf.ByteString.CopyFrom(new byte[size]));
        // The coded stream buffers its output; without the flush the array could lack its last
        // bytes.
        output.Flush();
        return stream.ToArray();
    }
}
