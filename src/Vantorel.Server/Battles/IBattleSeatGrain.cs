namespace Vantorel.Server.Battles;

/// <summary>Which room an account plays in, keyed by the account: how any node finds the room of a request.</summary>
public interface IBattleSeatGrain : IGrainWithIntegerKey
{
    /// <summary>The account's room, or 0.</summary>
    Task<long> GetRoomAsync();

    Task SetRoomAsync(long roomId);

    /// <summary>Forgets the room if it is still <paramref name="roomId"/>.</summary>
    Task ClearRoomAsync(long roomId);

    /// <summary>
    /// The account left a matched room before its start (or let its ready time run out): it waits before it is
    /// matched again, twice as long each time within an hour. Answers when the wait ends (ms).
    /// </summary>
    Task<long> LeftBeforeStartAsync(long nowMs, long backoffMs, long maxBackoffMs);

    /// <summary>The account's room was cancelled by the other player: its next search goes to the front of the queue.</summary>
    Task PutInFrontAsync(long nowMs);

    /// <summary>Where a new search of the account stands: the end of its back-off, and whether it goes in front.</summary>
    Task<MatchStanding> StandingAsync(long nowMs);
}

/// <summary>A search's standing: matched only once <paramref name="BackoffUntilMs"/> has passed; in front of the others when <paramref name="Front"/>.</summary>
[GenerateSerializer, Immutable]
public sealed record MatchStanding([property: Id(0)] long BackoffUntilMs, [property: Id(1)] bool Front);
