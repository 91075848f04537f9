/*
 * Checks how a stage's enemy line-up is built as text, kept for its stage and turned into the
 * computer's deck. BuildStageEnemy stores the text that SetStageMode later reads, so it has to run
 * first.
 */
using Vantorel.Core.Tables;

namespace Vantorel.Game.Tests;

public sealed class ABattleStageTests : IDisposable
{
    private readonly BattleFixture m_kBattle = new();

    public void Dispose() => m_kBattle.Dispose();

    [Fact]
    public void AStoredLineUpIsKeptForItsStageAndRebuiltForTheNext()
    {
        AUserData.I.m_iStageNum = 12;
        var stFirst = ABattleStage.BuildStageEnemy(true, 60);
        var stParts = stFirst.Split(',');
        // The stage number, five pairs of unit and number, and an empty piece after the closing
        // comma make 1 + 10 + 1 = 12.
        Assert.Equal(12, stParts.Length);
        Assert.Equal("12", stParts[0]);
        Assert.Equal("", stParts[^1]);
        for (var i = 1; i < 11; i += 2)
        {
            Assert.NotNull(AResManager.GetUnitData(stParts[i]));
            Assert.True(int.Parse(stParts[i + 1]) >= 0);
        }
        // With false the stored text is reused as long as its leading number matches the current
        // stage; otherwise it is rebuilt.
        Assert.Equal(stFirst, ABattleStage.BuildStageEnemy(false, 60));

        AUserData.I.m_iStageNum = 13;
        Assert.StartsWith("13,", ABattleStage.BuildStageEnemy(false, 60));
    }

    [Fact]
    public void TheStageModeGivesTheComputerItsRowAndTheStoredLineUp()
    {
        AUserData.I.m_iStageNum = 1;
        ABattleStage.BuildStageEnemy(true, 60);
        var kStage = AResManager.GetStageData(1)!;
        var iPower = ABattleStage.SetStageMode(kStage);
        var kAI = ABattleStage.GetUserAI();
        Assert.Same(kStage, m_kBattle.App.StageData);
        Assert.False(kAI.RealUser);
        // i_AILine counts from 1, the table from 0.
        Assert.Same(AResManager.GetTableValues(eTables.eAI, kStage.GetInt(TblStage.i_AILine) - 1), kAI.m_kDataAI);
        var iSum = 0;
        for (var i = 0; i < 5; i++)
        {
            var kCard = kAI.GetDeckUnit(i)!;
            Assert.Equal(kCard.GetTableData()!.GetInt(TblUnit.i_Color), kCard.m_iCount);
            Assert.Equal(kCard.GetTableData()!.GetInt(TblUnit.i_Cost), (int)kAI.m_kSpawnPoints[i].m_fMax);
            iSum += kCard.GetBattlePower();
        }
        Assert.Equal(iSum, iPower);
    }
}
