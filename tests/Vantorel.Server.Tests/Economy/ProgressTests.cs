/*
 * Tests skill research and achievements, where the server must rely on its own clock, prices and
 * counters instead of the client's numbers. In SkillAsync, command 0 starts a research, 1 finishes
 * it at once for rubies and 2 collects it when its time is up; the reply repeats command and
 * skill, followed by 1 for accepted or 0 for refused. In QuestAsync, command 1 claims a reward and
 * 2 asks for or returns corrected counts.
 */
using Packet;
using Vantorel.Core.Formulas;
using Vantorel.Server.Tests.Support;

namespace Vantorel.Server.Tests.Economy;

public class ProgressTests
{
    // skill 2 (heal) from level 0: 100 coins, 2 minutes; skill 0 (castle) from level 1: 400 coins, 10 minutes
    [Fact]
    public async Task OneResearchRunsAtATimeAndEndsOnTheStoredClockEvenAcrossARestart()
    {
        var data = new TestData(gameData: true);
        // A fixed login id lets the same account come back after the restart.
        string loginId = "researcher";
        long endMs;
        await using (var game = await GameServerFixture.StartAsync(data: data))
        {
            await using var player = await game.NewPlayerAsync(loginId);
            // The client claims a price of 1, yet the balance falls from 1000 to 900, so the table
            // price is charged.
            var started = await player.SkillAsync(0, 2, shownPrice: 1);
            Assert.Equal([0, 2, 1, 900], started.MIValues);
            Assert.Equal(game.Clock.NowMs + 2 * 60_000, started.MBiTime);
            // Refused in turn: a second research while one runs, collecting before the end, and
            // paying to finish a skill that is not being researched.
            Assert.Equal([0, 3, 0], (await player.SkillAsync(0, 3)).MIValues);
            Assert.Equal([2, 2, 0], (await player.SkillAsync(2, 2)).MIValues);
            Assert.Equal([1, 3, 0], (await player.SkillAsync(1, 3)).MIValues);

            game.Clock.Advance(TimeSpan.FromSeconds(30));
            // 90 s left: two rubies, bonus ones as the account has no bought ones
            Assert.Equal([1, 2, 1, 0, 48], (await player.SkillAsync(1, 2)).MIValues);

            var research = await player.SkillAsync(0, 0);
            Assert.Equal([0, 0, 1, 500], research.MIValues);
            // Kept to prove after the restart that the end time was stored and not worked out
            // again.
            endMs = research.MBiTime;
            Assert.Equal(game.Clock.NowMs + 10 * 60_000, endMs);
        }

        await using (var game = await GameServerFixture.StartAsync(data: data))
        {
            // The research ends 630 seconds after the first run's start, and this advance is 690
            // seconds, so it is over even if counted from there.
            game.Clock.Advance(TimeSpan.FromSeconds(90) + TimeSpan.FromMinutes(10));
            await using var player = await game.NewPlayerAsync(loginId);
            var skills = player.Login.MKUserData.MKSkillData;
            // A finished research stays listed until the client collects it; time running out does
            // not raise the level by itself.
            Assert.Equal((0, endMs), (skills.MIResearchNum, skills.MBiResarchTime));
            Assert.Equal([2, 0, 1], (await player.SkillAsync(2, 0)).MIValues);

            var account = await player.ReloadAsync();
            Assert.Equal([2, 1, 1, 0, 0, 0, 0, 0], account.MKSkillData.MILevels);
            // Skill 0 is a real skill, so -1 stands for no research.
            Assert.Equal((-1, 0L), (account.MKSkillData.MIResearchNum, account.MKSkillData.MBiResarchTime));
            Assert.Equal(2, account.MKListAchieves[(int)eAchieveType.eSKILL_UP].MIValue);
            Assert.True(game.Audit().Clean);
        }
        data.Dispose();
    }

    [Fact]
    public async Task AchievementsCountTheServersOwnEventsAndPayOnlyAtTheirAim()
    {
        await using var game = await GameServerFixture.StartAsync();
        await using var player = await game.NewPlayerAsync();

        // the starter's six kinds are counted by the correction; the client's own numbers are only the question
        Assert.Equal([2, (int)eAchieveType.eUNIT_CARDS, 6, (int)eAchieveType.eMAX_LEVEL, 1, (int)eAchieveType.eUP_HUMAN, 1],
            (await player.QuestAsync(2, (int)eAchieveType.eUNIT_CARDS, 99, (int)eAchieveType.eMAX_LEVEL, 20, (int)eAchieveType.eUP_HUMAN, 0))!.MIValues);

        // hero cards open only once the unit-card achievement has been claimed: the lie about the counter does not help
        Assert.Equal([2, (int)eAchieveType.eHERO_CARDS, 0], (await player.QuestAsync(1, (int)eAchieveType.eHERO_CARDS, 0, 50))!.MIValues);
        // The claim names the level and the count. The reply gives the next level, the server's
        // count and the 5 rubies paid.
        Assert.Equal([1, (int)eAchieveType.eUNIT_CARDS, 1, 6, 5], (await player.QuestAsync(1, (int)eAchieveType.eUNIT_CARDS, 0, 6))!.MIValues);
        // level 1 aims at 8 kinds; a second claim of level 0 is a stale one
        Assert.Equal([2, (int)eAchieveType.eUNIT_CARDS, 6], (await player.QuestAsync(1, (int)eAchieveType.eUNIT_CARDS, 1, 6))!.MIValues);
        // Refused claims are answered with a correction, command 2, carrying the stored count: 6
        // is short of the 8 needed, and level 0 is already claimed.
        Assert.Equal([2, (int)eAchieveType.eUNIT_CARDS, 6], (await player.QuestAsync(1, (int)eAchieveType.eUNIT_CARDS, 0, 6))!.MIValues);
        // A client's report of 500 wins gets no answer, and the counter is still 0 below.
        Assert.Null(await player.QuestAsync(0, (int)eAchieveType.eWIN, 0, 500));

        // The box pays a random number of rubies, so it is remembered for the final balance.
        int boxRubies = (await player.OpenBoxAsync(eBoxType.EDailyBox, "box_daily2")).MICash;
        await player.LevelUpAsync("knight", 2, 2, 1000);
        await player.StartStageAsync(1);
        game.Clock.Advance(TimeSpan.FromSeconds(100));
        await player.RoomReplyAsync(eRoomCmd.EStageReward, 3, 1, 80, 1, 3, 2, 0, 0, 0, 0, 5000);

        var account = await player.ReloadAsync();
        // The list may be shorter than the enum, and a missing entry counts as 0.
        int Value(eAchieveType type) => (int)type < account.MKListAchieves.Count ? account.MKListAchieves[(int)type].MIValue : 0;
        Assert.Equal(1, Value(eAchieveType.eDAILY_BOX));
        Assert.Equal(0, Value(eAchieveType.eWIN));
        Assert.Equal((2, 2), (Value(eAchieveType.eMAX_LEVEL), Value(eAchieveType.eUP_HUMAN)));
        // combos of 5 and more wait for the combo-4 achievement to be claimed
        Assert.Equal((3, 0, 0), (Value(eAchieveType.eMADE_COMBO4), Value(eAchieveType.eMADE_COMBO5), Value(eAchieveType.eMADE_COMBO10)));
        // The box may have added new unit kinds, so only the lower bound is certain.
        Assert.True(Value(eAchieveType.eUNIT_CARDS) >= 6);
        Assert.Equal(50 + 5 + boxRubies, account.MIBonusCash);
        Assert.True(game.Audit().Clean);
    }
}
