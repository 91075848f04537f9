namespace Vantorel.Server.Battles;

/// <summary>The queue of one battle mode. Callers serialise access (the hub holds its lock).</summary>
public sealed class Matchmaker(BattleMode mode)
{
    private readonly Dictionary<long, MatchEntry> _waiting = [];

    public BattleMode Mode { get; } = mode;

    public int WaitingCount => _waiting.Count;

    public bool IsWaiting(long accountId) => _waiting.ContainsKey(accountId);

    /// <summary>A join or a later try: answers the partner taken out of the queue, or null when the player waits
    /// (or, past the computer's try, is taken out to play the computer: <paramref name="playsComputer"/>).</summary>
    public MatchEntry? Join(MatchEntry entry, out bool playsComputer)
    {
        playsComputer = false;
        _waiting.Remove(entry.AccountId, out var earlier);
        var joiner = earlier == null ? entry : entry with { SinceMs = earlier.SinceMs };
        var partner = MatchRules.FindPartner(joiner, _waiting.Values);
        if (partner != null)
        {
            _waiting.Remove(partner.AccountId);
            return partner;
        }
        if (MatchRules.PlaysComputer(joiner.TryCount))
        {
            playsComputer = true;
            return null;
        }
        _waiting[joiner.AccountId] = joiner;
        return null;
    }

    public bool Leave(long accountId) => _waiting.Remove(accountId);
}
