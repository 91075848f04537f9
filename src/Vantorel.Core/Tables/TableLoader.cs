/*
 * Loads one table file in two phases: records are read until one is accepted as the type row, then
 * each later record with a key becomes a row of typed cells. Both public overloads end in Load,
 * which drives ByteReader, and BuildRow shapes every row by the types the first phase fixed. The
 * first row with a given key wins. An optional observer hears of headers, rows, bad numbers and
 * unclosed quotes as they come up.
 */
using System.Text;

namespace Vantorel.Core.Tables;

/// <summary>Turns the text of one table file into a keyed table.</summary>
public static class TableLoader
{
    /// <summary>Loads a keyed table with text keys. Nothing when <paramref name="pbyText"/> is missing; a file
    /// without an acceptable type row throws <see cref="InvalidDataException"/> ("name.csv  file error").</summary>
    public static ACSVTableDic<string>? LoadStatTable(string stDataName, byte[]? pbyText, int iKeyColNum, int iMaxColCnt,
        bool bIgnoreCase, bool bShowLog = false, char cDelimiter = ',') =>
        Load(stDataName, pbyText, iKeyColNum, iMaxColCnt, bIgnoreCase, cDelimiter, null);

    /// <summary>
    /// Encodes the text as UTF-8 so that it takes the same byte path as a file; null stays null and
    /// reaches the missing-table branch of Load.
    /// </summary>
    public static ACSVTableDic<string>? LoadStatTable(string stDataName, string? stText, int iKeyColNum, int iMaxColCnt,
        bool bIgnoreCase, bool bShowLog = false, char cDelimiter = ',') =>
        Load(stDataName, stText == null ? null : Encoding.UTF8.GetBytes(stText), iKeyColNum, iMaxColCnt, bIgnoreCase, cDelimiter, null);

    internal static ACSVTableDic<string>? Load(string stDataName, byte[]? pbyText, int iKeyColNum, int iMaxColCnt,
        bool bIgnoreCase, char cDelimiter, ITableLoadObserver? kObserver)
    {
        if (pbyText == null)
        {
            TableLog.Error(stDataName + " 테이블 못 읽음");
            return null;
        }

        var kTable = new ACSVTableDic<string>();
        var kReader = new ByteReader(pbyText);
        while (true)
        {
            var kHeader = kReader.ReadCSV(cDelimiter);
            if (kHeader == null)
            {
                // A null record means either the end of the data or a quote left open, so the flag
                // is read to tell them apart, and before the throw, or the observer would miss it.
                if (kReader.LastRecordUnterminated) kObserver?.OnUnterminatedQuote(kReader.RecordLine);
                throw new InvalidDataException(stDataName + ".csv  file error");
            }
            if (kTable.SetTypes(kHeader, iMaxColCnt))
            {
                kObserver?.OnHeader(kReader.RecordLine, kHeader);
                break;
            }
            kObserver?.OnHeaderRejected(kReader.RecordLine);
        }

        var pkTypes = kTable.m_pkTypes;
        while (true)
        {
            var kRecord = kReader.ReadCSV(cDelimiter);
            if (kRecord == null)
            {
                if (kReader.LastRecordUnterminated) kObserver?.OnUnterminatedQuote(kReader.RecordLine);
                break;
            }
            // A record too short to reach the key column counts as having no key and is skipped
            // without a call to the observer.
            var stKeyText = iKeyColNum >= 0 && iKeyColNum < kRecord.Count ? kRecord.GetString(iKeyColNum) : string.Empty;
            if (stKeyText.Length == 0) continue;
            // Only the lookup key is folded: a text key "Orc" is stored under "orc" while its own
            // cell keeps "Orc".
            var stKey = bIgnoreCase ? stKeyText.ToLowerInvariant() : stKeyText;
            // Reserving before building means a duplicate costs no cells and cannot replace the
            // first row.
            var bNew = kTable.TryReserve(stDataName, stKey);
            kObserver?.OnRow(kReader.RecordLine, stKey, !bNew);
            if (!bNew) continue;
            kTable.AddRow(stKey, BuildRow(pkTypes, kRecord, iKeyColNum, stKeyText, kReader.RecordLine, kObserver));
        }
        return kTable;
    }

    private static ICSVTable.tagValue[] BuildRow(ICSVTable.eType[] pkTypes, CsvRecord kRecord, int iKeyCol, string stKeyText,
        int iLine, ITableLoadObserver? kObserver)
    {
        // The types set the row length, not the record: with 4 types, a 3-cell record gets an
        // empty cell at index 3, and a 6-cell record loses cells 4 and 5.
        var pkRow = new ICSVTable.tagValue[pkTypes.Length];
        for (var i = 0; i < pkRow.Length; i++)
        {
            var eColType = pkTypes[i];
            if (i >= kRecord.Count)
            {
                pkRow[i] = ICSVTable.EmptyCell(eColType);
                continue;
            }
            var kBytes = kRecord.GetBytes(i);
            switch (eColType)
            {
                case ICSVTable.eType.INTEGER:
                    // A blank number is legal and is not reported to the observer.
                    if (kBytes.IsEmpty) pkRow[i] = ICSVTable.ms_kEmptyInt;
                    else if (ICSVTable.TryParseInt(kBytes, out var iValue)) pkRow[i] = new ICSVTable.tagValueInt(iValue);
                    else pkRow[i] = BadNumber(eColType, kRecord.GetString(i), i, iLine, kObserver);
                    break;
                case ICSVTable.eType.FLOAT:
                    if (kBytes.IsEmpty) pkRow[i] = ICSVTable.ms_kEmptyFloat;
                    else if (ICSVTable.TryParseFloat(kBytes, out var fValue)) pkRow[i] = new ICSVTable.tagValueFloat(fValue);
                    else pkRow[i] = BadNumber(eColType, kRecord.GetString(i), i, iLine, kObserver);
                    break;
                default:
                    // Reuses the key text already decoded by Load.
                    pkRow[i] = new ICSVTable.tagValueStr(i == iKeyCol ? stKeyText : kRecord.GetString(i));
                    break;
            }
        }
        return pkRow;
    }

    private static ICSVTable.tagValue BadNumber(ICSVTable.eType eColType, string stText, int iColumn, int iLine, ITableLoadObserver? kObserver)
    {
        kObserver?.OnBadNumber(iLine, iColumn, eColType, stText);
        return ICSVTable.CellFromText(eColType, stText);
    }
}
