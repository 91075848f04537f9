namespace Vantorel.Game.Tests;

/// <summary>The bot plays whole practice runs through the real battle scene: every mission done, in order.</summary>
public sealed class PraticeBotTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(10)]
    public void TheBotFinishesEveryMissionOfItsGrade(int iGrade)
    {
        // the run keeps its records in the test's own settings folder
        using var kSettings = new GameTestHost(bLoadTables: false);
        var kResult = APraticeSimulator.RunOne(iGrade, 3, 1);
        Assert.True(kResult.m_fFinishSec > 0, kResult.ToJson());
        Assert.Equal(kResult.m_iMissions, kResult.m_fMissionDone.Count);
        Assert.True(kResult.m_iMissions >= 5, kResult.ToJson());
        // each mission is done after the one before it, and the last one is the completion time
        for (var i = 1; i < kResult.m_fMissionDone.Count; i++) Assert.True(kResult.m_fMissionDone[i] >= kResult.m_fMissionDone[i - 1]);
        Assert.True(kResult.m_fFinishSec >= kResult.m_fMissionDone[^1]);
    }
}
