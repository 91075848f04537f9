namespace Vantorel.Server.Economy;

/// <summary>
/// A seeded random source for box draws, safe for concurrent grains: a server given one draws the same boxes in
/// the same order every run. Only the balance lab's embedded server uses it; a public server draws from the
/// cryptographic source.
/// </summary>
public sealed class DrawSource(int seed)
{
    private readonly Random _random = new(seed);

    /// <summary>In [low, high).</summary>
    public int Next(int low, int high)
    {
        lock (_random)
            return _random.Next(low, high);
    }
}
