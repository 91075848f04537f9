/*
 * Puts the account store under concurrent load and checks what its single queue of writes
 * promises: a failed change does not harm those committed with it, repeated sign-ups create one
 * account each, and a player's change is not held up by a mass of new accounts. The last test
 * turns to reads, whose prepared statements are kept and reused. The tests start many tasks before
 * awaiting them, because only writes waiting together can be grouped.
 */
using Vantorel.Server.Storage;
using Vantorel.Server.Tests.Support;

namespace Vantorel.Server.Tests.Accounts;

public class StoreWriterTests
{
    [Fact]
    public async Task ChangesCommittedTogetherFailAloneAndStayDurable()
    {
        using var data = new TestData();
        var store = AccountStore.Open(data.ServerDir);
        var (id, _) = await store.GetOrCreateAsync("hash", data.Starter, 1, 0, "r0");

        // many at once, so the writer groups them; every third one throws after writing
        var changes = Enumerable.Range(1, 60).Select(i => store.WriteAsync(2, "r" + i, tx =>
        {
            tx.Execute("UPDATE accounts SET coins = coins + 1 WHERE id = @a", ("@a", id));
            tx.AppendLedger(id, "test", LedgerItems.Coins, 1, 0);
            // The throw comes after both writes, so this change must be undone without touching
            // its neighbours in the same group.
            if (i % 3 == 0)
                throw new InvalidOperationException("no");
            return i;
        })).ToList();
        // Each task is mapped to whether it failed, so WhenAll waits for all 60 without throwing
        // at the first failure.
        var outcomes = await Task.WhenAll(changes.Select(c => c.ContinueWith(t => t.IsFaulted)));
        Assert.Equal(20, outcomes.Count(failed => failed));
        Assert.All(changes.Where(c => c.IsFaulted), c => Assert.IsType<InvalidOperationException>(c.Exception!.InnerException));
        // Closing before the reopen makes the checks below read what reached the disk, not
        // anything held in memory.
        store.Dispose();

        using var reopened = AccountStore.Open(data.ServerDir);
        // Of the numbers 1 to 60, 20 are divisible by 3 and fail, which leaves 40 coins added and,
        // below, 40 ledger rows.
        Assert.Equal(data.Starter.Coins + 40, reopened.Load(id)!.Coins);
        Assert.Equal(40L, await reopened.WriteAsync(3, "count", tx => tx.Scalar("SELECT COUNT(*) FROM ledger WHERE reason = 'test'")));
    }

    [Fact]
    public async Task ManyNewAccountsAtOnceAreCreatedInGroupedCommits()
    {
        using var data = new TestData();
        using var store = AccountStore.Open(data.ServerDir);
        // With i up to 299, the hashes 0 to 99 are asked for twice and 100 to 199 once. All 300
        // calls get an account, but only 200 may report that they created it.
        var created = await Task.WhenAll(Enumerable.Range(0, 300).Select(i => store.GetOrCreateAsync($"hash-{i % 200}", data.Starter, 1, 0, $"r{i}")));
        Assert.Equal(200, created.Select(c => c.AccountId).Distinct().Count());
        Assert.Equal(200, created.Count(c => c.Created));
        Assert.Equal(200, store.CountAccounts());
        Assert.All(created, c => Assert.Equal(data.Starter.Cards.Count, store.Load(c.AccountId)!.Cards.Count));
    }

    [Fact]
    public async Task APlayersChangeDoesNotWaitBehindAPileOfNewAccounts()
    {
        using var data = new TestData();
        using var store = AccountStore.Open(data.ServerDir);
        var (player, _) = await store.GetOrCreateAsync("player", data.Starter, 1, 0, "r0");
        using var busy = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // Blocks the writer inside a change until release is set, so everything started meanwhile
        // has to queue. The wait on busy proves the writer has got there, and gives up after ten
        // seconds.
        var holding = store.WriteAsync(2, "hold", _ => { busy.Set(); release.Wait(); return 0; });
        Assert.True(busy.Wait(TimeSpan.FromSeconds(10)));

        // while the writer is busy, a sign-up script queues a hundred accounts, then the player changes something
        var signUps = Enumerable.Range(0, 100).Select(i => store.GetOrCreateAsync($"farm-{i}", data.Starter, 2, 0, $"f{i}")).ToList();
        var change = store.WriteAsync(2, "play", tx =>
        {
            tx.Execute("UPDATE accounts SET coins = coins + 1 WHERE id = @a", ("@a", player));
            // Counted in the same transaction as the player's change, so the number shows how many
            // sign-ups went ahead of it.
            return Convert.ToInt64(tx.Scalar("SELECT COUNT(*) FROM accounts"));
        });
        release.Set();

        // committed with the first share of them, not after all hundred
        long accountsWhenItRan = await change;
        // The lower bound is the player's own account. The upper one adds a single group's share
        // of sign-ups, although all hundred were queued first.
        Assert.InRange(accountsWhenItRan, 1, 1 + StoreThreads.BulkPerGroup);
        await holding;
        Assert.All(await Task.WhenAll(signUps), s => Assert.True(s.Created));
        Assert.Equal(101, store.CountAccounts());
    }

    [Fact]
    public async Task KeptStatementsSeeEveryCommitAndOutliveAFailedRead()
    {
        using var data = new TestData();
        using var store = AccountStore.Open(data.ServerDir);
        var (id, _) = await store.GetOrCreateAsync("hash", data.Starter, 1, 0, "r0");
        // the same texts, run again and again on kept connections, read what each commit left
        for (long coins = 100; coins <= 300; coins += 100)
        {
            long value = coins;
            await store.WriteAsync(2, "set", tx => tx.Execute("UPDATE accounts SET coins = @c WHERE id = @a", ("@c", value), ("@a", id)));
            Assert.Equal(value, store.Load(id)!.Coins);
        }
        // A statement that fails to prepare must leave the store able to answer the reads that
        // follow.
        Assert.ThrowsAny<Microsoft.Data.Sqlite.SqliteException>(() => store.Read(0, tx => tx.Scalar("SELECT no_such_column FROM accounts")));
        // a text seen before with other parameter names is bound afresh
        Assert.Equal(300L, store.Read(0, tx => tx.Scalar("SELECT coins FROM accounts WHERE id = @a", ("@a", id))));
        Assert.Equal(300L, store.Read(0, tx => tx.Scalar("SELECT coins FROM accounts WHERE id = @a OR id = @b", ("@a", id), ("@b", -1L))));
        // more texts than a connection keeps
        for (int i = 0; i < StoreConnection.Capacity + 8; i++)
        {
            int n = i;
            // The number is part of the text, so each pass is a new statement and the loop goes 8
            // past the capacity. Each must still return its own number.
            Assert.Equal((long)n, store.Read(0, tx => tx.Scalar($"SELECT {n} FROM accounts WHERE id = @a", ("@a", id))));
        }
        // Loading an account still works after the many other texts have passed through the kept
        // statements.
        Assert.Equal(data.Starter.Cards.Count, store.Load(id)!.Cards.Count);
    }
}
