/*
 * Carries one bot's packets over a client WebSocket. ConnectAsync opens the connection and starts
 * a background loop that turns incoming bytes into packets and calls the callback; SendAsync
 * writes each packet as one binary message. ConnectAsync has to finish before the first send.
 * Sends and the loop share one stop token, which DisposeAsync cancels before it closes the socket.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using Google.Protobuf;
using Packet;
using Vantorel.Core.Net;

namespace Vantorel.Server.Battles.Bots;

/// <summary>One WebSocket speaking the game's packets; what arrives is handed to a callback on the receive loop.</summary>
public sealed class BotSocket : IAsyncDisposable
{
    private readonly ClientWebSocket _socket = new();
    private readonly SemaphoreSlim _sendGate = new(1, 1);
    private readonly CancellationTokenSource _stop = new();
    private Task? _receiving;

    // one connector per source address, shared by every bot that speaks from it
    private static readonly ConcurrentDictionary<IPAddress, HttpMessageInvoker> Connectors = new();

    /// <summary>
    /// Connects from <paramref name="source"/> when one is given (any of 127.0.0.0/8 on loopback), so a crowd
    /// of bots looks like many addresses to the server's per-address bounds.
    /// </summary>
    public async Task ConnectAsync(string hostPort, Action<RawPacket> onPacket, CancellationToken ct, IPAddress? source = null)
    {
        var uri = new Uri("ws://" + hostPort + "/");
        if (source == null)
            await _socket.ConnectAsync(uri, ct);
        else
            await _socket.ConnectAsync(uri, Connectors.GetOrAdd(source, BoundConnector), ct);
        // Set only once the connect has succeeded, so a null here tells DisposeAsync that there is
        // no loop to wait for.
        _receiving = Task.Run(() => ReceiveLoopAsync(onPacket));
    }

    private static HttpMessageInvoker BoundConnector(IPAddress source) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, ct) =>
        {
            var socket = new Socket(source.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                // Binding before the connect fixes the source address; port 0 lets the system pick
                // a free port.
                socket.Bind(new IPEndPoint(source, 0));
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                // The stream owns the socket from here on; the catch below covers a bind or
                // connect that fails before that.
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    });

    public bool IsOpen => _socket.State == WebSocketState.Open;

    public async Task SendAsync(PacketType id, IMessage message)
    {
        var bytes = PacketCodec.Encode(id, message);
        // ClientWebSocket allows one outstanding send, so concurrent callers queue here. The wait
        // stays outside the try: a cancelled wait took no permit and must not release one.
        await _sendGate.WaitAsync(_stop.Token);
        try
        {
            await _socket.SendAsync(bytes, WebSocketMessageType.Binary, true, _stop.Token);
        }
        finally
        {
            _sendGate.Release();
        }
    }

    private async Task ReceiveLoopAsync(Action<RawPacket> onPacket)
    {
        var buffer = new byte[PacketCodec.MaxPacketSize];
        var assembler = new PacketAssembler();
        var packets = new List<RawPacket>();
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var got = await _socket.ReceiveAsync(buffer.AsMemory(), _stop.Token);
                if (got.MessageType == WebSocketMessageType.Close)
                    break;
                packets.Clear();
                // Chunks are fed in arrival order without regard to message ends, to one assembler
                // kept for the whole connection. A false ends the loop, and packets from that
                // chunk are not delivered.
                if (!assembler.Feed(buffer.AsSpan(0, got.Count), packets))
                    break;
                // The callback runs on this loop, so a slow one delays the next receive.
                foreach (var packet in packets)
                    onPacket(packet);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        try
        {
            if (_socket.State == WebSocketState.Open)
                await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(2));
        }
        catch (Exception e) when (e is WebSocketException or TimeoutException or OperationCanceledException)
        {
        }
        // WhenAny caps the wait at two seconds and does not rethrow a failure of the loop.
        if (_receiving != null)
            await Task.WhenAny(_receiving, Task.Delay(2000));
        _socket.Dispose();
    }
}
