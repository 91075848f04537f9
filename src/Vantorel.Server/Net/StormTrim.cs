using System.Runtime.InteropServices;

namespace Vantorel.Server.Net;

/// <summary>
/// Gives the memory a storm of connections grew back to the system once it has passed. The collector keeps
/// freed segments for the next rush, and the web server's buffer pool lets its idle blocks go only over the
/// following seconds, so one collection at the end of the storm is not enough: a few follow, spaced out.
/// A storm need not be many connections: a hundred clients that read nothing pile up tens of MB of replies, which
/// end in the old generation when they are dropped, and a node gone quiet allocates too little for the collector
/// ever to look there again. So replies waiting count too.
/// </summary>
public sealed partial class StormTrim
{
    /// <summary>After the storm has passed, when (from then) to collect: at once, then as the buffer pool lets go.</summary>
    public static readonly long[] StepsMs = [0, 10_000, 30_000];

    /// <summary>Connections that must have come and gone for it to count as a storm.</summary>
    public const int StormSize = 256;

    /// <summary>Reply bytes that must have waited and gone for it to count as a storm.</summary>
    public const long StormQueuedBytes = 8L << 20;

    private readonly object _gate = new();
    private int _peak;
    private long _queuedPeak;
    private long _passedAtMs = -1;
    private int _step;

    /// <summary>
    /// Called from the periodic sweep with the connections open now and the most open at once since the last
    /// sweep; true when a collection is due. A storm has passed when, over the whole last sweep, at least
    /// <see cref="StormSize"/> fewer connections were open than at its peak and under half of it: a storm of
    /// short connections has few open at any one moment, and a full collection in the middle of it would
    /// stall every client. Likewise for reply bytes waiting (<paramref name="queued"/>, and the most since the last
    /// sweep): <see cref="StormQueuedBytes"/> fewer than at their peak, and under a quarter of it, with under half the
    /// connections of the peak.
    /// </summary>
    public bool Due(int connections, int peakSinceLast, long nowMs, long queued = 0, long queuedPeakSinceLast = 0)
    {
        lock (_gate)
        {
            int recent = Math.Max(connections, peakSinceLast);
            _peak = Math.Max(_peak, recent);
            long recentQueued = Math.Max(queued, queuedPeakSinceLast);
            _queuedPeak = Math.Max(_queuedPeak, recentQueued);
            bool connectionsPassed = _peak - recent >= StormSize && recent < _peak / 2;
            // and their clients gone too: the ones dropped at their bound come back at once while the storm lasts
            bool repliesPassed = _queuedPeak - recentQueued >= StormQueuedBytes && recentQueued < _queuedPeak / 4 && recent < _peak / 2;
            if (connectionsPassed || repliesPassed)
            {
                // a new storm passing restarts the steps
                _passedAtMs = nowMs;
                _step = 0;
                _peak = recent;
                _queuedPeak = recentQueued;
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
