/*
 * Runs real ClientConnection objects over fake WebSockets to check what happens when a client does
 * not read what it is sent. The fakes hang on every send, so replies pile up in the connection's
 * queue while RunAsync works beside the test. Three limits are driven in turn: the byte bound of
 * one connection, the quarter of it past which requests are no longer handled, and the budget over
 * all connections. The NetGuard given to the connections holds the counters that the assertions
 * read, so each test makes its own.
 */
using System.Net;
using System.Net.WebSockets;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Logging;
using Packet;
using Vantorel.Server.Net;
using Vantorel.Server.Tests.Support;

namespace Vantorel.Server.Tests.Net;

public class SendQueueTests
{
    /// <summary>A peer that never reads: every send hangs until the connection is cut.</summary>
    private sealed class NeverReadingSocket : WebSocket
    {
        public override WebSocketCloseStatus? CloseStatus => null;
        public override string? CloseStatusDescription => null;
        public override WebSocketState State => WebSocketState.Open;
        public override string? SubProtocol => null;
        /// <summary>
        /// Does nothing, so a pending receive or send on this fake ends only when its token is
        /// cancelled.
        /// </summary>
        public override void Abort() { }
        public override Task CloseAsync(WebSocketCloseStatus s, string? d, CancellationToken ct) => Task.CompletedTask;
        public override Task CloseOutputAsync(WebSocketCloseStatus s, string? d, CancellationToken ct) => Task.CompletedTask;
        public override void Dispose() { }
        public override async Task<WebSocketReceiveResult> ReceiveAsync(ArraySegment<byte> buffer, CancellationToken ct)
        {
            // An infinite delay ends only by throwing on cancellation; the throw after it is there
            // because the method must return a result on every path.
            await Task.Delay(Timeout.Infinite, ct);
            throw new OperationCanceledException();
        }
        public override Task SendAsync(ArraySegment<byte> buffer, WebSocketMessageType type, bool end, CancellationToken ct) =>
            Task.Delay(Timeout.Infinite, ct);
    }

    [Theory]
    [InlineData(20)]      // many small replies
    [InlineData(12_000)]  // a few large ones
    public async Task AClientThatNeverReadsIsDroppedOnceItsRepliesPassTheByteBound(int replySize)
    {
        var options = new GameServerOptions { SendQueueBytes = 64 * 1024 };
        var guard = new NetGuard(options, [], NullLoggerFactory.Instance);
        var connection = new ClientConnection(1, IPAddress.Loopback, new NeverReadingSocket(), new PacketRouter(NullLogger.Instance),
            NullLogger.Instance, TimeProvider.System, guard, CancellationToken.None);
        // Started but not awaited: the connection has to be running while the loop below fills its
        // queue.
        var run = connection.RunAsync();
        var reply = new srv_RESULT { MStMessage = new string('r', replySize) };
        // The bound is in encoded bytes, so the reply is measured as it goes on the wire, not by
        // the length of its text.
        int size = Vantorel.Core.Net.PacketCodec.Encode(PacketType.SrvResult, reply).Length;

        int accepted = 0;
        // Ends only when Send refuses. With the 12,000-character reply, five make about 60,000
        // bytes and six about 72,000; both lie within one reply of the 65,536 bound, which is the
        // leeway the range check allows.
        while (connection.Send(PacketType.SrvResult, reply))
            accepted++;

        // the first reply may already be in the socket's hands; everything else waits in the queue
        Assert.InRange(accepted * (long)size, options.SendQueueBytes - size, options.SendQueueBytes + size);
        Assert.True(connection.IsClosing);
        Assert.Equal(1, guard.DroppedSlowClients);
        Assert.False(connection.Send(PacketType.SrvResult, reply));
        // The fake's send never finishes by itself, so the run ending shows that the drop also
        // frees a connection stuck in a send.
        await run.WaitAsync(TimeSpan.FromSeconds(10));
    }

    /// <summary>A peer that asks for ever more (a ping in every message) and reads none of the answers.</summary>
    private sealed class AskingNeverReadingSocket : WebSocket
    {
        private static readonly byte[] Ping = Vantorel.Core.Net.PacketCodec.Encode(PacketType.ComPing, new com_PING { MFTime = 1 });
        public override WebSocketCloseStatus? CloseStatus => null;
        public override string? CloseStatusDescription => null;
        public override WebSocketState State => WebSocketState.Open;
        public override string? SubProtocol => null;
        public override void Abort() { }
        public override Task CloseAsync(WebSocketCloseStatus s, string? d, CancellationToken ct) => Task.CompletedTask;
        public override Task CloseOutputAsync(WebSocketCloseStatus s, string? d, CancellationToken ct) => Task.CompletedTask;
        public override void Dispose() { }
        public override async Task<WebSocketReceiveResult> ReceiveAsync(ArraySegment<byte> buffer, CancellationToken ct)
        {
            // Makes each receive really asynchronous; otherwise a loop of receives that complete
            // at once could keep the calling thread and never hand control back.
            await Task.Yield();
            // The pings have no end of their own, so cancellation is what stops them.
            ct.ThrowIfCancellationRequested();
            // Needs room for a whole ping after the offset, or CopyTo throws; the result then
            // reports it as one complete message.
            Ping.CopyTo(buffer.Array!, buffer.Offset);
            return new WebSocketReceiveResult(Ping.Length, WebSocketMessageType.Binary, true);
        }
        public override Task SendAsync(ArraySegment<byte> buffer, WebSocketMessageType type, bool end, CancellationToken ct) =>
            Task.Delay(Timeout.Infinite, ct);
    }

    [Fact]
    public async Task AClientThatAsksAndNeverReadsGetsNoMoreWorkDonePastAQuarterOfItsBoundAndIsDropped()
    {
        // The message rate is set high so that the unread replies, not the rate limit, stop the
        // work. The one-second time-out keeps the wait for the drop short.
        var options = new GameServerOptions { SendQueueBytes = 64 * 1024, SlowReaderTimeout = TimeSpan.FromSeconds(1), MaxMessagesPerSecond = 100_000 };
        var guard = new NetGuard(options, [], NullLoggerFactory.Instance);
        var router = new PacketRouter(NullLogger.Instance);
        int handled = 0;
        var reply = new srv_RESULT { MStMessage = new string('r', 1000) };
        // The client never logs in, so the handler must not require it. It counts before it sends,
        // so the count is of requests handled, whatever Send answers.
        router.Register(PacketType.ComPing, com_PING.Parser, (connection, _) =>
        {
            Interlocked.Increment(ref handled);
            connection.Send(PacketType.SrvResult, reply);
            return ValueTask.CompletedTask;
        }, requiresLogin: false);
        var connection = new ClientConnection(1, IPAddress.Loopback, new AskingNeverReadingSocket(), router,
            NullLogger.Instance, TimeProvider.System, guard, CancellationToken.None);

        // Nothing here aborts the connection: it has to end its own run. The 30 seconds are only a
        // ceiling against a hang.
        await connection.RunAsync().WaitAsync(TimeSpan.FromSeconds(30));

        // the work done stopped at a quarter of the bound (the first reply may be in the socket's hands), never reached
        int size = Vantorel.Core.Net.PacketCodec.Encode(PacketType.SrvResult, reply).Length;
        // A quarter of 65,536 is 16,384; at a little over 1,000 bytes a reply that is 16 whole
        // replies, so 16 to 18 handled requests pass.
        Assert.InRange(handled, options.SendQueueBytes / 4 / size, options.SendQueueBytes / 4 / size + 2);
        Assert.Equal(1, guard.DroppedSlowClients);
    }

    [Fact]
    public async Task PastTheBudgetOverAllClientsTheOnesWithTheMostUnreadAreDroppedFirst()
    {
        var options = new GameServerOptions { SendQueueBytes = 64 * 1024, SendQueueBytesTotal = 96 * 1024 };
        // The guard and the test share this registry. The client to be dropped is not the one
        // sending when the budget is passed, so each connection is added to it on opening.
        var live = new ConnectionRegistry();
        var guard = new NetGuard(options, [], NullLoggerFactory.Instance, live);
        ClientConnection Open(long id)
        {
            var c = new ClientConnection(id, IPAddress.Loopback, new NeverReadingSocket(), new PacketRouter(NullLogger.Instance),
                NullLogger.Instance, TimeProvider.System, guard, CancellationToken.None);
            live.Add(c);
            return c;
        }
        var (slowest, slow, fresh) = (Open(1), Open(2), Open(3));
        var runs = new[] { slowest.RunAsync(), slow.RunAsync(), fresh.RunAsync() };
        var kilobyte = new srv_RESULT { MStMessage = new string('r', 1000) };
        // Asserts that each send is accepted, including the one that takes the total over the
        // budget: the sender is not refused for what another client left unread.
        void Queue(ClientConnection c, int kb)
        {
            for (int i = 0; i < kb; i++)
                Assert.True(c.Send(PacketType.SrvResult, kilobyte));
        }

        // Sixty replies come to about 60,500 bytes, under the 65,536 of one connection, so the
        // later drop can only come from the shared budget of 98,304.
        Queue(slowest, 60);
        Queue(slow, 20);
        Assert.False(slowest.IsClosing); // each under its own bound, and 80 KB in all is within budget
        Queue(fresh, 20);                // 100 KB in all: the one with 60 KB waiting goes

        Assert.True(slowest.IsClosing);
        Assert.False(slow.IsClosing || fresh.IsClosing);
        Assert.Equal(1, guard.ShedClients);
        // The total is compared only after the dropped connection's run has ended, so its clean-up
        // cannot change the figure halfway.
        await runs[0].WaitAsync(TimeSpan.FromSeconds(10));
        // the dropped client's bytes no longer count; the others' still do
        Assert.Equal(slow.QueuedBytes + fresh.QueuedBytes, guard.QueuedBytesTotal);

        // Ending the other two must bring the total to exactly zero; bytes left over would count
        // against later clients for as long as the guard lives.
        slow.Abort();
        fresh.Abort();
        await Task.WhenAll(runs).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(0, guard.QueuedBytesTotal);
    }
}
