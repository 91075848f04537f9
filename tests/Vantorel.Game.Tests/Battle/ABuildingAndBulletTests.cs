/*
 * Checks the castles and the bullets of a battle: how a castle shows damage, feeds its owner and
 * ends the game, and how a shot flies, lands and splashes. Castle tests call SetDamage on the
 * fixture's two castles and need no time to pass. Bullet tests mostly place a shot by hand with
 * Launch, step through its flight and compare HP; the last one lets a unit fire by itself.
 */
using System.Numerics;
using Vantorel.Platform;

namespace Vantorel.Game.Tests;

public sealed class ABuildingAndBulletTests : IDisposable
{
    private readonly BattleFixture m_kBattle = new();

    public void Dispose() => m_kBattle.Dispose();

    /// <summary>
    /// The limits belong to the worse state: exactly 95 percent already shows the first break and
    /// exactly 55 percent the second.
    /// </summary>
    [Theory]
    [InlineData(0.96f, ABuilding.ANI_IDLE)]
    [InlineData(0.95f, ABuilding.ANI_BREAK1)]
    [InlineData(0.56f, ABuilding.ANI_BREAK1)]
    [InlineData(0.55f, ABuilding.ANI_BREAK2)]
    [InlineData(0.50f, ABuilding.ANI_BREAK2)]
    public void TheCastleCrumblesAtNinetyFiveAndFiftyFivePercent(float fRate, string stAnimation)
    {
        var kCastle = m_kBattle.Left;
        kCastle.Reset(10000);
        // Rounding keeps float error in 1 - fRate from costing a point of damage at the border:
        // 0.95 must give 500, leaving 9500 of 10000.
        kCastle.SetDamage((int)MathF.Round(10000 * (1 - fRate)), Vector3.Zero, null, null);
        Assert.Equal(stAnimation, kCastle.GetCurrentAnimationName());
    }

    [Fact]
    public void ABigHitGoesStraightToTheSecondBreakAndResetRestoresIdle()
    {
        var kCastle = m_kBattle.Left;
        kCastle.Reset(10000);
        kCastle.SetDamage(400, Vector3.Zero, null, null);
        Assert.Equal(ABuilding.ANI_IDLE, kCastle.GetCurrentAnimationName());
        // 400 leaves 96 percent, still idle; 4600 more leave 50 percent, which is past both limits
        // in one hit, so the first break is skipped.
        kCastle.SetDamage(4600, Vector3.Zero, null, null);
        Assert.Equal(ABuilding.ANI_BREAK2, kCastle.GetCurrentAnimationName());
        Assert.Equal(50f, ABattleManager.Screen!.GetHPRate(0), 0.01f);

        // Reset takes a new maximum and fills the HP up to it, so the bar on the screen reads 100
        // percent again.
        kCastle.Reset(8000);
        Assert.Equal(ABuilding.ANI_IDLE, kCastle.GetCurrentAnimationName());
        Assert.Equal(8000, kCastle.GetCurHP());
        Assert.Equal(100f, ABattleManager.Screen!.GetHPRate(0), 0.01f);
    }

    [Fact]
    public void EveryHitOnTheCastleFeedsItsOwnerAndTheLastOneEndsTheBattle()
    {
        var kCastle = m_kBattle.Left;
        // With one HP left, a hit of 500 kills. HP stops at 0 instead of going negative, and the
        // owner gets the 15 points even for the fatal blow, but not for hits after it.
        kCastle.SetHP(1);
        m_kBattle.Manager.m_fCurSP = 0;
        kCastle.SetDamage(500, Vector3.Zero, null, null);
        Assert.Equal(15f, m_kBattle.Manager.m_fCurSP, 0.001f);
        Assert.Equal(0, kCastle.GetCurHP());
        Assert.True(m_kBattle.Manager.IsGameOver());

        // a dead castle shows the hit and nothing more
        kCastle.SetDamage(500, Vector3.Zero, null, null);
        Assert.Equal(15f, m_kBattle.Manager.m_fCurSP, 0.001f);
    }

    [Fact]
    public void OnlineTheOpponentsCastleHoldsAtOneHP()
    {
        m_kBattle.AI.RealUser = true;
        // Against a real player the fall of that player's castle is not decided here, so even a
        // huge hit leaves 1 HP and the battle goes on.
        Assert.Equal(1, m_kBattle.Right.SetDamage(1_000_000, Vector3.Zero, null, null));
        Assert.False(m_kBattle.Manager.IsGameOver());
        // The castle is unit number 1 of its team, so the message that kills a unit brings it down
        // too. Being killed outright sets HP to -999, unlike death by damage, which leaves 0.
        m_kBattle.Manager.KillEnemyUnit(1);
        Assert.Equal(-999, m_kBattle.Right.GetCurHP());
        // its owner's word that it fell ends the battle here too, as a win by destruction
        Assert.True(m_kBattle.Manager.IsGameOver());
        Assert.Equal(0, m_kBattle.Manager.m_iWinTeamNum);
    }

    [Fact]
    public void SpawnPointsSitHalfACastleWidthTowardTheField()
    {
        // The left castle adds half its width and the right one subtracts it, so units step out on
        // the side facing the field.
        var fHalf = ABattlePrefabs.CastleColliderSize.X * 0.5f;
        Assert.Equal(BattleFixture.X(m_kBattle.Left) + fHalf, m_kBattle.Left.GetSpawnPosition().X, 0.001f);
        Assert.Equal(BattleFixture.X(m_kBattle.Right) - fHalf, m_kBattle.Right.GetSpawnPosition().X, 0.001f);
        Assert.Equal(m_kBattle.Left.GetSpawnPosition().X + 0.1f, ACharacter.ms_fPosSpawnMinX, 0.001f);
    }

    // ---- bullets ---------------------------------------------------------------------

    private ABullet Launch(IUnit kTarget, float fBulletType, Vector3 kFrom, float fDamage = 100, float fSplash = 0)
    {
        var kObject = AObjectPool.I!.GetObject(Vantorel.Game.AResManager.EFFECT_FOLDER + "bullet_shot")!;
        var kBullet = kObject.GetComponent<ABullet>()!;
        kObject.Transform.SetParent(m_kBattle.Manager.Transform, false);
        kObject.Transform.Position = kFrom;
        kBullet.SetTarget(BattleFixture.Row(fBulletType: fBulletType), kTarget, fDamage, null, fSplash, null);
        return kBullet;
    }

    [Fact]
    public void AnArcOverEightUnitsFliesTwoSecondsAndRisesTwoAtItsControlPoint()
    {
        var kTarget = m_kBattle.Spawn(1, BattleFixture.Dummy(iHP: 1000), 0f);
        var kAim = kTarget.GetEffectPosition();
        var kBullet = Launch(kTarget, 2, kAim - new Vector3(8, 0, 0));
        // Flight takes a quarter second per unit, so 8 units need 2 s. The control point sits
        // halfway along, 4 units on, and 2 units up.
        Assert.Equal(2f, kBullet.FlightTime, 0.001f);
        var kStart = kBullet.m_kVec3Bezier[0];
        Assert.Equal(kStart.Y + 2f, kBullet.m_kVec3Bezier[1].Y, 0.001f);
        Assert.Equal(kStart.X + 4f, kBullet.m_kVec3Bezier[1].X, 0.001f);

        m_kBattle.StepSeconds(1f);
        Assert.True(kBullet.Transform.Position.Y > kAim.Y + 1f, "mid-flight it is well above the line");
        Assert.Equal(1000, kTarget.GetCurHP());
        m_kBattle.StepSeconds(1.04f);
        Assert.Equal(900, kTarget.GetCurHP());
    }

    [Fact]
    public void AStraightShotTakesAQuarterSecondPerUnitAndDoesNotFollow()
    {
        var kTarget = m_kBattle.Spawn(1, BattleFixture.Dummy(iHP: 1000), 0f);
        var kAim = kTarget.GetEffectPosition();
        var kBullet = Launch(kTarget, 1, kAim - new Vector3(4, 0, 0));
        Assert.Equal(1f, kBullet.FlightTime, 0.001f);
        m_kBattle.StepSeconds(0.5f);
        Assert.Equal(kAim.Y, kBullet.Transform.Position.Y, 0.001f);
        // This passes the flight time of 1 s by two steps, enough for the hit to be dealt. Halfway
        // there the height had not changed, as it would have on an arc.
        m_kBattle.StepSeconds(0.54f);
        Assert.Equal(900, kTarget.GetCurHP());
        Assert.Equal(kAim.X, kBullet.Transform.Position.X, 0.01f);
    }

    [Fact]
    public void ATargetThatDiedInFlightTakesNothingButTheSplashStillLands()
    {
        var kTarget = m_kBattle.Spawn(1, BattleFixture.Dummy(iHP: 1000), 0f);
        var kNeighbour = m_kBattle.Spawn(1, BattleFixture.Dummy(iHP: 1000), 0.5f);
        Launch(kTarget, 1, kTarget.GetEffectPosition() - new Vector3(4, 0, 0), fDamage: 100, fSplash: 1f);
        m_kBattle.StepSeconds(0.2f);
        // Killed 0.2 s into a flight of 1 s. The shot still arrives: the dead target stays at
        // -999, and the neighbour, 0.5 away and within the splash range of 1, takes half of the
        // 100.
        kTarget.SetDie();
        m_kBattle.StepSeconds(1f);
        Assert.Equal(-999, kTarget.GetCurHP());
        Assert.Equal(950, kNeighbour.GetCurHP());
    }

    [Fact]
    public void ARangedUnitShootsFromItsWeaponAndHits()
    {
        var kTarget = m_kBattle.Spawn(1, BattleFixture.Dummy(iHP: 1000), 0f);
        // The target is 3 away, within the range of 3.4, and the shooter can't move, so it has to
        // fire. RunUntil stops at the first loss, so one shot of 60 leaves 940.
        var kShooter = m_kBattle.Spawn(0, BattleFixture.Row(fRange: 3.4f, fMove: 0, fAtk: 60, stBullet: "bullet_shot", fBulletType: 1), -3f);
        Assert.Equal("prefabs_effect/bullet_shot", kShooter.m_stBulletPrefabName);
        Assert.True(m_kBattle.RunUntil(() => kTarget.GetCurHP() < 1000, 3f));
        Assert.Equal(940, kTarget.GetCurHP());
    }
}
