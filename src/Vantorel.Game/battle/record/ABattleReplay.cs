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
        /// <summary>Game time before the server's play start took effect (battle mode: the ready wait, which the
        /// wall clock since the server's start does not hold).</summary>
        public double m_fSecondsBeforeStart;
        public uint[] m_iHashes = [];
        /// <summary>Online: what the replay made its own side relay, and the opponent's relays the record applied.</summary>
        public RelayTrace? m_kOwnRelays;
        public RelayTrace? m_kRemoteRelays;
        /// <summary>The frame of each own relay (a tool sends them on time by it).</summary>
        public List<int>? m_kOwnRelayFrames;
        /// <summary>The record the replay made of itself.</summary>
        public tagBattleRecord? m_kRecord;
    }

    public static tagResult Play(byte[] pbyRecord)
    {
        var kRecord = BattleRecordCodec.Decode(pbyRecord, out var stRefused);
        return kRecord == null ? new tagResult { m_stRefused = stRefused } : Play(kRecord);
    }

    public static tagResult Play(tagBattleRecord kRecord) => Play(kRecord, iBotSeed: null);

    /// <summary>
    /// The record's setting (sides, seed, frame times, what the server sent) played by the game's bot instead of
    /// the record's own input: what comes out is the bot's true record of that battle (<see cref="tagResult.m_kRecord"/>),
    /// the way a test or a board-less tool gets a record the server can verify.
    /// </summary>
    public static tagResult PlayWithBot(tagBattleRecord kSetting, int iBotSeed) => Play(kSetting, iBotSeed);

    /// <summary>
    /// A battle's setting for <see cref="PlayWithBot"/>: the sides, <paramref name="iFrames"/> frames of 1/60 s, the
    /// server's play start at <paramref name="iStartFrame"/> (against the computer when <paramref name="bComputer"/>)
    /// and the opponent's relays at their frames (before the frame's fixed steps, in the order given).
    /// </summary>
    public static tagBattleRecord Setting(ePlayMode eMode, string stBattleMode, int iSeed, int iPlaySec, tagBattleSide kOwn, tagBattleSide kEnemy,
        int iFrames, int iStartFrame, IReadOnlyList<(int Frame, int Command, int[] Values)> kRemote, bool bComputer = false)
    {
        var kWriter = new BattleRecordEvents.Writer();
        kWriter.Numbers(iStartFrame, BattleEventKind.PlayStart, -1, iSeed, iPlaySec, bComputer ? 1 : 0);
        foreach (var (iFrame, iCommand, iValues) in kRemote.OrderBy(static r => r.Frame))
            kWriter.Values(Math.Max(iFrame, iStartFrame), BattleEventKind.Relay, -1, iCommand, iValues);
        var kRecord = new tagBattleRecord
        {
            MIVersion = BattleRecordCodec.Version,
            MIMode = (int)eMode,
            MStBattleMode = stBattleMode,
            MISeed = iSeed,
            MStDataBuild = AResManager.GameTables.DataBuild,
            MKOwn = kOwn,
            MKEnemy = kEnemy,
            MKFrames = Google.Protobuf.ByteString.CopyFrom(new byte[iFrames]),
            MKEvents = Google.Protobuf.ByteString.CopyFrom(kWriter.Bytes),
            MIHashEvery = ABattleRecorder.HASH_EVERY,
            MKOutcome = new tagBattleOutcome { MIFrames = iFrames },
        };
        kRecord.MFFrameTimes.Add(1f / 60f);
        for (var i = 0; i < iFrames / ABattleRecorder.HASH_EVERY + 1; i++) kRecord.MIHashes.Add(0u);
        return kRecord;
    }

    private static tagResult Play(tagBattleRecord kRecord, int? iBotSeed)
    {
        var kResult = new tagResult();
        if (Refusal(kRecord) is { } stBad) return Refuse(kResult, stBad);
        var kEvents = BattleRecordEvents.Read(kRecord.MKEvents.Span);
        kResult.m_kRemoteRelays = RemoteRelays(kEvents);
        // the server's clock starts at its play start: the frames before it are the client's ready wait
        var iStart = kEvents.FindIndex(static e => e.Kind == BattleEventKind.PlayStart);
        if (iStart >= 0)
            for (var k = 0; k < kEvents[iStart].Frame && k < kRecord.MKFrames.Length; k++)
                kResult.m_fSecondsBeforeStart += kRecord.MFFrameTimes[kRecord.MKFrames[k]];
        var kEngine = new Engine();
        using var kHost = new HeadlessHost(kEngine, GameTime.DefaultFixedDelta);
        Renderer.Install(kEngine, new NullGraphicsDevice(540, 960));
        AudioSystem.Install(kEngine);
        // an online battle's own relays go here instead of to a server
        var kLinked = ABattleLinks.Relay;
        var kCapture = new ACapture(kResult);
        ABattleLinks.Relay = kCapture;
        try
        {
            using var kRun = new ABattleReplayRun(kEngine, kRecord) { UsesRecordedClock = true, BotSeed = iBotSeed };
            if (kRun.Start() is { } stSetup) return Refuse(kResult, stSetup);
            while (!kRun.Done)
            {
                kRun.Step(f => kHost.Step(f));
                if (kRun.Frame == 1 && !ABattleRecorder.IsRecording && kRun.Replayed == null)
                    return Refuse(kResult, "the battle did not start on the record's first frame");
            }
            kResult.m_fGameSeconds = kRun.GameSeconds;
            kResult.m_kRecord = kRun.Replayed;
            kResult.m_iFrames = kRun.Replayed?.MKFrames.Length ?? kRun.FrameCount;
        }
        finally
        {
            if (ReferenceEquals(ABattleLinks.Relay, kCapture)) ABattleLinks.Relay = kLinked;
        }
        var kReplayed = kResult.m_kRecord;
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

    // The opponent's relays and skills as the record applied them, in the trace's form.
    private static RelayTrace? RemoteRelays(List<BattleEvent> kEvents)
    {
        RelayTrace? kTrace = null;
        foreach (var e in kEvents)
        {
            if (e.Values is not { } v) continue;
            if (e.Kind == BattleEventKind.Relay) (kTrace ??= new RelayTrace()).Relay(e.A, v);
            else if (e.Kind == BattleEventKind.Skill) (kTrace ??= new RelayTrace()).Skill(e.A, v);
        }
        return kTrace;
    }

    /// <summary>Takes the place of the link to the server while a record plays: keeps what the own side relays.</summary>
    private sealed class ACapture(tagResult kResult) : IBattleRelay
    {
        private readonly int[] m_iTwo = new int[2];
        private readonly int[] m_iOne = new int[1];

        private void Keep(eRoomCmd eCmd, int[] iValues)
        {
            (kResult.m_kOwnRelays ??= new RelayTrace(256)).Relay((int)eCmd, iValues);
            (kResult.m_kOwnRelayFrames ??= new List<int>(64)).Add(ABattleRecorder.FrameIndex);
        }

        public void Send_tag_ROOM_RELAY_SPAWN(int iTeamNum, int iObjctSeq, int iSlotNum)
        {
            m_iTwo[0] = iObjctSeq;
            m_iTwo[1] = iSlotNum;
            Keep(eRoomCmd.EUnitSpawn, m_iTwo);
        }

        public void Send_tag_ROOM_RELAY_TARGET(int iTeamNum, int iSourObjSeq, int iDestObjSeq)
        {
            m_iTwo[0] = iSourObjSeq;
            m_iTwo[1] = iDestObjSeq;
            Keep(eRoomCmd.EUnitTarget, m_iTwo);
        }

        public void Send_tag_ROOM_RELAY_DEAD(int iTeamNum, int iObjectSeq)
        {
            m_iOne[0] = iObjectSeq;
            Keep(eRoomCmd.EUnitDead, m_iOne);
        }

        public void Send_tag_ROOM_SKILL(tag_ROOM_SKILL kSendBody, int iTeamNum)
        {
            (kResult.m_kOwnRelays ??= new RelayTrace(256)).Skill(kSendBody.MIValues, kSendBody.MFValues);
            (kResult.m_kOwnRelayFrames ??= new List<int>(64)).Add(ABattleRecorder.FrameIndex);
        }

        public void Send_cli_ROOM_COMMAND_GAME_READY(int iReadyCount) { }
        public void Send_cli_PLAY_RESULT_REQ(int iWinTeamNum, int iPerfectGame) { }
        public void Send_cli_ROOM_COMMAND_STAGE_REWARD(int iStarCount, int iRemainSec, int iReward2x) { }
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
