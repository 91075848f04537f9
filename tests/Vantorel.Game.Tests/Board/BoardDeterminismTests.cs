/*
 * Checks that a board is fully reproducible from its seed and the player's drags. Play deals a
 * board, replays the fixed moves on it and records the layouts, clears and combo counts; the test
 * runs it twice with one seed and compares the records.
 */
namespace Vantorel.Game.Tests.Board;

public class BoardDeterminismTests
{
    /// <summary>
    /// Consecutive cells in a path are direct neighbours, so a drag never skips a cell.
    /// </summary>
    private static readonly (int x, int y)[][] ms_kMoves =
    [
        [(0, 0), (1, 0), (1, 1), (2, 1)],
        [(5, 4), (4, 4), (3, 4), (3, 3), (3, 2)],
        [(2, 2), (2, 3)],
        [(1, 4), (1, 3), (1, 2), (0, 2), (0, 1)],
        [(4, 0), (4, 1), (5, 1)],
        [(3, 1), (2, 1), (1, 1), (0, 1)],
        [(0, 4), (1, 4), (2, 4), (3, 4), (4, 4), (5, 4)],
        [(5, 0), (5, 1), (5, 2), (5, 3)],
        [(2, 0), (3, 0), (3, 1)],
        [(1, 2), (2, 2), (3, 2), (4, 2)],
    ];

    private static (List<string> kLayouts, List<tagClear> kClears, int[] kHistogram) Play(int iSeed)
    {
        using var kRig = new BoardRig(iSeed);
        var kLayouts = new List<string> { kRig.Layout() };
        var kClears = new List<tagClear>();
        foreach (var kMove in ms_kMoves)
        {
            kRig.Board.m_fCurMP = AGemBoard.MAX_MP; // mana is not under test here
            kRig.Drag(kMove);
            kRig.Settle();
            // A fired assist would take colours from its own table, and the run would no longer
            // depend on the seed alone.
            Assert.Equal(0, kRig.Board.m_iDropDifficulty);
            kLayouts.Add(kRig.Layout());
            kClears.AddRange(kRig.Board.m_kAllClears);
        }
        return (kLayouts, kClears, kRig.Board.GetPlayedComboCounts().ToArray());
    }

    [Fact]
    public void Two_boards_with_one_seed_and_the_same_drags_end_alike()
    {
        var a = Play(2024);
        var b = Play(2024);
        Assert.Equal(a.kLayouts, b.kLayouts);
        Assert.Equal(a.kClears, b.kClears);
        Assert.Equal(a.kHistogram, b.kHistogram);
        // Two empty records would also be equal, so at least one clear is required.
        Assert.NotEmpty(a.kClears);
        // The histogram gains one entry per finished move, cascades included, so ten drags add up
        // to ten.
        Assert.Equal(ms_kMoves.Length, a.kHistogram.Sum());
        Assert.All(a.kLayouts, st => Assert.DoesNotContain('.', st));
    }
}
