/*
 * Runs stage claims against an in-process game server with a movable clock, to pin down when a
 * doubled claim (kind 2) is paid. The order is a normal win first, then a clock advance in place
 * of the ad, then the doubled claim. Each test starts its own server and player, so nothing
 * carries over between cases.
 */
using Vantorel.Server.Economy;
using Vantorel.Server.Tests.Support;

namespace Vantorel.Server.Tests.Economy;

/// <summary>The doubled stage reward of a watched ad: the normal claim at once, the doubled one after the ad.</summary>
public class AdsTests
{
    // stage 1 pays 68 coins and 32 experience; with 3 stars 102 and 48
    [Fact]
    public async Task TheDoubledClaimAfterTheAdPaysTheDifferenceOnce()
    {
        await using var game = await GameServerFixture.StartAsync();
        await using var player = await game.NewPlayerAsync();
        var before = player.Login.MKUserData;

        // WinStageAsync takes the stage before the stars, while ClaimStageAsync below takes the
        // stars before the stage row.
        Assert.Equal([3, 0, 102, 48, 0], (await player.WinStageAsync(1, 3, 100)).MIValues);
        game.Clock.Advance(TimeSpan.FromSeconds(AdsRules.AdSeconds + 1));
        var doubled = await player.ClaimStageAsync(3, 1, 100, kind: 2);
        Assert.Equal([3, 0, 102, 48, 0], doubled.MIValues);

        var again = await player.ClaimStageAsync(3, 1, 100, kind: 2);
        Assert.True(again.MIValues[0] <= 0, "a second doubled claim is refused");

        var after = await player.ReloadAsync();
        // Both claims pay the same amount, so 2 x 102 = 204 coins and 2 x 48 = 96 experience; the
        // refused third claim adds nothing.
        Assert.Equal((before.MIGameMoney + 204, before.MBiExp + 96, 2), (after.MIGameMoney, after.MBiExp, after.MIStageNum));
        Assert.Equal([("coins", 102L), ("exp", 48L)], StageTests.Ledger(game, player.AccountId, AdsRules.DoubleReason));
    }

    /// <summary>
    /// The last three rows wait the same 30 seconds and differ from the paid claim in one value
    /// each, so a refusal points at that value.
    /// </summary>
    public static TheoryData<string, int, int, int, int> RefusedDoubles => new()
    {
        // name, seconds after the normal claim, then the doubled claim's stars, stage row and seconds left
        { "no time for an ad", 3, 3, 1, 100 },
        { "past the ad window", 12 * 60, 3, 1, 100 },
        { "other stars than were paid", 30, 2, 1, 100 },
        { "another stage's row", 30, 3, 2, 100 },
        { "more time left than a battle has", 30, 3, 1, 181 },
    };

    [Theory]
    [MemberData(nameof(RefusedDoubles))]
    public async Task ADoubledClaimThatCannotFollowAWatchedAdPaysNothing(string name, int secondsLater, int stars, int stageKey, int remainSec)
    {
        await using var game = await GameServerFixture.StartAsync();
        await using var player = await game.NewPlayerAsync();
        await player.WinStageAsync(1, 3, 100);
        game.Clock.Advance(TimeSpan.FromSeconds(secondsLater));

        var reply = await player.ClaimStageAsync(stars, stageKey, remainSec, kind: 2);
        Assert.True(reply.MIValues[0] <= 0, name);
        Assert.Equal([0, 0, 0, 0, 2], reply.MIValues.Skip(1));
        // An empty ledger for this reason shows that the refusal booked nothing, beyond what the
        // reply says.
        Assert.Empty(StageTests.Ledger(game, player.AccountId, AdsRules.DoubleReason));
    }

    [Fact]
    public async Task ADoubledClaimWithoutTheNormalOneFirstIsRefused()
    {
        await using var game = await GameServerFixture.StartAsync();
        await using var player = await game.NewPlayerAsync();
        await player.StartStageAsync(1);
        // 120 seconds played and 60 left add up to 180, so the battle time itself gives no ground
        // for refusal.
        game.Clock.Advance(TimeSpan.FromSeconds(120));
        var reply = await player.ClaimStageAsync(3, 1, 60, kind: 2);
        Assert.True(reply.MIValues[0] <= 0);
        // the normal claim still stands afterwards
        Assert.Equal(3, (await player.ClaimStageAsync(3, 1, 60)).MIValues[0]);
    }
}
