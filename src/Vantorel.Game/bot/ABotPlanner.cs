namespace Vantorel.Game;

/// <summary>
/// Plans drags on a copy of the board: random walks of the held gem from every cell, each scored by the groups
/// and gems its first check would clear, within the length the mana allows. Allocates nothing per plan.
/// </summary>
public sealed class ABotPlanner
{
    public const int COLS = Const.__BOARD_COL;
    public const int ROWS = Const.__BOARD_ROW;
    public const int SLOTS = Const.__BOARD_SLOTS;
    public const int MAX_PATH = 16;

    private readonly Random m_kRandom;
    private readonly byte[] m_pbyWork = new byte[SLOTS];
    private readonly int[] m_iWalk = new int[MAX_PATH + 1];

    /// <summary>The best path found: cells (slot numbers, x + 6 y with row 0 on top), the start first.</summary>
    public readonly int[] m_iBestPath = new int[MAX_PATH + 1];
    public int m_iBestLength;
    public int m_iBestCombos;
    public int m_iBestGems;

    public int m_iWalksPerCell = 14;
    /// <summary>
    /// A newcomer's eye: a walk ends at the first swap that lines up three, and any such walk will do, the shorter
    /// the better; combos of several groups are not looked for.
    /// </summary>
    public bool m_bFirstMatchOnly;

    public ABotPlanner(int iSeed) => m_kRandom = new Random(iSeed);

    /// <summary>Searches paths of 1..<paramref name="iMaxMoves"/> swaps; answers whether any clears something.</summary>
    public bool Plan(ReadOnlySpan<byte> pbyLayout, int iMaxMoves)
    {
        iMaxMoves = Math.Clamp(iMaxMoves, 1, MAX_PATH);
        m_iBestLength = 0;
        m_iBestCombos = m_iBestGems = 0;
        var iBestScore = 0;
        // A layout with no run keeps none until a swap makes one through a swapped cell, so most steps of a
        // walk are settled by looking at the two cells just swapped instead of the whole board.
        Span<ulong> plBase = stackalloc ulong[COLOURS];
        Span<ulong> plWork = stackalloc ulong[COLOURS];
        ColourMasks(pbyLayout, plBase);
        var bBaseRun = Evaluate(plBase, out _) > 0;
        for (var s = 0; s < SLOTS; s++)
        {
            if (pbyLayout[s] >= (byte)eGemTypes.eGEM_MAX) continue;
            for (var w = 0; w < m_iWalksPerCell; w++)
            {
                pbyLayout.CopyTo(m_pbyWork);
                plBase.CopyTo(plWork);
                var iCur = s;
                m_iWalk[0] = s;
                var iPrev = -1;
                var bRun = bBaseRun;
                for (var m = 1; m <= iMaxMoves; m++)
                {
                    var iNext = RandomNeighbour(iCur, iPrev);
                    if (iNext < 0) break;
                    Swap(plWork, iCur, iNext);
                    iPrev = iCur;
                    iCur = iNext;
                    m_iWalk[m] = iCur;
                    if (!bRun && !HasRunThrough(plWork, iPrev) && !HasRunThrough(plWork, iCur)) continue;
                    var iCombos = Evaluate(plWork, out var iGems);
                    bRun = iCombos > 0;
                    if (iCombos == 0) continue;
                    // combos weigh most; a shorter path for the same result saves mana
                    var iScore = m_bFirstMatchOnly ? 100 - m : iCombos * 100 + iGems * 4 - m;
                    if (iScore > iBestScore)
                    {
                        iBestScore = iScore;
                        m_iBestLength = m + 1;
                        m_iBestCombos = iCombos;
                        m_iBestGems = iGems;
                        Array.Copy(m_iWalk, m_iBestPath, m + 1);
                    }
                    if (m_bFirstMatchOnly) break;
                }
            }
        }
        return m_iBestLength > 1;
    }

    /// <summary>Swaps two cells of the work layout and of its colour masks.</summary>
    private void Swap(Span<ulong> plColour, int a, int b)
    {
        byte ta = m_pbyWork[a], tb = m_pbyWork[b];
        m_pbyWork[a] = tb;
        m_pbyWork[b] = ta;
        if (ta == tb) return;
        var lBoth = (1UL << a) | (1UL << b);
        if (ta < (byte)eGemTypes.eGEM_MAX) plColour[ta] ^= lBoth;
        if (tb < (byte)eGemTypes.eGEM_MAX) plColour[tb] ^= lBoth;
    }

    /// <summary>Whether the work layout's cell lies in a run of three or more of its colour, across or down.</summary>
    private bool HasRunThrough(ReadOnlySpan<ulong> plColour, int i)
    {
        var t = m_pbyWork[i];
        return t < (byte)eGemTypes.eGEM_MAX && (InRuns(plColour[t]) & (1UL << i)) != 0;
    }

    private int RandomNeighbour(int iSlot, int iNotBack)
    {
        int x = iSlot % COLS, y = iSlot / COLS;
        bool bLeft = x > 0 && iSlot - 1 != iNotBack, bRight = x < COLS - 1 && iSlot + 1 != iNotBack;
        bool bUp = y > 0 && iSlot - COLS != iNotBack, bDown = y < ROWS - 1 && iSlot + COLS != iNotBack;
        var n = (bLeft ? 1 : 0) + (bRight ? 1 : 0) + (bUp ? 1 : 0) + (bDown ? 1 : 0);
        if (n == 0) return -1;
        // the k-th open side in the order left, right, up, down
        var k = m_kRandom.Next(n);
        if (bLeft && k-- == 0) return iSlot - 1;
        if (bRight && k-- == 0) return iSlot + 1;
        if (bUp && k-- == 0) return iSlot - COLS;
        return bDown ? iSlot + COLS : -1;
    }

    // Cells as bits (bit x + 6 y), one mask a colour: the search evaluates thousands of layouts a plan.
    private static readonly ulong ms_lNotFirstColumn = ColumnMask(static x => x != 0);
    private static readonly ulong ms_lNotLastColumn = ColumnMask(static x => x != COLS - 1);
    private static readonly ulong ms_lRunStarts = ColumnMask(static x => x + 2 < COLS);

    private static ulong ColumnMask(Func<int, bool> fpKeep)
    {
        ulong l = 0;
        for (var i = 0; i < SLOTS; i++)
            if (fpKeep(i % COLS)) l |= 1UL << i;
        return l;
    }

    private const int COLOURS = (int)eGemTypes.eGEM_MAX;

    private static void ColourMasks(ReadOnlySpan<byte> pbyCells, Span<ulong> plColour)
    {
        plColour.Clear();
        for (var i = 0; i < SLOTS; i++)
        {
            var t = pbyCells[i];
            if (t < (byte)eGemTypes.eGEM_MAX) plColour[t] |= 1UL << i;
        }
    }

    /// <summary>The cells of one colour's mask that lie in runs of three or more, across (not wrapping a row) or down.</summary>
    private static ulong InRuns(ulong m)
    {
        // runs by where they start
        var h = m & (m >> 1) & (m >> 2) & ms_lRunStarts;
        var v = m & (m >> COLS) & (m >> (2 * COLS));
        return h | (h << 1) | (h << 2) | v | (v << COLS) | (v << (2 * COLS));
    }

    /// <summary>The groups (same-coloured connected cells that lie in runs of three or more) and their gems.</summary>
    public int Evaluate(ReadOnlySpan<byte> pbyCells, out int iGems)
    {
        Span<ulong> plColour = stackalloc ulong[COLOURS];
        ColourMasks(pbyCells, plColour);
        return Evaluate(plColour, out iGems);
    }

    private static int Evaluate(ReadOnlySpan<ulong> plColour, out int iGems)
    {
        iGems = 0;
        var iGroups = 0;
        foreach (var m in plColour)
        {
            var lMarked = InRuns(m);
            if (lMarked == 0) continue;
            iGems += System.Numerics.BitOperations.PopCount(lMarked);
            // each group: grow a marked cell through marked neighbours until it stops growing
            while (lMarked != 0)
            {
                var lGroup = lMarked & (~lMarked + 1);
                while (true)
                {
                    var lGrown = (lGroup | ((lGroup << 1) & ms_lNotFirstColumn) | ((lGroup >> 1) & ms_lNotLastColumn)
                        | (lGroup << COLS) | (lGroup >> COLS)) & lMarked;
                    if (lGrown == lGroup) break;
                    lGroup = lGrown;
                }
                iGroups++;
                lMarked &= ~lGroup;
            }
        }
        return iGroups;
    }
}
