/*
 * Runs one friendly room from memory: a host takes the code, a guest joins and the first battle
 * opens, and another opens once both ask for a rematch. The order matters, since a join needs a
 * host and a rematch needs a guest. Refusals go back to the caller as return values, while news
 * for the other player is pushed through TellAsync. A closed room keeps its players, so later
 * calls still get a fitting answer, until CreateAsync deals the code again.
 */
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Packet;
using Vantorel.Core.Formulas;
using Vantorel.Server.Grains;
using Vantorel.Server.Handlers;

namespace Vantorel.Server.Battles.Friendly;

/// <inheritdoc cref="IFriendRoomGrain"/>
internal sealed class FriendRoomGrain(ServerContext context, ClientPush push, ILogger<FriendRoomGrain> logger) : Grain, IFriendRoomGrain
{
    private static readonly TimeSpan PushTimeout = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Zero marks an empty place: without a host a join finds no room, without a guest there is no
    /// rematch.
    /// </summary>
    private long _host, _guest;
    private int _hostDeck, _guestDeck;
    private long _dealtMs;
    private bool _closed;
    private readonly HashSet<long> _rematch = [];

    private string Code => this.GetPrimaryKeyString();

    /// <summary>
    /// Counts from the deal and matters only while the guest's place is empty, so a seated pair may
    /// play on past it.
    /// </summary>
    private bool Expired => context.NowMs - _dealtMs > (long)FriendlyRules.CodeValidity.TotalMilliseconds;

    public Task<bool> CreateAsync(long hostId, int deck)
    {
        // a code in use (waiting for its friend, or a pair still playing) is not dealt again
        if (_host != 0 && !_closed && (_guest != 0 || !Expired))
            return Task.FromResult(false);
        (_host, _hostDeck, _guest, _guestDeck, _dealtMs, _closed) = (hostId, deck, 0, 0, context.NowMs, false);
        _rematch.Clear();
        return Task.FromResult(true);
    }

    public async Task<int> JoinAsync(long guestId, int deck) => (int)await JoinCoreAsync(guestId, deck);

    private async Task<FriendFailure> JoinCoreAsync(long guestId, int deck)
    {
        if (_host == 0)
        {
            // nobody was dealt this code: nothing worth keeping in memory
            DeactivateOnIdle();
            return FriendFailure.UnknownCode;
        }
        if (guestId == _host)
            return FriendFailure.OwnCode;
        if (_guest != 0)
            return FriendFailure.Full;
        if (_closed)
            return FriendFailure.FriendLeft;
        if (Expired)
            return FriendFailure.Expired;
        (_guest, _guestDeck) = (guestId, deck);
        logger.LogInformation("friendly room {Code}: #{Guest} joins #{Host}", Code, _guest, _host);
        await OpenBattleAsync();
        return FriendFailure.None;
    }

    public async Task<int> RematchAsync(long accountId) => (int)await RematchCoreAsync(accountId);

    private async Task<FriendFailure> RematchCoreAsync(long accountId)
    {
        // The && binds first: strangers are refused, and so is a host whose guest has not joined.
        if (accountId != _host && accountId != _guest || _guest == 0)
            return FriendFailure.Refused;
        if (_closed)
            return FriendFailure.FriendLeft;
        // Asking twice neither counts as the friend's consent nor tells the friend again.
        if (!_rematch.Add(accountId))
            return FriendFailure.None;
        if (_rematch.Count < 2)
        {
            await TellAsync(Other(accountId), new srv_ROOM_COMMAND { MECmd = eRoomCmd.EFriendRematch, MIValues = { 1 } });
            return FriendFailure.None;
        }
        _rematch.Clear();
        await OpenBattleAsync();
        return FriendFailure.None;
    }

    public async Task LeaveAsync(long accountId)
    {
        if (accountId != _host && accountId != _guest || _closed)
            return;
        // kept until the cluster collects it as idle, so a late join or rematch hears that the friend left
        _closed = true;
        if (_guest != 0)
            await TellAsync(Other(accountId), new srv_ROOM_COMMAND { MECmd = eRoomCmd.EFriendRematch, MIValues = { 0 } });
    }

    private long Other(long accountId) => accountId == _host ? _guest : _host;

    /// <summary>A new battle room for the pair, with a room number nobody else draws: it deals its own seed at the start.</summary>
    private async Task OpenBattleAsync()
    {
        // The shift leaves 0 to 2^62 - 1 and the 1 makes it 1 to 2^62: positive as a long, and not
        // 0, which stands for no room.
        long roomId = (long)(BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8)) >> 2) + 1;
        var host = context.Store.Load(_host);
        var guest = context.Store.Load(_guest);
        SeatSetup[] seats = [new(_host, host?.Trophies ?? 0, _hostDeck), new(_guest, guest?.Trophies ?? 0, _guestDeck)];
        await GrainFactory.GetGrain<IBattleRoomGrain>(roomId).OpenFriendlyAsync(seats);
    }

    private async Task TellAsync(long accountId, srv_ROOM_COMMAND command)
    {
        // A failed or slow push is only logged, so the leave or rematch that caused it still
        // completes. The timeout ends the wait, not the push itself.
        try
        {
            await push.ToAccountAsync(accountId, PacketType.SrvRoomCommand, command).WaitAsync(PushTimeout);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            logger.LogInformation("friendly room {Code}: {Command} to #{Account} not delivered ({Error})", Code, command.MECmd, accountId, e.GetType().Name);
        }
    }
}
