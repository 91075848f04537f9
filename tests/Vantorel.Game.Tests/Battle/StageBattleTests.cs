using Vantorel.Core.Tables;

namespace Vantorel.Game.Tests;

/// <summary>Whole stage battles: the computer plays team 1 from its AI row and deck, a script spawns team 0.</summary>
public sealed class StageBattleTests
{
    private sealed record Outcome(int WinTeam, int Stars, float EndTime, int LeftHP, int RightHP, int Spawned0, int Spawned1, bool ByCastle);

    private static Outcome Play(int iSeed, bool bStrongPlayer)
    {
        using var kBattle = new BattleFixture(ePlayMode.eSTAGE_MODE, iSeed, b =>
        {
            // the stage's own opponent: its AI row and its line-up, with skills
            var kStage = AResManager.GetStageData(1)!;
            ABattleStage.BuildStageEnemy(true, 60);
            ABattleStage.SetStageMode(kStage);
        });
        kBattle.AI.InitSkill(2);
        string[] stScript = bStrongPlayer ? ["paladin", "musketeer", "knight", "elf_archer"] : ["zombie"];
        // well above the stage's own levels, so a rebalance of the stage tables does not turn the result
        var iLevel = bStrongPlayer ? 10 : 1;
        var fEvery = bStrongPlayer ? 5f : 12f;
        var iNext = 0;
        // the computer warms up first
        var fNextSpawn = 20f;
        var iSpawned0 = 0;
        var iFrames = 0;
        while (!kBattle.Manager.IsGameOver() && iFrames++ < 200 * 50)
        {
            if (kBattle.Now >= fNextSpawn)
            {
                var kRow = AResManager.GetUnitData(stScript[iNext++ % stScript.Length])!;
                kBattle.Manager.SpawnUnit(0, 0, iLevel, kRow, iNext % 5);
                iSpawned0++;
                fNextSpawn += fEvery;
            }
            kBattle.Step();
        }
        Assert.True(kBattle.Manager.IsGameOver(), "the battle ended");
        var bByCastle = kBattle.Left.GetCurHP() <= 0 || kBattle.Right.GetCurHP() <= 0;
        return new Outcome(kBattle.Manager.m_iWinTeamNum, kBattle.Manager.m_iStarCount, kBattle.Now, kBattle.Left.GetCurHP(),
            kBattle.Right.GetCurHP(), iSpawned0, kBattle.Manager.m_iObjectSequenceNum[1] - 101, bByCastle);
    }

    [Fact]
    public void AStrongScriptedSideBreaksTheStageCastleAndTheSameSeedPlaysTheSameBattle()
    {
        var kFirst = Play(42, bStrongPlayer: true);
        Assert.True(kFirst.ByCastle);
        Assert.Equal(0, kFirst.WinTeam);
        Assert.True(kFirst.Stars >= 2);
        Assert.True(kFirst.Spawned1 > 0, "the computer played: " + kFirst);
        Assert.True(kFirst.RightHP <= 0);
        Assert.Equal(kFirst, Play(42, bStrongPlayer: true));
    }

    [Fact]
    public void AWeakScriptedSideLosesOrRunsOutTheClock()
    {
        var kOutcome = Play(7, bStrongPlayer: false);
        Assert.Equal(0, kOutcome.Stars);
        Assert.NotEqual(0, kOutcome.WinTeam);
        Assert.True(kOutcome.ByCastle || kOutcome.EndTime >= 180f, "ended at " + kOutcome.EndTime);
        Assert.True(kOutcome.Spawned1 > 0);
    }
}
