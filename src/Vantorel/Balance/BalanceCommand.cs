/*
 * Runs the balance lab from the command line. Run needs a command name first, reads the remaining
 * arguments into one Options object, points the configuration variable at a fresh temporary
 * directory and then picks the handler by that name. Progress and Report simulate and print for a
 * person, while "worker" and "player" are the entry points for child processes and are left out of
 * the usage text. Bad input found here surfaces as a UsageException that carries the usage text,
 * and otherwise the handler's return value becomes Run's result.
 */
using System.Globalization;
using System.Text;
using Vantorel.Cli;
using Vantorel.Core.Tables;

namespace Vantorel.Balance;

/// <summary>The balance lab: "balance progress", "balance report", and the child processes both start.</summary>
public static class BalanceCommand
{
    public const string Usage = """
        balance progress --profile novice|casual|expert [--days D] [--players N] [--seed S]
        balance report [--out DIR] [--stages N] [--battles K] [--days D] [--players N] [--seed S] [--workers W]
        """;

    public static int Run(string[] args)
    {
        // This has to come first: the slice args[1..] below would throw on an empty array.
        if (args.Length == 0)
            throw new UsageException("balance needs progress or report\n" + Usage);
        // Options are parsed before the directory exists, so a bad option leaves nothing on disk.
        // An unknown command name is found later, inside the try, where the finally cleans up.
        var options = Parse(args[1..]);
        // battles write local settings as any battle does: keep them away from the player's own
        var dir = Directory.CreateTempSubdirectory("vantorel-balance-cfg-");
        // The variable holds for the whole process, so it must be set before a handler starts any
        // battle. Worker and player processes come through Run too, and each makes a directory of
        // its own.
        Environment.SetEnvironmentVariable("VANTOREL_CONFIG_DIR", dir.FullName);
        try
        {
            return args[0] switch
            {
                "progress" => Progress(options),
                "report" => Report(options),
                "worker" => BattleRunner.WorkerMain(),
                "player" => Player(options),
                _ => throw new UsageException($"unknown balance command '{args[0]}'\n" + Usage),
            };
        }
        finally
        {
            // Cleaning up is best effort: a file still held open must not replace the handler's
            // result or hide the exception on its way out.
            try { dir.Delete(true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private sealed class Options
    {
        public string? Profile;
        public int Days = 14;
        /// <summary>
        /// Null means not given, which lets each command choose its own default: report takes 2,
        /// progress takes up to 4.
        /// </summary>
        public int? Players;
        public int Seed = 1;
        public string Out = "balance-report";
        public int Stages = 100;
        public int Battles = 50;
        public int Workers = WorkerPool.DefaultCount;
    }

    private static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            // Reads the argument after the option and moves the shared index onto it. For "--days
            // 7" at index 0 it returns "7" and leaves i at 1, so the loop's own step goes on to 2.
            string Value()
            {
                if (i + 1 >= args.Length)
                    throw new UsageException($"{args[i]} needs a value\n" + Usage);
                return args[++i];
            }
            int Number(int min)
            {
                // The name is copied first because Value moves i; read afterwards, args[i] would
                // put the value in the message instead of the option.
                string name = args[i];
                // The style accepts a sign, so "-5" parses and is then refused by the minimum,
                // while "1.5" and "1,000" fail to parse.
                if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) || v < min)
                    throw new UsageException($"{name} needs a whole number of at least {min}\n" + Usage);
                return v;
            }
            // A repeated option overwrites the earlier one, and every command accepts the full
            // set, using just the fields it reads.
            switch (args[i])
            {
                case "--profile": o.Profile = Value(); break;
                case "--days": o.Days = Number(1); break;
                case "--players": o.Players = Number(1); break;
                case "--seed": o.Seed = Number(0); break;
                case "--out": o.Out = Value(); break;
                case "--stages": o.Stages = Number(1); break;
                case "--battles": o.Battles = Number(1); break;
                case "--workers": o.Workers = Number(1); break;
                default: throw new UsageException($"unknown balance option '{args[i]}'\n" + Usage);
            }
        }
        return o;
    }

    private static PlayerProfile ProfileOf(Options o)
    {
        if (o.Profile == null)
            throw new UsageException("balance progress needs --profile novice|casual|expert\n" + Usage);
        // An unknown profile name arrives as an ArgumentException and is turned into a usage
        // error, so it is reported like other bad input.
        try
        {
            return PlayerProfile.Parse(o.Profile);
        }
        catch (ArgumentException e)
        {
            throw new UsageException(e.Message + "\n" + Usage);
        }
    }

    /// <summary>One simulated player in this process, its lines on standard output (the engine's go to standard error).</summary>
    private static int Player(Options o)
    {
        // The real output must be taken before the redirect. Anything that later prints through
        // Console goes to standard error and can't mix with the player's lines.
        var output = Console.Out;
        Console.SetOut(Console.Error);
        // Blocks until the player is done; GetResult rethrows the original exception rather than
        // an AggregateException.
        return ProgressPlayer.RunAsync(ProfileOf(o), o.Days, o.Seed, output).GetAwaiter().GetResult();
    }

    private static int Progress(Options o)
    {
        var profile = ProfileOf(o);
        int players = o.Players ?? Math.Min(4, WorkerPool.DefaultCount);
        var runs = ProgressRun.Run(ProgressRun.Players(profile, players, o.Seed).ToList(), o.Days, WorkerPool.DefaultCount);
        Console.WriteLine(DayByDay(runs));
        Console.WriteLine(BalanceReport.DayTable(runs));
        return 0;
    }

    /// <summary>Each player's days: stage, battles, the next stage's win rate, currencies, levels, and where the coins and rubies came from and went.</summary>
    private static string DayByDay(IReadOnlyList<PlayerRun> runs)
    {
        var text = new StringBuilder();
        foreach (var run in runs)
        {
            text.AppendLine(CultureInfo.InvariantCulture, $"{run.Profile.Name} player, seed {run.Seed} ({run.Profile.MinutesPerDay} minutes a day)");
            text.AppendLine(" day stage battles wins next-win   coins rubies grade deck-lv max-lv skills deck-power  coins and rubies by source");
            foreach (var d in run.Days)
            {
                // The rate may be something other than a number, and then the column shows "-";
                // 0.456 shows as "46%".
                var next = d.GetProperty("next_win_rate");
                string rate = next.ValueKind == System.Text.Json.JsonValueKind.Number ? (next.GetDouble() * 100).ToString("0", CultureInfo.InvariantCulture) + "%" : "-";
                string flows = string.Join(", ", d.GetProperty("flows").EnumerateObject().Select(f => $"{f.Name} {f.Value.GetInt64()}"));
                // The column widths match the header line above, so a changed width or a new
                // column has to be changed in both.
                text.AppendLine(string.Format(CultureInfo.InvariantCulture, "{0,4} {1,5} {2,7} {3,4} {4,8} {5,7} {6,6} {7,5} {8,7:0.0} {9,6} {10,6} {11,10}  {12}",
                    d.GetProperty("day").GetInt32(), d.GetProperty("stage").GetInt32(), d.GetProperty("battles").GetInt32(), d.GetProperty("wins").GetInt32(), rate,
                    d.GetProperty("coins").GetInt64(), d.GetProperty("rubies").GetInt64(), d.GetProperty("grade").GetInt32(), d.GetProperty("deck_level").GetDouble(),
                    d.GetProperty("max_level").GetInt32(), d.GetProperty("skill_levels").GetInt32(), d.GetProperty("deck_power").GetInt64(), flows));
            }
            text.AppendLine();
        }
        return text.ToString();
    }

    private static int Report(Options o)
    {
        var tables = GameTables.LoadDefault();
        return BalanceReport.Run(new BalanceReport.Settings(o.Out, o.Stages, o.Battles, o.Days, o.Players ?? 2, o.Seed, o.Workers), tables, Console.Out);
    }
}
