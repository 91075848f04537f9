namespace Vantorel.Cli;

/// <summary>The program's subcommands: the server, the table checker and the benchmarks.</summary>
public static class Commands
{
    public static int Run(string[] args)
    {
        var rest = args.Skip(1).ToArray();
        switch (args[0])
        {
            case "bench":
                if (rest.Length != 1) throw new UsageException("bench needs one name");
                return Bench.Run(rest[0]);
            default:
                throw new UsageException($"unknown command '{args[0]}'");
        }
    }
}
