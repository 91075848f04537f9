/*
 * Checks how the server settles stage battles, the paid change of enemies and the rank-up reward,
 * testing each claim of the client against the start, the clock and the stored account. Every test
 * runs its own game server and new player, brings the account into position by starting stages,
 * advancing the game's clock or setting balances directly, then sends the command and compares the
 * numbers in the reply. Each one also reloads the account, so the stored state is checked as well
 * as the answer. Ledger reads the rows booked for one account and reason, and Card picks one unit
 * out of a reloaded account.
 */
using Packet;
using Vantorel.Server.Economy;
using Vantorel.Server.Tests.Support;

namespace Vantorel.Server.Tests.Economy;

public class StageTests
{
    // stage 1 pays 68 coins and 32 experience, no rubies and no unit
    [Theory]
    [InlineData(3, 100, 102, 48)]
    [InlineData(2, 30, 81, 38)]
    [InlineData(2, 0, 81, 38)]
    [InlineData(1, 0, 68, 32)]
    public async Task AWonStageIsPaidOnceByItsStarsAndTheNextStageOpens(int stars, int remainSec, int coins, int exp)
    {
        await using var game = await GameServerFixture.StartAsync();
        await using var player = await game.NewPlayerAsync();
        var before = player.Login.MKUserData;

        var reward = await player.WinStageAsync(1, stars, remainSec);
        // The reply lists stars, rubies, coins, experience and units. The expected pay fits a
        // factor per star count with fractions dropped: two stars give 68 * 1.2 = 81.6, so 81
        // coins, and three give 68 * 1.5 = 102.
        Assert.Equal([stars, 0, coins, exp, 0], reward.MIValues);
        Assert.Equal("", reward.MStValue);

        // No new start comes before this claim, so only the one already paid could cover it.
        // ClaimStageAsync takes the stars before the stage, the other way round from
        // WinStageAsync.
        var again = await player.ClaimStageAsync(stars, 1, remainSec);
        Assert.True(again.MIValues[0] <= 0, "a second claim of one start is refused");
        // nothing paid, and the stage the account is on for a client that moved on by itself
        Assert.Equal([0, 0, 0, 0, 2], again.MIValues.Skip(1));

        var after = await player.ReloadAsync();
        Assert.Equal((before.MIGameMoney + coins, before.MBiExp + exp, 2, before.MIBonusCash),
            (after.MIGameMoney, after.MBiExp, after.MIStageNum, after.MIBonusCash));
        // A won stage books three rows in this order; a second payout would show here as extra
        // rows.
        var ledger = Ledger(game, player.AccountId, "stage_reward");
        Assert.Equal([("coins", (long)coins), ("exp", exp), ("stage", 1)], ledger);
    }

    /// <summary>
    /// The timings follow from a battle of 180 seconds: a claim with 100 s left says that 80 s were
    /// fought, so Started(80) makes it plausible. Most rows therefore break one rule only, such as
    /// four stars or the wrong stage row. "Too soon" breaks the clock itself: 30 s left means 150 s
    /// fought, but only 60 have passed. Keep the two numbers in step when adding a case, or it may
    /// be refused for another reason than its name says.
    /// </summary>
    public static TheoryData<string, Func<Player, GameServerFixture, Task>, int, int, int> ImpossibleClaims => new()
    {
        // name, what happens before the claim, then the claim's stars, stage row and seconds left
        { "no start", (_, _) => Task.CompletedTask, 3, 1, 100 },
        { "another stage's row", Started(80), 3, 2, 100 },
        { "more time left than a battle has", Started(0), 1, 1, 181 },
        { "negative time left", Started(200), 1, 1, -1 },
        { "three stars at 59 s", Started(121), 3, 1, 59 },
        { "four stars", Started(80), 4, 1, 100 },
        { "claim too soon after the start", Started(60), 2, 1, 30 },
        { "after giving up", async (p, g) => { await Started(150)(p, g); await p.RoomAsync(eRoomCmd.EStagePlay, 2, 0); }, 2, 1, 30 },
        { "start of a stage not reached", async (p, g) => { await p.StartStageAsync(5); g.Clock.Advance(TimeSpan.FromSeconds(150)); }, 2, 5, 30 },
    };

    /// <summary>
    /// Returns the setup without running it, because the player and the server do not exist yet
    /// while the case table is built; the theory passes in its own.
    /// </summary>
    private static Func<Player, GameServerFixture, Task> Started(int secondsLater) => async (player, game) =>
    {
        await player.StartStageAsync(1);
        game.Clock.Advance(TimeSpan.FromSeconds(secondsLater));
    };

    [Theory]
    [MemberData(nameof(ImpossibleClaims))]
    public async Task AClaimThatCannotHaveHappenedIsRefusedAndPaysNothing(string name, Func<Player, GameServerFixture, Task> before, int stars, int stageKey, int remainSec)
    {
        await using var game = await GameServerFixture.StartAsync();
        await using var player = await game.NewPlayerAsync();
        var account = player.Login.MKUserData;

        await before(player, game);
        var reply = await player.ClaimStageAsync(stars, stageKey, remainSec);

        Assert.True(reply.MIValues[0] <= 0, name);
        Assert.Equal([0, 0, 0, 0], reply.MIValues.Skip(1).Take(4));
        var after = await player.ReloadAsync();
        // A negative first value comes with the account's current stage as the sixth value, which
        // is why the check above takes only four. For a first value of 0 no sixth value is
        // required.
        if (reply.MIValues[0] < 0)
            Assert.Equal(after.MIStageNum, reply.MIValues[5]);
        Assert.Equal((account.MIGameMoney, account.MBiExp, account.MIStageNum), (after.MIGameMoney, after.MBiExp, after.MIStageNum));
        Assert.Empty(Ledger(game, player.AccountId, "stage_reward"));
    }

    [Fact]
    public async Task ALostStageIsAnsweredAsALossAndClosesTheStart()
    {
        await using var game = await GameServerFixture.StartAsync();
        await using var player = await game.NewPlayerAsync();
        await player.StartStageAsync(1);
        game.Clock.Advance(TimeSpan.FromSeconds(90));

        var lost = await player.ClaimStageAsync(0, 1, 20, kind: 0);
        Assert.Equal([0, 0, 0, 0, 0], lost.MIValues);
        // This claim would fit the clock, since 100 s left means 80 s fought and 90 have passed.
        // Its refusal therefore comes from the loss having used up the start.
        var late = await player.ClaimStageAsync(3, 1, 100);
        Assert.True(late.MIValues[0] <= 0);
        Assert.Equal(1, (await player.ReloadAsync()).MIStageNum);
    }

    [Fact]
    public async Task StagesWithAUnitOrRubiesPayThemAndTheStarsScaleOnlyCoinsAndExperience()
    {
        await using var game = await GameServerFixture.StartAsync();
        await using var player = await game.NewPlayerAsync();
        // A stage that has not been reached cannot be claimed, so 1 to 4 are won before stage 5.
        for (int stage = 1; stage <= 4; stage++)
            Assert.Equal(3, (await player.WinStageAsync(stage)).MIValues[0]);

        // stage 5: 100 coins, 40 experience and a dwarf_axeman card
        var fifth = await player.WinStageAsync(5, stars: 2, remainSec: 10);
        Assert.Equal([2, 0, 120, 48, 1], fifth.MIValues);
        Assert.Equal("dwarf_axeman", fifth.MStValue);

        game.Set(player.AccountId, Balance.Stage, 10);
        // stage 10: 10 rubies, 140 coins, 50 experience and a banshee
        var tenth = await player.WinStageAsync(10, stars: 3, remainSec: 61);
        // Three stars turn 140 coins into 210 and 50 experience into 75, while the 10 rubies and
        // the single unit stay as they are.
        Assert.Equal([3, 10, 210, 75, 1], tenth.MIValues);
        Assert.Equal("banshee", tenth.MStValue);

        var account = await player.ReloadAsync();
        Assert.Equal(11, account.MIStageNum);
        Assert.Equal(60, account.MIBonusCash);
        Assert.Equal((1, 1), Card(account, "dwarf_axeman"));
        Assert.Equal((1, 1), Card(account, "banshee"));
    }

    [Fact]
    public async Task ChangingEnemiesCostsFiveRubiesBoughtOnesFirstAndIsRefusedWhenShort()
    {
        await using var game = await GameServerFixture.StartAsync();
        await using var player = await game.NewPlayerAsync();
        game.Set(player.AccountId, Balance.RealRubies, 3);
        game.Set(player.AccountId, Balance.BonusRubies, 4);

        // The 3 bought rubies go first and 2 of the 4 bonus ones make up the rest, leaving 0 and
        // 2. The second value of the reply is the price, or -1 on a refusal.
        Assert.Equal([1, 5], (await player.RoomReplyAsync(eRoomCmd.EStagePlay, 1, 5)).MIValues);
        var account = await player.ReloadAsync();
        Assert.Equal((0, 2), (account.MIRealCash, account.MIBonusCash));

        Assert.Equal([1, -1], (await player.RoomReplyAsync(eRoomCmd.EStagePlay, 1, 5)).MIValues);
        game.Set(player.AccountId, Balance.BonusRubies, 40);
        // The balance is ample now; the request is refused because it names 1 and not the price of
        // 5, and the reload shows that nothing was taken.
        Assert.Equal([1, -1], (await player.RoomReplyAsync(eRoomCmd.EStagePlay, 1, 1)).MIValues);
        account = await player.ReloadAsync();
        Assert.Equal((0, 40), (account.MIRealCash, account.MIBonusCash));
    }

    [Fact]
    public async Task RankUpRaisesOneGradeCarriesTheRestAndPaysBonusRubies()
    {
        await using var game = await GameServerFixture.StartAsync();
        await using var player = await game.NewPlayerAsync();
        var start = player.Login.MKUserData;

        // 699 of the 700 a grade-1 account needs: nothing moves, the answer carries the stored values
        game.Set(player.AccountId, Balance.Exp, 699);
        Assert.Equal([start.MIBonusCash, 1, 699], (await player.UserCommandAsync(eUserCmd.ERankUpReward, 1)).MIValues);

        game.Set(player.AccountId, Balance.Exp, 1750);
        // The argument has to match the stored grade: 7 is refused at grade 1 although the
        // experience would be enough.
        Assert.Equal([start.MIBonusCash, 1, 1750], (await player.UserCommandAsync(eUserCmd.ERankUpReward, 7)).MIValues);
        // One call raises one grade, even if the rest covers the next: 1750 - 700 leaves 1050 at
        // grade 2, then 1050 - 1000 leaves 50 at grade 3.
        Assert.Equal([start.MIBonusCash + 10, 2, 1050], (await player.UserCommandAsync(eUserCmd.ERankUpReward, 1)).MIValues);
        Assert.Equal([start.MIBonusCash + 20, 3, 50], (await player.UserCommandAsync(eUserCmd.ERankUpReward, 2)).MIValues);
        Assert.Equal([start.MIBonusCash + 20, 3, 50], (await player.UserCommandAsync(eUserCmd.ERankUpReward, 3)).MIValues);

        var account = await player.ReloadAsync();
        Assert.Equal((3, 50L, start.MIBonusCash + 20), (account.MILevel, account.MBiExp, account.MIBonusCash));
        Assert.Equal(6, Ledger(game, player.AccountId, "rank_up").Count);
    }

    /// <summary>
    /// Single throws when the unit is missing or listed twice, so this also checks that the account
    /// holds exactly one entry for it.
    /// </summary>
    private static (int Level, int Count) Card(tagUserData account, string unit)
    {
        var card = account.MKListUnits.Single(u => u.MStUnitKey == unit);
        return (card.MILevel, card.MIHaveCount);
    }

    /// <summary>
    /// Ordering by id lets callers compare the rows as a sequence. They are copied into a list
    /// because the reader is disposed when the callback returns.
    /// </summary>
    internal static List<(string Item, long Delta)> Ledger(GameServerFixture game, long accountId, string reason) =>
        game.Store.Read(game.Clock.NowMs, tx =>
        {
            var rows = new List<(string, long)>();
            using var command = tx.Command("SELECT item, delta FROM ledger WHERE account_id = @a AND reason = @r ORDER BY id", ("@a", accountId), ("@r", reason));
            using var reader = command.ExecuteReader();
            while (reader.Read())
                rows.Add((reader.GetString(0), reader.GetInt64(1)));
            return rows;
        });
}
