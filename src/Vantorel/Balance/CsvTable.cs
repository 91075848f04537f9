/*
 * Collects rows in memory as formatted text and writes them as one CSV file; quoting happens only
 * in Write, so Rows holds the plain cell text.
 */
using System.Globalization;
using System.Text;

namespace Vantorel.Balance;

/// <summary>A table written as CSV with invariant numbers, so every chart's figures can be read back as they were drawn.</summary>
public sealed class CsvTable(params string[] header)
{
    private readonly List<string[]> _rows = [];

    public IReadOnlyList<string> Header { get; } = header;
    public IReadOnlyList<string[]> Rows => _rows;

    public void Add(params object?[] cells)
    {
        // A row of the wrong length would shift its figures under other headings, so it is
        // rejected before anything is stored.
        if (cells.Length != Header.Count)
            throw new ArgumentException($"{cells.Length} cells for {Header.Count} columns");
        _rows.Add(cells.Select(Format).ToArray());
    }

    /// <summary>
    /// Rounds to at most four decimals, 0.123456 giving 0.1235; a null or a double NaN becomes an
    /// empty cell.
    /// </summary>
    public static string Format(object? value) => value switch
    {
        null => "",
        double d when double.IsNaN(d) => "",
        double d => d.ToString("0.####", CultureInfo.InvariantCulture),
        float f => ((double)f).ToString("0.####", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    public void Write(string path)
    {
        var text = new StringBuilder();
        text.AppendJoin(',', Header.Select(Quote)).Append('\n');
        foreach (var row in _rows)
            text.AppendJoin(',', row.Select(Quote)).Append('\n');
        File.WriteAllText(path, text.ToString());
    }

    /// <summary>
    /// Quotes only where a comma, quote or newline would break the row: a"b becomes "a""b".
    /// </summary>
    private static string Quote(string cell) =>
        cell.IndexOfAny([',', '"', '\n']) < 0 ? cell : "\"" + cell.Replace("\"", "\"\"") + "\"";
}
