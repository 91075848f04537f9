using System.Text;

namespace Vantorel.Core.Tables;

/// <summary>Reads lines and comma-separated records from the bytes of one UTF-8 text file.</summary>
public sealed class ByteReader
{
    public byte[]? mBuffer;
    public int mOffset;

    // One record list per thread, reused for every record: the embedded server loads tables on its own
    // thread while the client loads on the main loop, so a single process-wide list would be shared.
    [ThreadStatic] private static CsvRecord? ms_kTemp;

    // Line counting for error messages: terminators seen before m_iCountedTo.
    private int m_iCountedTo;
    private int m_iCountedLines;

    public ByteReader(byte[]? pbyText) => mBuffer = pbyText;

    public ByteReader(string stText) : this(Encoding.UTF8.GetBytes(stText))
    {
    }

    /// <summary>The record list shared by every reader on this thread.</summary>
    public static CsvRecord mTemp => ms_kTemp ??= new CsvRecord();

    public bool canRead => mBuffer != null && mOffset < mBuffer.Length;

    /// <summary>1-based line on which the last record read by <see cref="ReadCSV"/> began.</summary>
    public int RecordLine { get; private set; }

    /// <summary>Whether the last <see cref="ReadCSV"/> answered nothing because a quoted cell ran to the end of the file.</summary>
    public bool LastRecordUnterminated { get; private set; }

    /// <summary>One line without its terminator, or nothing at the end. A byte-order mark is kept.</summary>
    public string? ReadLine(bool skipEmptyLines)
    {
        if (!canRead) return null;
        if (skipEmptyLines) SkipControlBytes();
        if (!canRead) return null;
        var iStart = mOffset;
        var iEnd = FindLineEnd(iStart);
        mOffset = PastTerminator(iEnd);
        return Encoding.UTF8.GetString(mBuffer!, iStart, iEnd - iStart);
    }

    /// <summary>The cells of the next record, or nothing at the end of the file. The answer is the shared
    /// record list and is valid only until the next read on any reader of this thread.</summary>
    public CsvRecord? ReadCSV(char cDelimitor)
    {
        if (cDelimitor >= 0x80) throw new ArgumentOutOfRangeException(nameof(cDelimitor), "The delimiter must be an ASCII character.");
        LastRecordUnterminated = false;
        var kRecord = mTemp;
        if (!canRead) return null;
        SkipControlBytes();
        if (!canRead) return null;

        var pbyBuf = mBuffer!;
        kRecord.Reset(pbyBuf);
        var byDelim = (byte)cDelimitor;
        RecordLine = LineAt(mOffset);
        var bInQuotes = false;
        var iCellStart = mOffset;
        var iPos = mOffset;
        while (true)
        {
            var iLineEnd = FindLineEnd(iPos);
            for (var i = iPos; i < iLineEnd; i++)
            {
                var by = pbyBuf[i];
                if (by == byDelim && !bInQuotes)
                {
                    kRecord.Add(iCellStart, i, false);
                    iCellStart = i + 1;
                }
                else if (by == (byte)'"')
                {
                    if (!bInQuotes)
                    {
                        iCellStart = i + 1;
                        bInQuotes = true;
                    }
                    else if (i + 1 == iLineEnd)
                    {
                        kRecord.Add(iCellStart, i, true);
                        mOffset = PastTerminator(iLineEnd);
                        return kRecord;
                    }
                    else if (pbyBuf[i + 1] == (byte)'"')
                    {
                        i++;
                    }
                    else
                    {
                        kRecord.Add(iCellStart, i, true);
                        bInQuotes = false;
                        if (pbyBuf[i + 1] == byDelim) i++;
                        // Text between a closing quote and the next delimiter starts a new cell.
                        iCellStart = i + 1;
                    }
                }
            }

            if (iCellStart >= iLineEnd)
            {
                mOffset = PastTerminator(iLineEnd);
                return kRecord;
            }
            if (!bInQuotes)
            {
                kRecord.Add(iCellStart, iLineEnd, false);
                mOffset = PastTerminator(iLineEnd);
                return kRecord;
            }

            // The quoted cell goes on with the next line, kept as it is (no skipping).
            mOffset = PastTerminator(iLineEnd);
            if (!canRead)
            {
                LastRecordUnterminated = true;
                return null;
            }
            iPos = mOffset;
        }
    }

    private void SkipControlBytes()
    {
        var pbyBuf = mBuffer!;
        while (mOffset < pbyBuf.Length && pbyBuf[mOffset] < 32) mOffset++;
    }

    private int FindLineEnd(int iFrom)
    {
        var iRel = mBuffer.AsSpan(iFrom).IndexOfAny((byte)'\r', (byte)'\n');
        return iRel < 0 ? mBuffer!.Length : iFrom + iRel;
    }

    // A CR LF pair ends one line, so a quoted cell spanning lines gets one newline per line break.
    private int PastTerminator(int iLineEnd)
    {
        var pbyBuf = mBuffer!;
        if (iLineEnd >= pbyBuf.Length) return pbyBuf.Length;
        if (pbyBuf[iLineEnd] == (byte)'\r' && iLineEnd + 1 < pbyBuf.Length && pbyBuf[iLineEnd + 1] == (byte)'\n')
            return iLineEnd + 2;
        return iLineEnd + 1;
    }

    private int LineAt(int iOffset)
    {
        var pbyBuf = mBuffer!;
        if (iOffset < m_iCountedTo)
        {
            m_iCountedTo = 0;
            m_iCountedLines = 0;
        }
        for (var i = m_iCountedTo; i < iOffset; i++)
        {
            var by = pbyBuf[i];
            if (by == (byte)'\n' || (by == (byte)'\r' && (i + 1 >= pbyBuf.Length || pbyBuf[i + 1] != (byte)'\n')))
                m_iCountedLines++;
        }
        m_iCountedTo = iOffset;
        return m_iCountedLines + 1;
    }
}
