/*
 * Holds the unit models to the timing and geometry the battle relies on. One theory runs for each
 * row of the unit table and compares the built prefab with that row; other tests walk through
 * AUnitLooks.All or pick a single unit. Where exact time matters, the animator's own stepping is
 * turned off and the test advances it. Apart from the last one, the tests create a ModelRig first,
 * since Row, the prefabs and the pool depend on it.
 */
using System.Numerics;
using Vantorel.Core.Tables;
using Vantorel.Game.Art;
using Vantorel.Platform;
using Vantorel.Platform.Skeletal;

namespace Vantorel.Game.Tests;

public sealed class UnitModelTests
{
    /// <summary>
    /// Returns the first row with this model name and throws when there is none. It reads the table
    /// through ModelRig.Units, so a rig must already be alive.
    /// </summary>
    private static ICSVTable.tagValue[] Row(string stModel)
    {
        foreach (var kRow in ModelRig.Units.m_pkLinesSeq)
            if (kRow.GetStr(TblUnit.s_Model) == stModel) return kRow;
        throw new KeyNotFoundException(stModel);
    }

    [Theory]
    [MemberData(nameof(ModelRig.TableUnits), MemberType = typeof(ModelRig))]
    public void EveryTableModelFightsWithTheTablesTiming(string stModel)
    {
        using var kRig = new ModelRig();
        var kRow = Row(stModel);
        var kObject = Resources.Current.Instantiate("prefabs/" + stModel);
        Assert.NotNull(kObject);
        // the battle's own checklist: animations, the hit event, the weapon bone, a collider
        Assert.Empty(AUnitModel.Check(kObject!));
        Assert.NotNull(kObject!.GetComponent<ACharacter>());
        Assert.NotNull(kObject.GetComponentInChildren<IHPBar>(true));

        var kData = kObject.GetComponent<SkeletonAnimator>()!.SkeletonData!;
        foreach (var st in AUnitSkeletons.AnimationNames) Assert.NotNull(kData.FindAnimation(st));
        foreach (var st in new[] { "root", "body", "head", "weapon", "hit" }) Assert.NotNull(kData.FindBone(st));
        // The comparison works both ways: a unit that moves in the sky must have the EffectPoint
        // bone, and a ground unit must not.
        Assert.Equal(kRow.GetInt(TblUnit.i_SkyMove) > 0, kData.FindBone("EffectPoint") != null);

        // the wait between attacks plays "idle" once at 1 / wait: one second of idle keeps the table's period
        Assert.Equal(1f, kData.FindAnimation("idle")!.Duration, 4);
        var kAttack = kData.FindAnimation("attack")!;
        // An attack longer than the table's period would still be playing when the next one is
        // due.
        Assert.True(kAttack.Duration <= kRow.GetFloat(TblUnit.f_ATK_SPED), $"attack {kAttack.Duration} s is longer than the period");
        var kHits = kAttack.Events.Where(e => e.Name == "Attpoint").ToList();
        Assert.Single(kHits);
        // The hit has to keep 0.05 seconds away from both ends of the animation. An attack of 0.8
        // seconds may therefore strike between 0.05 and 0.75.
        Assert.InRange(kHits[0].Time, 0.05f, kAttack.Duration - 0.05f);
    }

    [Fact]
    public void ModelsFaceTheirOwnMinusXAndStandOnTheirFeet()
    {
        using var kRig = new ModelRig();
        foreach (var kLook in AUnitLooks.All)
        {
            var kSkeleton = new Skeleton(AUnitModels.GetUnitSkeleton(kLook));
            kSkeleton.SetToSetupPose();
            // a unit walks along its own -x, so blows land and shots leave on that side
            Assert.True(kSkeleton.FindBone("hit")!.SkeletonX < 0, kLook.Model + " hits behind itself");
            var (v2Min, v2Max) = AUnitModels.Bounds(kSkeleton);
            // Feet may sit slightly below or above the ground line. Flyers get 1.2 more room, so
            // their lowest point may be as high as 1.55.
            Assert.InRange(v2Min.Y, -0.15f, 0.35f + (kLook.Flyer ? 1.2f : 0));
            Assert.InRange(v2Max.Y, 0.5f, 2.6f);
            if (kLook.Flyer) Assert.True(kSkeleton.FindBone("EffectPoint")!.SkeletonY > 0.4f, kLook.Model + " flies too low");
        }
    }

    [Fact]
    public void TheAttackRaisesItsHitOncePerPlayAtTheStrike()
    {
        using var kRig = new ModelRig();
        var kLook = AUnitLooks.Find("unit_knight")!;
        var kAnimator = Resources.Current.Instantiate("prefabs/unit_knight")!.GetComponent<SkeletonAnimator>()!;
        kAnimator.StepsItself = false;
        var (fDur, fHit) = AUnitAnimations.AttackTiming(kLook);
        var kTimes = new List<float>();
        float fNow = 0;
        // fNow is raised before each step, so a recorded time is the end of the step in which the
        // hit fell, at most about 0.01 seconds late.
        kAnimator.AnimationState.Event += (_, e) => { if (e.Name == "Attpoint") kTimes.Add(fNow); };
        kAnimator.AnimationState.SetAnimation(0, "attack", true);
        for (int i = 0; i < 300; i++)
        {
            fNow += 0.01f;
            kAnimator.Step(0.01f);
        }
        // 300 steps of 0.01 make 3 seconds, and hit number n, counted from zero, falls at fDur ×
        // (n + fHit). With a duration of 0.8 and a hit at 0.5 the hits come at 0.4, 1.2, 2.0 and
        // 2.8, and the formula gives 3.75 + 0.5 = 4.25, cut to 4.
        Assert.Equal((int)(3f / fDur + (1 - fHit)), kTimes.Count);
        Assert.Equal(fDur * fHit, kTimes[0], 1);
        Assert.Equal(fDur, kTimes[1] - kTimes[0], 1);
    }

    [Fact]
    public void DyingFadesEveryPartOut()
    {
        using var kRig = new ModelRig();
        var kAnimator = Resources.Current.Instantiate("prefabs/unit_orc_grunt")!.GetComponent<SkeletonAnimator>()!;
        kAnimator.StepsItself = false;
        kAnimator.AnimationState.SetAnimation(0, "die", false);
        // Something must still be visible after 0.2 seconds, so the unit doesn't vanish at once;
        // after 1.2 seconds in total no slot may be left.
        kAnimator.Step(0.2f);
        Assert.Contains(kAnimator.Skeleton.Slots, s => s.IsVisible);
        kAnimator.Step(1f);
        Assert.DoesNotContain(kAnimator.Skeleton.Slots, s => s.IsVisible);
        // a pooled unit's next life starts whole again
        kAnimator.Skeleton.SetToSetupPose();
        kAnimator.AnimationState.SetAnimation(0, "idle", true);
        kAnimator.Step(0.1f);
        Assert.Contains(kAnimator.Skeleton.Slots, s => s.IsVisible && s.Name == "head");
    }

    [Fact]
    public void APooledModelAnimatesWithoutAllocating()
    {
        using var kRig = new ModelRig();
        var kFirst = kRig.Pool.GetObject("prefabs/unit_elf_archer")!;
        kRig.Pool.ReturnObject(kFirst);
        var kObject = kRig.Pool.GetObject("prefabs/unit_elf_archer")!;
        // Getting the same object back proves that the measurement below runs on a reused model
        // and not on a new one.
        Assert.Same(kFirst, kObject);
        var kAnimator = kObject.GetComponent<SkeletonAnimator>()!;
        kAnimator.StepsItself = false;
        var kState = kAnimator.AnimationState;
        var kAttack = kAnimator.SkeletonData!.FindAnimation("attack")!;
        var kWalk = kAnimator.SkeletonData.FindAnimation("walk")!;
        // Plays one second of walking and one of attacking, so switching animations is measured
        // along with stepping. The animations are looked up beforehand to keep the lookup out of
        // the count.
        void Cycle()
        {
            kState.SetAnimation(0, kWalk, true);
            for (int i = 0; i < 60; i++) kAnimator.Step(1 / 60f);
            kState.SetAnimation(0, kAttack, false);
            for (int i = 0; i < 60; i++) kAnimator.Step(1 / 60f);
        }
        // The first cycle is a warm-up: whatever is allocated once on first use happens before the
        // counter is read. The five measured cycles, 600 steps in all, must then add no bytes on
        // this thread.
        Cycle();
        long lBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++) Cycle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - lBefore);
    }

    [Fact]
    public void TheColliderSpansEveryLaneOnceTheBattleScalesTheUnit()
    {
        using var kRig = new ModelRig();
        foreach (var kLook in AUnitLooks.All)
        {
            var kBox = AUnitModels.CreateUnit(kLook).GetComponent<BoxCollider2D>()!;
            float fWorld = kLook.Scale * AUnitModels.BATTLE_SCALE;
            // lanes lie up to 0.9 apart; a ray from any of them must still meet the box
            Assert.True(kBox.Offset.Y * fWorld - kBox.Size.Y * fWorld * 0.5f <= -0.9f, kLook.Model);
            Assert.True(kBox.Offset.Y * fWorld + kBox.Size.Y * fWorld * 0.5f >= 0.9f, kLook.Model);
        }
    }

    [Fact]
    public void AModelOnlyTheTableKnowsStillGetsItsTribesSoldier()
    {
        // No rig is needed here, because the look is made from plain row values and the skeleton
        // is built straight from it. The flyer flag must lead to the EffectPoint bone, and "elf"
        // to tribe 5.
        var kLook = AUnitLooks.FromRow("unit_new_flyer", "elf", true, 1.0f, 3f, 1f);
        var kData = AUnitSkeletons.Build(kLook);
        Assert.NotNull(kData.FindBone("EffectPoint"));
        Assert.True(kData.FindAnimation("attack")!.Duration <= 1.0f);
        Assert.Equal(5, kLook.Tribe);
    }
}
