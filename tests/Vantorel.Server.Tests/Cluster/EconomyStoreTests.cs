/*
 * Runs one account through the economy rules in a fixed order, once on SQLite and once on
 * PostgreSQL, and expects the same results from both. Each rule runs in a write transaction of its
 * own through the local Change helper, and later steps build on what earlier ones stored, so the
 * order of the calls matters. At the end the ledger audit must find nothing wrong with either
 * store.
 */
using Packet;
using Vantorel.Core.Formulas;
using Vantorel.Core.Tables;
using Vantorel.Server.Economy;
using Vantorel.Server.Handlers;
using Vantorel.Server.Storage;
using Vantorel.Server.Tests.Support;

namespace Vantorel.Server.Tests.Cluster;

/// <summary>Every economy rule's SQL on both stores: one account through a stage, boxes, cards, the shop, research, rankings and the audit.</summary>
[Collection(BackendsCollection.Name)]
public class EconomyStoreTests(Backends backends)
{
    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task EveryRuleRunsAndAuditsAlikeOnBothStores(string provider)
    {
        // Declared before the store, so it is disposed after it; the SQLite store is opened in
        // this object's server directory.
        using var data = new TestData(gameData: true);
        var tables = GameTables.LoadFromDirectory(data.TablesDir);
        using var store = provider == "sqlite" ? AccountStore.Open(data.ServerDir) : AccountStore.OpenPostgres(await backends.NewDatabaseAsync());
        // A fixed time in Unix milliseconds, so nothing here depends on the day the test runs.
        long now = 1_800_000_000_000;
        var (id, _) = await store.GetOrCreateAsync("hash-economy", data.Starter, now, 410, "r0");
        // The helper captures the variable, not its value: after 150,000 is added below, changes
        // carry the time 1,800,000,150,000 and a request id built from it.
        T Change<T>(Func<StoreTransaction, T> rule) => store.Write(now, "r" + now, rule);

        // These rules report a refusal as a value, so null means the start was accepted. The claim
        // that follows needs this stage and is dated 150 seconds later.
        Assert.Null(Change(tx => StageRules.Start(tx, tables, id, 1)));
        now += 150_000;
        Assert.Equal(3, Change(tx => StageRules.Claim(tx, tables, id, new StageClaim(3, 1, 70, StageRewardKind.Normal, [2, 0, 0, 0, 0, 0, 0]))).Result);
        Assert.Equal(5, Change(tx => StageRules.ChangeEnemies(tx, id, 5, out _)));

        Assert.NotNull(Change(tx => BoxRules.Open(tx, tables, id, eBoxType.EDailyBox, "box_daily2", developer: false)).Contents);
        // Change needs a result type, so rules that return nothing end with a dummy 0.
        Change(tx => { BoxRules.GrantRewardBox(tx, id, "box_battle2"); return 0; });
        Assert.NotNull(Change(tx => BoxRules.Open(tx, tables, id, eBoxType.ERewardBox, "box_battle2", developer: false)).Contents);
        // The one reward box granted above has been opened, so a second attempt gets no contents.
        Assert.Null(Change(tx => BoxRules.Open(tx, tables, id, eBoxType.ERewardBox, "box_battle2", developer: false)).Contents);

        Assert.Equal(eResult.ESuccess, Change(tx => LevelUpRules.LevelUp(tx, tables, id, "knight", 2)).Result);
        Assert.Equal(2, Change(tx => DeckRules.SetSlot(tx, id, 0, "wolf")).Slots.Count);
        Assert.Equal(eResult.ESuccess, Change(tx => ShopRules.Buy(tx, tables, id, "coin_pack1")).Result);
        Assert.True(Change(tx => SkillRules.Act(tx, tables, id, SkillAction.Start, 2)).Success);
        Assert.True(Change(tx => SkillRules.Act(tx, tables, id, SkillAction.FinishNow, 2)).Success);
        Assert.InRange(Change(tx => AchievementRules.Correct(tx, tables, id, [(int)eAchieveType.eUNIT_CARDS])).Single().Value, 6, 30);
        Assert.Null(Change(tx => AchievementRules.Claim(tx, tables, id, (int)eAchieveType.eUNIT_CARDS, 0)).Refused);

        var week = WeeklyClock.WeekKey(DateTimeOffset.FromUnixTimeMilliseconds(now));
        // The points are booked in the week before the current one, the same week that is claimed
        // below.
        Change(tx => { Rankings.AddWeeklyPoints(tx, id, week - 1, 20); return 0; });
        Assert.Equal(0, store.Read(now, tx => Rankings.AccountPage(tx, id, byStage: true, 1)).OwnRank);
        // Must run before the second account is created, while there is just one player to list.
        Assert.Single(store.Read(now, tx => Rankings.WorldTop(tx)));
        Assert.Equal(500, Change(tx => Rankings.LastWeek(tx, tables, id, week - 1, 3)).Rubies);
        // The same claim again pays 0 after the first paid 500, so a week's reward is paid once.
        Assert.Equal(0, Change(tx => Rankings.LastWeek(tx, tables, id, week - 1, 3)).Rubies);
        Assert.NotNull(Change(tx => RankUpRules.RankUp(tx, id, 1)).Refused);

        Assert.Null(Change(tx => ProfileRules.Rename(tx, id, "Жук_1")));
        var (other, _) = await store.GetOrCreateAsync("hash-other", data.Starter, now, 410, "r-other");
        // Here a result other than null is the expected one: the name already belongs to the first
        // account.
        Assert.NotNull(Change(tx => ProfileRules.Rename(tx, other, "Жук_1")));
        if (provider == "postgres")
            Assert.NotNull(Change(tx => ProfileRules.Rename(tx, other, "жук_1"))); // every script folds on PostgreSQL

        var report = LedgerAudit.Run(store);
        Assert.True(report.Clean, string.Join("; ", report.Findings));
        // The two accounts are the player and the one created for the name clash.
        Assert.Equal(2, report.Accounts);
    }
}
