/*
 * Drives units through a live battle and checks how they choose targets, time their blows, die,
 * heal, freeze and come back from the pool. A test spawns units of team 0 and team 1 at chosen
 * world x positions, steps the fixture, then reads the unit, the manager or the recorded relay
 * messages. Battle time moves only when a test steps, so calls made between two steps fall at the
 * same instant. Where a unit must hold its place, its row gets a move speed of zero.
 */
using System.Numerics;
using Vantorel.Game;

namespace Vantorel.Game.Tests;

public sealed class ACharacterTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case fights its own
    /// battle and Dispose ends it.
    /// </summary>
    private readonly BattleFixture m_kBattle = new();

    public void Dispose() => m_kBattle.Dispose();

    // The hit times of an attacker standing in range of a dummy that never dies.
    private List<float> HitTimes(float fAtkSpeed, float fSeconds)
    {
        // The two stand 0.8 apart, inside the default range of 0.9, so the attacker can strike
        // from where it is.
        var kDummy = m_kBattle.Spawn(1, BattleFixture.Dummy(), 0f);
        m_kBattle.Spawn(0, BattleFixture.Row(fAtkSpeed: fAtkSpeed, fAtk: 10), -0.8f);
        var kTimes = new List<float>();
        var iHP = kDummy.GetCurHP();
        for (var i = 0; i < (int)(fSeconds / BattleFixture.STEP); i++)
        {
            // A hit is seen only as a change of HP after a step, so its time is the end of that
            // 0.02 s step, and two blows within one step would count as one.
            m_kBattle.Step();
            if (kDummy.GetCurHP() == iHP) continue;
            iHP = kDummy.GetCurHP();
            kTimes.Add(m_kBattle.Now);
        }
        return kTimes;
    }

    [Theory]
    // attack 0.5 s + wait (1.2 − 0.5) × idle 1 s: one blow per f_ATK_SPED
    [InlineData(1.2f, 1.2f)]
    [InlineData(2.0f, 2.0f)]
    // shorter than the attack animation: no wait, the attack repeats back to back
    [InlineData(0.3f, 0.5f)]
    public void AttackPeriodFollowsTheAnimationAndTheAttackSpeed(float fAtkSpeed, float fPeriod)
    {
        var kTimes = HitTimes(fAtkSpeed, 8f);
        Assert.True(kTimes.Count >= 3, "hits: " + kTimes.Count);
        // Both ends of an interval are rounded to a step, so it may be off by 0.02 s; the
        // tolerance of 0.03 allows one step and rejects two.
        for (var i = 1; i < kTimes.Count; i++) Assert.Equal(fPeriod, kTimes[i] - kTimes[i - 1], 0.03f);
    }

    [Fact]
    public void AnAttackShorterThanItsAnimationHasNoDelay()
    {
        // The delay is what the period leaves after the 0.5 s animation, held at zero: 0.3 − 0.5
        // gives 0, while 1.2 − 0.5 gives 0.7.
        var kUnit = m_kBattle.Spawn(0, BattleFixture.Row(fAtkSpeed: 0.3f));
        Assert.Equal(0f, kUnit.m_fAttackDelay);
        var kSlow = m_kBattle.Spawn(0, BattleFixture.Row(fAtkSpeed: 1.2f));
        Assert.Equal(0.7f, kSlow.m_fAttackDelay, 0.0001f);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void GroundAttackersWalkUnderFlyersAndAirAttackersTakeThem(int iAirAttack, bool bTakes)
    {
        // The flyer is within range in both cases, so only iAirAttack decides whether it becomes
        // the target.
        var kFlyer = m_kBattle.Spawn(1, BattleFixture.Dummy(iSkyMove: 1), 0f);
        var kUnit = m_kBattle.Spawn(0, BattleFixture.Row(iAirAttack: iAirAttack, fMove: 0.5f), -0.8f);
        m_kBattle.Step(3);
        if (bTakes)
        {
            Assert.Same(kFlyer, kUnit.m_kTargetUnit);
            Assert.Equal(ACharacter.eStates.eATTACK, kUnit.m_eState);
        }
        else
        {
            Assert.Null(kUnit.m_kTargetUnit);
            Assert.Equal(ACharacter.eStates.eMOVE, kUnit.m_eState);
            var x = BattleFixture.X(kUnit);
            m_kBattle.Step(10);
            Assert.True(BattleFixture.X(kUnit) > x, "walks on to the right");
        }
    }

    [Theory]
    [InlineData(0f, true)]
    // the ray touches it, but the 3D distance is past range + 1
    [InlineData(5f, false)]
    public void ARayHitBeyondRangePlusOneIsRejected(float fDepth, bool bTakes)
    {
        var kDummy = m_kBattle.Spawn(1, BattleFixture.Dummy(), 0f);
        var p = kDummy.Transform.LocalPosition;
        // Only the depth changes. With a range of 0.9 the limit is 1.9: a gap of 0.8 passes, while
        // a depth of 5 puts the dummy about 5 away.
        kDummy.Transform.LocalPosition = new Vector3(p.X, p.Y, fDepth);
        var kUnit = m_kBattle.Spawn(0, BattleFixture.Row(fMove: 0), -0.8f);
        m_kBattle.Step(2);
        Assert.Equal(bTakes, kUnit.m_kTargetUnit == kDummy);
    }

    [Fact]
    public void AUnitAttackingACastleLooksAgainEveryWholeSecond()
    {
        // At 2.2 from the castle, with a range of 2.5 and no movement, the unit can take the
        // castle from where it stands.
        var kUnit = m_kBattle.Spawn(0, BattleFixture.Row(fMove: 0, fRange: 2.5f), BattleFixture.X(m_kBattle.Right) - 2.2f);
        Assert.True(m_kBattle.RunUntil(() => kUnit.m_kTargetUnit == m_kBattle.Right, 1f));
        var fTaken = m_kBattle.Now;
        // The newcomer stands nearer than the castle and arrives just after the castle was taken,
        // so the wait that follows spans a whole interval between two looks.
        var kEnemy = m_kBattle.Spawn(1, BattleFixture.Dummy(), BattleFixture.X(kUnit) + 1.0f);
        Assert.True(m_kBattle.RunUntil(() => kUnit.m_kTargetUnit == kEnemy, 1.5f));
        // fifty steps of 0.02, not fifty-one
        Assert.Equal(1.0f, m_kBattle.Now - fTaken, 0.001f);
    }

    [Fact]
    public void AUnitAttackingACastleTurnsToAUnitWithinOneSecond()
    {
        var kUnit = m_kBattle.Spawn(0, BattleFixture.Row(fMove: 0, fRange: 2.5f), BattleFixture.X(m_kBattle.Right) - 2.2f);
        m_kBattle.Step(2);
        Assert.Same(m_kBattle.Right, kUnit.m_kTargetUnit);
        // Half of the interval passes before the enemy appears, so the switch may come early; the
        // bound below is the longest wait plus one step.
        m_kBattle.StepSeconds(0.5f);
        var kEnemy = m_kBattle.Spawn(1, BattleFixture.Dummy(), BattleFixture.X(kUnit) + 1.0f);
        var fEntered = m_kBattle.Now;
        Assert.True(m_kBattle.RunUntil(() => kUnit.m_kTargetUnit == kEnemy, 1.1f));
        Assert.True(m_kBattle.Now - fEntered <= 1.0f + BattleFixture.STEP, "took " + (m_kBattle.Now - fEntered));
    }

    [Fact]
    public void ALethalHitGivesTheDyingUnitsTeamSkillPointsAndRemovesIt()
    {
        var kUnit = m_kBattle.Spawn(0, BattleFixture.Row(iCost: 40, fMove: 0));
        var iSeq = kUnit.GetSeqNum();
        // Starting from zero makes the later reading the gain alone: 4 points for a cost of 40, a
        // tenth.
        m_kBattle.Manager.m_fCurSP = 0;
        // A dead unit reports -999, both as the result of the lethal hit and from GetCurHP, rather
        // than 1000 − 5000.
        Assert.Equal(-999, kUnit.SetDamage(5000, Vector3.Zero, null, null));
        Assert.Equal(4f, m_kBattle.Manager.m_fCurSP, 0.001f);
        Assert.Equal(ACharacter.eStates.eDIE, kUnit.m_eState);
        Assert.Null(m_kBattle.Manager.GetSpawnUnit(0, iSeq));
        Assert.DoesNotContain(kUnit, m_kBattle.Manager.m_kSpawnUnits);

        // a dead unit takes no more HP loss or points, and a second death changes nothing
        kUnit.SetDamage(100, Vector3.Zero, null, null);
        kUnit.SetDie();
        Assert.Equal(-999, kUnit.GetCurHP());
        Assert.Equal(4f, m_kBattle.Manager.m_fCurSP, 0.001f);
        // back to the pool after "die" + 0.3 + 0.5 s
        m_kBattle.StepSeconds(ABattlePrefabs.DIE_TIME + 0.85f);
        // The 0.85 s stepped after the death animation covers the 0.8 s of waiting with 0.05 s to
        // spare.
        Assert.False(kUnit.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void OnlineAnOpponentUnitWaitsAtOneHPUntilTheRelayKillsIt()
    {
        // RealUser marks the opponent as a remote player, which is what holds its units at one HP
        // below.
        m_kBattle.AI.RealUser = true;
        var kEnemy = m_kBattle.Spawn(1, BattleFixture.Dummy(iHP: 100));
        var kMine = m_kBattle.Spawn(0, BattleFixture.Dummy(iHP: 100));
        // 100 − 500 would be lethal, yet the HP stops at 1, and a second hit leaves it there.
        Assert.Equal(1, kEnemy.SetDamage(500, Vector3.Zero, null, null));
        Assert.Equal(1, kEnemy.SetDamage(500, Vector3.Zero, null, null));
        Assert.NotEqual(ACharacter.eStates.eDIE, kEnemy.m_eState);
        Assert.DoesNotContain(m_kBattle.Relay.Sent, s => s.StartsWith("DEAD"));

        // an own unit dies where it falls and says so
        Assert.Equal(-999, kMine.SetDamage(500, Vector3.Zero, null, null));
        Assert.Contains("DEAD 0," + kMine.GetSeqNum(), m_kBattle.Relay.Sent);

        m_kBattle.Manager.KillEnemyUnit(kEnemy.GetSeqNum());
        Assert.Equal(ACharacter.eStates.eDIE, kEnemy.m_eState);
        // numbers nobody has are ignored
        m_kBattle.Manager.KillEnemyUnit(999);
        // Nothing is asserted after these two calls; the check is that an unknown number does not
        // throw.
        m_kBattle.Manager.SetEnemyUnitTarget(999, 101);
    }

    [Fact]
    public void HealingNeverRaisesTheDeadOrPassesMaxHP()
    {
        var kUnit = m_kBattle.Spawn(0, BattleFixture.Dummy(iHP: 1000));
        // Heal returns whether it did anything, so a unit at full HP gets false.
        Assert.False(kUnit.Heal(50));
        kUnit.SetDamage(100, Vector3.Zero, null, null);
        // The fraction is dropped: 900 + 30.9 gives 930. The next heal would reach 1430 and stops
        // at the maximum of 1000.
        Assert.True(kUnit.Heal(30.9f));
        Assert.Equal(930, kUnit.GetCurHP());
        Assert.True(kUnit.Heal(500));
        Assert.Equal(1000, kUnit.GetCurHP());
        kUnit.SetDie();
        Assert.False(kUnit.Heal(50));
        Assert.Equal(-999, kUnit.GetCurHP());
    }

    [Fact]
    public void AFrozenAndShockedUnitStaysStillUntilBothEnd()
    {
        var kUnit = m_kBattle.Spawn(0, BattleFixture.Row(fMove: 1f), -3f);
        m_kBattle.Step(2);
        kUnit.Freeze(true);
        kUnit.EletricShock(true);
        var x = BattleFixture.X(kUnit);
        m_kBattle.Step(20);
        // Ending the freeze first leaves the shock alone to hold the unit, which shows that the
        // two are tracked apart. The position is compared exactly because a held unit must not
        // drift at all.
        kUnit.Freeze(false);
        m_kBattle.Step(20);
        Assert.Equal(x, BattleFixture.X(kUnit));
        Assert.Equal(0f, kUnit.m_kSkeletonAnimation!.TimeScale);
        kUnit.EletricShock(false);
        m_kBattle.Step(20);
        Assert.True(BattleFixture.X(kUnit) > x);
    }

    [Fact]
    public void AFrozenUnitGivenATargetByTheRelayStaysStillAndResumesAtItsCycleSpeed()
    {
        var kMine = m_kBattle.Spawn(0, BattleFixture.Dummy(), -3f);
        // Six apart, with a range of 0.05 and no movement, this unit cannot reach the target by
        // itself, so the one seen below comes from SetEnemyUnitTarget.
        var kEnemy = m_kBattle.Spawn(1, BattleFixture.Row(fMove: 0, fRange: 0.05f), 3f);
        m_kBattle.Step(2);
        kEnemy.Freeze(true);
        // A value other than 1 shows that the end of the freeze restores this speed and not a
        // plain 1.
        kEnemy.m_fAttackSpineTimeScale = 2;
        m_kBattle.Manager.SetEnemyUnitTarget(kEnemy.GetSeqNum(), kMine.GetSeqNum());
        Assert.Same(kMine, kEnemy.m_kTargetUnit);
        Assert.Equal(0f, kEnemy.m_kSkeletonAnimation!.TimeScale);
        m_kBattle.StepSeconds(2f);
        // The attack in the row is 50 by default, so a single blow during the two seconds would
        // show here.
        Assert.Equal(100000, kMine.GetCurHP());
        kEnemy.Freeze(false);
        Assert.Equal(2f, kEnemy.m_kSkeletonAnimation.TimeScale);
    }

    [Fact]
    public void AnAttackWaitKeepsItsStretchAcrossAFreeze()
    {
        m_kBattle.Spawn(1, BattleFixture.Dummy(), 0f);
        // 2 s per blow: attack 0.5 s, then "idle" at 1 / 1.5
        var kUnit = m_kBattle.Spawn(0, BattleFixture.Row(fAtkSpeed: 2f, fMove: 0), -0.8f);
        Assert.True(m_kBattle.RunUntil(() => BattleFixture.CurrentAnimation(kUnit) == ACharacter.ms_stAniIdle && kUnit.m_eState == ACharacter.eStates.eATTACK, 2f));
        var fWait = kUnit.m_kSkeletonAnimation!.TimeScale;
        Assert.Equal(1f / 1.5f, fWait, 0.0001f);
        // No step runs between the two calls, so the stretch has to be back at once and not after
        // a later update.
        kUnit.Freeze(true);
        kUnit.Freeze(false);
        Assert.Equal(fWait, kUnit.m_kSkeletonAnimation.TimeScale);
    }

    [Fact]
    public void ATargetWhosePooledObjectCameBackAsAnotherUnitIsNotHit()
    {
        // Both spawns use one row, since the same model name lets the pool hand out the same
        // object again.
        var kRow = BattleFixture.Dummy(iHP: 1000);
        var kEnemy = m_kBattle.Spawn(1, kRow, 0f);
        var kUnit = m_kBattle.Spawn(0, BattleFixture.Row(fMove: 0, fAtk: 50), -0.8f);
        m_kBattle.Step(2);
        Assert.Same(kEnemy, kUnit.m_kTargetUnit);
        // frozen mid-fight while its target falls and its object returns to the pool
        kUnit.Freeze(true);
        kEnemy.SetDie();
        m_kBattle.StepSeconds(ABattlePrefabs.DIE_TIME + 0.9f);
        // The object comes back on the attacker's own team and only 0.3 away from it, so comparing
        // references alone would still take it for the old target.
        var kReborn = m_kBattle.Spawn(0, kRow, -0.5f);
        Assert.Same(kEnemy, kReborn);
        kUnit.Freeze(false);
        // Three seconds is more than two attack periods of 1.2 s, long enough for a wrong blow to
        // land.
        m_kBattle.StepSeconds(3f);
        Assert.Equal(1000, kReborn.GetCurHP());
        Assert.True(kUnit.IsTargetLost());
        Assert.Equal(ACharacter.eStates.eMOVE, kUnit.m_eState);
    }

    [Fact]
    public void APooledModelForgetsTheBulletOfItsLastLife()
    {
        // The key sets the model name, so both rows draw on one pool although only the first names
        // a bullet and an effect.
        var kRanged = m_kBattle.Spawn(0, BattleFixture.Row("shared", stBullet: "bullet_shot", stEffect: "hit_spark", fMove: 0), -5f);
        Assert.NotNull(kRanged.m_stBulletPrefabName);
        kRanged.SetDie();
        m_kBattle.StepSeconds(ABattlePrefabs.DIE_TIME + 0.9f);
        var kMelee = m_kBattle.Spawn(0, BattleFixture.Row("shared", fMove: 0), -5f);
        Assert.Same(kRanged, kMelee);
        Assert.Null(kMelee.m_stBulletPrefabName);
        Assert.Null(kMelee.m_stEffectPrefabName);
    }

    [Fact]
    public void TargetsAreRelayedOnlyAgainstARemotePlayer()
    {
        m_kBattle.Spawn(1, BattleFixture.Dummy(), 0f);
        var kUnit = m_kBattle.Spawn(0, BattleFixture.Row(fMove: 0), -0.8f);
        m_kBattle.Step(2);
        Assert.Empty(m_kBattle.Relay.Sent);

        m_kBattle.AI.RealUser = true;
        // The unit still holds the target it took silently, so it has to lose it and choose again
        // for a message to go out. 101 is the number of the first unit of team 1.
        kUnit.ClearTarget();
        m_kBattle.Step(2);
        Assert.Contains("TARGET 0," + kUnit.GetSeqNum() + ",101", m_kBattle.Relay.Sent);
    }
}
