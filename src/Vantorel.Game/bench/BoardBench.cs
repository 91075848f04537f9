using System.Diagnostics;
using System.Numerics;
using System.Text;
using Vantorel.Platform;
using Vantorel.Platform.Hosting;
using Vantorel.Platform.UI;
using System.Globalization;

namespace Vantorel.Game;

/// <summary>
/// The board's costs: one match check on a full board, one whole move from release to settled (the board's clock
/// stepped as fast as it goes), and what a check that finds nothing allocates (the goal is nothing).
/// </summary>
public static class BoardBench
{
    private const int CHECKS = 20_000;
    private const int MOVES = 200;
    private const float STEP = 0.02f;

    // no row or column holds three alike
    private static readonly byte[] ms_pbyQuiet =
    [
        0, 2, 3, 4, 0, 2,
        3, 4, 0, 2, 3, 4,
        0, 2, 3, 4, 0, 2,
        3, 4, 0, 2, 3, 4,
        0, 2, 3, 4, 0, 2,
    ];

    public static string Run()
    {
        var kPrevious = Engine.HasCurrent ? Engine.Current : null;
        var kHost = new HeadlessHost(frameDelta: STEP);
        try
        {
            var kCanvas = new GameObject("Canvas").AddComponent<Canvas>();
            new GameObject("ObjectPool").AddComponent<AObjectPool>();
            var kBoard = AGemBoard.Build(kCanvas.Transform, new Vector2(0.5f, 0), new Vector2(-348, 96), 116);
            kBoard.m_bUseManaOverride = false;
            kBoard.AddComponent<AGemBoardDriver>().m_iStartSeed = 1;
            kHost.Step();

            var kSb = new StringBuilder();
            MeasureChecks(kBoard, kSb);
            MeasureMoves(kHost, kBoard, kSb);
            return kSb.ToString();
        }
        finally
        {
            kHost.Dispose();
            kPrevious?.MakeCurrent();
        }
    }

    private static void Quiet(AGemBoard kBoard)
    {
        for (int i = 0; i < Const.__BOARD_SLOTS; i++) kBoard.m_kGems[i]!.setType((eGemTypes)ms_pbyQuiet[i]);
    }

    /// <summary>
    /// Runs <paramref name="kBatch"/> until its time has settled: the runtime compiles hot code again, optimised, only
    /// after it has run a while, so a short warm-up measures the first, slow code. At least a second, at most ten.
    /// </summary>
    internal static void WarmUp(Action kBatch)
    {
        var kTotal = Stopwatch.StartNew();
        double dBest = double.MaxValue;
        int iSinceBetter = 0;
        while (kTotal.Elapsed.TotalSeconds < 10)
        {
            long lStart = Stopwatch.GetTimestamp();
            kBatch();
            double dMs = Stopwatch.GetElapsedTime(lStart).TotalMilliseconds;
            if (dMs < dBest * 0.98)
            {
                dBest = dMs;
                iSinceBetter = 0;
            }
            else if (++iSinceBetter >= 5 && kTotal.Elapsed.TotalSeconds >= 1) return;
        }
    }

    private static void MeasureChecks(AGemBoard kBoard, StringBuilder kSb)
    {
        Quiet(kBoard);
        WarmUp(() =>
        {
            for (int i = 0; i < 2_000; i++) kBoard.CheckMatches();
        });
        var kWatch = Stopwatch.StartNew();
        for (int i = 0; i < CHECKS; i++) kBoard.CheckMatches();
        kWatch.Stop();
        long lBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < CHECKS; i++) kBoard.CheckMatches();
        long lBytes = GC.GetAllocatedBytesForCurrentThread() - lBefore;
        kSb.AppendLine(CultureInfo.InvariantCulture, $"board check (full board, no match): {kWatch.Elapsed.TotalMilliseconds * 1000 / CHECKS:F2} µs mean over {CHECKS:N0} checks");
        kSb.AppendLine(CultureInfo.InvariantCulture, $"board check allocation (no match): {(double)lBytes / CHECKS:F1} bytes per check (goal 0)");
    }

    private static void MeasureMoves(HeadlessHost kHost, AGemBoard kBoard, StringBuilder kSb)
    {
        // a drag along the bottom row and up the right edge, on a fresh deal each time
        var kPath = new[] { (0, 4), (1, 4), (2, 4), (3, 4), (4, 4), (5, 4), (5, 3), (5, 2) };
        double fTotalMs = 0, fVirtual = 0;
        long lBytes = 0, lSteps = 0;
        int iCombos = 0, iMoves = 0;
        int iWarmUp = 0;
        WarmUp(() =>
        {
            for (int i = 0; i < 5; i++) PlayMove(kHost, kBoard, kPath, 2000 + iWarmUp++);
        });
        for (int m = 0; m < MOVES; m++)
        {
            kBoard.ResetBoardGems(1000 + m);
            var kStart = kBoard.GetGemPosition(kPath[0].Item1, kPath[0].Item2) + kBoard.m_kGridOrigin;
            kBoard.OnTouchBegan(new tagTouch(AGemBoard.TOUCH_FINGER_ID, kStart));
            foreach (var (x, y) in kPath)
                kBoard.OnTouchMoved(new tagTouch(AGemBoard.TOUCH_FINGER_ID, kBoard.GetGemPosition(x, y) + kBoard.m_kGridOrigin));
            kHost.RunFrames(5); // the swaps' arcs
            var kWatch = Stopwatch.StartNew();
            long lBefore = GC.GetAllocatedBytesForCurrentThread();
            kBoard.OnTouchEnded(new tagTouch(AGemBoard.TOUCH_FINGER_ID, kStart));
            int iFrames = 0;
            while (!kBoard.IsIdle && iFrames < 10_000)
            {
                kHost.Step();
                iFrames++;
            }
            long lMoveBytes = GC.GetAllocatedBytesForCurrentThread() - lBefore;
            kWatch.Stop();
            fTotalMs += kWatch.Elapsed.TotalMilliseconds;
            fVirtual += iFrames * STEP;
            lBytes += lMoveBytes;
            lSteps += iFrames;
            iCombos += kBoard.m_iAccComboCount;
            iMoves++;
        }
        kSb.AppendLine(CultureInfo.InvariantCulture, $"board move (release to settled): {fTotalMs / iMoves:F3} ms mean over {iMoves} moves, " +
                       $"{fVirtual / iMoves:F2} s of board time, {(double)iCombos / iMoves:F2} combos per move");
        // one frame is one fixed step here; the figure holds the board's timers (bursts, credits, the fall) too
        kSb.AppendLine(CultureInfo.InvariantCulture, $"board move allocation: {(double)lBytes / Math.Max(1, lSteps):F1} bytes per fixed step while resolving (goal 0)");
    }

    private static void PlayMove(HeadlessHost kHost, AGemBoard kBoard, (int, int)[] kPath, int iSeed)
    {
        kBoard.ResetBoardGems(iSeed);
        var kStart = kBoard.GetGemPosition(kPath[0].Item1, kPath[0].Item2) + kBoard.m_kGridOrigin;
        kBoard.OnTouchBegan(new tagTouch(AGemBoard.TOUCH_FINGER_ID, kStart));
        foreach (var (x, y) in kPath)
            kBoard.OnTouchMoved(new tagTouch(AGemBoard.TOUCH_FINGER_ID, kBoard.GetGemPosition(x, y) + kBoard.m_kGridOrigin));
        kHost.RunFrames(5);
        kBoard.OnTouchEnded(new tagTouch(AGemBoard.TOUCH_FINGER_ID, kStart));
        for (int iFrames = 0; !kBoard.IsIdle && iFrames < 10_000; iFrames++) kHost.Step();
    }
}
