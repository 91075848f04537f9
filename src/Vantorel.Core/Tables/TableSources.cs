using System.Text;

namespace Vantorel.Core.Tables;

/// <summary>Where table texts come from: a function from a file name without ".csv" to its bytes, or nothing.</summary>
public static class TableSources
{
    public const string DataDirVariable = Vantorel.Core.Accounts.DataDirectory.EnvironmentVariable;

    public static Func<string, byte[]?> FromDirectory(string stDir) => stName =>
    {
        var stPath = Path.Combine(stDir, stName + ".csv");
        return File.Exists(stPath) ? File.ReadAllBytes(stPath) : null;
    };

    /// <summary>Texts by name; "unit_data" and "unit_data.csv" both match.</summary>
    public static Func<string, byte[]?> FromTexts(IReadOnlyDictionary<string, string> kTexts) => stName =>
        kTexts.TryGetValue(stName, out var stText) || kTexts.TryGetValue(stName + ".csv", out stText)
            ? Encoding.UTF8.GetBytes(stText)
            : null;

    public static Func<string, byte[]?> FromBytes(IReadOnlyDictionary<string, byte[]> kFiles) => stName =>
        kFiles.TryGetValue(stName, out var pbyText) || kFiles.TryGetValue(stName + ".csv", out pbyText) ? pbyText : null;

    /// <summary>The tables folder: $VANTOREL_DATA_DIR/tables, else the first data/tables found walking up from
    /// the program's folder; nothing when neither exists.</summary>
    public static string? FindTablesDirectory()
    {
        var stDataDir = Vantorel.Core.Accounts.DataDirectory.TryLocate();
        if (stDataDir == null) return null;
        var stTables = Path.Combine(stDataDir, "tables");
        return Directory.Exists(stTables) ? stTables : null;
    }
}
