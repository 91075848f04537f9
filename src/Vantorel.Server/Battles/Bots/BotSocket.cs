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

    public async Task ConnectAsync(string hostPort, Action<RawPacket> onPacket, CancellationToken ct)
    {
        await _socket.ConnectAsync(new Uri("ws://" + hostPort + "/"), ct);
        _receiving = Task.Run(() => ReceiveLoopAsync(onPacket));
    }

    public bool IsOpen => _socket.State == WebSocketState.Open;

    public async Task SendAsync(PacketType id, IMessage message)
    {
        var bytes = PacketCodec.Encode(id, message);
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
                if (!assembler.Feed(buffer.AsSpan(0, got.Count), packets))
                    break;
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
        if (_receiving != null)
            await Task.WhenAny(_receiving, Task.Delay(2000));
        _socket.Dispose();
    }
}
