using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using Packet;
using Vantorel.Core.Net;

namespace Vantorel.Server.Soak;

/// <summary>
/// The floods a hostile client can send without breaking the protocol: idle sockets, WebSockets that never log in,
/// logins, a new connection for every login, new accounts, replies never read, log-worthy junk, empty frames,
/// WebSocket pings, fetches of the table package, spends of one account's coins and rubies raced from two connections
/// (on two nodes when there are two), and renames racing for look-alikes of a few names. Each keeps <c>perAddress</c>
/// connections open from every address it is given (a little over the server's share, so refusals are exercised too).
/// </summary>
/// <param name="nodes">The game ports of further nodes of the same cluster, which spend and names spread over.</param>
internal sealed class Flood(string kind, int port, IReadOnlyList<IPAddress> from, int perAddress, string tag = "flood", IReadOnlyList<int>? nodes = null)
{
    public static readonly string[] Kinds = ["idle", "silent", "login", "connects", "accounts", "unread", "logs", "empty", "pings", "package", "spend", "names"];

    private readonly int[] _ports = [port, .. nodes ?? []];
    private long _granted;
    private long _spends;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<int, int> _holders = new();

    private long _connects;
    private long _refused;
    private long _sent;
    private long _created;
    private long _notModified;
    private long _limited;

    public string Kind => kind;
    public long Created => Interlocked.Read(ref _created);
    public long Sent => Interlocked.Read(ref _sent);
    public long Connects => Interlocked.Read(ref _connects);

    /// <summary>Spends and box opens the server granted (spend), or contested names it granted (names).</summary>
    public long Granted => Interlocked.Read(ref kind == "spend" ? ref _spends : ref _granted);

    public string Describe() => kind switch
    {
        "idle" => $"{_connects:N0} silent TCP connections from {from.Count} addresses, {_sent + _refused:N0} cut by the server",
        "accounts" => $"{_sent:N0} first logins sent, {Created:N0} accounts created, {_connects:N0} connections, {_refused:N0} refused",
        "silent" => $"{_connects:N0} WebSockets that never log in from {from.Count} addresses, {_sent:N0} closed by the server, {_refused:N0} refused",
        "empty" or "pings" => $"{_sent:N0} {(kind == "empty" ? "empty frames" : "pings")} over {_connects:N0} connections from {from.Count} addresses, {_refused:N0} cut or refused",
        "package" => $"{_sent:N0} package fetches ({Created:N0} answered whole, {_notModified:N0} not modified, {_limited:N0} refused) from {from.Count} addresses",
        "spend" => $"{_sent:N0} spends sent over {_connects:N0} connections to {_ports.Length} node{(_ports.Length > 1 ? "s" : "")} from {from.Count} addresses, {Interlocked.Read(ref _spends):N0} granted",
        "names" => $"{_sent:N0} renames to look-alikes of {Contested} names over {_ports.Length} node{(_ports.Length > 1 ? "s" : "")} from {from.Count} addresses, {Interlocked.Read(ref _granted):N0} granted",
        _ => $"{_sent:N0} messages over {_connects:N0} connections from {from.Count} addresses, {_refused:N0} connects refused",
    };

    /// <summary>
    /// Clients that never read, per address: few enough that their requests stay within their address's budgets, so
    /// what ends them is their replies piling up to the send-queue bound.
    /// </summary>
    public const int UnreadPerAddress = 8;

    /// <summary>Players per address for the store races: each is an account of its own, within the new-account budget.</summary>
    public const int RacersPerAddress = 8;

    /// <summary>The names the renames race for; each is asked for in its look-alike spellings.</summary>
    public const int Contested = 16;

    /// <summary>What the storm itself shows went wrong: null when nothing did (an account granted more than it can be, a look-alike of a name granted twice).</summary>
    public string? Fault()
    {
        if (kind == "spend")
        {
            int over = _holders.Count(h => h.Value > GrantsPerAccount);
            return over == 0 ? null : $"{over} accounts were granted more than their {GrantsPerAccount} spends and boxes";
        }
        var twice = _holders.Where(h => h.Value > 1).Select(h => h.Key).ToList();
        return twice.Count == 0 ? null : $"{twice.Count} of the contested names were granted to more than one player";
    }

    /// <summary>The spellings of one contested name: case, full width, Cyrillic capitals, a capital I for an l.</summary>
    public static string[] LookAlikes(string name)
    {
        string upper = name.ToUpperInvariant();
        string cyrillic = string.Concat(upper.Select(c => "AEKMOPCTXHB".IndexOf(c) is int i and >= 0 ? "АЕКМОРСТХНВ"[i] : c));
        string wide = string.Concat(name.Select(c => c is >= '!' and <= '~' ? (char)(c - '!' + '！') : c));
        return [name, upper, name.ToLowerInvariant(), wide, cyrillic, name.Replace('l', 'I')];
    }

    private string ContestedName(int group) => $"{(tag == "warm" ? "Wilma" : "Kemal")}{group:00}";

    public Task RunAsync(CancellationToken stop) =>
        Task.WhenAll(from.SelectMany((address, a) => Enumerable.Range(0, kind switch
        {
            "unread" => Math.Min(perAddress, UnreadPerAddress),
            "spend" or "names" => Math.Min(perAddress, RacersPerAddress),
            _ => perAddress,
        }).Select(i => Task.Run(() => WorkAsync(address, a * 1000 + i, stop), CancellationToken.None))));

    private async Task WorkAsync(IPAddress address, int worker, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                if (kind == "idle")
                    await IdleAsync(address, stop);
                else if (kind is "empty" or "pings")
                    await FramesAsync(address, stop);
                else if (kind == "package")
                    await FetchAsync(address, worker, stop);
                else if (kind == "spend")
                    await SpendAsync(address, worker, stop);
                else if (kind == "names")
                    await RenameAsync(address, worker, stop);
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

    /// <summary>Frames a WebSocket client never sends, as fast as the socket takes them, until the server cuts the connection.</summary>
    private async Task FramesAsync(IPAddress address, CancellationToken stop)
    {
        await using var stream = await SoakSocket.ConnectFramesAsync(port, address, stop);
        Interlocked.Increment(ref _connects);
        // empty binary frames, or pings (opcode 9), which the WebSocket layer answers with a pong each
        byte[] frames = SoakSocket.EmptyFrames(kind == "empty" ? 2 : 9, 1000);
        var drain = Task.Run(async () =>
        {
            var sink = new byte[4096];
            try { while (await stream.ReadAsync(sink, stop) > 0) { } } catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException) { }
        }, CancellationToken.None);
        try
        {
            while (!stop.IsCancellationRequested)
            {
                await stream.WriteAsync(frames, stop);
                Interlocked.Add(ref _sent, 1000);
            }
        }
        finally
        {
            stream.Socket.Close();
            await drain;
        }
    }

    /// <summary>The table package again and again over one kept-alive connection, every other time as a client that holds it.</summary>
    private async Task FetchAsync(IPAddress address, int worker, CancellationToken stop)
    {
        using var http = new HttpClient(new SocketsHttpHandler
        {
            ConnectCallback = async (context, token) => new NetworkStream(await SoakSocket.ConnectRawAsync(port, address, token), ownsSocket: true),
        });
        Interlocked.Increment(ref _connects);
        string url = $"http://127.0.0.1:{port}{GameServer.AssetBasePath}{Hosting.TablePackage.Name}";
        string? etag = null;
        for (int n = 0; !stop.IsCancellationRequested; n++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            if (etag != null && (n + worker) % 2 == 1)
                request.Headers.TryAddWithoutValidation("If-None-Match", etag);
            using var response = await http.SendAsync(request, stop);
            await response.Content.ReadAsByteArrayAsync(stop);
            Interlocked.Increment(ref _sent);
            switch ((int)response.StatusCode)
            {
                case 200:
                    Interlocked.Increment(ref _created);
                    etag ??= response.Headers.ETag?.ToString();
                    break;
                case 304:
                    Interlocked.Increment(ref _notModified);
                    break;
                default:
                    Interlocked.Increment(ref _limited);
                    break;
            }
        }
    }

    /// <summary>
    /// One account's coins and cards spent and its timed boxes opened, pipelined, on one node; then the connection is
    /// dropped with those still in flight and the account logs in again on the next node (on the same one when there
    /// is one) and spends again: the old node's writes race the new one's. The server must grant no more than the
    /// account holds or has earned; the ledger audit after the storm says whether it did.
    /// </summary>
    private async Task SpendAsync(IPAddress address, int worker, CancellationToken stop)
    {
        string id = $"{tag}-spend-{address}-{worker}";
        byte[] login = PacketCodec.Encode(PacketType.CliLoginReq, new cli_LOGIN_REQ { MStUniqueID = id, MSzAppVersion = "1.0" });
        byte[][] spends =
        [
            PacketCodec.Encode(PacketType.CliLevelupReq, new cli_LEVELUP_REQ { MStUnitID = "knight", MINextLevel = 2 }),
            PacketCodec.Encode(PacketType.CliOpenBoxReq, new cli_OPEN_BOX_REQ { MEBoxType = eBoxType.EDailyBox, MStBoxKey = "box_daily2" }),
            PacketCodec.Encode(PacketType.CliOpenBoxReq, new cli_OPEN_BOX_REQ { MEBoxType = eBoxType.ESpecialBox, MStBoxKey = "box_daily1" }),
        ];
        for (int round = 0; !stop.IsCancellationRequested; round++)
        {
            await using var socket = await SoakSocket.ConnectAsync(_ports[(worker + round) % _ports.Length], address, stop);
            Interlocked.Increment(ref _connects);
            await socket.SendAsync(login, stop);
            if (!await LoggedInAsync(socket, stop))
            {
                // still signed in on the node just left: its session goes with its connection
                await Task.Delay(20, stop);
                continue;
            }
            for (int n = 0; n < 6; n++)
            {
                await socket.SendAsync(spends[n % spends.Length], stop);
                Interlocked.Increment(ref _sent);
            }
            // every other round the answers are read; on the others the connection goes with its spends in flight
            if (round % 2 == 0)
                await CountSpendsAsync(socket, worker, stop);
            else
                socket.Abort();
        }
    }

    private void Grant(int worker)
    {
        Interlocked.Increment(ref _spends);
        _holders.AddOrUpdate(worker, 1, (_, held) => held + 1);
    }

    /// <summary>True once the login is answered with the account, false when it is refused or the connection goes.</summary>
    private static async Task<bool> LoggedInAsync(SoakSocket socket, CancellationToken stop)
    {
        while (await socket.ReceiveAsync(stop) is RawPacket packet)
        {
            if (packet.Id == (int)PacketType.SrvLoginReply)
                return true;
            if (packet.Id == (int)PacketType.SrvResult)
                return false;
        }
        return false;
    }

    /// <summary>What one account can be granted at all in a storm: one level-up (two cards), one daily box, one special box.</summary>
    public const int GrantsPerAccount = 3;

    private async Task CountSpendsAsync(SoakSocket socket, int worker, CancellationToken stop)
    {
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(stop);
        wait.CancelAfter(TimeSpan.FromSeconds(2));
        try
        {
            for (int answers = 0; answers < 6 && await socket.ReceiveAsync(wait.Token) is RawPacket packet;)
            {
                if (packet.Id == (int)PacketType.SrvLevelupReply)
                {
                    answers++;
                    if (packet.Parse(srv_LEVELUP_REPLY.Parser).MEResult == eResult.ESuccess)
                        Grant(worker);
                }
                else if (packet.Id == (int)PacketType.SrvOpenBoxReply)
                {
                    answers++;
                    if (packet.Parse(srv_OPEN_BOX_REPLY.Parser).MStBoxKey.Length > 0)
                        Grant(worker);
                }
                else if (packet.Id == (int)PacketType.SrvResult)
                {
                    answers++;
                }
            }
        }
        catch (OperationCanceledException) when (!stop.IsCancellationRequested) { }
    }

    /// <summary>
    /// Renames, as fast as the answers come, to look-alike spellings of a few names, spread over the nodes. A player
    /// granted one keeps it and stops; no contested name may be granted twice.
    /// </summary>
    private async Task RenameAsync(IPAddress address, int worker, CancellationToken stop)
    {
        await using var socket = await SoakSocket.ConnectAsync(_ports[worker % _ports.Length], address, stop);
        Interlocked.Increment(ref _connects);
        await socket.SendAsync(PacketCodec.Encode(PacketType.CliLoginReq, new cli_LOGIN_REQ { MStUniqueID = $"{tag}-names-{address}-{worker}", MSzAppVersion = "1.0" }), stop);
        var random = new Random(worker);
        while (!stop.IsCancellationRequested && socket.State == WebSocketState.Open)
        {
            int group = random.Next(Contested);
            string[] spellings = LookAlikes(ContestedName(group));
            var ask = new cli_USER_COMMAND { MECmd = eUserCmd.ESetNickname };
            ask.MStValues.Add(spellings[random.Next(spellings.Length)]);
            await socket.SendAsync(PacketCodec.Encode(PacketType.CliUserCommand, ask), stop);
            Interlocked.Increment(ref _sent);
            RawPacket? answer;
            while ((answer = await socket.ReceiveAsync(stop)) is RawPacket packet && packet.Id != (int)PacketType.SrvUserCommand) { }
            if (answer is not RawPacket reply)
                return;
            if (reply.Parse(srv_USER_COMMAND.Parser).MStValues.Count > 0)
            {
                Interlocked.Increment(ref _granted);
                _holders.AddOrUpdate(group, 1, (_, held) => held + 1);
                // the name is this player's now: it holds it to the end
                await Task.Delay(Timeout.Infinite, stop);
            }
        }
    }

    private async Task SpeakAsync(IPAddress address, int worker, CancellationToken stop)
    {
        var socket = await SoakSocket.ConnectAsync(port, address, stop, smallWindow: kind == "unread");
        Interlocked.Increment(ref _connects);
        var drain = kind is "login" or "logs" or "connects" ? DrainAsync(socket) : Task.CompletedTask;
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
            case "silent":
                // upgraded and then not a word, held until the server cuts it
                if (await socket.ReceiveAsync(stop) == null)
                    Interlocked.Increment(ref _sent);
                break;
            case "connects":
                // a login on a connection of its own, again and again: the handshakes are the load
                await socket.SendAsync(PacketCodec.Encode(PacketType.CliLoginReq, new cli_LOGIN_REQ { MStUniqueID = $"{tag}-connects-{address}-{worker}", MSzAppVersion = "1.0" }), stop);
                Interlocked.Increment(ref _sent);
                await Task.Delay(20, stop);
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
                // the biggest replies a short request brings, asked for and never read: pages of the world ranking,
                // as fast as the message rate allows, after the login a player would send first (a connection that
                // does not log in is cut at the login time-out)
                byte[] ask = PacketCodec.Encode(PacketType.CliLoginReq, new cli_LOGIN_REQ { MStUniqueID = $"{tag}-unread-{address}-{worker}" });
                byte[] page = PacketCodec.Encode(PacketType.CliRankingReq, new cli_RANKING_REQ { MERankType = eRankType.ERankWorldPoint, MIRankFrom = 1 });
                await socket.SendAsync(ask, stop);
                while (!stop.IsCancellationRequested && socket.State == WebSocketState.Open)
                {
                    await socket.SendAsync(page, stop);
                    Interlocked.Increment(ref _sent);
                    await Task.Delay(20, stop);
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
