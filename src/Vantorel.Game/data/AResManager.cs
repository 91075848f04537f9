using System.Globalization;
using Vantorel.Core.Formulas;
using Vantorel.Core.Tables;
using Vantorel.Platform.Device;
using Vantorel.Platform.Diagnostics;

namespace Vantorel.Game;

/// <summary>The loaded game tables and every question game logic asks of them: scores, level-up and stage rows,
/// localised texts, tribes, time strings and countries. Resource names live in the other half of this class.</summary>
public static partial class AResManager
{
    public const string m_stBundleCSV = "asset_001";
    public const string ms_stZero = "0:00:00";

    private static GameTables ms_kGameTables = new();

    /// <summary>Language column of the string table: 1 Korean, 2 English, 3 Japanese.</summary>
    public static int ms_iStringCol = 1;

    private static readonly string[] m_stUnitRankName = ["normal", "normal", "rare", "epic"];

    /// <summary>Where table files come from when no table package is registered; the data folder by default.</summary>
    public static Func<string, byte[]?>? BuiltInTables { get; set; }

    public static GameTables GameTables => ms_kGameTables;
    public static ACSVTableDic<string>?[] m_kTables => ms_kGameTables.m_kTables;
    public static ICSVTable.tagValue[]? ms_kScoreDrops => ms_kGameTables.ScoreDrops;
    public static ICSVTable.tagValue[]? ms_kScoreCombos => ms_kGameTables.ScoreCombos;
    public static int m_iMaxStageNum => ms_kGameTables.MaxStageNum;
    public static Dictionary<string, tagCountry> m_kMapCountries => ms_kGameTables.Countries.m_kMapCountries;
    public static Dictionary<int, string> m_kMapCountryCode => ms_kGameTables.Countries.m_kMapCountryCode;

    // ---- start and language ---------------------------------------------------------

    public static void Init()
    {
        TableLog.Sink = static (bIsError, stLine) =>
        {
            if (bIsError) Log.Error(stLine);
            else Log.Info(stLine);
        };
        ms_kGameTables = new GameTables();
        ms_iStringCol = DeviceLanguageColumn();
        ms_iStringCol = AConfig.GetLanguageColumn(ms_iStringCol);
        LoadStartAtlases();
    }

    /// <summary>Japanese → 3, Korean → 1, anything else English.</summary>
    public static int DeviceLanguageColumn() => DeviceLanguageColumn(DeviceInfo.Current.Language);

    public static int DeviceLanguageColumn(SystemLanguage eLanguage) => eLanguage switch
    {
        SystemLanguage.Japanese => 3,
        SystemLanguage.Korean => 1,
        _ => 2,
    };

    public static int GetLanguageNum() => ms_iStringCol;

    public static void SetLanguageNum(int iNew)
    {
        ms_iStringCol = iNew % 4;
        if (ms_iStringCol <= 0) ms_iStringCol = 1;
        AConfig.SetLanguageColumn(ms_iStringCol);
    }

    public static bool IsKorean() => ms_iStringCol == 1;

    // ---- tables ---------------------------------------------------------------------

    /// <summary>First load at start: the country list and the string table.</summary>
    public static void LoadTables() => ms_kGameTables.LoadTables(TableSource);

    /// <summary>Every table, after the table package has been registered.</summary>
    public static void ReloadTables() => ms_kGameTables.ReloadTables(TableSource);

    /// <summary>Replaces the loaded tables wholesale (tools and tests that load their own set).</summary>
    public static void UseTables(GameTables kTables) => ms_kGameTables = kTables;

    public static ACSVTableDic<string>? GetTable(eTables eSlot) => ms_kGameTables.GetTable(eSlot);

    public static int GetTableRowCount(eTables eSlot) => ms_kGameTables.GetTableRowCount(eSlot);

    public static ICSVTable.tagValue[]? GetTableValues(eTables eSlot, string stKey) => ms_kGameTables.GetTableValues(eSlot, stKey);

    public static ICSVTable.tagValue[]? GetTableValues(eTables eSlot, int iLineNum) => ms_kGameTables.GetTableValues(eSlot, iLineNum);

    // A table text comes from the table package first, then from the built-in data folder.
    private static byte[]? TableSource(string stName)
    {
        var pbyPackaged = ReadBundleAsset(m_stBundleCSV, stName + ".csv") ?? ReadBundleAsset(m_stBundleCSV, stName);
        if (pbyPackaged != null && stName != TableCatalogue.CountryList) return pbyPackaged;
        return (BuiltInTables ??= DefaultBuiltInTables())(stName);
    }

    private static Func<string, byte[]?> DefaultBuiltInTables()
    {
        var stDir = TableSources.FindTablesDirectory();
        if (stDir != null) return TableSources.FromDirectory(stDir);
        Log.Error("data/tables not found; set " + TableSources.DataDirVariable);
        return static _ => null;
    }

    // ---- texts ----------------------------------------------------------------------

    public static string GetLocalText(string stKey) => GetLocalText(stKey, ms_iStringCol);

    public static string GetLocalText(string stKey, int iColumnNum) => ms_kGameTables.GetLocalText(stKey, iColumnNum);

    /// <summary>Every character the string table can show, for loading only the glyphs the game needs.</summary>
    public static string GetStringTableCharacters() => GetStringTableCharacters(ms_kGameTables);

    public static string GetStringTableCharacters(GameTables kTables)
    {
        var kChars = new SortedSet<char>();
        var kStrings = kTables.GetTable(eTables.eSTRING);
        if (kStrings != null)
            foreach (var pkRow in kStrings.m_pkLinesSeq)
                for (var iCol = (int)TblString.s_KOR; iCol < pkRow.Length; iCol++)
                    foreach (var c in pkRow[iCol].GetStr()) kChars.Add(c);
        return string.Concat(kChars);
    }

    public static string GetLocalTextDesc(string stKey) => GetLocalText(stKey + "_desc");

    public static string GetRankText(int iRankNum) =>
        GetLocalText(m_stUnitRankName[Math.Clamp(iRankNum, 0, m_stUnitRankName.Length - 1)]);

    public static string GetLocalUnitName(ICSVTable.tagValue[]? pkRow) =>
        pkRow == null ? "not_found" : GetLocalText(pkRow.GetStr(TblUnit.s_Name));

    public static string GetLocalUnitName(string stUnitKey) => GetLocalUnitName(GetUnitData(stUnitKey));

    /// <summary>The text id of an attack range class.</summary>
    public static string GetAttackRangeId(float fAtkRange) => fAtkRange switch
    {
        <= 1.0f => "MELEE",
        <= 2.3f => "SHORT_RANGE",
        <= 2.8f => "MIDDLE_RANGE",
        _ => "LONG_RANGE",
    };

    /// <summary>Count-down text: "0:00:00" when done, "mm:ss" under an hour, else "h:mm:ss".</summary>
    public static string GetTimeString(long lRemainSec)
    {
        if (lRemainSec <= 0) return ms_stZero;
        var lMin = lRemainSec % 3600 / 60;
        var lSec = lRemainSec % 60;
        if (lRemainSec < 3600) return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", lMin, lSec);
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1:D2}:{2:D2}", lRemainSec / 3600, lMin, lSec);
    }

    // ---- data -----------------------------------------------------------------------

    public static float GetBasicGemScore(int iDropCount, int iComboNum) => GetDropScore(iDropCount) * GetComboScore(iComboNum);

    private static float GetDropScore(int iDropCount) => GemScore.Factor(ms_kScoreDrops, iDropCount);

    private static float GetComboScore(int iComboNum) => GemScore.Factor(ms_kScoreCombos, iComboNum);

    public static float GetDamageFactor(int iAtkTribeColor, int iDefTribeColor) => 1.0f;

    public static ICSVTable.tagValue[]? GetUnitData(string stUnitKey) => ms_kGameTables.GetUnitData(stUnitKey);

    public static ICSVTable.tagValue[]? GetLevelUpData(int iLevelNo) => ms_kGameTables.GetLevelUpData(iLevelNo);

    public static int GetLevelUpExp(int iUnitLev, int iUnitGrade) => UnitFormulas.GetLevelUpExp(iUnitLev, iUnitGrade);

    public static ICSVTable.tagValue[]? GetStageData(int iStageNum) => ms_kGameTables.GetStageData(iStageNum);

    public static int GetMaxStageNum() => m_iMaxStageNum;

    public static eUnitTribe GetUnitTribeENum(string stTribe) => GameTables.GetUnitTribeENum(stTribe);

    // ---- countries ------------------------------------------------------------------

    public static int GetCountryCodeNum(string stCode) => ms_kGameTables.Countries.GetCountryCodeNum(stCode);

    /// <summary>A country's name in the player's language: the string table's "country_" + code where it has one,
    /// the country list's English name otherwise.</summary>
    public static string GetCountryName(int iCodeNum)
    {
        var stCode = ms_kGameTables.Countries.GetCountryCode(iCodeNum);
        var stKey = "country_" + stCode.ToLowerInvariant();
        var stLocal = GetLocalText(stKey);
        return stLocal != stKey ? stLocal : ms_kGameTables.Countries.GetCountryName(iCodeNum);
    }

    /// <summary>The flag sprite name of a country number: its lower-cased code, "un" when unknown.</summary>
    public static string GetCountryFlagName(int iCodeNum) => ms_kGameTables.Countries.GetCountryCode(iCodeNum).ToLowerInvariant();

    // ---- profile icons --------------------------------------------------------------

    public static int GetProfileIconNum(string stUnitKey)
    {
        var pkRow = GetUnitData(stUnitKey);
        return pkRow == null ? 0 : pkRow.GetInt(TblUnit.s_Num);
    }

    /// <summary>The unit key shown for an icon number (the unit's 1-based s_Num); numbers outside the table show
    /// the first unit. The last row is a valid icon too.</summary>
    public static string GetProfileIconUnitKey(int iIconNum)
    {
        if (iIconNum < 1 || iIconNum > GetTableRowCount(eTables.eUNIT)) iIconNum = 1;
        return GetTableValues(eTables.eUNIT, iIconNum - 1)?.GetStr(TblUnit.s_Key) ?? string.Empty;
    }
}
