using System.Globalization;

namespace Vantorel.Core.Tables;

/// <summary>Base of the game tables: the column types and the typed cells a row is made of.</summary>
public abstract class ICSVTable
{
    public enum eType
    {
        STRING = 0,
        INTEGER = 1,
        FLOAT = 2,
    }

    /// <summary>One cell. Readers must use the accessor of the column's declared type; the others answer empty values.</summary>
    public class tagValue
    {
        public virtual int GetInt() => 0;

        public virtual string GetStr() => string.Empty;

        public virtual float GetFloat() => 0f;

        public virtual void ReplaceString(string stOld, string stNew)
        {
        }
    }

    public sealed class tagValueStr : tagValue
    {
        public string m_stValue;

        public tagValueStr(string stValue) => m_stValue = stValue;

        public override string GetStr() => m_stValue;

        // Text columns such as s_Num are also read as numbers, so parse on demand.
        public override int GetInt()
        {
            if (m_stValue.Length == 0) return 0;
            if (TryParseInt(m_stValue, out var iValue)) return iValue;
            TableLog.Error("Int Type Error::: " + m_stValue);
            return 0;
        }

        public override void ReplaceString(string stOld, string stNew)
        {
            if (stOld.Length > 0) m_stValue = m_stValue.Replace(stOld, stNew, StringComparison.Ordinal);
        }
    }

    public sealed class tagValueInt : tagValue
    {
        public readonly int m_iValue;

        public tagValueInt(int iValue) => m_iValue = iValue;

        /// <summary>From cell text: empty gives 0; text that does not parse is logged and gives 0.</summary>
        public tagValueInt(string stText)
        {
            if (stText.Length == 0) return;
            if (!TryParseInt(stText, out m_iValue)) TableLog.Error("Int Type Error::: " + stText);
        }

        public override int GetInt() => m_iValue;
    }

    public sealed class tagValueFloat : tagValue
    {
        public readonly float m_fValue;

        public tagValueFloat(float fValue) => m_fValue = fValue;

        public tagValueFloat(string stText)
        {
            if (stText.Length == 0) return;
            if (!TryParseFloat(stText, out m_fValue)) TableLog.Error("Float Type Error::: " + stText);
        }

        public override float GetFloat() => m_fValue;
    }

    // Shared by every empty cell of its type; cells are never changed after loading except text replacement,
    // which empty text cells survive unchanged.
    internal static readonly tagValue ms_kEmptyInt = new tagValueInt(0);
    internal static readonly tagValue ms_kEmptyFloat = new tagValueFloat(0f);

    /// <summary>The column types; the length is the column count and every row has exactly that many cells.</summary>
    public eType[] m_pkTypes = [];

    public int ColumnCount => m_pkTypes.Length;

    /// <summary>Tries to take a record as the type row.</summary>
    public bool SetTypes(string[] stTypes, int iLength)
    {
        if (!TypesFrom(iLength, i => i < stTypes.Length && !string.IsNullOrEmpty(stTypes[i]) ? stTypes[i][0] : null, out var pkTypes))
            return false;
        m_pkTypes = pkTypes;
        return true;
    }

    /// <summary>Same as <see cref="SetTypes(string[], int)"/> for a record of the reader.</summary>
    public bool SetTypes(CsvRecord kRecord, int iMaxColCnt)
    {
        if (!TypesFrom(iMaxColCnt, i => FirstByte(kRecord, i), out var pkTypes)) return false;
        m_pkTypes = pkTypes;
        return true;
    }

    private static char? FirstByte(CsvRecord kRecord, int iIndex)
    {
        if (iIndex >= kRecord.Count) return null;
        var kCell = kRecord.GetBytes(iIndex);
        return kCell.IsEmpty ? null : (char)kCell[0];
    }

    /// <summary>Builds a row from the first <paramref name="iLength"/> cells of a record; missing cells are empty.</summary>
    public tagValue[] AddValuesToTable(string stDataName, string[] stValues, int iLength)
    {
        var pkRow = new tagValue[m_pkTypes.Length];
        var iHave = Math.Min(iLength, stValues.Length);
        for (var i = 0; i < pkRow.Length; i++)
            pkRow[i] = i < iHave ? CellFromText(m_pkTypes[i], stValues[i]) : EmptyCell(m_pkTypes[i]);
        return pkRow;
    }

    internal static tagValue CellFromText(eType eColType, string stText) => eColType switch
    {
        eType.INTEGER => stText.Length == 0 ? ms_kEmptyInt : new tagValueInt(stText),
        eType.FLOAT => stText.Length == 0 ? ms_kEmptyFloat : new tagValueFloat(stText),
        _ => new tagValueStr(stText),
    };

    internal static tagValue EmptyCell(eType eColType) => eColType switch
    {
        eType.INTEGER => ms_kEmptyInt,
        eType.FLOAT => ms_kEmptyFloat,
        _ => new tagValueStr(string.Empty),
    };

    internal static eType TypeOf(char cFirst) => cFirst switch
    {
        'F' or 'f' => eType.FLOAT,
        'I' or 'i' => eType.INTEGER,
        _ => eType.STRING,
    };

    // kFirst answers the first character of a type cell, nothing for an empty one; a type after a gap is no type row
    private static bool TypesFrom(int iLength, Func<int, char?> kFirst, out eType[] pkTypes)
    {
        pkTypes = new eType[Math.Max(iLength, 0)];
        var bSeenEmpty = false;
        for (var i = 0; i < pkTypes.Length; i++)
        {
            if (kFirst(i) is not char cFirst)
            {
                bSeenEmpty = true;
                continue;
            }
            if (bSeenEmpty) return false;
            pkTypes[i] = TypeOf(cFirst);
        }
        return true;
    }

    internal static bool TryParseInt(ReadOnlySpan<char> kText, out int iValue) =>
        int.TryParse(kText, NumberStyles.Integer, CultureInfo.InvariantCulture, out iValue);

    internal static bool TryParseInt(ReadOnlySpan<byte> kUtf8, out int iValue) =>
        int.TryParse(kUtf8, NumberStyles.Integer, CultureInfo.InvariantCulture, out iValue);

    internal static bool TryParseFloat(ReadOnlySpan<char> kText, out float fValue) =>
        float.TryParse(kText, NumberStyles.Float, CultureInfo.InvariantCulture, out fValue);

    internal static bool TryParseFloat(ReadOnlySpan<byte> kUtf8, out float fValue) =>
        float.TryParse(kUtf8, NumberStyles.Float, CultureInfo.InvariantCulture, out fValue);
}
