/*
 * Times the ranking queries on a throwaway database of generated accounts, in SQLite or a private
 * PostgreSQL server. RunAsync opens the store and passes it to Measure, which has Generate fill
 * it, runs the provider's follow-up step, then times each query through Median and returns the
 * report as text. Players are looked up by account id, so the store must start empty and number
 * accounts from 1 in insertion order. The store is closed before the server stops and the folder
 * is deleted.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Vantorel.Server.Economy;
using Vantorel.Server.Handlers;
using Vantorel.Server.Storage;

namespace Vantorel.Server.Bench;

/// <summary>
/// Rankings over a million generated accounts: the lobby's top three, the first page of each list with the
/// asking player's own place (for a player at the top, in the middle and at the bottom), and a deep page.
/// </summary>
public static class RankingBench
{
    public const int DefaultAccounts = 1_000_000;
    private const int Repeats = 25;

    public static async Task<string> RunAsync(bool postgres, int accounts = DefaultAccounts)
    {
        string folder = Path.Combine(Path.GetTempPath(), "vantorel-rankbench-" + Guid.NewGuid().ToString("N"));
        PrivatePostgres? server = null;
        try
        {
            AccountStore store;
            Action afterFill = () => { };
            if (postgres)
            {
                server = await PrivatePostgres.StartAsync();
                string database = await server.CreateDatabaseAsync("rankings");
                store = AccountStore.OpenPostgres(database);
                afterFill = () =>
                {
                    // what autovacuum does on a live server: index-only counts need the visibility map
                    using var connection = new Npgsql.NpgsqlConnection(database);
                    connection.Open();
                    // VACUUM cannot run inside a transaction block, so it has its own connection
                    // and runs after Generate's writes. Ten minutes replace Npgsql's default
                    // command timeout of 30 seconds, which a large table could outlast.
                    using var vacuum = new Npgsql.NpgsqlCommand("VACUUM ANALYZE", connection) { CommandTimeout = 600 };
                    vacuum.ExecuteNonQuery();
                };
            }
            else
            {
                store = AccountStore.Open(folder);
            }
            using (store)
                return Measure(store, accounts, postgres ? "PostgreSQL" : "SQLite", afterFill);
        }
        finally
        {
            server?.Dispose();
            // A PostgreSQL run does not use this folder; the DirectoryNotFoundException that
            // follows is an IOException, so it is swallowed and the report still returned.
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static string Measure(AccountStore store, int accounts, string provider, Action afterFill)
    {
        var fill = Stopwatch.StartNew();
        var now = DateTimeOffset.UtcNow;
        // Taken once and used for both the generated points and the weekly queries, so a run that
        // crosses into a new week still finds its rows.
        int week = WeeklyClock.WeekKey(now);
        Generate(store, accounts, week);
        afterFill();
        fill.Stop();

        // These are account ids, not places: Generate gives id 1 the highest values and the last
        // id the lowest trophies.
        long top = 1, middle = accounts / 2, bottom = accounts;
        var report = new StringBuilder();
        report.AppendLine(CultureInfo.InvariantCulture, $"rankings on {provider}, {accounts:N0} accounts ({fill.Elapsed.TotalSeconds:F1} s to generate), median of {Repeats} runs:");
        void Line(string name, Action run) => report.AppendLine(CultureInfo.InvariantCulture, $"  {name,-44} {Median(run):F2} ms");

        Line("world top three", () => store.Read(0, tx => Rankings.WorldTop(tx)));
        foreach (var (label, id) in new[] { ("top", top), ("middle", middle), ("bottom", bottom) })
        {
            Line($"world page 1 + own place ({label} player)", () => store.Read(0, tx => Rankings.AccountPage(tx, id, false, 1)));
            Line($"stage page 1 + own place ({label} player)", () => store.Read(0, tx => Rankings.AccountPage(tx, id, true, 1)));
            Line($"weekly page 1 + own place ({label} player)", () => store.Read(0, tx => Rankings.WeeklyPage(tx, id, week, 1)));
        }
        Line("world page at place 500,000 + own place (top)", () => store.Read(0, tx => Rankings.AccountPage(tx, top, false, accounts / 2)));
        Line("weekly page at place 150,000 + own place (top)", () => store.Read(0, tx => Rankings.WeeklyPage(tx, top, week, accounts / 6)));
        return report.ToString().TrimEnd();
    }

    /// <summary>Accounts with spread trophies and stages; one in three has weekly points.</summary>
    private static void Generate(AccountStore store, int accounts, int week)
    {
        const int batch = 20_000;
        // The fixed seed repeats the same data from run to run; an added, removed or reordered
        // Next call shifts all values after it.
        var random = new Random(7);
        for (int first = 0; first < accounts; first += batch)
        {
            // The last batch may be short: 50,000 accounts are written as 20,000, 20,000 and
            // 10,000, each in its own Write.
            int count = Math.Min(batch, accounts - first);
            store.Write(0, "bench", tx =>
            {
                using var insert = tx.Command(
                    "INSERT INTO accounts (login_hash, nickname, trophies, stage, created_ms, last_login_ms) VALUES (@h, @n, @t, @s, 0, 0)",
                    ("@h", ""), ("@n", ""), ("@t", 0), ("@s", 1));
                using var points = tx.Command("INSERT INTO weekly_points (account_id, week, points) VALUES (@a, @w, @p)",
                    ("@a", 0L), ("@w", week), ("@p", 0));
                for (int i = first; i < first + count; i++)
                {
                    insert.Parameters["@h"].Value = "bench-" + i.ToString(CultureInfo.InvariantCulture);
                    insert.Parameters["@n"].Value = "Bench" + i.ToString(CultureInfo.InvariantCulture);
                    // the top account is the first one, the last the bottom one; the rest spread out
                    insert.Parameters["@t"].Value = i == 0 ? 100_000 : i == accounts - 1 ? 0 : random.Next(1, 5000);
                    // The upper bound of Next is exclusive, so the others get stages 1 to 100 and
                    // trophies 1 to 4,999, and nobody ties with the first account at 101 and
                    // 100,000.
                    insert.Parameters["@s"].Value = i == 0 ? 101 : i == accounts - 1 ? 1 : random.Next(1, 101);
                    insert.ExecuteNonQuery();
                    if (i % 3 == 0)
                    {
                        // The row index starts at 0 and the ids at 1, so index 3 belongs to
                        // account 4.
                        points.Parameters["@a"].Value = (long)i + 1;
                        points.Parameters["@p"].Value = i == 0 ? 10_000 : random.Next(1, 400);
                        points.ExecuteNonQuery();
                    }
                }
                return 0;
            });
        }
        // Runs after the last batch so that the rebuilt counts and the planner's statistics cover
        // all generated rows.
        store.Write(0, "bench", tx =>
        {
            RankingCounts.Rebuild(tx);
            return tx.Execute("ANALYZE");
        });
    }

    private static double Median(Action run)
    {
        // An untimed first run takes the cost of JIT compilation and cold caches out of the
        // samples.
        run();
        var times = new double[Repeats];
        for (int i = 0; i < Repeats; i++)
        {
            long start = Stopwatch.GetTimestamp();
            run();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(times);
        // With 25 sorted samples, index 12 has twelve on either side; an even count would give the
        // upper of the two middle ones.
        return times[Repeats / 2];
    }
}
