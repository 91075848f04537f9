/*
 * Checks that game tables load from a directory or from in-memory texts and that lookups on them
 * answer as callers expect. Most tests take the fixture files under Good/tables, sometimes edit a
 * copy of their texts, load them through a source delegate into a GameTables and then query rows,
 * texts, stages or derived values. The expected numbers come straight from those fixture files, so
 * editing a fixture can break tests here. Log output is captured on each table load, either to be
 * thrown away or to be compared.
 */
using Vantorel.Core.Tables;

namespace Vantorel.Core.Tests.Tables;

public class GameTablesTests
{
    private static readonly string GoodTables = TestSupport.FixturePath("Good", "tables");

    /// <summary>
    /// Reads the files afresh on each call, so a test can change or remove entries in its
    /// dictionary without affecting another. Keys are bare table names such as "stage_data".
    /// </summary>
    private static Dictionary<string, string> GoodTexts() =>
        Directory.GetFiles(GoodTables, "*.csv").ToDictionary(p => Path.GetFileNameWithoutExtension(p), File.ReadAllText);

    /// <summary>
    /// The captured lines go into a list nobody reads. Tests that assert on the log make their own
    /// capture instead.
    /// </summary>
    private static GameTables LoadQuiet(Func<string, byte[]?> kSource)
    {
        using (TableLog.Capture(new List<string>())) return GameTables.Load(kSource);
    }

    [Fact]
    public void LoadsEveryTableAndItsDerivedValues()
    {
        var kTables = LoadQuiet(TableSources.FromDirectory(GoodTables));
        foreach (var kInfo in TableCatalogue.Tables)
        {
            var kTable = kTables.GetTable(kInfo.Slot);
            Assert.NotNull(kTable);
            Assert.Equal(kInfo.ColumnCount, kTable.ColumnCount);
        }
        Assert.Equal("drop", kTables.ScoreDrops![0].GetStr());
        Assert.Equal("combo", kTables.ScoreCombos![0].GetStr());
        Assert.Equal(11, kTables.MaxStageNum);
        Assert.Equal(82, kTables.Countries.GetCountryCodeNum("KR"));
        Assert.Equal(6, kTables.GetTableRowCount(eTables.eUNIT));
    }

    /// <summary>
    /// LoadTables on a new instance fills the string table and the country list only; the unit slot
    /// stays null and the stage maximum keeps its default. The static Load used elsewhere fills the
    /// other slots too.
    /// </summary>
    [Fact]
    public void FirstLoadHasOnlyStringsAndCountries()
    {
        var kTables = new GameTables();
        using (TableLog.Capture(new List<string>())) kTables.LoadTables(TableSources.FromDirectory(GoodTables));
        Assert.NotNull(kTables.GetTable(eTables.eSTRING));
        Assert.Null(kTables.GetTable(eTables.eUNIT));
        Assert.Equal(TableCatalogue.DefaultMaxStageNum, kTables.MaxStageNum);
        Assert.Equal(3, kTables.Countries.Count);
    }

    [Fact]
    public void InMemoryTextsLoadLikeTheDirectory()
    {
        var kTexts = GoodTexts();
        // The changed table goes in under its name with the extension and the bare key is removed,
        // so this also proves that FromTexts finds "stage_data.csv". TrimEnd makes sure the new
        // row starts right after the last one. Its stage number 120 becomes the maximum, and the
        // two fixture rows become three.
        kTexts["stage_data.csv"] = kTexts["stage_data"].TrimEnd() + "\n3,120,map3,,0,0,0,1,1,1,,knight,archer,wolf,goblin_raider,bone_mage,,,\n";
        kTexts.Remove("stage_data");
        var kTables = LoadQuiet(TableSources.FromTexts(kTexts));
        Assert.Equal(120, kTables.MaxStageNum);
        Assert.Equal(3, kTables.GetTableRowCount(eTables.eSTAGE));
    }

    [Fact]
    public void MissingStageTableKeepsTheDefaultMaximum()
    {
        var kTexts = GoodTexts();
        kTexts.Remove("stage_data");
        var kLog = new List<string>();
        GameTables kTables;
        using (TableLog.Capture(kLog)) kTables = GameTables.Load(TableSources.FromTexts(kTexts));
        Assert.Null(kTables.GetTable(eTables.eSTAGE));
        Assert.Equal(100, kTables.MaxStageNum);
        Assert.Contains("stage_data 테이블 못 읽음", kLog);
    }

    [Fact]
    public void StringTableTurnsQuoteCommaQuoteIntoAComma()
    {
        var kTexts = GoodTexts();
        // Once the C# escapes are resolved the cell is "Hello"",""World", which CSV unquoting
        // turns into Hello","World. Loading the string table then replaces the quote-comma-quote
        // with a plain comma, giving Hello,World.
        kTexts["string_data"] = "s_Key,s_KOR,s_ENG,s_JPN\nHello_Text,\"Hello\"\",\"\"World\",e,j\n";
        var kLog = new List<string>();
        GameTables kTables;
        using (TableLog.Capture(kLog)) kTables = GameTables.Load(TableSources.FromTexts(kTexts));
        // The id is matched without regard to case, and language 1 picks the s_KOR column. An id
        // that is not found comes back lower-cased, unlike the lookup before any string table is
        // loaded, which returns it untouched.
        Assert.Equal("Hello,World", kTables.GetLocalText("HELLO_TEXT", 1));
        Assert.Equal("missing_id", kTables.GetLocalText("Missing_ID", 2));
        Assert.Contains(kLog, l => l.StartsWith("\t\t\t\t====--------------------> String replace time = "));
    }

    [Fact]
    public void TextsBeforeTheStringTableAreTheIdItself() =>
        Assert.Equal("Some_ID", new GameTables().GetLocalText("Some_ID", 1));

    [Fact]
    public void RowLookups()
    {
        var kTables = LoadQuiet(TableSources.FromDirectory(GoodTables));
        // GetTableValues compares the key as given, and unit keys are stored in lower case, so
        // "Knight" misses. GetUnitData folds the case itself and finds the row.
        Assert.Null(kTables.GetTableValues(eTables.eUNIT, "Knight"));
        Assert.NotNull(kTables.GetTableValues(eTables.eUNIT, "knight"));
        Assert.NotNull(kTables.GetUnitData("Knight"));
        var iUnits = kTables.GetTableRowCount(eTables.eUNIT);
        Assert.Equal("dragon", kTables.GetTableValues(eTables.eUNIT, iUnits - 1)!.GetStr(TblUnit.s_Key));
        // Positions count from zero, so the row count is one past the last row and answers null
        // instead of throwing.
        Assert.Null(kTables.GetTableValues(eTables.eUNIT, iUnits));
        Assert.Equal(4, kTables.GetLevelUpData(2)!.GetInt(TblLevelUp.i_NormalCards));
        Assert.Null(kTables.GetLevelUpData(21));
    }

    /// <summary>
    /// The fixture has stage rows starting at 1 and 11. Stage 10 still belongs to row 1, 11
    /// switches to row 2, and 500 stays on row 2 because no later row exists. Stage 0 lies before
    /// the first row and has none.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(1, 1)]
    [InlineData(10, 1)]
    [InlineData(11, 2)]
    [InlineData(500, 2)]
    public void StageRowAppliesFromItsNumberToTheNext(int iStage, int? iExpectedKey)
    {
        var kTables = LoadQuiet(TableSources.FromDirectory(GoodTables));
        Assert.Equal(iExpectedKey, kTables.GetStageData(iStage)?.GetInt(TblStage.i_Key));
    }

    /// <summary>
    /// Only the exact member name counts. "Human" fails on case, and "3" is refused although
    /// Enum.TryParse would accept numeric text; each miss gives eMAX.
    /// </summary>
    [Theory]
    [InlineData("human", eUnitTribe.human)]
    [InlineData("undead", eUnitTribe.undead)]
    [InlineData("Human", eUnitTribe.eMAX)]
    [InlineData("3", eUnitTribe.eMAX)]
    [InlineData("", eUnitTribe.eMAX)]
    public void TribeByExactName(string stTribe, eUnitTribe eExpected) =>
        Assert.Equal(eExpected, GameTables.GetUnitTribeENum(stTribe));

    [Fact]
    public void FailedReloadKeepsTheTablesItHad()
    {
        var kTables = LoadQuiet(TableSources.FromDirectory(GoodTables));
        var kUnits = kTables.GetTable(eTables.eUNIT);
        var kTexts = GoodTexts();
        // An empty text has no type row, which makes the loader throw, whereas a table absent from
        // the source is only logged.
        kTexts["ai_data"] = "";
        using (TableLog.Capture(new List<string>()))
        {
            var e = Assert.Throws<InvalidDataException>(() => kTables.ReloadTables(TableSources.FromTexts(kTexts)));
            Assert.Equal("ai_data.csv  file error", e.Message);
        }
        // Same instance, not merely equal content: the failed reload must not have swapped the
        // unit table.
        Assert.Same(kUnits, kTables.GetTable(eTables.eUNIT));
        Assert.NotNull(kTables.GetTable(eTables.eAI));
    }

    [Fact]
    public void CountryListLookupsAndUnknownCountries()
    {
        var kList = CountryList.Load("code,name,number\nKR,Korea,82\nJP,Japan,81\n"u8.ToArray());
        Assert.Equal((82, "Japan", "KR"), (kList.GetCountryCodeNum("KR"), kList.GetCountryName(81), kList.GetCountryCode(82)));
        // An unknown code answers 0, and an unknown number answers "UN" for both name and code.
        Assert.Equal((0, "UN", "UN", "UN"), (kList.GetCountryCodeNum("ZZ"), kList.GetCountryName(5), kList.GetCountryCode(0), kList.GetCountryCode(5)));
    }

    /// <summary>
    /// Reading ends at the first row whose number does not parse. KR, read before it, is kept,
    /// while JP after it is never added, so the count is 1 with a single log line.
    /// </summary>
    [Fact]
    public void CountryWithBadNumberStopsTheListThere()
    {
        var kLog = new List<string>();
        CountryList kList;
        using (TableLog.Capture(kLog)) kList = CountryList.Load("code,name,number\nKR,Korea,82\nXX,Bad,x\nJP,Japan,81\n"u8.ToArray());
        Assert.Equal(1, kList.Count);
        Assert.Single(kLog);
    }

    [Fact]
    public void TablesDirectoryComesFromTheEnvironmentFirst()
    {
        // Environment variables are shared by the whole process, so the old value is put back in
        // the finally block. Setting null removes the variable again if it was not set before.
        var stOld = Environment.GetEnvironmentVariable(TableSources.DataDirVariable);
        try
        {
            Environment.SetEnvironmentVariable(TableSources.DataDirVariable, TestSupport.FixturePath("Good"));
            Assert.Equal(Path.GetFullPath(GoodTables), TableSources.FindTablesDirectory());
        }
        finally
        {
            Environment.SetEnvironmentVariable(TableSources.DataDirVariable, stOld);
        }
    }

    [Fact]
    public void CatalogueMatchesTheColumnLayouts()
    {
        Assert.Equal((int)eTables.eMAX, TableCatalogue.Tables.Count);
        for (var i = 0; i < TableCatalogue.Tables.Count; i++)
        {
            var kInfo = TableCatalogue.Tables[i];
            // A table's position in the catalogue has to equal its enum value, so a new table
            // needs its entry at the matching place.
            Assert.Equal(i, (int)kInfo.Slot);
            Assert.Equal(kInfo.ColumnCount, kInfo.ColumnNames.Length);
            // A key column other than column 0 must be named s_Key; a key in column 0 may have any
            // name.
            Assert.Equal(kInfo.ColumnNames[kInfo.KeyColumn], kInfo.KeyColumn == 0 ? kInfo.ColumnNames[0] : "s_Key");
        }
        Assert.Equal(TableCatalogue.Tables.Count - 1, TableCatalogue.ReloadOrder.Distinct().Count());
        Assert.DoesNotContain(eTables.eSTRING, TableCatalogue.ReloadOrder);
    }
}
