using System.Numerics;
using Vantorel.Core.Formulas;
using Vantorel.Core.Tables;

namespace Vantorel.Game.Tests;

/// <summary>
/// A field full of fighting units, bullets, hits, labels and skill casts lives on pooled objects and reused
/// sequences: once the scene's load has made what the fight needs, a window of fixed steps allocates nothing.
/// </summary>
public sealed class BattleAllocationTests
{
    [Fact]
    public void A_steady_fight_takes_its_objects_from_the_pools()
    {
        using var kBattle = new BattleFixture(ePlayMode.eSTAGE_MODE, 77);
        // the fixture's relay and shell write every message and toast down; a stage battle relays nothing, and a
        // cast that finds no target says so in the game's own pooled toast
        ABattleLinks.Relay = null;
        ABattleLinks.Shell = null;
        foreach (var kCastle in new[] { kBattle.Left, kBattle.Right })
        {
            // castles that outlast the test, so the fight goes on
            kCastle.SetMaxHP(kCastle.GetMaxHP() * 1000);
            kCastle.SetHP(kCastle.GetMaxHP());
        }
        string[] stScript = ["knight", "elf_archer", "musketeer", "zombie"];
        // what the scene's loading does for the decks: the pools hold the fight's units, bullets, hits and tweens
        foreach (var stUnit in stScript)
        {
            var kRow = AResManager.GetUnitData(stUnit)!;
            // as many of each as the field below may hold
            AObjectPool.I!.Prewarm("prefabs/" + kRow.GetStr(TblUnit.s_Model), 24);
            GameScene.PrewarmUnit(AObjectPool.I!, kRow);
        }
        // the rest of what the scene's load makes: tweens, entries, sequences, skill effects and sounds
        GameScene.PrewarmPools();
        eSkillType[] eCasts = [eSkillType.skill_wind, eSkillType.skill_arrows, eSkillType.skill_rage, eSkillType.skill_freeze, eSkillType.skill_lightning, eSkillType.skill_heal];
        var kEverywhere = new Vector2(-100, 100);
        var iNext = 0;
        var iCast = 0;
        var fNextSpawn = 0f;
        var fNextCast = 1f;
        void Run(float fSeconds)
        {
            var fEnd = kBattle.Now + fSeconds;
            while (kBattle.Now < fEnd)
            {
                // a field that stays about this full, so the pools stop growing
                if (kBattle.Now >= fNextSpawn && kBattle.Manager.m_kSpawnUnits.Count < 24)
                {
                    var kRow = AResManager.GetUnitData(stScript[iNext % stScript.Length])!;
                    kBattle.Manager.SpawnUnit(0, iNext % 2, 5, kRow, iNext % 5);
                    iNext++;
                    fNextSpawn += 0.7f;
                }
                // both sides cast every kind of skill in turn, two or three of them at work at any time
                if (kBattle.Now >= fNextCast)
                {
                    kBattle.Manager.DoSkill(eCasts[iCast % eCasts.Length], iCast % 2, 3, kEverywhere);
                    iCast++;
                    fNextCast += 1.3f;
                }
                kBattle.Step();
            }
        }
        Run(60f);
        var iSpawnedBefore = iNext;
        var iCastBefore = iCast;
        long lBefore = GC.GetAllocatedBytesForCurrentThread();
        Run(20f);
        var lBytes = GC.GetAllocatedBytesForCurrentThread() - lBefore;
        Assert.True(iNext - iSpawnedBefore >= 5, "units kept coming: " + (iNext - iSpawnedBefore));
        Assert.True(iCast - iCastBefore >= eCasts.Length * 2, "skills kept coming: " + (iCast - iCastBefore));
        Assert.True(kBattle.Manager.m_kSpawnUnits.Count > 10, "the field is busy");
        Assert.Equal(0, lBytes);
    }
}
