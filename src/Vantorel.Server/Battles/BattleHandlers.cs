using System.Collections.Concurrent;
using Google.Protobuf;
using Microsoft.Extensions.Logging;
using Packet;
using Vantorel.Server.Battles.Verify;
using Vantorel.Server.Battles.Friendly;
using Vantorel.Server.Handlers;
using Vantorel.Server.Net;
using Vantorel.Core.Formulas;

namespace Vantorel.Server.Battles;

/// <summary>
/// Battle mode on the node that holds the connection: checks each request, then hands it to the mode's
/// matchmaker grain or to the player's room grain, wherever in the cluster they live.
/// </summary>
public sealed class BattleHandlers
{
    private readonly ServerContext _context;
    private readonly Lazy<IGrainFactory> _grainFactory;
    private readonly Dictionary<int, BattleMode> _modes;

    private IGrainFactory _grains => _grainFactory.Value;

    // the room each signed-in account of this node plays in, so a relay costs one grain call, not two
    private readonly ConcurrentDictionary<long, long> _roomOf = new();

    // connections that have asked to join a battle: only they can have left a search behind them
    private readonly ConcurrentDictionary<long, byte> _joined = new();

    private readonly FriendlyHandlers _friends;

    /// <param name="grains">Asked for on first use: a node's silo may still be building its object graph when the handlers are made.</param>
    private readonly BattleVerification? _verification;

    public BattleHandlers(RequestCatalogue requests, Func<IGrainFactory> grains, BattleVerification? verification = null)
    {
        _verification = verification;
        _context = requests.Context;
        _grainFactory = new Lazy<IGrainFactory>(grains);
        _modes = BattleMode.Load(_context.Tables);
        requests.RoomCommands.On(eRoomCmd.EJoinRoom, JoinAsync);
        requests.RoomCommands.On(eRoomCmd.ELeftRoom, LeftAsync);
        requests.RoomCommands.On(eRoomCmd.EGameReady, ReadyAsync);
        requests.Connection(PacketType.CliRoomRelay, tag_ROOM_RELAY.Parser, RelayAsync);
        requests.Connection(PacketType.CliRoomSkill, tag_ROOM_SKILL.Parser, SkillAsync);
        requests.Connection(PacketType.CliPlayResultReq, cli_PLAY_RESULT_REQ.Parser, ResultAsync);
        _friends = new FriendlyHandlers(requests, this, _grainFactory);
    }

    private async ValueTask JoinAsync(ClientConnection connection, cli_ROOM_COMMAND request)
    {
        var v = request.MIValues;
        long account = connection.AccountId!.Value;
        _joined[connection.Id] = 0;
        if (v.Count < 2 || !_modes.TryGetValue(v[1], out var mode))
        {
            connection.LogLimited(LogLevel.Warning, "join with {Count} values or an unknown mode refused", v.Count);
            return;
        }
        int tryCount = v[0];
        int deck = 0;
        if (tryCount == 0)
        {
            if (v.Count < 4 || v[2] != connection.SecretKey)
            {
                connection.LogLimited(LogLevel.Warning, "first join without the login's secret key refused");
                connection.SendResult(PacketType.CliRoomCommand, eResult.EInvalidLogin);
                return;
            }
            deck = v[3] is >= 0 and <= 2 ? v[3] : 0;
            // one search at a time: a player waiting in two modes would be matched in both and leave one partner waiting
            foreach (int other in _modes.Keys)
                if (other != mode.Num)
                    await _grains.GetGrain<IMatchmakerGrain>(other).LeaveAsync(account);
            await LeaveOldRoomAsync(account);
        }
        else if (tryCount < 0 || tryCount > 10)
        {
            return;
        }

        var matchmaker = _grains.GetGrain<IMatchmakerGrain>(mode.Num);
        var snapshot = _context.Store.Load(account);
        if (snapshot == null)
            return;
        eResult? refusal = BattleFormulas.CanEnter(snapshot.Grade, snapshot.Coins, mode.OpenGrade, mode.Admission) switch
        {
            eBattleEntry.GradeTooLow => eResult.EInvalidLogin,
            eBattleEntry.OutOfCoins => eResult.EOutOfGameMoney,
            _ => null,
        };
        if (refusal != null)
        {
            connection.LogLimited(LogLevel.Information, "join of mode {Mode} refused at grade {Grade} with {Coins} coins", mode.Num, snapshot.Grade, snapshot.Coins);
            await matchmaker.LeaveAsync(account);
            connection.SendResult(PacketType.CliRoomCommand, refusal.Value);
            return;
        }
        // whoever left matched rooms before their start waits out its back-off, searching but never matched
        var standing = await _grains.GetGrain<IBattleSeatGrain>(account).StandingAsync(_context.NowMs);
        if (standing.BackoffUntilMs > _context.NowMs)
        {
            connection.LogLimited(LogLevel.Information, "join of mode {Mode} waits {Seconds:0} s more: it left rooms before their start",
                mode.Num, (standing.BackoffUntilMs - _context.NowMs) / 1000.0);
            await matchmaker.LeaveAsync(account);
            return;
        }
        // a later try keeps the deck of the first; the matchmaker has it already
        var decision = await matchmaker.JoinAsync(new MatchEntry(account, snapshot.Trophies, tryCount, _context.NowMs, deck, standing.Front));
        if (decision.Kind != MatchKind.Waiting)
            _roomOf[account] = decision.RoomId;
    }

    /// <summary>A friendly room is about to seat this player: from here on it has a room to leave when it drops.</summary>
    internal async Task EnterRoomFlowAsync(ClientConnection connection)
    {
        _joined[connection.Id] = 0;
        long account = connection.AccountId!.Value;
        // nor may it be matched in a queue meanwhile
        foreach (int mode in _modes.Keys)
            await _grains.GetGrain<IMatchmakerGrain>(mode).LeaveAsync(account);
        await LeaveOldRoomAsync(account);
    }

    // a battle still open from before is given up by a new search, and the node forgets it
    private async Task LeaveOldRoomAsync(long account)
    {
        long old = await RoomOfAsync(account);
        if (old != 0)
            await _grains.GetGrain<IBattleRoomGrain>(old).LeaveAsync(account, dropped: false);
        _roomOf.TryRemove(account, out _);
    }

    private async ValueTask LeftAsync(ClientConnection connection, cli_ROOM_COMMAND request)
    {
        long account = connection.AccountId!.Value;
        foreach (var mode in _modes.Keys)
            await _grains.GetGrain<IMatchmakerGrain>(mode).LeaveAsync(account);
        long room = await RoomOfAsync(account);
        if (room != 0)
            await _grains.GetGrain<IBattleRoomGrain>(room).LeaveAsync(account, dropped: false);
    }

    private async ValueTask ReadyAsync(ClientConnection connection, cli_ROOM_COMMAND request)
    {
        long account = connection.AccountId!.Value;
        long room = await RoomOfAsync(account);
        if (room != 0)
            await _grains.GetGrain<IBattleRoomGrain>(room).ReadyAsync(account);
    }

    private ValueTask RelayAsync(ClientConnection connection, tag_ROOM_RELAY relay) =>
        ForwardAsync(connection, PacketType.SrvRoomRelay, relay, RelayRules.IsWellFormed(relay));

    private ValueTask SkillAsync(ClientConnection connection, tag_ROOM_SKILL skill) =>
        ForwardAsync(connection, PacketType.SrvRoomSkill, skill, RelayRules.IsWellFormed(skill));

    private async ValueTask ForwardAsync(ClientConnection connection, PacketType id, IMessage message, bool wellFormed)
    {
        long account = connection.AccountId!.Value;
        if (!wellFormed)
        {
            connection.LogLimited(LogLevel.Warning, "relay {Id} is malformed; dropped", (int)id);
            return;
        }
        try
        {
            long room = await RoomOfAsync(account);
            if (room != 0)
                await _grains.GetGrain<IBattleRoomGrain>(room).RelayAsync(account, (int)id, message.ToByteArray());
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // the room's node died and the cluster has not yet rebuilt it elsewhere: this relay is lost, the next one gets through
            connection.LogLimited(LogLevel.Information, "relay {Id} not delivered: {Error}", (int)id, e.GetType().Name);
        }
    }

    private async ValueTask ResultAsync(ClientConnection connection, cli_PLAY_RESULT_REQ request)
    {
        if (request.MISecretKey != connection.SecretKey)
        {
            connection.LogLimited(LogLevel.Warning, "play result with a wrong secret key refused");
            connection.SendResult(PacketType.CliPlayResultReq, eResult.EInvalidLogin);
            return;
        }
        long account = connection.AccountId!.Value;
        long room = await RoomOfAsync(account);
        if (room == 0)
        {
            // nothing to settle (no room was ever opened, or it is long gone): a draw that pays nothing
            connection.LogLimited(LogLevel.Warning, "play result without a room answered as a draw");
            connection.Send(PacketType.SrvPlayResultReply, new srv_PLAY_RESULT_REPLY { MIWinUserSlot = Settlement.Draw });
            return;
        }
        // a battle is played again from its record before its room hears of it (the room pays by the replay
        // against the computer); a give-up needs no record
        BattleVerdict? verdict = null;
        bool gaveUp = request.MIValues.Count > 0 && request.MIValues[0] <= PlayReport.GiveUpByChoice;
        if (_verification != null && _context.Options.VerifyBattles && !gaveUp)
            verdict = await _verification.VerifyUploadAsync(connection);
        // the slot is the room's to know; the one in the request is not believed
        await _grains.GetGrain<IBattleRoomGrain>(room).ReportVerifiedAsync(account, request.MIWinTeamNum, [.. request.MIValues.Take(1 + BattleSettlement.CombosSent)], verdict);
    }

    /// <summary>The connection went away: out of every queue, and its room learns that it dropped.</summary>
    public async Task OnDisconnectedAsync(ClientConnection connection)
    {
        if (connection.AccountId is not long account)
            return;
        // a player who only signed in (most visits) has no search to leave and no room this node knows of;
        // a room it joined from an earlier connection heard of that one's drop
        if (!_joined.TryRemove(connection.Id, out _) && !_roomOf.ContainsKey(account))
            return;
        try
        {
            await _friends.OnDisconnectedAsync(account);
            foreach (var mode in _modes.Keys)
                await _grains.GetGrain<IMatchmakerGrain>(mode).LeaveAsync(account);
            long room = await RoomOfAsync(account);
            if (room != 0)
                await _grains.GetGrain<IBattleRoomGrain>(room).LeaveAsync(account, dropped: true);
        }
        finally
        {
            _roomOf.TryRemove(account, out _);
        }
    }

    internal async Task<long> RoomOfAsync(long account)
    {
        if (_roomOf.TryGetValue(account, out long room))
            return room;
        room = await _grains.GetGrain<IBattleSeatGrain>(account).GetRoomAsync();
        if (room != 0)
            _roomOf[account] = room;
        return room;
    }
}
