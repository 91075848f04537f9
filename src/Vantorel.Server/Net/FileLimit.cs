using System.Runtime.InteropServices;

namespace Vantorel.Server.Net;

/// <summary>
/// The process's open-file limit. Every connection holds a descriptor, and a process that runs out of
/// them fails in places that are not ready for it (the runtime aborts), so the connection cap stays below it.
/// </summary>
public static class FileLimit
{
    /// <summary>The soft RLIMIT_NOFILE, or null where it cannot be read (Windows).</summary>
    public static long? Current()
    {
        int resource = OperatingSystem.IsLinux() ? 7 : OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? 8 : -1;
        if (resource < 0)
            return null;
        try
        {
            if (getrlimit(resource, out var limit) != 0)
                return null;
            // RLIM_INFINITY reads as a huge number: nothing to stay below
            return limit.Soft > int.MaxValue ? int.MaxValue : (long)limit.Soft;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Connections allowed under a file limit: a tenth of it (at least 256) stays for the database,
    /// the cluster's sockets, logs and the listening sockets themselves.
    /// </summary>
    public static int ConnectionCap(int configured, long? fileLimit)
    {
        if (fileLimit is not long limit)
            return configured;
        long headroom = Math.Max(256, limit / 10);
        return (int)Math.Min(configured, Math.Max(16, limit - headroom));
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Soft;
        public ulong Hard;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrlimit(int resource, out RLimit limit);
}
