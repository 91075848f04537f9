using System.Net.WebSockets;
using System.Threading.Channels;

namespace Vantorel.Platform.Net;

/// <summary>
/// A WebSocket client for one server address. <see cref="Connect(TimeSpan)"/> blocks until the handshake ends;
/// <see cref="Send(byte[])"/> queues a binary message and returns at once, messages leaving in the order queued.
/// <see cref="OnOpen"/> runs on the connecting thread; <see cref="OnMessage"/>, <see cref="OnError"/> and
/// <see cref="OnClose"/> run on the client's own receive thread, one at a time and in order. Each opened connection
/// ends with exactly one <see cref="OnClose"/>.
/// </summary>
public sealed class WebSocketClient : IDisposable
{
    /// <summary>A single incoming message larger than this ends the connection (close code 1009).</summary>
    public int MaxMessageBytes { get; set; } = 1024 * 1024;

    /// <summary>Messages waiting to be sent; a send beyond this throws rather than hold memory without bound.</summary>
    public int MaxQueuedSends { get; set; } = 4096;

    public TimeSpan CloseTimeout { get; set; } = TimeSpan.FromSeconds(2);

    private readonly object _gate = new();
    private Connection? _current;

    public WebSocketClient(string url)
    {
        if (!IsSocketAddress(url, out var uri)) throw new ArgumentException($"not a ws or wss address: '{url}'", nameof(url));
        Url = uri;
    }

    public Uri Url { get; private set; }

    public event Action? OnOpen;
    /// <summary>The bytes of one whole message: a fresh array, <c>length</c> long, that the handler may keep.</summary>
    public event Action<byte[], int>? OnMessage;
    public event Action<string>? OnError;
    /// <summary>The close code (1006 when the connection dropped without a close handshake) and reason.</summary>
    public event Action<int, string>? OnClose;

    /// <summary>The text of the last failure (connect, send or receive), empty when none.</summary>
    public string LastError { get; private set; } = "";

    public bool IsConnected
    {
        get
        {
            var c = _current;
            return c != null && !c.Closing && c.Socket.State == WebSocketState.Open;
        }
    }

    /// <summary>The state of the current socket (<see cref="WebSocketState.None"/> before the first connect).</summary>
    public WebSocketState State => _current?.Socket.State ?? WebSocketState.None;

    public static bool IsSocketAddress(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if (u.Scheme != "ws" && u.Scheme != "wss") return false;
        uri = u;
        return true;
    }

    /// <summary>Connects to a new address (see <see cref="Connect(TimeSpan)"/>).</summary>
    public bool Connect(string url, TimeSpan timeout)
    {
        if (!IsSocketAddress(url, out var uri))
        {
            Fail($"not a ws or wss address: '{url}'");
            return false;
        }
        lock (_gate)
        {
            if (IsConnected) return Url == uri;
            Url = uri;
        }
        return Connect(timeout);
    }

    /// <summary>
    /// Opens the connection, blocking until the handshake succeeds or fails. Answers true when connected (also when
    /// it already was). A failure answers false, sets <see cref="LastError"/> and raises <see cref="OnError"/> on
    /// this thread, so a caller that only listens to events still learns of it.
    /// </summary>
    public bool Connect(TimeSpan timeout)
    {
        Connection conn;
        lock (_gate)
        {
            if (IsConnected) return true;
            var old = _current;
            if (old != null && old.Socket.State is WebSocketState.Connecting) return false;
            conn = new Connection(this, new ClientWebSocket());
            _current = conn;
        }
        conn.Socket.Options.KeepAliveInterval = TimeSpan.FromSeconds(20);
        using var cts = new CancellationTokenSource(timeout > TimeSpan.Zero ? timeout : TimeSpan.FromSeconds(10));
        try
        {
            Task.Run(() => conn.Socket.ConnectAsync(Url, cts.Token)).GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            conn.Socket.Dispose();
            lock (_gate)
                if (_current == conn) _current = null;
            Fail(cts.IsCancellationRequested ? $"connect timed out after {timeout.TotalSeconds:0.##} s ({Url})" : $"{e.Message} ({Url})");
            return false;
        }
        LastError = "";
        conn.StartSender();
        try { OnOpen?.Invoke(); }
        catch (Exception e) { Diagnostics.Log.Exception(e); }
        conn.StartReceiver();
        return true;
    }

    /// <summary>Queues a binary message. Throws <see cref="InvalidOperationException"/> when not connected or the queue is full.</summary>
    public void Send(byte[] data) => Send(new ArraySegment<byte>(data));

    /// <summary>Queues a binary message; the bytes are copied, so the caller may reuse its buffer.</summary>
    public void Send(ArraySegment<byte> data)
    {
        var c = _current;
        if (c == null || !IsConnected) throw new InvalidOperationException("the socket is not connected");
        var copy = data.ToArray();
        c.Enqueue(copy);
    }

    /// <summary>Starts the close handshake; <see cref="OnClose"/> follows on the receive thread.</summary>
    public void Close(int code = 1000, string reason = "")
    {
        var c = _current;
        c?.Close(code, reason);
    }

    public void Dispose()
    {
        var c = _current;
        if (c == null) return;
        c.Close(1001, "going away");
        c.WaitEnded(CloseTimeout + TimeSpan.FromSeconds(1));
    }

    private void Fail(string error)
    {
        LastError = error;
        RaiseError(error);
    }

    private void RaiseError(string error)
    {
        try { OnError?.Invoke(error); }
        catch (Exception e) { Diagnostics.Log.Exception(e); }
    }

    /// <summary>One opened socket with its sender task and receive thread.</summary>
    private sealed class Connection
    {
        private readonly WebSocketClient _owner;
        private readonly Channel<byte[]> _outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
        private readonly SemaphoreSlim _sendLock = new(1, 1);
        private readonly CancellationTokenSource _abort = new();
        private readonly ManualResetEventSlim _ended = new(false);
        private Thread? _receiver;
        private Task _sendTask = Task.CompletedTask;
        private int _queued;
        private volatile string? _failure;
        private int _closing;

        public Connection(WebSocketClient owner, ClientWebSocket socket)
        {
            _owner = owner;
            Socket = socket;
        }

        public ClientWebSocket Socket { get; }
        public bool Closing => Volatile.Read(ref _closing) != 0;

        public void Enqueue(byte[] data)
        {
            if (Interlocked.Increment(ref _queued) > _owner.MaxQueuedSends)
            {
                Interlocked.Decrement(ref _queued);
                throw new InvalidOperationException("the send queue is full");
            }
            if (!_outgoing.Writer.TryWrite(data))
            {
                Interlocked.Decrement(ref _queued);
                throw new InvalidOperationException("the socket is closing");
            }
        }

        public void StartSender() => _sendTask = Task.Run(SendLoop);

        public void StartReceiver()
        {
            _receiver = new Thread(ReceiveLoop) { IsBackground = true, Name = "WebSocket receive" };
            _receiver.Start();
        }

        private async Task SendLoop()
        {
            try
            {
                await foreach (var data in _outgoing.Reader.ReadAllAsync(_abort.Token).ConfigureAwait(false))
                {
                    Interlocked.Decrement(ref _queued);
                    await _sendLock.WaitAsync(_abort.Token).ConfigureAwait(false);
                    try { await Socket.SendAsync(data, WebSocketMessageType.Binary, true, _abort.Token).ConfigureAwait(false); }
                    finally { _sendLock.Release(); }
                }
            }
            catch (OperationCanceledException) { }
            catch (Exception e) when (e is WebSocketException or IOException or InvalidOperationException or ObjectDisposedException)
            {
                // The receive thread reports it: events come from one thread only.
                if (!Closing) _failure = $"send failed: {e.Message}";
                Abort();
            }
        }

        public void Close(int code, string reason)
        {
            if (Interlocked.Exchange(ref _closing, 1) != 0) return;
            _outgoing.Writer.TryComplete();
            var status = code is >= 1000 and <= 4999 ? (WebSocketCloseStatus)code : WebSocketCloseStatus.NormalClosure;
            _ = Task.Run(async () =>
            {
                using var timer = new CancellationTokenSource(_owner.CloseTimeout);
                try
                {
                    // What was queued before the close still goes out, ahead of the close frame.
                    await Task.WhenAny(_sendTask, Task.Delay(_owner.CloseTimeout, timer.Token)).ConfigureAwait(false);
                    await _sendLock.WaitAsync(timer.Token).ConfigureAwait(false);
                    try
                    {
                        if (Socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                            await Socket.CloseOutputAsync(status, reason, timer.Token).ConfigureAwait(false);
                    }
                    finally { _sendLock.Release(); }
                    // The server's answering close frame ends the receive loop; give it the same time.
                    if (!_ended.Wait(_owner.CloseTimeout)) Abort();
                }
                catch (Exception)
                {
                    Abort();
                }
            });
        }

        private void Abort()
        {
            try { _abort.Cancel(); } catch (ObjectDisposedException) { }
            try { Socket.Abort(); } catch (ObjectDisposedException) { }
        }

        public void WaitEnded(TimeSpan timeout)
        {
            if (Thread.CurrentThread == _receiver) return;
            _ended.Wait(timeout);
        }

        private void ReceiveLoop()
        {
            int closeCode = 1006;
            string closeReason = "";
            var chunk = new byte[16 * 1024];
            var message = new MemoryStream();
            try
            {
                while (true)
                {
                    var r = Socket.ReceiveAsync(new ArraySegment<byte>(chunk), _abort.Token).GetAwaiter().GetResult();
                    if (r.MessageType == WebSocketMessageType.Close)
                    {
                        closeCode = (int?)r.CloseStatus ?? 1005;
                        closeReason = r.CloseStatusDescription ?? "";
                        AnswerClose();
                        break;
                    }
                    if (message.Length + r.Count > _owner.MaxMessageBytes)
                    {
                        _failure = $"message larger than {_owner.MaxMessageBytes} bytes";
                        closeCode = (int)WebSocketCloseStatus.MessageTooBig;
                        closeReason = "message too big";
                        Close(closeCode, closeReason);
                        DrainUntilClosed(chunk);
                        break;
                    }
                    message.Write(chunk, 0, r.Count);
                    if (!r.EndOfMessage) continue;
                    var bytes = message.ToArray();
                    message.SetLength(0);
                    if (bytes.Length == 0) continue;
                    try { _owner.OnMessage?.Invoke(bytes, bytes.Length); }
                    catch (Exception e) { Diagnostics.Log.Exception(e); }
                }
            }
            // an exception leaving this thread would end the process: every socket failure ends the connection instead
            catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
            {
                if (!Closing && _failure == null) _failure = e.Message;
            }
            finally
            {
                Interlocked.Exchange(ref _closing, 1);
                _outgoing.Writer.TryComplete();
                try { _abort.Cancel(); } catch (ObjectDisposedException) { }
                var failure = _failure;
                if (failure != null)
                {
                    _owner.LastError = failure;
                    _owner.RaiseError(failure);
                }
                try { _owner.OnClose?.Invoke(closeCode, closeReason); }
                catch (Exception e) { Diagnostics.Log.Exception(e); }
                Socket.Dispose();
                _ended.Set();
            }
        }

        private void AnswerClose()
        {
            // Completes the close handshake the server started (or the one we started, which is then a no-op).
            using var timer = new CancellationTokenSource(_owner.CloseTimeout);
            try
            {
                _sendLock.Wait(timer.Token);
                try
                {
                    if (Socket.State == WebSocketState.CloseReceived)
                        Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", timer.Token).GetAwaiter().GetResult();
                }
                finally { _sendLock.Release(); }
            }
            catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException) { }
        }

        private void DrainUntilClosed(byte[] chunk)
        {
            // After our close frame only the server's close frame matters; anything else is dropped.
            try
            {
                while (true)
                {
                    var r = Socket.ReceiveAsync(new ArraySegment<byte>(chunk), _abort.Token).GetAwaiter().GetResult();
                    if (r.MessageType == WebSocketMessageType.Close) return;
                }
            }
            catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException) { }
        }
    }
}
