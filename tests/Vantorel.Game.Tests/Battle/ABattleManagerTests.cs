/*
 * Exercises the battle rules of ABattleManager: spawning and lanes, splash damage, results and
 * stars, the online ready handshake, practice mode, skill points and the camera. BattleFixture
 * supplies a running battle with two castles, and its Relay, Reward, Shell and AI objects let the
 * tests see what the manager sends or opens. Time moves only when a test steps the fixture, fifty
 * steps to the second, so limits can be checked to the exact step. Team 0 owns the left castle and
 * team 1 the right. Tests that need another mode call Restart first, which throws away the battle
 * made for the instance.
 */
using System.Numerics;
using Vantorel.Core.Tables;
using Vantorel.Platform;

namespace Vantorel.Game.Tests;

public sealed class ABattleManagerTests : IDisposable
{
    /// <summary>
    /// Not readonly, because Restart swaps in another battle; Dispose then releases whichever one
    /// is current.
    /// </summary>
    private BattleFixture m_kBattle = new();

    public void Dispose() => m_kBattle.Dispose();

    /// <summary>
    /// The old battle is disposed before the new one is built, since the manager and its links are
    /// reached through statics. The callback runs before the battle starts, which is the moment to
    /// put a practice panel in place.
    /// </summary>
    private void Restart(ePlayMode eMode, Action<BattleFixture>? fpBeforeStart = null)
    {
        m_kBattle.Dispose();
        m_kBattle = new BattleFixture(eMode, fpBeforeStart: fpBeforeStart);
    }

    [Fact]
    public void EachTeamNumbersItsUnitsFrom101AndTakesTheNumberBeforeTheDelay()
    {
        // A delay of 0 puts the unit on the field within the call; no step is needed before it can
        // be looked up.
        var kRow = BattleFixture.Dummy();
        Assert.Equal(101, m_kBattle.Manager.SpawnUnit(0, 0, 1, kRow, 0));
        Assert.Equal(101, m_kBattle.Manager.SpawnUnit(1f, 1, 1, kRow, 2));
        // This unit asks second but enters first. It still gets 102, because the number is given
        // out at the call and not on arrival.
        Assert.Equal(102, m_kBattle.Manager.SpawnUnit(0.5f, 1, 1, kRow, 3));
        Assert.NotNull(m_kBattle.Manager.GetSpawnUnit(0, 101));
        // The count leaves the castle out, although the castle can be looked up as number 1 in the
        // same registry.
        Assert.Equal(0, m_kBattle.Manager.GetSpawnUnitCount(1));
        // After 0.52 s only the 0.5 s delay has run out; the second wait brings the total to 1.04
        // s, past the 1 s delay as well.
        m_kBattle.StepSeconds(0.52f);
        Assert.NotNull(m_kBattle.Manager.GetSpawnUnit(1, 102));
        Assert.Null(m_kBattle.Manager.GetSpawnUnit(1, 101));
        m_kBattle.StepSeconds(0.52f);
        Assert.Equal(2, m_kBattle.Manager.GetSpawnUnitCount(1));
        // the castle is number 1 of each registry
        Assert.Same(m_kBattle.Right, m_kBattle.Manager.GetSpawnUnit(1, 1));
    }

    /// <summary>
    /// The cases follow 1.25 plus 0.1 for each unit of the last digit: 115 gives 1.25 + 0.5 = 1.75,
    /// and the order is a hundred times that, 175. Number 120 ends in 0 and so shares the lane of
    /// 110.
    /// </summary>
    [Theory]
    [InlineData(110, 1.25f, 125)]
    [InlineData(120, 1.25f, 125)]
    [InlineData(111, 1.35f, 135)]
    [InlineData(115, 1.75f, 175)]
    [InlineData(119, 2.15f, 215)]
    public void TheNumberPicksTheLane(int iSeq, float fDepth, int iOrder)
    {
        Assert.Equal(fDepth, ABattleManager.GetLaneDepth(iSeq), 0.0001f);
        Assert.Equal(iOrder, ABattleManager.GetLaneOrder(iSeq));
        var kUnit = m_kBattle.Manager.SpawnUnitImmediate(iSeq, 1, 1, BattleFixture.Dummy())!;
        // The depth is applied as a negative y, so number 115 stands at y = -1.75 while its x is
        // that of the castle's spawn point.
        Assert.Equal(-fDepth, kUnit.Transform.LocalPosition.Y, 0.0001f);
        Assert.Equal(m_kBattle.Right.GetSpawnPosition().X, BattleFixture.X(kUnit), 0.001f);
        Assert.Equal(0f, kUnit.Transform.LocalYaw);
        // a number already on the field is not spawned twice
        Assert.Null(m_kBattle.Manager.SpawnUnitImmediate(iSeq, 1, 1, BattleFixture.Dummy()));
    }

    [Fact]
    public void ASplashHitsEveryTargetTeamUnitWithinRangeInAnyLaneAndTheCastleWhenInside()
    {
        // With the centre at 3 and a range of 1, the units at 2 and 4 lie exactly on the edge and
        // are hit; those at 1.9 and 4.1 are not.
        float[] xs = [1.9f, 2f, 3f, 4f, 4.1f];
        var kUnits = xs.Select(x => m_kBattle.Spawn(1, BattleFixture.Dummy(iHP: 1000), x)).ToArray();
        var kOwn = m_kBattle.Spawn(0, BattleFixture.Dummy(iHP: 1000), 3f);
        // The damage of 100.9 loses its fraction: a hit unit falls from 1000 to 900, not to 899.
        m_kBattle.Manager.ApplySplashDamage(new Vector3(3, 0, 0), 1f, 100.9f, 1, null);
        Assert.Equal(new[] { 1000, 900, 900, 900, 1000 }, kUnits.Select(u => u.GetCurHP()));
        Assert.Equal(1000, kOwn.GetCurHP());
        Assert.Equal(m_kBattle.Right.GetMaxHP(), m_kBattle.Right.GetCurHP());

        // Half a unit in front of the castle is within the range of 1, so the castle takes the
        // full 100. The first splash was too far away to touch it.
        m_kBattle.Manager.ApplySplashDamage(new Vector3(BattleFixture.X(m_kBattle.Right) - 0.5f, 0, 0), 1f, 100, 1, null);
        Assert.Equal(m_kBattle.Right.GetMaxHP() - 100, m_kBattle.Right.GetCurHP());
    }

    [Fact]
    public void AMeleeSplashHitsThePrimaryTargetAgain()
    {
        var kTarget = m_kBattle.Spawn(1, BattleFixture.Dummy(iHP: 1000), 0f);
        m_kBattle.Spawn(0, BattleFixture.Row(fAtk: 100, fSplash: 1f, fMove: 0), -0.8f);
        // RunUntil stops at the first step that shows a loss, so the blow and its splash must land
        // in the same step to be seen together.
        Assert.True(m_kBattle.RunUntil(() => kTarget.GetCurHP() < 1000, 2f));
        // The loss is 150 from an attack of 100: the blow takes 100 and the splash around the
        // target takes another 50 from it.
        Assert.Equal(850, kTarget.GetCurHP());
    }

    [Fact]
    public void AWindOfPowerTwoSpeedsItsSideAndSlowsTheOtherUntilItEnds()
    {
        // The short range of 0.1 keeps the two walking instead of stopping to fight, so the
        // distance covered measures speed alone.
        var kMine = m_kBattle.Spawn(0, BattleFixture.Row(fMove: 1f, fRange: 0.1f), -2f);
        var kTheirs = m_kBattle.Spawn(1, BattleFixture.Row(fMove: 1f, fRange: 0.1f), 2f);
        m_kBattle.Step(2);
        // The coroutine changes both speeds as soon as it is started; the values are read before
        // any further step.
        m_kBattle.Manager.StartCoroutine(m_kBattle.Manager.Doing_skill_wind(0, 2f, 1f, "skill_wind"));
        Assert.Equal(1.2f, m_kBattle.Manager.GetAdjustMoveSpeed(0), 0.0001f);
        Assert.Equal(-0.8f, m_kBattle.Manager.GetAdjustMoveSpeed(1), 0.0001f);
        float x0 = BattleFixture.X(kMine), x1 = BattleFixture.X(kTheirs);
        m_kBattle.StepSeconds(0.5f);
        // The adjustment is added to the unit's own speed: 1 + 1.2 = 2.2 for the caster's side and
        // 1 - 0.8 = 0.2 for the other, so half a second covers 1.1 and 0.1.
        Assert.Equal(2.2f * 0.5f, BattleFixture.X(kMine) - x0, 0.03f);
        Assert.Equal(0.2f * 0.5f, x1 - BattleFixture.X(kTheirs), 0.03f);
        // This brings the total to 1.12 s, past the wind's duration of 1 s, and the adjustments
        // must be back at exactly 0.
        m_kBattle.StepSeconds(0.62f);
        Assert.Equal(0f, m_kBattle.Manager.GetAdjustMoveSpeed(0));
        Assert.Equal(0f, m_kBattle.Manager.GetAdjustMoveSpeed(1));
    }

    [Fact]
    public void ATimeOutWithEqualCastlesIsADrawThatEveryoneLoses()
    {
        var kUnit = m_kBattle.Spawn(0, BattleFixture.Dummy(), -5f);
        var kEnemy = m_kBattle.Spawn(1, BattleFixture.Dummy(), 5f);
        // The second argument is the length of the clock in seconds, so 1.02 s of steps runs it
        // out.
        m_kBattle.Manager.StartGame(7, 1, 99);
        m_kBattle.StepSeconds(1.02f);
        Assert.True(m_kBattle.Manager.IsGameOver());
        // Winner 2 is neither team 0 nor team 1 and marks the draw, which is why units and castles
        // on both sides play the losing animation.
        Assert.Equal(2, m_kBattle.Manager.m_iWinTeamNum);
        Assert.Equal(ACharacter.ms_stAniLose, BattleFixture.CurrentAnimation(kUnit));
        Assert.Equal(ACharacter.ms_stAniLose, BattleFixture.CurrentAnimation(kEnemy));
        Assert.Equal(ABuilding.ANI_LOSE, m_kBattle.Left.GetCurrentAnimationName());
        Assert.Equal(ABuilding.ANI_LOSE, m_kBattle.Right.GetCurrentAnimationName());
        Assert.Equal(0f, m_kBattle.Manager.m_fTimeToDelayShow);
        // a stage draw earns nothing and waits for the server's answer
        Assert.Contains("STAGE_REWARD 0,0,0", m_kBattle.Relay.Sent);
        Assert.Null(m_kBattle.Reward.Shown);
        // the battle stops stepping units: the result animations keep playing
        m_kBattle.StepSeconds(1f);
        Assert.Equal(ACharacter.ms_stAniLose, BattleFixture.CurrentAnimation(kUnit));
    }

    [Fact]
    public void ATimeOutGoesToTheCastleWithTheHigherRate()
    {
        m_kBattle.Manager.StartGame(7, 1, 99);
        // A hit of 100 is enough to bring the right castle's rate below the untouched left one, so
        // team 0 wins on time. The castle still stands, which limits the win to one star.
        m_kBattle.Right.SetDamage(100, Vector3.Zero, null, null);
        m_kBattle.StepSeconds(1.02f);
        Assert.Equal(0, m_kBattle.Manager.m_iWinTeamNum);
        Assert.Equal(1, m_kBattle.Manager.m_iStarCount);
        // the loser's collapse plays out before the result opens
        Assert.Null(m_kBattle.Reward.Shown);
        // The result may open only after the castle's collapse, so the wait is tied to
        // CASTLE_LOSE_TIME and follows it if that changes.
        Assert.True(m_kBattle.RunUntil(() => m_kBattle.Reward.Shown != null, ABattlePrefabs.CASTLE_LOSE_TIME + 0.1f));
        Assert.Equal(1, m_kBattle.Reward.Shown![0]);
    }

    /// <summary>
    /// With the enemy castle destroyed, 60 seconds left is the lowest value for three stars and 59
    /// gives two. A win without destruction gives one star however much time is left. A losing team
    /// of 0 or -1 gives none.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 75, 3)]
    [InlineData(true, 1, 60, 3)]
    [InlineData(true, 1, 59, 2)]
    [InlineData(false, 1, 100, 1)]
    [InlineData(true, 0, 100, 0)]
    [InlineData(false, -1, 100, 0)]
    public void StageStars(bool bDestroyed, int iLoseTeam, int iRemainSec, int iStars) =>
        Assert.Equal(iStars, ABattleManager.GetStageStars(bDestroyed, iLoseTeam, iRemainSec));

    [Fact]
    public void DestroyingTheStageCastleWithTimeLeftGivesThreeStarsAndTheStageRewards()
    {
        m_kBattle.StepSeconds(1f);
        // The damage is far beyond any stage castle's HP, so one hit destroys it; the stars are
        // set within that call, before another step.
        m_kBattle.Right.SetDamage(1_000_000, Vector3.Zero, null, null);
        Assert.Equal(3, m_kBattle.Manager.m_iStarCount);
        Assert.True(m_kBattle.Manager.m_bPerfect);
        Assert.True(m_kBattle.RunUntil(() => m_kBattle.Reward.Shown != null, 2f));
        // The expected coin, exp and gem amounts are read from the stage row, so a change of the
        // table's rewards does not break the test.
        var kStage = AResManager.GetStageData(1)!;
        Assert.Equal(new[] { 3, kStage.GetInt(TblStage.i_RewardCoin), kStage.GetInt(TblStage.i_RewardExp), kStage.GetInt(TblStage.i_RewardGem), 178 },
            m_kBattle.Reward.Shown);
        // the stage opponent's castle comes from the stage row
        Assert.Equal(kStage.GetInt(TblStage.i_CastleHP), m_kBattle.Right.GetMaxHP());
    }

    [Fact]
    public void WinningOnlineWithTheOwnCastleUntouchedSendsAPerfectWin()
    {
        Restart(ePlayMode.eBATTLE_MODE);
        m_kBattle.Manager.StartGame(5, 180, 99);
        // The left castle has taken no damage, which makes the win perfect. The result goes to the
        // relay within this call, without waiting for a step.
        m_kBattle.Right.SetDamage(1_000_000, Vector3.Zero, null, null);
        Assert.Contains("RESULT 0,1", m_kBattle.Relay.Sent);
    }

    [Fact]
    public void TheReadyHandshakeRepeatsEveryThreeSecondsAndGivesUpOnceAfterTheFifth()
    {
        Restart(ePlayMode.eBATTLE_MODE);
        // the set-up frame was the first step: the first ready goes out on the 150th, at exactly 3 s
        m_kBattle.Step(148);
        Assert.Empty(m_kBattle.Relay.Sent);
        m_kBattle.Step();
        Assert.Equal(new[] { "READY 1" }, m_kBattle.Relay.Sent);
        // Four more intervals of 150 steps bring the ready messages to five.
        m_kBattle.Step(4 * 150);
        Assert.Equal(new[] { "READY 1", "READY 2", "READY 3", "READY 4", "READY 5" }, m_kBattle.Relay.Sent);
        // The fifth message gets a full interval for its answer too: 149 steps later nothing has
        // happened, and the 150th gives up.
        m_kBattle.Step(149);
        Assert.Equal(0, m_kBattle.Shell.GiveUps);
        m_kBattle.Step();
        Assert.Equal(1, m_kBattle.Shell.GiveUps);
        // the shell is leaving; no second give-up while it does
        m_kBattle.StepSeconds(10f);
        Assert.Equal(1, m_kBattle.Shell.GiveUps);
        Assert.Equal(5, m_kBattle.Relay.Sent.Count);
    }

    [Fact]
    public void AOneSecondClockRunsOutOnTheFiftiethStep()
    {
        m_kBattle.Manager.StartGame(7, 1, 99);
        // Fifty steps of 0.02 s make up the second. Repeated float addition need not land exactly
        // on 1, so both sides of the limit are checked: step 49 must not end the battle and step
        // 50 must.
        m_kBattle.Step(49);
        Assert.False(m_kBattle.Manager.IsGameOver());
        m_kBattle.Step();
        Assert.True(m_kBattle.Manager.IsGameOver());
    }

    [Fact]
    public void ASpawnStillOnItsWayWhenTheBattleEndsNeverEnters()
    {
        m_kBattle.AI.RealUser = true;
        m_kBattle.Manager.SpawnUnit(0.5f, 0, 1, BattleFixture.Dummy(), 2);
        m_kBattle.Manager.SpawnUnit(0.5f, 1, 1, BattleFixture.Dummy(), 2);
        // The battle ends while both spawns are still waiting. Their 0.5 s runs out during the
        // second stepped below, so a waiting spawn has to look at the state of the battle again
        // when its delay is over.
        m_kBattle.Manager.SetGameOver(false, -1);
        m_kBattle.StepSeconds(1f);
        Assert.Equal(0, m_kBattle.Manager.GetSpawnUnitCount(0));
        Assert.Equal(0, m_kBattle.Manager.GetSpawnUnitCount(1));
        // A dropped spawn must not be announced to the other player either.
        Assert.DoesNotContain(m_kBattle.Relay.Sent, s => s.StartsWith("SPAWN"));
    }

    // A unit that answers its step with false and whose death does not take it off the list.
    private sealed class Stubborn : Vantorel.Platform.Component, IUnit
    {
        /// <summary>
        /// Counts the calls of ProcFrame, so the test can compare it with the number of battle
        /// steps.
        /// </summary>
        public int Steps;
        public bool IsBuilding() => false;
        public int GetSeqNum() => 150;
        public Vantorel.Platform.GameObject GetGameObject() => GameObject;
        public Vantorel.Platform.Transform GetTransform() => Transform;
        public Vantorel.Platform.BoxCollider2D? GetCollider2D() => null;
        public Vantorel.Platform.Skeletal.SkeletonAnimator? GetSkeletonAnimation() => null;
        public int GetMaxHP() => 1;
        public int GetCurHP() => 1;
        public int GetTeamNum() => 0;
        public int GetMoveTypeFlags() => 1;
        public void ClearTarget() { }
        public void SetTarget(IUnit? kTarget) { }
        public int SetDamage(int iDamage, Vector3 kEffectPosition, string? stEffectPrefabName, Vantorel.Platform.Audio.AudioClip? kClip) => 1;
        /// <summary>
        /// Does nothing on purpose: the unit stays in m_kSpawnUnits, so a loop that visits the same
        /// index again after a refused step would never get past it.
        /// </summary>
        public void SetDie() { }
        public float GetDamageFactor(int iAtkerTribe) => 1;
        public bool Heal(float fAmount) => false;
        public Vector3 GetEffectPosition() => Vector3.Zero;
        public bool IsNearst(Vector3 kCenter, float fRange) => false;
        public float SetResult(int iWinTeamNum) => 0;
        public bool ProcFrame(float fDeltaTime)
        {
            // a step that went round for ever would stop here
            if (++Steps > 1000) throw new InvalidOperationException("stepped for ever");
            return false;
        }
    }

    [Fact]
    public void AUnitThatRefusesItsStepButStaysListedIsSteppedOncePerStep()
    {
        var kStubborn = new Vantorel.Platform.GameObject("stubborn").AddComponent<Stubborn>();
        // Added straight to the list, ahead of the walking unit spawned next, so that the walker's
        // progress shows whether the loop gets beyond the refusal.
        m_kBattle.Manager.m_kSpawnUnits.Add(kStubborn);
        var kAfter = m_kBattle.Spawn(0, BattleFixture.Row(fMove: 1f), -3f);
        var x = BattleFixture.X(kAfter);
        m_kBattle.Step(3);
        Assert.Equal(3, kStubborn.Steps);
        // the units behind it are still stepped
        Assert.True(BattleFixture.X(kAfter) > x);
    }

    [Fact]
    public void SkillPointsWaitWhileAPracticeMissionHasNoSkills()
    {
        var kPratice = new FakePratice();
        // The panel is linked before the battle starts and kept in a local, so that the test can
        // switch its skills on later.
        Restart(ePlayMode.ePRATICE_MODE, b => ABattleLinks.Pratice = kPratice);
        var fBefore = m_kBattle.Manager.m_fCurSP;
        // Both sources are tried while skills are off: the gain from a second of play and a direct
        // AddSkillPoint.
        m_kBattle.StepSeconds(1f);
        m_kBattle.Manager.AddSkillPoint(0, 5);
        Assert.Equal(fBefore, m_kBattle.Manager.m_fCurSP);
        kPratice.SkillAvailable = true;
        m_kBattle.Manager.AddSkillPoint(0, 5);
        Assert.Equal(fBefore + 5, m_kBattle.Manager.m_fCurSP, 0.001f);
        // a destroyed castle in practice is the panel's business; the battle goes on
        m_kBattle.Left.SetDamage(1_000_000, Vector3.Zero, null, null);
        Assert.False(m_kBattle.Manager.IsGameOver());
        Assert.Contains("castle 0", kPratice.Events);
    }

    private sealed class MissionPanel : IPraticePanel
    {
        public void SetVisible(bool bVisible) { }
        /// <summary>
        /// Sets the HP of both castles from within the panel's own set-up. The test then shows that
        /// nothing later in the start puts the usual HP back.
        /// </summary>
        public void Init() => ABattleManager.I?.ResetPraticeUnits(3000);
        public string GetMap() => "map_2";
        public bool IsPaused() => false;
        public bool IsSkillAvailable() => true;
        public void DoneSpawnUnit(int iUnitTeamNum, ICSVTable.tagValue[] kUnitData) { }
        public void DoneKillUnit(int iUnitTeamNum, ICSVTable.tagValue[] kUnitData) { }
        public bool DoneDestroyCastle(int iUnitTeamNum) => false;
    }

    [Fact]
    public void PracticeCastlesKeepTheMissionsHPAndTheClockCountsUp()
    {
        Restart(ePlayMode.ePRATICE_MODE, b => ABattleLinks.Pratice = new MissionPanel());
        Assert.Equal(3000, m_kBattle.Left.GetMaxHP());
        Assert.Equal(3000, m_kBattle.Right.GetCurHP());
        m_kBattle.StepSeconds(2f);
        // In practice GetRemainPlaySec gives the time played, not the time left: 2 after two
        // seconds.
        Assert.Equal(2f, ABattleManager.Screen!.GetRemainPlaySec(), 0.05f);
        // the computer is not stepped in practice
        Assert.True(m_kBattle.AI.m_fElapsedSpawnTime < -4.9f);
    }

    [Fact]
    public void PlayEarnsOneSkillPointASecondUpToTheCap()
    {
        var fStart = m_kBattle.Manager.m_fCurSP;
        m_kBattle.StepSeconds(2f);
        // The gain is one point a second, so two seconds give 2, with a small tolerance for the
        // steps.
        Assert.Equal(fStart + 2f, m_kBattle.Manager.m_fCurSP, 0.05f);
        // Adding 1000 stops exactly at m_fMaxSP; the excess is lost.
        m_kBattle.Manager.AddSkillPoint(0, 1000);
        Assert.Equal(m_kBattle.Manager.m_fMaxSP, m_kBattle.Manager.m_fCurSP);
    }

    [Fact]
    public void ADragHoldsTheAutomaticScrollForOneAndAHalfSeconds()
    {
        var kCamera = m_kBattle.Camera.Transform;
        // The only unit of team 0 is its front, so the camera settles on it at x = 3 before the
        // drag begins.
        m_kBattle.Spawn(0, BattleFixture.Dummy(), 3f);
        m_kBattle.StepSeconds(2.5f);
        Assert.Equal(3f, kCamera.Position.X, 0.02f);

        m_kBattle.Manager.PressScreen(new Vector2(400, 600));
        m_kBattle.Manager.DragScreenTo(new Vector2(500, 600));
        var x = kCamera.Position.X;
        Assert.True(x < 3f, "dragging right moves the view left");
        m_kBattle.Manager.ReleaseScreen();
        // 1.4 s is just inside the hold of 1.5 s, so the view may not move yet. The 2.5 s after it
        // leaves about 2.4 s to glide back.
        m_kBattle.StepSeconds(1.4f);
        Assert.Equal(x, kCamera.Position.X, 0.001f);
        m_kBattle.StepSeconds(2.5f);
        Assert.Equal(3f, kCamera.Position.X, 0.02f);
    }

    [Fact]
    public void TheCameraGlidesToANewFrontWithoutJumpsOrOvershoot()
    {
        var kCamera = m_kBattle.Camera.Transform;
        var fStart = kCamera.Position.X;
        // Puts the front six units ahead at once, the case in which a camera that simply copied
        // the position would jump.
        m_kBattle.Spawn(0, BattleFixture.Dummy(), fStart + 6f);
        var fLast = fStart;
        var fLastStep = 0f;
        var fBiggestJump = 0f;
        for (var i = 0; i < (int)(3f / BattleFixture.STEP); i++)
        {
            m_kBattle.Step();
            var x = kCamera.Position.X;
            Assert.True(x >= fLast - 0.0001f && x <= fStart + 6f + 0.0001f, $"frame {i}: {x} went back or past the front");
            // no step faster than the camera's top speed, and the speed itself changes a little at a time
            Assert.True(x - fLast <= ABattleManager.SCROLL_MAX_SPEED * BattleFixture.STEP + 0.0001f, $"frame {i}: a jump of {x - fLast}");
            // Compares this frame's movement with the last one's, which is the change of speed per
            // frame. Starting from 0, it also catches a camera that sets off at full speed.
            fBiggestJump = MathF.Max(fBiggestJump, MathF.Abs(x - fLast - fLastStep));
            fLastStep = x - fLast;
            fLast = x;
        }
        Assert.Equal(fStart + 6f, fLast, 0.02f);
        Assert.True(fBiggestJump < 0.06f, $"the speed changed by {fBiggestJump} in one frame");
    }

    [Fact]
    public void TheFrontUnitIsTheOneFarthestFromItsCastle()
    {
        // With no unit on the field the castle itself is the front.
        Assert.Same(m_kBattle.Left, m_kBattle.Manager.GetFrontUnit(0));
        m_kBattle.Spawn(0, BattleFixture.Dummy(), -2f);
        // Team 0 starts on the left, so the unit at 1 is farther from its castle than the one at
        // -2.
        var kFar = m_kBattle.Spawn(0, BattleFixture.Dummy(), 1f);
        Assert.Same(kFar, m_kBattle.Manager.GetFrontUnit(0));
        // Once the castle is dead there is no front, even with two units of the team spawned, so
        // callers must allow for null.
        m_kBattle.Left.SetDie();
        Assert.Null(m_kBattle.Manager.GetFrontUnit(0));
    }
}
