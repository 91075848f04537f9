/*
 * Runs the server under test as a separate process, so that its figures are its own and not mixed
 * with the load generator's. StartAsync builds the command, launches it, listens to both output
 * streams and hands out a ChildServer only once the server has printed the port it bound. From
 * then on memory and CPU are read through the operating system, and the log volume is counted from
 * the captured output. The caller owns the object: DisposeAsync ends the process and deletes its
 * data folder.
 */
using System.Diagnostics;
using System.Reflection;
using System.Text.RegularExpressions;

namespace Vantorel.Server.Soak;

/// <summary>
/// A real server process started for the run, with its default bounds and a throw-away data folder:
/// its death, its resident memory and its log volume are read as an operator would.
/// </summary>
public sealed partial class ChildServer : SoakTarget
{
    private readonly Process _process;
    private readonly string _dataDir;
    /// <summary>
    /// Added to by the output callbacks while the run reads it, hence the Interlocked calls on both
    /// sides.
    /// </summary>
    private long _logBytes;
    /// <summary>
    /// Zero until StartAsync has read the port from the output; no caller sees the object before
    /// that.
    /// </summary>
    private int _port;

    private ChildServer(Process process, string dataDir)
    {
        _process = process;
        _dataDir = dataDir;
    }

    public override int Port => _port;
    public override bool IsAlive => !_process.HasExited;
    public override long LogBytes => Interlocked.Read(ref _logBytes);
    public override bool ProbesApart => true;
    public override string MemoryKind => "server RSS";
    public int ProcessId => _process.Id;
    public override string? StoreDir => _dataDir;
    /// <summary>
    /// Process.ExitCode throws while the process runs, so HasExited is asked first.
    /// </summary>
    public int? ExitCode => _process.HasExited ? _process.ExitCode : null;

    /// <summary>Starts <c>vantorel server</c> on a free loopback port, optionally pinned to one CPU with taskset.</summary>
    public static async Task<ChildServer> StartAsync(int? cpu = null, IEnumerable<string>? extraArgs = null)
    {
        // The random part keeps runs at the same time out of each other's accounts.
        string dataDir = Path.Combine(Path.GetTempPath(), "vantorel-soak-" + Guid.NewGuid().ToString("N"));
        var (file, prefix) = ServerCommand();
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // taskset replaces itself with the program it is given, so the process id stays the
        // server's own and the memory and CPU readings still fit. For CPU 2 the command begins
        // "taskset -c 2" and goes on with the program.
        if (cpu is int core)
        {
            start.FileName = "taskset";
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add(core.ToString());
            start.ArgumentList.Add(file);
        }
        else
        {
            start.FileName = file;
        }
        // Port 0 lets the system pick a free port, which is why it must be read back from the
        // output. The extra arguments come last, where ServerMain.Parse lets them replace an
        // earlier option.
        foreach (string arg in prefix.Concat(["server", "--port", "0", "--bind", "127.0.0.1", "--data", dataDir]).Concat(extraArgs ?? []))
            start.ArgumentList.Add(arg);

        var process = Process.Start(start) ?? throw new InvalidOperationException("could not start the server process");
        var child = new ChildServer(process, dataDir);
        // Keeps the code waiting on this from running inside the output callback that completes
        // it.
        var bound = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnLine(string? line)
        {
            if (line == null)
                return;
            // The 1 stands for the line break that the reader removed: a line of 80 characters
            // adds 81.
            Interlocked.Add(ref child._logBytes, line.Length + 1);
            var match = BoundLine().Match(line);
            if (match.Success)
                bound.TrySetResult(int.Parse(match.Groups[1].Value));
        }
        // Attached before reading begins, so that the line with the port cannot slip by.
        process.OutputDataReceived += (_, e) => OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var exited = process.WaitForExitAsync();
        // Three ends are possible: the port is reported, the process dies early, or a minute
        // passes. In the last two no caller holds the child yet, so it is disposed here before the
        // throw.
        var first = await Task.WhenAny(bound.Task, exited, Task.Delay(TimeSpan.FromSeconds(60)));
        if (first != bound.Task)
        {
            await child.DisposeAsync();
            throw new InvalidOperationException("the server process did not report its port");
        }
        child._port = bound.Task.Result;
        return child;
    }

    [GeneratedRegex(@"Vantorel server on [^ ]+:(\d+) ")]
    private static partial Regex BoundLine();

    /// <summary>How to start this very program again: the apphost itself, or dotnet with our entry assembly.</summary>
    /// <summary>Names another build's program (its Vantorel.dll) to attack instead of this one: for figures before and after a change.</summary>
    public const string ServerVariable = "VANTOREL_SOAK_SERVER";

    private static (string File, string[] Prefix) ServerCommand() =>
        Environment.GetEnvironmentVariable(ServerVariable) is { Length: > 0 } other ? ("dotnet", [Path.GetFullPath(other)]) : SelfCommand();

    public static (string File, string[] Prefix) SelfCommand()
    {
        // Run through dotnet, the process path names only the host, so the assembly must be passed
        // along as the first argument; an apphost is the program itself and needs none.
        string process = Environment.ProcessPath ?? "dotnet";
        string entry = Assembly.GetEntryAssembly()?.Location ?? "";
        if (Path.GetFileNameWithoutExtension(process).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            return (process, [entry]);
        return (process, []);
    }

    public override long MemoryBytes()
    {
        try
        {
            // A line such as "VmRSS:   204800 kB" splits into three words, and the second times
            // 1024 gives 209715200 bytes. Where /proc cannot be read, the working set below serves
            // instead.
            foreach (string line in File.ReadLines($"/proc/{_process.Id}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
        }
        catch (IOException) { }
        _process.Refresh();
        return _process.HasExited ? 0 : _process.WorkingSet64;
    }

    /// <summary>CPU seconds the server has used (user + system).</summary>
    public override double CpuSeconds()
    {
        try
        {
            // Process keeps the figures it read last; without the refresh, repeated calls could
            // return the same time.
            _process.Refresh();
            return _process.TotalProcessorTime.TotalSeconds;
        }
        catch (InvalidOperationException)
        {
            return 0;
        }
    }

    public override async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            // SIGTERM: the server stops in order
            try { Process.Start("kill", ["-TERM", _process.Id.ToString()])?.WaitForExit(2000); } catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException) { }
            // The server gets 15 seconds to stop by itself, then it is killed with its children.
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(15));
            try { await _process.WaitForExitAsync(wait.Token); }
            catch (OperationCanceledException) { _process.Kill(entireProcessTree: true); }
        }
        _process.Dispose();
        // Comes after the process has ended, since the server keeps its files there; a folder that
        // cannot be deleted is left behind rather than failing the run.
        try { Directory.Delete(_dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
