/*
 * Tests the balance report both as a whole and by its rules. BalanceLabFixture runs the full
 * report twice with equal settings into two folders, and xUnit shares that one result among the
 * tests of BalanceLabTests, which only read the files and the captured console text.
 * BalanceBandTests needs no report run: it hands made-up win rates to BalanceReport.Breaks and
 * asks PlayerRun.AccountAt directly.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Vantorel.Balance;
using Vantorel.Core.Tables;

namespace Vantorel.EndToEnd.Tests;

/// <summary>
/// The balance report made small twice with one seed (its players are child processes with servers of their
/// own, its battles run on worker processes): what it writes is there, its CSVs read back, and the second run
/// writes the same figures as the first.
/// </summary>
public sealed class BalanceLabFixture : IDisposable
{
    /// <summary>
    /// Set once per fixture, so First and Second, which are worked out on each call, keep pointing
    /// into the same folder. The Guid keeps test runs on one machine apart.
    /// </summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "vantorel-balance-test-" + Guid.NewGuid().ToString("N"));
    public string First => Path.Combine(Root, "a");
    public string Second => Path.Combine(Root, "b");
    public string Console { get; }

    public BalanceLabFixture()
    {
        var tables = GameTables.LoadDefault();
        var console = new StringWriter(CultureInfo.InvariantCulture);
        // Only the output folder differs between the runs. With two workers, a figure that
        // depended on which worker finished first could show up as a difference between the
        // folders. A non-zero result throws here, and then none of the class's tests can pass.
        foreach (var dir in new[] { First, Second })
            Assert.Equal(0, BalanceReport.Run(new BalanceReport.Settings(dir, Stages: 3, Battles: 2, Days: 2, Players: 1, Seed: 5, Workers: 2), tables, console));
        // Holds the text of both runs, one after the other.
        Console = console.ToString();
    }

    public void Dispose()
    {
        // A file still in use raises IOException; it is dropped so that a leftover folder does not
        // count as a test failure.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

public sealed class BalanceLabTests(BalanceLabFixture lab) : IClassFixture<BalanceLabFixture>
{
    [Fact]
    public void TheReportPageShowsEveryChartAndLinksEveryTableItNames()
    {
        var html = File.ReadAllText(Path.Combine(lab.First, "index.html"));
        Assert.DoesNotContain("<script", html, StringComparison.OrdinalIgnoreCase);
        // The pattern wants src straight after the tag name, so an attribute written before it
        // would hide the image from this test.
        var images = Regex.Matches(html, "<img src=\"([^\"]+)\"").Select(m => m.Groups[1].Value).ToList();
        var tables = Regex.Matches(html, "href=\"([^\"]+\\.csv)\"").Select(m => m.Groups[1].Value).ToList();
        // Order counts as well: the charts have to appear on the page in this sequence.
        Assert.Equal(["winrate_starter.png", "winrate_progressed.png", "battle_length.png", "units.png", "progress_stage.png", "progress_currency.png"], images);
        foreach (var image in images)
        {
            var bytes = File.ReadAllBytes(Path.Combine(lab.First, image));
            // A PNG file carries the letters P, N and G in its second to fourth bytes. The size
            // limit catches a file with hardly more than a header.
            Assert.True(bytes.Length > 1000 && bytes[1] == 'P' && bytes[2] == 'N' && bytes[3] == 'G', $"{image} is no PNG chart");
            // Each chart needs a link to the CSV of the same name, such as units.png with
            // units.csv.
            Assert.Contains(Path.ChangeExtension(image, ".csv"), tables);
        }
        foreach (var table in tables)
            Assert.True(File.Exists(Path.Combine(lab.First, table)), $"{table} is linked but missing");
        // Either verdict is fine, since this test asks only that one was printed and not how the
        // balance turned out.
        Assert.Matches("the curve holds|where the curve breaks", lab.Console);
        Assert.Contains("stage by day", lab.Console);
    }

    [Fact]
    public void EveryCsvParsesWithItsHeadersColumnsAndFigures()
    {
        foreach (var path in Directory.GetFiles(lab.First, "*.csv"))
        {
            var lines = File.ReadAllLines(path);
            // A header alone is not enough; each CSV needs at least one row of data.
            Assert.True(lines.Length >= 2, $"{Path.GetFileName(path)} has no rows");
            int columns = lines[0].Split(',').Length;
            foreach (var line in lines.Skip(1))
            {
                // no cell of ours holds a comma or a quote, so a plain split is the parse
                var cells = line.Split(',');
                Assert.Equal(columns, cells.Length);
                // A cell that starts with a digit or a minus is taken for a figure and has to
                // parse in full, so a text cell such as "2nd" would fail. Empty cells and other
                // text are skipped.
                foreach (var cell in cells.Where(c => c.Length > 0 && (char.IsDigit(c[0]) || c[0] == '-')))
                    Assert.True(double.TryParse(cell, NumberStyles.Float, CultureInfo.InvariantCulture, out _), $"'{cell}' in {Path.GetFileName(path)}");
            }
        }
        var rates = File.ReadAllLines(Path.Combine(lab.First, "winrate_starter.csv"));
        Assert.Equal("stage,novice,normal,expert", rates[0]);
        // The header and one row for each of the three stages in the settings.
        Assert.Equal(4, rates.Length);
        var days = File.ReadAllLines(Path.Combine(lab.First, "progress_stage.csv"));
        // The first line is compared whole and the others by their first cell only, which also
        // proves that exactly the two days were written.
        Assert.Equal(["day,novice,casual,expert", "1", "2"], days.Select((l, i) => i == 0 ? l : l.Split(',')[0]));
        // every day's stage is a real stage, and nobody goes back
        foreach (var column in Enumerable.Range(1, 3))
        {
            // Column 0 is the day, so columns 1 to 3 are the three players. With two days,
            // comparing the second with the first covers the whole run.
            var stages = days.Skip(1).Select(l => double.Parse(l.Split(',')[column], CultureInfo.InvariantCulture)).ToList();
            Assert.All(stages, s => Assert.InRange(s, 1, 101));
            Assert.True(stages[1] >= stages[0]);
        }
    }

    [Fact]
    public void EveryProfileRanksUpWatchesAdsSpendsRubiesAndPlaysOnline()
    {
        // the server's own ledger, by source: what the players did is what it paid and took
        var flows = File.ReadAllLines(Path.Combine(lab.First, "progress_flows.csv")).Skip(1).Select(l => l.Split(',')).ToList();
        var days = File.ReadAllLines(Path.Combine(lab.First, "progress_days.csv"));
        var header = days[0].Split(',').ToList();
        foreach (var profile in PlayerProfile.All.Select(p => p.Name))
        {
            // Columns 3 and 4 are joined with a colon. A source may hold a colon itself, as in
            // "coins_in:box:box_ad1", where only the first one is the join.
            var sources = flows.Where(f => f[0] == profile).Select(f => f[3] + ":" + f[4]).ToHashSet();
            // The first argument is the set that must be contained, so further sources in the
            // ledger do no harm.
            Assert.Superset(new HashSet<string> { "rubies_in:rank_up", "coins_in:stage_reward_ad", "coins_in:box:box_ad1", "rubies_out:buy", "coins_out:battle_fee" }, sources);
            // The grade is read from the profile's last row, where the run ended, while online
            // battles are summed over its rows, so one battle on any day is enough. Columns are
            // found by header name and may move.
            var last = days.Skip(1).Select(l => l.Split(',')).Where(c => c[0] == profile).Last();
            Assert.True(int.Parse(last[header.IndexOf("grade")], CultureInfo.InvariantCulture) > 1, $"{profile} never ranked up");
            Assert.True(days.Skip(1).Select(l => l.Split(',')).Where(c => c[0] == profile)
                .Sum(c => int.Parse(c[header.IndexOf("online_battles")], CultureInfo.InvariantCulture)) > 0, $"{profile} played no online battle");
        }
    }

    [Fact]
    public void TheSameSeedWritesTheSameFigures()
    {
        // GetFiles promises no order, so both lists are sorted before they are compared. This
        // catches a file that only one run wrote.
        var first = Directory.GetFiles(lab.First, "*.csv").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(first, Directory.GetFiles(lab.Second, "*.csv").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList());
        // The whole text has to match, so a time of day or a folder path written into a CSV would
        // break this test.
        foreach (var name in first)
            Assert.Equal(File.ReadAllText(Path.Combine(lab.First, name!)), File.ReadAllText(Path.Combine(lab.Second, name!)));
    }
}

public sealed class BalanceBandTests
{
    private static readonly BotSkill[] Bots = [BotSkill.Novice, BotSkill.Normal, BotSkill.Expert];

    /// <summary>
    /// Builds the input of Breaks from a rate function: one player run per bot skill with an
    /// account at each stage, and the rate stored under both values of the key's flag, so it does
    /// not matter which of the two is read.
    /// </summary>
    private static (List<string> Breaks, int Stages) BreaksOf(Func<BotSkill, int, double> rate, int stages = 60)
    {
        var lender = Bots.ToDictionary(b => b, b => new PlayerRun(PlayerProfile.All.First(p => p.Skill == b), 1));
        foreach (var run in lender.Values)
            for (int s = 1; s <= stages; s++)
                run.Accounts[s] = "";
        var rates = new Dictionary<(BotSkill, int, bool), double>();
        foreach (var b in Bots)
            for (int s = 1; s <= stages; s++)
                rates[(b, s, true)] = rates[(b, s, false)] = rate(b, s);
        return (BalanceReport.Breaks(stages, [], lender, rates), stages);
    }

    [Theory]
    // a novice inside the band, an expert that loses now and then: no break
    [InlineData(0.6, 0.9, 0, "")]
    // a novice wall at stage 10
    [InlineData(0.6, 0.9, 10, "novice: stage 10 won 10%, under the 35% band")]
    public void ANoviceUnderTheBandIsABreak(double novice, double expert, int wallAt, string expected)
    {
        // Stages count from 1, so a wallAt of 0 never matches and means no wall. The normal bot
        // shares the expert's rate here.
        var (breaks, _) = BreaksOf((b, s) => b == BotSkill.Novice ? (s == wallAt ? 0.1 : novice) : expert);
        Assert.Equal(expected.Length == 0 ? [] : [expected], breaks);
    }

    [Theory]
    [InlineData(19, false)]
    [InlineData(20, true)]
    public void TwentyStagesInARowOverNinetyFivePercentBoreTheExpert(int run, bool bored)
    {
        // The streak starts at stage 11, so 20 stages reach stage 30 and 19 end at 29. The 0.8
        // around it is under the 95% limit and keeps other stages from lengthening it.
        var (breaks, _) = BreaksOf((b, s) => b == BotSkill.Novice ? 0.6 : s is > 10 && s <= 10 + run ? 0.97 : 0.8);
        Assert.Equal(bored, breaks.Any(b => b.StartsWith("expert: bored, stages 11 to 30", StringComparison.Ordinal)));
    }

    [Fact]
    public void AStageNeverReachedTakesTheLastAccountThePlayerHad()
    {
        var run = new PlayerRun(PlayerProfile.Novice, 1);
        run.Accounts[1] = "one";
        run.Accounts[4] = "four";
        // Stages 2 and 3 fall back to the account of stage 1, and stage 5 to that of stage 4: the
        // nearest earlier one counts, never a later one.
        Assert.Equal(["one", "one", "one", "four", "four"], Enumerable.Range(1, 5).Select(run.AccountAt));
    }
}
