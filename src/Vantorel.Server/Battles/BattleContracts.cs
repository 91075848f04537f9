namespace Vantorel.Server.Battles;

/// <summary>What the matchmaker decided for one join.</summary>
[GenerateSerializer]
public enum MatchKind
{
    /// <summary>No partner yet: the player waits for its next try.</summary>
    Waiting,
    /// <summary>Paired: <see cref="MatchDecision.RoomId"/> holds both.</summary>
    Paired,
    /// <summary>Alone at the computer's try: a room against the computer.</summary>
    Computer,
}

[GenerateSerializer, Immutable]
public sealed record MatchDecision([property: Id(0)] MatchKind Kind, [property: Id(1)] long RoomId = 0);

/// <summary>One human seat as the matchmaker hands it to a new room.</summary>
[GenerateSerializer, Immutable]
public sealed record SeatSetup([property: Id(0)] long AccountId, [property: Id(1)] int Trophies, [property: Id(2)] int Deck);
