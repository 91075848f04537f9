/*
 * Speaks the game's packet protocol to a server on loopback, one request or reply at a time. Sends
 * encode a message into one binary WebSocket message; receives feed the raw bytes to an assembler
 * and queue the packets that come out, and ExpectAsync, LoginAsync and PingAsync build on that
 * queue. Each network step has a time limit, and running out of it surfaces as
 * OperationCanceledException, whereas a closed connection surfaces as null from ReceiveAsync.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using Google.Protobuf;
using Packet;
using Vantorel.Core.Net;

namespace Vantorel.Server.Tests.Support;

/// <summary>A bare protocol client over a real WebSocket.</summary>
public sealed class TestClient : IAsyncDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    private readonly ClientWebSocket _socket = new();
    private readonly PacketAssembler _assembler = new();
    /// <summary>
    /// Packets already framed but not yet asked for. One read may complete three: the first is
    /// returned and the other two wait here for later calls, which then do not touch the socket.
    /// </summary>
    private readonly Queue<RawPacket> _ready = new();
    private readonly byte[] _buffer = new byte[65536];

    public WebSocket Socket => _socket;

    /// <summary>Connects from <paramref name="from"/> when given (any 127.x.y.z works on loopback), with an Origin header when given.</summary>
    public static async Task<TestClient> ConnectAsync(int port, IPAddress? from = null, string? origin = null)
    {
        var client = new TestClient();
        // Request headers can only be set before the connect begins.
        if (origin != null)
            client._socket.Options.SetRequestHeader("Origin", origin);
        using var timeout = new CancellationTokenSource(Wait);
        if (from == null)
        {
            await client._socket.ConnectAsync(new Uri($"ws://127.0.0.1:{port}"), timeout.Token);
            return client;
        }
        // ClientWebSocket has no setting for the local address, so the connection is opened by a
        // handler whose callback binds the socket first.
        using var handler = new SocketsHttpHandler { ConnectCallback = (context, ct) => ConnectFromAsync(from, context.DnsEndPoint, ct) };
        using var invoker = new HttpMessageInvoker(handler);
        await client._socket.ConnectAsync(new Uri($"ws://127.0.0.1:{port}"), invoker, timeout.Token);
        return client;
    }

    internal static async ValueTask<Stream> ConnectFromAsync(IPAddress from, DnsEndPoint to, CancellationToken ct)
    {
        var socket = new Socket(from.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            // Port 0 lets the system pick a free local port; only the address is fixed.
            socket.Bind(new IPEndPoint(from, 0));
            await socket.ConnectAsync(to, ct);
            // The stream owns the socket from here on, so closing the stream closes it. Until then
            // a failure must dispose it, as the catch does.
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    public Task SendAsync(PacketType id, IMessage message) => SendRawAsync(PacketCodec.Encode(id, message));

    public async Task SendRawAsync(byte[] bytes)
    {
        using var timeout = new CancellationTokenSource(Wait);
        await _socket.SendAsync(bytes, WebSocketMessageType.Binary, true, timeout.Token);
    }

    /// <summary>The next packet, or null when the server closed the connection first.</summary>
    public async Task<RawPacket?> ReceiveAsync(TimeSpan? wait = null)
    {
        using var timeout = new CancellationTokenSource(wait ?? Wait);
        var packets = new List<RawPacket>();
        // Loops because a read may end in the middle of a packet. A 70,000-byte message needs at
        // least two reads of the 65,536-byte buffer, and the assembler keeps the first part until
        // the rest arrives.
        while (_ready.Count == 0)
        {
            WebSocketReceiveResult result;
            try
            {
                result = await _socket.ReceiveAsync(_buffer, timeout.Token);
            }
            catch (WebSocketException)
            {
                return null;
            }
            if (result.MessageType == WebSocketMessageType.Close)
                return null;
            packets.Clear();
            Assert.True(_assembler.Feed(_buffer.AsSpan(0, result.Count), packets), "server sent a packet that cannot be framed");
            foreach (var packet in packets)
                _ready.Enqueue(packet);
        }
        return _ready.Dequeue();
    }

    public async Task<T> ExpectAsync<T>(PacketType id, MessageParser<T> parser) where T : IMessage<T>
    {
        // Only the very next packet is looked at, and nothing is skipped: an unread earlier reply
        // makes the id check fail.
        var packet = await ReceiveAsync() ?? throw new Xunit.Sdk.XunitException($"connection closed while waiting for {id}");
        Assert.Equal((int)id, packet.Id);
        return packet.Parse(parser);
    }

    public async Task<bool> WaitClosedByServerAsync()
    {
        try
        {
            // Discards whatever still arrives. The time limit applies to each receive, not to the
            // whole wait, so a server that keeps sending prolongs it.
            while (await ReceiveAsync() != null) { }
            return true;
        }
        catch (OperationCanceledException)
        {
            // The cancelled receive has aborted the socket, so the client cannot be used for more
            // traffic after a false result.
            return false;
        }
    }

    public Task SendLoginAsync(string id, int country = 410) =>
        SendAsync(PacketType.CliLoginReq, new cli_LOGIN_REQ { MStUniqueID = id, MSzAppVersion = "1.0", MICountryCode = country, MIOSType = 1, MStDeviceID = "dev" });

    public async Task<srv_LOGIN_REPLY> LoginAsync(string id, int country = 410)
    {
        await SendLoginAsync(id, country);
        return await ExpectAsync(PacketType.SrvLoginReply, srv_LOGIN_REPLY.Parser);
    }

    public async Task<float> PingAsync(float time = 1.5f)
    {
        await SendAsync(PacketType.ComPing, new com_PING { MFTime = time });
        return (await ExpectAsync(PacketType.ComPing, com_PING.Parser)).MFTime;
    }

    public async Task CloseAsync()
    {
        // Covers a socket that never connected, was aborted, or has already received the server's
        // close.
        if (_socket.State != WebSocketState.Open)
            return;
        using var timeout = new CancellationTokenSource(Wait);
        try
        {
            await _socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "bye", timeout.Token);
        }
        catch (WebSocketException) { }
    }

    public async ValueTask DisposeAsync()
    {
        // A server that does not answer the close in time must not fail the test's clean-up.
        try { await CloseAsync(); } catch (OperationCanceledException) { }
        _socket.Dispose();
    }
}
