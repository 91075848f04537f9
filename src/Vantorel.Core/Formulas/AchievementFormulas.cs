using Vantorel.Core.Tables;

namespace Vantorel.Core.Formulas;

/// <summary>Aim and ruby reward of each achievement level.</summary>
public static class AchievementFormulas
{
    public const int NoAim = int.MaxValue;

    /// <summary>Counter needed for level k: truncate((1 + rate)^(k+1) × (plus × k) + goal), single precision.</summary>
    public static int Aim(int iGoal1St, int iPlusNum, float fPlusRate, int iLevel)
    {
        unchecked
        {
            return (int)(MathF.Pow(1f + fPlusRate, iLevel + 1) * (float)(iPlusNum * iLevel) + iGoal1St);
        }
    }

    /// <summary>Rubies for claiming level k: the base plus one more every fifth level.</summary>
    public static int Reward(int iBaseReward, int iLevel) => iBaseReward + (iLevel + 1) / 5;

    public static int GetAchieveAimCount(ICSVTable.tagValue[]? pkRow, int iLevel, out int iRewardCount)
    {
        if (pkRow == null)
        {
            iRewardCount = 0;
            return NoAim;
        }
        iRewardCount = Reward(pkRow.GetInt(TblAcheive.i_Reward), iLevel);
        return Aim(pkRow.GetInt(TblAcheive.i_Goal1ST), pkRow.GetInt(TblAcheive.i_PlusNum), pkRow.GetFloat(TblAcheive.f_PlusRate), iLevel);
    }

    /// <summary>By type (the row at that position); a type beyond the table has no aim and no reward.</summary>
    public static int GetAchieveAimCount(GameTables kTables, eAchieveType eType, int iLevel, out int iRewardCount) =>
        GetAchieveAimCount(kTables.GetTableValues(eTables.eACHIEVE, (int)eType), iLevel, out iRewardCount);
}
