using System.Diagnostics;
using Vantorel.Core.Accounts;
using Vantorel.Server;

namespace Vantorel.Cli;

/// <summary>
/// Two headless online bot clients of this program, each its own process with its own home, that play online
/// battles against each other through the servers given and record what each saw (<c>--record</c>).
/// </summary>
public sealed class OnlinePair
{
    private readonly string _dir;
    private readonly List<TextWriter> _logs = [];

    public OnlinePair(string dir) => _dir = dir;

    /// <summary>
    /// A node for two bot clients that play <paramref name="speed"/> times faster than real time: its per-second
    /// message limits count real seconds, so they grow by the same factor; and new accounts hold every battle skill,
    /// so the bots' battles relay skills as well as units.
    /// </summary>
    public static GameServerOptions ForBots(GameServerOptions options, float speed)
    {
        var starter = options.Starter ?? StarterAccount.LoadDefault();
        return options with
        {
            MaxMessagesPerSecond = (int)MathF.Ceiling(options.MaxMessagesPerSecond * speed),
            MaxRelaysPerSecond = (int)MathF.Ceiling(options.MaxRelaysPerSecond * speed),
            // their battles' game time runs that much ahead of the wall clock, and is still verified
            VerifyClockRate = Math.Max(1, speed),
            Starter = starter with { SkillLevels = [.. starter.SkillLevels.Select(l => Math.Max(1, l))] },
        };
    }

    public string RecordOf(string name) => Path.Combine(_dir, name, "record.txt");

    /// <summary>Runs client "a" against <paramref name="serverA"/> and "b" against <paramref name="serverB"/> for
    /// <paramref name="battles"/> battles; true when both finished within <paramref name="timeout"/> (else both are killed).</summary>
    public async Task<bool> RunAsync(string serverA, string serverB, int battles, float speed, TimeSpan timeout)
    {
        using var a = Start("a", serverA, battles, speed);
        using var b = Start("b", serverB, battles, speed);
        using var stop = new CancellationTokenSource(timeout);
        try
        {
            await Task.WhenAll(a.WaitForExitAsync(stop.Token), b.WaitForExitAsync(stop.Token));
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        finally
        {
            foreach (var p in new[] { a, b })
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
                // also drains what the pipes still hold into the log
                p.WaitForExit();
            }
            foreach (var log in _logs)
                try { log.Dispose(); } catch (IOException) { }
            _logs.Clear();
        }
    }

    private Process Start(string name, string server, int battles, float speed)
    {
        var home = Path.Combine(_dir, name);
        Directory.CreateDirectory(home);
        // this program's own assembly, started the way a test host or the program itself can
        var program = typeof(OnlinePair).Assembly.Location;
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { program, "--headless", "--bot", "online", "--battles", battles.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--speed", speed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--record", RecordOf(name), "--server", server },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var (key, sub) in new[] { ("HOME", ""), ("VANTOREL_CONFIG_DIR", "config"), ("VANTOREL_USER_DATA_DIR", "user"), ("VANTOREL_CACHE_DIR", "cache") })
            start.Environment[key] = Path.Combine(home, sub);
        var process = Process.Start(start) ?? throw new InvalidOperationException("the bot client did not start");
        // the client's log goes beside its record, and a chatty client never blocks on a full pipe
        var log = TextWriter.Synchronized(new StreamWriter(Path.Combine(home, "log.txt")) { AutoFlush = true });
        process.OutputDataReceived += (_, e) => Append(log, e.Data);
        process.ErrorDataReceived += (_, e) => Append(log, e.Data);
        _logs.Add(log);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    // a log line that cannot be written (a full disk) is lost, not the run
    private static void Append(TextWriter log, string? line)
    {
        if (line == null) return;
        try
        {
            log.WriteLine(line);
        }
        catch (IOException)
        {
        }
    }
}
