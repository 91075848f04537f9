using System.Diagnostics;
using System.Globalization;
using Vantorel.Platform;

namespace Vantorel.Game;

/// <summary>
/// The cost of a whole headless 180-second stage battle with the bot and the computer both spawning: wall time as
/// a multiple of real time, and the bytes allocated per fixed step in the middle of the battle.
/// </summary>
public static class BattleBench
{
    /// <summary>A stage where neither side is swept away at once, so the field fills up.</summary>
    public const int STAGE = 10;

    /// <summary>Battles run before the measured one.</summary>
    public const int WARM_UP_BATTLES = 3;

    // Castles that outlast the clock, so the battle runs its whole 180 seconds with the field filling up.
    private static void Fortify(ABattleManager kManager)
    {
        foreach (var kCastle in kManager.m_kUnitBuildings)
        {
            if (kCastle == null) continue;
            kCastle.SetMaxHP(kCastle.GetMaxHP() * 40);
            kCastle.SetHP(kCastle.GetMaxHP());
        }
    }

    /// <summary>
    /// The measured battle <paramref name="iRuns"/> times (the same seed, so the same battle): each run's figure,
    /// then the least, the median and the most, for a machine whose load comes and goes.
    /// </summary>
    public static IEnumerable<string> Run(int iRuns = 1)
    {
        // Warm-up battles: the runtime compiles hot code again, optimised, only after it has run a while and
        // new code has stopped appearing, so one battle leaves much of the next one on its first, slow code.
        for (var i = 0; i < WARM_UP_BATTLES; i++) BattleSimulator.RunOne(STAGE, 7 + i, 0, null, Fortify);
        // the optimising compiler works in the background: give it the moment it waits for
        Thread.Sleep(500);
        var c = CultureInfo.InvariantCulture;
        var kTimes = new List<double>(iRuns);
        for (var r = 0; r < iRuns; r++)
        {
            var kLines = RunMeasured(out var fTimes);
            foreach (var line in kLines) yield return iRuns > 1 ? string.Format(c, "run {0}: {1}", r + 1, line) : line;
            kTimes.Add(fTimes);
        }
        if (iRuns < 2) yield break;
        kTimes.Sort();
        yield return string.Format(c, "{0} runs: {1:0}x / {2:0}x / {3:0}x real time (least / median / most)",
            iRuns, kTimes[0], kTimes[iRuns / 2], kTimes[^1]);
    }

    private static List<string> RunMeasured(out double fTimesRealTime)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long lBytesMid = 0;
        int iStepsMid = 0;
        long lStartBytes = 0;
        long lStartSteps = 0;
        var sw = new Stopwatch();
        var kResult = BattleSimulator.RunOne(STAGE, 11, 1, (kEngine, f) =>
        {
            if (ABattleManager.I is { m_iGameOver: 0 }) sw.Start();
            else sw.Stop();
            // the middle of the battle: 60 s to 120 s of play, in fixed steps
            var fPlay = 180f - (ABattleManager.Screen?.GetRemainPlaySec() ?? 180f);
            if (fPlay >= 60f && lStartSteps == 0)
            {
                lStartSteps = kEngine.Time.FixedStepCount;
                lStartBytes = GC.GetAllocatedBytesForCurrentThread();
            }
            else if (fPlay >= 120f && lStartSteps > 0 && iStepsMid == 0)
            {
                iStepsMid = (int)(kEngine.Time.FixedStepCount - lStartSteps);
                lBytesMid = GC.GetAllocatedBytesForCurrentThread() - lStartBytes;
            }
        }, Fortify);
        sw.Stop();
        var fWall = sw.Elapsed.TotalSeconds;
        var fGame = Math.Max(0.001, kResult.m_fBattleSec);
        var c = CultureInfo.InvariantCulture;
        fTimesRealTime = fGame / fWall;
        var kLines = new List<string>(3);
        kLines.Add(string.Format(c, "battle: stage {0}, {1:0.0} s of play, winner {2}, peak {3} units alive, spawns {4}/{5}",
            STAGE, kResult.m_fBattleSec, kResult.m_iWinner, kResult.m_iPeakUnits, kResult.m_iSpawns[0], kResult.m_iSpawns[1]));
        kLines.Add(string.Format(c, "wall time of the battle's frames {0:0.000} s = {1:0}x real time (goal >= 3000x on one core; scene set-up not counted)", fWall, fGame / fWall));
        kLines.Add(iStepsMid > 0
            ? string.Format(c, "mid-battle allocation: {0:0.0} bytes per fixed step ({2} bytes over {1} steps; goal 0)", (double)lBytesMid / iStepsMid, iStepsMid, lBytesMid)
            : "mid-battle allocation: the battle ended before 120 s of play; no middle to measure");
        return kLines;
    }

    /// <summary>
    /// Runs <paramref name="iBattles"/> battles with the runtime's allocation samples tallied in the middle of each:
    /// what still allocates in steady play, by type.
    /// </summary>
    public static IEnumerable<string> RunAllocations(int iBattles)
    {
        var c = CultureInfo.InvariantCulture;
        var kLines = new List<string>(iBattles + 2);
        long lTotalBytes = 0, lTotalSteps = 0;
        using var kSampler = new AllocationSampler();
        for (var b = 0; b < iBattles; b++)
        {
            long lStartBytes = 0, lStartStep = 0, lBytes = 0, lSteps = 0;
            BattleSimulator.RunOne(STAGE, 11 + b, b + 1, (kEngine, f) =>
            {
                var fPlay = 180f - (ABattleManager.Screen?.GetRemainPlaySec() ?? 180f);
                var bMiddle = ABattleManager.I is { m_iGameOver: 0 } && fPlay is >= 60f and < 120f;
                if (bMiddle && !kSampler.Sampling)
                {
                    lStartStep = kEngine.Time.FixedStepCount;
                    lStartBytes = GC.GetAllocatedBytesForCurrentThread();
                }
                else if (!bMiddle && kSampler.Sampling)
                {
                    lSteps = kEngine.Time.FixedStepCount - lStartStep;
                    lBytes = GC.GetAllocatedBytesForCurrentThread() - lStartBytes;
                }
                kSampler.Sampling = bMiddle;
            }, Fortify);
            kSampler.Sampling = false;
            kLines.Add(string.Format(c, "  seed {0}: {1} bytes over {2} mid-battle steps", 11 + b, lBytes, lSteps));
            lTotalBytes += lBytes;
            lTotalSteps += lSteps;
        }
        // the first battle of a process also pays for code and caches made once
        yield return string.Format(c, "mid-battle allocation over {0} battles: {1:0.00} bytes per fixed step ({2} bytes over {3} steps)",
            iBattles, (double)lTotalBytes / Math.Max(1, lTotalSteps), lTotalBytes, lTotalSteps);
        foreach (var line in kLines) yield return line;
        yield return string.Format(c, "allocation samples (about one per 100 KB), 60 s to 120 s of play:");
        foreach (var line in kSampler.Report()) yield return line;
    }
}
