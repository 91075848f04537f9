/*
 * Checks the stats, level-up prices and table lookups of a single unit against the fixture tables
 * that the host loads. The static AUserUnit methods take a table row or a key with a level, and
 * the instance methods must agree with them for the unit they hold.
 */
using Vantorel.Core.Tables;

namespace Vantorel.Game.Tests;

public sealed class AUserUnitTests : IDisposable
{
    private readonly GameTestHost m_kHost = new();

    public void Dispose() => m_kHost.Dispose();

    /// <summary>
    /// The row is looked up on each use, because it can only be found once the host has loaded the
    /// tables.
    /// </summary>
    private static ICSVTable.tagValue[] Knight => AResManager.GetUnitData("knight")!;

    // the knight row has i_HP 1000, f_ATK 50, f_ATK_SPED 1.0, i_Battle 100
    [Theory]
    [InlineData(1, 1000, 50, 100)]
    [InlineData(2, 1070, 54, 116)]
    [InlineData(10, 1838, 99, 410)]
    [InlineData(20, 3616, 215, 1974)]
    public void StatsByLevel(int iLevel, int iHp, int iAttack, int iBattle)
    {
        // Each level multiplies the base by 1.07 for HP, 1.08 for attack and 1.17 for battle
        // power, and the result is truncated. At level 10 the attack is 50 × 1.08^9 = 99.95, so
        // 99.
        Assert.Equal(iHp, AUserUnit.GetHP(Knight, iLevel));
        Assert.Equal(iAttack, AUserUnit.GetAttackPower(Knight, iLevel));
        Assert.Equal(iBattle, AUserUnit.GetBattlePower(Knight, iLevel));
        Assert.Equal(iBattle, new AUserUnit("knight", iLevel).GetBattlePower());
    }

    /// <summary>
    /// Attack at level 2 is 54, and 54 / (1.0 + 0.5) = 36.
    /// </summary>
    [Fact]
    public void DamagePerSecondDividesByTheAttackSpeedPlusAHalf() =>
        Assert.Equal(36f, AUserUnit.GetDamagePerSec(Knight, 2), 4);

    [Theory]
    [InlineData("knight", 1, 2, 20)]
    [InlineData("elf_archer", 4, 105, 100)]
    [InlineData("orc_grunt", 5, 20, 180)]
    [InlineData("brute", 19, 20, 200)]
    public void LevelUpPriceByCardGrade(string stKey, int iLevel, int iCards, int iCoins)
    {
        AUserUnit.GetLevelUpRes(stKey, iLevel, out var iNeedCards, out var iNeedCoins);
        Assert.Equal((iCards, iCoins), (iNeedCards, iNeedCoins));
    }

    [Theory]
    [InlineData(20)]
    [InlineData(25)]
    public void TheTopLevelCannotBePaid(int iLevel)
    {
        AUserUnit.GetLevelUpRes("knight", iLevel, out var iCards, out var iCoins);
        // At level 20 or above both prices are int.MaxValue, so no card count can reach them and
        // IsLevelUpAvailable stays false.
        Assert.Equal((int.MaxValue, int.MaxValue), (iCards, iCoins));
        Assert.False(new AUserUnit("knight", iLevel, 1000).IsLevelUpAvailable());
    }

    [Theory]
    [InlineData(19, false)]
    [InlineData(20, true)]
    [InlineData(21, true)]
    public void AnEpicAtLevelFiveNeedsTheLevelSixCards(int iCards, bool bReady) =>
        Assert.Equal(bReady, new AUserUnit("orc_grunt", 5, iCards).IsLevelUpAvailable());

    [Fact]
    public void TierAndTribeComeFromTheRow()
    {
        var kUnit = new AUserUnit("elf_archer");
        Assert.Equal(2, kUnit.GetTier());
        Assert.Equal(eUnitTribe.elf, kUnit.GetTribe());
        Assert.Same(kUnit.GetTableData(), kUnit.GetTableData());
        // A key without a table row gives a battle power of 0 instead of throwing.
        Assert.Equal(0, new AUserUnit("nobody").GetBattlePower());
    }
}
