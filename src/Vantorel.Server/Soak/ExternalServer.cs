/*
 * Lets a soak run measure server nodes that somebody else started on this machine. The constructor
 * asks ss once which process listens on each port; the memory and CPU readings then add up over
 * those processes, while the liveness check goes by the first port alone. Nothing here owns a
 * process, so disposal does nothing.
 */
using System.Diagnostics;
using System.Net.Sockets;

namespace Vantorel.Server.Soak;

/// <summary>
/// Nodes already running on loopback (a tools/cluster.sh cluster): attacked as they are, never started or stopped
/// by the run. Memory and CPU are those of the processes listening on their ports, where the system tells.
/// </summary>
public sealed class ExternalServer : SoakTarget
{
    /// <summary>
    /// The first is the main node and the rest are Others; the list must not be empty, or Port
    /// throws.
    /// </summary>
    private readonly int[] _ports;
    private readonly int[] _pids;

    public ExternalServer(IReadOnlyList<int> ports)
    {
        _ports = [.. ports];
        // Ports with no known listener drop out, and a process listening on several of the ports
        // is counted once. The nodes must be listening by now, as the lookup is not repeated.
        _pids = [.. _ports.Select(ListenerOf).OfType<int>().Distinct()];
    }

    public override int Port => _ports[0];

    /// <summary>The further nodes, beside <see cref="Port"/>.</summary>
    public IReadOnlyList<int> Others => _ports[1..];

    public override bool IsAlive
    {
        get
        {
            try
            {
                // A real connection, closed again at once: the node sees it as a client that came
                // and went.
                using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                socket.Connect(System.Net.IPAddress.Loopback, Port);
                return true;
            }
            catch (SocketException)
            {
                return false;
            }
        }
    }

    /// <summary>
    /// The nodes' output goes elsewhere, so there is no log volume to report.
    /// </summary>
    public override long LogBytes => 0;
    public override bool ProbesApart => true;
    public override string MemoryKind => _pids.Length > 0 ? $"RSS of {_pids.Length} node{(_pids.Length > 1 ? "s" : "")}" : "memory (not readable)";

    public override long MemoryBytes()
    {
        long total = 0;
        foreach (int pid in _pids)
        {
            try
            {
                // A process that has gone adds nothing, so the total covers the nodes still there.
                foreach (string line in File.ReadLines($"/proc/{pid}/status"))
                    if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                        total += long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
            }
            catch (IOException) { }
        }
        return total;
    }

    public override double CpuSeconds()
    {
        double total = 0;
        foreach (int pid in _pids)
        {
            try
            {
                // Throws ArgumentException once the process has ended; its CPU time then leaves
                // the sum, so the total can fall between two readings.
                using var process = Process.GetProcessById(pid);
                total += process.TotalProcessorTime.TotalSeconds;
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException) { }
        }
        return total;
    }

    public override ValueTask DisposeAsync() => ValueTask.CompletedTask;

    /// <summary>The process listening on a loopback port, as ss reports it; null where it does not say.</summary>
    private static int? ListenerOf(int port)
    {
        try
        {
            using var ss = Process.Start(new ProcessStartInfo("ss", ["-ltnpH", $"sport = :{port}"]) { RedirectStandardOutput = true, UseShellExecute = false });
            if (ss == null)
                return null;
            // Read to the end before waiting: if the pipe filled up, ss would block on writing
            // while we blocked on its exit.
            string output = ss.StandardOutput.ReadToEnd();
            ss.WaitForExit();
            // In "pid=4242,fd=7" the number starts 4 characters after the match and runs to the
            // comma. Only the first process listed is taken.
            int at = output.IndexOf("pid=", StringComparison.Ordinal);
            if (at < 0)
                return null;
            int end = output.IndexOf(',', at);
            return int.TryParse(output.AsSpan(at + 4, (end < 0 ? output.Length : end) - at - 4), out int pid) ? pid : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Thrown when ss cannot be started, for example because it is not installed; memory is
            // then shown as not readable.
            return null;
        }
    }
}
