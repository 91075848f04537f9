/*
 * Checks the battle history against SQLite and PostgreSQL with the same assertions. One test
 * writes stage battles straight through BattleHistory.Keep and reads back one account's list and
 * record files. The other goes through Settle, which builds a finished two-player room and stores
 * it seat by seat, then checks both the players' own lists and the shared top list. Times are
 * small offsets from Now, so the expected order and the record bytes can be worked out by hand.
 */
using Packet;
using Vantorel.Core.Battles;
using Vantorel.Core.Tables;
using Vantorel.Server.Battles;
using Vantorel.Server.Battles.History;
using Vantorel.Server.Battles.Verify;
using Vantorel.Server.Storage;
using Vantorel.Server.Tests.Support;

namespace Vantorel.Server.Tests.Cluster;

/// <summary>The kept battles on both stores: each account's bounded list and its files, and the top players' battles.</summary>
[Collection(BackendsCollection.Name)]
public class BattleHistoryStoreTests(Backends backends)
{
    private const long Now = 1_800_000_000_000;

    /// <summary>
    /// SQLite opens inside the test's own data directory, while PostgreSQL gets a new database on
    /// the shared server, so account ids and rows never mix between cases.
    /// </summary>
    private async Task<AccountStore> OpenAsync(string provider, TestData data) =>
        provider == "sqlite" ? AccountStore.Open(data.ServerDir) : AccountStore.OpenPostgres(await backends.NewDatabaseAsync());

    /// <summary>
    /// The number n shows up in both stage and duration, so battle 31 must come back as stage 31
    /// lasting 60,031 ms.
    /// </summary>
    private static KeptBattle Stage(int n, byte[]? record) =>
        new(BattleRecordCodec.StageMode, "", n, "", 0, BattleResult.Win, 3, 0, 60_000 + n, record);

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task An_account_keeps_its_last_thirty_battles_newest_first_and_only_its_own_files(string provider)
    {
        using var data = new TestData();
        using var store = await OpenAsync(provider, data);
        var (a, _) = await store.GetOrCreateAsync("hash-a", data.Starter, Now, 410, "a");
        var (b, _) = await store.GetOrCreateAsync("hash-b", data.Starter, Now, 410, "b");
        var ids = new List<long>();
        for (int n = 1; n <= 31; n++)
        {
            // the 20th left no record (a give-up): listed, nothing to watch
            byte[]? record = n == 20 ? null : [.. Enumerable.Repeat((byte)n, 100 + n)];
            // Record n is 100 + n bytes of value n, which ties content and size to one battle: the
            // 31st is 131 bytes of 31.
            ids.Add(store.Write(Now + n, "h" + n, tx => BattleHistory.Keep(tx, a, Stage(n, record), keep: 30)));
        }
        long others = store.Write(Now, "hb", tx => BattleHistory.Keep(tx, b, Stage(1, [9]), keep: 30));

        var list = store.Read(Now, tx => BattleHistory.Mine(tx, a, 30));
        // With 31 battles written and 30 kept, stage 1 drops out and the list runs from 31 down to
        // 2.
        Assert.Equal(Enumerable.Range(2, 30).Reverse(), list.Select(e => e.MIStage));
        Assert.Equal(ids.Skip(1).Reverse(), list.Select(e => e.MBiId));
        var newest = list[0];
        Assert.Equal((BattleRecordCodec.StageMode, 3, 0, 60_031, 131, Now + 31), (newest.MIMode, newest.MIStars, newest.MIResult, newest.MIDurationMs, newest.MIBytes, newest.MBiPlayedMs));
        Assert.Equal(0, list.Single(e => e.MIStage == 20).MIBytes);
        // Counting the rows proves the oldest was deleted, since Mine is itself asked for only 30
        // and could hide an extra one.
        Assert.Equal(30, store.Read(Now, tx => Convert.ToInt64(tx.Scalar("SELECT COUNT(*) FROM battle_history WHERE account_id = @a", ("@a", a)))));

        byte[]? File(long account, long id, eBattleList list = eBattleList.Mine) => store.Read(Now, tx => BattleHistory.File(tx, list, account, id));
        Assert.Equal(Enumerable.Repeat((byte)31, 131), File(a, ids[30]));
        Assert.Null(File(a, ids[0]));      // pruned
        Assert.Null(File(a, ids[19]));     // no record
        Assert.Null(File(a, others));      // another account's
        // The same id that works for the account's own list finds nothing when asked for as a top
        // battle.
        Assert.Null(File(a, ids[30], eBattleList.Top));
        Assert.Equal([9], File(b, others));
        Assert.Single(store.Read(Now, tx => BattleHistory.Mine(tx, b, 30)));
    }

    // A settled battle between two players as the room pays it: seat by seat, each in its own transaction.
    private static void Settle(AccountStore store, GameTables tables, long first, long second, int winner, long at)
    {
        // Here winner is a slot, 0 for first and 1 for second, not an account id.
        var mode = BattleMode.Load(tables).Values.MinBy(m => m.Num)!;
        var seats = new[] { first, second }.Select((id, slot) =>
        {
            int trophies = store.Read(at, tx => Convert.ToInt32(tx.Scalar("SELECT trophies FROM accounts WHERE id = @a", ("@a", id))));
            // The verdict starts as a refusal with its reason cleared, then gets a game time and a
            // two-byte record: slot + 1, then the time modulo 100. Slot 1 at Now + 2 gives [2, 2].
            return new RoomPlayer(id, slot, trophies, at, 10)
            {
                Kept = BattleVerdict.Refuse("") with { Refused = null, GameSeconds = 95.5, Record = [(byte)(slot + 1), (byte)(at % 100)] },
            };
        }).ToArray();
        // The room started 100 seconds before the end but the verdict says 95.5, so the 95,500 ms
        // asserted later must come from the verdict, not from these timestamps.
        var room = new BattleRoom(mode, seats) { Started = true, StartedMs = at - 100_000, Settled = new Settlement(winner, SettleReason.Agreed) };
        foreach (var seat in seats)
        {
            var outcome = seat.Slot == winner ? Outcome.Win : Outcome.Loss;
            var payout = new BattlePayout(0, 0, 0, "", outcome == Outcome.Win ? 12 : 0, outcome == Outcome.Loss ? 9 : 0);
            // Low limits make both rules reachable with three accounts: both players must rank in
            // the top two, and only two top battles stay.
            var options = new GameServerOptions { TopBattlesRank = 2, TopBattlesKept = 2 };
            store.Write(at, $"room-{at}-{seat.Slot}", tx =>
            {
                RoomHistory.KeepSeat(tx, room, seat, outcome, payout, options);
                return 0;
            });
            // Set after the seat's transaction, so when the second seat is stored the first
            // already has its payout and the second does not.
            seat.Payout = payout;
        }
    }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_battle_between_two_top_players_is_kept_once_with_the_winners_record_and_the_oldest_go_first(string provider)
    {
        using var data = new TestData(gameData: true);
        var tables = GameTables.LoadFromDirectory(data.TablesDir);
        using var store = await OpenAsync(provider, data);
        var ids = new long[3];
        int[] trophies = [300, 200, 100];
        for (int i = 0; i < 3; i++)
        {
            ids[i] = (await store.GetOrCreateAsync("hash-top" + i, data.Starter, Now, 410, "t" + i)).AccountId;
            // Trophies are written directly to fix the ranks: 300, 200 and 100 make the accounts
            // first, second and third.
            store.Write(Now, "tr" + i, tx => tx.Execute("UPDATE accounts SET trophies = @t WHERE id = @a", ("@t", trophies[i]), ("@a", ids[i])));
        }
        List<tagBattleEntry> Top() => store.Read(Now, tx => BattleHistory.Top(tx, 10));

        // the first and the third of the world: not both in its top two
        Settle(store, tables, ids[0], ids[2], winner: 0, at: Now + 1);
        Assert.Empty(Top());

        // the first two meet; the second wins: its record is the one kept, as it saw the battle
        Settle(store, tables, ids[0], ids[1], winner: 1, at: Now + 2);
        var top = Assert.Single(Top());
        var (nick0, _) = store.Read(Now, tx => BattleHistory.Player(tx, ids[0]));
        var (nick1, _) = store.Read(Now, tx => BattleHistory.Player(tx, ids[1]));
        Assert.Equal((nick1, nick0, (int)BattleResult.Win, 12, 95_500), (top.MStNick, top.MStOpponent, top.MIResult, top.MITrophies, top.MIDurationMs));
        // The file is requested by the third account, which did not play, so a top battle can be
        // read by others; its first byte, 2, marks the winner's seat.
        Assert.Equal([2, (byte)((Now + 2) % 100)], store.Read(Now, tx => BattleHistory.File(tx, eBattleList.Top, ids[2], top.MBiId)));

        // each player's own list has the battle, with the other's name and its change of trophies
        var own0 = store.Read(Now, tx => BattleHistory.Mine(tx, ids[0], 30));
        // Newest first: the loss to the second account at Now + 2, then the earlier win over the
        // third, which is in this list although it missed the top one.
        Assert.Equal([(nick1, (int)BattleResult.Loss, -9), (store.Read(Now, tx => BattleHistory.Player(tx, ids[2])).Nickname, (int)BattleResult.Win, 12)],
            own0.Select(e => (e.MStOpponent, e.MIResult, e.MITrophies)));
        // The loser's own list returns the record from its own seat, starting with 1, not the
        // winner's copy kept for the top list.
        Assert.Equal([1, (byte)((Now + 2) % 100)], store.Read(Now, tx => BattleHistory.File(tx, eBattleList.Mine, ids[0], own0[0].MBiId)));

        // two kept at most: the oldest goes
        Settle(store, tables, ids[1], ids[0], winner: 0, at: Now + 3);
        // This is the third qualifying battle, after Now + 2 and Now + 3, so the one at Now + 2 is
        // dropped.
        Settle(store, tables, ids[0], ids[1], winner: 0, at: Now + 4);
        Assert.Equal([Now + 4, Now + 3], Top().Select(e => e.MBiPlayedMs));
    }
}
