using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using Vantorel.Core.Net;

namespace Vantorel.Server.Soak;

/// <summary>One soak connection: a WebSocket from a chosen loopback address, speaking raw packets.</summary>
internal sealed class SoakSocket : IAsyncDisposable
{
    private static readonly ConcurrentDictionary<(IPAddress, bool), HttpMessageInvoker> Invokers = new();

    private readonly ClientWebSocket _socket = new();
    private readonly PacketAssembler _assembler = new();
    /// <summary>
    /// Packets already framed but not yet asked for; one read can complete several.
    /// </summary>
    private readonly Queue<RawPacket> _ready = new();
    private readonly List<RawPacket> _scratch = [];
    private readonly byte[] _buffer = new byte[PacketCodec.MaxPacketSize];

    public WebSocketState State => _socket.State;

    /// <param name="smallWindow">
    /// For a client that never reads: its kernel takes only a few KB, so what the server sends piles up on the
    /// server's side, where its bound is, rather than in this machine's buffers.
    /// </param>
    public static async Task<SoakSocket> ConnectAsync(int port, IPAddress from, CancellationToken ct, bool smallWindow = false)
    {
        var client = new SoakSocket();
        var invoker = Invokers.GetOrAdd((from, smallWindow), key => new HttpMessageInvoker(new SocketsHttpHandler
        {
            ConnectCallback = (context, token) => ConnectFromAsync(key.Item1, context.DnsEndPoint, key.Item2, token),
        }));
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
            timeout.CancelAfter(TimeSpan.FromSeconds(10));
            await client._socket.ConnectAsync(new Uri($"ws://127.0.0.1:{port}"), invoker, timeout.Token);
            return client;
        }
        catch
        {
            client._socket.Dispose();
            throw;
        }
    }

    /// <summary>A raw TCP connection from <paramref name="from"/>: for the floods that never speak HTTP.</summary>
    public static async Task<Socket> ConnectRawAsync(int port, IPAddress from, CancellationToken ct)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            // Binding must come before connecting, as it sets the source address the server sees;
            // port 0 lets the system pick a free one.
            socket.Bind(new IPEndPoint(from, 0));
            await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), ct);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>
    /// A WebSocket from <paramref name="from"/>, upgraded by hand and handed back as its raw stream, so the flood can
    /// write frames no WebSocket client would (pings by the thousand, empty frames).
    /// </summary>
    public static async Task<NetworkStream> ConnectFramesAsync(int port, IPAddress from, CancellationToken ct)
    {
        var socket = await ConnectRawAsync(port, from, ct);
        var stream = new NetworkStream(socket, ownsSocket: true);
        try
        {
            string key = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
            await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(
                $"GET / HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Key: {key}\r\nSec-WebSocket-Version: 13\r\n\r\n"), ct);
            // the answer's head, byte by byte up to its blank line: the frames after it are the server's
            var head = new System.Text.StringBuilder();
            var one = new byte[1];
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
            {
                if (await stream.ReadAsync(one, ct) == 0 || head.Length > 4096)
                    throw new IOException("the upgrade was not answered");
                head.Append((char)one[0]);
            }
            if (!head.ToString().StartsWith("HTTP/1.1 101", StringComparison.Ordinal))
                throw new IOException("the upgrade was refused: " + head.ToString().Split('\r')[0]);
            return stream;
        }
        catch
        {
            await stream.DisposeAsync();
            throw;
        }
    }

    /// <summary><paramref name="count"/> masked client frames of opcode <paramref name="opcode"/> with no payload, back to back.</summary>
    public static byte[] EmptyFrames(int opcode, int count)
    {
        var frames = new byte[count * 6];
        for (int i = 0; i < count; i++)
        {
            frames[i * 6] = (byte)(0x80 | opcode);
            frames[i * 6 + 1] = 0x80; // masked, length 0; the mask key stays zero
        }
        return frames;
    }

    private static async ValueTask<Stream> ConnectFromAsync(IPAddress from, DnsEndPoint to, bool smallWindow, CancellationToken ct)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            if (smallWindow)
                socket.ReceiveBufferSize = 4096;
            socket.Bind(new IPEndPoint(from, 0));
            await socket.ConnectAsync(to, ct);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Each call sends one whole message; the type can be changed to send a text message instead of
    /// a binary one.
    /// </summary>
    public Task SendAsync(ReadOnlyMemory<byte> bytes, CancellationToken ct, WebSocketMessageType type = WebSocketMessageType.Binary) =>
        _socket.SendAsync(bytes, type, true, ct).AsTask();

    /// <summary>The next packet; null when the server closed the connection or sent something unframeable.</summary>
    public async Task<RawPacket?> ReceiveAsync(CancellationToken ct)
    {
        // A read may hold only part of a packet, so reading goes on until one is complete. If a
        // read completes three, this call returns the first and the next two are served without
        // touching the network. Cancellation is not turned into null but comes out as an
        // exception.
        while (_ready.Count == 0)
        {
            ValueWebSocketReceiveResult got;
            try
            {
                got = await _socket.ReceiveAsync(_buffer.AsMemory(), ct);
            }
            catch (WebSocketException)
            {
                return null;
            }
            if (got.MessageType == WebSocketMessageType.Close)
                return null;
            _scratch.Clear();
            if (!_assembler.Feed(_buffer.AsSpan(0, got.Count), _scratch))
                return null;
            foreach (var packet in _scratch)
                _ready.Enqueue(packet);
        }
        return _ready.Dequeue();
    }

    /// <summary>
    /// Drops the connection without a close frame; DisposeAsync then finds the state no longer Open
    /// and skips the goodbye.
    /// </summary>
    public void Abort() => _socket.Abort();

    public async ValueTask DisposeAsync()
    {
        if (_socket.State == WebSocketState.Open)
        {
            try
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                // Sends the close frame without waiting for the server's own, and gives up after
                // two seconds so that a server that has stopped reading cannot hold up disposal.
                await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", timeout.Token);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException) { }
        }
        _socket.Dispose();
    }
}
