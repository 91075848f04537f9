/*
 * Runs skill formulas and skill casts against a headless battle, reading hit points, end times and
 * created arrows as evidence. Casts enter through DoSkill for a given side, DoUserSkill for the
 * paying player, DoAISkill for the computer and RecvSkill for a remote message; some tests start a
 * skill's coroutine or effect method directly to choose its strength and length. Time moves when a
 * test steps the fixture, so a value read right after a cast shows what it did at once, and a
 * value read after stepping shows what its coroutine did later. Side 0 belongs to the left castle
 * and side 1 to the right.
 */
using System.Numerics;
using Packet;
using Vantorel.Core.Formulas;

namespace Vantorel.Game.Tests;

public sealed class ABattleSkillTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no battle state leaks from
    /// one case into the next.
    /// </summary>
    private readonly BattleFixture m_kBattle = new();

    /// <summary>
    /// The replay test disposes the battle itself before this runs, so the fixture has to accept a
    /// second Dispose.
    /// </summary>
    public void Dispose() => m_kBattle.Dispose();

    /// <summary>
    /// Level 1 is the bare base and each further level multiplies by 1 + rate: 150 at level 3 is
    /// 150 * 1.1 * 1.1 = 181.5, and 6 at level 2 is 6 * 1.05 = 6.3.
    /// </summary>
    [Theory]
    [InlineData(150f, 0.1f, 1, 150f)]
    [InlineData(150f, 0.1f, 3, 181.5f)]
    [InlineData(6f, 0.05f, 2, 6.3f)]
    public void SkillValuesGrowByTheirRatePerLevel(float fBase, float fRate, int iLevel, float fValue) =>
        Assert.Equal(fValue, ASkillCalc.LevelValue(fBase, fRate, iLevel), 0.001f);

    [Fact]
    public void RandomCountsStraddleTheTargetCount()
    {
        for (var r = 1; r <= 100; r++)
        {
            // Of the hundred rolls, 29 give one target, 50 give two and 21 give three.
            var iExpected = r <= 29 ? 1 : r <= 79 ? 2 : 3;
            Assert.Equal(iExpected, ASkillCalc.RandomCount(2.3f, r));
        }
        // the heal count is worked in double precision, where 2.3f sits a hair below 2.3
        Assert.Equal(1, ASkillCalc.RandomHealCount(2.3f, 30));
        // The lower edge sits one roll higher than in the loop above: a roll of 30 heals one unit,
        // though RandomCount makes two of it.
        Assert.Equal(2, ASkillCalc.RandomHealCount(2.3f, 31));
        Assert.Equal(3, ASkillCalc.RandomHealCount(2.3f, 100));
    }

    [Fact]
    public void TheTableGivesTheSkillsTheirStrength()
    {
        ASkillCalc.CalSkillHeals(1, out var fHeal, out var fTarget);
        Assert.Equal((150f, 2.3f), (fHeal, fTarget));
        // Level 3 is two growth steps of 5 percent, so power goes from 0.4 to 0.441 and time from
        // 6 to 6.615.
        ASkillCalc.CalSkillWind(3, out var fPower, out var fTime);
        Assert.Equal(0.4f * 1.05f * 1.05f, fPower, 0.0001f);
        Assert.Equal(6f * 1.05f * 1.05f, fTime, 0.0001f);
        Assert.Equal(55, ASkillData.GetNeedPower((int)eSkillType.skill_freeze, 1, out _));
    }

    [Fact]
    public void HealMendsTheHurtOwnUnitsAndNeverTheCastleAndToastsWhenNobodyIsHurt()
    {
        // Nobody is on the field yet and the castle is unhurt, so the cast fails and has to say
        // why in a toast.
        Assert.False(m_kBattle.Manager.DoSkill(eSkillType.skill_heal, 0, 1, new Vector2(-100, 100)));
        Assert.Contains(ABattleManager.SKILL_TARGET_NOT_FOUND, m_kBattle.Shell.Toasts);

        // The castle is hurt before the cast; at full health it could not show a wrongful heal.
        m_kBattle.Left.SetDamage(1000, Vector3.Zero, null, null);
        var kHurt = m_kBattle.Spawn(0, BattleFixture.Dummy(iHP: 1000));
        kHurt.SetDamage(500, Vector3.Zero, null, null);
        // An unhurt unit stands by as well. The heal must still reach the hurt one, even when the
        // roll allows a single target.
        m_kBattle.Spawn(0, BattleFixture.Dummy(iHP: 1000));
        var iCastle = m_kBattle.Left.GetCurHP();
        Assert.True(m_kBattle.Manager.DoSkill(eSkillType.skill_heal, 0, 1, new Vector2(-100, 100)));
        // 500 left plus the level 1 heal of 150 makes 650.
        Assert.Equal(650, kHurt.GetCurHP());
        Assert.Equal(iCastle, m_kBattle.Left.GetCurHP());
    }

    [Fact]
    public void APlayerCastSpendsItsCostOnlyWhenItHappens()
    {
        m_kBattle.Manager.m_fCurSP = 60;
        // The 40 points are affordable here, but the heal finds no hurt unit, so the cast fails
        // and the 60 points stay.
        Assert.False(m_kBattle.Manager.DoUserSkill((int)eSkillType.skill_heal, 40));
        Assert.Equal(60, m_kBattle.Manager.m_fCurSP, 0.001f);
        // A cost of 70 is more than the 60 at hand and is refused. The same skill at 30 goes
        // through on an empty field and leaves 30.
        Assert.False(m_kBattle.Manager.DoUserSkill((int)eSkillType.skill_wind, 70));
        Assert.True(m_kBattle.Manager.DoUserSkill((int)eSkillType.skill_wind, 30));
        Assert.Equal(30, m_kBattle.Manager.m_fCurSP, 0.001f);
    }

    [Fact]
    public void ASecondFreezeExtendsTheFirstButOneCastWhileItBreaksStartsAnotherBlock()
    {
        var kUnit = m_kBattle.Spawn(1, BattleFixture.Dummy(), 0f);
        m_kBattle.Manager.Effect_skill_freeze(kUnit, 1f, "skill_freeze");
        var kIce = kUnit.GameObject.GetComponentInChildren<ASkillFreeze>()!;
        var fEnd = kIce.m_fEndTime;
        m_kBattle.StepSeconds(0.5f);
        m_kBattle.Manager.Effect_skill_freeze(kUnit, 1f, "skill_freeze");
        // The second freeze adds its whole second to the stored end time. Counting from the moment
        // of the cast would give only fEnd + 0.5, as half a second has passed.
        Assert.Equal(fEnd + 1f, kIce.m_fEndTime, 0.001f);
        Assert.Single(kUnit.GameObject.GetComponentsInChildren<ASkillFreeze>());
        Assert.True(kUnit.IsFrozenOrShocked);

        Assert.True(m_kBattle.RunUntil(() => kIce.m_fBreaking, 2.5f));
        // A block that is already breaking is not extended, so a new one is made beside it. Five
        // seconds keep the new one standing through the checks below.
        m_kBattle.Manager.Effect_skill_freeze(kUnit, 5f, "skill_freeze");
        Assert.Equal(2, kUnit.GameObject.GetComponentsInChildren<ASkillFreeze>().Count);
        // the first block's "ice_out" thaws the unit although the second still stands
        m_kBattle.StepSeconds(0.4f);
        Assert.False(kUnit.IsFrozenOrShocked);
    }

    [Fact]
    public void ASecondLightningWithinThreeSecondsHurtsAgainAndShocksThreeSecondsLonger()
    {
        // The large pool of hit points lets the unit survive both strikes of 150, so it can be
        // followed to the end of its shock.
        var kUnit = m_kBattle.Spawn(1, BattleFixture.Dummy(iHP: 10000), 0f);
        var kRange = new Vector2(-100, 100);
        Assert.True(m_kBattle.Manager.DoSkill(eSkillType.skill_lightning, 0, 1, kRange));
        // The first strike lands inside the DoSkill call, before any step.
        Assert.Equal(9850, kUnit.GetCurHP());
        var kShock = kUnit.GameObject.GetComponentInChildren<ASkillLightning>()!;
        var fEnd = kShock.m_fEndTime;
        Assert.True(kUnit.IsFrozenOrShocked);
        m_kBattle.StepSeconds(1f);
        Assert.True(m_kBattle.Manager.DoSkill(eSkillType.skill_lightning, 0, 1, kRange));
        Assert.Equal(9700, kUnit.GetCurHP());
        Assert.Equal(fEnd + 3f, kShock.m_fEndTime, 0.001f);
        // This is 5.5 s after the first cast. A three second shock restarted by the second cast
        // would have ended at 4 s, so still being shocked shows that the times add up. At 7.3 s
        // the unit is free.
        m_kBattle.StepSeconds(4.5f);
        Assert.True(kUnit.IsFrozenOrShocked);
        m_kBattle.StepSeconds(1.8f);
        Assert.False(kUnit.IsFrozenOrShocked);
    }

    [Fact]
    public void LightningStrikesTheWeakestFirstHalfASecondApart()
    {
        // The two units differ in attack and not in hit points, and neither moves.
        var kStrong = m_kBattle.Spawn(1, BattleFixture.Row(fAtk: 90, fMove: 0, iHP: 1000, fRange: 0.05f), 0f);
        var kWeak = m_kBattle.Spawn(1, BattleFixture.Row(fAtk: 10, fMove: 0, iHP: 1000, fRange: 0.05f), 1f);
        var kList = new List<ACharacter> { kWeak, kStrong };
        // The coroutine runs up to its first wait within StartCoroutine, so the first unit in the
        // list is hit without a step; the second follows half a second later, which the 0.52 s
        // step just passes.
        m_kBattle.Manager.StartCoroutine(m_kBattle.Manager.Doing_skill_lightning(0, kList, 2, 100, "skill_lightning"));
        Assert.Equal(900, kWeak.GetCurHP());
        Assert.Equal(1000, kStrong.GetCurHP());
        m_kBattle.StepSeconds(0.52f);
        Assert.Equal(900, kStrong.GetCurHP());
    }

    [Fact]
    public void LightningSparesAListedUnitWhoseObjectCameBackAsAnother()
    {
        var kRow = BattleFixture.Dummy(iHP: 1000);
        var kList = new List<ACharacter>();
        for (var i = 0; i < 4; i++) kList.Add(m_kBattle.Spawn(1, kRow, i * 0.5f));
        // Strikes come at 0, 0.5, 1 and 1.5 s, so the last unit in the list leaves the longest
        // time to die and return before its turn.
        var kFallen = kList[3];
        m_kBattle.Manager.StartCoroutine(m_kBattle.Manager.Doing_skill_lightning(0, kList, 4, 100, "skill_lightning"));
        kFallen.SetDie();
        // back in the pool after "die" + 0.8 s, out again as one of the caster's own before the fourth strike at 1.5 s
        m_kBattle.StepSeconds(ABattlePrefabs.DIE_TIME + 0.85f);
        var kMine = m_kBattle.Spawn(0, kRow, -3f);
        // This guards the test itself: if the pool handed out a different object, the final hit
        // point check would prove nothing.
        Assert.Same(kFallen, kMine);
        m_kBattle.StepSeconds(0.6f);
        // The third unit's loss shows that the coroutine kept running after the death, so the
        // fourth was passed over and not merely never reached.
        Assert.Equal(900, kList[2].GetCurHP());
        Assert.Equal(1000, kMine.GetCurHP());
    }

    [Fact]
    public void OverlappingWindsLeaveADeadCalmWhenTheyAllEnd()
    {
        var kManager = m_kBattle.Manager;
        kManager.StartCoroutine(kManager.Doing_skill_wind(0, 0.441f, 0.3f, "skill_wind"));
        kManager.StartCoroutine(kManager.Doing_skill_wind(0, 0.4f, 0.5f, "skill_wind"));
        kManager.StartCoroutine(kManager.Doing_skill_wind(0, 0.3f, 0.7f, "skill_wind"));
        // Overlapping winds add their powers, 0.441 + 0.4 + 0.3 = 1.141, and the move speed takes
        // 0.6 of the sum.
        Assert.Equal(1.141f * 0.6f, kManager.GetAdjustMoveSpeed(0), 0.0001f);
        m_kBattle.StepSeconds(1f);
        // The comparison has no tolerance on purpose: adding and then subtracting floats may leave
        // a tiny remainder, which would keep a faint wind blowing.
        Assert.Equal(0f, kManager.m_fWindPowers[0]);
        Assert.Equal(0f, kManager.GetAdjustMoveSpeed(1));
    }

    [Fact]
    public void WindsEndingWhileAGustFinishesReturnEveryGustToItsPoolOnce()
    {
        var kManager = m_kBattle.Manager;
        var kWarnings = new List<string>();
        void OnLog(string stText, string stStack, Vantorel.Platform.Diagnostics.LogType eType)
        {
            if (eType == Vantorel.Platform.Diagnostics.LogType.Warning) kWarnings.Add(stText);
        }
        Vantorel.Platform.Diagnostics.Log.MessageReceived += OnLog;
        try
        {
            // many wind lengths, so some end inside a finished gust's short removal delay
            for (var i = 0; i < 12; i++)
                kManager.StartCoroutine(kManager.Doing_skill_wind(i % 2, 0.1f, 0.3f + 0.37f * i, "skill_wind"));
            // The longest wind lasts 0.3 + 0.37 * 11 = 4.37 s, so six seconds see all twelve end.
            m_kBattle.StepSeconds(6f);
        }
        finally
        {
            // The event is static, so a handler left on it would outlive this test and go on
            // collecting messages from others.
            Vantorel.Platform.Diagnostics.Log.MessageReceived -= OnLog;
        }
        Assert.DoesNotContain(kWarnings, w => w.Contains("returned to its pool twice"));
    }

    [Fact]
    public void RageSpeedsUpTheNextAttackNotTheCurrentOne()
    {
        m_kBattle.Spawn(1, BattleFixture.Dummy(), 0f);
        var kUnit = m_kBattle.Spawn(0, BattleFixture.Row(fAtkSpeed: 0.3f, fMove: 0), -0.8f);
        m_kBattle.Step(3);
        Assert.Equal(ACharacter.eStates.eATTACK, kUnit.m_eState);
        Assert.True(m_kBattle.Manager.DoSkill(eSkillType.skill_rage, 0, 1, new Vector2(-100, 100)));
        // The new rate is stored at once, while the animation of the attack under way keeps its
        // old speed until the next attack picks the rate up.
        Assert.Equal(2f, kUnit.m_fAttackSpineTimeScale);
        Assert.Equal(1f, kUnit.m_kSkeletonAnimation!.TimeScale);
        m_kBattle.StepSeconds(0.5f);
        Assert.Equal(2f, kUnit.m_kSkeletonAnimation.TimeScale);
        var kRage = kUnit.GameObject.GetComponentInChildren<ASkillRage>()!;
        var fEnd = kRage.m_fEndTime;
        m_kBattle.Manager.Effect_skill_rage(kUnit, 2f, "skill_rage");
        Assert.Equal(fEnd + 2f, kRage.m_fEndTime, 0.001f);
    }

    [Fact]
    public void ArrowsOverAnEmptyFieldHitNothingAndNeverACastle()
    {
        var iCastle = m_kBattle.Right.GetCurHP();
        var iArrows = 0;
        m_kBattle.Manager.ArrowCreated += _ => iArrows++;
        // Centring the arrows on the enemy castle gives them the best chance to hit it, which
        // makes its unchanged hit points meaningful.
        m_kBattle.Manager.Do_skill_arrows(eSkillType.skill_arrows, 0, 1, BattleFixture.X(m_kBattle.Right));
        m_kBattle.StepSeconds(4f);
        Assert.Equal(30, iArrows);
        Assert.Equal(iCastle, m_kBattle.Right.GetCurHP());
    }

    [Fact]
    public void AnArrowHitsOneUnitWhoseBoxHoldsItsPoint()
    {
        var kNear = m_kBattle.Spawn(1, BattleFixture.Dummy(iHP: 1000), 0f);
        var kFar = m_kBattle.Spawn(1, BattleFixture.Dummy(iHP: 1000), 0.5f);
        var kArrow = new Vantorel.Platform.GameObject("arrow", m_kBattle.Manager.Transform);
        // The point lies 0.1 beside and 0.2 above the near unit's position, inside its box, and
        // 0.4 short of the far unit's position.
        kArrow.Transform.Position = new Vector3(0.1f, kNear.Transform.Position.Y + 0.2f, 0);
        m_kBattle.Manager.End_skill_arrow(0, 40.5f, kArrow);
        // 40.5 damage takes 40 hit points, so the half is not rounded up.
        Assert.Equal(960, kNear.GetCurHP());
        Assert.Equal(1000, kFar.GetCurHP());
    }

    [Fact]
    public void TheComputerAimsItsArrowsAtTheDensestStretch()
    {
        // Without an enemy unit there is nothing to aim at, and on the next line a skill at level
        // 0 is refused.
        Assert.False(m_kBattle.Manager.DoAISkill(eSkillType.skill_arrows, 1, 1));
        Assert.False(m_kBattle.Manager.DoAISkill(eSkillType.skill_wind, 1, 0));
        var fMin = m_kBattle.Manager.m_kGameCameraX.X;
        // With stretches two wide, 0.5 falls in bin 0 while 4.2 and 5.9 both fall in bin 2.
        m_kBattle.Spawn(0, BattleFixture.Dummy(), fMin + 0.5f);
        m_kBattle.Spawn(0, BattleFixture.Dummy(), fMin + 4.2f);
        m_kBattle.Spawn(0, BattleFixture.Dummy(), fMin + 5.9f);
        var kCenters = new List<float>();
        // The handler goes on before the cast because the first arrow is created within the
        // DoAISkill call.
        m_kBattle.Manager.ArrowCreated += a => kCenters.Add(a.Transform.Position.X);
        Assert.True(m_kBattle.Manager.DoAISkill(eSkillType.skill_arrows, 1, 1));
        // bin 2 ([4, 6) past the left limit) holds two; arrows fall within 1.7 of its middle
        Assert.InRange(kCenters[0], fMin + 5 - 1.7f, fMin + 5 + 1.7f);
    }

    [Fact]
    public void ArrowsReplayedFromTheSeedOnASecondBattleFallAtTheSameOffsets()
    {
        m_kBattle.AI.RealUser = true;
        // The two battles differ in clock, 1.37 s against 0.5 s, and in random seed, so equal
        // arrows must come from what the message carries.
        m_kBattle.StepSeconds(1.37f);
        var kFirst = new List<(float Dx, float Depth)>();
        var fCenter = BattleFixture.X(m_kBattle.Left) + 6f;
        m_kBattle.Manager.ArrowCreated += a => kFirst.Add((a.Transform.Position.X - fCenter, a.Transform.LocalPosition.Y));
        m_kBattle.Manager.Do_skill_arrows(eSkillType.skill_arrows, 0, 1, fCenter);
        m_kBattle.StepSeconds(3.5f);
        var kMsg = Assert.Single(m_kBattle.Relay.Skills);
        Assert.Equal((int)eSkillType.skill_arrows, kMsg.MIValues[0]);
        // The message gives the centre as a distance from the caster's own castle, not as a
        // position on the field.
        Assert.Equal(6f, kMsg.MFValues[0], 0.001f);
        m_kBattle.Dispose();

        using var kSecond = new BattleFixture(iRandomSeed: 99);
        // the caster cast at level 1; a receiver takes no cast past its opponent's level
        kSecond.AI.SetSkillLevel((int)eSkillType.skill_arrows, 1);
        kSecond.StepSeconds(0.5f);
        var kReplay = new List<(float Dx, float Depth)>();
        // The caster stands on the right in the receiver's battle, so its distance is taken
        // leftwards from the right castle. The arrows' offsets from that centre are not mirrored.
        var fReplayCenter = BattleFixture.X(kSecond.Right) - kMsg.MFValues[0];
        kSecond.Manager.ArrowCreated += a => kReplay.Add((a.Transform.Position.X - fReplayCenter, a.Transform.LocalPosition.Y));
        kSecond.Manager.RecvSkill(kMsg);
        kSecond.StepSeconds(3.5f);
        // Checking for thirty keeps two empty lists from passing as equal.
        Assert.Equal(30, kFirst.Count);
        Assert.Equal(kFirst.Count, kReplay.Count);
        for (var i = 0; i < kFirst.Count; i++)
        {
            Assert.Equal(kFirst[i].Dx, kReplay[i].Dx, 0.0001f);
            Assert.Equal(kFirst[i].Depth, kReplay[i].Depth, 0.0001f);
        }
    }

    [Fact]
    public void ARemoteLightningStrikesOnlyTheNamedUnitsThatExistInOrder()
    {
        var kA = m_kBattle.Spawn(0, BattleFixture.Dummy(iHP: 1000), 0f);
        var kB = m_kBattle.Spawn(0, BattleFixture.Dummy(iHP: 1000), 1f);
        m_kBattle.AI.SetSkillLevel((int)eSkillType.skill_lightning, 1);
        var kMsg = new tag_ROOM_SKILL();
        kMsg.MIValues.Add((int)eSkillType.skill_lightning);
        kMsg.MIValues.Add(kB.GetSeqNum());
        // No unit has this number. It is skipped without using up a strike's half second, since
        // the next named unit is hit at 0.5 s and not at 1 s.
        kMsg.MIValues.Add(555);
        kMsg.MIValues.Add(kA.GetSeqNum());
        // For lightning the float is the damage per strike; 120 stays below the 150 of a level 1
        // cast and is accepted.
        kMsg.MFValues.Add(120);
        m_kBattle.Manager.RecvSkill(kMsg);
        Assert.Equal(880, kB.GetCurHP());
        Assert.Equal(1000, kA.GetCurHP());
        m_kBattle.StepSeconds(0.52f);
        Assert.Equal(880, kA.GetCurHP());
    }

    /// <summary>
    /// The first case has a learnt skill with impossible damage, the second a plausible damage with
    /// level 0, so each limit is tested apart from the other.
    /// </summary>
    [Theory]
    [InlineData("damage of 10^30", 1, 1e30f)]
    [InlineData("a skill the opponent never learnt", 0, 100f)]
    public void ARemoteCastPastWhatTheOpponentsLevelMakesIsRefused(string stCase, int iOpponentLevel, float fDamage)
    {
        var kUnit = m_kBattle.Spawn(0, BattleFixture.Dummy(iHP: 1000), 0f);
        m_kBattle.AI.SetSkillLevel((int)eSkillType.skill_lightning, iOpponentLevel);
        var kMsg = new tag_ROOM_SKILL();
        kMsg.MIValues.Add((int)eSkillType.skill_lightning);
        kMsg.MIValues.Add(kUnit.GetSeqNum());
        kMsg.MFValues.Add(fDamage);
        m_kBattle.Manager.RecvSkill(kMsg);
        // Stepping past the half second gap also catches a strike that would come late.
        m_kBattle.StepSeconds(0.52f);
        Assert.True(kUnit.GetCurHP() == 1000, stCase);
    }
}
