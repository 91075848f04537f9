using Vantorel.Core.Tables;

namespace Vantorel.Game.Tests;

/// <summary>
/// A field full of fighting units, bullets, hits and labels lives on pooled objects: once the pools hold what the
/// fight needs, a window of fixed steps allocates (next to) nothing. The few bytes left come from unit set-up and
/// death handling in the battle code; the bound keeps the pooled paths from sliding back.
/// </summary>
public sealed class BattleAllocationTests
{
    [Fact]
    public void A_steady_fight_takes_its_objects_from_the_pools()
    {
        using var kBattle = new BattleFixture(ePlayMode.eSTAGE_MODE, 77);
        // the fixture's relay writes every message down as text; a stage battle relays nothing
        ABattleLinks.Relay = null;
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
        Platform.Tweening.Tween.Prewarm(GameScene.ms_iPrewarmTweens);
        var iNext = 0;
        var fNextSpawn = 0f;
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
                kBattle.Step();
            }
        }
        Run(60f);
        var iSpawnedBefore = iNext;
        long lBefore = GC.GetAllocatedBytesForCurrentThread();
        Run(20f);
        var lBytes = GC.GetAllocatedBytesForCurrentThread() - lBefore;
        Assert.True(iNext - iSpawnedBefore >= 5, "units kept coming: " + (iNext - iSpawnedBefore));
        Assert.True(kBattle.Manager.m_kSpawnUnits.Count > 10, "the field is busy");
        const int lc_iSteps = 1000;
        Assert.True(lBytes < 8 * lc_iSteps, $"{lBytes} bytes over {lc_iSteps} fixed steps");
    }
}
