/*
 * Answers HTTP requests over a raw loopback socket from an in-memory table of names to status and
 * bytes. Each Start opens a listener with its own accept loop, and every accepted connection is
 * answered on a pool thread, one request per connection. The tables of files and of recorded
 * requests belong to the object rather than to the listener, so both survive GoAway followed by
 * ComeBack. They are concurrent collections because the test thread and the answering threads use
 * them together.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vantorel.Game.Tests.Boot;

/// <summary>A loopback HTTP host standing for the configuration host: it serves the files a test puts under
/// "/Vantorel/aos/", records every path asked for, and can go away and come back on the same port.</summary>
public sealed class FakeConfigHost : IDisposable
{
    private readonly ConcurrentDictionary<string, (int status, byte[] body)> _files = new();
    private TcpListener? _listener;

    public FakeConfigHost()
    {
        // Port 0 lets the system choose a free port, which Start reads back; ComeBack later asks
        // for that same number.
        Port = Start(0);
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}/Vantorel/";

    /// <summary>Paths asked for, in order (below "/Vantorel/aos/").</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    public int CountOf(string name) => Requests.Count(r => r == name);

    public void Serve(string name, string text, int status = 200) => _files[name] = (status, Encoding.UTF8.GetBytes(text));

    public void Serve(string name, byte[] bytes) => _files[name] = (200, bytes);

    /// <summary>Nothing listens on the port any more: connections are refused.</summary>
    public void GoAway()
    {
        _listener?.Stop();
        _listener = null;
    }

    public void ComeBack() => Start(Port);

    private int Start(int port)
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        _listener = listener;
        _ = AcceptLoop(listener);
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private async Task AcceptLoop(TcpListener listener)
    {
        while (true)
        {
            TcpClient client;
            // Stopping the listener makes the pending accept throw, and that is how this loop
            // ends.
            try { client = await listener.AcceptTcpClientAsync(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(() => Answer(client));
        }
    }

    private void Answer(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var reader = new StreamReader(stream, Encoding.ASCII, false, 1024, leaveOpen: true);
                var requestLine = reader.ReadLine() ?? "";
                // Skips the headers up to the blank line; a closed connection yields null and ends
                // the loop too.
                while (!string.IsNullOrEmpty(reader.ReadLine())) { }
                var path = requestLine.Split(' ').ElementAtOrDefault(1) ?? "";
                const string prefix = "/Vantorel/aos/";
                // A path outside the prefix stays whole, leading slash included.
                var name = path.StartsWith(prefix, StringComparison.Ordinal) ? path[prefix.Length..] : path;
                // Queued before the lookup and the reply, so 404s are counted and a client holding
                // its answer finds its request recorded.
                Requests.Enqueue(name);
                var (status, body) = _files.TryGetValue(name, out var f) ? f : (404, Encoding.UTF8.GetBytes("not here"));
                var head = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Error")}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                stream.Write(Encoding.ASCII.GetBytes(head));
                stream.Write(body);
                stream.Flush();
            }
            catch (IOException) { }
        }
    }

    public void Dispose() => GoAway();
}
