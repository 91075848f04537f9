/*
 * Measures the difficulty curve and writes the result as CSV files, PNG charts and an index.html,
 * with a summary on the console. Run simulates the players on a second thread while a worker pool
 * fights the starter-account battles, then fights the same stages with the accounts those players
 * had. The outcomes are pooled into one win rate per bot, stage and account kind, and that
 * dictionary feeds the charts, Breaks, Page and PrintSummary. WriteProgress turns the players'
 * days into tables and charts. The list of file names is filled along the way, so Page must come
 * after everything that adds to it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using Vantorel.Core.Tables;

namespace Vantorel.Balance;

/// <summary>
/// The balance report: simulated players of every profile, then every stage played by the three bots with the
/// starter account and with the account the matching profile had when it got there; one HTML page of charts
/// (PNG, no script) with the CSV behind each, and the bands the curve must keep.
/// </summary>
public static class BalanceReport
{
    public sealed record Settings(string Out, int Stages, int Battles, int Days, int Players, int Seed, int Workers);

    /// <summary>The novice's next stage is won within this band through <see cref="BandThroughStage"/>.</summary>
    public const double BandLow = 0.35, BandHigh = 0.85;
    /// <summary>
    /// The band is checked for the novice up to and including this stage; later novice stages are
    /// charted but can't count as a break.
    /// </summary>
    public const int BandThroughStage = 60;
    /// <summary>The novice reaches this stage within <see cref="NoviceDays"/> days.</summary>
    public const int NoviceStage = 30, NoviceDays = 14;
    /// <summary>An expert is bored by this many stages in a row won more often than <see cref="BoredRate"/>.</summary>
    public const int BoredRun = 20;
    /// <summary>
    /// The comparison is strict: a stage won exactly 95% of the time ends a bored run.
    /// </summary>
    public const double BoredRate = 0.95;

    /// <summary>
    /// Stages above the number actually played are filtered out wherever this is used, since the
    /// rate dictionary has no entry for them.
    /// </summary>
    public static readonly int[] QuotedStages = [1, 3, 5, 10, 20, 30, 40, 50, 60];
    public static readonly int[] QuotedDays = [1, 3, 7, 14];

    /// <summary>
    /// This order is also the order of the columns, chart series and table rows, so header and
    /// cells stay aligned as long as both go through this array.
    /// </summary>
    private static readonly BotSkill[] Bots = [BotSkill.Novice, BotSkill.Normal, BotSkill.Expert];

    public static int Run(Settings settings, GameTables tables, TextWriter console)
    {
        var clock = Stopwatch.StartNew();
        Directory.CreateDirectory(settings.Out);
        // Asking for more stages than the tables hold plays them all, and zero or less plays stage
        // 1.
        int stages = Math.Clamp(settings.Stages, 1, tables.MaxStageNum);

        console.WriteLine($"balance: {settings.Players} player(s) per profile for {settings.Days} day(s), then {stages} stages × 3 bots × {settings.Battles} battles × 2 accounts on {settings.Workers} workers");
        var players = PlayerProfile.All.SelectMany(p => ProgressRun.Players(p, settings.Players, settings.Seed)).ToList();

        // the players play while the workers fight every stage with the starter account; the battles with the
        // players' accounts follow once their runs are in
        IReadOnlyList<PlayerRun>? played = null;
        // The thread writes played and failed, and the main thread reads them after Join, which
        // makes the writes visible; neither may be read earlier.
        Exception? failed = null;
        var playing = new Thread(() =>
        {
            // An exception that escapes a thread ends the process, so the expected kinds are kept
            // here and rethrown on the main thread after the join.
            try
            {
                played = ProgressRun.Run(players, settings.Days, settings.Workers);
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or System.ComponentModel.Win32Exception)
            {
                failed = e;
            }
        }) { IsBackground = true };
        // Being a background thread, it does not keep the process alive if the main thread fails
        // while the players are still running.
        playing.Start();

        // jobs, keys and later results are parallel lists: index i means the same job in each. Add
        // is the one place that extends the first two, and it does so together.
        var jobs = new List<BattleJob>();
        var keys = new List<(BotSkill Bot, int Stage, bool Progressed)>();
        void Add(BotSkill bot, int stage, bool progressed, int account, int battles, string? data)
        {
            // Happens when a stage has fewer battles than there are players to share them: 3
            // battles among 5 players give one each to the first three and none to the rest.
            if (battles == 0)
                return;
            // The seed is built from the settings and the job's own coordinates, so the same
            // settings give the same seeds whatever the number of workers. With seed 1 and stage 2
            // the first two terms are 100,003 + 2,018, and account 1 of a progressed job adds
            // 50,997. Changing a factor changes every battle, so new reports would no longer
            // compare with old ones.
            jobs.Add(new BattleJob(jobs.Count, stage, bot.Name(),
                settings.Seed * 100_003 + stage * 1_009 + (int)bot * 101 + (progressed ? 50_000 + account * 997 : 0), battles, data));
            keys.Add((bot, stage, progressed));
        }
        foreach (var bot in Bots)
            for (int s = 1; s <= stages; s++)
                Add(bot, s, false, 0, settings.Battles, null);

        var results = new List<BattleJobResult>();
        // One pool serves both rounds of battles, and the using disposes it even when a player or
        // a battle fails.
        using (var pool = new WorkerPool(settings.Workers))
        {
            // The results are later read by job index, so this relies on the pool returning them
            // in the order of the jobs.
            results.AddRange(pool.Run(jobs));
            // The second round needs the players' accounts, so it can't be built before the thread
            // has ended.
            playing.Join();
            // Wrapped rather than rethrown, so the original exception and its stack stay readable
            // as the inner one.
            if (failed != null)
                throw new InvalidOperationException("a simulated player failed", failed);
            console.WriteLine($"balance: players and the starter account's battles done in {clock.Elapsed.TotalSeconds:0} s");

            // every player of a profile lends its accounts to the profile's bot: the battles of a stage are shared among them
            int first = jobs.Count;
            foreach (var bot in Bots)
            {
                var of = played!.Where(r => r.Profile.Skill == bot).ToList();
                // The battles are split evenly and the remainder goes to the first accounts: 50
                // battles among 3 players become 17, 17 and 16. The total per stage stays the same
                // as for the starter account, whatever the number of players.
                for (int s = 1; s <= stages; s++)
                    for (int a = 0; a < of.Count; a++)
                        Add(bot, s, true, a, settings.Battles / of.Count + (a < settings.Battles % of.Count ? 1 : 0), of[a].AccountAt(s));
            }
            // Ids are renumbered from 0 for this run of the pool. The results are appended behind
            // the first round's, so results[first + i] still belongs to jobs[first + i].
            results.AddRange(pool.Run(jobs.Skip(first).Select((j, i) => j with { Id = i }).ToList()));
        }
        var runs = played!;
        // Each bot needs at least one player, because the next line takes the first of each list.
        // The command line ensures it by refusing a player count below 1.
        var lenders = Bots.ToDictionary(b => b, b => runs.Where(r => r.Profile.Skill == b).ToList());
        var lender = lenders.ToDictionary(kv => kv.Key, kv => kv.Value[0]);
        console.WriteLine($"balance: {results.Sum(r => r.Outcomes.Count)} battles done in {clock.Elapsed.TotalSeconds:0} s");

        var rate = new Dictionary<(BotSkill, int, bool), double>();
        // Jobs with the same key, one for each lending account, are merged before dividing, so
        // each battle weighs the same. With 10, 8 and 6 wins in 17, 17 and 16 battles the rate is
        // 24 / 50 = 0.48.
        foreach (var group in Enumerable.Range(0, jobs.Count).GroupBy(i => keys[i]))
        {
            var outcomes = group.SelectMany(i => results[i].Outcomes).ToList();
            // A group without outcomes counts as 0 instead of dividing by zero. The code below
            // indexes this dictionary directly, so each bot, stage and account kind needs an
            // entry.
            rate[group.Key] = outcomes.Count == 0 ? 0 : outcomes.Count(o => o.Won) / (double)outcomes.Count;
        }

        var page = new StringBuilder();
        var files = new List<string>();
        var breaks = Breaks(stages, runs, lender, rate);

        // win rates per stage
        var xs = Enumerable.Range(1, stages).Select(s => (double)s).ToArray();
        // The progressed table has an extra column per bot with the share of its players that
        // really reached the stage. A 0.5 there means half of them fought with an account that had
        // not got that far.
        foreach (bool progressed in new[] { false, true })
        {
            string name = progressed ? "winrate_progressed" : "winrate_starter";
            var csv = new CsvTable(["stage", .. Bots.Select(b => b.Name()), .. progressed ? Bots.Select(b => b.Name() + "_reached") : []]);
            for (int s = 1; s <= stages; s++)
            {
                var cells = new List<object?> { s };
                cells.AddRange(Bots.Select(b => (object?)rate[(b, s, progressed)]));
                if (progressed)
                    cells.AddRange(Bots.Select(b => (object?)(lenders[b].Count(r => r.Accounts.ContainsKey(s)) / (double)lenders[b].Count)));
                csv.Add(cells.ToArray());
            }
            csv.Write(Path.Combine(settings.Out, name + ".csv"));
            Charts.Lines(Path.Combine(settings.Out, name + ".png"),
                progressed ? "Win rate per stage, with the account each profile had when it got there" : "Win rate per stage, starter account",
                "stage", "win rate", xs, Bots.Select(b => (b.Name(), Enumerable.Range(1, stages).Select(s => rate[(b, s, progressed)]).ToArray())).ToList(),
                (BandLow, BandHigh), (0, 1.02));
            // The name goes in without an extension: Page shows name.png and links name.csv, so
            // both must have been written.
            files.Add(name);
        }

        // battle lengths
        {
            // Nineteen bins of ten seconds, starting at 0, 10 and so on up to 180.
            var bins = Enumerable.Range(0, 19).Select(i => i * 10).ToArray();
            var csv = new CsvTable(["seconds_from", .. Bots.Select(b => b.Name())]);
            var counts = Bots.ToDictionary(b => b, _ => new double[bins.Length]);
            // A battle of 47 s falls in bin 4, which is 40 to 50 s. The clamp puts anything from
            // 180 s up into the last bin, so no battle is dropped and the index can't run past the
            // array.
            for (int i = 0; i < jobs.Count; i++)
                foreach (var o in results[i].Outcomes)
                    counts[keys[i].Bot][Math.Clamp((int)(o.Seconds / 10), 0, bins.Length - 1)]++;
            for (int k = 0; k < bins.Length; k++)
                csv.Add([bins[k], .. Bots.Select(b => (object?)counts[b][k])]);
            csv.Write(Path.Combine(settings.Out, "battle_length.csv"));
            Charts.GroupedBars(Path.Combine(settings.Out, "battle_length.png"), "Battle length (all battles)", "battles",
                bins.Select(b => $"{b}–{b + 10} s").ToList(), Bots.Select(b => (b.Name(), counts[b])).ToList());
            files.Add("battle_length");
        }

        // units: how often each is sent, and how the battles it was sent in ended
        {
            // Sorted by name so that units with equal spawns keep a fixed order: the later
            // OrderByDescending is stable.
            var use = new SortedDictionary<string, (int Spawns, int Battles, int Won)>(StringComparer.Ordinal);
            int battles = 0;
            foreach (var r in results)
                foreach (var o in r.Outcomes)
                {
                    battles++;
                    // A unit not seen before starts from the default tuple of zeros. Sending it
                    // three times in a battle adds 3 to the spawns but 1 to the battles.
                    foreach (var (unit, n) in o.Spawns)
                    {
                        var u = use.GetValueOrDefault(unit);
                        use[unit] = (u.Spawns + n, u.Battles + 1, u.Won + (o.Won ? 1 : 0));
                    }
                }
            // For a unit spawned 12 times in 4 of 10 battles, 3 of them won, the last three
            // columns are 3, 0.75 and 0.4. The Math.Max calls keep the divisions defined when a
            // count is zero. Starter and progressed battles are counted together.
            var csv = new CsvTable("unit", "spawns", "battles_used", "spawns_per_battle_used", "win_rate_when_used", "use_share");
            var ordered = use.OrderByDescending(kv => kv.Value.Spawns).ToList();
            foreach (var (unit, u) in ordered)
                csv.Add(unit, u.Spawns, u.Battles, u.Spawns / (double)Math.Max(1, u.Battles), u.Won / (double)Math.Max(1, u.Battles), u.Battles / (double)Math.Max(1, battles));
            csv.Write(Path.Combine(settings.Out, "units.csv"));
            Charts.GroupedBars(Path.Combine(settings.Out, "units.png"), "Units: share of battles sent in, and win rate of those battles", "share",
                ordered.Select(kv => kv.Key).ToList(),
                [
                    ("used in (share of battles)", ordered.Select(kv => kv.Value.Battles / (double)Math.Max(1, battles)).ToArray()),
                    ("win rate when used", ordered.Select(kv => kv.Value.Won / (double)Math.Max(1, kv.Value.Battles)).ToArray()),
                ], (0, 1.05));
            files.Add("units");
        }

        // Has to run before Page, because it adds its two charts to files.
        WriteProgress(settings, runs, files);

        var html = Page(settings, stages, runs, rate, breaks, files, clock.Elapsed);
        File.WriteAllText(Path.Combine(settings.Out, "index.html"), html);

        PrintSummary(console, stages, runs, rate, breaks);
        console.WriteLine($"balance: report in {Path.Combine(settings.Out, "index.html")} after {clock.Elapsed.TotalSeconds:0} s");
        // Breaks in the curve are a finding and not a failure, so the result is 0 with or without
        // them.
        return 0;
    }

    private static void WriteProgress(Settings settings, IReadOnlyList<PlayerRun> runs, List<string> files)
    {
        var days = Enumerable.Range(1, settings.Days).ToArray();
        var xs = days.Select(d => (double)d).ToArray();

        // One row per player and day, while flows gets one row per player, day and source. Neither
        // has a chart, so they are not added to files and Page links them by hand.
        var all = new CsvTable("profile", "seed", "day", "stage", "battles", "wins", "online_battles", "online_wins", "next_win_rate", "coins", "rubies", "grade", "deck_level", "max_level", "cards", "skill_levels", "deck_power");
        var flows = new CsvTable("profile", "seed", "day", "flow", "source", "amount");
        foreach (var run in runs)
            foreach (var d in run.Days)
            {
                // Cells follow the header by position, so a new column must go in the same place
                // in both. A next_win_rate that isn't a number is passed on as NaN.
                all.Add(run.Profile.Name, run.Seed, d.GetProperty("day").GetInt32(), d.GetProperty("stage").GetInt32(), d.GetProperty("battles").GetInt32(),
                    d.GetProperty("wins").GetInt32(), d.GetProperty("online_battles").GetInt32(), d.GetProperty("online_wins").GetInt32(),
                    d.GetProperty("next_win_rate").ValueKind == System.Text.Json.JsonValueKind.Number ? d.GetProperty("next_win_rate").GetDouble() : double.NaN,
                    d.GetProperty("coins").GetInt64(), d.GetProperty("rubies").GetInt64(), d.GetProperty("grade").GetInt32(), d.GetProperty("deck_level").GetDouble(),
                    d.GetProperty("max_level").GetInt32(), d.GetProperty("cards").GetInt32(), d.GetProperty("skill_levels").GetInt32(), d.GetProperty("deck_power").GetInt64());
                foreach (var f in d.GetProperty("flows").EnumerateObject())
                {
                    // Splits at the first colon: "coins_in:a:b" gives flow "coins_in" and source
                    // "a:b". Without a colon both parts are the whole name, since IndexOf returns
                    // -1 and the slice starts at 0.
                    var (flow, source) = (f.Name.Split(':')[0], f.Name[(f.Name.IndexOf(':') + 1)..]);
                    flows.Add(run.Profile.Name, run.Seed, d.GetProperty("day").GetInt32(), flow, source, f.Value.GetInt64());
                }
            }
        all.Write(Path.Combine(settings.Out, "progress_days.csv"));
        flows.Write(Path.Combine(settings.Out, "progress_flows.csv"));

        // Averages a value over the profile's players on a given day. A run that has fewer days
        // repeats its last one, so day 14 of a 5-day run reads index 4. Runs without any day are
        // left out, and if none remain the result is NaN.
        double Mean(PlayerProfile p, int day, Func<System.Text.Json.JsonElement, double> value)
        {
            var of = runs.Where(r => r.Profile == p && r.Days.Count > 0).Select(r => value(r.Days[Math.Clamp(day, 1, r.Days.Count) - 1])).ToList();
            return of.Count == 0 ? double.NaN : of.Average();
        }

        var stage = new CsvTable(["day", .. PlayerProfile.All.Select(p => p.Name)]);
        var coins = new CsvTable(["day", .. PlayerProfile.All.Select(p => p.Name + "_coins"), .. PlayerProfile.All.Select(p => p.Name + "_coins_earned"), .. PlayerProfile.All.Select(p => p.Name + "_rubies")]);
        foreach (int day in days)
        {
            stage.Add([day, .. PlayerProfile.All.Select(p => (object?)Mean(p, day, d => d.GetProperty("stage").GetInt32()))]);
            coins.Add([day,
                .. PlayerProfile.All.Select(p => (object?)Mean(p, day, d => d.GetProperty("coins").GetInt64())),
                .. PlayerProfile.All.Select(p => (object?)Mean(p, day, d => Earned(d, "coins_in"))),
                .. PlayerProfile.All.Select(p => (object?)Mean(p, day, d => d.GetProperty("rubies").GetInt64()))]);
        }
        stage.Write(Path.Combine(settings.Out, "progress_stage.csv"));
        coins.Write(Path.Combine(settings.Out, "progress_currency.csv"));
        // The series are computed by the same Mean calls as the CSV above, so chart and table
        // agree as long as both are changed together.
        Charts.Lines(Path.Combine(settings.Out, "progress_stage.png"), "Stage reached by day (mean of the players)", "day", "stage", xs,
            PlayerProfile.All.Select(p => (p.Name, days.Select(d => Mean(p, d, e => e.GetProperty("stage").GetInt32())).ToArray())).ToList());
        Charts.Lines(Path.Combine(settings.Out, "progress_currency.png"), "Coins by day: held at the end of the day, and earned that day", "day", "coins", xs,
            PlayerProfile.All.SelectMany(p => new[]
            {
                (p.Name + " held", days.Select(d => Mean(p, d, e => e.GetProperty("coins").GetInt64())).ToArray()),
                (p.Name + " earned", days.Select(d => Mean(p, d, e => Earned(e, "coins_in"))).ToArray()),
            }).ToList());
        files.Add("progress_stage");
        files.Add("progress_currency");
    }

    /// <summary>
    /// Adds up the sources of one flow, and gives 0 if there are none. The colon is part of the
    /// prefix, so a flow whose name merely begins the same way is not counted.
    /// </summary>
    private static double Earned(System.Text.Json.JsonElement day, string flow) =>
        day.GetProperty("flows").EnumerateObject().Where(f => f.Name.StartsWith(flow + ":", StringComparison.Ordinal)).Sum(f => f.Value.GetInt64());

    /// <summary>Where the curve leaves its bands: a profile's next-stage win rate under (or over) the band, a bored run, a slow novice.</summary>
    public static List<string> Breaks(int stages, IReadOnlyList<PlayerRun> runs, IReadOnlyDictionary<BotSkill, PlayerRun> lender,
        IReadOnlyDictionary<(BotSkill, int, bool), double> rate)
    {
        var breaks = new List<string>();
        var novice = lender[BotSkill.Novice];
        // If runs holds no novice, the lender stands in, because All on an empty list would be
        // true and wrongly claim that the stage was reached.
        var noviceRuns = runs.Where(r => r.Profile.Skill == BotSkill.Novice).DefaultIfEmpty(novice).ToList();
        for (int s = 1; s <= Math.Min(stages, BandThroughStage); s++)
        {
            // Throws if the rate is missing, so the caller must supply an entry for each stage up
            // to the given count.
            double r = rate[(BotSkill.Novice, s, true)];
            string reached = noviceRuns.All(p => p.Accounts.ContainsKey(s)) ? "" : " (not reached by every player: played with the last account it had)";
            // Both limits belong to the band: exactly 0.35 or 0.85 is no break.
            if (r < BandLow)
                breaks.Add(Invariant($"novice: stage {s} won {Pct(r)}, under the {Pct(BandLow)} band{reached}"));
            else if (r > BandHigh)
                breaks.Add(Invariant($"novice: stage {s} won {Pct(r)}, over the {Pct(BandHigh)} band{reached}"));
        }
        // The other two bots are held to the lower limit alone, over all stages; too easy is
        // judged for the expert by the bored run below.
        foreach (var bot in new[] { BotSkill.Normal, BotSkill.Expert })
            for (int s = 1; s <= stages; s++)
                if (rate[(bot, s, true)] < BandLow)
                    breaks.Add(Invariant($"{Profile(bot)}: stage {s} won {Pct(rate[(bot, s, true)])}, under the {Pct(BandLow)} band"));
        int run = 0;
        for (int s = 1; s <= stages; s++)
        {
            run = rate[(BotSkill.Expert, s, true)] > BoredRate ? run + 1 : 0;
            // Equality reports a long run once, when it reaches the limit. If stages 5 to 30 are
            // all won too often, the message comes at stage 24 and names 5 to 24. A stage at or
            // below the rate resets the count, after which another run can be reported.
            if (run == BoredRun)
                breaks.Add(Invariant($"expert: bored, stages {s - BoredRun + 1} to {s} all won more than {Pct(BoredRate)}"));
        }
        var novices = runs.Where(r => r.Profile.Skill == BotSkill.Novice).ToList();
        // Judged when each novice has played at least 14 days; a shorter simulation can't show
        // whether the goal was missed.
        if (novices.Count > 0 && novices.Min(r => r.Days.Count) >= NoviceDays)
        {
            // The slowest player decides, so one novice short of the stage is enough for a break.
            int slowest = novices.Min(r => r.StageOnDay(NoviceDays));
            if (slowest < NoviceStage)
                breaks.Add(Invariant($"novice: on stage {slowest} after {NoviceDays} days, short of stage {NoviceStage}"));
        }
        return breaks;
    }

    /// <summary>
    /// Rounding is for display, while the checks use the exact rate. A rate of 0.349 therefore
    /// reads as 35% and is still listed as under the 35% band.
    /// </summary>
    private static string Pct(double rate) => (rate * 100).ToString("0", CultureInfo.InvariantCulture) + "%";

    /// <summary>
    /// The parameter type matters: as a FormattableString the text arrives unformatted, so numbers
    /// don't follow the machine's culture.
    /// </summary>
    private static string Invariant(FormattableString text) => FormattableString.Invariant(text);

    /// <summary>
    /// Messages name the profile and not the bot, and the two can differ: the normal bot stands for
    /// the casual profile.
    /// </summary>
    private static string Profile(BotSkill bot) => PlayerProfile.All.First(p => p.Skill == bot).Name;

    private static void PrintSummary(TextWriter console, int stages, IReadOnlyList<PlayerRun> runs, IReadOnlyDictionary<(BotSkill, int, bool), double> rate,
        List<string> breaks)
    {
        console.WriteLine();
        console.WriteLine("win rate by stage       " + string.Join("", QuotedStages.Where(s => s <= stages).Select(s => $"{s,6}")));
        // The label takes 7 + 17 characters to match the 24 of the heading, and each rate takes 5
        // plus the percent sign to match its 6.
        foreach (bool progressed in new[] { false, true })
            foreach (var bot in Bots)
                console.WriteLine($"{bot.Name(),-7}{(progressed ? "progressed" : "starter"),-17}" +
                    string.Join("", QuotedStages.Where(s => s <= stages).Select(s => $"{rate[(bot, s, progressed)] * 100,5:0}%")));
        console.WriteLine();
        console.WriteLine(DayTable(runs));
        console.WriteLine(breaks.Count == 0 ? "the curve holds: no breaks" : $"where the curve breaks ({breaks.Count}):");
        foreach (var b in breaks)
            console.WriteLine("  " + b);
    }

    /// <summary>The stage each profile's players were on at the end of days 1, 3, 7, 14 (each player, then the mean).</summary>
    public static string DayTable(IReadOnlyList<PlayerRun> runs)
    {
        var text = new StringBuilder();
        int last = runs.Count == 0 ? 0 : runs.Max(r => r.Days.Count);
        var days = QuotedDays.Where(d => d <= last).ToList();
        // The last simulated day is added if it isn't a quoted one: 10 days show 1, 3, 7 and 10.
        // Without runs there are no day columns.
        if (last > 0 && !days.Contains(last))
            days.Add(last);
        text.AppendLine("stage by day            " + string.Join("", days.Select(d => $"{"day " + d,8}")));
        foreach (var p in PlayerProfile.All)
        {
            var of = runs.Where(r => r.Profile == p).ToList();
            // The progress command simulates a single profile, so the others are skipped here;
            // Average would throw on an empty list.
            if (of.Count == 0)
                continue;
            text.AppendLine($"{p.Name + " (" + p.MinutesPerDay + " min/day)",-24}" +
                string.Join("", days.Select(d => $"{of.Average(r => r.StageOnDay(d)),8:0.#}")) +
                "   players: " + string.Join("; ", of.Select(r => string.Join(" ", days.Select(d => r.StageOnDay(d))))));
        }
        return text.ToString();
    }

    /// <summary>
    /// Builds the page as a string and leaves writing it to Run. Numbers with decimals or rounding
    /// go through the invariant culture, so the page is the same on every machine.
    /// </summary>
    private static string Page(Settings settings, int stages, IReadOnlyList<PlayerRun> runs, IReadOnlyDictionary<(BotSkill, int, bool), double> rate,
        List<string> breaks, List<string> files, TimeSpan took)
    {
        // For text placed between tags or in an attribute. File names go in unencoded, which works
        // because they are fixed names set in this class.
        static string H(string s) => WebUtility.HtmlEncode(s);
        var html = new StringBuilder();
        html.Append("<!DOCTYPE html>\n<html lang=\"en\"><head><meta charset=\"utf-8\"><title>Vantorel balance report</title>\n<style>")
            .Append("body{font-family:sans-serif;max-width:1000px;margin:2em auto;color:#222}table{border-collapse:collapse}td,th{border:1px solid #bbb;padding:3px 8px;text-align:right}")
            .Append("th{background:#eee}img{max-width:100%;border:1px solid #ddd;margin:.5em 0}.bad{color:#b00}.good{color:#070}")
            .Append("</style></head><body>\n<h1>Vantorel balance report</h1>\n");
        html.Append(CultureInfo.InvariantCulture, $"<p>{settings.Players} simulated player(s) per profile over {settings.Days} day(s); {stages} stages × 3 bots × {settings.Battles} battles, with the starter account and with the account the matching profile had when it reached the stage (novice bot ↔ novice, normal ↔ casual, expert ↔ expert). Seed {settings.Seed}. Made in {took.TotalSeconds:0} s.</p>\n");
        html.Append("<h2>Where the curve breaks</h2>\n");
        if (breaks.Count == 0)
            html.Append("<p class=\"good\">Nowhere: the novice keeps its next stage within the band through stage ")
                .Append(BandThroughStage).Append(", reaches stage ").Append(NoviceStage).Append(" within ").Append(NoviceDays).Append(" days, and the expert is never bored.</p>\n");
        else
            html.Append("<ul class=\"bad\">").Append(string.Concat(breaks.Select(b => $"<li>{H(b)}</li>"))).Append("</ul>\n");

        html.Append("<h2>Win rates at a glance</h2>\n<table><tr><th>bot</th><th>account</th>");
        foreach (int s in QuotedStages.Where(s => s <= stages))
            html.Append("<th>").Append(s).Append("</th>");
        html.Append("</tr>\n");
        foreach (bool progressed in new[] { false, true })
            foreach (var bot in Bots)
            {
                html.Append("<tr><td>").Append(bot.Name()).Append("</td><td>").Append(progressed ? "progressed" : "starter").Append("</td>");
                foreach (int s in QuotedStages.Where(s => s <= stages))
                    html.Append(CultureInfo.InvariantCulture, $"<td>{rate[(bot, s, progressed)] * 100:0}%</td>");
                html.Append("</tr>\n");
            }
        html.Append("</table>\n<h2>Stage by day</h2>\n<pre>").Append(H(DayTable(runs))).Append("</pre>\n");

        // The keys must equal the names put in files; a name without a caption is shown as it is.
        var captions = new Dictionary<string, string>
        {
            ["winrate_starter"] = "Win rate per stage with the starter account",
            ["winrate_progressed"] = "Win rate per stage with the account the profile had reached there",
            ["battle_length"] = "Battle length distribution",
            ["units"] = "Unit use and win contribution",
            ["progress_stage"] = "Progression: stage by day",
            ["progress_currency"] = "Progression: currency by day",
        };
        // Sections follow the order in which the charts were added. The links are relative, so the
        // report folder can be moved as a whole.
        foreach (var f in files)
            html.Append("<h2>").Append(H(captions.GetValueOrDefault(f, f))).Append("</h2>\n<img src=\"").Append(f).Append(".png\" alt=\"")
                .Append(H(captions.GetValueOrDefault(f, f))).Append("\">\n<p><a href=\"").Append(f).Append(".csv\">").Append(f).Append(".csv</a></p>\n");
        html.Append("<h2>More figures</h2>\n<p><a href=\"progress_days.csv\">progress_days.csv</a> (every player's every day) · <a href=\"progress_flows.csv\">progress_flows.csv</a> (coins and rubies in and out by source, per day)</p>\n");
        html.Append("</body></html>\n");
        return html.ToString();
    }
}
