using System.Numerics;
using Packet;
using Vantorel.Core.Battles;
using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.Audio;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.Hosting;
using Vantorel.Platform.Input;

namespace Vantorel.Game;

/// <summary>
/// Plays a battle record again on a fresh headless engine: the same sides, the same frame times, the same
/// pointer changes and server messages at the frame and fixed step they took effect, while the recorder
/// records the replay anew. What comes out is the replay's own end of the battle and whether every checkpoint
/// of the state digest matched the record's.
/// </summary>
public static class ABattleReplay
{
    public sealed class tagResult
    {
        /// <summary>Why the record could not be played; null when it was.</summary>
        public string? m_stRefused;
        /// <summary>The battle ended within the record's frames (the outcome below is the replay's own).</summary>
        public bool m_bEnded;
        public tagBattleOutcome? m_kOutcome;
        /// <summary>First checkpoint whose digest differs from the record's; −1 when all agree.</summary>
        public int m_iFirstMismatch = -1;
        public int m_iFrames;
        public double m_fGameSeconds;
        public uint[] m_iHashes = [];
    }

    public static tagResult Play(byte[] pbyRecord)
    {
        var kRecord = BattleRecordCodec.Decode(pbyRecord, out var stRefused);
        return kRecord == null ? new tagResult { m_stRefused = stRefused } : Play(kRecord);
    }

    public static tagResult Play(tagBattleRecord kRecord)
    {
        var kResult = new tagResult();
        if (Refusal(kRecord) is { } stBad) return Refuse(kResult, stBad);
        var kEngine = new Engine();
        using var kHost = new HeadlessHost(kEngine, GameTime.DefaultFixedDelta);
        Renderer.Install(kEngine, new NullGraphicsDevice(540, 960));
        AudioSystem.Install(kEngine);
        using var kRun = new ABattleReplayRun(kEngine, kRecord) { UsesRecordedClock = true };
        if (kRun.Start() is { } stSetup) return Refuse(kResult, stSetup);
        while (!kRun.Done)
        {
            kRun.Step(f => kHost.Step(f));
            if (kRun.Frame == 1 && !ABattleRecorder.IsRecording && kRun.Replayed == null)
                return Refuse(kResult, "the battle did not start on the record's first frame");
        }
        kResult.m_fGameSeconds = kRun.GameSeconds;
        var kReplayed = kRun.Replayed;
        kResult.m_iFrames = kReplayed?.MKFrames.Length ?? kRun.FrameCount;
        if (kReplayed == null) return kResult;
        kResult.m_bEnded = true;
        kResult.m_kOutcome = kReplayed.MKOutcome;
        kResult.m_iHashes = [.. kReplayed.MIHashes];
        var n = Math.Min(kReplayed.MIHashes.Count, kRecord.MIHashes.Count);
        for (var i = 0; i < n; i++)
            if (kReplayed.MIHashes[i] != kRecord.MIHashes[i])
            {
                kResult.m_iFirstMismatch = i;
                break;
            }
        if (kResult.m_iFirstMismatch < 0 && kReplayed.MIHashes.Count != kRecord.MIHashes.Count) kResult.m_iFirstMismatch = n;
        return kResult;
    }

    /// <summary>Why a decoded record cannot be played on this build's game data, or null when it can.</summary>
    public static string? Refusal(tagBattleRecord kRecord)
    {
        if (BattleRecordCodec.Check(kRecord) is { } stBad) return stBad;
        if (kRecord.MStDataBuild != AResManager.GameTables.DataBuild)
            return $"played on game data {kRecord.MStDataBuild}, this is {AResManager.GameTables.DataBuild}";
        if ((ePlayMode)kRecord.MIMode is not (ePlayMode.eSTAGE_MODE or ePlayMode.eBATTLE_MODE))
            return $"mode {kRecord.MIMode} is not played again";
        return null;
    }

    private static tagResult Refuse(tagResult kResult, string stWhy)
    {
        kResult.m_stRefused = stWhy;
        return kResult;
    }

    // The account, the stage or mode and the opponent as the record names them.
    internal static string? Setup(tagBattleRecord kRecord, ePlayMode eMode, List<BattleEvent> kEvents)
    {
        var kApp = AppMain.I ?? AppMain.Create();
        GameScene.ms_bWithBot = false;
        var kUser = AUserData.HasInstance ? AUserData.I : AUserData.CreateInstance();
        var kData = new tagUserData
        {
            MStNickName = "replay",
            MILevel = 1,
            MIStageNum = Math.Max(1, kRecord.MIStage),
            MKPlayData = new tagPlayData { MIUserDifficulty = Math.Max(1, kRecord.MIDifficulty) },
            MKSkillData = new tagSkillData(),
        };
        for (var s = 0; s < kRecord.MKOwn.MKUnits.Count && s < Const.I_UNIT_PER_DECK; s++)
        {
            var kUnit = kRecord.MKOwn.MKUnits[s];
            if (kUnit.MStUnitKey.Length == 0) continue;
            if (AResManager.GetUnitData(kUnit.MStUnitKey) == null) return $"own unit '{kUnit.MStUnitKey}' is not in the unit table";
            kData.MKListUnits.Add(new tagUserUnit { MStUnitKey = kUnit.MStUnitKey, MILevel = Math.Max(1, kUnit.MILevel), MIHaveCount = Math.Max(1, kUnit.MIHaveCount) });
            kData.MKListDeckUnits.Add(new tagDeckUnit { MStUnitKey = kUnit.MStUnitKey, MISlotNum = s });
        }
        kData.MKSkillData.MILevels.Add(kRecord.MKOwn.MISkillLevels);
        kUser.SetServerData(kData);
        kUser.m_iCurDeckNum = 0;
        kApp.m_kUserData = kUser;
        kApp.PlayingMode = eMode;
        kApp.PlayingGrade = kRecord.MStBattleMode;
        var bSeedEvent = kEvents.Exists(static e => e.Kind == BattleEventKind.StageSeed);
        kApp.StageSeed = eMode == ePlayMode.eSTAGE_MODE && !bSeedEvent ? kRecord.MISeed : null;
        kApp.AwaitStageSeed = bSeedEvent;

        var kAI = ABattleStage.GetUserAI();
        if (eMode == ePlayMode.eSTAGE_MODE)
        {
            var kStage = AResManager.GetStageData(kRecord.MIStage);
            if (kStage == null) return $"no stage {kRecord.MIStage}";
            kApp.StageData = kStage;
        }
        else if (AResManager.GetTableValues(eTables.eBATTLE_MODE, kRecord.MStBattleMode) == null)
            return $"no battle mode '{kRecord.MStBattleMode}'";
        var kAIRow = AResManager.GetTableValues(eTables.eAI, kRecord.MKEnemy.MIAILine);
        if (kAIRow == null) return $"no computer row {kRecord.MKEnemy.MIAILine}";
        kAI.Init(false, kAIRow);
        for (var s = 0; s < Const.I_UNIT_PER_DECK; s++)
        {
            var kUnit = s < kRecord.MKEnemy.MKUnits.Count ? kRecord.MKEnemy.MKUnits[s] : null;
            if (kUnit == null || kUnit.MStUnitKey.Length == 0) kAI.SetDeckUnit(s, null, null);
            else if (ABattleStage.SetAIDeckUnit(kAI, s, kUnit.MStUnitKey, kUnit.MILevel) == null) return $"enemy unit '{kUnit.MStUnitKey}' is not in the unit table";
        }
        for (var i = 0; i < kRecord.MKEnemy.MISkillLevels.Count && i < kAI.m_iSkillLevels.Length; i++) kAI.SetSkillLevel(i, kRecord.MKEnemy.MISkillLevels[i]);
        kAI.m_fCurSP = 0;
        return null;
    }
}
