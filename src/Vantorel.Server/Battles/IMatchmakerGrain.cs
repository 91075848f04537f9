namespace Vantorel.Server.Battles;

/// <summary>The queue of one battle mode, keyed by the mode's number: every node's joins of that mode meet here.</summary>
public interface IMatchmakerGrain : IGrainWithIntegerKey
{
    /// <summary>A join or a later try; a pairing or a computer match opens the room and tells both players.</summary>
    Task<MatchDecision> JoinAsync(MatchEntry entry);

    Task LeaveAsync(long accountId);
}
