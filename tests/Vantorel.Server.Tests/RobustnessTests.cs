/*
 * Sends a running server broken, excessive or missing input over real WebSockets and checks that
 * it goes on serving. Each test starts its own ServerHarness, with limits lowered where it wants
 * to reach them, and connects test clients that send either encoded packets or raw bytes. Bytes
 * that cannot be framed cost the client its connection, while a bad body, an unknown id or a
 * failing handler costs only that packet. What the server does after a client has gone is not
 * instant, so the tests poll for it before they go on.
 */
using System.Net.WebSockets;
using Packet;
using Vantorel.Core.Net;
using Vantorel.Server.Tests.Support;

namespace Vantorel.Server.Tests;

public class RobustnessTests
{
    /// <summary>
    /// The server must close the connection itself for the first three; in the last two the client
    /// ends it.
    /// </summary>
    public enum Fault { LengthBelowSix, LengthOverMax, RandomBytes, CutMidPacket, Dropped }

    /// <summary>
    /// Writes the six header bytes as told, without a body, so a test can claim a length that is
    /// impossible or does not match what follows. The length counts the header too.
    /// </summary>
    private static byte[] Header(int length, int id) { var h = new byte[6]; PacketCodec.WriteHeader(h, length, id); return h; }

    [Theory]
    [InlineData(Fault.LengthBelowSix)]
    [InlineData(Fault.LengthOverMax)]
    [InlineData(Fault.RandomBytes)]
    [InlineData(Fault.CutMidPacket)]
    [InlineData(Fault.Dropped)]
    public async Task AFaultyClientLeavesEveryOtherClientServed(Fault fault)
    {
        await using var harness = await ServerHarness.StartAsync();
        await using var bystander = await harness.ConnectAsync();
        await bystander.LoginAsync("bystander");

        var bad = await harness.ConnectAsync();
        await bad.LoginAsync("faulty");
        bool serverMustClose = true;
        switch (fault)
        {
            case Fault.LengthBelowSix:
                // Five is less than the header alone takes, so no packet can have this length.
                await bad.SendRawAsync([.. Header(5, 2), 0]);
                break;
            case Fault.LengthOverMax:
                // Only the header is sent: the server has to refuse on the claimed length, without
                // waiting for a body.
                await bad.SendRawAsync(Header(PacketCodec.MaxPacketSize + 1, 2));
                break;
            case Fault.RandomBytes:
                var noise = new byte[4000];
                // The fixed seed gives the same noise on each run, so a failure can be repeated.
                new System.Random(7).NextBytes(noise);
                noise[0] = 1; noise[1] = 0; // make sure the first length is already impossible
                await bad.SendRawAsync(noise);
                break;
            case Fault.CutMidPacket:
                byte[] login = PacketCodec.Encode(PacketType.CliLoginReq, new cli_LOGIN_REQ { MStUniqueID = "never-finished" });
                // The first cut falls inside the six-byte header, and the second piece stops two
                // bytes short, so this login is never complete and must not create an account.
                await bad.SendRawAsync(login[..4]);
                await bad.SendRawAsync(login[4..^2]);
                await bad.CloseAsync();
                serverMustClose = false;
                break;
            case Fault.Dropped:
                // Drops the connection without a closing handshake, unlike the case above.
                bad.Socket.Abort();
                serverMustClose = false;
                break;
        }
        if (serverMustClose)
            Assert.True(await bad.WaitClosedByServerAsync());
        await bad.DisposeAsync();

        Assert.Equal(4.5f, await bystander.PingAsync(4.5f));
        // Waits until only the bystander is left; the login below could otherwise meet the old
        // session still holding the account.
        await LoginTests.WaitUntilAsync(() => harness.Server.ConnectionCount == 1);
        await using var newcomer = await harness.ConnectAsync();
        await newcomer.LoginAsync("faulty"); // the dropped session no longer holds the account
        Assert.Equal(3f, await bystander.PingAsync(3f));
        // Two accounts: "bystander" and "faulty". The second login as "faulty" found the existing
        // one, and the unfinished login left none.
        Assert.Equal(2, harness.Server.Store.CountAccounts());
        // Only the framing faults have a log line of their own to look for; for the two lost
        // connections the check is just that sign-ins were logged.
        Assert.NotEmpty(harness.Logs.Texts(fault is Fault.CutMidPacket or Fault.Dropped ? "signed in" : "cannot be framed"));
    }

    [Fact]
    public async Task BadBodiesAndUnknownIdsAreSkippedAndTheConnectionGoesOn()
    {
        await using var harness = await ServerHarness.StartAsync();
        await using var client = await harness.ConnectAsync();
        await client.LoginAsync("skipper");

        // Length 9 is the six header bytes plus these three, so the framing is right and only the
        // body is wrong: it announces five bytes of text and one follows.
        byte[] unparsable = [.. Header(9, (int)PacketType.CliLoginReq), 0x0A, 0x05, 0x41]; // a string longer than the body
        byte[] noHandler = PacketCodec.Encode(PacketType.CliShowAdReq, new com_DUMMY { MIValue = 1 });
        byte[] ping = PacketCodec.Encode(PacketType.ComPing, new com_PING { MFTime = 9f });
        // All three go in one message, so the ping is reached only if each bad packet is stepped
        // over by exactly its own length.
        await client.SendRawAsync([.. unparsable, .. noHandler, .. ping]);

        // the unparsable login is refused, the packet without a handler gets nothing, the ping goes on
        var refused = await client.ExpectAsync(PacketType.SrvResult, srv_RESULT.Parser);
        Assert.Equal((PacketType.CliLoginReq, eResult.EInvalidLogin), (refused.MERequestType, refused.MEResult));
        Assert.Equal(9f, (await client.ExpectAsync(PacketType.ComPing, com_PING.Parser)).MFTime);
        Assert.NotEmpty(harness.Logs.Texts("does not parse"));
        Assert.NotEmpty(harness.Logs.Texts("no handler for id 23"));
    }

    /// <summary>
    /// The types need a public constructor taking one string, which is how the handler creates
    /// them. OperationCanceledException is among them because a handler's own cancellation must
    /// count as a fault too, not as the end of the connection.
    /// </summary>
    [Theory]
    [InlineData(typeof(InvalidOperationException))]
    [InlineData(typeof(OperationCanceledException))]
    [InlineData(typeof(NullReferenceException))]
    public async Task AHandlerThatThrowsIsAnsweredAndLoggedAndTheNodeServesOn(Type fault)
    {
        await using var harness = await ServerHarness.StartAsync();
        // Gives an id that otherwise has no handler one that throws. It needs no login, so the
        // client can send straight after connecting.
        harness.Server.Router.Register(PacketType.CliShowAdReq, com_DUMMY.Parser,
            (_, _) => throw (Exception)Activator.CreateInstance(fault, "a fault of the handler")!, requiresLogin: false);
        await using var client = await harness.ConnectAsync();

        await client.SendAsync(PacketType.CliShowAdReq, new com_DUMMY { MIValue = 1 });
        var answer = await client.ExpectAsync(PacketType.SrvResult, srv_RESULT.Parser);
        Assert.Equal((PacketType.CliShowAdReq, eResult.EError), (answer.MERequestType, answer.MEResult));
        // Polled, because the answer may reach the client before the log line is written.
        await LoginTests.WaitUntilAsync(() => harness.Logs.Texts("handler of id 23 failed").Any());
        // the same connection and a new one are served
        Assert.Equal(1.5f, await client.PingAsync());
        await using var next = await harness.ConnectAsync();
        await next.LoginAsync("after-the-fault");
    }

    [Fact]
    public async Task PacketsSplitAndJoinedAcrossMessagesAreHandled()
    {
        await using var harness = await ServerHarness.StartAsync();
        await using var client = await harness.ConnectAsync();
        byte[] a = PacketCodec.Encode(PacketType.ComPing, new com_PING { MFTime = 1f });
        byte[] b = PacketCodec.Encode(PacketType.ComPing, new com_PING { MFTime = 2f });
        byte[] stream = [.. a, .. b];
        // Each ping is 11 bytes. The first message ends inside the first header, the second brings
        // the remaining 8 bytes and 3 of the next packet, the third the rest.
        await client.SendRawAsync(stream[..3]);
        await client.SendRawAsync(stream[3..14]);
        await client.SendRawAsync(stream[14..]);
        Assert.Equal(1f, (await client.ExpectAsync(PacketType.ComPing, com_PING.Parser)).MFTime);
        Assert.Equal(2f, (await client.ExpectAsync(PacketType.ComPing, com_PING.Parser)).MFTime);
    }

    [Fact]
    public async Task MessagesOverTheRateAreDropped()
    {
        await using var harness = await ServerHarness.StartAsync(o => o with { MaxMessagesPerSecond = 5 });
        await using var client = await harness.ConnectAsync();
        // Fifty pings in one message, numbered by their time value so that the echoes show which
        // were let through.
        var burst = Enumerable.Range(0, 50).SelectMany(i => PacketCodec.Encode(PacketType.ComPing, new com_PING { MFTime = i })).ToArray();
        await client.SendRawAsync(burst);

        var echoes = new List<float>();
        // At 5 messages a second, ten are answered at once, twice the rate; pings 10 to 49 get no
        // echo.
        for (int i = 0; i < 10; i++)
            echoes.Add((await client.ExpectAsync(PacketType.ComPing, com_PING.Parser)).MFTime);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => (float)i), echoes); // the burst allowance, in order
        // Lets the allowance refill, about five messages in 1.1 seconds; without the pause this
        // ping could be dropped like the rest. Its value, 77, lies outside the burst, so a late
        // echo cannot pass for it.
        await Task.Delay(1100);
        Assert.Equal(77f, await client.PingAsync(77f)); // the rest was dropped, the connection lives
        Assert.NotEmpty(harness.Logs.Texts("over the message rate"));
    }

    [Fact]
    public async Task ConnectionsPerAddressAreBounded()
    {
        await using var harness = await ServerHarness.StartAsync(o => o with { MaxConnectionsPerAddress = 2 });
        // Not bound to the scope, because it is disposed midway to free its place.
        var one = await harness.ConnectAsync();
        await using var two = await harness.ConnectAsync();
        // The third connection is refused while it is being opened, so the failure shows in
        // ConnectAsync itself.
        await Assert.ThrowsAsync<WebSocketException>(harness.ConnectAsync);
        await one.DisposeAsync();
        // The server notices the closed client in its own time; connecting sooner could still meet
        // the full count.
        await LoginTests.WaitUntilAsync(() => harness.Server.Guard.Connections.Total == 1);
        await using var three = await harness.ConnectAsync();
        Assert.Equal(1f, await three.PingAsync(1f));
    }

    [Fact]
    public async Task ASilentConnectionIsClosed()
    {
        await using var harness = await ServerHarness.StartAsync(o => o with { IdleTimeout = TimeSpan.FromMilliseconds(600) });
        await using var quiet = await harness.ConnectAsync();
        await quiet.LoginAsync("sleeper");
        Assert.True(await quiet.WaitClosedByServerAsync());

        // The time-out must also release the session, or the same id could not sign in again.
        await using var back = await harness.ConnectAsync();
        await back.LoginAsync("sleeper");
    }

    [Fact]
    public async Task StoppingClosesClientsAndKeepsCommittedAccounts()
    {
        // Owned by the test rather than the harness, so that the files are still there after the
        // server is gone.
        using var data = new TestData();
        var harness = await ServerHarness.StartAsync(data: data);
        var client = await harness.ConnectAsync();
        await client.LoginAsync("stopper");
        await harness.Server.StopAsync();
        Assert.True(await client.WaitClosedByServerAsync());
        await client.DisposeAsync();
        // Comes before the store is opened below, so the test reads what was left on disk and does
        // not share the files with a live server.
        await harness.DisposeAsync();

        using var store = Storage.AccountStore.Open(data.ServerDir);
        Assert.Equal(1, store.CountAccounts());
    }
}
