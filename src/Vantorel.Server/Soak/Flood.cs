using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using Packet;
using Vantorel.Core.Net;

namespace Vantorel.Server.Soak;

/// <summary>
/// The floods a hostile client can send without breaking the protocol: idle sockets, logins, new
/// accounts, replies never read, and log-worthy junk. Each keeps <c>perAddress</c> connections open from
/// every address it is given (a little over the server's share, so refusals are exercised too).
/// </summary>
internal sealed class Flood(string kind, int port, IReadOnlyList<IPAddress> from, int perAddress, string tag = "flood")
{
    public static readonly string[] Kinds = ["idle", "login", "accounts", "unread", "logs"];

    private long _connects;
    private long _refused;
    private long _sent;
    private long _created;

    public string Kind => kind;
    public long Created => Interlocked.Read(ref _created);
    public long Sent => Interlocked.Read(ref _sent);
    public long Connects => Interlocked.Read(ref _connects);

    public string Describe() => kind switch
    {
        "idle" => $"{_connects:N0} silent TCP connections from {from.Count} addresses, {_sent + _refused:N0} cut by the server",
        "accounts" => $"{_sent:N0} first logins sent, {Created:N0} accounts created, {_connects:N0} connections, {_refused:N0} refused",
        _ => $"{_sent:N0} messages over {_connects:N0} connections from {from.Count} addresses, {_refused:N0} connects refused",
    };

    public Task RunAsync(CancellationToken stop) =>
        Task.WhenAll(from.SelectMany((address, a) => Enumerable.Range(0, perAddress).Select(i =>
            Task.Run(() => WorkAsync(address, a * 1000 + i, stop), CancellationToken.None))));

    private async Task WorkAsync(IPAddress address, int worker, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                if (kind == "idle")
                    await IdleAsync(address, stop);
                else
                    await SpeakAsync(address, worker, stop);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is WebSocketException or SocketException or IOException or HttpRequestException or OperationCanceledException or ObjectDisposedException)
            {
                Interlocked.Increment(ref _refused);
                await Task.Delay(50, CancellationToken.None);
            }
        }
    }

    /// <summary>A TCP connection that never says a word, held until the server cuts it.</summary>
    private async Task IdleAsync(IPAddress address, CancellationToken stop)
    {
        using var socket = await SoakSocket.ConnectRawAsync(port, address, stop);
        Interlocked.Increment(ref _connects);
        var buffer = new byte[16];
        // a refused connection is closed at once; an admitted one when its first-request time runs out
        if (await socket.ReceiveAsync(buffer, SocketFlags.None, stop) == 0)
            Interlocked.Increment(ref _sent);
    }

    private async Task SpeakAsync(IPAddress address, int worker, CancellationToken stop)
    {
        var socket = await SoakSocket.ConnectAsync(port, address, stop);
        Interlocked.Increment(ref _connects);
        var drain = kind is "login" or "logs" ? DrainAsync(socket) : Task.CompletedTask;
        try
        {
            await SpeakOnAsync(socket, address, worker, stop);
        }
        finally
        {
            await socket.DisposeAsync();
            await drain;
        }
    }

    private async Task SpeakOnAsync(SoakSocket socket, IPAddress address, int worker, CancellationToken stop)
    {
        var random = new Random(worker);
        switch (kind)
        {
            case "login":
                // one account per worker, re-logged in as fast as the message rate allows
                byte[] login = PacketCodec.Encode(PacketType.CliLoginReq, new cli_LOGIN_REQ { MStUniqueID = $"{tag}-{address}-{worker}", MSzAppVersion = "1.0" });
                while (!stop.IsCancellationRequested && socket.State == WebSocketState.Open)
                {
                    await socket.SendAsync(login, stop);
                    Interlocked.Increment(ref _sent);
                    await Task.Delay(16, stop);
                }
                break;
            case "accounts":
                // a new account per connection, as a sign-up script would
                await socket.SendAsync(PacketCodec.Encode(PacketType.CliLoginReq, new cli_LOGIN_REQ { MStUniqueID = $"farm-{Guid.NewGuid():N}", MSzAppVersion = "1.0" }), stop);
                Interlocked.Increment(ref _sent);
                var answer = await socket.ReceiveAsync(stop);
                if (answer is RawPacket { Id: (int)PacketType.SrvLoginReply })
                    Interlocked.Increment(ref _created);
                break;
            case "unread":
                // big replies asked for and never read: the padded ping of old, and logins
                byte[] padded = [.. PacketCodec.Encode(PacketType.ComPing, new com_PING()), .. Fuzzer.UnknownField(16000)];
                PacketCodec.WriteHeader(padded, padded.Length, (int)PacketType.ComPing);
                byte[] ask = PacketCodec.Encode(PacketType.CliLoginReq, new cli_LOGIN_REQ {  MStUniqueID = $"{tag}-unread-{address}-{worker}" });
                while (!stop.IsCancellationRequested && socket.State == WebSocketState.Open)
                {
                    await socket.SendAsync(random.Next(2) == 0 ? padded : ask, stop);
                    Interlocked.Increment(ref _sent);
                    await Task.Delay(10, stop);
                }
                break;
            case "logs":
                // everything that makes the server write a line: unknown ids, bad bodies, refused requests, reports, framing faults
                byte[][] junk =
                [
                    PacketCodec.Encode(PacketType.CliShowAdReq, new com_DUMMY()),
                    [.. PacketCodec.Encode(PacketType.CliLoginReq, new cli_LOGIN_REQ()).AsSpan(0, 6), 0x0A, 0x7F],
                    PacketCodec.Encode(PacketType.CliOpenBoxReq, new cli_OPEN_BOX_REQ { MEBoxType = eBoxType.EDailyBox }),
                    PacketCodec.Encode(PacketType.CliUserCommand, new cli_USER_COMMAND { MECmd = eUserCmd.ECmdZero, MStValues = { new string('E', 7000), new string('S', 7000) } }),
                ];
                PacketCodec.WriteHeader(junk[1], junk[1].Length, (int)PacketType.CliLoginReq);
                for (int n = 0; n < 200 && !stop.IsCancellationRequested && socket.State == WebSocketState.Open; n++)
                {
                    await socket.SendAsync(junk[random.Next(junk.Length)], stop);
                    Interlocked.Increment(ref _sent);
                    await Task.Delay(5, stop);
                }
                await socket.SendAsync(new byte[] { 1, 0, 2, 0, 0, 0 }, stop); // and a length that cannot be framed
                Interlocked.Increment(ref _sent);
                break;
        }
    }

    private static async Task DrainAsync(SoakSocket socket)
    {
        try
        {
            while (await socket.ReceiveAsync(CancellationToken.None) != null) { }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException) { }
    }
}
