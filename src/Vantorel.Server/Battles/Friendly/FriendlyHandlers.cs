using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Packet;
using Vantorel.Core.Formulas;
using Vantorel.Server.Handlers;
using Vantorel.Server.Net;

namespace Vantorel.Server.Battles.Friendly;

/// <summary>
/// Friendly battles and emotes on the node that holds the connection. Room commands:
/// <list type="bullet">
/// <item><c>eFRIEND_CREATE</c> [secret key, deck] deals a code: answered <c>eFRIEND_CREATE</c> [code number,
/// seconds it stays good] with the code's text;</item>
/// <item><c>eFRIEND_JOIN</c> [secret key, code number, deck] seats the friend: both then hear
/// <c>eSTART_WITH_USER</c> and the battle runs as an online battle that pays nothing;</item>
/// <item><c>eFRIEND_REMATCH</c> [1] asks to play again (the friend hears [1]; the battle opens when both asked),
/// [0] leaves the room (the friend hears [0]).</item>
/// </list>
/// A refusal is <c>eFRIEND_FAILED</c> [<see cref="FriendFailure"/>]. Emotes (<c>COM_CHATTING</c>) go to the
/// player's battle room, which forwards them to the other seat only.
/// </summary>
internal sealed class FriendlyHandlers
{
    private readonly ServerContext _context;
    private readonly BattleHandlers _battles;
    private readonly Lazy<IGrainFactory> _grainFactory;

    // the friendly room each signed-in account of this node is in, so a drop or a new room leaves the old one
    private readonly ConcurrentDictionary<long, string> _codeOf = new();

    private IGrainFactory Grains => _grainFactory.Value;

    public FriendlyHandlers(RequestCatalogue requests, BattleHandlers battles, Lazy<IGrainFactory> grains)
    {
        _context = requests.Context;
        _battles = battles;
        _grainFactory = grains;
        requests.RoomCommands.On(eRoomCmd.EFriendCreate, CreateAsync);
        requests.RoomCommands.On(eRoomCmd.EFriendJoin, JoinAsync);
        requests.RoomCommands.On(eRoomCmd.EFriendRematch, RematchAsync);
        requests.Connection(PacketType.ComChatting, p2p_CHATTING.Parser, EmoteAsync);
    }

    private async ValueTask CreateAsync(ClientConnection connection, cli_ROOM_COMMAND request)
    {
        var v = request.MIValues;
        if (v.Count < 2 || v[0] != connection.SecretKey)
        {
            Refuse(connection, FriendFailure.Refused);
            return;
        }
        long account = connection.AccountId!.Value;
        await LeaveCurrentAsync(account);
        await _battles.EnterRoomFlowAsync(connection);
        // a clash with a code in use is rare (31⁶ codes); a few fresh draws settle it
        for (int attempt = 0; attempt < 8; attempt++)
        {
            int number = RandomNumberGenerator.GetInt32(FriendlyRules.CodeCount);
            string code = FriendlyRules.CodeText(number);
            if (!await Grains.GetGrain<IFriendRoomGrain>(code).CreateAsync(account, Deck(v[1])))
                continue;
            _codeOf[account] = code;
            connection.Send(PacketType.SrvRoomCommand, new srv_ROOM_COMMAND
            {
                MECmd = eRoomCmd.EFriendCreate,
                MIValues = { number, (int)FriendlyRules.CodeValidity.TotalSeconds },
                MStValue = code,
            });
            return;
        }
        connection.LogLimited(LogLevel.Warning, "no free friendly code found in 8 draws");
        Refuse(connection, FriendFailure.Refused);
    }

    private async ValueTask JoinAsync(ClientConnection connection, cli_ROOM_COMMAND request)
    {
        var v = request.MIValues;
        if (v.Count < 3 || v[0] != connection.SecretKey)
        {
            Refuse(connection, FriendFailure.Refused);
            return;
        }
        long account = connection.AccountId!.Value;
        if (!await Grains.GetGrain<IFriendGateGrain>(account).TryJoinAsync())
        {
            connection.LogLimited(LogLevel.Warning, "friendly code tried too often; refused");
            Refuse(connection, FriendFailure.TooManyTries);
            return;
        }
        if (v[1] < 0 || v[1] >= FriendlyRules.CodeCount)
        {
            Refuse(connection, FriendFailure.UnknownCode);
            return;
        }
        string code = FriendlyRules.CodeText(v[1]);
        if (_codeOf.TryGetValue(account, out string? own) && own == code)
        {
            Refuse(connection, FriendFailure.OwnCode);
            return;
        }
        await LeaveCurrentAsync(account);
        await _battles.EnterRoomFlowAsync(connection);
        var failure = (FriendFailure)await Grains.GetGrain<IFriendRoomGrain>(code).JoinAsync(account, Deck(v[2]));
        if (failure != FriendFailure.None)
        {
            Refuse(connection, failure);
            return;
        }
        _codeOf[account] = code;
    }

    private async ValueTask RematchAsync(ClientConnection connection, cli_ROOM_COMMAND request)
    {
        long account = connection.AccountId!.Value;
        if (!_codeOf.TryGetValue(account, out string? code))
        {
            Refuse(connection, request.MIValues.FirstOrDefault() == 1 ? FriendFailure.FriendLeft : FriendFailure.Refused);
            return;
        }
        if (request.MIValues.FirstOrDefault() != 1)
        {
            await LeaveCurrentAsync(account);
            return;
        }
        await _battles.EnterRoomFlowAsync(connection);
        var failure = (FriendFailure)await Grains.GetGrain<IFriendRoomGrain>(code).RematchAsync(account);
        if (failure != FriendFailure.None)
            Refuse(connection, failure);
    }

    private async ValueTask EmoteAsync(ClientConnection connection, p2p_CHATTING emote)
    {
        long account = connection.AccountId!.Value;
        long room = await _battles.RoomOfAsync(account);
        if (room != 0)
            await Grains.GetGrain<IBattleRoomGrain>(room).EmoteAsync(account, (int)emote.MDwUserSlotNum, (int)emote.MDwEmotionNum);
    }

    public Task OnDisconnectedAsync(long account) => LeaveCurrentAsync(account);

    private async Task LeaveCurrentAsync(long account)
    {
        if (_codeOf.TryRemove(account, out string? code))
            await Grains.GetGrain<IFriendRoomGrain>(code).LeaveAsync(account);
    }

    private static int Deck(int deck) => deck is >= 0 and <= 2 ? deck : 0;

    private static void Refuse(ClientConnection connection, FriendFailure failure) =>
        connection.Send(PacketType.SrvRoomCommand, new srv_ROOM_COMMAND { MECmd = eRoomCmd.EFriendFailed, MIValues = { (int)failure } });
}
