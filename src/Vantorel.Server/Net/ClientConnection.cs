using System.Buffers;
using System.Net;
using System.Net.WebSockets;
using System.Threading.Channels;
using Google.Protobuf;
using Microsoft.Extensions.Logging;
using Packet;
using Vantorel.Core.Net;

namespace Vantorel.Server.Net;

/// <summary>
/// One client's WebSocket: reassembles packets, dispatches them one at a time in arrival order, and
/// writes replies through a bounded queue drained by a single sender.
/// </summary>
public sealed class ClientConnection
{
    private static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(3);

    private readonly WebSocket _socket;
    private readonly PacketRouter _router;
    private readonly ILogger _logger;
    private readonly TimeProvider _clock;
    private readonly Channel<byte[]> _outbox;
    private readonly CancellationTokenSource _lifetime;
    private readonly PacketAssembler _assembler = new();
    private readonly TokenBucket _messageRate;
    private readonly LogThrottle _logThrottle = new(20);
    private long _lastReceiveMs;
    private long _requestSeq;
    private int _closeRequested;
    private WebSocketCloseStatus _closeStatus = WebSocketCloseStatus.NormalClosure;
    private string _closeReason = "";

    internal ClientConnection(long id, IPAddress address, WebSocket socket, PacketRouter router, ILogger logger,
        TimeProvider clock, int sendQueueCapacity, int messagesPerSecond, int errorReportsPerMinute, CancellationToken serverStopping)
    {
        Id = id;
        Address = address;
        _socket = socket;
        _router = router;
        _logger = logger;
        _clock = clock;
        _outbox = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(sendQueueCapacity)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
        _lifetime = CancellationTokenSource.CreateLinkedTokenSource(serverStopping);
        _lastReceiveMs = NowMs;
        _messageRate = new TokenBucket(messagesPerSecond, NowMs);
        ErrorReports = new LogThrottle(errorReportsPerMinute);
    }

    public long Id { get; }
    public IPAddress Address { get; }

    /// <summary>The signed-in account, or null before a login succeeded.</summary>
    public long? AccountId { get; private set; }

    /// <summary>The key issued by this connection's latest login; 0 (never issued) before one.</summary>
    public int SecretKey { get; private set; }

    public bool IsLoggedIn => AccountId != null;

    public bool IsClosing => Volatile.Read(ref _closeRequested) != 0;

    public long LastReceiveMs => Interlocked.Read(ref _lastReceiveMs);

    internal LogThrottle ErrorReports { get; }

    private long NowMs => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Alive: not closing and heard from within the timeout.</summary>
    public bool IsAlive(long nowMs, TimeSpan idleTimeout) => !IsClosing && nowMs - LastReceiveMs <= (long)idleTimeout.TotalMilliseconds;

    internal void SignIn(long accountId, int secretKey)
    {
        AccountId = accountId;
        SecretKey = secretKey;
    }

    /// <summary>A request id for ledger rows: unique per server run.</summary>
    public string NextRequestId() => $"{Id}-{Interlocked.Increment(ref _requestSeq)}";

    /// <summary>Queues one packet. False when the connection is closing or its queue is full (then it is dropped).</summary>
    public bool Send(PacketType id, IMessage message)
    {
        byte[] packet;
        try
        {
            packet = PacketCodec.Encode(id, message);
        }
        catch (ArgumentException e)
        {
            _logger.LogError("connection {Connection}: reply {Id} not sent: {Error}", Id, (int)id, e.Message);
            return false;
        }
        return SendPacket(packet);
    }

    /// <summary>Queues one packet encoded already (header and body), as grains on other nodes send them.</summary>
    public bool SendPacket(byte[] packet)
    {
        if (IsClosing)
            return false;
        if (_outbox.Writer.TryWrite(packet))
            return true;
        // a close that raced us completed the queue: let it finish in order rather than cutting it off
        if (IsClosing)
            return false;
        _logger.LogWarning("connection {Connection}: send queue full, dropping the client", Id);
        Abort();
        return false;
    }

    public bool SendResult(PacketType requestId, eResult result, string message = "") =>
        Send(PacketType.SrvResult, new srv_RESULT { MERequestType = requestId, MEResult = result, MStMessage = message });

    /// <summary>Asks for an orderly close: queued packets go out, then the close frame; a peer that does not answer is cut off.</summary>
    public void Close(WebSocketCloseStatus status, string reason)
    {
        if (Interlocked.Exchange(ref _closeRequested, 1) != 0)
            return;
        _closeStatus = status;
        _closeReason = reason;
        _outbox.Writer.TryComplete();
        try { _lifetime.CancelAfter(CloseGrace); } catch (ObjectDisposedException) { }
    }

    public void Abort()
    {
        Interlocked.Exchange(ref _closeRequested, 1);
        _outbox.Writer.TryComplete();
        try { _lifetime.Cancel(); } catch (ObjectDisposedException) { }
    }

    internal void LogLimited(LogLevel level, string message, params object?[] args)
    {
        if (!_logger.IsEnabled(level) || !_logThrottle.Allow(NowMs, out int suppressed))
            return;
        if (suppressed > 0)
            _logger.Log(level, "connection {Connection}: {Suppressed} similar lines suppressed", Id, suppressed);
        _logger.Log(level, $"connection {{Connection}}: {message}", [Id, .. args]);
    }

    internal async Task RunAsync()
    {
        var sender = SendLoopAsync();
        byte[] buffer = ArrayPool<byte>.Shared.Rent(PacketCodec.MaxPacketSize);
        var packets = new List<RawPacket>();
        try
        {
            while (!IsClosing)
            {
                var received = await _socket.ReceiveAsync(buffer.AsMemory(), _lifetime.Token);
                if (received.MessageType == WebSocketMessageType.Close)
                    break;
                Interlocked.Exchange(ref _lastReceiveMs, NowMs);
                if (received.MessageType == WebSocketMessageType.Text)
                {
                    LogLimited(LogLevel.Warning, "text message ignored");
                    continue;
                }

                packets.Clear();
                bool framed = _assembler.Feed(buffer.AsSpan(0, received.Count), packets);
                foreach (var packet in packets)
                {
                    if (IsClosing)
                        break;
                    if (!_messageRate.TryTake(NowMs))
                    {
                        LogLimited(LogLevel.Warning, "over the message rate, id {Id} dropped", packet.Id);
                        continue;
                    }
                    await _router.DispatchAsync(this, packet);
                }
                if (!framed)
                {
                    _logger.LogWarning("connection {Connection}: packet length {Length} cannot be framed, closing", Id, _assembler.FaultLength);
                    Close(WebSocketCloseStatus.ProtocolError, "bad packet length");
                }
            }
        }
        catch (OperationCanceledException) { }
        catch (WebSocketException) { }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            _outbox.Writer.TryComplete();
            Interlocked.Exchange(ref _closeRequested, 1);
            try
            {
                await sender.WaitAsync(CloseGrace);
            }
            catch (TimeoutException) { }
            if (_socket.State == WebSocketState.CloseSent)
                await AwaitPeerCloseAsync();
            _socket.Abort();
            _socket.Dispose();
            _lifetime.Dispose();
        }
    }

    /// <summary>Gives the peer a moment to answer our close frame, so it reads the frame before the socket goes.</summary>
    private async Task AwaitPeerCloseAsync()
    {
        byte[] scratch = new byte[1024];
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(1));
        try
        {
            while ((await _socket.ReceiveAsync(scratch.AsMemory(), timeout.Token)).MessageType != WebSocketMessageType.Close) { }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException) { }
    }

    private async Task SendLoopAsync()
    {
        var reader = _outbox.Reader;
        byte[] batch = new byte[PacketCodec.MaxPacketSize];
        try
        {
            while (await reader.WaitToReadAsync(_lifetime.Token))
            {
                // several packets per WebSocket message: the client cuts them apart again
                int used = 0;
                while (reader.TryPeek(out var next) && used + next.Length <= batch.Length)
                {
                    reader.TryRead(out _);
                    next.CopyTo(batch, used);
                    used += next.Length;
                }
                await _socket.SendAsync(batch.AsMemory(0, used), WebSocketMessageType.Binary, true, _lifetime.Token);
            }
            if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var timeout = new CancellationTokenSource(CloseGrace);
                await _socket.CloseOutputAsync(_closeStatus, _closeReason, timeout.Token);
            }
        }
        catch (OperationCanceledException) { }
        catch (WebSocketException) { }
        catch (ObjectDisposedException) { }
    }
}
