using System.Numerics;
using Vantorel.Platform;

namespace Vantorel.Game;

// Match detection: the start-of-battle fix, the region search, grouping into combos and their explosion order.
public sealed partial class AGemBoard
{
    private const byte MASK_VISITED = 1;
    private const byte MASK_SAME = 2;
    // fix() ends in a few passes on any real layout; the cap only keeps a pathological one from hanging the start
    private const int FIX_MAX_ROUNDS = 64;

    /// <summary>Breaks every straight run of three or more in the starting layout, without drawing again.</summary>
    public void fix()
    {
        for (int iRound = 0; iRound < FIX_MAX_ROUNDS; iRound++)
        {
            bool bChanged = false;
            for (int x = 0; x < Const.__BOARD_COL; x++) bChanged |= FixLine(x, 0, 0, 1, Const.__BOARD_ROW);
            for (int y = 0; y < Const.__BOARD_ROW; y++) bChanged |= FixLine(0, y, 1, 0, Const.__BOARD_COL);
            if (!bChanged) return;
        }
    }

    // Walks one column or row; every run of n >= 3 gets its 2nd, 4th, ... cells turned to the next colour.
    private bool FixLine(int x0, int y0, int dx, int dy, int iLength)
    {
        Span<int> kRun = stackalloc int[Const.__BOARD_COL];
        int iRunLen = 0, iRunType = -1;
        bool bChanged = false;
        for (int i = 0; i < iLength; i++)
        {
            int iSlot = GemSlot(x0 + dx * i, y0 + dy * i);
            var kGem = m_kGems[iSlot];
            if (kGem == null || kGem.IsEmpty()) continue;
            int iType = (int)kGem.m_eType;
            if (iRunLen > 0 && iType == iRunType)
            {
                kRun[iRunLen++] = iSlot;
                continue;
            }
            bChanged |= BreakRun(kRun[..iRunLen], iRunType);
            iRunType = iType;
            kRun[0] = iSlot;
            iRunLen = 1;
        }
        bChanged |= BreakRun(kRun[..iRunLen], iRunType);
        return bChanged;
    }

    private bool BreakRun(ReadOnlySpan<int> kRun, int iType)
    {
        if (kRun.Length < 3) return false;
        var eNext = (eGemTypes)((iType + 1) % (int)eGemTypes.MAX_GEM_TYPES);
        for (int k = 0; k < (kRun.Length - 1) / 2; k++) m_kGems[kRun[1 + 2 * k]]!.setType(eNext);
        return true;
    }

    /// <summary>Finds the groups of this check, takes their gems off the grid and sets them exploding.</summary>
    /// <remarks>
    /// A group is the cells of one 4-connected same-coloured region that lie in a straight line of three, and a
    /// straight run of one colour is always inside one region; so the lines are found first, in one pass over rows
    /// and columns, and only a region holding a lined cell is flooded. Groups come in the column-then-row order of
    /// their region's first cell, and a group's gems in that order too, as a flood from every cell in turn would give.
    /// </remarks>
    public void CheckMatches()
    {
        m_kComboPool.AddRange(m_kMatchedComob);
        m_kMatchedComob.Clear();
        Span<sbyte> kTypes = stackalloc sbyte[Const.__BOARD_SLOTS];
        for (int i = 0; i < Const.__BOARD_SLOTS; i++) kTypes[i] = m_kGems[i] is { } kGem ? (sbyte)kGem.m_eType : (sbyte)-1;
        Span<bool> kLined = stackalloc bool[Const.__BOARD_SLOTS];
        if (MarkLines(kTypes, kLined)) TakeGroups(kTypes, kLined);
        AfterMatches();
    }

    // Marks every cell in a row or column run of three or more; answers whether there was one. A run of any
    // length is covered by the runs of three that start along it.
    private static bool MarkLines(ReadOnlySpan<sbyte> kTypes, Span<bool> kLined)
    {
        const int W = Const.__BOARD_COL;
        bool bAny = false;
        for (int y = 0; y < Const.__BOARD_ROW; y++)
        for (int x = 0; x + 2 < W; x++)
        {
            int i = x + y * W;
            int t = kTypes[i];
            if (t < 0 || kTypes[i + 1] != t || kTypes[i + 2] != t) continue;
            kLined[i] = kLined[i + 1] = kLined[i + 2] = true;
            bAny = true;
        }
        for (int i = 0; i + 2 * W < Const.__BOARD_SLOTS; i++)
        {
            int t = kTypes[i];
            if (t < 0 || kTypes[i + W] != t || kTypes[i + 2 * W] != t) continue;
            kLined[i] = kLined[i + W] = kLined[i + 2 * W] = true;
            bAny = true;
        }
        return bAny;
    }

    private void TakeGroups(ReadOnlySpan<sbyte> kTypes, ReadOnlySpan<bool> kLined)
    {
        Span<bool> kRegion = stackalloc bool[Const.__BOARD_SLOTS];
        Span<bool> kVisited = stackalloc bool[Const.__BOARD_SLOTS];
        Span<byte> kStack = stackalloc byte[Const.__BOARD_SLOTS];
        for (int x = 0; x < Const.__BOARD_COL; x++)
        for (int y = 0; y < Const.__BOARD_ROW; y++)
        {
            int iStart = x + y * Const.__BOARD_COL;
            if (kVisited[iStart] || kTypes[iStart] < 0) continue;
            kRegion.Clear();
            if (!FloodRegion(kTypes, kLined, kVisited, kRegion, kStack, iStart)) continue;
            var kCombo = TakeCombo((eGemTypes)kTypes[iStart]);
            for (int cx = 0; cx < Const.__BOARD_COL; cx++)
            for (int cy = 0; cy < Const.__BOARD_ROW; cy++)
            {
                int iSlot = cx + cy * Const.__BOARD_COL;
                if (!kRegion[iSlot] || !kLined[iSlot]) continue;
                kCombo.m_kMatchedGems.Add(m_kGems[iSlot]!);
                m_kGems[iSlot] = null;
            }
            m_kMatchedComob.Add(kCombo);
        }
    }

    // Marks the region of iStart's colour around it; answers whether any of its cells lies in a line.
    private static bool FloodRegion(ReadOnlySpan<sbyte> kTypes, ReadOnlySpan<bool> kLined, Span<bool> kVisited,
        Span<bool> kRegion, Span<byte> kStack, int iStart)
    {
        int t = kTypes[iStart];
        bool bLined = false;
        int n = 0;
        kStack[n++] = (byte)iStart;
        kVisited[iStart] = true;
        while (n > 0)
        {
            int iSlot = kStack[--n];
            kRegion[iSlot] = true;
            bLined |= kLined[iSlot];
            int x = iSlot % Const.__BOARD_COL;
            for (int d = 0; d < 4; d++)
            {
                int iNext = d switch
                {
                    0 => x > 0 ? iSlot - 1 : -1,
                    1 => x < Const.__BOARD_COL - 1 ? iSlot + 1 : -1,
                    2 => iSlot - Const.__BOARD_COL,
                    _ => iSlot + Const.__BOARD_COL,
                };
                if ((uint)iNext >= Const.__BOARD_SLOTS || kVisited[iNext] || kTypes[iNext] != t) continue;
                kVisited[iNext] = true;
                kStack[n++] = (byte)iNext;
            }
        }
        return bLined;
    }

    private tagCombo TakeCombo(eGemTypes eType)
    {
        tagCombo kCombo;
        if (m_kComboPool.Count > 0)
        {
            kCombo = m_kComboPool[^1];
            m_kComboPool.RemoveAt(m_kComboPool.Count - 1);
            kCombo.m_kMatchedGems.Clear();
        }
        else kCombo = new tagCombo();
        kCombo.m_eGemType = eType;
        return kCombo;
    }

    /// <summary>Floods the 4-connected region of one colour from (x, y). The last parameter has no effect.</summary>
    public void SpreadSameGems(eGemTypes eType, int x, int y, int iSearchMaskBits)
    {
        if ((uint)x >= Const.__BOARD_COL || (uint)y >= Const.__BOARD_ROW) return;
        int iSlot = GemSlot(x, y);
        if (m_pbyMasks[iSlot] != 0) return;
        var kGem = m_kGems[iSlot];
        if (kGem == null) return;
        m_pbyMasks[iSlot] |= MASK_VISITED;
        if (kGem.m_eType != eType) return;
        m_pbyMasks[iSlot] |= MASK_SAME;
        foreach (var kDir in ls_kDir) SpreadSameGems(eType, x + kDir.x, y + kDir.y, iSearchMaskBits);
    }

    // Keeps the region's cells that lie in a straight line of three; answers whether any did.
    private bool KeepLinedCells()
    {
        bool bMatched = false;
        for (int x = 0; x < Const.__BOARD_COL; x++)
        for (int y = 0; y < Const.__BOARD_ROW; y++)
        {
            int iSlot = GemSlot(x, y);
            if ((m_pbyMasks[iSlot] & MASK_SAME) == 0) continue;
            if (IsMaskedCol(x, y) >= 3 || IsMaskedRow(x, y) >= 3) bMatched = true;
            else m_pbyMasks[iSlot] = 0;
        }
        return bMatched;
    }

    private bool IsSame(int x, int y) =>
        (uint)x < Const.__BOARD_COL && (uint)y < Const.__BOARD_ROW && (m_pbyMasks[GemSlot(x, y)] & MASK_SAME) != 0;

    /// <summary>Length of the same-colour line through (x, y) along its row.</summary>
    public int IsMaskedCol(int x, int y)
    {
        int n = 1;
        for (int i = x - 1; IsSame(i, y); i--) n++;
        for (int i = x + 1; IsSame(i, y); i++) n++;
        return n;
    }

    /// <summary>Length of the same-colour line through (x, y) along its column.</summary>
    public int IsMaskedRow(int x, int y)
    {
        int n = 1;
        for (int i = y - 1; IsSame(x, i); i--) n++;
        for (int i = y + 1; IsSame(x, i); i++) n++;
        return n;
    }

    private void AfterMatches()
    {
        m_uiExplodeGemCount = 0;
        for (int k = 0; k < m_kMatchedComob.Count; k++)
        {
            var kCombo = m_kMatchedComob[k];
            m_iAccComboCount++;
            var kClear = new tagClear(kCombo.m_eGemType, kCombo.m_kMatchedGems.Count, m_iAccComboCount);
            m_kAllClears.Add(kClear);
            float fDelay = AGemBoardTime.GetExplodeDelayTime(k);
            var kSum = Vector3.Zero;
            foreach (var kGem in kCombo.m_kMatchedGems)
            {
                kSum += kGem.Transform.Position;
                m_uiExplodeGemCount++;
                kGem.Explode(fDelay, false);
                m_kListExplode.Add(kGem);
            }
            var kCenter = kSum / kCombo.m_kMatchedGems.Count;
            StartGemScore(kCenter, fDelay, kClear, m_iAccComboCount - 1);
        }
        if (m_uiExplodeGemCount > 0) return;

        // nothing cleared: the move is over
        m_iTouchdFlags = 0;
        m_iPlayedComboCounts[Math.Min(m_iAccComboCount, 10)]++;
        m_kObjWhiteGrid?.SetActive(false);
        if (!m_bGameOver) m_kTxtPuzzleReady?.SetActive(true);
        ReportDoneCombo(m_iAccComboCount);
        MoveFinished?.Invoke(m_iAccComboCount);
    }
}
