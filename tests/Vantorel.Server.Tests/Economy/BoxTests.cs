/*
 * Opens boxes through a player's connection and checks which requests the server honours, what
 * they pay and when the same box opens again. A refusal is recognised by an empty box key in the
 * reply, not by an error. Time moves only when a test advances the game clock, so waits are
 * checked to the second. Tests that pay out compare the reply with the reloaded account or finish
 * with an audit of the store.
 */
using Packet;
using Vantorel.Core.Tables;
using Vantorel.Server.Economy;
using Vantorel.Server.Tests.Support;

namespace Vantorel.Server.Tests.Economy;

public class BoxTests
{
    [Fact]
    public async Task AReadyDailyBoxIsPaidRestartsItsTimerAndStaysShutUntilItRunsOut()
    {
        await using var game = await GameServerFixture.StartAsync();
        await using var player = await game.NewPlayerAsync();
        var before = player.Login.MKUserData;

        var box = await player.OpenBoxAsync(eBoxType.EDailyBox, "box_daily2");
        Assert.Equal(("box_daily2", eBoxType.EDailyBox), (box.MStBoxKey, box.MEBoxType));
        Assert.InRange(box.MICoin, 120, 240);
        Assert.InRange(box.MICash, 1, 3);
        // as many cards as the box's row draws, each a different unit
        var row = GameTables.LoadDefault().GetTableValues(eTables.eREWARD, "box_daily2")!;
        // The bounds come from the table and are inclusive, so a change to the row's card counts
        // needs no change here.
        Assert.InRange(box.MKResults.Count, row.GetInt(TblReward.i_UnitMin), row.GetInt(TblReward.i_UnitMax));
        Assert.Equal(box.MKResults.Count, box.MKResults.Select(r => r.MStUnitID).Distinct().Count());

        var after = await player.ReloadAsync();
        Assert.Equal(before.MIGameMoney + box.MICoin, after.MIGameMoney);
        Assert.Equal(before.MIBonusCash + box.MICash, after.MIBonusCash);
        // Adding each card separately works because the units were just shown to be distinct; a
        // unit listed twice would break the sum.
        foreach (var card in box.MKResults)
            Assert.Equal(Count(before, card.MStUnitID) + card.MICount, Count(after, card.MStUnitID));
        // The daily box has the middle slot. The clock has not moved since the opening, so the
        // stored time equals the current one exactly.
        Assert.Equal([0, game.Clock.NowMs, 0], after.MKBoxTimes);

        Assert.Equal("", (await player.OpenBoxAsync(eBoxType.EDailyBox, "box_daily2")).MStBoxKey);
        // One second short of eight hours is still refused, and the second added further down
        // opens the box at exactly eight hours. The refused tries must not restart the timer, or
        // that last opening would fail.
        game.Clock.Advance(TimeSpan.FromHours(8) - TimeSpan.FromSeconds(1));
        Assert.Equal("", (await player.OpenBoxAsync(eBoxType.EDailyBox, "box_daily2")).MStBoxKey);
        Assert.Equal(after.MIGameMoney, (await player.ReloadAsync()).MIGameMoney);
        game.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal("box_daily2", (await player.OpenBoxAsync(eBoxType.EDailyBox, "box_daily2")).MStBoxKey);
        Assert.True(game.Audit().Clean);
    }

    [Theory]
    [InlineData(eBoxType.ESpecialBox, "box_daily2", "the special slot opens box_daily1 only")]
    [InlineData(eBoxType.EDailyBox, "box_shop3", "a daily request for a shop box")]
    [InlineData(eBoxType.ERewardBox, "box_battle5", "a reward box no battle granted")]
    [InlineData(eBoxType.ECheatBox, "box_shop3", "a developer box on a server without the switch")]
    [InlineData(eBoxType.EDailyBox, "no_such_box", "an unknown key")]
    [InlineData((eBoxType)9, "box_daily1", "an unknown box type")]
    public async Task BoxesTheAccountHasNoRightToOpenNothing(eBoxType type, string key, string why)
    {
        await using var game = await GameServerFixture.StartAsync();
        await using var player = await game.NewPlayerAsync();

        var reply = await player.OpenBoxAsync(type, key);

        Assert.True(reply.MStBoxKey == "", why);
        Assert.Equal((0, 0, 0), (reply.MICoin, reply.MICash, reply.MKResults.Count));
        // Compares the whole account message by value, so a refusal that started a box timer or
        // touched a balance would show up as well.
        Assert.Equal(player.Login.MKUserData, await player.ReloadAsync());
    }

    [Fact]
    public async Task AWonRewardBoxOpensOnceAndTheAdBoxKeepsItsWaitAndWindow()
    {
        await using var game = await GameServerFixture.StartAsync();
        await using var player = await game.NewPlayerAsync();

        // The grant is written straight to the store, which spares the test a battle. The lambda
        // returns 0 only because Write expects a result.
        game.Store.Write(game.Clock.NowMs, "test", tx =>
        {
            BoxRules.GrantRewardBox(tx, player.AccountId, "box_battle3");
            return 0;
        });
        // Asking for a different reward box must fail without using up the grant, as the next line
        // still opens box_battle3.
        Assert.Equal("", (await player.OpenBoxAsync(eBoxType.ERewardBox, "box_battle1")).MStBoxKey);
        Assert.Equal("box_battle3", (await player.OpenBoxAsync(eBoxType.ERewardBox, "box_battle3")).MStBoxKey);
        Assert.Equal("", (await player.OpenBoxAsync(eBoxType.ERewardBox, "box_battle3")).MStBoxKey);

        for (int i = 0; i < BoxRules.AdBoxesPerWindow; i++)
        {
            Assert.Equal("box_ad1", (await player.OpenBoxAsync(eBoxType.EAdBox, "box_ad1")).MStBoxKey);
            // Asked again at the same clock time, so the wait between two ad boxes refuses it; the
            // five minutes that follow are enough to end that wait.
            Assert.Equal("", (await player.OpenBoxAsync(eBoxType.EAdBox, "box_ad1")).MStBoxKey);
            game.Clock.Advance(TimeSpan.FromMinutes(5));
        }
        // Five minutes have passed since the last ad box, so the refusal here comes from the
        // number already opened in the window, not from the wait.
        Assert.Equal("", (await player.OpenBoxAsync(eBoxType.EAdBox, "box_ad1")).MStBoxKey);
        // The loop has already moved the clock 5 minutes per box. With 3 boxes, for example, that
        // is 15 minutes, and advancing the window less 14 lands one minute past the window counted
        // from the first box.
        game.Clock.Advance(BoxRules.AdWindow - TimeSpan.FromMinutes(5 * BoxRules.AdBoxesPerWindow - 1));
        Assert.Equal("box_ad1", (await player.OpenBoxAsync(eBoxType.EAdBox, "box_ad1")).MStBoxKey);
        Assert.True(game.Audit().Clean);
    }

    [Fact]
    public async Task TheDeveloperBoxOpensAnyBoxOnADeveloperServer()
    {
        await using var game = await GameServerFixture.StartAsync(dev: true);
        await using var player = await game.NewPlayerAsync();

        // The same request is refused in the theory above, where the server runs without the
        // developer switch.
        var box = await player.OpenBoxAsync(eBoxType.ECheatBox, "box_shop3");
        Assert.Equal("box_shop3", box.MStBoxKey);
        Assert.InRange(box.MICoin, 1500, 2500);
        Assert.InRange(box.MKResults.Count, 5, 6);
    }

    /// <summary>
    /// A unit the account does not list counts as 0, so a unit first won from a box can be compared
    /// like an owned one.
    /// </summary>
    private static int Count(tagUserData account, string unit) => account.MKListUnits.FirstOrDefault(u => u.MStUnitKey == unit)?.MIHaveCount ?? 0;
}
