/*
 * Accepts connections on a free loopback port from construction until Dispose, serving each on its
 * own task. Serve reads the request head, then either holds the connection silently, upgrades it
 * to a WebSocket and runs OnSocket, or answers once from Routes and closes. Tests set Routes,
 * OnSocket and Mute before the client connects, because Serve reads them while handling a
 * connection. Dispose cancels the shared token, which ends the accept loop and releases muted
 * connections.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;

namespace Vantorel.Platform.Tests;

/// <summary>
/// A tiny loopback server for the network tests: plain HTTP answers from a route table, and WebSocket upgrades
/// handed to a handler (echo by default), done with a raw handshake over a TcpListener.
/// </summary>
internal sealed class NetLoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 asks the system for any free port, so servers in parallel tests don't collide; Port
    /// reads back the real one.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Guarded by locking the list itself, since the accept loop adds to it while Dispose may walk
    /// it from another thread.
    /// </summary>
    private readonly List<TcpClient> _clients = new();

    public Dictionary<string, (int status, byte[] body)> Routes { get; } = new();
    public Func<WebSocket, Task> OnSocket { get; set; } = Echo;
    /// <summary>When set, connections are accepted but never answered (for time-outs).</summary>
    public bool Mute { get; set; }
    /// <summary>
    /// Counts plain requests, unknown paths included, but neither upgrades nor muted connections.
    /// It is a field because Interlocked needs a ref to it.
    /// </summary>
    public int HttpRequests;

    public NetLoopbackServer()
    {
        _listener.Start();
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public string Http(string path) => $"http://127.0.0.1:{Port}{path}";
    public string Ws => $"ws://127.0.0.1:{Port}/";

    public static async Task Echo(WebSocket ws)
    {
        var buffer = new byte[64 * 1024];
        while (ws.State == WebSocketState.Open)
        {
            var r = await ws.ReceiveAsync(buffer, CancellationToken.None);
            if (r.MessageType == WebSocketMessageType.Close)
            {
                await ws.CloseOutputAsync(r.CloseStatus ?? WebSocketCloseStatus.NormalClosure, r.CloseStatusDescription, CancellationToken.None);
                return;
            }
            // Passing EndOfMessage on keeps message boundaries: a message larger than the 64 KiB
            // buffer goes back in several pieces and still ends as one message.
            await ws.SendAsync(new ArraySegment<byte>(buffer, 0, r.Count), r.MessageType, r.EndOfMessage, CancellationToken.None);
        }
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the accept throw, which is the
            // normal way out of this loop.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            lock (_clients) _clients.Add(client);
            // Not awaited, so a muted or long-lived connection doesn't hold up the next accept.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var head = await ReadHead(stream);
            // The wait ends only when Dispose cancels the token; the exception it then throws is
            // swallowed below and the client is closed.
            if (Mute || head == null) { await Task.Delay(Timeout.Infinite, _stop.Token); return; }
            var lines = head.Split("\r\n");
            // The request line "GET /x HTTP/1.1" splits on spaces, and its second part is the path
            // "/x".
            var path = lines[0].Split(' ')[1];
            var key = lines.FirstOrDefault(l => l.StartsWith("Sec-WebSocket-Key:", StringComparison.OrdinalIgnoreCase))?.Split(':', 2)[1].Trim();
            if (key != null)
            {
                // The WebSocket handshake requires this fixed GUID to be appended to the client's
                // key, hashed with SHA-1 and sent back in Base64; a client rejects any other
                // value.
                var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
                var reply = $"HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: {accept}\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(reply));
                using var ws = WebSocket.CreateFromStream(stream, new WebSocketCreationOptions { IsServer = true });
                await OnSocket(ws);
                return;
            }
            Interlocked.Increment(ref HttpRequests);
            var (status, body) = Routes.TryGetValue(path, out var r) ? r : (404, Encoding.UTF8.GetBytes("not found"));
            var headers = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Error")}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(headers));
            await stream.WriteAsync(body);
            await stream.FlushAsync();
        }
        catch (Exception) { }
        finally { client.Dispose(); }
    }

    /// <summary>
    /// Reads one byte at a time so that nothing after the blank line is consumed; after an upgrade
    /// those bytes belong to the first WebSocket frame. Returns null if the peer closes early or no
    /// blank line comes within 16384 bytes.
    /// </summary>
    private static async Task<string?> ReadHead(NetworkStream stream)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        while (bytes.Count < 16384)
        {
            if (await stream.ReadAsync(one) == 0) return null;
            bytes.Add(one[0]);
            int n = bytes.Count;
            if (n >= 4 && bytes[n - 4] == '\r' && bytes[n - 3] == '\n' && bytes[n - 2] == '\r' && bytes[n - 1] == '\n')
                return Encoding.ASCII.GetString(bytes.ToArray());
        }
        return null;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_clients) foreach (var c in _clients) c.Dispose();
    }
}
