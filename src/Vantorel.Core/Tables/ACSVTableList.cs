/*
 * Keeps rows in the order they were added and reads cells by row and column position, answering
 * null, 0 or an empty string when a position is out of range. The column types must be set before
 * the first AddValues, because each row takes its length and cell types from them.
 */
namespace Vantorel.Core.Tables;

/// <summary>A table addressed by row number only.</summary>
public class ACSVTableList : ICSVTable
{
    public readonly List<tagValue[]> m_pkLines = new();

    public int RowCount => m_pkLines.Count;

    public void AddValues(string stDataName, string[] stValues, int iLength) =>
        m_pkLines.Add(AddValuesToTable(stDataName, stValues, iLength));

    /// <summary>
    /// The unsigned compare also rejects negatives: -1 becomes 4294967295, which is never below the
    /// count.
    /// </summary>
    public tagValue[]? GetValues(int iRow) => (uint)iRow < (uint)m_pkLines.Count ? m_pkLines[iRow] : null;

    public int GetInt(int iRow, int iCol) => Cell(iRow, iCol)?.GetInt() ?? 0;

    public string GetStr(int iRow, int iCol) => Cell(iRow, iCol)?.GetStr() ?? string.Empty;

    public float GetFloat(int iRow, int iCol) => Cell(iRow, iCol)?.GetFloat() ?? 0f;

    public void ReplaceString(string oldValue, string newValue)
    {
        foreach (var pkRow in m_pkLines)
            for (var i = 0; i < m_pkTypes.Length && i < pkRow.Length; i++)
                if (m_pkTypes[i] == eType.STRING) pkRow[i].ReplaceString(oldValue, newValue);
    }

    private tagValue? Cell(int iRow, int iCol)
    {
        var pkRow = GetValues(iRow);
        return pkRow != null && (uint)iCol < (uint)pkRow.Length ? pkRow[iCol] : null;
    }
}
