namespace Vantorel.Server.Grains;

/// <summary>
/// One account, keyed by its id: its record while active, its live session, and every request that changes
/// it, one at a time. Placed on the node that first asks for it, which is the node of its login.
/// </summary>
public interface IAccountGrain : IGrainWithIntegerKey
{
    /// <summary>
    /// Claims the session for <paramref name="holder"/> unless another live connection has it, then notes the
    /// login (unless <paramref name="created"/>: a new account was made with its login noted).
    /// </summary>
    Task<LoginOutcome> LoginAsync(SessionHolder holder, int country, long nowMs, string requestId, bool created);

    /// <summary>Gives the session up when <paramref name="connectionId"/> on <paramref name="node"/> still holds it.</summary>
    Task ReleaseAsync(SiloAddress node, long connectionId);

    /// <summary>Runs one request of the session's connection; the replies come back encoded, in order.</summary>
    Task<byte[][]> HandleAsync(AccountRequest request);

    /// <summary>The account was changed in the store by another owner of one of its parts (a battle room's
    /// settlement): the next request reads it afresh.</summary>
    Task StoreChangedAsync();

    /// <summary>
    /// An operator banned the account: the live session, on whichever node, is told the reason and end and
    /// closed. False when nobody was signed in.
    /// </summary>
    Task<bool> EndSessionAsync(string reason, long untilMs);

    /// <summary>The node of the live session's connection; null when nobody is signed in.</summary>
    Task<SiloAddress?> SessionNodeAsync();

    /// <summary>Pushes packets to the account's live connection; false when nobody is signed in.</summary>
    Task<bool> SendAsync(byte[][] packets);
}
