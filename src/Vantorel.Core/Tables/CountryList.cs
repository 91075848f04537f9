namespace Vantorel.Core.Tables;

/// <summary>The built-in country list: number → code and code → country.</summary>
public sealed class CountryList
{
    public readonly Dictionary<int, string> m_kMapCountryCode = new();
    public readonly Dictionary<string, tagCountry> m_kMapCountries = new();

    /// <summary>Reads the list; the first record is a header. A record whose number does not parse stops the
    /// reading there (logged), keeping the countries before it, rather than failing the whole start.</summary>
    public static CountryList Load(byte[]? pbyText, Action<int, string>? kProblem = null)
    {
        var kList = new CountryList();
        if (pbyText == null)
        {
            TableLog.Error(TableCatalogue.CountryList + " 테이블 못 읽음");
            return kList;
        }
        var kReader = new ByteReader(pbyText);
        if (kReader.ReadCSV(',') == null) return kList;
        CsvRecord? kRecord;
        while ((kRecord = kReader.ReadCSV(',')) != null)
        {
            var stCode = kRecord.Count > 0 ? kRecord.GetString(0) : string.Empty;
            var stName = kRecord.Count > 1 ? kRecord.GetString(1) : string.Empty;
            var stNumber = kRecord.Count > 2 ? kRecord.GetString(2) : string.Empty;
            if (!ICSVTable.TryParseInt(stNumber, out var iNumber))
            {
                var stError = "Country number error::: " + stCode + " - " + stNumber;
                TableLog.Error(stError);
                kProblem?.Invoke(kReader.RecordLine, stError);
                break;
            }
            if (kList.m_kMapCountries.ContainsKey(stCode) || kList.m_kMapCountryCode.ContainsKey(iNumber))
                kProblem?.Invoke(kReader.RecordLine, "duplicate country " + stCode + " / " + iNumber);
            kList.m_kMapCountryCode[iNumber] = stCode;
            kList.m_kMapCountries[stCode] = new tagCountry { m_iCode = iNumber, m_stName = stName };
        }
        return kList;
    }

    public int Count => m_kMapCountries.Count;

    /// <summary>The number of a code, 0 when the code is not in the list.</summary>
    public int GetCountryCodeNum(string stCode) => m_kMapCountries.TryGetValue(stCode, out var k) ? k.m_iCode : 0;

    /// <summary>The display name, "UN" when the number is not in the list.</summary>
    public string GetCountryName(int iCodeNum) =>
        m_kMapCountryCode.TryGetValue(iCodeNum, out var stCode) && m_kMapCountries.TryGetValue(stCode, out var k) ? k.m_stName : "UN";

    /// <summary>The code of a number, "UN" for 0 or an unknown number.</summary>
    public string GetCountryCode(int iCodeNum) =>
        iCodeNum != 0 && m_kMapCountryCode.TryGetValue(iCodeNum, out var stCode) ? stCode : "UN";
}
