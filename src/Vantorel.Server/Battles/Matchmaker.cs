namespace Vantorel.Server.Battles;

/// <summary>The queue of one battle mode. Callers serialise access (the hub holds its lock).</summary>
public sealed class Matchmaker(BattleMode mode)
{
    /// <summary>How long a player just given a room is not queued again by a later try of the same search.</summary>
    public const long MatchedKeepMs = 60_000;

    private readonly Dictionary<long, MatchEntry> _waiting = [];

    // who was given a room when: a later try already on its way when the room was pushed to the player must
    // not queue it again (or send it to the computer) beside the room it has
    private readonly Dictionary<long, long> _matchedAtMs = [];
    private long _forgotAtMs;

    public BattleMode Mode { get; } = mode;

    public int WaitingCount => _waiting.Count;

    public bool IsWaiting(long accountId) => _waiting.ContainsKey(accountId);

    /// <summary>A join or a later try: answers the partner taken out of the queue, or null when the player waits
    /// (or, past the computer's try, is taken out to play the computer: <paramref name="playsComputer"/>). A later
    /// try of a player given a room within <see cref="MatchedKeepMs"/> changes nothing and answers null.</summary>
    public MatchEntry? Join(MatchEntry entry, out bool playsComputer)
    {
        playsComputer = false;
        Forget(entry.SinceMs);
        if (entry.TryCount == 0)
            _matchedAtMs.Remove(entry.AccountId);
        else if (_matchedAtMs.ContainsKey(entry.AccountId))
            return null;

        _waiting.Remove(entry.AccountId, out var earlier);
        var joiner = earlier == null ? entry : entry with { SinceMs = earlier.SinceMs };
        var partner = MatchRules.FindPartner(joiner, _waiting.Values);
        if (partner != null)
        {
            _waiting.Remove(partner.AccountId);
            _matchedAtMs[partner.AccountId] = entry.SinceMs;
            _matchedAtMs[entry.AccountId] = entry.SinceMs;
            return partner;
        }
        if (MatchRules.PlaysComputer(joiner.TryCount))
        {
            _matchedAtMs[entry.AccountId] = entry.SinceMs;
            playsComputer = true;
            return null;
        }
        _waiting[joiner.AccountId] = joiner;
        return null;
    }

    public bool Leave(long accountId)
    {
        _matchedAtMs.Remove(accountId);
        return _waiting.Remove(accountId);
    }

    // a sweep every few seconds at most, not a walk over every mark at every join
    private void Forget(long nowMs)
    {
        if (_matchedAtMs.Count == 0 || nowMs - _forgotAtMs < 5_000)
            return;
        _forgotAtMs = nowMs;
        List<long>? old = null;
        foreach (var (account, at) in _matchedAtMs)
            if (nowMs - at > MatchedKeepMs)
                (old ??= []).Add(account);
        old?.ForEach(a => _matchedAtMs.Remove(a));
    }
}
