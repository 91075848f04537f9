namespace Vantorel.Core.Tables;

/// <summary>A table whose rows are found by a key column, and by position in file order.</summary>
public class ACSVTableDic<T> : ICSVTable where T : notnull
{
    public readonly Dictionary<T, tagValue[]> m_pkLines = new();
    public readonly List<tagValue[]> m_pkLinesSeq = new();

    public int RowCount => m_pkLinesSeq.Count;

    /// <summary>Adds a row; a key already present is logged and the later row dropped (the first one wins).</summary>
    public void AddValues(string stDataName, T Key, string[] stValues, int iLength)
    {
        if (m_pkLines.ContainsKey(Key))
        {
            LogDuplicate(stDataName, Key);
            return;
        }
        AddRow(Key, AddValuesToTable(stDataName, stValues, iLength));
    }

    /// <summary>Whether the key is new; a duplicate is logged.</summary>
    internal bool TryReserve(string stDataName, T Key)
    {
        if (!m_pkLines.ContainsKey(Key)) return true;
        LogDuplicate(stDataName, Key);
        return false;
    }

    internal void AddRow(T Key, tagValue[] pkRow)
    {
        m_pkLines.Add(Key, pkRow);
        m_pkLinesSeq.Add(pkRow);
    }

    /// <summary>The row at that position in file order, or nothing past the end.</summary>
    public tagValue[]? GetLineValues(ushort wLineNum) => wLineNum < m_pkLinesSeq.Count ? m_pkLinesSeq[wLineNum] : null;

    public tagValue[]? GetValues(T key) => m_pkLines.TryGetValue(key, out var pkRow) ? pkRow : null;

    public bool ContainsKey(T key) => m_pkLines.ContainsKey(key);

    public int GetInt(T key, int col) => Cell(key, col)?.GetInt() ?? 0;

    public string GetStr(T key, int col) => Cell(key, col)?.GetStr() ?? string.Empty;

    public float GetFloat(T key, int col) => Cell(key, col)?.GetFloat() ?? 0f;

    /// <summary>Replaces text in every text column of every row.</summary>
    public void ReplaceString(string oldValue, string newValue)
    {
        foreach (var pkRow in m_pkLinesSeq)
            for (var i = 0; i < m_pkTypes.Length && i < pkRow.Length; i++)
                if (m_pkTypes[i] == eType.STRING) pkRow[i].ReplaceString(oldValue, newValue);
    }

    private tagValue? Cell(T key, int col)
    {
        var pkRow = GetValues(key);
        return pkRow != null && (uint)col < (uint)pkRow.Length ? pkRow[col] : null;
    }

    private static void LogDuplicate(string stDataName, T Key) =>
        TableLog.Error("Error!!!! Duplicate Key: " + stDataName + " - " + Key);
}
