namespace Vantorel.Core.Tables;

/// <summary>The game's tables: files, key columns, layouts and the order they are loaded in.</summary>
public static class TableCatalogue
{
    public const string StringTable = "string_data";
    public const string CountryList = "countrycode";
    public const string ScoreDropKey = "drop";
    public const string ScoreComboKey = "combo";
    public const int DefaultMaxStageNum = 100;

    /// <summary>Every table, indexed by <see cref="eTables"/>.</summary>
    public static readonly IReadOnlyList<TableInfo> Tables =
    [
        new(eTables.eUNIT, "unit_data", 1, 26, true, typeof(TblUnit)),
        new(eTables.eBATTLE_MODE, "battle_mode", 1, 14, false, typeof(TblBattleMode)),
        new(eTables.eLEVEL_UP, "levelup_data", 0, 7, false, typeof(TblLevelUp)),
        new(eTables.eSHOP, "shop_data", 1, 11, false, typeof(TblShop)),
        new(eTables.eAI, "ai_data", 0, 22, false, typeof(TblAI)),
        new(eTables.eSCORE, "score_data", 0, 13, false, typeof(TblScore)),
        new(eTables.eREWARD, "reward_data", 1, 13, false, typeof(TblReward)),
        new(eTables.eSTRING, StringTable, 0, 4, true, typeof(TblString)),
        new(eTables.eACHIEVE, "achieve_data", 1, 8, true, typeof(TblAcheive)),
        new(eTables.eSKILL, "skill_data", 1, 18, true, typeof(TblSkill)),
        new(eTables.eSTAGE, "stage_data", 0, 19, true, typeof(TblStage)),
        new(eTables.ePRATICE, "practice_data", 0, 16, true, typeof(TblPratice)),
        new(eTables.eRANK_REWARD, "ranker_reward_data", 0, 4, false, typeof(TblRankReward)),
    ];

    /// <summary>The tables a reload reads after the string table, in this order.</summary>
    public static readonly IReadOnlyList<eTables> ReloadOrder =
    [
        eTables.eUNIT, eTables.eLEVEL_UP, eTables.eBATTLE_MODE, eTables.eSHOP, eTables.eAI, eTables.eSCORE,
        eTables.eREWARD, eTables.eACHIEVE, eTables.eSKILL, eTables.eSTAGE, eTables.ePRATICE, eTables.eRANK_REWARD,
    ];

    public static TableInfo Get(eTables eSlot) => Tables[(int)eSlot];

    /// <summary>Every file the game reads (without ".csv"): the tables and the country list.</summary>
    public static IEnumerable<string> FileNames => Tables.Select(t => t.FileName).Append(CountryList);
}
