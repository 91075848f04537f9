/*
 * Runs one battle mode's queue: a join goes through the in-memory Matchmaker, and a pairing or
 * computer match opens a room before the decision returns.
 */
using System.Security.Cryptography;
using Vantorel.Server.Handlers;

namespace Vantorel.Server.Battles;

/// <inheritdoc cref="IMatchmakerGrain"/>
internal sealed class MatchmakerGrain(ServerContext context) : Grain, IMatchmakerGrain
{
    private Matchmaker? _queue;

    /// <summary>
    /// Built on first use from the grain's key; an unknown mode stays null, so its joins only ever
    /// answer Waiting.
    /// </summary>
    private Matchmaker? Queue => _queue ??= BattleMode.Load(context.Tables).TryGetValue((int)this.GetPrimaryKeyLong(), out var mode)
        ? new Matchmaker(mode)
        : null;

    public async Task<MatchDecision> JoinAsync(MatchEntry entry)
    {
        var queue = Queue;
        if (queue == null)
            return new MatchDecision(MatchKind.Waiting);
        var partner = queue.Join(entry, out bool computer);
        // A repeated try by a player matched within the last 60 s also ends here, so no second
        // room opens.
        if (partner == null && !computer)
            return new MatchDecision(MatchKind.Waiting);

        // a room number nobody else draws: 62 random bits
        long roomId = (long)(BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8)) >> 2) + 1;
        // The id is at least 1, because 0 means no room to the seat grain.
        var room = GrainFactory.GetGrain<IBattleRoomGrain>(roomId);
        // The waiting partner takes slot 0, the joiner slot 1.
        SeatSetup[] seats = partner != null
            ? [new SeatSetup(partner.AccountId, partner.Trophies, partner.Deck), new SeatSetup(entry.AccountId, entry.Trophies, entry.Deck)]
            : [new SeatSetup(entry.AccountId, entry.Trophies, entry.Deck)];
        await room.OpenAsync(queue.Mode.Num, seats, entry.TryCount);
        return new MatchDecision(partner != null ? MatchKind.Paired : MatchKind.Computer, roomId);
    }

    public Task LeaveAsync(long accountId)
    {
        // This also drops the matched mark, so a later try can queue again.
        Queue?.Leave(accountId);
        return Task.CompletedTask;
    }
}
