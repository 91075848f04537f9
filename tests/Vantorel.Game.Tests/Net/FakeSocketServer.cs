/*
 * Plays the server end of a WebSocket over a real loopback TCP connection, so client code can be
 * tested through its own socket layer. AcceptLoop answers the HTTP upgrade by hand, publishes the
 * new socket for Send and Drop, and starts a ReceiveLoop that fills Received. Tests call in from
 * their own thread while both loops run in the background, so results are awaited through Received
 * or Connections. Send needs a finished handshake first.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;

namespace Vantorel.Game.Tests.Net;

/// <summary>A loopback WebSocket peer that sends exactly the bytes a test gives it, one binary message per call,
/// and records every message the client sends. One client at a time; a new connection replaces the old one.</summary>
public sealed class FakeSocketServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so servers in parallel tests do not collide; the
    /// real number is known once Start has run.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Keeps the publishing of a new socket and client apart from Drop, so the two fields change as
    /// a pair.
    /// </summary>
    private readonly object _gate = new();
    private WebSocket? _socket;
    private TcpClient? _tcp;
    /// <summary>
    /// Goes up after the handshake has passed and the socket is published, so a failed handshake is
    /// not counted.
    /// </summary>
    private int _connections;

    public FakeSocketServer()
    {
        _listener.Start();
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string HostPort => "127.0.0.1:" + Port;

    /// <summary>Every binary message received from the client, in order, over all connections.</summary>
    public BlockingCollection<byte[]> Received { get; } = new();

    public int Connections => Volatile.Read(ref _connections);

    /// <summary>
    /// True after a close frame and also after any receive failure, including the abort made by
    /// Drop; the next connection sets it back.
    /// </summary>
    public bool ClientClosed { get; private set; }

    public void Send(params byte[][] messages)
    {
        var socket = _socket ?? throw new InvalidOperationException("no client");
        // Blocks until a message is sent before starting the next, which keeps the order and
        // respects the limit of one outstanding send per WebSocket.
        foreach (var m in messages)
            socket.SendAsync(m, WebSocketMessageType.Binary, true, CancellationToken.None).GetAwaiter().GetResult();
    }

    /// <summary>Drops the TCP connection without a close handshake, as a crashed server would.</summary>
    public void Drop()
    {
        lock (_gate)
        {
            _socket?.Abort();
            _tcp?.Close();
            // From here Send throws "no client" until another connection is accepted.
            _socket = null;
        }
    }

    /// <summary>Waits for the next client message, or null after the timeout.</summary>
    public byte[]? Next(int timeoutMs = 5000) => Received.TryTake(out var m, timeoutMs) ? m : null;

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient tcp;
            try { tcp = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            try
            {
                var stream = tcp.GetStream();
                await Handshake(stream);
                var socket = WebSocket.CreateFromStream(stream, isServer: true, subProtocol: null, keepAliveInterval: TimeSpan.Zero);
                lock (_gate)
                {
                    _socket = socket;
                    _tcp = tcp;
                    ClientClosed = false;
                }
                Interlocked.Increment(ref _connections);
                // Not awaited, so the loop returns to accepting at once and a client can reconnect
                // while the old receive loop is still ending.
                _ = ReceiveLoop(socket);
            }
            catch (Exception)
            {
                tcp.Dispose();
            }
        }
    }

    private static async Task Handshake(NetworkStream stream)
    {
        var request = new StringBuilder();
        var one = new byte[1];
        // Reads one byte at a time to stop exactly at the blank line; a larger read could swallow
        // the start of the first WebSocket frame.
        while (!request.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one) == 0) throw new IOException("closed during handshake");
            request.Append((char)one[0]);
        }
        // 18 is the length of "Sec-WebSocket-Key:", so the slice leaves the value alone.
        string key = request.ToString().Split("\r\n")
            .First(l => l.StartsWith("Sec-WebSocket-Key:", StringComparison.OrdinalIgnoreCase))[18..].Trim();
        // The WebSocket standard fixes this GUID and the SHA-1 step; a client refuses the upgrade
        // if the result differs.
        string accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
        var response = "HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
                       $"Sec-WebSocket-Accept: {accept}\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(response));
    }

    private async Task ReceiveLoop(WebSocket socket)
    {
        var buffer = new byte[64 * 1024];
        var message = new MemoryStream();
        try
        {
            while (true)
            {
                var r = await socket.ReceiveAsync(buffer, _stop.Token);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    ClientClosed = true;
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                    return;
                }
                message.Write(buffer, 0, r.Count);
                // A message may arrive in several reads, for instance when it exceeds the 64 KB
                // buffer, so parts are gathered until the end flag.
                if (!r.EndOfMessage) continue;
                Received.Add(message.ToArray());
                message.SetLength(0);
            }
        }
        catch (Exception)
        {
            ClientClosed = true;
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        Drop();
        _listener.Stop();
    }
}
