using System.Globalization;
using System.Text;
using Vantorel.Platform;
using Vantorel.Platform.Audio;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.Hosting;

namespace Vantorel.Game;

/// <summary>
/// Headless practice runs of the bot at one grade: when each mission was done by the practice clock, the
/// completion time, and how often the bot's castle fell. One JSON line per run and a summary line.
/// </summary>
public static class APraticeSimulator
{
    /// <summary>Practice seconds after which a run that has not finished is cut off.</summary>
    public const float LIMIT_SEC = 900f;

    public sealed class tagResult
    {
        public int m_iRun;
        public int m_iSeed;
        public int m_iGrade;
        public int m_iMissions;
        /// <summary>The practice clock when each mission was done, in mission order.</summary>
        public readonly List<float> m_fMissionDone = [];
        public readonly List<string> m_stMissionIDs = [];
        /// <summary>The completion time; negative when the run was cut off.</summary>
        public float m_fFinishSec = -1f;
        public int m_iCastleLosses;

        public string ToJson()
        {
            var kText = new StringBuilder();
            kText.Append(CultureInfo.InvariantCulture, $"{{\"run\":{m_iRun},\"seed\":{m_iSeed},\"grade\":{m_iGrade},\"missions\":[");
            for (var i = 0; i < m_fMissionDone.Count; i++)
            {
                if (i > 0) kText.Append(',');
                kText.Append(CultureInfo.InvariantCulture, $"{{\"id\":\"{m_stMissionIDs[i]}\",\"done_at\":{m_fMissionDone[i]:0.00}}}");
            }
            kText.Append(CultureInfo.InvariantCulture, $"],\"finished\":{(m_fFinishSec >= 0 ? "true" : "false")},\"seconds\":{Math.Max(0, m_fFinishSec):0.00},\"castle_losses\":{m_iCastleLosses}}}");
            return kText.ToString();
        }
    }

    public static int Run(int iGrade, int iRuns, int iSeed, TextWriter kOutput)
    {
        var kResults = new List<tagResult>();
        for (var r = 0; r < Math.Max(1, iRuns); r++)
        {
            var kResult = RunOne(iGrade, iSeed + r, r + 1);
            kResults.Add(kResult);
            kOutput.WriteLine(kResult.ToJson());
        }
        var kDone = kResults.Where(static r => r.m_fFinishSec >= 0).Select(static r => r.m_fFinishSec).ToList();
        kOutput.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{{\"summary\":true,\"grade\":{0},\"runs\":{1},\"finished\":{2},\"mean_seconds\":{3:0.00},\"best_seconds\":{4:0.00}}}",
            iGrade, kResults.Count, kDone.Count, kDone.Count > 0 ? kDone.Average() : 0, kDone.Count > 0 ? kDone.Min() : 0));
        return kDone.Count == kResults.Count ? 0 : 1;
    }

    public static tagResult RunOne(int iGrade, int iSeed, int iRun)
    {
        var kResult = new tagResult { m_iRun = iRun, m_iSeed = iSeed, m_iGrade = iGrade };
        ABattleRandom.Seed(iSeed);
        var kEngine = new Engine();
        using var kHost = new HeadlessHost(kEngine, GameTime.DefaultFixedDelta);
        Renderer.Install(kEngine, new NullGraphicsDevice(540, 960));
        AudioSystem.Install(kEngine);
        try
        {
            GameScene.ms_iBotSeed = iSeed;
            APraticeEntry.StartPraticeBattle(iGrade, true);
            var bWasPaused = false;
            var iMaxFrames = (int)(LIMIT_SEC * 2 / GameTime.DefaultFixedDelta);
            var iLastCastleHP = int.MaxValue;
            for (var f = 0; f < iMaxFrames; f++)
            {
                kHost.Step();
                var kPanel = AUIPratice.I;
                var kManager = ABattleManager.I;
                if (kPanel == null || kManager == null) continue;
                kResult.m_iMissions = kPanel.m_kListMission.Count;
                if (kPanel.m_fFinishTime >= 0)
                {
                    kResult.m_fFinishSec = kPanel.m_fFinishTime;
                    break;
                }
                var bPaused = kPanel.IsPaused();
                if (bPaused && !bWasPaused)
                {
                    kResult.m_fMissionDone.Add(ABattleManager.Screen?.GetRemainPlaySec() ?? 0);
                    kResult.m_stMissionIDs.Add(kPanel.m_stMissionID);
                }
                bWasPaused = bPaused;
                // the own castle back at full after being hit hard: it fell and the mission started over
                var iHP = kManager.m_kLeftBuilding?.GetCurHP() ?? 0;
                if (iHP > iLastCastleHP && iHP == (kManager.m_kLeftBuilding?.GetMaxHP() ?? 0) && iLastCastleHP <= 0) kResult.m_iCastleLosses++;
                iLastCastleHP = iHP;
                if ((ABattleManager.Screen?.GetRemainPlaySec() ?? 0) > LIMIT_SEC) break;
            }
        }
        finally
        {
            ABattleRandom.Unseed();
            // the next battle built in this process is a player's again, not the bot's
            GameScene.ms_bWithBot = false;
        }
        return kResult;
    }
}
