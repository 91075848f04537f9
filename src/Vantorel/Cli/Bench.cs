using Vantorel.Core.Tables;
using Vantorel.Game;
using Vantorel.Core.Tools;

namespace Vantorel.Cli;

/// <summary>Benchmarks print plain numbers; speed goals live here, never in timed tests.</summary>
public static class Bench
{
    public static int Run(string name)
    {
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
            case "board":
                Console.WriteLine(BoardBench.Run());
                return 0;
            case "battle":
                foreach (var line in BattleBench.Run()) Console.WriteLine(line);
                return 0;
            case "server":
                Console.WriteLine(Vantorel.Server.Bench.ServerBench.RunAsync().GetAwaiter().GetResult());
                return 0;
            default:
                throw new UsageException($"unknown benchmark '{name}'");
        }
    }
}
