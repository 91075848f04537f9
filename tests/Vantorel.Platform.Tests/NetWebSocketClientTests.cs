/*
 * Exercises WebSocketClient against the loopback server: echo, closing from either side, a dropped
 * link, the size limit and failed connects. The client raises its events on other threads, so
 * Recorder gathers them in thread-safe collections and the tests wait on those with a five-second
 * limit. A Recorder must be attached before Connect, or the open event could be missed. Expected
 * close codes are the standard WebSocket ones.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using Vantorel.Platform.Net;

namespace Vantorel.Platform.Tests;

public class NetWebSocketClientTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(5);

    private sealed class Recorder
    {
        public readonly BlockingCollection<byte[]> Messages = new();
        public readonly ConcurrentQueue<string> Errors = new();
        public readonly ConcurrentQueue<(int code, string reason)> Closes = new();
        /// <summary>
        /// Set after the close is queued, so a test that has waited on it can read Closes at once.
        /// </summary>
        public readonly ManualResetEventSlim Closed = new();
        public int OpenCount;
        /// <summary>
        /// Captured when the Recorder is constructed, so it has to be created on the test's own
        /// thread.
        /// </summary>
        public int MainThread = Environment.CurrentManagedThreadId;
        public int MessageThread;

        public void Attach(WebSocketClient ws)
        {
            ws.OnOpen += () => Interlocked.Increment(ref OpenCount);
            ws.OnMessage += (data, length) =>
            {
                // Stored before the message is added, so a test that has taken the message from
                // Next also sees the thread id.
                MessageThread = Environment.CurrentManagedThreadId;
                // Only the first length bytes of the array belong to the message, and the range
                // makes a copy that stays valid after the callback returns.
                Messages.Add(data[..length]);
            };
            ws.OnError += e => Errors.Enqueue(e);
            ws.OnClose += (code, reason) =>
            {
                Closes.Enqueue((code, reason));
                Closed.Set();
            };
        }

        /// <summary>
        /// Blocks until a message arrives and fails the test after the wait, rather than hanging
        /// when one is lost.
        /// </summary>
        public byte[] Next()
        {
            Assert.True(Messages.TryTake(out var m, Wait), "no message arrived");
            return m!;
        }
    }

    [Fact]
    public void Echo_keeps_order_and_bytes_and_arrives_on_a_background_thread()
    {
        using var server = new NetLoopbackServer();
        using var ws = new WebSocketClient(server.Ws);
        var rec = new Recorder();
        rec.Attach(ws);

        Assert.True(ws.Connect(Wait));
        Assert.True(ws.IsConnected);
        Assert.Equal(1, rec.OpenCount);

        // Larger than the server's 65,536-byte echo buffer, so it comes back in more than one
        // piece and the client has to join them. The fixed seed makes the bytes the same in each
        // run.
        var big = new byte[100_000];
        new Random(7).NextBytes(big);
        var sent = new List<byte[]> { new byte[] { 1, 2, 3 }, big, new byte[] { 0, 0, 0, 0, 0, 6 } };
        ws.Send(sent[0]);
        ws.Send(new ArraySegment<byte>(big));
        var reused = new byte[] { 9, 0, 0, 0, 0, 0, 6, 9 };
        // Offset 1 and count 6 select 0, 0, 0, 0, 0, 6, the third expected message; the 9s at both
        // ends would show up if the bounds were ignored.
        ws.Send(new ArraySegment<byte>(reused, 1, 6));
        reused[1] = 77; // the client copied the segment when it was queued

        foreach (var expected in sent) Assert.Equal(expected, rec.Next());
        Assert.NotEqual(rec.MainThread, rec.MessageThread);
        Assert.Empty(rec.Errors);
    }

    [Fact]
    public void Client_close_ends_with_one_close_event_and_no_error()
    {
        using var server = new NetLoopbackServer();
        using var ws = new WebSocketClient(server.Ws);
        var rec = new Recorder();
        rec.Attach(ws);
        Assert.True(ws.Connect(Wait));

        ws.Close();
        Assert.False(ws.IsConnected);
        Assert.True(rec.Closed.Wait(Wait));
        // Leaves time for a second close event to turn up, which the check for a single one would
        // otherwise miss.
        Thread.Sleep(100);
        Assert.Single(rec.Closes);
        Assert.Equal(1000, rec.Closes.First().code);
        Assert.Empty(rec.Errors);
        // Sending on a closed client throws at once instead of queueing data that can't leave.
        Assert.Throws<InvalidOperationException>(() => ws.Send([1]));
    }

    [Fact]
    public void Server_close_is_reported_with_its_code_and_reason_and_a_reconnect_works()
    {
        using var server = new NetLoopbackServer
        {
            OnSocket = async s => await s.CloseAsync(WebSocketCloseStatus.PolicyViolation, "bye", CancellationToken.None),
        };
        using var ws = new WebSocketClient(server.Ws);
        var rec = new Recorder();
        rec.Attach(ws);
        Assert.True(ws.Connect(Wait));
        Assert.True(rec.Closed.Wait(Wait));
        Assert.Equal((1008, "bye"), rec.Closes.Single());
        Assert.False(ws.IsConnected);

        // The handler is swapped before reconnecting, as the old one would close the new
        // connection too. Closed is reset because it stays set from the first close.
        server.OnSocket = NetLoopbackServer.Echo;
        rec.Closed.Reset();
        Assert.True(ws.Connect(Wait));
        // The same Recorder stays attached, so the count runs on from the first connection.
        Assert.Equal(2, rec.OpenCount);
        ws.Send([42]);
        Assert.Equal([42], rec.Next());
    }

    [Fact]
    public void Dropped_connection_raises_error_then_close_1006()
    {
        // Abort ends the connection without a close frame. Code 1006 is reserved for that case: it
        // is never sent on the wire, so the client has to supply it itself.
        using var server = new NetLoopbackServer { OnSocket = s => { s.Abort(); return Task.CompletedTask; } };
        using var ws = new WebSocketClient(server.Ws);
        var rec = new Recorder();
        rec.Attach(ws);
        Assert.True(ws.Connect(Wait));
        Assert.True(rec.Closed.Wait(Wait));
        Assert.Equal(1006, rec.Closes.Single().code);
        Assert.NotEmpty(rec.Errors);
        Assert.False(ws.IsConnected);
    }

    [Fact]
    public void Oversized_message_closes_with_1009()
    {
        using var server = new NetLoopbackServer();
        using var ws = new WebSocketClient(server.Ws) { MaxMessageBytes = 1000 };
        var rec = new Recorder();
        rec.Attach(ws);
        Assert.True(ws.Connect(Wait));
        // Five times the limit. Nothing may reach OnMessage, not even a truncated part.
        ws.Send(new byte[5000]);
        Assert.True(rec.Closed.Wait(Wait));
        Assert.Equal(1009, rec.Closes.Single().code);
        Assert.Contains(rec.Errors, e => e.Contains("larger"));
        Assert.Empty(rec.Messages);
    }

    public static TheoryData<string> UnreachableCases => new() { "refused", "silent" };

    [Theory]
    [MemberData(nameof(UnreachableCases))]
    public void Failed_connect_answers_false_and_reports_an_error(string kind)
    {
        string url;
        NetLoopbackServer? server = null;
        if (kind == "refused")
        {
            // Binding and then releasing a port gives a number on which nothing should be
            // listening, so the connect is refused.
            var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            probe.Start();
            int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            url = $"ws://127.0.0.1:{port}/";
        }
        else
        {
            // Here the TCP connection succeeds but the handshake is never answered, so only the
            // 500 ms limit can end the attempt.
            server = new NetLoopbackServer { Mute = true };
            url = server.Ws;
        }
        // A using statement accepts null, which is what server holds in the refused case.
        using (server)
        {
            using var ws = new WebSocketClient(url);
            var rec = new Recorder();
            rec.Attach(ws);
            var watch = System.Diagnostics.Stopwatch.StartNew();
            Assert.False(ws.Connect(TimeSpan.FromMilliseconds(500)));
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(4));
            Assert.False(ws.IsConnected);
            Assert.Equal(0, rec.OpenCount);
            Assert.Single(rec.Errors);
            Assert.NotEqual("", ws.LastError);
            // The connection never opened, so the failure counts as one error and not as a close.
            Assert.Empty(rec.Closes);
        }
    }

    [Theory]
    [InlineData("http://127.0.0.1/")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not a url")]
    public void Only_ws_addresses_are_accepted(string url)
    {
        Assert.Throws<ArgumentException>(() => new WebSocketClient(url));
    }
}
