/*
 * Pins the results of the account, unit, skill, achievement, gem, shop, box, stage, rank and
 * battle-entry formulas with worked rows. Some formulas take plain values, while others read the
 * fixture tables, so an edit to those tables can break rows here. The tables load once, on first
 * use, and are shared. Missing rows and levels past the end are covered too: a price or aim then
 * becomes int.MaxValue and a reward 0.
 */
using Packet;
using Vantorel.Core.Formulas;
using Vantorel.Core.Tables;

namespace Vantorel.Core.Tests.Formulas;

public class FormulaTests
{
    /// <summary>
    /// The load waits until a test first asks for Value. Its log lines are captured into a list
    /// that nobody reads, and disposing the capture ends that as soon as the tables are loaded.
    /// </summary>
    private static readonly Lazy<GameTables> Fixture = new(() =>
    {
        using (TableLog.Capture(new List<string>()))
            return GameTables.LoadFromDirectory(TestSupport.FixturePath("Good", "tables"));
    });

    [Theory]
    [InlineData(0, 400)]
    [InlineData(1, 700)]
    [InlineData(2, 1000)]
    [InlineData(3, 1400)]
    [InlineData(4, 1900)]
    [InlineData(5, 2500)]
    public void ExperienceNeededPerGrade(int iGrade, long lExpected) =>
        Assert.Equal(lExpected, AccountFormulas.GetNeedExp(iGrade));

    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(2, 1, 100)]
    [InlineData(5, 3, 2000)]
    [InlineData(20, 2, 30400)]
    public void LevelUpExperience(int iLevel, int iGrade, int iExpected) =>
        Assert.Equal(iExpected, UnitFormulas.GetLevelUpExp(iLevel, iGrade));

    /// <summary>
    /// The rows fit 7% compound growth from level 1 with the fraction cut off: 1.07^19 is about
    /// 3.6165, so level 20 gives 3616 and not 3617.
    /// </summary>
    [Theory]
    [InlineData(1, 1000)]
    [InlineData(2, 1070)]
    [InlineData(10, 1838)]
    [InlineData(20, 3616)]
    public void HitPointsByLevel(int iLevel, int iExpected) => Assert.Equal(iExpected, UnitFormulas.Hp(1000, iLevel));

    /// <summary>
    /// These fit 8% a level, also cut down: 50 × 1.08^19 is about 215.8 and gives 215.
    /// </summary>
    [Theory]
    [InlineData(1, 50)]
    [InlineData(2, 54)]
    [InlineData(20, 215)]
    public void AttackByLevel(int iLevel, int iExpected) => Assert.Equal(iExpected, UnitFormulas.AttackPower(50f, iLevel));

    /// <summary>
    /// These fit 17% a level: 1.17^19 is about 19.748 and gives 1974. Level 2 expects 116 although
    /// 100 × 1.17 is 117 on paper, so this row depends on the floating-point product landing just
    /// below 117 and being cut. Rounding, or another precision, would change it.
    /// </summary>
    [Theory]
    [InlineData(1, 100)]
    [InlineData(2, 116)]
    [InlineData(20, 1974)]
    public void BattlePowerByLevel(int iLevel, int iExpected) => Assert.Equal(iExpected, UnitFormulas.BattlePower(100, iLevel));

    [Fact]
    public void StatsFromAUnitRow()
    {
        var pkKnight = Fixture.Value.GetUnitData("knight")!;
        // The same level-2 figures come from the plain formulas for bases of 1000, 50 and 100, so
        // this mainly checks that each value is read from the right column.
        Assert.Equal((1070, 54, 116), (UnitFormulas.GetHP(pkKnight, 2), UnitFormulas.GetAttackPower(pkKnight, 2), UnitFormulas.GetBattlePower(pkKnight, 2)));
        Assert.Equal(36f, UnitFormulas.GetDamagePerSec(pkKnight, 2));
    }

    /// <summary>
    /// No price exists at level 20 or for an unknown unit. Both out values are then int.MaxValue,
    /// so a caller that overlooks the false result still sees a price nobody can pay.
    /// </summary>
    [Theory]
    [InlineData("knight", 1, true, 4, 200)]
    [InlineData("wolf", 5, true, 6, 1200)]
    [InlineData("dragon", 19, true, 11, 8000)]
    [InlineData("dragon", 20, false, int.MaxValue, int.MaxValue)]
    [InlineData("nobody", 1, false, int.MaxValue, int.MaxValue)]
    public void LevelUpPriceByGrade(string stUnit, int iLevel, bool bPriced, int iCards, int iCoins)
    {
        Assert.Equal(bPriced, UnitFormulas.GetLevelUpRes(Fixture.Value, stUnit, iLevel, out var iNeedCards, out var iNeedCoins));
        Assert.Equal((iCards, iCoins), (iNeedCards, iNeedCoins));
    }

    [Fact]
    public void MissingLevelUpRowIsNeverFree()
    {
        Assert.False(UnitFormulas.LevelUpPrice(null, 1, 3, out var iCards, out var iCoins));
        Assert.Equal((int.MaxValue, int.MaxValue), (iCards, iCoins));
    }

    /// <summary>
    /// Exactly the needed number of cards is enough, but at level 20 nothing is, not even 999 cards
    /// against a need of 0.
    /// </summary>
    [Theory]
    [InlineData(5, 20, 20, true)]
    [InlineData(5, 19, 20, false)]
    [InlineData(20, 999, 0, false)]
    public void LevelUpAvailability(int iLevel, int iCards, int iNeed, bool bExpected) =>
        Assert.Equal(bExpected, UnitFormulas.IsLevelUpAvailable(iLevel, iCards, iNeed));

    /// <summary>
    /// The cash price is the research minutes plus one, 10 giving 11, which agrees with finishing
    /// now at 600 seconds left. The last assertion holds the overload that finds the row by skill
    /// type to the same coins.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 11, 100)]
    [InlineData(1, 31, 32, 300)]
    public void SkillResearchPrice(int iLevel, int iMinutes, int iCash, int iCoins)
    {
        var pkHeal = Fixture.Value.GetTableValues(eTables.eSKILL, "skill_heal")!;
        Assert.Equal(iCoins, SkillFormulas.GetSkillLevelUpRes(pkHeal, iLevel, out var iGotMinutes, out var iGotCash));
        Assert.Equal((iMinutes, iCash), (iGotMinutes, iGotCash));
        Assert.Equal(iCoins, SkillFormulas.GetSkillLevelUpRes(Fixture.Value, (int)eSkillType.skill_heal, iLevel, out _, out _));
    }

    [Theory]
    [InlineData(1, 20)]
    [InlineData(11, 30)]
    public void SkillPointsToFire(int iLevel, int iExpected) => Assert.Equal(iExpected, SkillFormulas.NeedPower(20, iLevel));

    /// <summary>
    /// Level 0 counts like level 1; from there each level adds 10% on top of the last, so level 3
    /// is 1000 × 1.1 × 1.1 = 1210.
    /// </summary>
    [Theory]
    [InlineData(0, 1000)]
    [InlineData(1, 1000)]
    [InlineData(2, 1100)]
    [InlineData(3, 1210)]
    public void PassiveValuesGrowByTheirRate(int iLevel, int iExpected)
    {
        Assert.Equal(iExpected, SkillFormulas.GetCastlePassiveHP(Fixture.Value, iLevel));
        Assert.Equal(iExpected, SkillFormulas.GetPowerPassiveInc(Fixture.Value, iLevel));
    }

    /// <summary>
    /// The price is the whole minutes left plus one: 59 seconds cost 1, 60 already cost 2, and even
    /// 0 seconds cost 1.
    /// </summary>
    [Theory]
    [InlineData(61, 2)]
    [InlineData(60, 2)]
    [InlineData(59, 1)]
    [InlineData(0, 1)]
    public void RubiesToFinishResearchNow(long lRemain, int iExpected) =>
        Assert.Equal(iExpected, SkillFormulas.GetImmediatlyDoneCash(lRemain));

    /// <summary>
    /// Leading units that are zero are left out: 3725 is 3600 + 2 × 60 + 5 and shows hours, while
    /// 125 starts at the minutes.
    /// </summary>
    [Theory]
    [InlineData(3725, "1H 2M 5S")]
    [InlineData(125, "2M 5S")]
    [InlineData(59, "59S")]
    public void ResearchCountDownText(long lRemain, string stExpected) => Assert.Equal(stExpected, SkillFormulas.FormatRemaining(lRemain));

    [Theory]
    [InlineData(0, 10, 3)]
    [InlineData(1, 21, 3)]
    [InlineData(4, 161, 4)]
    [InlineData(9, 2604, 5)]
    public void AchievementAimAndReward(int iLevel, int iAim, int iReward)
    {
        Assert.Equal(iAim, AchievementFormulas.GetAchieveAimCount(Fixture.Value, eAchieveType.eWIN, iLevel, out var iGotReward));
        Assert.Equal(iReward, iGotReward);
    }

    /// <summary>
    /// An aim of int.MaxValue keeps an achievement without a table row out of reach, and the reward
    /// is 0 besides.
    /// </summary>
    [Fact]
    public void AchievementBeyondTheTableHasNoAim()
    {
        Assert.Equal(int.MaxValue, AchievementFormulas.GetAchieveAimCount(Fixture.Value, eAchieveType.eMADE_COMBO10, 0, out var iReward));
        Assert.Equal(0, iReward);
    }

    /// <summary>
    /// A drop of 3 scores 1 and each further gem adds 0.5; a combo adds 0.1 per step after the
    /// first. Both stop growing at 11, so 15 and 12 score the same as 11 and 11. The expected
    /// values are float products because the comparison has no tolerance.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 1f)]
    [InlineData(4, 2, 1.5f * 1.1f)]
    [InlineData(15, 12, 5f * 2f)]
    [InlineData(10, 10, 4.5f * 1.9f)]
    [InlineData(11, 11, 5f * 2f)]
    public void GemScoreIsDropTimesCombo(int iDrop, int iCombo, float fExpected) =>
        Assert.Equal(fExpected, GemScore.GetBasicGemScore(Fixture.Value, iDrop, iCombo));

    [Fact]
    public void GemScoreWithoutScoreTableIsZero() => Assert.Equal(0f, GemScore.GetBasicGemScore(new GameTables(), 3, 1));
    // the rules the client shows and the server applies, each computed once here

    [Theory]
    [InlineData(100, 1, 100)]
    [InlineData(100, 6, 200)]
    [InlineData(333, 2, 399)] // 333 × 6 × 0.2 = 399.6
    [InlineData(0, 5, 0)]
    [InlineData(-10, 5, 0)]
    public void CoinPackGrowsWithTheGrade(int iBase, int iGrade, int iExpected) =>
        Assert.Equal(iExpected, ShopFormulas.CoinPackAmount(iBase, iGrade));

    /// <summary>
    /// In seconds: 8 hours, 2 hours, 5 minutes and no wait at all.
    /// </summary>
    [Theory]
    [InlineData(eBoxType.EDailyBox, 28800)]
    [InlineData(eBoxType.ESpecialBox, 7200)]
    [InlineData(eBoxType.EAdBox, 300)]
    [InlineData(eBoxType.ERewardBox, 0)]
    public void BoxWaits(eBoxType eType, int iSeconds) => Assert.Equal(iSeconds, BoxFormulas.WaitSeconds(eType));

    /// <summary>
    /// Two stars add 20% and three add 50%; none and one leave the amount as it is.
    /// </summary>
    [Theory]
    [InlineData(100, 0, 100)]
    [InlineData(100, 1, 100)]
    [InlineData(100, 2, 120)]
    [InlineData(100, 3, 150)]
    [InlineData(45, 3, 67)] // 67.5 rounds down
    public void StarsAddTheirBonusRoundedDown(int iAmount, int iStars, int iExpected) =>
        Assert.Equal(iExpected, StageFormulas.WithStarBonus(iAmount, iStars));

    [Fact]
    public void NewEnemiesCostFiveRubies() => Assert.Equal(5, StageFormulas.EnemyChangeRubies);

    /// <summary>
    /// Places count from 1, so 0 earns nothing, just like place 11 beyond the last rewarded one.
    /// </summary>
    [Theory]
    [InlineData(1, 100)]
    [InlineData(2, 50)]
    [InlineData(10, 50)]
    [InlineData(11, 0)]
    [InlineData(0, 0)]
    public void WeeklyRewardByPlace(int iPlace, int iRubies) => Assert.Equal(iRubies, RankFormulas.RewardRubies(Fixture.Value, iPlace));

    /// <summary>
    /// Both limits include their own value: grade 3 opens a grade-3 stage and 500 coins pay a fee
    /// of 500, while 499 do not.
    /// </summary>
    [Theory]
    [InlineData(3, 500, 3, 500, eBattleEntry.Allowed)]
    [InlineData(2, 5000, 3, 500, eBattleEntry.GradeTooLow)]
    [InlineData(2, 10, 3, 500, eBattleEntry.GradeTooLow)] // the lock is said before the price
    [InlineData(3, 499, 3, 500, eBattleEntry.OutOfCoins)]
    [InlineData(1, 0, 1, -5, eBattleEntry.Allowed)] // a negative fee in the table charges nothing
    public void BattleEntry(int iGrade, long lCoins, int iOpenGrade, int iFee, eBattleEntry eExpected) =>
        Assert.Equal(eExpected, BattleFormulas.CanEnter(iGrade, lCoins, iOpenGrade, iFee));
}
