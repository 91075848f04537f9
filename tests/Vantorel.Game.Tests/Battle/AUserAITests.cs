/*
 * Checks the computer opponent: its mana and spawn timers, its spawn gauges, its choice and
 * payment of skills, and its passive role when a remote player takes its place. Timer tests set
 * the public fields to a known state and call ProcAI directly, so they count calls and not battle
 * frames. Tests that need units on the field go through the fixture's manager. Random draws are
 * covered by ranges over many seeds or many rounds, not by exact values.
 */
using Vantorel.Core.Formulas;
using Vantorel.Core.Tables;

namespace Vantorel.Game.Tests;

public sealed class AUserAITests : IDisposable
{
    private readonly BattleFixture m_kBattle = new();

    public void Dispose() => m_kBattle.Dispose();

    /// <summary>
    /// Values are read by position, so the order matters. The 24 and 32 bound m_fNeedMana, and the
    /// last two bound m_fNextSpawnTime.
    /// </summary>
    private static ICSVTable.tagValue[] AIRow(float fMaxMana = 50, float fWaitMin = 4, float fWaitMax = 6) =>
    [
        new ICSVTable.tagValueInt(1), new ICSVTable.tagValueStr("stage"), new ICSVTable.tagValueStr("ai"),
        new ICSVTable.tagValueFloat(1f), new ICSVTable.tagValueFloat(2.2f), new ICSVTable.tagValueFloat(3f), new ICSVTable.tagValueFloat(4.2f),
        new ICSVTable.tagValueFloat(fMaxMana), new ICSVTable.tagValueFloat(24f), new ICSVTable.tagValueFloat(32f),
        new ICSVTable.tagValueFloat(fWaitMin), new ICSVTable.tagValueFloat(fWaitMax),
    ];

    [Fact]
    public void TheOpeningManaIsUpToFortyPercentAndNothingHappensDuringTheWarmUp()
    {
        for (var iSeed = 0; iSeed < 200; iSeed++)
        {
            // Seeding comes before Init because Init makes the random draws; the top of the mana
            // range is 40 % of 50, which is 20.
            ABattleRandom.Seed(iSeed);
            var kAI = new AUserAI();
            kAI.Init(false, AIRow());
            Assert.InRange(kAI.m_fCurMana, 0, 20);
            Assert.Equal(MathF.Floor(kAI.m_fCurMana), kAI.m_fCurMana);
            Assert.InRange(kAI.m_fElapsedSpawnTime, -10.1f, -5f);
            Assert.InRange(kAI.m_fNextSpawnTime, 4f, 6f);
            Assert.InRange(kAI.m_fNeedMana, 24f, 32f);
        }

        var kWarm = new AUserAI();
        kWarm.Init(false, AIRow());
        var fMana = kWarm.m_fCurMana;
        // The elapsed time starts below zero and counts up. From -5 this gives about 249 steps,
        // which stop just short of zero.
        var iSteps = (int)(-kWarm.m_fElapsedSpawnTime / 0.02f) - 1;
        for (var i = 0; i < iSteps; i++) kWarm.ProcAI(0.02f);
        Assert.Equal(fMana, kWarm.m_fCurMana);
        Assert.True(kWarm.m_fElapsedSpawnTime < 0);
    }

    [Fact]
    public void APlayNeedsTenManaAndMayLeaveItBelowZero()
    {
        var kAI = m_kBattle.AI;
        // With both spawn times at zero a play is already due, so mana alone decides whether it
        // happens.
        kAI.m_fElapsedSpawnTime = 0;
        kAI.m_fNextSpawnTime = 0;
        kAI.m_fElapsedChargeTime = 0;
        kAI.m_fCurMana = 9;
        kAI.ProcAI(0.02f);
        Assert.Equal(9, kAI.m_fCurMana);

        kAI.m_fCurMana = 10;
        kAI.m_fNeedMana = 25;
        kAI.ProcAI(0.02f);
        // The threshold is 10 but the full need is paid: 10 − 25 = -15.
        Assert.Equal(-15, kAI.m_fCurMana);
        Assert.Equal(0, kAI.m_fElapsedSpawnTime);

        // 7 mana a second: past 10 again after four seconds
        kAI.m_fNextSpawnTime = 0;
        for (var i = 0; i < 150; i++) kAI.ProcAI(0.02f);
        // Three charges bring -15 to 6, still under 10, so no play happens although one is due.
        // The fourth would show 13 if nothing were spent.
        Assert.Equal(6, kAI.m_fCurMana, 0.001f);
        for (var i = 0; i < 50; i++) kAI.ProcAI(0.02f);
        Assert.True(kAI.m_fCurMana < 10, "the fourth charge made a play: " + kAI.m_fCurMana);
    }

    [Fact]
    public void ManaChargesSevenEveryFiftySteps()
    {
        var kAI = m_kBattle.AI;
        kAI.m_fElapsedSpawnTime = 0;
        // A far spawn time and a high maximum keep plays and the cap from disturbing the count.
        kAI.m_fNextSpawnTime = 1000;
        kAI.m_fElapsedChargeTime = 0;
        kAI.m_fMaxMana = 1000;
        kAI.m_fCurMana = 0;
        for (var iCharge = 1; iCharge <= 10; iCharge++)
        {
            // The 49th call must not charge yet and the 50th must; ten rounds would reveal
            // rounding errors that add up in the timer.
            for (var i = 0; i < 49; i++) kAI.ProcAI(0.02f);
            Assert.Equal(7 * (iCharge - 1), kAI.m_fCurMana);
            kAI.ProcAI(0.02f);
            Assert.Equal(7 * iCharge, kAI.m_fCurMana);
        }
    }

    [Fact]
    public void AGaugeSpawnsAtMostOnceACallAndKeepsTheSurplus()
    {
        var kAI = m_kBattle.AI;
        var kKnight = AResManager.GetUnitData("knight")!;
        ABattleStage.SetAIDeckUnit(kAI, 0, "knight", 2);
        ABattleStage.SetAIDeckUnit(kAI, 3, "knight", 2);
        ABattleStage.SetAIDeckUnit(kAI, 1, "bomber", 1);
        Assert.Equal(kKnight.GetInt(TblUnit.i_Color), kAI.GetDeckUnit(0)!.m_iCount);
        // One point short of full, the gauge goes over its maximum with the next match, and one
        // spawn takes exactly 10 off.
        kAI.m_kSpawnPoints[0].m_fMax = 10;
        kAI.m_kSpawnPoints[0].m_fCur = 9;
        kAI.m_kSpawnPoints[3].m_fCur = 0;
        var fPoints = ABattleManager.GetGemScore(4, 1);
        Assert.True(fPoints > 10);
        // The colour argument counts from zero while the table's i_Color counts from one, hence
        // the − 1.
        kAI.AddGemPointsAI(0, kKnight.GetInt(TblUnit.i_Color) - 1, 4, 1);
        Assert.Equal(9 + fPoints - 10, kAI.m_kSpawnPoints[0].m_fCur, 0.001f);
        // a second slot of that colour fills together; the other colour took nothing
        Assert.Equal(fPoints, kAI.m_kSpawnPoints[3].m_fCur, 0.001f);
        Assert.Equal(0, kAI.m_kSpawnPoints[1].m_fCur);
        // The spawned unit is looked up after a step; it carries number 101 and the HP of deck
        // level 2.
        m_kBattle.Step();
        Assert.Equal(1, m_kBattle.Manager.GetSpawnUnitCount(1));
        Assert.Equal(AUserUnit.GetHP(kKnight, 2), ((ACharacter)m_kBattle.Manager.GetSpawnUnit(1, 101)!).m_iMaxHP);
    }

    /// <summary>
    /// Rows come in pairs on either side of a limit, which belongs to the lower choice: 30 gives
    /// wind and 31 rage, 50 arrows and 51 freeze. eMAX is the answer when no skill is picked, as
    /// with two units opposite or with 70 points against four.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 10, 50, 100, eSkillType.skill_arrows)]
    [InlineData(0, 5, 10, 51, 100, eSkillType.skill_freeze)]
    [InlineData(0, 5, 10, 81, 100, eSkillType.skill_lightning)]
    [InlineData(5, 5, 50, 10, 70, eSkillType.skill_heal)]
    [InlineData(5, 0, 0, 30, 70, eSkillType.skill_wind)]
    [InlineData(5, 0, 0, 31, 70, eSkillType.skill_rage)]
    [InlineData(0, 2, 0, 50, 100, eSkillType.eMAX)]
    [InlineData(0, 4, 0, 50, 70, eSkillType.eMAX)]
    [InlineData(0, 4, 0, 20, 100, eSkillType.skill_wind)]
    [InlineData(0, 4, 0, 21, 100, eSkillType.skill_arrows)]
    [InlineData(0, 4, 0, 80, 100, eSkillType.skill_freeze)]
    [InlineData(0, 4, 0, 81, 100, eSkillType.skill_lightning)]
    public void TheComputerPicksItsSkillByFixedRules(int iMine, int iTheirs, int r, int c, float fSP, eSkillType eExpected) =>
        Assert.Equal(eExpected, AUserAI.ChooseSkill(iMine, iTheirs, r, c, fSP));

    [Fact]
    public void ACastThatFindsNoTargetCostsNothing()
    {
        var kAI = m_kBattle.AI;
        kAI.InitSkill(3);
        // five of its own, all unhurt: whatever it picks among heal, wind and rage, only the heal can fail
        for (var i = 0; i < 5; i++) m_kBattle.Spawn(1, BattleFixture.Dummy(), 2f + i * 0.3f);
        // The high maximum keeps the 100 points set in each round from being cut.
        kAI.m_fMaxSP = 1000;
        var iCasts = 0;
        for (var i = 0; i < 400; i++)
        {
            kAI.m_fCurSP = 100;
            // Adding zero points still makes the opponent consider a cast, so any drop below 100
            // is a cost.
            kAI.AddSkillPoint(0);
            if (kAI.m_fCurSP < 100) iCasts++;
            // Only three balances are allowed: untouched, less the wind cost, or less the rage
            // cost. A failed heal must leave 100.
            Assert.True(kAI.m_fCurSP == 100 || kAI.m_fCurSP == 100 - kAI.m_fNeedSP[(int)eSkillType.skill_wind]
                || kAI.m_fCurSP == 100 - kAI.m_fNeedSP[(int)eSkillType.skill_rage]);
        }
        // Without this check the loop would also pass if nothing were ever cast.
        Assert.True(iCasts > 0);
    }

    [Fact]
    public void SkillLevelsAndCostsComeFromOneLevelOrOneSkill()
    {
        var kAI = new AUserAI();
        kAI.InitSkill(0);
        Assert.Equal(1, kAI.m_iSkillLevels[0]);
        Assert.Equal(1, kAI.m_iSkillLevels[1]);
        Assert.Equal(0, kAI.m_iSkillLevels[2]);
        Assert.False(m_kBattle.Manager.DoAISkill(eSkillType.skill_wind, 1, kAI.m_iSkillLevels[(int)eSkillType.skill_wind]));
        kAI.InitSkill(4);
        Assert.All(kAI.m_iSkillLevels.Take(8), l => Assert.Equal(4, l));
        Assert.Equal(ASkillData.GetNeedPower((int)eSkillType.skill_heal, 4, out _), kAI.m_fNeedSP[(int)eSkillType.skill_heal]);
        // Points are set first to show that changing a skill level empties them.
        kAI.m_fCurSP = 50;
        kAI.SetSkillLevel((int)eSkillType.skill_castle, 3);
        Assert.Equal(0, kAI.m_fCurSP);
        Assert.Equal(3, kAI.CastelLevel);
        kAI.SetSkillLevel((int)eSkillType.skill_power, 2);
        Assert.Equal(ASkillData.GetPowerPassiveInc(2), kAI.m_fMaxSP);
    }

    [Fact]
    public void ARemoteOpponentOnlyStoresAndKeepsItsPoints()
    {
        var kAI = new AUserAI();
        kAI.Init(true, AIRow());
        kAI.m_fMaxSP = 100;
        kAI.m_fElapsedSpawnTime = 0;
        kAI.ProcAI(1f);
        Assert.Equal(0, kAI.m_fElapsedSpawnTime);
        // 80 points stay unspent, since a remote player decides its own casts.
        kAI.AddSkillPoint(80);
        Assert.Equal(80, kAI.m_fCurSP);
        kAI.ChangeToAI();
        Assert.False(kAI.RealUser);
    }
}
