/*
 * Fixes the dialect that ByteReader accepts, including habits that differ from common CSV readers.
 * ReadCSV returns one record per call and null at the end, and a quoted cell may run over several
 * lines. The table of cases covers the cell rules as text, and the separate tests cover state: the
 * reused list, the line counter, the byte order mark and an unclosed quote.
 */
using System.Text;
using Vantorel.Core.Tables;

namespace Vantorel.Core.Tests.Tables;

public class CsvReaderTests
{
    // Records are joined with " | " and cells with "/" so that each case fits on one line.
    public static TheoryData<string, string, string> Cases => new()
    {
        { "plain cells", "a,b,c", "a/b/c" },
        { "trailing delimiter gives no empty last cell", "a,b,", "a/b" },
        { "empty cells in the middle are kept", "a,,c", "a//c" },
        { "quoted delimiter", "x,\"p,q\",y", "x/p,q/y" },
        { "doubled quotes become one", "\"say \"\"hi\"\"\",z", "say \"hi\"/z" },
        { "quoted last cell ends the record", "a,\"b\"", "a/b" },
        { "open quote continues on the next line", "a,\"line1\nline2\",b", "a/line1\nline2/b" },
        { "CR LF inside a quoted cell is one newline", "a,\"l1\r\nl2\"\r\nn,m", "a/l1\nl2 | n/m" },
        { "backslash n becomes a newline", "a\\nb,c", "a\nb/c" },
        { "blank lines are skipped", "a,b\n\n\r\n\nc,d", "a/b | c/d" },
        { "a leading tab is dropped", "\tx,y", "x/y" },
        { "cells are not trimmed", " a , b ", " a / b " },
        { "unquoted text before a quote is dropped", "ab\"cd\",e", "cd/e" },
        { "text after a closing quote starts a new cell", "\"ab\"x,y", "ab/x/y" },
        { "utf-8 text", "이름,名前", "이름/名前" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ReadsRecords(string stCase, string stText, string stExpected)
    {
        var stActual = string.Join(" | ", TestSupport.ReadAll(stText).Select(r => string.Join("/", r)));
        // Assert.True with a message is used so that a failure names its case and shows both
        // texts.
        Assert.True(stExpected == stActual, $"{stCase}: expected [{stExpected}] got [{stActual}]");
    }

    [Fact]
    public void QuoteOpenAtEndOfFileLosesTheRecord()
    {
        var kReader = new ByteReader("a,b\nc,\"never closed\nstill open");
        Assert.NotNull(kReader.ReadCSV(','));
        // The null looks the same as a normal end of data, so a caller has to check
        // LastRecordUnterminated to learn that a record was lost.
        Assert.Null(kReader.ReadCSV(','));
        Assert.True(kReader.LastRecordUnterminated);
    }

    [Fact]
    public void ByteOrderMarkStaysInFrontOfTheFirstCell()
    {
        // The mark is three bytes in UTF-8 and decodes to one character, so a header cell holding
        // it does not equal "s_Key".
        var pby = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("s_Key,b")).ToArray();
        var kRecord = new ByteReader(pby).ReadCSV(',')!;
        Assert.Equal("\uFEFFs_Key", kRecord[0]);
    }

    [Fact]
    public void ReadLineKeepsOrSkipsEmptyLines()
    {
        var kKeep = new ByteReader("a\n\nb");
        Assert.Equal(new[] { "a", "", "b" }, new[] { kKeep.ReadLine(false)!, kKeep.ReadLine(false)!, kKeep.ReadLine(false)! });
        Assert.Null(kKeep.ReadLine(false));

        // Skipping also drops the leading tab, and a line with nothing but CR LF counts as empty.
        var kSkip = new ByteReader("a\r\n\r\n\tb");
        Assert.Equal(new[] { "a", "b" }, new[] { kSkip.ReadLine(true)!, kSkip.ReadLine(true)! });
        Assert.Null(kSkip.ReadLine(true));
    }

    [Fact]
    public void RecordListIsSharedAndGrowsByDoubling()
    {
        var stWide = string.Join(",", Enumerable.Range(0, 70));
        var kReader = new ByteReader("a,b\n" + stWide + "\nc");
        var kFirst = kReader.ReadCSV(',')!;
        Assert.Equal(32, kFirst.Capacity);
        var kWide = kReader.ReadCSV(',')!;
        // The reader hands out one list and refills it, so kFirst now holds the wide record. A
        // caller that wants to keep a record must copy it before the next read.
        Assert.Same(kFirst, kWide);
        Assert.Equal(70, kWide.Count);
        // 70 cells do not fit in 32 or 64, so the capacity doubles twice; the short record
        // afterwards does not shrink it.
        Assert.Equal(128, kWide.Capacity);
        Assert.Equal(128, kReader.ReadCSV(',')!.Capacity);
    }

    [Fact]
    public void RecordLineCountsPhysicalLines()
    {
        var kReader = new ByteReader("h1,h2\r\n\r\nx,\"multi\nline\"\ny,z");
        kReader.ReadCSV(',');
        Assert.Equal(1, kReader.RecordLine);
        kReader.ReadCSV(',');
        Assert.Equal(3, kReader.RecordLine);
        kReader.ReadCSV(',');
        Assert.Equal(5, kReader.RecordLine);
    }
}
