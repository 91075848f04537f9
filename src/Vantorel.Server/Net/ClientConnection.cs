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
/// writes replies through a queue bounded in bytes, drained by a single sender.
/// </summary>
public sealed class ClientConnection
{
    private static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(3);
    private const int ReceiveBufferSize = 4096;

    private readonly WebSocket _socket;
    private readonly PacketRouter _router;
    private readonly ILogger _logger;
    private readonly TimeProvider _clock;
    private readonly NetGuard _guard;
    private readonly Channel<byte[]> _outbox;
    private readonly CancellationTokenSource _lifetime;
    private readonly PacketAssembler _assembler = new();
    private readonly TokenBucket _messageRate;
    private readonly InboundMeter? _meter;
    private readonly GateTicket? _ticket;
    private long _queuedBytes;
    private long _lastReceiveMs;
    private long _requestSeq;
    private int _closeRequested;
    private int _dispatching;
    private ITimer? _loginWatch;
    private TaskCompletionSource? _drained;
    private readonly object _drainGate = new();
    private WebSocketCloseStatus _closeStatus = WebSocketCloseStatus.NormalClosure;
    private string _closeReason = "";

    internal ClientConnection(long id, IPAddress address, WebSocket socket, PacketRouter router, ILogger logger,
        TimeProvider clock, NetGuard guard, CancellationToken serverStopping, InboundMeter? meter = null, GateTicket? ticket = null)
    {
        Id = id;
        Address = address;
        Group = AddressGroup.Of(address);
        _socket = socket;
        _router = router;
        _logger = logger;
        _clock = clock;
        _guard = guard;
        // bounded in bytes by Send, not in packets: sixteen 16 KB replies weigh as much as a thousand small ones
        _outbox = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
        _lifetime = CancellationTokenSource.CreateLinkedTokenSource(serverStopping);
        _lastReceiveMs = NowMs;
        _messageRate = new TokenBucket(guard.MessagesPerSecond, NowMs);
        // bytes and frames are charged as they come off the socket, control frames too (see InboundMeter)
        _meter = meter;
        _ticket = ticket;
        Logins = new LoginRate(NowMs);
    }

    public long Id { get; }
    public IPAddress Address { get; }

    /// <summary>The address group per-address bounds count in (the /64 of an IPv6 address).</summary>
    public IPAddress Group { get; }

    /// <summary>The login handler asks this before any work: a connection may log in only so often.</summary>
    public LoginRate Logins { get; }

    /// <summary>The server-wide bounds this connection answers to.</summary>
    public NetGuard Guard => _guard;

    /// <summary>Reply bytes waiting to be written to the socket.</summary>
    public long QueuedBytes => Interlocked.Read(ref _queuedBytes);

    /// <summary>The signed-in account, or null before a login succeeded.</summary>
    public long? AccountId { get; private set; }

    /// <summary>The key issued by this connection's latest login; 0 (never issued) before one.</summary>
    public int SecretKey { get; private set; }

    public bool IsLoggedIn => AccountId != null;

    public bool IsClosing => Volatile.Read(ref _closeRequested) != 0;

    /// <summary>Cancelled when the connection ends (or the server stops): work done for it can stop.</summary>
    public CancellationToken Closing => _lifetime.Token;

    public long LastReceiveMs => Interlocked.Read(ref _lastReceiveMs);

    private long NowMs => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Alive: not closing and heard from within the timeout.</summary>
    public bool IsAlive(long nowMs, TimeSpan idleTimeout) => !IsClosing && nowMs - LastReceiveMs <= (long)idleTimeout.TotalMilliseconds;

    internal void SignIn(long accountId, int secretKey)
    {
        AccountId = accountId;
        SecretKey = secretKey;
        _ticket?.LogIn();
    }

    /// <summary>
    /// A request id for ledger rows. Connection numbers start again with every run and on every node, so the id
    /// leads with a tag drawn once per process: ids stay unique across restarts and across a cluster.
    /// </summary>
    public string NextRequestId() => $"{RunTag}-{Id}-{Interlocked.Increment(ref _requestSeq)}";

    private static readonly string RunTag = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(4));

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
        if (CountQueued(packet.Length) > _guard.SendQueueBytes)
        {
            CountQueued(-packet.Length);
            long dropped = _guard.CountDroppedSlowClient();
            LogLimited(LogCategories.Connection, LogLevel.Warning, "over {Bytes} bytes of replies unread, dropping the client ({Dropped} dropped so far)",
                _guard.SendQueueBytes, dropped);
            Abort();
            return false;
        }
        if (_outbox.Writer.TryWrite(packet))
            return true;
        // a close that raced us completed the queue: let it finish in order rather than cutting it off
        CountQueued(-packet.Length);
        return false;
    }

    /// <summary>Every change to the bytes waiting goes here, so the server-wide count stays the sum of the connections'.</summary>
    private long CountQueued(long delta)
    {
        long queued = Interlocked.Add(ref _queuedBytes, delta);
        _guard.CountQueued(delta);
        if (delta < 0 && queued <= _guard.SendQueuePauseBytes && Volatile.Read(ref _drained) != null)
        {
            lock (_drainGate)
            {
                _drained?.TrySetResult();
                _drained = null;
            }
        }
        return queued;
    }

    /// <summary>
    /// Waits while more replies wait for this client than <see cref="NetGuard.SendQueuePauseBytes"/>: its requests are
    /// not read meanwhile, so a client that reads nothing gets no more work done for it (pages of the ranking cost the
    /// store a query each) and its own sends back up in its kernel. False when the replies did not go within
    /// <see cref="NetGuard.SlowReaderTimeout"/>: the client is not reading.
    /// </summary>
    private async ValueTask<bool> RepliesDrainedAsync()
    {
        TaskCompletionSource drained;
        lock (_drainGate)
        {
            if (QueuedBytes <= _guard.SendQueuePauseBytes)
                return true;
            drained = _drained ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        try
        {
            await drained.Task.WaitAsync(_guard.SlowReaderTimeout, _clock, _lifetime.Token);
            return true;
        }
        catch (TimeoutException)
        {
            return false;
        }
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

    /// <summary>A log line this client caused, within the budget of its address (see <see cref="LogBudget"/>).</summary>
    public void LogLimited(LogLevel level, string message, params object?[] args) =>
        LogLimited(LogCategories.Connection, level, message, args);

    public void LogLimited(string category, LogLevel level, string message, params object?[] args)
    {
        if (!_logger.IsEnabled(level) || !_guard.Log.Allow(category, Group))
            return;
        _logger.Log(level, $"connection {{Connection}} ({{Address}}): {message}", [Id, Address, .. args]);
    }

    internal async Task RunAsync()
    {
        var sender = SendLoopAsync();
        // a WebSocket that never logs in would hold its slot until the idle time-out, minutes away
        using var loginWatch = _loginWatch = _clock.CreateTimer(_ => CloseIfNotLoggedIn(), null, _guard.LoginTimeout, Timeout.InfiniteTimeSpan);
        // the stream is framed across messages, so a small buffer only means a long message arrives in pieces
        byte[] buffer = ArrayPool<byte>.Shared.Rent(ReceiveBufferSize);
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
                    if (!await RepliesDrainedAsync())
                    {
                        long dropped = _guard.CountDroppedSlowClient();
                        LogLimited(LogCategories.Connection, LogLevel.Warning, "over {Bytes} bytes of replies unread for {Timeout}, dropping the client ({Dropped} dropped so far)",
                            _guard.SendQueuePauseBytes, _guard.SlowReaderTimeout, dropped);
                        Abort();
                        break;
                    }
                    if (!_messageRate.TryTake(NowMs))
                    {
                        LogLimited(LogLevel.Warning, "over the message rate, id {Id} dropped", packet.Id);
                        continue;
                    }
                    Volatile.Write(ref _dispatching, 1);
                    try
                    {
                        await _router.DispatchAsync(this, packet);
                    }
                    finally
                    {
                        Volatile.Write(ref _dispatching, 0);
                    }
                }
                if (!framed)
                {
                    long faults = _guard.CountFramingFault();
                    LogLimited(LogCategories.Framing, LogLevel.Warning, "packet length {Length} cannot be framed, closing ({Faults} framing faults so far)",
                        _assembler.FaultLength, faults);
                    Close(WebSocketCloseStatus.ProtocolError, "bad packet length");
                }
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception e) when (e is WebSocketException or IOException)
        {
            // a torrent of bytes or frames is cut as it comes off the socket, before it costs us a copy per packet
            if (_meter?.Violation is { } violation)
            {
                long abusers = _guard.CountFrameAbuser();
                LogLimited(LogLevel.Warning, "{Violation} ({Abusers} cut so far)", violation, abusers);
            }
        }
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

    private void CloseIfNotLoggedIn()
    {
        if (IsLoggedIn || IsClosing)
            return;
        // a login being handled (a slow store in a sign-up storm) is waited for; it is the only request that can
        // take long before there is a login
        if (Volatile.Read(ref _dispatching) != 0)
        {
            try { _loginWatch?.Change(TimeSpan.FromSeconds(1), Timeout.InfiniteTimeSpan); } catch (ObjectDisposedException) { }
            return;
        }
        long count = _guard.CountLoginTimeout();
        LogLimited(LogCategories.Connection, LogLevel.Information, "not logged in within {Timeout}, closing ({Count} so far)", _guard.LoginTimeout, count);
        // nothing of ours is queued for a peer that never logged in: cut rather than wait out a polite close
        Abort();
    }

    /// <summary>
    /// Gives the peer a moment to answer our close frame, so it reads the frame before the socket goes. What it
    /// sends meanwhile is read unchecked, so only a little is waited through: a peer that keeps sending instead of
    /// answering made this loop a fifth of the server's CPU in a flood of connections that close.
    /// </summary>
    private async Task AwaitPeerCloseAsync()
    {
        const int MaxDrainBytes = 16 * 1024;
        byte[] scratch = ArrayPool<byte>.Shared.Rent(1024);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(1));
        try
        {
            int drained = 0;
            while (drained <= MaxDrainBytes)
            {
                var got = await _socket.ReceiveAsync(scratch.AsMemory(), timeout.Token);
                if (got.MessageType == WebSocketMessageType.Close)
                    break;
                drained += got.Count;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException) { }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    private async Task SendLoopAsync()
    {
        var reader = _outbox.Reader;
        try
        {
            while (await reader.WaitToReadAsync(_lifetime.Token))
            {
                // rented per batch: an idle connection holds no send buffer
                byte[] batch = ArrayPool<byte>.Shared.Rent(PacketCodec.MaxPacketSize);
                int used = 0;
                try
                {
                    // several packets per WebSocket message: the client cuts them apart again
                    while (reader.TryPeek(out var next) && used + next.Length <= PacketCodec.MaxPacketSize)
                    {
                        reader.TryRead(out _);
                        next.CopyTo(batch, used);
                        used += next.Length;
                    }
                    await _socket.SendAsync(batch.AsMemory(0, used), WebSocketMessageType.Binary, true, _lifetime.Token);
                }
                finally
                {
                    CountQueued(-used);
                    ArrayPool<byte>.Shared.Return(batch);
                }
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
        finally
        {
            // what was never sent stops counting: nothing can join the queue once it is completed
            _outbox.Writer.TryComplete();
            while (reader.TryRead(out var unsent))
                CountQueued(-unsent.Length);
        }
    }
}
