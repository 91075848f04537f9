namespace Vantorel.Game.Tests.Art;

/// <summary>Reads the game's own CSV tables, so the art is checked against the names the data really uses.</summary>
internal static class ArtData
{
    public static string TablesDir
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            {
                var st = Path.Combine(d.FullName, "data", "tables");
                if (File.Exists(Path.Combine(st, "unit_data.csv"))) return st;
            }
            throw new DirectoryNotFoundException("data/tables not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The distinct non-empty cells of one column (the tables carry no quoted cells).</summary>
    public static IReadOnlyList<string> Column(string stTable, string stColumn)
    {
        var lines = File.ReadAllLines(Path.Combine(TablesDir, stTable + ".csv")).Where(l => l.Length > 0).ToArray();
        var col = Array.IndexOf(lines[0].Split(','), stColumn);
        Assert.True(col >= 0, stTable + " has no column " + stColumn);
        return lines.Skip(1).Select(l => l.Split(',')).Where(c => c.Length > col && c[col].Trim().Length >= 2)
            .Select(c => c[col].Trim()).Distinct().ToList();
    }
}
