using System.Text.RegularExpressions;

namespace Vantorel.Server.Storage;

/// <summary>
/// A schema as plain lines that read the same whichever provider it came from, so two can be compared:
/// 64-bit integers are "integer", defaults lose their casts, key columns are not null, and constraint
/// indexes go unnamed (each provider names them its own way).
/// </summary>
public sealed partial class SchemaShape
{
    public SortedSet<string> Columns { get; } = new(StringComparer.Ordinal);
    public SortedSet<string> Indexes { get; } = new(StringComparer.Ordinal);
    public SortedSet<string> Triggers { get; } = new(StringComparer.Ordinal);

    internal static string Column(string table, string name, string type, bool notNull, string? defaultValue, int keyPosition)
    {
        string kind = type.ToLowerInvariant() switch
        {
            "integer" or "bigint" => "integer",
            "text" => "text",
            "blob" or "bytea" => "blob",
            var other => other,
        };
        string? value = defaultValue == null || defaultValue.StartsWith("nextval(", StringComparison.Ordinal)
            ? null
            : Cast().Replace(defaultValue, "").Trim('\'', '(', ')');
        return $"{table}.{name} {kind}{(notNull || keyPosition > 0 ? " not null" : "")}{(value != null ? " default " + value : "")}"
            + (keyPosition > 0 ? $" key {keyPosition}" : "");
    }

    internal static string Index(string table, string? name, bool unique, IEnumerable<string> columns) =>
        $"{table}{(name != null ? "." + name : "")} {(unique ? "unique " : "")}({string.Join(", ", columns)})";

    [GeneratedRegex(@"::[a-z ]+$")]
    private static partial Regex Cast();

    public override string ToString() =>
        string.Join("\n", Columns.Concat(Indexes).Concat(Triggers.Select(t => "trigger " + t)));
}
