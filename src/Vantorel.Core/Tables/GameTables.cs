using System.Diagnostics;
using System.Globalization;

namespace Vantorel.Core.Tables;

/// <summary>One loaded set of game tables with the values derived from them at load. Rows are shared
/// read-only; a reload builds new tables and swaps them in only once every file has loaded.</summary>
public sealed class GameTables
{
    private const string QuoteCommaQuote = "\",\"";

    public ACSVTableDic<string>?[] m_kTables = new ACSVTableDic<string>?[(int)eTables.eMAX];

    /// <summary>Row "drop" of the score table: factor by number of gems cleared.</summary>
    public ICSVTable.tagValue[]? ScoreDrops { get; private set; }

    /// <summary>Row "combo" of the score table: factor by combo number.</summary>
    public ICSVTable.tagValue[]? ScoreCombos { get; private set; }

    /// <summary>i_Stage of the stage table's last row; 100 until a stage table is loaded.</summary>
    public int MaxStageNum { get; private set; } = TableCatalogue.DefaultMaxStageNum;

    /// <summary>The build of the game data these tables were loaded from (a digest of the table files); a battle
    /// record names it, so a record is only replayed on the data it was played on.</summary>
    public string DataBuild { get; private set; } = string.Empty;

    public CountryList Countries { get; private set; } = new();

    /// <summary>Loads every table and the country list from one source.</summary>
    public static GameTables Load(Func<string, byte[]?> kSource)
    {
        var kTables = new GameTables();
        kTables.LoadTables(kSource);
        kTables.ReloadTables(kSource);
        return kTables;
    }

    public static GameTables LoadFromDirectory(string stDir) => Load(TableSources.FromDirectory(stDir));

    /// <summary>Loads from texts by file name, as the table package carries them.</summary>
    public static GameTables LoadFromTexts(IReadOnlyDictionary<string, string> kTexts) => Load(TableSources.FromTexts(kTexts));

    /// <summary>Loads from the repository's data/tables (see <see cref="TableSources.FindTablesDirectory"/>).</summary>
    public static GameTables LoadDefault() => LoadFromDirectory(TableSources.FindTablesDirectory()
        ?? throw new DirectoryNotFoundException("data/tables not found; set " + TableSources.DataDirVariable));

    /// <summary>First load at start: the country list and the string table only.</summary>
    public void LoadTables(Func<string, byte[]?> kSource)
    {
        Countries = CountryList.Load(kSource(TableCatalogue.CountryList));
        var kTables = new ACSVTableDic<string>?[(int)eTables.eMAX];
        kTables[(int)eTables.eSTRING] = LoadStringTable(kSource);
        m_kTables = kTables;
    }

    /// <summary>Loads the string table and every other table. A file without a type row throws and leaves
    /// the current tables as they were.</summary>
    public void ReloadTables(Func<string, byte[]?> kSource)
    {
        var kTables = new ACSVTableDic<string>?[(int)eTables.eMAX];
        kTables[(int)eTables.eSTRING] = LoadStringTable(kSource);
        using var kDigest = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        foreach (var eSlot in TableCatalogue.ReloadOrder)
        {
            var kInfo = TableCatalogue.Get(eSlot);
            kTables[(int)eSlot] = LoadOne(kInfo, kSource);
            // the string table is left out: a translation changes no battle
            if (eSlot != eTables.eSTRING && kSource(kInfo.FileName) is { } pbyFile) kDigest.AppendData(pbyFile);
        }
        DataBuild = Convert.ToHexString(kDigest.GetHashAndReset(), 0, 8).ToLowerInvariant();

        m_kTables = kTables;
        var kScore = kTables[(int)eTables.eSCORE];
        if (kScore != null)
        {
            ScoreDrops = kScore.GetValues(TableCatalogue.ScoreDropKey);
            ScoreCombos = kScore.GetValues(TableCatalogue.ScoreComboKey);
        }
        var kStage = kTables[(int)eTables.eSTAGE];
        if (kStage is { RowCount: > 0 })
            MaxStageNum = kStage.m_pkLinesSeq[^1].GetInt(TblStage.i_Stage);
    }

    internal static ACSVTableDic<string>? LoadOne(TableInfo kInfo, Func<string, byte[]?> kSource, ITableLoadObserver? kObserver = null)
    {
        var kTable = TableLoader.Load(kInfo.FileName, kSource(kInfo.FileName), kInfo.KeyColumn, kInfo.ColumnCount,
            kInfo.LowerCaseKeys, ',', kObserver);
        if (kTable != null && kInfo.Slot == eTables.eSTRING) ApplyStringReplacements(kTable);
        return kTable;
    }

    private static ACSVTableDic<string>? LoadStringTable(Func<string, byte[]?> kSource) =>
        LoadOne(TableCatalogue.Get(eTables.eSTRING), kSource);

    // Texts written as "a","b" in the sheet arrive with the quotes and comma kept; they mean a plain comma.
    private static void ApplyStringReplacements(ACSVTableDic<string> kTable)
    {
        var kWatch = Stopwatch.StartNew();
        kTable.ReplaceString(QuoteCommaQuote, ",");
        TableLog.Info(string.Format(CultureInfo.InvariantCulture, "\t\t\t\t====--------------------> String replace time = {0}", kWatch.Elapsed.TotalSeconds));
    }

    public ACSVTableDic<string>? GetTable(eTables eSlot) => (uint)eSlot < (uint)m_kTables.Length ? m_kTables[(int)eSlot] : null;

    public int GetTableRowCount(eTables eSlot) => GetTable(eSlot)?.RowCount ?? 0;

    public ICSVTable.tagValue[]? GetTableValues(eTables eSlot, string stKey) => GetTable(eSlot)?.GetValues(stKey);

    /// <summary>The row at a position in file order; nothing when the position is not below the row count.</summary>
    public ICSVTable.tagValue[]? GetTableValues(eTables eSlot, int iLineNum)
    {
        var kTable = GetTable(eSlot);
        return kTable != null && iLineNum >= 0 && iLineNum < kTable.RowCount ? kTable.m_pkLinesSeq[iLineNum] : null;
    }

    /// <summary>The unit row of a key (keys are lower case; the caller's key is folded here).</summary>
    public ICSVTable.tagValue[]? GetUnitData(string stUnitKey) => GetTableValues(eTables.eUNIT, stUnitKey.ToLowerInvariant());

    /// <summary>The level-up row for reaching that level.</summary>
    public ICSVTable.tagValue[]? GetLevelUpData(int iLevelNo) =>
        GetTableValues(eTables.eLEVEL_UP, iLevelNo.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The stage row that applies to a stage: the last row whose i_Stage is not above it.</summary>
    public ICSVTable.tagValue[]? GetStageData(int iStageNum)
    {
        var kStage = GetTable(eTables.eSTAGE);
        if (kStage == null) return null;
        ICSVTable.tagValue[]? pkFound = null;
        foreach (var pkRow in kStage.m_pkLinesSeq)
        {
            if (pkRow.GetInt(TblStage.i_Stage) > iStageNum) break;
            pkFound = pkRow;
        }
        return pkFound;
    }

    /// <summary>The tribe of that exact name, <see cref="eUnitTribe.eMAX"/> for any other text.</summary>
    public static eUnitTribe GetUnitTribeENum(string stTribe) =>
        ms_kTribes.TryGetValue(stTribe, out var eTribe) ? eTribe : eUnitTribe.eMAX;

    private static readonly Dictionary<string, eUnitTribe> ms_kTribes =
        Enum.GetValues<eUnitTribe>().ToDictionary(e => e.ToString(), e => e, StringComparer.Ordinal);

    /// <summary>Text of an id in a language column (1 Korean, 2 English, 3 Japanese); the lower-cased id when
    /// it is missing or empty, the id itself before the string table exists.</summary>
    public string GetLocalText(string stKey, int iColumnNum)
    {
        var kStrings = GetTable(eTables.eSTRING);
        if (kStrings == null) return stKey;
        var stLower = stKey.ToLowerInvariant();
        var stText = kStrings.GetStr(stLower, iColumnNum);
        return stText.Length == 0 ? stLower : stText;
    }
}
