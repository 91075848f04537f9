/*
 * Runs the subcommand named by the first argument and hands it the remaining ones. The number
 * returned is the command's exit code, while wrong usage leaves as a UsageException with the text
 * to show. Longer commands live in their own classes and are waited for here; writing an icon,
 * checking tables and simulating battles have helpers below that parse their own arguments.
 */
using Vantorel.Core.Tables;
using Vantorel.Core.Tools;

namespace Vantorel.Cli;

/// <summary>The program's subcommands: the server, the table checker and the benchmarks.</summary>
public static class Commands
{
    /// <summary>
    /// Needs at least one argument, since args[0] is read without a check.
    /// </summary>
    public static int Run(string[] args)
    {
        var rest = args.Skip(1).ToArray();
        switch (args[0])
        {
            case "bench":
                if (rest.Length < 1) throw new UsageException("bench needs one name");
                return Bench.Run(rest[0], rest[1..]);
            case "server":
                return Vantorel.Server.ServerMain.RunAsync(rest, CancellationToken.None).GetAwaiter().GetResult();
            case "soak":
                try
                {
                    // GetResult rethrows the task's own exception, not an AggregateException,
                    // which is what lets the catch below match and add the usage text.
                    return Vantorel.Server.Soak.SoakMain.RunAsync(rest).GetAwaiter().GetResult();
                }
                catch (ArgumentException e)
                {
                    throw new UsageException(e.Message + "\n" + Vantorel.Server.Soak.SoakMain.Usage);
                }
            case "sim":
                return Simulate(rest);
            case "balance":
                return Vantorel.Balance.BalanceCommand.Run(rest);
            case "bots":
                try
                {
                    return Vantorel.Server.Battles.Bots.OnlineBots.RunAsync(rest, Console.Out, new BotComputerBattles()).GetAwaiter().GetResult();
                }
                catch (ArgumentException e)
                {
                    throw new UsageException(e.Message + "\n" + Vantorel.Server.Battles.Bots.OnlineBots.Usage);
                }
            case "icon":
                return WriteIcon(rest);
            case "tables":
                // The length is tested first, so rest[0] is read only when it exists. "tables
                // check" alone passes null, which makes CheckTables search for the folder.
                if (rest.Length is < 1 or > 2 || rest[0] != "check") throw new UsageException("tables check [DIR]");
                return CheckTables(rest.Length == 2 ? rest[1] : null);
            default:
                throw new UsageException($"unknown command '{args[0]}'");
        }
    }

    // The package draws its desktop icons with the game's own art, at each size the desktop asks for.
    private static int WriteIcon(string[] args)
    {
        // Both ends of the range are allowed. The invariant culture keeps the number's reading
        // independent of the machine's language settings.
        if (args.Length != 2 || !int.TryParse(args[0], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int size)
            || size is < 16 or > 1024)
            throw new UsageException("icon SIZE FILE (SIZE from 16 to 1024 pixels)");
        File.WriteAllBytes(args[1], Vantorel.Game.Art.IconArt.AppIconPng(size));
        return 0;
    }

    /// <summary>
    /// Exit codes: 0 when the checker returns 0, 1 when it returns anything else, 2 when there is
    /// no folder to check. A folder given by name is never replaced by the one the search would
    /// find.
    /// </summary>
    private static int CheckTables(string? dir)
    {
        dir ??= TableSources.FindTablesDirectory();
        if (dir == null || !Directory.Exists(dir))
        {
            Console.Error.WriteLine($"vantorel: no tables folder {(dir == null ? "found" : $"at '{dir}'")}");
            return 2;
        }
        return TableChecker.Run(dir, Console.Out) == 0 ? 0 : 1;
    }

    private static int Simulate(string[] args)
    {
        int stage = 1, battles = 10, seed = 1, practice = 0;
        var novice = false;
        for (int i = 0; i < args.Length; i++)
        {
            // Reads the value after the current option and moves the loop's own index onto it. For
            // "--stage 3 --novice" it reads 3 and leaves i at 1, so the loop goes on at
            // "--novice". The index moves only after the check, so the error names the option.
            int Next()
            {
                if (i + 1 >= args.Length || !int.TryParse(args[i + 1], out int v) || v < 0)
                    throw new UsageException($"{args[i]} needs a whole number");
                i++;
                return v;
            }
            switch (args[i])
            {
                case "--stage": stage = Math.Max(1, Next()); break;
                case "--battles": battles = Math.Max(1, Next()); break;
                case "--seed": seed = Next(); break;
                case "--novice": novice = true; break;
                // Zero is raised to 1 here because practice == 0 means below that no practice was
                // asked for.
                case "--practice": practice = Math.Max(1, Next()); break;
                default: throw new UsageException($"unknown sim option '{args[i]}'");
            }
        }
        // The simulator's battles write local settings as any battle does; keep them away from the player's own.
        var dir = Directory.CreateTempSubdirectory("vantorel-sim-");
        // Must come before the simulator runs, as the variable is what points its settings at the
        // temporary folder.
        Environment.SetEnvironmentVariable("VANTOREL_CONFIG_DIR", dir.FullName);
        try
        {
            // Practice wins over a stage battle when both are given; stage and novice are then not
            // used.
            if (practice > 0) return Vantorel.Game.APraticeSimulator.Run(practice, battles, seed, Console.Out);
            return Vantorel.Game.BattleSimulator.Run(stage, battles, seed, Console.Out, novice);
        }
        finally
        {
            // A folder that cannot be deleted must not replace the run's result or an exception
            // already on its way out.
            try { dir.Delete(true); } catch (IOException) { }
        }
    }
}
