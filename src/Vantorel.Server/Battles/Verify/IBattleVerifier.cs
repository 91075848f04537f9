namespace Vantorel.Server.Battles.Verify;

/// <summary>Plays battle records again. The node's pool is the real one; it answers a transient refusal when it
/// is full or stopping, which the client meets by sending its claim again later.</summary>
public interface IBattleVerifier : IAsyncDisposable
{
    Task<BattleVerdict> VerifyAsync(byte[] record, CancellationToken cancel = default);
}
