using System.Diagnostics;
using System.Net;
using System.Threading.Channels;
using Google.Protobuf;
using Packet;
using Vantorel.Core.Net;

namespace Vantorel.Server.Battles.Bots;

/// <summary>
/// A client of the real protocol that plays online battles without a board: logs in, joins a battle mode on the
/// client's try schedule, says ready, relays a spawn-and-target stream at a set rate, and after a short battle
/// reports the winner both sides can work out from what they saw (who spawned more), then claims its reward
/// box and goes again. The server cannot tell it from a player's client. A <paramref name="source"/> address
/// (any of 127.0.0.0/8 on loopback) makes the bot speak from it. With <paramref name="computer"/> a battle against
/// the computer is played for real on the game's battle code: the bot waits out its game time, sends its record
/// and reports what the record shows, and is paid like a player; without, it reports a made-up result, which the
/// server does not pay.
/// </summary>
public sealed class OnlineBotClient(string hostPort, string loginId, BotTally tally, OnlineBotClient.Pace pace, IPAddress? source = null,
    IComputerBattles? computer = null)
{
    /// <summary>How long a bot waits, after its own play, for the rest of the other side's relays.</summary>
    private static readonly TimeSpan LateRelays = TimeSpan.FromSeconds(5);

    /// <summary>The game's client waits for its login reply as long as the socket lives; a bot gives up after this.</summary>
    private static readonly TimeSpan LoginWait = TimeSpan.FromSeconds(30);

    /// <summary>How a bot plays: relays per second while playing and how long its battles last; a battle against
    /// the computer played for real runs <see cref="ClockRate"/> times faster than its game time (the server's
    /// verification clock rate must allow it).</summary>
    public sealed record Pace(double RelaysPerSecond, int MinBattleSeconds, int MaxBattleSeconds, int ModeNum = 2, double ClockRate = 1);

    private static readonly float[] TryTimes = [0, 5, 4, 4, 4, 3];
    private readonly Channel<RawPacket> _inbox = Channel.CreateUnbounded<RawPacket>(new UnboundedChannelOptions { SingleReader = true });
    private BotSocket? _socket;
    private int _secretKey;
    private int _seed;
    private int _slot;
    private int _enemySpawns;
    private long _pingSentAt;
    private bool _outOfCoins;
    private tagUserData? _account;

    /// <summary>Plays one battle and stops.</summary>
    public Task RunOnceAsync(CancellationToken ct) => RunAsync(DateTime.MaxValue, ct, once: true);

    public Task RunAsync(DateTime until, CancellationToken ct, bool once = false) =>
        RunAsync(until, ct, once ? 1 : int.MaxValue, () => PlayOneAsync(until, ct));

    /// <summary>
    /// Friendly battles with one other bot: the host is dealt a code and hands it over <paramref name="code"/>, the
    /// guest joins with it; after each battle both ask for a rematch. Both send emotes as they play.
    /// </summary>
    public Task RunFriendlyAsync(TaskCompletionSource<int> code, bool host, DateTime until, CancellationToken ct, int battles = int.MaxValue)
    {
        bool met = false;
        return RunAsync(until, ct, battles, async () =>
        {
            // counted from the request: the last battle's relays stopped with its result
            Interlocked.Exchange(ref _enemySpawns, 0);
            if (!met)
            {
                met = true;
                if (host)
                {
                    await RoomAsync(eRoomCmd.EFriendCreate, _secretKey, 0);
                    var dealt = await RoomCommandAsync(TimeSpan.FromSeconds(10), ct, eRoomCmd.EFriendCreate);
                    if (dealt == null)
                    {
                        code.TrySetCanceled();
                        tally.Error(BotError.NoMatch, "no friendly code dealt");
                        return false;
                    }
                    code.TrySetResult(dealt.MIValues[0]);
                }
                else
                {
                    int number = await code.Task.WaitAsync(TimeSpan.FromSeconds(30), ct);
                    await RoomAsync(eRoomCmd.EFriendJoin, _secretKey, number, 0);
                }
            }
            else
            {
                await RoomAsync(eRoomCmd.EFriendRematch, 1);
            }
            var match = await RoomCommandAsync(TimeSpan.FromSeconds(30), ct, eRoomCmd.EStartWithUser, eRoomCmd.EFriendFailed);
            if (match?.MECmd != eRoomCmd.EStartWithUser)
            {
                tally.Error(BotError.NoMatch, match == null ? "the friend never came" : "refused with " + (Vantorel.Core.Formulas.FriendFailure)match.MIValues[0]);
                return false;
            }
            return await PlayMatchedAsync(match, until, ct, friendly: true);
        });
    }

    private async Task RunAsync(DateTime until, CancellationToken ct, int battles, Func<Task<bool>> playOne)
    {
        await using var socket = new BotSocket();
        _socket = socket;
        try
        {
            try
            {
                await socket.ConnectAsync(hostPort, OnPacket, ct, source);
            }
            catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or HttpRequestException or System.Net.Sockets.SocketException)
            {
                tally.Error(BotError.Connect, e.InnerException?.Message ?? e.Message);
                return;
            }
            await socket.SendAsync(PacketType.CliLoginReq, new cli_LOGIN_REQ { MStUniqueID = loginId, MSzAppVersion = "1.00", MIOSType = 1, MStDeviceID = loginId });
            var login = await ExpectAsync(PacketType.SrvLoginReply, LoginWait, ct, orResult: true);
            if (login?.Id != (int)PacketType.SrvLoginReply)
            {
                tally.Error(BotError.Login, login == null ? $"no reply in {LoginWait.TotalSeconds:0} s" : "refused with " + login.Value.Parse(srv_RESULT.Parser).MEResult);
                return;
            }
            var reply = login.Value.Parse(srv_LOGIN_REPLY.Parser);
            _secretKey = reply.MISecretKey;
            _account = reply.MKUserData;
            for (int played = 0; played < battles && DateTime.UtcNow < until && !ct.IsCancellationRequested && socket.IsOpen && !_outOfCoins; played++)
            {
                if (!await playOne())
                    await Task.Delay(1000, ct);
            }
            if (!socket.IsOpen && !ct.IsCancellationRequested)
                tally.Error(BotError.ConnectionLost);
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or InvalidOperationException or IOException)
        {
            tally.Error(BotError.ConnectionLost, e.Message);
        }
    }

    private void OnPacket(RawPacket packet)
    {
        // relays and pings are timed as they arrive, not when the bot gets round to them
        if (packet.Id == (int)PacketType.SrvRoomRelay)
        {
            var relay = packet.Parse(tag_ROOM_RELAY.Parser);
            if (relay.MECmd == eRoomCmd.EUnitSpawn && relay.MIValues.Count == 2)
            {
                tally.Received(_seed, 1 - _slot, relay.MIValues[0]);
                Interlocked.Increment(ref _enemySpawns);
            }
            return;
        }
        if (packet.Id == (int)PacketType.ComChatting)
        {
            tally.EmoteReceived();
            return;
        }
        if (packet.Id == (int)PacketType.ComPing)
        {
            long at = Interlocked.Exchange(ref _pingSentAt, 0);
            if (at != 0)
                tally.Ping(Stopwatch.GetElapsedTime(at).TotalMilliseconds);
            return;
        }
        _inbox.Writer.TryWrite(packet);
    }

    private async Task<RawPacket?> NextAsync(TimeSpan wait, CancellationToken ct)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(wait);
        try
        {
            return await _inbox.Reader.ReadAsync(timeout.Token);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            return null;
        }
    }

    /// <summary>The next packet <paramref name="id"/>, skipping others; with <paramref name="orResult"/> a refusal (srv_RESULT) too.</summary>
    private async Task<RawPacket?> ExpectAsync(PacketType id, TimeSpan wait, CancellationToken ct, bool orResult = false)
    {
        var end = DateTime.UtcNow + wait;
        while (DateTime.UtcNow < end)
        {
            var packet = await NextAsync(end - DateTime.UtcNow, ct);
            if (packet?.Id == (int)id || (orResult && packet?.Id == (int)PacketType.SrvResult))
                return packet;
        }
        return null;
    }

    /// <summary>The next room command of one of <paramref name="commands"/>, skipping everything else.</summary>
    private async Task<srv_ROOM_COMMAND?> RoomCommandAsync(TimeSpan wait, CancellationToken ct, params eRoomCmd[] commands)
    {
        var end = DateTime.UtcNow + wait;
        while (DateTime.UtcNow < end)
        {
            if (RoomCommandOf(await NextAsync(end - DateTime.UtcNow, ct), commands) is { } command)
                return command;
        }
        return null;
    }

    private Task RoomAsync(eRoomCmd command, params int[] values) =>
        _socket!.SendAsync(PacketType.CliRoomCommand, new cli_ROOM_COMMAND { MECmd = command, MIValues = { values } });

    /// <summary>One battle from the join to the claimed box; false when no battle came of it.</summary>
    private async Task<bool> PlayOneAsync(DateTime until, CancellationToken ct)
    {
        // counted from the join: the previous opponent's relays stopped with its result
        Interlocked.Exchange(ref _enemySpawns, 0);

        // the join and its tries until the server names the opponent; a result in their place is a refusal
        srv_ROOM_COMMAND? match = null;
        for (int tryCount = 0; tryCount < TryTimes.Length && match == null; tryCount++)
        {
            if (tryCount == 0)
                await RoomAsync(eRoomCmd.EJoinRoom, 0, pace.ModeNum, _secretKey, 0);
            else
                await RoomAsync(eRoomCmd.EJoinRoom, tryCount, pace.ModeNum);
            // the last try waits longer: the server may still be opening the computer's room
            var wait = TimeSpan.FromSeconds(tryCount + 1 < TryTimes.Length ? TryTimes[tryCount + 1] : 10);
            var end = DateTime.UtcNow + wait;
            while (match == null && DateTime.UtcNow < end)
            {
                var packet = await NextAsync(end - DateTime.UtcNow, ct);
                if (packet?.Id == (int)PacketType.SrvResult)
                {
                    var refusal = packet.Value.Parse(srv_RESULT.Parser).MEResult;
                    // a player who lost every coin is refused, as it must be: the bot leaves, as a player would
                    if (refusal == eResult.EOutOfGameMoney)
                    {
                        tally.OutOfCoins();
                        _outOfCoins = true;
                    }
                    else
                    {
                        tally.Error(BotError.JoinRefused, "refused with " + refusal);
                    }
                    return false;
                }
                match = RoomCommandOf(packet, eRoomCmd.EStartWithUser, eRoomCmd.EStartWithAi);
            }
        }
        if (match == null)
        {
            tally.Error(BotError.NoMatch);
            return false;
        }
        return await PlayMatchedAsync(match, until, ct, friendly: false);
    }

    /// <summary>From the match to the result (and the claimed box of a ranked win); false when no battle came of it.</summary>
    private async Task<bool> PlayMatchedAsync(srv_ROOM_COMMAND match, DateTime until, CancellationToken ct, bool friendly)
    {
        _slot = match.MECmd == eRoomCmd.EStartWithUser ? match.MIValues[0] : match.MIValues[1];
        bool versusPlayer = match.MECmd == eRoomCmd.EStartWithUser;

        // ready until the start comes
        srv_ROOM_COMMAND? start = null;
        for (int ready = 0; ready < 6 && start == null; ready++)
        {
            await RoomAsync(eRoomCmd.EGameReady, ready);
            var end = DateTime.UtcNow + TimeSpan.FromSeconds(3);
            while (start == null && DateTime.UtcNow < end)
            {
                var packet = await NextAsync(end - DateTime.UtcNow, ct);
                if (RoomCommandOf(packet, eRoomCmd.EPlayCancel) != null)
                    return false;
                start = RoomCommandOf(packet, eRoomCmd.EPlayStart);
            }
        }
        if (start == null)
        {
            tally.Error(BotError.NoStart);
            return false;
        }
        _seed = start.MIValues[0];
        tally.Start();
        using var playing = tally.Playing();
        if (!versusPlayer && !friendly && computer != null && _account != null)
            return await PlayComputerAsync(start, until, ct);

        // the battle: a fixed number of spawns each, both known to the other through the relay
        int seconds = pace.MinBattleSeconds + (int)((uint)_seed % (uint)(pace.MaxBattleSeconds - pace.MinBattleSeconds + 1));
        int mySpawns = SpawnCount(_seed, _slot, seconds, pace.RelaysPerSecond);
        int theirSpawns = SpawnCount(_seed, 1 - _slot, seconds, pace.RelaysPerSecond);
        bool opponentLeft = false;
        var playEnd = Stopwatch.StartNew();
        double gap = 1000.0 / pace.RelaysPerSecond;
        int sent = 0, seq = 100;
        long nextPing = 0;
        // friends greet each other now and then, a little slower than the server's cool-down allows
        long nextEmote = friendly ? 500 + (uint)_seed % 1000 : long.MaxValue;
        while (playEnd.Elapsed.TotalSeconds < seconds && !ct.IsCancellationRequested)
        {
            if (sent < mySpawns * 2)
            {
                if (sent % 2 == 0)
                {
                    seq++;
                    if (versusPlayer)
                        tally.Sent(_seed, _slot, seq);
                    await _socket!.SendAsync(PacketType.CliRoomRelay, new tag_ROOM_RELAY { MECmd = eRoomCmd.EUnitSpawn, MIValues = { seq, seq % 5 } });
                }
                else
                {
                    await _socket!.SendAsync(PacketType.CliRoomRelay, new tag_ROOM_RELAY { MECmd = eRoomCmd.EUnitTarget, MIValues = { seq, 1 } });
                }
                sent++;
            }
            if (playEnd.ElapsedMilliseconds >= nextEmote)
            {
                await _socket!.SendAsync(PacketType.ComChatting, new p2p_CHATTING { MDwUserSlotNum = (uint)_slot, MDwEmotionNum = (uint)(sent % Vantorel.Core.Formulas.FriendlyRules.EmoteCount) });
                tally.EmoteSent();
                nextEmote = playEnd.ElapsedMilliseconds + (long)Vantorel.Core.Formulas.FriendlyRules.EmoteCooldown.TotalMilliseconds + 500;
            }
            if (playEnd.ElapsedMilliseconds >= nextPing && Interlocked.CompareExchange(ref _pingSentAt, Stopwatch.GetTimestamp(), 0) == 0)
            {
                await _socket!.SendAsync(PacketType.ComPing, new com_PING { MFTime = 1 });
                nextPing = playEnd.ElapsedMilliseconds + 2000;
            }
            // anything else the server says during play (a leave) ends the battle early
            if (RoomCommandOf(await NextAsync(TimeSpan.FromMilliseconds(gap), ct), eRoomCmd.ELeftRoom) != null)
                opponentLeft = true;
        }
        // the last relays of the other side may still be on their way: the seed says how many to expect
        var lateEnd = Stopwatch.StartNew();
        while (versusPlayer && !opponentLeft && Volatile.Read(ref _enemySpawns) < theirSpawns && lateEnd.Elapsed < LateRelays)
        {
            if (RoomCommandOf(await NextAsync(TimeSpan.FromMilliseconds(50), ct), eRoomCmd.ELeftRoom) != null)
                opponentLeft = true;
        }

        // who spawned more wins, as each side saw it; a side that left has lost
        int enemySpawns = Volatile.Read(ref _enemySpawns);
        int winnerSlot = !versusPlayer ? (_seed & 1) == 0 ? _slot : 1 - _slot
            : opponentLeft ? _slot
            : mySpawns > enemySpawns ? _slot : mySpawns < enemySpawns ? 1 - _slot : Settlement.Draw;
        int winTeam = winnerSlot == _slot ? 0 : winnerSlot == Settlement.Draw ? 2 : 1;
        await _socket!.SendAsync(PacketType.CliPlayResultReq, new cli_PLAY_RESULT_REQ
        {
            MISecretKey = _secretKey, MIUserSlot = _slot, MIWinTeamNum = winTeam, MIValues = { 0, 0, 0, 0, 0, 0, 0, 0 },
        });
        var reply = await ExpectAsync(PacketType.SrvPlayResultReply, TimeSpan.FromSeconds(40), ct);
        if (reply == null)
        {
            tally.Error(BotError.NoResult);
            return false;
        }
        var result = reply.Value.Parse(srv_PLAY_RESULT_REPLY.Parser);
        // a bot without a board has no record of a battle to show: against the computer the server does not pay it,
        // which is the answer it expects
        tally.Battle(versusPlayer, result.MIWinUserSlot == winnerSlot || (!versusPlayer && result.MBUnverified));

        if (friendly)
            return true;
        if (result.MIWinUserSlot == _slot && result.MStRewardBox.Length > 0 && DateTime.UtcNow < until)
        {
            await _socket!.SendAsync(PacketType.CliOpenBoxReq, new cli_OPEN_BOX_REQ { MEBoxType = eBoxType.ERewardBox, MStBoxKey = result.MStRewardBox });
            if (await ExpectAsync(PacketType.SrvOpenBoxReply, TimeSpan.FromSeconds(10), ct) != null)
                tally.Box();
            else
                tally.Error(BotError.Box);
        }
        await RoomAsync(eRoomCmd.ELeftRoom);
        return true;
    }

    // Against the computer for real: the battle is played on the game's code, its game time waited out, its record
    // sent and its own result reported; the server pays what its replay shows.
    private async Task<bool> PlayComputerAsync(srv_ROOM_COMMAND start, DateTime until, CancellationToken ct)
    {
        var clock = Stopwatch.StartNew();
        var played = await computer!.PlayAsync(_seed, pace.ModeNum, start.MIValues.Count > 1 ? start.MIValues[1] : 180, _account!, 0, ct);
        if (played == null)
        {
            tally.Error(BotError.NoResult, "the battle against the computer could not be played");
            return false;
        }
        // the server will not believe a battle over sooner than it could have been played
        var due = TimeSpan.FromSeconds(played.PlayedSeconds / Math.Max(1, pace.ClockRate) + 0.5) - clock.Elapsed;
        if (due > TimeSpan.Zero)
            await Task.Delay(due, ct);
        const int part = 12 * 1024;
        int parts = (played.Record.Length + part - 1) / part;
        for (int i = 0; i < parts; i++)
            await _socket!.SendAsync(PacketType.CliBattleRecord, new cli_BATTLE_RECORD
            {
                MISecretKey = _secretKey, MIPart = i, MIParts = parts,
                MKBytes = ByteString.CopyFrom(played.Record, i * part, Math.Min(part, played.Record.Length - i * part)),
            });
        var request = new cli_PLAY_RESULT_REQ { MISecretKey = _secretKey, MIUserSlot = _slot, MIWinTeamNum = played.WinTeam, MIValues = { 0 } };
        request.MIValues.Add(played.Combos);
        await _socket!.SendAsync(PacketType.CliPlayResultReq, request);
        var reply = await ExpectAsync(PacketType.SrvPlayResultReply, TimeSpan.FromSeconds(40), ct);
        if (reply == null)
        {
            tally.Error(BotError.NoResult);
            return false;
        }
        var result = reply.Value.Parse(srv_PLAY_RESULT_REPLY.Parser);
        int winnerSlot = played.WinTeam switch { 0 => _slot, 1 => 1 - _slot, _ => Settlement.Draw };
        tally.Battle(false, !result.MBUnverified && result.MIWinUserSlot == winnerSlot);
        if (result.MBUnverified)
            tally.Error(BotError.Unverified);
        if (result.MIWinUserSlot == _slot && result.MStRewardBox.Length > 0 && DateTime.UtcNow < until)
        {
            await _socket!.SendAsync(PacketType.CliOpenBoxReq, new cli_OPEN_BOX_REQ { MEBoxType = eBoxType.ERewardBox, MStBoxKey = result.MStRewardBox });
            if (await ExpectAsync(PacketType.SrvOpenBoxReply, TimeSpan.FromSeconds(10), ct) != null)
                tally.Box();
            else
                tally.Error(BotError.Box);
        }
        await RoomAsync(eRoomCmd.ELeftRoom);
        return true;
    }

    /// <summary>Spawns a side sends in a battle: set by the seed, so each side knows how the other's is drawn.</summary>
    public static int SpawnCount(int seed, int slot, int seconds, double relaysPerSecond)
    {
        int most = Math.Max(2, (int)(seconds * relaysPerSecond / 2) - 1);
        return most / 2 + (int)(((uint)seed >> (slot * 7)) % (uint)(most / 2 + 1));
    }

    private static srv_ROOM_COMMAND? RoomCommandOf(RawPacket? packet, params eRoomCmd[] commands)
    {
        if (packet is not { Id: (int)PacketType.SrvRoomCommand } p)
            return null;
        var command = p.Parse(srv_ROOM_COMMAND.Parser);
        return commands.Contains(command.MECmd) ? command : null;
    }
}
