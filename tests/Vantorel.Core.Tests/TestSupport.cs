using System.Text;
using Vantorel.Core.Tables;

namespace Vantorel.Core.Tests;

internal static class TestSupport
{
    public static string FixturePath(params string[] parts) =>
        Path.Combine([AppContext.BaseDirectory, "Fixtures", .. parts]);

    /// <summary>Loads one table from inline text, with the log lines it wrote.</summary>
    public static (ACSVTableDic<string>? Table, List<string> Log) Load(string stText, int iKeyCol = 0, int iColumns = 3, bool bLower = false)
    {
        var kLog = new List<string>();
        using (TableLog.Capture(kLog))
            return (TableLoader.LoadStatTable("t", Encoding.UTF8.GetBytes(stText), iKeyCol, iColumns, bLower), kLog);
    }

    /// <summary>Every record of a text as arrays of cells.</summary>
    public static List<string[]> ReadAll(string stText)
    {
        var kReader = new ByteReader(stText);
        var kRecords = new List<string[]>();
        while (kReader.ReadCSV(',') is { } kRecord) kRecords.Add(kRecord.ToArray());
        return kRecords;
    }
}
