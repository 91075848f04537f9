namespace Vantorel.Server.Soak;

/// <summary>The server a soak run attacks, and what can be read of it from outside.</summary>
public abstract class SoakTarget : IAsyncDisposable
{
    public abstract int Port { get; }

    /// <summary>False once the server process has died.</summary>
    public abstract bool IsAlive { get; }

    /// <summary>Resident memory of the server, in bytes (what the system would run out of).</summary>
    public abstract long MemoryBytes();

    /// <summary>Bytes of log written since start.</summary>
    public abstract long LogBytes { get; }

    /// <summary>CPU seconds used so far; 0 when it cannot be told apart from the attackers'.</summary>
    public abstract double CpuSeconds();

    /// <summary>What to call the memory figure in the report.</summary>
    public abstract string MemoryKind { get; }

    /// <summary>True when the good clients should play from a process of their own (the server is not in this one either).</summary>
    public abstract bool ProbesApart { get; }

    /// <summary>The folder of the server's SQLite store, where the storm's writes can be checked after it; null when it is elsewhere.</summary>
    public virtual string? StoreDir => null;

    public abstract ValueTask DisposeAsync();
}
