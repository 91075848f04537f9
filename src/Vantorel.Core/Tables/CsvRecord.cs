using System.Text;

namespace Vantorel.Core.Tables;

/// <summary>The cells of one record, as byte ranges of the file or of a scratch buffer. The reader refills
/// one instance for every record, so a record is only valid until the next read; cells that need no
/// unescaping are never copied, and a cell becomes a string only when someone asks for one.</summary>
public sealed class CsvRecord
{
    private const int InitialCells = 32;

    private byte[] m_pbySource = [];
    private byte[] m_pbyScratch = new byte[256];
    private int m_iScratchLength;
    private Cell[] m_kCells = new Cell[InitialCells];

    private readonly struct Cell(int iStart, int iLength, bool bScratch)
    {
        public readonly int Start = iStart;
        public readonly int Length = iLength;
        public readonly bool Scratch = bScratch;
    }

    public int Count { get; private set; }

    /// <summary>Room for cells; grows by doubling and is kept between records.</summary>
    public int Capacity => m_kCells.Length;

    public string this[int iIndex] => GetString(iIndex);

    public ReadOnlySpan<byte> GetBytes(int iIndex)
    {
        if ((uint)iIndex >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(iIndex));
        var kCell = m_kCells[iIndex];
        return (kCell.Scratch ? m_pbyScratch : m_pbySource).AsSpan(kCell.Start, kCell.Length);
    }

    public string GetString(int iIndex)
    {
        var kBytes = GetBytes(iIndex);
        return kBytes.IsEmpty ? string.Empty : Encoding.UTF8.GetString(kBytes);
    }

    public string[] ToArray()
    {
        var stCells = new string[Count];
        for (var i = 0; i < Count; i++) stCells[i] = GetString(i);
        return stCells;
    }

    internal void Reset(byte[] pbySource)
    {
        m_pbySource = pbySource;
        m_iScratchLength = 0;
        Count = 0;
    }

    /// <summary>Adds source bytes [iStart, iEnd) as a cell: backslash + n becomes a newline, line ends inside
    /// a quoted cell become one newline each, and in a quoted cell a doubled quote becomes one.</summary>
    internal void Add(int iStart, int iEnd, bool bQuoted)
    {
        if (Count == m_kCells.Length) Array.Resize(ref m_kCells, m_kCells.Length * 2);
        var kSpan = m_pbySource.AsSpan(iStart, iEnd - iStart);
        if (!NeedsUnescape(kSpan, bQuoted))
        {
            m_kCells[Count++] = new Cell(iStart, kSpan.Length, false);
            return;
        }
        EnsureScratch(kSpan.Length);
        var iOut = m_iScratchLength;
        for (var i = 0; i < kSpan.Length; i++)
        {
            var by = kSpan[i];
            if (by == (byte)'\\' && i + 1 < kSpan.Length && kSpan[i + 1] == (byte)'n')
            {
                m_pbyScratch[iOut++] = (byte)'\n';
                i++;
            }
            else if (by == (byte)'\r')
            {
                m_pbyScratch[iOut++] = (byte)'\n';
                if (i + 1 < kSpan.Length && kSpan[i + 1] == (byte)'\n') i++;
            }
            else if (bQuoted && by == (byte)'"' && i + 1 < kSpan.Length && kSpan[i + 1] == (byte)'"')
            {
                m_pbyScratch[iOut++] = by;
                i++;
            }
            else
            {
                m_pbyScratch[iOut++] = by;
            }
        }
        m_kCells[Count++] = new Cell(m_iScratchLength, iOut - m_iScratchLength, true);
        m_iScratchLength = iOut;
    }

    private static bool NeedsUnescape(ReadOnlySpan<byte> kSpan, bool bQuoted) =>
        bQuoted ? kSpan.IndexOfAny((byte)'\\', (byte)'"', (byte)'\r') >= 0 : kSpan.Contains((byte)'\\');

    private void EnsureScratch(int iMore)
    {
        var iNeed = m_iScratchLength + iMore;
        if (iNeed <= m_pbyScratch.Length) return;
        var iSize = m_pbyScratch.Length;
        while (iSize < iNeed) iSize *= 2;
        Array.Resize(ref m_pbyScratch, iSize);
    }
}
