/*
 * Picks a benchmark by name, runs it to its end and prints what it reports. Run first refuses
 * options for benchmarks that take none, then a switch whose guards depend on their order chooses
 * the call. The helpers below it turn option text into numbers and throw UsageException on bad
 * values, before the benchmark they belong to starts. Asynchronous benchmarks are waited for on
 * the calling thread, so the returned exit code stands for a finished run.
 */
using Vantorel.Core.Tables;
using Vantorel.Game;
using Vantorel.Core.Tools;

namespace Vantorel.Cli;

/// <summary>Benchmarks print plain numbers; speed goals live here, never in timed tests.</summary>
public static class Bench
{
    public static int Run(string name, string[]? options = null)
    {
        options ??= [];
        // The names listed here check their own options in the switch; any other name is refused
        // as soon as one option is given. A benchmark that gains an option must be added to this
        // list, or its case is never reached with it.
        if (options.Length > 0 && name is not ("server" or "rankings" or "online" or "agree" or "battle" or "cluster" or "verify"))
            throw new UsageException($"bench {name} takes no options");
        switch (name)
        {
            case "tables":
            {
                var dir = TableSources.FindTablesDirectory() ?? throw new UsageException("no tables folder found");
                Console.WriteLine(TableBench.Run(dir));
                return 0;
            }
            case "engine":
                Console.WriteLine(EngineBench.Run());
                return 0;
            case "replay":
                Console.WriteLine(ReplayFile.Bench(runs: 5));
                return 0;
            case "board":
                Console.WriteLine(BoardBench.Run());
                return 0;
            // The guards hold the range check, so a bad count falls through instead of throwing
            // here: "--allocs 0" fails this case and the next, and lands on the one that throws
            // the usage text. The plain "battle" case is reached only without options.
            case "battle" when options.Length == 2 && options[0] == "--allocs" && int.TryParse(options[1], out int battles) && battles is >= 1 and <= 1000:
                foreach (var line in BattleBench.RunAllocations(battles)) Console.WriteLine(line);
                return 0;
            case "battle" when options.Length == 2 && options[0] == "--runs" && int.TryParse(options[1], out int runs) && runs is >= 1 and <= 1000:
                foreach (var line in BattleBench.Run(runs)) Console.WriteLine(line);
                return 0;
            case "battle" when options.Length > 0:
                throw new UsageException("bench battle takes --allocs N (N battles, 1 to 1000) or --runs N (the measured battle N times)");
            case "battle":
                foreach (var line in BattleBench.Run()) Console.WriteLine(line);
                return 0;
            // Tested before "--pinned", so with both options given the running node is measured
            // and "--pinned" has no effect.
            case "server" when options.Contains("--node"):
                int at = Array.IndexOf(options, "--node");
                if (at + 1 >= options.Length || !int.TryParse(options[at + 1], out int port))
                    throw new UsageException("--node wants the port of a running server on 127.0.0.1");
                Console.WriteLine(Vantorel.Server.Bench.PinnedServerBench.RunAgainstAsync(port).GetAwaiter().GetResult());
                return 0;
            // "--cpu" is read only in this case. Without "--pinned" it falls to the plain "server"
            // case, which refuses it.
            case "server" when options.Contains("--pinned"):
                Console.WriteLine(Vantorel.Server.Bench.PinnedServerBench.RunAsync(PinnedCpu(options), Console.Out).GetAwaiter().GetResult());
                return 0;
            case "server":
                if (options.Length > 0) throw new UsageException("bench server takes --pinned [--cpu N]");
                Console.WriteLine(Vantorel.Server.Bench.ServerBench.RunAsync().GetAwaiter().GetResult());
                return 0;
            case "rankings":
                if (options.Any(o => o != "--postgres")) throw new UsageException("bench rankings takes --postgres");
                Console.WriteLine(Vantorel.Server.Bench.RankingBench.RunAsync(options.Contains("--postgres")).GetAwaiter().GetResult());
                return 0;
            case "online":
                Console.WriteLine(Vantorel.Server.Battles.Bots.OnlineBench.RunAsync(OnlineSteps(options), IntOption(options, "--nodes", 1, 1, 5), Console.Out).GetAwaiter().GetResult());
                return 0;
            case "cluster":
                // Only the shape is checked here; IntOption checks the value, from 2 to 8, and
                // gives 3 when there are no options.
                if (options.Length != 0 && (options.Length != 2 || options[0] != "--nodes"))
                    throw new UsageException("bench cluster takes --nodes N");
                Console.WriteLine(Vantorel.Server.Bench.ClusterBench.RunAsync(IntOption(options, "--nodes", 3, 2, 8), Console.Out).GetAwaiter().GetResult());
                return 0;
            case "agree":
                // The speed is read as a whole number and widened to float. With the defaults a
                // battle is allowed 180 / 6 + 40 = 70 seconds, so 50 battles are cut short after
                // 3500 seconds.
                Console.WriteLine(AgreeBench.RunAsync(IntOption(options, "--nodes", 1, 1, 5), IntOption(options, "--battles", 50, 1, 1000),
                    IntOption(options, "--speed", 6, 1, 50)).GetAwaiter().GetResult());
                return 0;
            case "verify":
                Console.WriteLine(VerifyBench.Run(IntOption(options, "--battles", 4, 1, 100)));
                return 0;
            case "echo-node":
                // the pinned server benchmark's yardstick, started by it; stops when its input closes or on SIGTERM/SIGINT
                using (var stop = new CancellationTokenSource())
                {
                    // a thread of its own: blocked on the input for good, a pool thread would leave a one-CPU pool short of
                    // its only worker, and every ping would wait for the pool to notice
                    new Thread(() => { while (Console.In.Read() >= 0) { } stop.Cancel(); }) { IsBackground = true }.Start();
                    // The reading thread is a background one, so a read still blocked on open
                    // input does not keep the process alive once the node has returned.
                    return Vantorel.Server.Bench.EchoNode.RunAsync(stop.Token).GetAwaiter().GetResult();
                }
            default:
                throw new UsageException($"unknown benchmark '{name}'");
        }
    }

    // --steps 25,50,100: the concurrent battles tried, in order, until the relay's p99 passes the goal
    private static int[] OnlineSteps(string[] options)
    {
        int at = Array.IndexOf(options, "--steps");
        if (at < 0) return [25, 50, 100, 200, 400, 800];
        if (at + 1 >= options.Length) throw new UsageException("--steps takes counts like 25,50,100");
        // ToArray runs the checks at once, so a bad piece throws before any battle starts. "25,50"
        // gives [25, 50] in the order written; "25,,50" fails on its empty piece, and 0 or 2001 on
        // the range.
        var steps = options[at + 1].Split(',').Select(s => int.TryParse(s, out int k) && k is >= 1 and <= 2000 ? k : throw new UsageException($"bad step '{s}'")).ToArray();
        return steps;
    }

    /// <summary>
    /// Both bounds are included, and the first occurrence of the name counts. A missing value, a
    /// non-number and a number out of range end in the same message: "--nodes 6" with a maximum of
    /// 5 is refused, not lowered to 5.
    /// </summary>
    private static int IntOption(string[] options, string name, int fallback, int min, int max)
    {
        int at = Array.IndexOf(options, name);
        if (at < 0) return fallback;
        if (at + 1 >= options.Length || !int.TryParse(options[at + 1], out int n) || n < min || n > max)
            throw new UsageException($"{name} wants a whole number from {min} to {max}");
        return n;
    }

    /// <summary>
    /// Null means that no CPU was asked for. Numbers start at 0, so on a machine counted as 8 CPUs
    /// the last one accepted is 7.
    /// </summary>
    private static int? PinnedCpu(string[] options)
    {
        int at = Array.IndexOf(options, "--cpu");
        if (at < 0)
            return null;
        int cpus = Vantorel.Server.Bench.PinnedServerBench.MachineCpus();
        if (at + 1 >= options.Length || !int.TryParse(options[at + 1], out int cpu) || cpu < 0 || cpu >= cpus)
            throw new UsageException($"--cpu wants a CPU number from 0 to {cpus - 1}");
        return cpu;
    }
}
