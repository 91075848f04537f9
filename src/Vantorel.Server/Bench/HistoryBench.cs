using System.Diagnostics;
using System.Globalization;
using Vantorel.Core.Accounts;
using Vantorel.Core.Tables;
using Vantorel.Server.Battles;
using Vantorel.Server.Battles.History;
using Vantorel.Server.Storage;

namespace Vantorel.Server.Bench;

/// <summary>
/// What keeping a battle's record costs on PostgreSQL (a private server, durable commits): a seat's settlement
/// transaction (the win paid, the seat marked) with and without its battle kept, each account's list already full
/// so every keep prunes one; one writer, then several at once; and the bytes a kept battle takes on disk.
/// </summary>
public static class HistoryBench
{
    private const int Accounts = 200;
    private const int Battles = 600;
    private const int Writers = 8;

    public static async Task<string> RunAsync(GameTables tables, byte[] record)
    {
        using var server = await PrivatePostgres.StartAsync(durable: true);
        string database = await server.CreateDatabaseAsync("history");
        using var store = AccountStore.OpenPostgres(database);
        var starter = StarterAccount.LoadDefault();
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var ids = new long[Accounts];
        for (int i = 0; i < Accounts; i++)
            ids[i] = (await store.GetOrCreateAsync($"history-bench-{i}", starter, now, 410, $"a{i}")).AccountId;
        var mode = BattleMode.Load(tables).Values.MinBy(m => m.Num)!;
        var battle = new KeptBattle(Core.Battles.BattleRecordCodec.BattleMode, mode.Key, 0, "Opponent", 1, BattleResult.Win, 0, 12, 180_000, record);
        int keep = new GameServerOptions().BattleHistoryKept;

        // every list full first: from here on each battle kept drops the oldest
        for (int n = 0; n < keep; n++)
            await Task.WhenAll(ids.Select(id => store.WriteAsync(now, $"fill-{id}-{n}", tx => BattleHistory.Keep(tx, id, battle, keep))));

        int weekKey = Handlers.WeeklyClock.WeekKey(DateTimeOffset.UtcNow);
        Task<int> Settle(int n, bool kept) => store.WriteAsync(now, $"settle-{kept}-{n}", tx =>
        {
            long id = ids[n % Accounts];
            var payout = BattleSettlement.Apply(tx, mode, id, Outcome.Win, 12, 0, [], weekKey);
            if (kept)
                BattleHistory.Keep(tx, id, battle, keep);
            return payout.Coins;
        });

        async Task<(double Median, double P99, double PerSecond)> Run(bool kept, int writers)
        {
            var times = new double[Battles];
            var all = Stopwatch.StartNew();
            int next = -1;
            await Task.WhenAll(Enumerable.Range(0, writers).Select(async _ =>
            {
                for (int n; (n = Interlocked.Increment(ref next)) < Battles;)
                {
                    var one = Stopwatch.StartNew();
                    await Settle(n, kept);
                    times[n] = one.Elapsed.TotalMilliseconds;
                }
            }));
            double seconds = all.Elapsed.TotalSeconds;
            Array.Sort(times);
            return (times[Battles / 2], times[Battles * 99 / 100], Battles / seconds);
        }

        // warm the statements and the pool, then alternate so both sides see the same machine
        await Run(kept: true, 1);
        var plainOne = await Run(kept: false, 1);
        var keptOne = await Run(kept: true, 1);
        var plainMany = await Run(kept: false, Writers);
        var keptMany = await Run(kept: true, Writers);

        long rows = store.Read(now, tx => Convert.ToInt64(tx.Scalar("SELECT COUNT(*) FROM battle_history")));
        long bytes = store.Read(now, tx => Convert.ToInt64(tx.Scalar("SELECT pg_total_relation_size('battle_history')")));
        return string.Format(CultureInfo.InvariantCulture,
            "  storing one record per battle on PostgreSQL (durable commits, {0}-byte record, lists full at {1}, {2} battles):\n" +
            "    one writer: settlement {3:0.00} ms median ({4:0.00} p99), with the battle kept {5:0.00} ms ({6:0.00} p99): +{7:0.00} ms a battle\n" +
            "    {8} writers: {9:0} settlements/s, with the battle kept {10:0} /s ({11:0.00} / {12:0.00} ms median)\n" +
            "    on disk: {13:0.0} KB a kept battle ({14} kept, {15:0.0} MB with indexes and TOAST)",
            record.Length, keep, Battles,
            plainOne.Median, plainOne.P99, keptOne.Median, keptOne.P99, keptOne.Median - plainOne.Median,
            Writers, plainMany.PerSecond, keptMany.PerSecond, plainMany.Median, keptMany.Median,
            bytes / 1024.0 / Math.Max(1, rows), rows, bytes / 1024.0 / 1024.0);
    }
}
