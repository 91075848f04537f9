/*
 * Checks that the battle's art can be instantiated and behaves as the battle needs it: prefabs,
 * castle, freeze block, bullets and hit bursts. Each test opens a ModelRig before it touches
 * resources, skeleton data or the pool, and disposes it at the end. The tests then advance time
 * themselves, through the rig's host or by stepping one animator directly, and read slots,
 * transforms or track entries afterwards. Nothing is shared between tests beyond what the rig sets
 * up.
 */
using System.Numerics;
using Vantorel.Core.Tables;
using Vantorel.Game.Art;
using Vantorel.Platform;
using Vantorel.Platform.Skeletal;

namespace Vantorel.Game.Tests;

public sealed class BattlePropTests
{
    [Fact]
    public void EveryPathTheBattleAsksForHasAPrefab()
    {
        using var kRig = new ModelRig();
        // Starts with the paths named in code; the skill effects and the unit table's models,
        // bullets and effects are added below, so a new table row is covered without touching this
        // test.
        var kPaths = new List<string> { "prefabs/unit_knight", ABattleManager.FALLBACK_MODEL, ABattlePrefabs.CASTLE_PREFAB, ABattleManager.ARROW_HIT_EFFECT };
        foreach (var st in ABattlePrefabs.SkillEffects) kPaths.Add(AResManager.EFFECT_FOLDER + st);
        foreach (var kRow in ModelRig.Units.m_pkLinesSeq)
        {
            kPaths.Add("prefabs/" + kRow.GetStr(TblUnit.s_Model));
            // Bullet and effect cells shorter than two characters are taken as naming no prefab
            // and are skipped, while the model cell is always checked.
            foreach (var st in new[] { kRow.GetStr(TblUnit.s_BULLET), kRow.GetStr(TblUnit.s_Effect) })
                if (st.Length >= 2) kPaths.Add(AResManager.EFFECT_FOLDER + st);
        }
        foreach (var st in kPaths)
        {
            var kObject = Resources.Current.Instantiate(st);
            // The path is the failure message, since a bare null would not tell which of the many
            // paths is missing.
            Assert.True(kObject != null, st);
            // every effect the battle replays needs a current entry on track 0 from the start
            if (st.StartsWith(AResManager.EFFECT_FOLDER, StringComparison.Ordinal))
                Assert.NotNull(kObject!.GetComponentInChildren<SkeletonAnimator>(true)!.AnimationState.GetCurrent(0));
        }
    }

    [Fact]
    public void TheCastleHasItsFiveAnimationsAndShowsItsOwnTeam()
    {
        using var kRig = new ModelRig();
        var kData = AUnitModels.GetCastleSkeleton();
        foreach (var st in ACastleSkeletons.AnimationNames) Assert.NotNull(kData.FindAnimation(st));
        Assert.Equal(ACastleSkeletons.LOSE_DURATION, kData.FindAnimation(ACastleSkeletons.ANI_LOSE)!.Duration, 3);

        // Both teams share one prefab, so Init has to choose the visible slot: team 0 shows
        // castle0 and hides castle1, team 1 the reverse.
        for (int iTeam = 0; iTeam < 2; iTeam++)
        {
            var kCastle = Resources.Current.Instantiate(ABattlePrefabs.CASTLE_PREFAB)!;
            Assert.NotNull(kCastle.GetComponent<ABuilding>());
            kCastle.GetComponent<ABuilding>()!.Init(iTeam, null, 1);
            // the right castle is turned round; its art still faces the way it was drawn, before and after turning back
            foreach (var fYaw in new[] { iTeam == 1 ? 180f : 0f, 0f })
            {
                kCastle.Transform.LocalYaw = fYaw;
                // The yaw was set from outside, so frames must run before the slot matrices are
                // read; otherwise they could still describe the previous facing.
                kRig.Host.RunFrames(2);
                var kSkeleton = kCastle.GetComponent<SkeletonAnimator>()!.Skeleton;
                Assert.True(kSkeleton.FindSlot("castle" + iTeam)!.IsVisible);
                Assert.False(kSkeleton.FindSlot("castle" + (1 - iTeam))!.IsVisible);
                var m = kSkeleton.FindSlot("castle" + iTeam)!.WorldMatrix;
                // The determinant of the matrix's 2x2 part turns negative when one axis is
                // flipped: scale (-1, 1) gives -1, while a half turn in the plane gives (-1)(-1) =
                // 1 and passes.
                Assert.True(m.M11 * m.M22 - m.M12 * m.M21 > 0, $"team {iTeam} at yaw {fYaw} drawn mirrored");
            }
        }
    }

    [Fact]
    public void TheFallenCastleEndsAsRubble()
    {
        using var kRig = new ModelRig();
        var kAnimator = Resources.Current.Instantiate(ABattlePrefabs.CASTLE_PREFAB)!.GetComponent<SkeletonAnimator>()!;
        // With its own stepping off, only the explicit Step below moves the animation, so the time
        // reached is exact.
        kAnimator.StepsItself = false;
        kAnimator.AnimationState.SetAnimation(0, ACastleSkeletons.ANI_LOSE, false);
        // Goes 0.1 s past the end; the animation was set without looping, so its final pose is
        // what gets checked.
        kAnimator.Step(ACastleSkeletons.LOSE_DURATION + 0.1f);
        var kSkeleton = kAnimator.Skeleton;
        Assert.False(kSkeleton.FindSlot("castle0")!.IsVisible);
        Assert.Equal(1f, kSkeleton.FindSlot("rubble0")!.Color.W, 3);
    }

    [Fact]
    public void TheFreezeBlockHasItsThreeStages()
    {
        using var kRig = new ModelRig();
        var kData = AUnitModels.GetSkillSkeleton("skill_freeze");
        foreach (var st in ASkillFreeze.ms_stAniName) Assert.NotNull(kData.FindAnimation(st));
        // Finding the animation is not enough here: one with no length would pass the loop above
        // but fail this.
        Assert.True(kData.FindAnimation("ice_out")!.Duration > 0);
    }

    /// <summary>
    /// The heading is the flight direction in degrees, counter-clockwise from +X: (1, 1) gives 45
    /// and (-1, 0) gives 180.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, 180f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(1f, 1f, 45f)]
    public void APointedBulletTurnsAlongItsFlight(float fDx, float fDy, float fHeading)
    {
        using var kRig = new ModelRig();
        var kBullet = kRig.Pool.GetObject(AResManager.EFFECT_FOLDER + "bullet_arrow")!;
        var kPicture = kBullet.FindChild("picture")!.Transform;
        // Runs one frame at the starting position, so the moves below begin from a place the
        // bullet has already been stepped at.
        kRig.Host.Step();
        for (int i = 0; i < 3; i++)
        {
            var p = kBullet.Transform.LocalPosition;
            kBullet.Transform.LocalPosition = new Vector3(p.X + fDx * 0.1f, p.Y + fDy * 0.1f, 0);
            kRig.Host.Step();
        }
        // Brings the angle into 0 to 360 before comparing, because the same heading can come back
        // negative: -180 becomes 180 and -315 becomes 45.
        float fAngle = (kPicture.Rotation % 360 + 360) % 360;
        Assert.Equal((fHeading + 360) % 360, fAngle, 1);
    }

    [Fact]
    public void AHitBurstReplaysFromThePool()
    {
        using var kRig = new ModelRig();
        var kEffect = kRig.Pool.GetObject(AResManager.EFFECT_FOLDER + "hit_slash")!;
        var kEntry = kEffect.GetComponent<SkeletonAnimator>()!.AnimationState.GetCurrent(0)!;
        // A looping burst would start over by itself, so the replay below only means something for
        // a single run.
        Assert.False(kEntry.Loop);
        kRig.Host.RunSeconds(kEntry.AnimationEnd + 0.1f);
        Assert.True(kEntry.IsComplete);
        // Rewinding the same entry is the whole replay; no new animation is set. The step after it
        // advances by one frame, which must leave the entry short of its end again.
        kEntry.TrackTime = 0;
        kRig.Host.Step();
        Assert.False(kEntry.IsComplete);
    }
}
