/*
 * Gives the soak tools client connections whose source address they choose, so that one machine
 * can appear as many. ConnectAsync opens a WebSocket through an HTTP invoker kept for each source
 * address, while ConnectRawAsync stops at plain TCP. Received bytes go through the assembler into
 * a queue, from which ReceiveAsync hands out one packet per call. The receive buffers belong to
 * the instance, so only one ReceiveAsync may run at a time.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using Vantorel.Core.Net;

namespace Vantorel.Server.Soak;

/// <summary>One soak connection: a WebSocket from a chosen loopback address, speaking raw packets.</summary>
internal sealed class SoakSocket : IAsyncDisposable
{
    /// <summary>
    /// One invoker per source address, because the connect callback is fixed when the handler is
    /// built and has the address baked in. Connections from the same address share it.
    /// </summary>
    private static readonly ConcurrentDictionary<IPAddress, HttpMessageInvoker> Invokers = new();

    private readonly ClientWebSocket _socket = new();
    private readonly PacketAssembler _assembler = new();
    /// <summary>
    /// Packets already framed but not yet asked for; one read can complete several.
    /// </summary>
    private readonly Queue<RawPacket> _ready = new();
    private readonly List<RawPacket> _scratch = [];
    private readonly byte[] _buffer = new byte[PacketCodec.MaxPacketSize];

    public WebSocketState State => _socket.State;

    public static async Task<SoakSocket> ConnectAsync(int port, IPAddress from, CancellationToken ct)
    {
        var client = new SoakSocket();
        var invoker = Invokers.GetOrAdd(from, a => new HttpMessageInvoker(new SocketsHttpHandler
        {
            ConnectCallback = (context, token) => ConnectFromAsync(a, context.DnsEndPoint, token),
        }));
        try
        {
            // The ten seconds cover both the TCP connect and the WebSocket upgrade, and the
            // caller's token can still end it sooner.
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
            timeout.CancelAfter(TimeSpan.FromSeconds(10));
            await client._socket.ConnectAsync(new Uri($"ws://127.0.0.1:{port}"), invoker, timeout.Token);
            return client;
        }
        catch
        {
            // The caller never receives the client on failure, so it has to be released here.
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

    private static async ValueTask<Stream> ConnectFromAsync(IPAddress from, DnsEndPoint to, CancellationToken ct)
    {
        // NoDelay sends small packets at once instead of holding them back to be merged, which
        // would add to measured answer times.
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            socket.Bind(new IPEndPoint(from, 0));
            await socket.ConnectAsync(to, ct);
            // The stream owns the socket from here on, so closing the stream closes the
            // connection.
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
