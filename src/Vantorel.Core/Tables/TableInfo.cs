namespace Vantorel.Core.Tables;

/// <summary>How one game table is loaded: its slot, file, key column, column count, key folding and column layout.</summary>
public sealed record TableInfo(eTables Slot, string FileName, int KeyColumn, int ColumnCount, bool LowerCaseKeys, Type Columns)
{
    /// <summary>Column names in index order, as the header row must write them.</summary>
    public string[] ColumnNames { get; } = Enum.GetValues(Columns).Cast<Enum>()
        .OrderBy(Convert.ToInt32).Select(e => e.ToString()).ToArray();

    public ICSVTable.eType ColumnType(int iColumn) => ICSVTable.TypeOf(ColumnNames[iColumn][0]);
}
