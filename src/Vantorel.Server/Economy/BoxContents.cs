namespace Vantorel.Server.Economy;

/// <summary>Cards of one unit found in a box; <see cref="Tier"/> is the unit's card grade (1 normal, 2 rare, 3 epic).</summary>
public sealed record BoxCard(string Unit, int Count, int Tier);

/// <summary>What one box holds once drawn.</summary>
public sealed record BoxContents(string BoxKey, int Coins, int Rubies, IReadOnlyList<BoxCard> Cards);
