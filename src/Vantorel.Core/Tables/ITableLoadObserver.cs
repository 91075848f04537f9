namespace Vantorel.Core.Tables;

/// <summary>Hears what the loader decides about each record, with its line, so the checker can point at it.</summary>
internal interface ITableLoadObserver
{
    void OnHeaderRejected(int iLine);

    void OnHeader(int iLine, CsvRecord kRecord);

    void OnRow(int iLine, string stKey, bool bDuplicate);

    void OnBadNumber(int iLine, int iColumn, ICSVTable.eType eType, string stText);

    void OnUnterminatedQuote(int iLine);
}
