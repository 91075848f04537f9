/*
 * Names the column positions of table rows, so callers can write GetInt(TblStage.i_Stage) instead
 * of a bare number. TableCatalogue pairs each layout that has a file with a column count equal to
 * the last member's value plus one, so adding a column means changing the enum, the count and the
 * file together. A cell's real type comes from the file's type row, not from the prefix here; a
 * mismatch such as GetInt on a FLOAT cell quietly answers 0.
 */
namespace Vantorel.Core.Tables;

// Column layouts of the game tables: member = column index, prefix = column type (s_ text, i_ integer, f_ real).
// The header row of each file names its columns the same way.

public enum TblUnit
{
    s_Num = 0,
    s_Key = 1,
    s_Name = 2,
    s_Model = 3,
    s_Tribe = 4,
    i_Tier = 5,
    i_Order = 6,
    i_Color = 7,
    i_SkyMove = 8,
    i_AirAttack = 9,
    i_HP = 10,
    f_ATK = 11,
    f_ATK_SPED = 12,
    f_ATK_RANGE = 13,
    f_MOVE_SPEED = 14,
    f_Splash = 15,
    i_Cost = 16,
    i_Battle = 17,
    f_Scale = 18,
    s_BULLET = 19,
    f_BulletSize = 20,
    f_BulletType = 21,
    s_Effect = 22,
    f_EffectSize = 23,
    s_Sound1 = 24,
    s_Sound2 = 25,
}

public enum TblBattleMode
{
    s_Num = 0,
    s_Key = 1,
    s_Name = 2,
    s_Type = 3,
    s_Map = 4,
    i_OpenGrade = 5,
    i_HideGrade = 6,
    i_Time = 7,
    i_DropColors = 8,
    i_Admission = 9,
    i_WinCoin = 10,
    s_WinBox = 11,
    i_WinExp = 12,
    i_ModePoint = 13,
}

public enum TblLevelUp
{
    /// <summary>
    /// Key column: GetLevelUpData turns the level into text, so level 5 looks for the row keyed
    /// "5".
    /// </summary>
    s_Num = 0,
    i_NormalCards = 1,
    i_NormalCoins = 2,
    i_RareCards = 3,
    i_RareCoins = 4,
    i_EpicCards = 5,
    i_EpicCoins = 6,
}

public enum TblShop
{
    s_Num = 0,
    s_Key = 1,
    s_Type = 2,
    s_Reward = 3,
    i_Bonus = 4,
    i_CostGem = 5,
    i_CostWon = 6,
    s_ProductID = 7,
    i_TimeLimit = 8,
    i_DayLimit = 9,
    i_OpenRank = 10,
}

public enum TblAI
{
    i_Key = 0,
    s_AI_Type = 1,
    s_Name = 2,
    f_Combo_Min = 3,
    f_Combo_Max = 4,
    f_Drop_Min = 5,
    f_Drop_Max = 6,
    f_Max_Mana = 7,
    f_Mana_Use_Min = 8,
    f_Mana_Use_Max = 9,
    f_Wait_Min = 10,
    f_Wait_Max = 11,
    /// <summary>
    /// Units and levels alternate from here: unit n is at 10 + 2n and its level one further, so
    /// unit 3 uses 16 and 17.
    /// </summary>
    s_Unit1 = 12,
    i_Unit1_LEV = 13,
    s_Unit2 = 14,
    i_Unit2_LEV = 15,
    s_Unit3 = 16,
    i_Unit3_LEV = 17,
    s_Unit4 = 18,
    i_Unit4_LEV = 19,
    s_Unit5 = 20,
    i_Unit5_LEV = 21,
}

public enum TblScore
{
    s_Key = 0,
    /// <summary>
    /// Factor n is at column n + 1 because the key takes column 0, so f_3 is 4.
    /// </summary>
    f_0 = 1,
    f_1 = 2,
    f_2 = 3,
    f_3 = 4,
    f_4 = 5,
    f_5 = 6,
    f_6 = 7,
    f_7 = 8,
    f_8 = 9,
    f_9 = 10,
    f_10 = 11,
    f_MAX = 12,
}

public enum TblReward
{
    s_Num = 0,
    s_Key = 1,
    s_BoxType = 2,
    s_BoxGrade = 3,
    i_CoinMin = 4,
    i_CoinMax = 5,
    i_GemMin = 6,
    i_GemMax = 7,
    i_UnitMin = 8,
    i_UnitMax = 9,
    i_UnitNormal = 10,
    i_UnitRare = 11,
    i_UnitEpic = 12,
}

public enum TblString
{
    /// <summary>
    /// GetLocalText lower-cases the id before matching it against this key, then reads the language
    /// column its caller passes.
    /// </summary>
    s_Key = 0,
    s_KOR = 1,
    s_ENG = 2,
    s_JPN = 3,
}

public enum TblAcheive
{
    s_Num = 0,
    s_Key = 1,
    s_Name = 2,
    s_OpenCondition = 3,
    i_Goal1ST = 4,
    i_PlusNum = 5,
    f_PlusRate = 6,
    i_Reward = 7,
}

public enum TblSkill
{
    s_Num = 0,
    s_Key = 1,
    i_CostCoin = 2,
    f_CostTime = 3,
    i_Power = 4,
    f_Damage = 5,
    f_DamageRate = 6,
    f_Target = 7,
    f_TargetRate = 8,
    f_Time = 9,
    f_TimeRate = 10,
    s_Buttle = 11,
    f_BulletSize = 12,
    f_BulletType = 13,
    s_Effect = 14,
    f_EffectSize = 15,
    s_Sound1 = 16,
    s_Sound2 = 17,
}

public enum TblStage
{
    i_Key = 0,
    /// <summary>
    /// Must ascend in file order: GetStageData stops at the first larger value, and the last row
    /// sets MaxStageNum. With rows for 1, 5 and 10, stage 7 gets the row for 5 and stage 0 gets
    /// null.
    /// </summary>
    i_Stage = 1,
    s_Map = 2,
    s_RewardUnit = 3,
    i_RewardGem = 4,
    i_RewardCoin = 5,
    i_RewardExp = 6,
    f_Level = 7,
    i_AILine = 8,
    i_CastleHP = 9,
    s_UnitBoss = 10,
    s_Unit1 = 11,
    s_Unit2 = 12,
    s_Unit3 = 13,
    s_Unit4 = 14,
    s_Unit5 = 15,
    s_Unit6 = 16,
    s_Unit7 = 17,
    s_Unit8 = 18,
}

public enum TblPratice
{
    i_Key = 0,
    s_Map = 1,
    i_RankMin = 2,
    i_RankMax = 3,
    s_MissionID = 4,
    i_TargetNum = 5,
    i_CastleHP = 6,
    f_WaitMin = 7,
    f_WaitMax = 8,
    f_NumMin = 9,
    f_NumMax = 10,
    s_Unit1 = 11,
    s_Unit2 = 12,
    s_Unit3 = 13,
    s_Unit4 = 14,
    s_Unit5 = 15,
}

public enum TblRankReward
{
    s_Key = 0,
    i_Start = 1,
    i_End = 2,
    i_Ruby = 3,
}

// Damage factors by colour; it has no file and every factor is 1.
public enum TblDamage
{
    s_Num = 0,
    i_Attacker = 1,
    /// <summary>
    /// Colour n is at column n + 1, so f_Color3 is 4.
    /// </summary>
    f_Color1 = 2,
    f_Color2 = 3,
    f_Color3 = 4,
    f_Color4 = 5,
    f_Color5 = 6,
}
