/*
 * Checks the ranking counts and pages against answers worked out the slow way, from the accounts
 * and weekly points themselves. A test opens a fresh store, signs players up, moves their scores
 * through store.Write and then compares what Rankings and RankingCounts return with a plain query
 * or a LINQ count. Two of the tests run on SQLite and PostgreSQL alike; the migration test builds
 * an older SQLite file by hand and lets AccountStore.Open upgrade it.
 */
using Vantorel.Server.Economy;
using Vantorel.Server.Storage;
using Vantorel.Server.Tests.Support;

namespace Vantorel.Server.Tests.Cluster;

/// <summary>
/// Rankings on both stores. The bottom scores are spread over shard rows so concurrent sign-ups do not queue on
/// one lock: places, the audit and a rebuild still read exact counts, and a store counted before the shards
/// migrates to the same counts. Pages start at their key, found from the counts, and list what the whole ordered
/// ranking lists at those places.
/// </summary>
[Collection(BackendsCollection.Name)]
public class RankingStoreTests(Backends backends)
{
    /// <summary>
    /// The SQLite store lives in the directory of data, so callers declare data first: using
    /// declarations are disposed in reverse, which closes the store before its directory goes.
    /// PostgreSQL gets a new database per call, so counts start empty.
    /// </summary>
    private async Task<AccountStore> OpenAsync(string provider, TestData data) =>
        provider == "sqlite" ? AccountStore.Open(data.ServerDir) : AccountStore.OpenPostgres(await backends.NewDatabaseAsync());

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task ConcurrentSignUpsSpreadOverShardsAndPlacesStayExact(string provider)
    {
        using var data = new TestData();
        using var store = await OpenAsync(provider, data);
        var created = await Task.WhenAll(Enumerable.Range(0, 80).Select(i =>
            store.GetOrCreateAsync($"hash-shard-{i}", data.Starter, 1000, 410, $"r{i}")));
        // The sign-ups race, so ids are handed out in no fixed order; sorting makes a position in
        // the array follow the account id.
        var ids = created.Select(c => c.AccountId).OrderBy(id => id).ToArray();

        // every third player climbs; a few leave the bottom score and come back to it, one steps onto the sharded 1
        for (int i = 0; i < ids.Length; i += 3)
            store.Write(2000, $"t{i}", tx => Wallet.Add(tx, ids[i], "test", Balance.Trophies, 10 + i));
        foreach (long id in ids.Take(6))
        {
            store.Write(3000, $"up{id}", tx => Wallet.Add(tx, id, "test", Balance.Trophies, 5));
            store.Write(3001, $"down{id}", tx => Wallet.Add(tx, id, "test", Balance.Trophies, -5));
        }
        store.Write(3002, "one", tx => Wallet.Add(tx, ids[1], "test", Balance.Trophies, 1));

        long shards = store.Read(0, tx => Convert.ToInt64(tx.Scalar(
            "SELECT COUNT(*) FROM ranking_counts WHERE board = 'trophies' AND score = 0 AND accounts > 0")));
        Assert.True(shards > 1, $"the bottom score sat in {shards} row(s)");

        var trophies = store.Read(0, tx => ids.ToDictionary(id => id, id => Convert.ToInt64(tx.Scalar("SELECT trophies FROM accounts WHERE id = @a", ("@a", id)))));
        // OwnRank counts the players strictly above, so it starts at 0 and equal scores share it.
        // With a start of 0 trophies, the 27 climbers end on 10, 13, up to 88: ids[0] on 10 has 26
        // above it, ids[1] on 1 has 27, and ids[2] and the last player on 0 have 28.
        foreach (long id in new[] { ids[0], ids[1], ids[2], ids[^1] })
        {
            var page = store.Read(0, tx => Rankings.AccountPage(tx, id, byStage: false, 1));
            Assert.Equal(trophies.Values.Count(t => t > trophies[id]), page.OwnRank);
        }
        Assert.Empty(LedgerAudit.Run(store).Findings);

        // counted again from the accounts: the same rows, shard for shard
        string Rows() => string.Join(";", store.Read(0, tx =>
        {
            var rows = new List<string>();
            // Rows that count no accounts are left out, so a score that everyone has left does not
            // show up as a difference after the rebuild.
            using var command = tx.Command("SELECT board, score, shard, accounts FROM ranking_counts WHERE accounts <> 0 ORDER BY board, score, shard");
            using var reader = command.ExecuteReader();
            while (reader.Read())
                rows.Add($"{reader.GetString(0)} {reader.GetInt64(1)} {reader.GetInt64(2)} {reader.GetInt64(3)}");
            return rows;
        }));
        string kept = Rows();
        store.Write(4000, "rebuild", tx => { RankingCounts.Rebuild(tx); return 0; });
        Assert.Equal(kept, Rows());
    }

    [Fact]
    public void AStoreCountedBeforeTheShardsMigratesToTheSameCounts()
    {
        using var data = new TestData();
        string path = Path.Combine(data.ServerDir, AccountStore.FileName);
        Directory.CreateDirectory(data.ServerDir);
        // Leaves out the last migration step, so the test relies on the step that adds the shards
        // being the last in the list.
        int sharded = Migrations.Steps.Count - 1;
        using (var old = new SqliteProvider(path))
        {
            old.Migrate(Migrations.Steps.Take(sharded).ToList());
            using var connection = old.OpenOwn();
            using var command = connection.Connection.CreateCommand();
            // The counts are written by hand and must agree with the three accounts: two on 0
            // trophies and stage 1, one on 30 and stage 4. No shard is named, as the table has
            // none at this step.
            command.CommandText =
                """
                INSERT INTO accounts (login_hash, nickname, trophies, stage, created_ms, last_login_ms)
                    VALUES ('a', 'A', 0, 1, 0, 0), ('b', 'B', 0, 1, 0, 0), ('c', 'C', 30, 4, 0, 0);
                INSERT INTO ranking_counts (board, score, accounts) VALUES ('trophies', 0, 2), ('trophies', 30, 1), ('stage', 1, 2), ('stage', 4, 1);
                """;
            command.ExecuteNonQuery();
        }
        using var store = AccountStore.Open(data.ServerDir);
        Assert.Equal(Migrations.Steps.Count, store.SchemaVersion);
        long c = store.Read(0, tx => Convert.ToInt64(tx.Scalar("SELECT id FROM accounts WHERE login_hash = 'c'")));
        Assert.Equal(0, store.Read(0, tx => Rankings.AccountPage(tx, c, byStage: false, 1)).OwnRank);
        Assert.Equal(1, store.Read(0, tx => RankingCounts.Above(tx, RankingCounts.Trophies, 0)));
        // The accounts were inserted by plain SQL and not through the store, so findings that
        // carry an account's id are left out of this check.
        Assert.DoesNotContain(LedgerAudit.Run(store).Findings, f => f.AccountId == 0);
    }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task APageAtAnyPlaceListsTheWholeRankingAtThosePlaces(string provider)
    {
        using var data = new TestData();
        using var store = await OpenAsync(provider, data);
        var ids = new List<long>();
        for (int i = 0; i < 130; i++)
            ids.Add((await store.GetOrCreateAsync($"hash-page-{i}", data.Starter, 1000, 410, $"p{i}")).AccountId);
        // long runs of equal scores, so pages start inside a run and cross from one run into the next
        int week = 2700;
        for (int i = 0; i < ids.Count; i++)
        {
            int n = i;
            store.Write(2000, $"s{i}", tx =>
            {
                // Trophies go 0, 40, 80 in turn, which makes runs of 43 players on 80 (places 1 to
                // 43), 43 on 40 (44 to 86) and 44 on the start score (87 to 130). Every fourth
                // player gets no weekly points, which leaves 97 in the weekly ranking.
                Wallet.Add(tx, ids[n], "test", Balance.Trophies, n % 3 == 0 ? 0 : n % 3 * 40);
                if (n % 4 != 0) Rankings.AddWeeklyPoints(tx, ids[n], week, 10 + n % 5);
                return 0;
            });
        }
        // one blocked player keeps the place but is not listed
        store.Write(3000, "block", tx => tx.Execute("UPDATE accounts SET blocked = 1 WHERE id = @a", ("@a", ids[4])));

        // Reads the full order and keeps a blocked player as an empty name. The pages below are
        // cut out before empty names are dropped, so a blocked player makes a page one shorter and
        // does not pull in the next player.
        List<string> Whole(string sql) => store.Read(0, tx =>
        {
            var names = new List<string>();
            using var command = tx.Command(sql, ("@w", week));
            using var reader = command.ExecuteReader();
            while (reader.Read())
                names.Add(reader.IsDBNull(1) || reader.GetInt64(1) == 0 ? reader.GetString(0) : "");
            return names;
        });
        var world = Whole("SELECT nickname, blocked FROM accounts ORDER BY trophies DESC, id");
        var weekly = Whole("SELECT a.nickname, a.blocked FROM weekly_points w JOIN accounts a ON a.id = w.account_id WHERE w.week = @w ORDER BY w.points DESC, w.account_id");
        // The starts hit the edges of the runs: 44 and 87 begin one, 45 and 88 lie just inside, 97
        // and 130 are the last weekly and world places, and 131 and 500 lie past the end, where an
        // empty page is expected.
        foreach (int from in new[] { 1, 2, 44, 45, 51, 87, 88, 97, 130, 131, 500 })
        {
            var page = store.Read(0, tx => Rankings.AccountPage(tx, ids[0], byStage: false, from));
            Assert.Equal(world.Skip(from - 1).Take(Rankings.PageSize).Where(n => n.Length > 0), page.Rankers.Select(r => r.Nickname));
            var weekPage = store.Read(0, tx => Rankings.WeeklyPage(tx, ids[1], week, from));
            Assert.Equal(weekly.Skip(from - 1).Take(Rankings.PageSize).Where(n => n.Length > 0), weekPage.Rankers.Select(r => r.Nickname));
        }
    }
}
