using System.Diagnostics;
using System.Globalization;
using System.Text;
using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.Audio;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.Hosting;

namespace Vantorel.Game;

/// <summary>
/// Headless battles of the bot against the computer on one stage: one JSON line per battle and a summary line.
/// Every battle runs on a fresh engine with a virtual clock of one fixed step per frame, and stops at the latest a
/// few seconds past the battle clock, whatever happens.
/// </summary>
public static class BattleSimulator
{
    /// <summary>Seconds of play past the clock (result animations, a stalled end) before a battle is cut off.</summary>
    public const float GRACE_SEC = 10f;

    public sealed class tagResult
    {
        public int m_iBattle;
        public int m_iSeed;
        /// <summary>0 the bot, 1 the computer, 2 a draw, -1 cut off without an end.</summary>
        public int m_iWinner = -1;
        public int m_iStars = -1;
        public float m_fBattleSec;
        public readonly int[] m_iSpawns = new int[2];
        public readonly int[] m_iCastleHP = new int[2];
        public readonly int[] m_iSkills = new int[2];
        public int m_iPeakUnits;
        public int m_iDrags;
        /// <summary>The bot's units that entered the field, by unit key.</summary>
        public readonly Dictionary<string, int> m_kMySpawns = new(StringComparer.Ordinal);

        public string ToJson() => string.Format(CultureInfo.InvariantCulture,
            "{{\"battle\":{0},\"seed\":{1},\"winner\":{2},\"stars\":{3},\"seconds\":{4:0.00},\"spawns\":[{5},{6}],\"castle_hp\":[{7},{8}],\"skills\":[{9},{10}],\"peak_units\":{11},\"drags\":{12}}}",
            m_iBattle, m_iSeed, WinnerName(m_iWinner), m_iStars, m_fBattleSec, m_iSpawns[0], m_iSpawns[1], m_iCastleHP[0], m_iCastleHP[1],
            m_iSkills[0], m_iSkills[1], m_iPeakUnits, m_iDrags);

        private static string WinnerName(int i) => i switch { 0 => "\"bot\"", 1 => "\"computer\"", 2 => "\"draw\"", _ => "null" };
    }

    /// <summary>
    /// Writes the battles' JSON lines, and nothing else, to <paramref name="output"/>: while they run, whatever the
    /// engine prints on standard output goes to standard error, so the results can be piped as they stand.
    /// </summary>
    public static int Run(int stage, int battles, int seed, TextWriter output, bool bNovice = false)
    {
        if (battles < 1) battles = 1;
        var kResults = new List<tagResult>(battles);
        var kStdout = Console.Out;
        Console.SetOut(Console.Error);
        try
        {
            for (var b = 0; b < battles; b++)
            {
                var kResult = RunOne(stage, seed + b, b + 1, null, null, bNovice);
                kResults.Add(kResult);
                output.WriteLine(kResult.ToJson());
            }
            output.WriteLine(Summary(stage, kResults, bNovice));
        }
        finally
        {
            Console.SetOut(kStdout);
        }
        return 0;
    }

    public static string Summary(int stage, IReadOnlyList<tagResult> kResults, bool bNovice = false)
    {
        int iWins = 0, iLosses = 0, iDraws = 0, iCut = 0;
        double fSum = 0, fSq = 0;
        foreach (var r in kResults)
        {
            switch (r.m_iWinner)
            {
                case 0: iWins++; break;
                case 1: iLosses++; break;
                case 2: iDraws++; break;
                default: iCut++; break;
            }
            fSum += r.m_fBattleSec;
        }
        var n = Math.Max(1, kResults.Count);
        var fMean = fSum / n;
        foreach (var r in kResults) fSq += (r.m_fBattleSec - fMean) * (r.m_fBattleSec - fMean);
        var fStd = Math.Sqrt(fSq / n);
        return string.Format(CultureInfo.InvariantCulture,
            "{{\"summary\":true,\"bot\":\"{9}\",\"stage\":{0},\"battles\":{1},\"win_rate\":{2:0.000},\"wins\":{3},\"losses\":{4},\"draws\":{5},\"cut_off\":{6},\"mean_seconds\":{7:0.00},\"sd_seconds\":{8:0.00}}}",
            stage, kResults.Count, (double)iWins / n, iWins, iLosses, iDraws, iCut, fMean, fStd, bNovice ? "novice" : "normal");
    }

    /// <summary>One battle on its own engine; <paramref name="fpEachStep"/> sees every frame (the bench measures there).</summary>
    public static tagResult RunOne(int iStage, int iSeed, int iBattle, Action<Engine, int>? fpEachStep = null, Action<ABattleManager>? fpOnStart = null,
        bool bNovice = false) => RunOne(new tagSetup(iStage, iSeed, iBattle, bNovice), fpEachStep, fpOnStart);

    /// <summary>
    /// What one battle is played with: the stage and seed, how the bot plays, and the account it plays with (null:
    /// the starter account, with every active skill when <see cref="m_bDevSkills"/>).
    /// </summary>
    public sealed record tagSetup(int m_iStage, int m_iSeed, int m_iBattle, bool m_bNovice = false, bool m_bExpert = false,
        Packet.tagUserData? m_kAccount = null, bool m_bDevSkills = true, double m_dClockAtStart = 0);

    public static tagResult RunOne(tagSetup kSetup, Action<Engine, int>? fpEachStep = null, Action<ABattleManager>? fpOnStart = null)
    {
        var (iStage, iSeed, iBattle, bNovice) = (kSetup.m_iStage, kSetup.m_iSeed, kSetup.m_iBattle, kSetup.m_bNovice);
        var kResult = new tagResult { m_iBattle = iBattle, m_iSeed = iSeed };
        ABattleRandom.Seed(iSeed);
        var kEngine = new Engine();
        using var kHost = new HeadlessHost(kEngine, GameTime.DefaultFixedDelta);
        Renderer.Install(kEngine, new NullGraphicsDevice(540, 960));
        AudioSystem.Install(kEngine);
        // in the game the lobby's tweens started the tween runner long before any battle: its frame work runs
        // ahead of everything the battle adds, and so it does here
        Vantorel.Platform.Tweening.TweenRunner.Of(kEngine);
        // a player reaches a battle after minutes in the lobby: the battle must not care how long
        if (kSetup.m_dClockAtStart > 0) kEngine.Time.ResetClock(kSetup.m_dClockAtStart);
        try
        {
            GameScene.ms_iBotSeed = iSeed;
            GameScene.ms_bNoviceBot = bNovice;
            GameScene.ms_bExpertBot = kSetup.m_bExpert;
            GameScene.ms_bDevSkills = kSetup.m_bDevSkills;
            GameScene.StartStageBattle(iStage, true, kSetup.m_kAccount);
            // the seed plays the part of the one the server deals
            AppMain.I!.StageSeed = iSeed;
            var fLimit = 180f + GRACE_SEC;
            var iMaxFrames = (int)((fLimit + 5f) / GameTime.DefaultFixedDelta);
            float fLastSP0 = 0, fLastSP1 = 0;
            float fStart = -1;
            for (var f = 0; f < iMaxFrames; f++)
            {
                kHost.Step();
                fpEachStep?.Invoke(kEngine, f);
                var kManager = ABattleManager.I;
                if (kManager == null) continue;
                if (kManager.m_iGameOver == 0 && fStart < 0)
                {
                    fStart = (float)kEngine.Time.TimeAsDouble;
                    kManager.m_fpOnUnitEntered = CountMySpawns(kManager, kResult);
                    fpOnStart?.Invoke(kManager);
                }
                kResult.m_iPeakUnits = Math.Max(kResult.m_iPeakUnits, kManager.m_kSpawnUnits.Count);
                // a drop in skill points is a cast: nothing else spends them
                var fSP0 = kManager.SkillPoint;
                var fSP1 = kManager.m_kUserAI?.m_fCurSP ?? 0;
                if (fSP0 < fLastSP0 - 0.5f) kResult.m_iSkills[0]++;
                if (fSP1 < fLastSP1 - 0.5f) kResult.m_iSkills[1]++;
                fLastSP0 = fSP0;
                fLastSP1 = fSP1;
                if (kManager.m_iGameOver == 2) break;
                if (fStart >= 0 && kEngine.Time.TimeAsDouble - fStart > fLimit) break;
            }
            Collect(kResult, fStart, kEngine);
        }
        finally
        {
            ABattleRandom.Unseed();
            // the next battle built in this process is nobody's bot battle unless it asks
            GameScene.ms_bNoviceBot = false;
            GameScene.ms_bExpertBot = false;
            GameScene.ms_bDevSkills = true;
            GameScene.ms_bWithBot = false;
        }
        return kResult;
    }

    // made apart from the frame loop: a lambda there capturing the loop's own locals made a closure every frame
    private static Action<int, ICSVTable.tagValue[]> CountMySpawns(ABattleManager kManager, tagResult kResult) => (iTeam, kRow) =>
    {
        if (iTeam != kManager.m_iMyTeamNum) return;
        var stKey = kRow.GetStr(TblUnit.s_Key);
        kResult.m_kMySpawns[stKey] = kResult.m_kMySpawns.GetValueOrDefault(stKey) + 1;
    };

    private static ABattleBot? FindBot() => GameObject.Find("Bot")?.GetComponent<ABattleBot>();

    private static void Collect(tagResult kResult, float fStart, Engine kEngine)
    {
        var kManager = ABattleManager.I;
        if (kManager == null) return;
        if (kManager.m_iGameOver == 2)
        {
            kResult.m_iWinner = kManager.m_iWinTeamNum;
            kResult.m_iStars = kManager.m_iStarCount;
            kResult.m_fBattleSec = 180f - MathF.Max(0, ABattleManager.Screen?.GetRemainPlaySec() ?? 0);
        }
        else kResult.m_fBattleSec = fStart < 0 ? 0 : (float)(kEngine.Time.TimeAsDouble - fStart);
        for (var t = 0; t < 2; t++)
        {
            kResult.m_iSpawns[t] = kManager.m_iEnteredUnits[t];
            kResult.m_iCastleHP[t] = Math.Max(0, kManager.m_kUnitBuildings[t]?.GetCurHP() ?? 0);
        }
        kResult.m_iDrags = FindBot()?.m_iDrags ?? 0;
    }
}
