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
    private readonly bool[] m_bMarked = new bool[SLOTS];
    private readonly bool[] m_bSeen = new bool[SLOTS];
    private readonly int[] m_iStack = new int[SLOTS];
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
        var bBaseRun = Evaluate(pbyLayout, out _) > 0;
        for (var s = 0; s < SLOTS; s++)
        {
            if (pbyLayout[s] >= (byte)eGemTypes.eGEM_MAX) continue;
            for (var w = 0; w < m_iWalksPerCell; w++)
            {
                pbyLayout.CopyTo(m_pbyWork);
                var iCur = s;
                m_iWalk[0] = s;
                var iPrev = -1;
                var bRun = bBaseRun;
                for (var m = 1; m <= iMaxMoves; m++)
                {
                    var iNext = RandomNeighbour(iCur, iPrev);
                    if (iNext < 0) break;
                    (m_pbyWork[iCur], m_pbyWork[iNext]) = (m_pbyWork[iNext], m_pbyWork[iCur]);
                    iPrev = iCur;
                    iCur = iNext;
                    m_iWalk[m] = iCur;
                    if (!bRun && !HasRunThrough(m_pbyWork, iPrev) && !HasRunThrough(m_pbyWork, iCur)) continue;
                    var iCombos = Evaluate(m_pbyWork, out var iGems);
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

    /// <summary>Whether the cell lies in a run of three or more of its colour, across or down.</summary>
    private static bool HasRunThrough(ReadOnlySpan<byte> pbyCells, int i)
    {
        var t = pbyCells[i];
        if (t >= (byte)eGemTypes.eGEM_MAX) return false;
        int x = i % COLS, y = i / COLS;
        var n = 1;
        for (var k = x - 1; k >= 0 && n < 3 && pbyCells[k + y * COLS] == t; k--) n++;
        for (var k = x + 1; k < COLS && n < 3 && pbyCells[k + y * COLS] == t; k++) n++;
        if (n >= 3) return true;
        n = 1;
        for (var k = y - 1; k >= 0 && n < 3 && pbyCells[x + k * COLS] == t; k--) n++;
        for (var k = y + 1; k < ROWS && n < 3 && pbyCells[x + k * COLS] == t; k++) n++;
        return n >= 3;
    }

    private int RandomNeighbour(int iSlot, int iNotBack)
    {
        Span<int> k = stackalloc int[4];
        var n = 0;
        int x = iSlot % COLS, y = iSlot / COLS;
        if (x > 0 && iSlot - 1 != iNotBack) k[n++] = iSlot - 1;
        if (x < COLS - 1 && iSlot + 1 != iNotBack) k[n++] = iSlot + 1;
        if (y > 0 && iSlot - COLS != iNotBack) k[n++] = iSlot - COLS;
        if (y < ROWS - 1 && iSlot + COLS != iNotBack) k[n++] = iSlot + COLS;
        return n == 0 ? -1 : k[m_kRandom.Next(n)];
    }

    /// <summary>The groups (same-coloured connected cells that lie in runs of three or more) and their gems.</summary>
    public int Evaluate(ReadOnlySpan<byte> pbyCells, out int iGems)
    {
        Array.Clear(m_bMarked);
        for (var y = 0; y < ROWS; y++)
        for (var x = 0; x + 2 < COLS; x++)
        {
            var i = x + y * COLS;
            var t = pbyCells[i];
            if (t >= (byte)eGemTypes.eGEM_MAX || pbyCells[i + 1] != t || pbyCells[i + 2] != t) continue;
            m_bMarked[i] = m_bMarked[i + 1] = m_bMarked[i + 2] = true;
        }
        for (var x = 0; x < COLS; x++)
        for (var y = 0; y + 2 < ROWS; y++)
        {
            var i = x + y * COLS;
            var t = pbyCells[i];
            if (t >= (byte)eGemTypes.eGEM_MAX || pbyCells[i + COLS] != t || pbyCells[i + 2 * COLS] != t) continue;
            m_bMarked[i] = m_bMarked[i + COLS] = m_bMarked[i + 2 * COLS] = true;
        }
        Array.Clear(m_bSeen);
        iGems = 0;
        var iGroups = 0;
        for (var i = 0; i < SLOTS; i++)
        {
            if (!m_bMarked[i] || m_bSeen[i]) continue;
            iGroups++;
            var t = pbyCells[i];
            var sp = 0;
            m_iStack[sp++] = i;
            m_bSeen[i] = true;
            while (sp > 0)
            {
                var c = m_iStack[--sp];
                iGems++;
                int cx = c % COLS, cy = c / COLS;
                if (cx > 0) Push(pbyCells, c - 1, t, ref sp);
                if (cx < COLS - 1) Push(pbyCells, c + 1, t, ref sp);
                if (cy > 0) Push(pbyCells, c - COLS, t, ref sp);
                if (cy < ROWS - 1) Push(pbyCells, c + COLS, t, ref sp);
            }
        }
        return iGroups;
    }

    private void Push(ReadOnlySpan<byte> pbyCells, int n, byte t, ref int sp)
    {
        if (m_bSeen[n] || !m_bMarked[n] || pbyCells[n] != t) return;
        m_bSeen[n] = true;
        m_iStack[sp++] = n;
    }
}
