/*
 * Holds the SQLite and PostgreSQL stores to the same behaviour: equal schemas, equal handling of
 * accounts, and the same refusals of forbidden writes. It also opens one new PostgreSQL database
 * from four tasks at once, and checks that either kind of store refuses to open when its recorded
 * version is higher than the server knows.
 */
using Vantorel.Server.Storage;
using Vantorel.Server.Tests.Support;

namespace Vantorel.Server.Tests.Cluster;

[Collection(BackendsCollection.Name)]
public class StoreProviderTests(Backends backends)
{
    [Fact]
    public async Task BothProvidersBuildTheSameSchemaAndKeepAccountsAlike()
    {
        using var data = new TestData();
        using var sqlite = AccountStore.Open(data.ServerDir);
        using var postgres = AccountStore.OpenPostgres(await backends.NewDatabaseAsync());

        Assert.Equal(sqlite.ReadSchema().ToString(), postgres.ReadSchema().ToString());
        // A new store must have gone through all migration steps, so its version equals their
        // count.
        Assert.Equal(Migrations.Steps.Count, postgres.SchemaVersion);

        foreach (var store in new[] { sqlite, postgres })
        {
            var (id, created) = await store.GetOrCreateAsync("hash-1", data.Starter, 1000, 410, "r1");
            Assert.True(created);
            // The same login hash with a later time and another request id must find the existing
            // account, not create a second one.
            Assert.Equal((id, false), await store.GetOrCreateAsync("hash-1", data.Starter, 2000, 410, "r2"));
            var account = store.Load(id)!;
            Assert.Equal(data.Starter.Cards.Select(c => c.Unit), account.Cards.Select(c => c.Unit));
            Assert.Equal((data.Starter.Coins, 410), (account.Coins, account.Country));

            // nicknames are unique whatever their case, and the ledger takes no edits
            await Assert.ThrowsAnyAsync<Exception>(() => store.WriteAsync(3, "r3", tx => tx.Execute(
                "UPDATE accounts SET nickname = @n WHERE id = @a", ("@n", account.Nickname.ToUpperInvariant()), ("@a", id + 0))
                + tx.Execute("INSERT INTO accounts (login_hash, nickname, created_ms, last_login_ms) VALUES ('x', @n, 0, 0)",
                    ("@n", account.Nickname.ToLowerInvariant()))));
            // These statements have no WHERE clause, so they touch the rows that creating the
            // account wrote to the ledger; the database has to reject them with an error.
            await Assert.ThrowsAnyAsync<Exception>(() => store.WriteAsync(4, "r4", tx => tx.Execute("UPDATE ledger SET delta = 0")));
            await Assert.ThrowsAnyAsync<Exception>(() => store.WriteAsync(5, "r5", tx => tx.Execute("DELETE FROM ledger")));
            // The failed writes must have left no trace, so the balance is read again from the
            // store.
            Assert.Equal(account.Coins, store.Load(id)!.Coins);
        }
    }

    [Fact]
    public async Task ANodeJoiningDuringAMigrationWaitsAndAStoreNewerThanThisServerIsRefused()
    {
        string database = await backends.NewDatabaseAsync();
        // Opening is a blocking call, so each one gets its own task; otherwise the four would run
        // one after another and never meet during the migration.
        var stores = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() => AccountStore.OpenPostgres(database))));
        Assert.All(stores, s => Assert.Equal(Migrations.Steps.Count, s.SchemaVersion));
        // had two run a step, its CREATE TABLE would have failed on the other
        await stores[0].WriteAsync(0, "newer", tx => tx.Execute("INSERT INTO schema_version (version, applied_ms) VALUES (99, 0)"));
        foreach (var store in stores)
            store.Dispose();
        // Version 99 was recorded through a store that was already open; the check is made on
        // opening, so a new open is needed to see it.
        var refused = Assert.Throws<InvalidOperationException>(() => AccountStore.OpenPostgres(database));
        Assert.Contains("newer", refused.Message);

        using var data = new TestData();
        using (var sqlite = AccountStore.Open(data.ServerDir))
            sqlite.Write(0, "newer", tx => tx.Execute("PRAGMA user_version = 99"));
        Assert.Contains("newer", Assert.Throws<InvalidOperationException>(() => AccountStore.Open(data.ServerDir)).Message);
    }
}
