using System.Runtime.InteropServices;

namespace Vantorel.Server.Net;

/// <summary>
/// Gives the memory a storm of connections grew back to the system once it has passed. The collector keeps
/// freed segments for the next rush, and the web server's buffer pool lets its idle blocks go only over the
/// following seconds, so one collection at the end of the storm is not enough: a few follow, spaced out.
/// </summary>
public sealed partial class StormTrim
{
    /// <summary>After the storm has passed, when (from then) to collect: at once, then as the buffer pool lets go.</summary>
    public static readonly long[] StepsMs = [0, 10_000, 30_000];

    /// <summary>Connections that must have come and gone for it to count as a storm.</summary>
    public const int StormSize = 256;

    private readonly object _gate = new();
    private int _peak;
    private long _passedAtMs = -1;
    private int _step;

    /// <summary>
    /// Called from the periodic sweep with the connections open now and the most open at once since the last
    /// sweep; true when a collection is due. A storm has passed when, over the whole last sweep, at least
    /// <see cref="StormSize"/> fewer connections were open than at its peak and under half of it: a storm of
    /// short connections has few open at any one moment, and a full collection in the middle of it would
    /// stall every client.
    /// </summary>
    public bool Due(int connections, int peakSinceLast, long nowMs)
    {
        lock (_gate)
        {
            int recent = Math.Max(connections, peakSinceLast);
            _peak = Math.Max(_peak, recent);
            if (_peak - recent >= StormSize && recent < _peak / 2)
            {
                // a new storm passing restarts the steps
                _passedAtMs = nowMs;
                _step = 0;
                _peak = recent;
            }
            if (_passedAtMs < 0 || _step >= StepsMs.Length || nowMs - _passedAtMs < StepsMs[_step])
                return false;
            _step++;
            return true;
        }
    }

    /// <summary>
    /// A full compacting collection that hands freed segments back to the system; then, on Linux, the C heap's
    /// free pages too (sockets, the database and the runtime itself allocate there, and glibc keeps what it freed).
    /// </summary>
    public static void Collect()
    {
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (OperatingSystem.IsLinux())
        {
            try { MallocTrim(0); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { } // not glibc (musl has no malloc_trim)
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
