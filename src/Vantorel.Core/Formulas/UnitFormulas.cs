using Vantorel.Core.Tables;

namespace Vantorel.Core.Formulas;

/// <summary>Unit card rules: level-up prices, the experience a level-up gives, and stats by level.
/// All scaling is single precision, as both client and server must round alike.</summary>
public static class UnitFormulas
{
    public const int MaxLevel = 20;

    /// <summary>The price no player can pay, answered at the top level and whenever the price is unknown.</summary>
    public const int Unpayable = int.MaxValue;

    /// <summary>Cards and coins to go from <paramref name="iCurLevel"/> to the next level, by card grade (1 normal
    /// and any other, 2 rare, 3 epic). False with the unpayable price at the top level or when the level-up row is
    /// missing, so a gap in the table never makes a level free.</summary>
    public static bool LevelUpPrice(ICSVTable.tagValue[]? pkNextLevelRow, int iTier, int iCurLevel, out int iNeedCards, out int iNeedCoins)
    {
        if (iCurLevel >= MaxLevel || pkNextLevelRow == null)
        {
            iNeedCards = iNeedCoins = Unpayable;
            return false;
        }
        (iNeedCards, iNeedCoins) = iTier switch
        {
            2 => (pkNextLevelRow.GetInt(TblLevelUp.i_RareCards), pkNextLevelRow.GetInt(TblLevelUp.i_RareCoins)),
            3 => (pkNextLevelRow.GetInt(TblLevelUp.i_EpicCards), pkNextLevelRow.GetInt(TblLevelUp.i_EpicCoins)),
            _ => (pkNextLevelRow.GetInt(TblLevelUp.i_NormalCards), pkNextLevelRow.GetInt(TblLevelUp.i_NormalCoins)),
        };
        return true;
    }

    /// <summary>Level-up price of a unit by key; an unknown unit is unpayable.</summary>
    public static bool GetLevelUpRes(GameTables kTables, string stUnitKey, int iCurLevel, out int iNeedCardCount, out int iNeedCoinAmount)
    {
        var pkUnit = kTables.GetUnitData(stUnitKey);
        var pkLevel = iCurLevel < MaxLevel && pkUnit != null ? kTables.GetLevelUpData(iCurLevel + 1) : null;
        return LevelUpPrice(pkLevel, pkUnit?.GetInt(TblUnit.i_Tier) ?? 0, iCurLevel, out iNeedCardCount, out iNeedCoinAmount);
    }

    /// <summary>Whether the spare cards pay for the next level (coins are not part of this test).</summary>
    public static bool IsLevelUpAvailable(int iLevel, int iCards, int iNeedCards) => iLevel < MaxLevel && iCards >= iNeedCards;

    /// <summary>Account experience for a unit level-up: truncate(L(L−1)(grade+2) × 0.2) × 100.</summary>
    public static int LevelUpExperience(int iUnitLev, int iUnitGrade)
    {
        unchecked
        {
            var iProduct = iUnitLev * (iUnitLev - 1) * (iUnitGrade + 2);
            return (int)((float)iProduct * 0.2f) * 100;
        }
    }

    public static int GetLevelUpExp(int iUnitLev, int iUnitGrade) => LevelUpExperience(iUnitLev, iUnitGrade);

    public static int Hp(int iBaseHp, int iLevel) => iLevel < 2 ? iBaseHp : (int)(MathF.Pow(1.07f, iLevel - 1) * iBaseHp);

    public static int AttackPower(float fBaseAttack, int iLevel) =>
        iLevel < 2 ? (int)fBaseAttack : (int)(fBaseAttack * MathF.Pow(1.08f, iLevel - 1));

    public static float DamagePerSecond(int iAttackPower, float fAttackSpeed) => iAttackPower / (fAttackSpeed + 0.5f);

    public static int BattlePower(int iBaseBattle, int iLevel) => (int)(MathF.Pow(1.17f, iLevel - 1) * iBaseBattle);

    public static int GetHP(ICSVTable.tagValue[] pkRow, int iLevel) => Hp(pkRow.GetInt(TblUnit.i_HP), iLevel);

    public static int GetAttackPower(ICSVTable.tagValue[] pkRow, int iLevel) => AttackPower(pkRow.GetFloat(TblUnit.f_ATK), iLevel);

    public static float GetDamagePerSec(ICSVTable.tagValue[] pkRow, int iLevel) =>
        DamagePerSecond(GetAttackPower(pkRow, iLevel), pkRow.GetFloat(TblUnit.f_ATK_SPED));

    public static int GetBattlePower(ICSVTable.tagValue[] pkRow, int iLevel) => BattlePower(pkRow.GetInt(TblUnit.i_Battle), iLevel);
}
