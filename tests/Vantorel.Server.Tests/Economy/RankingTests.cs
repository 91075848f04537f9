/*
 * Exercises the ranking lists and the weekly reward through ranking requests to a running server.
 * Scores are written straight to the store, then read back as a client would see them. Places are
 * counted in two ways: a list is requested from place 1, while a player's own place in a reply
 * starts at 0, with -1 for no place. Asking for last week's result is also what pays its rubies,
 * so that request changes the account.
 */
using Packet;
using Vantorel.Server.Economy;
using Vantorel.Server.Handlers;
using Vantorel.Server.Tests.Support;

namespace Vantorel.Server.Tests.Economy;

public class RankingTests
{
    [Fact]
    public async Task TheTopThreeAndThePagesRankByTrophiesAndStagesWithThePlayersOwnPlace()
    {
        await using var game = await GameServerFixture.StartAsync();
        var players = new List<Player>();
        // The values put the players in different orders: by trophies 1, 3, 0, 2 and by stage 2,
        // 0, 1, 3, where the last two tie on stage 3.
        foreach (var (trophies, stage) in new[] { (40, 7), (900, 3), (0, 12), (310, 3) })
        {
            var player = await game.NewPlayerAsync();
            game.Set(player.AccountId, Balance.Trophies, trophies);
            game.Set(player.AccountId, Balance.Stage, stage);
            players.Add(player);
        }
        string Nick(int i) => players[i].Login.MKUserData.MStNickName;

        var top = await RankingAsync(players[2], eRankType.ERankWorldTop3, 0);
        Assert.Equal([(Nick(1), 900L), (Nick(3), 310L), (Nick(0), 40L)], top.MKRankers.Select(r => (r.MStNick, r.MBiPoint)));

        // the list asks from place 1: the top player is its first line
        var world = await RankingAsync(players[0], eRankType.ERankWorldPoint, 1);
        Assert.Equal(1, world.MIRankFrom);
        Assert.Equal([Nick(1), Nick(3), Nick(0), Nick(2)], world.MKRankers.Select(r => r.MStNick));
        // The asking player's own place and points: third of four is 2 when counted from 0, with
        // 40 trophies.
        Assert.Equal([2, 40], world.MIValues);

        // equal stages: the older account first
        var stages = await RankingAsync(players[3], eRankType.ERankStagePoint, 2);
        Assert.Equal([Nick(0), Nick(1), Nick(3)], stages.MKRankers.Select(r => r.MStNick));
        Assert.Equal([2, 3], stages.MIValues); // equal stages share a place
        foreach (var player in players)
            await player.DisposeAsync();
    }

    [Fact]
    public async Task LastWeeksPlacePaysItsRewardOnceAndThisWeekStartsEmpty()
    {
        await using var game = await GameServerFixture.StartAsync();
        await using var first = await game.NewPlayerAsync();
        await using var second = await game.NewPlayerAsync();
        await using var idle = await game.NewPlayerAsync();
        // Going back seven days from the game clock gives the key of the week before, whatever
        // weekday the clock shows.
        int lastWeek = WeeklyClock.WeekKey(game.Clock.GetUtcNow().AddDays(-7));
        game.Store.Write(game.Clock.NowMs, "test", tx =>
        {
            Rankings.AddWeeklyPoints(tx, first.AccountId, lastWeek, 30);
            Rankings.AddWeeklyPoints(tx, second.AccountId, lastWeek, 12);
            // A second entry for the same player and week is added to the first: 30 + 4 = 34, the
            // total checked below.
            Rankings.AddWeeklyPoints(tx, first.AccountId, lastWeek, 4);
            Rankings.AddWeeklyPoints(tx, second.AccountId, WeeklyClock.WeekKey(game.Clock.GetUtcNow()), 9);
            return 0;
        });
        // Taken from the current date, although the points in the reply belong to last week.
        int weekNumber = WeeklyClock.WeekOfYear(game.Clock.GetUtcNow());

        var won = await RankingAsync(first, eRankType.ERankWeeklyResult, 0);
        Assert.Equal(0, won.MIRankFrom);
        // week, points, and the rubies this answer paid, which the client adds to what it shows
        Assert.Equal([weekNumber, 34, 500], won.MIValues);
        Assert.Equal(first.Login.MKUserData.MIBonusCash + 500, (await first.ReloadAsync()).MIBonusCash);
        // The second request still reports the place, but its third value is 0 because the reward
        // has already been paid.
        var again = await RankingAsync(first, eRankType.ERankWeeklyResult, 0);
        Assert.Equal(0, again.MIRankFrom);
        Assert.Equal(0, again.MIValues[2]);
        Assert.Equal(first.Login.MKUserData.MIBonusCash, (await first.ReloadAsync()).MIBonusCash);

        Assert.Equal(1, (await RankingAsync(second, eRankType.ERankWeeklyResult, 0)).MIRankFrom);
        Assert.Equal(second.Login.MKUserData.MIBonusCash + 300, (await second.ReloadAsync()).MIBonusCash);
        var none = await RankingAsync(idle, eRankType.ERankWeeklyResult, 0);
        // A player without points last week has no place, and so receives no rubies.
        Assert.Equal(-1, none.MIRankFrom);
        Assert.Equal([weekNumber, 0, 0], none.MIValues);

        var thisWeek = await RankingAsync(first, eRankType.ERankWeeklyPoint, 1);
        // Only the 9 points booked under the current week count here; the 34 and 12 of last week
        // do not carry over.
        Assert.Equal([(second.Login.MKUserData.MStNickName, 9L)], thisWeek.MKRankers.Select(r => (r.MStNick, r.MBiPoint)));
        Assert.Equal([-1, 0], thisWeek.MIValues);
        Assert.Equal(WeeklyClock.NextReset(game.Clock.GetUtcNow()).ToUnixTimeMilliseconds(), thisWeek.MBiNextResetTime);
        Assert.True(game.Audit().Clean);
    }

    /// <summary>
    /// RewardRubies counts places from 1, so place 0 earns nothing. Places 4 and 10 lie at the two
    /// ends of one reward band, and 11 falls into the next.
    /// </summary>
    [Theory]
    [InlineData(1, 500)]
    [InlineData(3, 200)]
    [InlineData(4, 150)]
    [InlineData(10, 150)]
    [InlineData(11, 100)]
    [InlineData(5000, 10)]
    [InlineData(0, 0)]
    public void WeeklyRewardsFollowTheRankRewardTable(int place, int rubies) =>
        Assert.Equal(rubies, Vantorel.Core.Formulas.RankFormulas.RewardRubies(Vantorel.Core.Tables.GameTables.LoadDefault(), place));

    private static async Task<srv_RANKING_REPLY> RankingAsync(Player player, eRankType type, int from)
    {
        await player.Client.SendAsync(PacketType.CliRankingReq, new cli_RANKING_REQ { MERankType = type, MIRankFrom = from });
        return await player.Client.ExpectAsync(PacketType.SrvRankingReply, srv_RANKING_REPLY.Parser);
    }
}
