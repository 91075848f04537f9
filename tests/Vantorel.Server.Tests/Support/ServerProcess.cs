/*
 * Runs the built server program in a child process and learns its port by reading its output.
 * StartAsync launches the program and returns only once a line announcing the port has appeared,
 * so an instance has a known port. A test then ends the process with Terminate, which yields an
 * exit code, or with KillHard, and Dispose kills whatever is still running.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Vantorel.Core.Accounts;

namespace Vantorel.Server.Tests.Support;

/// <summary>The real program's server as a child process, so a test can kill it the way a power cut would.</summary>
public sealed partial class ServerProcess : IDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, int port)
    {
        _process = process;
        Port = port;
    }

    public int Port { get; }

    /// <summary>The program built beside this test assembly's configuration.</summary>
    public static string ProgramPath()
    {
        // The last two folders of the test output path select the matching build: tests run from
        // bin/Release/X look for the program in src/Vantorel/bin/Release/X.
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = output.Name, configuration = output.Parent!.Name;
        string root = Path.GetDirectoryName(DataDirectory.Locate())!;
        string path = Path.Combine(root, "src", "Vantorel", "bin", configuration, framework, "Vantorel.dll");
        return File.Exists(path) ? path : throw new FileNotFoundException($"the program is not built at {path}");
    }

    /// <summary>Starts <c>vantorel server --port 0</c> on the data folder and waits for the port it bound.</summary>
    public static async Task<ServerProcess> StartAsync(TestData data, params string[] extra)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in (string[])[ProgramPath(), "server", "--port", "0", "--data", data.ServerDir, "--tables", data.TablesDir, "--no-verify", .. extra])
            start.ArgumentList.Add(arg);
        start.Environment[DataDirectory.EnvironmentVariable] = data.Root;
        var process = Process.Start(start)!;
        // Completed by whichever comes first, the port line or the exit, hence the TrySet calls;
        // an exit after the port is known changes nothing here. Continuations run asynchronously
        // so the awaiting test does not run on the output callback.
        var port = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // Handles both output streams, whose callbacks may overlap, so the lines go into a
        // concurrent queue. Null data marks the end of a stream.
        void Read(object? sender, DataReceivedEventArgs e)
        {
            if (e.Data == null)
                return;
            lines.Enqueue(e.Data);
            if (BoundPort().Match(e.Data) is { Success: true } match)
                port.TrySetResult(int.Parse(match.Groups[1].Value));
        }
        process.OutputDataReceived += Read;
        process.ErrorDataReceived += Read;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        process.EnableRaisingEvents = true;
        process.Exited += (_, _) => port.TrySetException(new InvalidOperationException("the server exited: " + string.Join("\n", lines)));
        try
        {
            return new ServerProcess(process, await port.Task.WaitAsync(TimeSpan.FromSeconds(60)));
        }
        catch
        {
            // A timeout or early exit leaves no instance to dispose, so the child is killed here
            // before the error goes on.
            Kill(process);
            throw;
        }
    }

    /// <summary>SIGTERM, as an operator or a service manager stops a node; waits for the exit code.</summary>
    public int Terminate(TimeSpan wait)
    {
        using (var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            kill.WaitForExit();
        if (!_process.WaitForExit(wait))
            throw new TimeoutException("the server did not stop on SIGTERM");
        return _process.ExitCode;
    }

    /// <summary>SIGKILL: no shutdown code runs, whatever was not committed is lost.</summary>
    public void KillHard()
    {
        Kill(_process);
        _process.WaitForExit(10_000);
    }

    private static void Kill(Process process)
    {
        try
        {
            // Throws InvalidOperationException if the process has already exited, which is the
            // wanted result anyway.
            process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
            KillHard();
        _process.Dispose();
    }

    [GeneratedRegex(@"Vantorel server on [^ ]*:(\d+) ")]
    private static partial Regex BoundPort();
}
