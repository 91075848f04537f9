using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Vantorel.Server.Bench;

/// <summary>
/// A server program (Redis, PostgreSQL) started for a benchmark or a test on a free loopback port, in a
/// folder of its own that goes with it. A watchdog shell ends it when this process goes, however it goes.
/// </summary>
public abstract class PrivateService : IDisposable
{
    private Process? _process;
    private string? _command;
    private string? _user;
    private int _disposed;

    protected PrivateService(string name)
    {
        Folder = Path.Combine(Path.GetTempPath(), $"vantorel-{name}-{Guid.NewGuid():N}"[..32]);
        Directory.CreateDirectory(Folder);
        Port = FreePort();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Dispose();
    }

    public string Folder { get; }

    /// <summary>The watchdog shell the service runs under (its server is a child of it), while it runs.</summary>
    internal int? LauncherProcessId => _process is { HasExited: false } p ? p.Id : null;
    public int Port { get; }

    public static bool IsRoot => Environment.UserName == "root";

    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>Runs <paramref name="command"/> (as <paramref name="user"/> when given) until it exits or this process does.</summary>
    protected void Launch(string command, string? user)
    {
        _command = command;
        _user = user;
        // the shell polls for our process; a SIGKILLed test run leaves nothing behind for more than a second
        string watchdog = $"{command} & child=$!; trap 'kill -INT $child' TERM INT; "
            + $"while [ -d /proc/{Environment.ProcessId} ] && kill -0 $child 2>/dev/null; do sleep 1; done; kill -INT $child 2>/dev/null; wait $child";
        _process = Start(user, "sh", "-c", watchdog);
    }

    protected static Process Start(string? user, string program, params string[] args)
    {
        var start = new ProcessStartInfo(user != null ? "runuser" : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (user != null)
        {
            foreach (string arg in (string[])["-u", user, "--", program])
                start.ArgumentList.Add(arg);
        }
        foreach (string arg in args)
            start.ArgumentList.Add(arg);
        var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>Runs a set-up command to its end; its output is the exception's text when it fails.</summary>
    protected static void Run(string? user, string program, params string[] args)
    {
        var start = new ProcessStartInfo(user != null ? "runuser" : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (user != null)
            foreach (string arg in (string[])["-u", user, "--", program])
                start.ArgumentList.Add(arg);
        foreach (string arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(true);
            throw new TimeoutException($"{program} did not finish");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{program} failed ({process.ExitCode}): {errors.Result}{output.Result}");
    }

    protected async Task WaitUntilAsync(Func<Task<bool>> ready, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!await ready())
        {
            if (_process is { HasExited: true })
                throw new InvalidOperationException($"{what} exited at start");
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"{what} did not come up on port {Port}");
            await Task.Delay(50);
        }
    }

    protected static async Task<bool> AcceptsAsync(int port)
    {
        try
        {
            using var client = new TcpClient();
            await client.ConnectAsync(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>Stops the program as a crash or its operator would, keeping its folder for <see cref="StartAgainAsync"/>.</summary>
    public async Task StopForRestartAsync()
    {
        Halt();
        if (_process != null)
        {
            await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
            _process.Dispose();
            _process = null;
        }
    }

    /// <summary>Starts the program again on the same port and folder, and waits until it serves.</summary>
    public async Task StartAgainAsync()
    {
        Launch(_command ?? throw new InvalidOperationException("never started"), _user);
        await WaitUntilAsync(IsReadyAsync, GetType().Name);
    }

    /// <summary>How <see cref="StopForRestartAsync"/> stops the program; the orderly way unless it has a harsher one.</summary>
    protected virtual void Halt() => Stop();

    protected virtual Task<bool> IsReadyAsync() => AcceptsAsync(Port);

    /// <summary>Stops the program (its own orderly way first) and removes its folder.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        try
        {
            Stop();
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException or System.ComponentModel.Win32Exception) { }
        if (_process != null)
        {
            try
            {
                if (!_process.WaitForExit(10_000))
                    _process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException) { }
            _process.Dispose();
        }
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Asks the program to stop; the watchdog shell then exits with it.</summary>
    protected abstract void Stop();
}
