namespace Vantorel.Server.Grains;

/// <summary>
/// One client connection as any grain on any node sees it. The node holding the socket answers; the
/// packets are encoded already (6-byte header and body), one per array entry.
/// </summary>
public interface IConnectionObserver : IGrainObserver
{
    Task SendAsync(byte[][] packets);

    /// <summary>True while the connection is open and heard from within the idle timeout; a dead one is closed.</summary>
    Task<bool> IsAliveAsync();

    /// <summary>Closes the connection (its account was taken over or blocked).</summary>
    Task CloseAsync(string reason);
}
