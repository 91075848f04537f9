using System.Diagnostics;
using System.Net;
using System.Text.Json;

namespace Vantorel.Server.Soak;

/// <summary>
/// The well-behaved players of a run. Against a server process they play from a process of their own
/// (<c>vantorel soak probe</c>): sharing a thread pool with a thousand attacking sockets, their answers would
/// wait for the attackers' continuations, and the run would time the attack tool rather than the server.
/// Only what they saw after <see cref="MarkStorm"/> is reported: the warm-up's first logins time the
/// server's start, not the storm.
/// </summary>
internal sealed class ProbeCrowd
{
    /// <summary>What the players saw: every round trip in milliseconds, and what went wrong.</summary>
    public sealed record Report(double[] Pings, double[] Logins, int Errors, string? FirstError);

    private readonly Probe[]? _players;
    private readonly Task[]? _playing;
    private readonly CancellationTokenSource _stop = new();
    private readonly Process? _process;
    private readonly Task<string>? _output;

    private ProbeCrowd(Probe[] players)
    {
        _players = players;
        _playing = [.. players.Select(p => Task.Run(() => p.RunAsync(_stop.Token)))];
    }

    private ProbeCrowd(Process process)
    {
        _process = process;
        _output = process.StandardOutput.ReadToEndAsync();
    }

    public static ProbeCrowd Start(int port, string name, int count, bool apart)
    {
        if (!apart)
            return new ProbeCrowd(Players(port, name, count));
        var (file, prefix) = ChildServer.SelfCommand();
        var start = new ProcessStartInfo(file)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = false,
            UseShellExecute = false,
        };
        foreach (string arg in prefix.Concat(["soak", "probe", "--port", port.ToString(), "--probes", count.ToString(), "--name", name]))
            start.ArgumentList.Add(arg);
        return new ProbeCrowd(Process.Start(start) ?? throw new InvalidOperationException("could not start the probe process"));
    }

    private static Probe[] Players(int port, string name, int count) =>
        [.. Enumerable.Range(0, count).Select(i => new Probe(port, SoakRun.ProbeAddress, $"probe-{name}-{i}"))];

    /// <summary>The storm begins: what was seen so far is forgotten.</summary>
    public void MarkStorm()
    {
        if (_players != null)
            foreach (var player in _players)
                player.Forget();
        else
            Tell("storm");
    }

    public async Task<Report> StopAsync()
    {
        if (_players != null)
        {
            _stop.Cancel();
            await Task.WhenAll(_playing!);
            return Gather(_players);
        }
        Tell("stop");
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            await _process!.WaitForExitAsync(wait.Token);
            string json = await _output!;
            return JsonSerializer.Deserialize<Report>(json) ?? throw new InvalidDataException("the probe process reported nothing");
        }
        catch (Exception e) when (e is OperationCanceledException or JsonException or InvalidDataException)
        {
            if (!_process!.HasExited)
                _process.Kill();
            return new Report([], [], 1, $"the probe process failed: {e.Message}");
        }
        finally
        {
            _process!.Dispose();
        }
    }

    private void Tell(string line)
    {
        try
        {
            _process!.StandardInput.WriteLine(line);
            _process.StandardInput.Flush();
        }
        catch (IOException) { }
    }

    private static Report Gather(Probe[] players) => new(
        [.. players.SelectMany(p => p.Pings.Snapshot())],
        [.. players.SelectMany(p => p.Logins.Snapshot())],
        players.Sum(p => p.Errors),
        players.Select(p => p.FirstError).FirstOrDefault(e => e != null));

    /// <summary>
    /// <c>vantorel soak probe</c>: plays until "stop" arrives on standard input ("storm" forgets what came
    /// before), then writes the report as JSON on standard output.
    /// </summary>
    public static async Task<int> RunChildAsync(int port, int count, string name)
    {
        var crowd = new ProbeCrowd(Players(port, name, count));
        string? line;
        while ((line = await Console.In.ReadLineAsync()) != null && line != "stop")
            if (line == "storm")
                crowd.MarkStorm();
        var report = await crowd.StopAsync();
        Console.Out.Write(JsonSerializer.Serialize(report));
        Console.Out.Flush();
        return 0;
    }
}
