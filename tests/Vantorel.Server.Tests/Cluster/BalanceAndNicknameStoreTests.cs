using Packet;
using Vantorel.Core.Formulas;
using Vantorel.Core.Tables;
using Vantorel.Server.Battles;
using Vantorel.Server.Economy;
using Vantorel.Server.Storage;
using Vantorel.Server.Tests.Support;

namespace Vantorel.Server.Tests.Cluster;

/// <summary>What the store itself keeps true on both providers: balances under concurrent writers, and one holder per nickname key.</summary>
[Collection(BackendsCollection.Name)]
public class BalanceAndNicknameStoreTests(Backends backends)
{
    private async Task<AccountStore> OpenAsync(string provider, TestData data) =>
        provider == "sqlite" ? AccountStore.Open(data.ServerDir) : AccountStore.OpenPostgres(await backends.NewDatabaseAsync());

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task AFeeAndALevelUpRacingForTheSameCoinsSpendThemOnce(string provider)
    {
        using var data = new TestData(gameData: true);
        var tables = GameTables.LoadFromDirectory(data.TablesDir);
        using var store = await OpenAsync(provider, data);
        var (id, _) = await store.GetOrCreateAsync("hash-racer", data.Starter, 1000, 410, "r0");
        int feesPaid = 0, levelUps = 0;
        for (int round = 0; round < 25; round++)
        {
            // exactly the price of the knight's next level, which is also the fee
            int price = store.Write(1000, $"set-{round}", tx =>
            {
                var card = Cards.Read(tx, id, "knight")!;
                Assert.True(UnitFormulas.GetLevelUpRes(tables, "knight", card.Level, out int cards, out int coins));
                if (card.Count < cards)
                    Cards.Add(tx, tables, id, "test", "knight", cards - card.Count);
                Wallet.Add(tx, id, "test", Balance.Coins, coins - Wallet.Read(tx, id)!.Coins);
                return coins;
            });
            int level = store.Load(id)!.Cards.Single(c => c.Unit == "knight").Level;
            // the fee is the room's write, outside the account's grain: nothing but the store orders the two
            var fee = store.WriteAsync(1000, $"fee-{round}", tx => BattleSettlement.ChargeFee(tx, id, price));
            var levelUp = store.WriteAsync(1000, $"level-{round}", tx => LevelUpRules.LevelUp(tx, tables, id, "knight", level + 1));
            bool paid = await fee;
            var leveledUp = await levelUp;
            bool leveled = leveledUp.Result == eResult.ESuccess;
            Assert.True(paid ^ leveled, $"round {round}: fee paid {paid}, level-up {leveledUp.Result}");
            if (!leveled)
                Assert.Equal(eResult.EOutOfGameMoney, leveledUp.Result);
            feesPaid += paid ? 1 : 0;
            levelUps += leveled ? 1 : 0;
            Assert.Equal(0, store.Load(id)!.Coins);
        }
        Assert.Equal(25, feesPaid + levelUps);
        var report = LedgerAudit.Run(store);
        Assert.True(report.Clean, string.Join("; ", report.Findings));
    }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task TheStoreRefusesABalanceBelowZeroAndTheAuditNamesOneLeftBySomethingElse(string provider)
    {
        using var data = new TestData();
        using var store = await OpenAsync(provider, data);
        var (id, _) = await store.GetOrCreateAsync("hash-below", data.Starter, 1000, 410, "r0");
        var (other, _) = await store.GetOrCreateAsync("hash-other", data.Starter, 1000, 410, "r1");

        // a take larger than the balance throws and writes nothing, not even its ledger row
        await Assert.ThrowsAsync<BalanceShortException>(() => store.WriteAsync(2000, "r2", tx => Wallet.Add(tx, id, "test", Balance.Coins, -1_000_000)));
        foreach (string sql in new[]
        {
            "UPDATE accounts SET coins = -1 WHERE id = @a",
            "UPDATE accounts SET bonus_rubies = bonus_rubies - 1000 WHERE id = @a",
            "UPDATE cards SET count = -1 WHERE account_id = @a",
        })
            await Assert.ThrowsAnyAsync<Exception>(() => store.WriteAsync(3000, "r3", tx => tx.Execute(sql, ("@a", id))));
        Assert.Equal(data.Starter.Coins, store.Load(id)!.Coins);
        Assert.True(LedgerAudit.Run(store).Clean);

        // a store written before the guard, or by hand around it: the audit names the account and the row
        store.Write(4000, "r4", tx =>
        {
            tx.Execute("DROP TRIGGER accounts_not_negative_update" + (provider == "postgres" ? " ON accounts" : ""));
            tx.Execute("UPDATE accounts SET coins = -50 WHERE id = @a", ("@a", other));
            tx.AppendLedger(other, "battle_fee", LedgerItems.Coins, -(data.Starter.Coins + 50), -50);
            return 0;
        });
        var report = LedgerAudit.Run(store);
        Assert.Equal([other], report.Differing);
        Assert.Contains(report.Findings, f => f.Item == LedgerItems.Coins && f.Detail == "below zero" && f.Stored == -50);
        Assert.Contains(report.Findings, f => f.Detail.Contains("took it below zero"));
    }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task ALookAlikeOfATakenNameIsRefusedOnBothStores(string provider)
    {
        using var data = new TestData();
        using var store = await OpenAsync(provider, data);
        var (first, _) = await store.GetOrCreateAsync("hash-first", data.Starter, 1000, 410, "r0");
        var (second, _) = await store.GetOrCreateAsync("hash-second", data.Starter, 1000, 410, "r1");
        Refusal? Rename(long id, string name) => store.Write(2000, "rename", tx => ProfileRules.Rename(tx, id, name));

        foreach (var (taken, lookAlike) in new[] { ("Ärger823", "äRGER823"), ("Admin823", "Аdmin823"), ("Admin823", "Ａｄｍｉｎ823"), ("Coco", "Сосо"), ("ǅemal", "ǆemal"), ("KEMAL", "КЕМАL") })
        {
            Assert.Null(Rename(first, taken));
            Assert.NotNull(Rename(second, lookAlike));
            Assert.NotNull(Rename(second, ProfileRules.CleanNickname(taken.ToUpperInvariant())!));
        }
        Assert.Null(Rename(first, "Admin823"));
        // a look-alike written around the rule (two nodes racing) is stopped by the key's unique index
        await Assert.ThrowsAnyAsync<Exception>(() => store.WriteAsync(3000, "r3", tx => tx.Execute(
            "UPDATE accounts SET nickname = 'Аdmin823', nickname_key = @k WHERE id = @a", ("@k", NicknameKey.Of("Аdmin823")), ("@a", second))));
        // and so is one around the capitals key ("АDMIN823" in Cyrillic capitals has a key of its own)
        await Assert.ThrowsAnyAsync<Exception>(() => store.WriteAsync(3000, "r4", tx => tx.Execute(
            "UPDATE accounts SET nickname = 'АDMIN823', nickname_key = 'written-around', nickname_caps_key = @c WHERE id = @a",
            ("@c", NicknameKey.OfCapitals("Admin823")), ("@a", second))));
        Assert.Null(Rename(second, "Admin824"));
    }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task AStoreWithLookAlikesAndANegativeBalanceMigratesAndKeepsItsPlayers(string provider)
    {
        using var data = new TestData();
        string database = provider == "postgres" ? await backends.NewDatabaseAsync() : "";
        StoreProvider Provider() => provider == "sqlite" ? new SqliteProvider(Path.Combine(data.ServerDir, AccountStore.FileName)) : new PostgresProvider(database);
        Directory.CreateDirectory(data.ServerDir);
        using (var old = Provider())
        {
            old.Migrate([.. Migrations.Steps.Take(4)]);
            using var connection = old.Connect();
            using var command = connection.CreateCommand();
            // what the earlier schema let in: case look-alikes beyond ASCII, a Cyrillic look-alike, a double spend
            // (PostgreSQL's case-blind collation refused the second Ärger already)
            command.CommandText =
                $"""
                INSERT INTO accounts (login_hash, nickname, coins, created_ms, last_login_ms) VALUES
                    ('h1', 'Ärger823', 10, 0, 0), {(provider == "sqlite" ? "('h2', 'äRGER823', 10, 0, 0)," : "")} ('h3', 'Admin823', 10, 0, 0),
                    ('h4', 'Аdmin823', -50, 0, 0), ('h5', 'Plain', 10, 0, 0), ('h6', 'KEMAL', 10, 0, 0), ('h7', 'КЕМАL', 10, 0, 0)
                """;
            command.ExecuteNonQuery();
        }
        using var store = provider == "sqlite" ? AccountStore.Open(data.ServerDir) : AccountStore.OpenPostgres(database);
        Assert.Equal(Migrations.Steps.Count, store.SchemaVersion);
        var keys = store.Read(0, tx =>
        {
            var found = new Dictionary<string, (string Key, string Capitals)>();
            using var reader = tx.Query("SELECT nickname, nickname_key, nickname_caps_key FROM accounts ORDER BY id");
            while (reader.Read())
                found[reader.GetString(0)] = (reader.GetString(1), reader.GetString(2));
            return found;
        });
        // the first holder keeps the key; the later look-alike keeps its name under a key no new name can have
        Assert.Equal(NicknameKey.Of("Ärger823"), keys["Ärger823"].Key);
        if (provider == "sqlite")
            Assert.StartsWith(NicknameKey.Of("Ärger823") + "#", keys["äRGER823"].Key);
        Assert.StartsWith(NicknameKey.Of("Admin823") + "#", keys["Аdmin823"].Key);
        Assert.Equal((NicknameKey.Of("Plain"), NicknameKey.OfCapitals("Plain")), keys["Plain"]);
        // the same for the capitals key: "КЕМАL" came second
        Assert.Equal(NicknameKey.OfCapitals("KEMAL"), keys["KEMAL"].Capitals);
        Assert.StartsWith(NicknameKey.OfCapitals("KEMAL") + "#", keys["КЕМАL"].Capitals);

        long negative = store.FindAccount("h4")!.Value;
        // the account a past race left below zero still logs in and is paid; it cannot go lower
        await store.NoteLoginAsync(negative, 5000, 410, "r5");
        store.Write(5000, "r6", tx => Wallet.Add(tx, negative, "test", Balance.Coins, 20));
        await Assert.ThrowsAsync<BalanceShortException>(() => store.WriteAsync(5000, "r7", tx => Wallet.Add(tx, negative, "test", Balance.Coins, -1)));
        Assert.Equal(-30, store.Load(negative)!.Coins);
        Assert.Contains(negative, LedgerAudit.Run(store).Differing);
    }
}
