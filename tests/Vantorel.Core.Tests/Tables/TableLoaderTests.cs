/*
 * Pins down how CSV text becomes a typed table: which record is taken as the type row, how cells
 * are parsed, and how rows are keyed and found. Most tests pass inline text with a key column and
 * a column count to TestSupport.Load, which returns the table together with the log lines written
 * while loading. They then read cells through the table or through a row's cell array. The last
 * test fills a list table by hand, without the loader.
 */
using Vantorel.Core.Tables;
using static Vantorel.Core.Tables.ICSVTable;

namespace Vantorel.Core.Tests.Tables;

public class TableLoaderTests
{
    /// <summary>
    /// The first letter alone decides, in either case for I: "Int2" is an integer column like
    /// "i_Tier". A letter other than i or f, such as the x here, gives a text column.
    /// </summary>
    [Fact]
    public void HeaderDeclaresColumnTypesByFirstLetter()
    {
        var (kTable, _) = TestSupport.Load("s_Num,s_Key,i_Tier,f_ATK,Int2,float3,x\n", 1, 7);
        Assert.Equal([eType.STRING, eType.STRING, eType.INTEGER, eType.FLOAT, eType.INTEGER, eType.FLOAT, eType.STRING], kTable!.m_pkTypes);
        Assert.Equal(0, kTable.RowCount);
    }

    [Fact]
    public void HeaderWithAGapIsRejectedAndTheNextRecordTried()
    {
        // With three columns asked for, the first record fails because its second cell is empty.
        // The next one has its first three cells filled and is accepted; the empty cells after
        // them lie beyond the count and do not matter.
        var (kTable, _) = TestSupport.Load("s_a,,i_c\ns_Key,i_V,f_W,,\nk,5,1.5", 0, 3);
        Assert.Equal([eType.STRING, eType.INTEGER, eType.FLOAT], kTable!.m_pkTypes);
        Assert.Equal(5, kTable.GetInt("k", 1));
        Assert.Equal(1.5f, kTable.GetFloat("k", 2));
    }

    /// <summary>
    /// No record here can serve as a type row: there is none, all are blank, or each has an empty
    /// cell among the first three.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("\n\n\r\n")]
    [InlineData("s_a,,i_c\n,x")]
    public void FileWithoutTypeRowFails(string stText)
    {
        var e = Assert.Throws<InvalidDataException>(() => TestSupport.Load(stText));
        Assert.Equal("t.csv  file error", e.Message);
    }

    /// <summary>
    /// A null source is a missing table, answered with null and a log line, while an empty text
    /// throws. The cast tells the compiler which overload is meant.
    /// </summary>
    [Fact]
    public void MissingTextAnswersNothingAndLogs()
    {
        var kLog = new List<string>();
        using (TableLog.Capture(kLog))
            Assert.Null(TableLoader.LoadStatTable("unit_data", (byte[]?)null, 1, 26, true));
        Assert.Equal(["unit_data 테이블 못 읽음"], kLog);
    }

    /// <summary>
    /// A numeric cell answers only the getter of its own type, and the others return zero or empty
    /// text. A text cell also parses as an integer on request, but GetFloat still gives 0. Spaces
    /// around -12 are ignored.
    /// </summary>
    [Fact]
    public void CellsReadByTheirTypeAndAnswerEmptyOtherwise()
    {
        var (kTable, kLog) = TestSupport.Load("s_Key,i_N,f_F,s_T\nk, -12 ,-2.5,42", 0, 4);
        var pkRow = kTable!.GetValues("k")!;
        Assert.Equal((-12, 0f, ""), (pkRow[1].GetInt(), pkRow[1].GetFloat(), pkRow[1].GetStr()));
        Assert.Equal((0, -2.5f, ""), (pkRow[2].GetInt(), pkRow[2].GetFloat(), pkRow[2].GetStr()));
        Assert.Equal((42, 0f, "42"), (pkRow[3].GetInt(), pkRow[3].GetFloat(), pkRow[3].GetStr()));
        Assert.Empty(kLog);
    }

    [Theory]
    [InlineData("s_Key,i_N\nk,abc", 0f, "Int Type Error::: abc")]
    [InlineData("s_Key,i_N\nk,1.5", 0f, "Int Type Error::: 1.5")]
    [InlineData("s_Key,i_N\nk,+7", 7f, null)]
    [InlineData("s_Key,f_N\nk,x1", 0f, "Float Type Error::: x1")]
    [InlineData("s_Key,f_N\nk,", 0f, null)]
    [InlineData("s_Key,f_N\nk,\"1,5\"", 0f, "Float Type Error::: 1,5")]
    public void BadNumbersReadAsZeroWithOneLogLine(string stText, float fExpected, string? stLogged)
    {
        var (kTable, kLog) = TestSupport.Load(stText, 0, 2);
        var kCell = kTable!.GetValues("k")![1];
        // Only the getter matching the column type can be non-zero, so the sum gives the cell's
        // value for both int and float columns.
        Assert.Equal(fExpected, kCell.GetInt() + kCell.GetFloat());
        // This list was filled during loading, before the cell was read, so numeric columns are
        // parsed and reported at load time. An empty cell is zero without a message.
        Assert.Equal(stLogged == null ? [] : [stLogged], kLog);
    }

    /// <summary>
    /// A text column is parsed as a number only when GetInt is called, so the capture has to
    /// surround the read and not the load.
    /// </summary>
    [Fact]
    public void TextColumnReadAsIntLogsWhenNotANumber()
    {
        var (kTable, _) = TestSupport.Load("s_Key,s_Num\nk,x7", 0, 2);
        var kLog = new List<string>();
        using (TableLog.Capture(kLog))
            Assert.Equal(0, kTable!.GetInt("k", 1));
        Assert.Equal(["Int Type Error::: x7"], kLog);
    }

    [Fact]
    public void DuplicateKeyKeepsTheFirstRow()
    {
        var (kTable, kLog) = TestSupport.Load("s_Key,i_V\na,1\nb,2\na,3", 0, 2);
        Assert.Equal(2, kTable!.RowCount);
        Assert.Equal(1, kTable.GetInt("a", 1));
        Assert.Equal(["Error!!!! Duplicate Key: t - a"], kLog);
    }

    /// <summary>
    /// Folding applies to the stored key, not to the key being looked up, so callers must pass
    /// lower case themselves. The cell keeps its text: column 0 still reads "Knight".
    /// </summary>
    [Fact]
    public void KeysAreLowerCasedOnlyWhenAsked()
    {
        var (kFolded, _) = TestSupport.Load("s_Key,i_V\nKnight,1", 0, 2, bLower: true);
        Assert.Null(kFolded!.GetValues("Knight"));
        Assert.Equal(1, kFolded.GetInt("knight", 1));
        Assert.Equal("Knight", kFolded.GetStr("knight", 0));

        var (kKept, _) = TestSupport.Load("s_Key,i_V\nKnight,1", 0, 2);
        Assert.Null(kKept!.GetValues("knight"));
        Assert.NotNull(kKept.GetValues("Knight"));
    }

    /// <summary>
    /// Row a has two cells and is padded to four with empty ones, and row b is cut from six to
    /// four. Row 3 has an empty key and row 4 ends before the key column, so both are dropped and
    /// two rows remain.
    /// </summary>
    [Fact]
    public void RowsArePaddedCutAndSkippedWithoutKey()
    {
        var (kTable, _) = TestSupport.Load("s_Num,s_Key,i_V,f_W\n1,a\n2,b,3,4.5,extra,more\n3,,9,9\n4", 1, 4);
        Assert.Equal(2, kTable!.RowCount);
        var pkShort = kTable.GetValues("a")!;
        Assert.Equal(4, pkShort.Length);
        Assert.Equal(("", 0, 0f), (pkShort[0 + 2].GetStr(), pkShort[2].GetInt(), pkShort[3].GetFloat()));
        Assert.Equal(4, kTable.GetValues("b")!.Length);
        Assert.Equal(4.5f, kTable.GetFloat("b", 3));
    }

    [Fact]
    public void IntegerKeyColumnIsFoundByItsText()
    {
        var (kTable, _) = TestSupport.Load("i_Key,s_V\n7,x\n12,y", 0, 2);
        Assert.Equal("y", kTable!.GetStr("12", 1));
        Assert.Equal(12, kTable.GetInt("12", 0));
    }

    /// <summary>
    /// The mark becomes the first character of the first header name, so the letter i is no longer
    /// in front and the column falls back to text.
    /// </summary>
    [Fact]
    public void ByteOrderMarkMakesTheFirstColumnText()
    {
        var (kTable, _) = TestSupport.Load("\uFEFFi_Key,i_V\n7,3", 0, 2);
        Assert.Equal(eType.STRING, kTable!.m_pkTypes[0]);
        Assert.Equal("7", kTable.GetStr("7", 0));
    }

    /// <summary>
    /// Positions follow file order, not key order: b comes before a. A missing key or position
    /// gives an empty answer instead of an exception.
    /// </summary>
    [Fact]
    public void LookupsByPositionAndMissingKeys()
    {
        var (kTable, _) = TestSupport.Load("s_Key,i_V\nb,1\na,2", 0, 2);
        Assert.Equal(1, kTable!.GetLineValues(0)![1].GetInt());
        Assert.Equal(2, kTable.GetLineValues(1)![1].GetInt());
        Assert.Null(kTable.GetLineValues(2));
        Assert.Equal((0, "", 0f), (kTable.GetInt("z", 1), kTable.GetStr("z", 0), kTable.GetFloat("z", 1)));
    }

    [Fact]
    public void ListTableKeepsRowsByNumber()
    {
        var kList = new ACSVTableList();
        Assert.True(kList.SetTypes(["s_a", "i_b"], 2));
        // Both rows are added under the same name and both are kept, since a list table finds rows
        // by number. The second has one cell, so its integer column reads 0.
        kList.AddValues("l", ["x", "5"], 2);
        kList.AddValues("l", ["y"], 1);
        Assert.Equal(2, kList.RowCount);
        Assert.Equal(5, kList.GetInt(0, 1));
        Assert.Equal(0, kList.GetInt(1, 1));
        Assert.Null(kList.GetValues(2));
    }
}
