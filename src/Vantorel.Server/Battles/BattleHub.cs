/*
 * Takes an account from queue to settled battle, all in this process's memory except for the store
 * writes. Join puts it in a mode's matchmaker; a match opens a room, Ready charges the fees and
 * starts it, Forward passes messages between the seats, and PlayResult, LeaveRoom or Sweep lead to
 * SettleIfDone, which pays out and replies. Matchmakers and rooms are guarded by locking the
 * object itself, and no method here holds both kinds of lock at once. Register must be called for
 * requests to arrive, and Sweep must be called repeatedly for timeouts to take effect.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using Google.Protobuf;
using Microsoft.Extensions.Logging;
using Packet;
using Vantorel.Server.Handlers;
using Vantorel.Server.Net;
using Vantorel.Server.Storage;

namespace Vantorel.Server.Battles;

/// <summary>
/// Battle mode on this node: a matchmaker per mode, a room per battle, the relay between the two players of a
/// room, and the settlement of results. Players are addressed by account, so a message reaches whichever
/// connection the account has at that moment.
/// </summary>
public sealed class BattleHub
{
    public const int RelaysPerSecond = 60;

    /// <summary>How long a room waits for the second report once the first is in.</summary>
    public static readonly TimeSpan ResultWait = TimeSpan.FromSeconds(20);

    /// <summary>A settled room is kept this long, so a report resent after a reconnect gets its reply again.</summary>
    public static readonly TimeSpan SettledKeep = TimeSpan.FromMinutes(10);

    /// <summary>A started room with no report at all is settled this long after its play time ran out.</summary>
    public static readonly TimeSpan AbandonedAfter = TimeSpan.FromSeconds(60);

    private readonly ServerContext _context;
    private readonly ILogger _logger;
    private readonly Dictionary<int, BattleMode> _modes;
    /// <summary>
    /// Filled in the constructor and only read afterwards, so lookups take no lock; the matchmakers
    /// inside are locked for each use.
    /// </summary>
    private readonly Dictionary<int, Matchmaker> _matchmakers = [];
    /// <summary>
    /// The latest room of an account. A settled room stays here until Sweep forgets it or a new
    /// room replaces the entry, which is how a resent report still finds its reply.
    /// </summary>
    private readonly ConcurrentDictionary<long, BattleRoom> _roomOf = new();
    private readonly ConcurrentDictionary<long, BattleRoom> _rooms = new();
    /// <summary>
    /// The deck chosen at the first try, since later tries don't set it. The opponent's start
    /// message reads it.
    /// </summary>
    private readonly ConcurrentDictionary<long, int> _deckOf = new();
    /// <summary>
    /// Raised with Interlocked before use, so the first room gets 1 and rooms opened at the same
    /// time get different ids.
    /// </summary>
    private long _nextRoomId;

    public BattleHub(ServerContext context)
    {
        _context = context;
        _logger = context.Loggers.CreateLogger("Vantorel.Server.Battles");
        _modes = BattleMode.Load(context.Tables);
        foreach (var mode in _modes.Values)
            _matchmakers[mode.Num] = new Matchmaker(mode);
    }

    public int RoomCount => _rooms.Count;

    public void Register(PacketRouter router, RoomCommandHandler rooms)
    {
        rooms.On(eRoomCmd.EJoinRoom, Join);
        rooms.On(eRoomCmd.ELeftRoom, Left);
        rooms.On(eRoomCmd.EGameReady, Ready);
        router.Register(PacketType.CliRoomRelay, tag_ROOM_RELAY.Parser, Relay);
        router.Register(PacketType.CliRoomSkill, tag_ROOM_SKILL.Parser, Skill);
        router.Register(PacketType.CliPlayResultReq, cli_PLAY_RESULT_REQ.Parser, PlayResult, secretKey: r => r.MISecretKey);
    }

    // ---- matchmaking ---------------------------------------------------------------------

    private ValueTask Join(ClientConnection connection, cli_ROOM_COMMAND request)
    {
        var v = request.MIValues;
        long account = connection.AccountId!.Value;
        // The values are, in order, the try count, the mode number, the secret key and the deck.
        // The last two are read only on try 0, so a retry may send just two.
        if (v.Count < 2 || !_matchmakers.TryGetValue(v[1], out var matchmaker))
        {
            connection.LogLimited(LogLevel.Warning, "join with {Count} values or an unknown mode refused", v.Count);
            return ValueTask.CompletedTask;
        }
        int tryCount = v[0];
        var mode = matchmaker.Mode;
        if (tryCount == 0)
        {
            if (v.Count < 4 || v[2] != connection.SecretKey)
            {
                connection.LogLimited(LogLevel.Warning, "first join without the login's secret key refused");
                connection.SendResult(PacketType.CliRoomCommand, eResult.EInvalidLogin);
                return ValueTask.CompletedTask;
            }
            // These flags are read without the room's lock, only to skip needless work; LeaveRoom
            // checks them again under it. A new search counts as leaving by choice, so a started
            // battle is given up.
            if (_roomOf.TryGetValue(account, out var old) && old.Settled == null && !old.Cancelled)
                LeaveRoom(account, old, dropped: false);
            // A deck outside 0 to 2 becomes 0, so a request for deck 3 plays with deck 0.
            _deckOf[account] = v[3] is >= 0 and <= 2 ? v[3] : 0;
        }
        else if (!IsWaiting(matchmaker, account))
        {
            // a late retry after a match or a cancel: the earlier answer stands
            return ValueTask.CompletedTask;
        }

        // Grade and coins are read afresh on each try, because they may have changed while the
        // account was waiting.
        var snapshot = _context.Store.Load(account);
        if (snapshot == null)
            return ValueTask.CompletedTask;
        if (snapshot.Grade < mode.OpenGrade)
        {
            connection.LogLimited(LogLevel.Warning, "join of mode {Mode} at grade {Grade} refused", mode.Num, snapshot.Grade);
            // A refused retry is still in the queue from an earlier try; without this another
            // player could be paired with it.
            Leave(matchmaker, account);
            connection.SendResult(PacketType.CliRoomCommand, eResult.EInvalidLogin);
            return ValueTask.CompletedTask;
        }
        if (snapshot.Coins < mode.Admission)
        {
            connection.LogLimited(LogLevel.Information, "join of mode {Mode} with {Coins} coins refused", mode.Num, snapshot.Coins);
            Leave(matchmaker, account);
            connection.SendResult(PacketType.CliRoomCommand, eResult.EOutOfGameMoney);
            return ValueTask.CompletedTask;
        }

        MatchEntry? partner;
        bool playsComputer;
        // The lock covers only the queue's decision. Loading the partner, opening the room and
        // sending follow outside it, so other joins of this mode don't wait for them.
        lock (matchmaker)
            partner = matchmaker.Join(new MatchEntry(account, snapshot.Trophies, tryCount, _context.NowMs), out playsComputer);

        if (partner != null)
            StartWithUser(mode, partner, snapshot);
        else if (playsComputer)
            StartWithComputer(mode, snapshot, tryCount);
        return ValueTask.CompletedTask;
    }

    private static bool IsWaiting(Matchmaker matchmaker, long account)
    {
        lock (matchmaker)
            return matchmaker.IsWaiting(account);
    }

    private static void Leave(Matchmaker matchmaker, long account)
    {
        lock (matchmaker)
            matchmaker.Leave(account);
    }

    private void StartWithUser(BattleMode mode, MatchEntry waiting, AccountSnapshot joiner)
    {
        var first = _context.Store.Load(waiting.AccountId);
        if (first == null)
            return;
        long now = _context.NowMs;
        // The player who waited gets slot 0 and the one who joined slot 1. Reports, leave notices
        // and the winner all refer to these numbers.
        var room = new BattleRoom(Interlocked.Increment(ref _nextRoomId), mode,
            [new RoomPlayer(first.Id, 0, first.Trophies, now), new RoomPlayer(joiner.Id, 1, joiner.Trophies, now)]);
        // The room is opened before either player hears of it, so a quick Ready finds it in
        // _roomOf.
        Open(room);
        SendTo(first.Id, PacketType.SrvRoomCommand, StartWithUserCommand(0, joiner));
        SendTo(joiner.Id, PacketType.SrvRoomCommand, StartWithUserCommand(1, first));
        _logger.LogInformation("room {Room}: #{A} ({TA} trophies) meets #{B} ({TB}) in mode {Mode}",
            room.Id, first.Id, first.Trophies, joiner.Id, joiner.Trophies, mode.Num);
    }

    private void StartWithComputer(BattleMode mode, AccountSnapshot player, int tryCount)
    {
        // A battle against the computer has a single seat in slot 0, so the room has no other
        // player to notify or relay to.
        var room = new BattleRoom(Interlocked.Increment(ref _nextRoomId), mode, [new RoomPlayer(player.Id, 0, player.Trophies, _context.NowMs)]);
        Open(room);
        SendTo(player.Id, PacketType.SrvRoomCommand, new srv_ROOM_COMMAND
        {
            MECmd = eRoomCmd.EStartWithAi,
            MIValues = { tryCount, 0 },
            MStValue = ComputerNames.Pick(RandomNumberGenerator.GetInt32(int.MaxValue)),
        });
    }

    private void Open(BattleRoom room)
    {
        _rooms[room.Id] = room;
        foreach (var p in room.Players)
            _roomOf[p.AccountId] = room;
    }

    /// <summary>What one player learns of the other: its slot, icon, skill levels by skill row, deck and name.</summary>
    private srv_ROOM_COMMAND StartWithUserCommand(int ownSlot, AccountSnapshot other)
    {
        var command = new srv_ROOM_COMMAND { MECmd = eRoomCmd.EStartWithUser, MStValue = other.Nickname };
        // The value list is positional: own slot, the other's icon, then one level per skill row,
        // so the index of a level is its skill number plus 2.
        command.MIValues.Add(ownSlot);
        command.MIValues.Add(other.UserIcon);
        // Covers the larger of the table and the player's skills: with 5 table rows and a highest
        // skill number of 6, 7 levels are sent.
        int skillRows = Math.Max(_context.Tables.GetTableRowCount(Vantorel.Core.Tables.eTables.eSKILL), other.Skills.Count == 0 ? 0 : other.Skills.Max(s => s.Num) + 1);
        for (int i = 0; i < skillRows; i++)
            command.MIValues.Add(other.Skills.FirstOrDefault(s => s.Num == i).Level);
        int deck = _deckOf.TryGetValue(other.Id, out var d) ? d : 0;
        foreach (var (deckNum, slot, unit) in other.DeckSlots)
        {
            // Only filled slots of the chosen deck are sent.
            if (deckNum != deck || unit.Length == 0)
                continue;
            int level = other.Cards.FirstOrDefault(c => c.Unit == unit).Level;
            // The level is raised to at least 1, and MIHaveCount carries the deck slot here, not a
            // number of cards.
            command.MKUnits.Add(new tagUserUnit { MStUnitKey = unit, MILevel = Math.Max(1, level), MIHaveCount = slot });
        }
        return command;
    }

    // ---- the room --------------------------------------------------------------------

    private ValueTask Left(ClientConnection connection, cli_ROOM_COMMAND request)
    {
        long account = connection.AccountId!.Value;
        // The request's values are not read, so the account is taken out of every mode's queue.
        foreach (var matchmaker in _matchmakers.Values)
            Leave(matchmaker, account);
        if (_roomOf.TryGetValue(account, out var room))
            LeaveRoom(account, room, dropped: false);
        return ValueTask.CompletedTask;
    }

    /// <summary>The connection of an account went away: out of every queue, and its room learns it dropped.</summary>
    public void OnDisconnected(long accountId, ClientConnection connection)
    {
        // a newer connection of the same account already took over
        if (_context.Connections.SessionOf(accountId) is { } live && live != connection)
            return;
        // Reached only if no newer connection holds the account; otherwise the old connection's
        // end would pull the player out of a battle resumed on the new one.
        foreach (var matchmaker in _matchmakers.Values)
            Leave(matchmaker, accountId);
        if (_roomOf.TryGetValue(accountId, out var room))
            LeaveRoom(accountId, room, dropped: true);
    }

    /// <summary>
    /// What leaving means depends on the room's state. Before the start it cancels the room and
    /// nobody is paid; after the start it marks the seat as dropped, tells the other player and may
    /// settle; once settled or cancelled it does nothing.
    /// </summary>
    private void LeaveRoom(long account, BattleRoom room, bool dropped)
    {
        lock (room)
        {
            var seat = room.Seat(account);
            if (seat == null || room.Settled != null || room.Cancelled)
                return;
            var other = room.Other(seat);
            if (!room.Started)
            {
                room.Cancelled = true;
                Close(room);
                if (other != null)
                    SendTo(other.AccountId, PacketType.SrvRoomCommand, new srv_ROOM_COMMAND { MECmd = eRoomCmd.EPlayCancel });
                return;
            }
            if (seat.Dropped)
                return;
            // Set once per seat, so the other player gets a single notice. Forward stops relaying
            // to and from a dropped seat.
            seat.Dropped = true;
            if (other != null && !other.Dropped)
                SendTo(other.AccountId, PacketType.SrvRoomCommand, new srv_ROOM_COMMAND { MECmd = eRoomCmd.ELeftRoom, MIValues = { seat.Slot, dropped ? 1 : 0 } });
            // A lost connection files no report, so the player can still send one after
            // reconnecting. Leaving by choice files a give-up unless a report is already in.
            if (!dropped && seat.Report == null)
                // leaving a running battle on purpose is giving it up
                seat.Report = new PlayReport(seat.Slot, 1, PlayReport.GiveUpByChoice, []);
            SettleIfDone(room, waitOver: false);
        }
    }

    private ValueTask Ready(ClientConnection connection, cli_ROOM_COMMAND request)
    {
        long account = connection.AccountId!.Value;
        if (!_roomOf.TryGetValue(account, out var room))
            return ValueTask.CompletedTask;
        lock (room)
        {
            var seat = room.Seat(account);
            if (seat == null || room.Started || room.Cancelled)
                return ValueTask.CompletedTask;
            seat.Ready = true;
            // Nothing is charged until the last seat is ready. Later Ready requests stop at the
            // Started check above, so the fees are not taken again.
            if (!room.AllReady)
                return ValueTask.CompletedTask;

            // the fee was checked at the join and is taken now, as the client takes it
            foreach (var p in room.Players)
            {
                bool paid = _context.Store.Write(_context.NowMs, connection.NextRequestId(),
                    tx => BattleSettlement.ChargeFee(tx, p.AccountId, room.Mode.Admission));
                if (paid)
                    continue;
                _logger.LogWarning("room {Room}: #{Account} cannot pay the fee any more; cancelled", room.Id, p.AccountId);
                room.Cancelled = true;
                Close(room);
                foreach (var q in room.Players)
                    SendTo(q.AccountId, PacketType.SrvRoomCommand, new srv_ROOM_COMMAND { MECmd = eRoomCmd.EPlayCancel });
                return ValueTask.CompletedTask;
            }
            // Set only after the fee loop has passed for all seats. From here on relays and
            // ordinary results are accepted, and StartedMs begins the time limit that Sweep
            // checks.
            room.Started = true;
            room.StartedMs = _context.NowMs;
            // Built once and sent to all seats, so both players get the same random number, from 1
            // to int.MaxValue - 1.
            var start = new srv_ROOM_COMMAND
            {
                MECmd = eRoomCmd.EPlayStart,
                MIValues = { RandomNumberGenerator.GetInt32(1, int.MaxValue), room.Mode.PlaySeconds, room.VersusComputer ? 1 : 0 },
            };
            foreach (var p in room.Players)
                SendTo(p.AccountId, PacketType.SrvRoomCommand, start);
        }
        return ValueTask.CompletedTask;
    }

    // ---- relay -----------------------------------------------------------------------

    private ValueTask Relay(ClientConnection connection, tag_ROOM_RELAY relay) =>
        Forward(connection, PacketType.SrvRoomRelay, relay, RelayRules.IsWellFormed(relay));

    private ValueTask Skill(ClientConnection connection, tag_ROOM_SKILL skill) =>
        Forward(connection, PacketType.SrvRoomSkill, skill, RelayRules.IsWellFormed(skill));

    private ValueTask Forward(ClientConnection connection, PacketType id, IMessage message, bool wellFormed)
    {
        long account = connection.AccountId!.Value;
        if (!wellFormed)
        {
            connection.LogLimited(LogLevel.Warning, "relay {Id} from #{Account} is malformed; dropped", (int)id, account);
            return ValueTask.CompletedTask;
        }
        if (!_roomOf.TryGetValue(account, out var room))
            return ValueTask.CompletedTask;
        long other;
        // The lock covers the checks and the rate count; the message itself is sent after it is
        // released.
        lock (room)
        {
            var seat = room.Seat(account);
            // The pattern also fails when there is no other seat, so nothing is relayed in a
            // battle against the computer.
            if (seat == null || !room.Started || room.Settled != null || seat.Dropped || room.Other(seat) is not { Dropped: false } to)
                return ValueTask.CompletedTask;
            // Counted last, so messages turned away by the checks above don't use up the sender's
            // allowance.
            if (!seat.Relays.TryTake(_context.NowMs))
            {
                connection.LogLimited(LogLevel.Warning, "relay from #{Account} over {Rate} per second; dropped", account, RelaysPerSecond);
                return ValueTask.CompletedTask;
            }
            other = to.AccountId;
        }
        SendTo(other, id, message);
        return ValueTask.CompletedTask;
    }

    // ---- results ---------------------------------------------------------------------

    private ValueTask PlayResult(ClientConnection connection, cli_PLAY_RESULT_REQ request)
    {
        long account = connection.AccountId!.Value;
        if (!_roomOf.TryGetValue(account, out var room))
        {
            // nothing to settle (the room was never opened here, or is long gone): a draw that pays nothing
            connection.LogLimited(LogLevel.Warning, "play result without a room answered as a draw");
            connection.Send(PacketType.SrvPlayResultReply, new srv_PLAY_RESULT_REPLY { MIWinUserSlot = Settlement.Draw });
            return ValueTask.CompletedTask;
        }
        lock (room)
        {
            // Never null in practice, because Open maps an account only to a room in which it has
            // a seat.
            var seat = room.Seat(account)!;
            if (room.Settled != null)
            {
                // Repeats the stored payout without writing to the store again.
                SendReply(room, seat);
                return ValueTask.CompletedTask;
            }
            // Before the start only a give-up with the code GiveUpBeforeStart gets through; an
            // empty value list reads as 0.
            if (room.Cancelled || (!room.Started && request.MIValues.FirstOrDefault() != PlayReport.GiveUpBeforeStart))
                return ValueTask.CompletedTask;
            // The first report of a seat stands, and a resend can't change it.
            if (seat.Report == null)
            {
                var v = request.MIValues;
                // The slot comes from the seat, not the request. The first value is the give-up
                // code and the following ones, up to CombosSent, are combos: [0, 3, 1] gives code
                // 0 and combos 3 and 1.
                seat.Report = new PlayReport(seat.Slot, request.MIWinTeamNum, v.Count > 0 ? v[0] : 0, v.Skip(1).Take(BattleSettlement.CombosSent).ToArray());
                // Only the first report of the room starts the wait; a second one doesn't prolong
                // it.
                room.FirstReportMs ??= _context.NowMs;
            }
            if (!room.Started)
            {
                // given up while waiting for the start: nothing was charged, nothing is paid
                room.Cancelled = true;
                Close(room);
                if (room.Other(seat) is { } other)
                    SendTo(other.AccountId, PacketType.SrvRoomCommand, new srv_ROOM_COMMAND { MECmd = eRoomCmd.EPlayCancel });
                // Names the opposite slot as winner: slot 0 giving up gets 1, even when that seat
                // is the computer's.
                connection.Send(PacketType.SrvPlayResultReply, new srv_PLAY_RESULT_REPLY { MIWinUserSlot = 1 - seat.Slot });
                return ValueTask.CompletedTask;
            }
            SettleIfDone(room, waitOver: false);
        }
        return ValueTask.CompletedTask;
    }

    /// <summary>Settles rooms whose wait for the second report is over, and forgets old settled rooms.</summary>
    public void Sweep()
    {
        long now = _context.NowMs;
        // Rooms are removed during the loop, which ConcurrentDictionary allows while it is being
        // enumerated.
        foreach (var room in _rooms.Values)
        {
            lock (room)
            {
                if (room.Settled != null || room.Cancelled)
                {
                    // A settled room stays until more than SettledKeep has passed, so that resent
                    // reports can be answered.
                    if (room.Cancelled || now - room.SettledMs > (long)SettledKeep.TotalMilliseconds)
                        Forget(room);
                    continue;
                }
                if (!room.Started)
                    continue;
                // With a first report at 100,000 ms and the 20-second wait, the room is due from
                // 120,000 ms.
                bool reportWaitOver = room.FirstReportMs is { } first && now - first >= (long)ResultWait.TotalMilliseconds;
                // Counts from the start of play: with 120 play seconds and 60 more, a room is due
                // after 180,000 ms, reports or not. The long factor keeps the product from
                // overflowing an int.
                bool abandoned = now - room.StartedMs >= (room.Mode.PlaySeconds * 1000L) + (long)AbandonedAfter.TotalMilliseconds;
                if (reportWaitOver || abandoned)
                    SettleIfDone(room, waitOver: true);
            }
        }
    }

    // under the room's lock
    private void SettleIfDone(BattleRoom room, bool waitOver)
    {
        // Null means that the result can't be decided yet; the room stays open for another report
        // or a later Sweep.
        var settlement = room.TrySettle(waitOver);
        if (settlement == null)
            return;
        // Set before the payouts, because SendReply sends nothing while Settled is null.
        room.Settled = settlement;
        room.SettledMs = _context.NowMs;
        if (settlement.Reason is SettleReason.BothClaimedWin or SettleReason.Disagreed)
            _logger.LogWarning("room {Room}: the reports disagree ({Reason}); settled as a draw", room.Id, settlement.Reason);

        // Taken once, so both seats are booked under the same week even if it turns over
        // meanwhile.
        int weekKey = WeeklyClock.WeekKey(_context.Now);
        foreach (var seat in room.Players)
        {
            var outcome = settlement.IsDraw ? Outcome.Draw : settlement.WinnerSlot == seat.Slot ? Outcome.Win : Outcome.Loss;
            // against the computer the opponent counts as an equal
            int otherTrophies = room.Other(seat)?.Trophies ?? seat.Trophies;
            // Both calls pass the winner's trophies first and the loser's second, which is why the
            // arguments swap for a loss.
            int trophies = outcome switch
            {
                Outcome.Win => BattleRewards.TrophiesWon(seat.Trophies, otherTrophies),
                Outcome.Loss => BattleRewards.TrophiesLost(otherTrophies, seat.Trophies),
                _ => 0,
            };
            // Perfect counts only for a winner who sent a report and did not give up; a win
            // without a report gets 0.
            int perfect = outcome == Outcome.Win && seat.Report is { GaveUp: false } own ? own.Perfect : 0;
            IReadOnlyList<int> combos = seat.Report?.Combos ?? [];
            // The request id is built from room and slot, such as room-7-0 and room-7-1, so the
            // two seats' writes carry different ids. The payout is kept on the seat for repeated
            // replies.
            seat.Payout = _context.Store.Write(_context.NowMs, $"room-{room.Id}-{seat.Slot}",
                tx => BattleSettlement.Apply(tx, room.Mode, seat.AccountId, outcome, trophies, perfect, combos, weekKey));
            SendReply(room, seat);
        }
        _logger.LogInformation("room {Room} settled: winner {Winner} ({Reason})", room.Id,
            settlement.IsDraw ? "none" : settlement.WinnerSlot.ToString(), settlement.Reason);
    }

    private void SendReply(BattleRoom room, RoomPlayer seat)
    {
        var payout = seat.Payout;
        if (room.Settled == null || payout == null)
            return;
        var reply = new srv_PLAY_RESULT_REPLY
        {
            MIWinUserSlot = room.Settled.WinnerSlot,
            MStRewardBox = payout.RewardBox,
            MIIncTrophy = payout.TrophiesWon,
            MIDecTrophy = payout.TrophiesLost,
        };
        reply.MIValues.Add([payout.Coins, payout.Exp, payout.Perfect]);
        SendTo(seat.AccountId, PacketType.SrvPlayResultReply, reply);
    }

    private void Close(BattleRoom room)
    {
        // Removes the entry only while it still points to this room. If an account has moved on
        // from settled room 5 to room 9, forgetting room 5 leaves the entry for room 9 in place.
        foreach (var p in room.Players)
            _roomOf.TryRemove(new KeyValuePair<long, BattleRoom>(p.AccountId, room));
        _rooms.TryRemove(room.Id, out _);
    }

    private void Forget(BattleRoom room) => Close(room);

    /// <summary>
    /// The session is looked up at the moment of sending; if the account has none, the message is
    /// dropped without a retry.
    /// </summary>
    private void SendTo(long accountId, PacketType id, IMessage message) =>
        _context.Connections.SessionOf(accountId)?.Send(id, message);
}
