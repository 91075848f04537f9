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
        if (BattleRecordCodec.Check(kRecord) is { } stBad) return Refuse(kResult, stBad);
        if (kRecord.MStDataBuild != AResManager.GameTables.DataBuild)
            return Refuse(kResult, $"played on game data {kRecord.MStDataBuild}, this is {AResManager.GameTables.DataBuild}");
        var eMode = (ePlayMode)kRecord.MIMode;
        if (eMode is not (ePlayMode.eSTAGE_MODE or ePlayMode.eBATTLE_MODE))
            return Refuse(kResult, $"mode {kRecord.MIMode} is not played again");
        var kEvents = BattleRecordEvents.Read(kRecord.MKEvents.Span);
        if (iBotSeed != null) kEvents.RemoveAll(static e => e.Kind is BattleEventKind.PointerDown or BattleEventKind.PointerMove or BattleEventKind.PointerUp or BattleEventKind.Back);
        kResult.m_kRemoteRelays = RemoteRelays(kEvents);

        tagBattleRecord? kReplayed = null;
        void OnFinished(tagBattleRecord k) => kReplayed = k;
        var kEngine = new Engine();
        using var kHost = new HeadlessHost(kEngine, GameTime.DefaultFixedDelta);
        Renderer.Install(kEngine, new NullGraphicsDevice(540, 960));
        AudioSystem.Install(kEngine);
        var kInput = kEngine.Require<InputSystem>();
        ABattleRecorder.Finished += OnFinished;
        ABattleRecorder.ms_kReplayPhase = kRecord.MFFixedPhase;
        // an online battle's own relays go here instead of to a server
        var kLinked = ABattleLinks.Relay;
        var kCapture = new ACapture(kResult);
        ABattleLinks.Relay = kCapture;
        // the battle begins in the first frame, on the clock the recorded one began on
        void OnFirstFrame()
        {
            kEngine.FrameStarted -= OnFirstFrame;
            if (kRecord.MFStartTime > 0) kEngine.Time.ResetClock(kRecord.MFStartTime);
        }
        kEngine.FrameStarted += OnFirstFrame;
        try
        {
            if (Setup(kRecord, eMode, kEvents) is { } stSetup) return Refuse(kResult, stSetup);
            if (iBotSeed is int iBot)
            {
                GameScene.ms_bWithBot = true;
                GameScene.ms_iBotSeed = iBot;
            }
            var kDriver = new GameObject("ReplayDriver").AddComponent<ADriver>();
            GameObject.DontDestroyOnLoad(kDriver.GameObject);
            kDriver.m_kEvents = kEvents;
            kEngine.BeforeUpdate += kDriver.BeforeFrame;
            var kScenes = kEngine.Scenes;
            if (kScenes.IndexOf(GameScene.NAME) < 0) kScenes.Register(GameScene.NAME, GameScene.Build);
            kScenes.LoadScene(GameScene.NAME);

            var pbyFrames = kRecord.MKFrames.Span;
            var iNext = 0;
            var dBeforeStart = 0.0;
            for (var k = 0; k < pbyFrames.Length && kReplayed == null; k++)
            {
                // what the frame's input was: handed over before the frame, as a host would
                for (; iNext < kEvents.Count && kEvents[iNext].Frame <= k; iNext++)
                {
                    var e = kEvents[iNext];
                    if (e.Frame < k) continue;
                    switch (e.Kind)
                    {
                        case BattleEventKind.PointerDown or BattleEventKind.PointerMove or BattleEventKind.PointerUp:
                            kInput.InjectPointerExact(e.Sub, new Vector2(e.X, e.Y), e.Kind != BattleEventKind.PointerUp);
                            break;
                        case BattleEventKind.Back:
                            kInput.InjectKey(Key.Escape);
                            break;
                        case BattleEventKind.TimeScale:
                            kEngine.Time.TimeScale = e.Value;
                            break;
                    }
                }
                var fDelta = kRecord.MFFrameTimes[pbyFrames[k]];
                if (kDriver.m_iPlayStartFrame < 0) dBeforeStart = kResult.m_fGameSeconds;
                kResult.m_fGameSeconds += fDelta;
                kHost.Step(fDelta);
                if (k == 0 && !ABattleRecorder.IsRecording && kReplayed == null)
                    return Refuse(kResult, "the battle did not start on the record's first frame");
            }
            if (kDriver.m_iPlayStartFrame >= 0) kResult.m_fSecondsBeforeStart = dBeforeStart;
            kResult.m_iFrames = kReplayed?.MKFrames.Length ?? pbyFrames.Length;
            kResult.m_kRecord = kReplayed;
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
        finally
        {
            if (ReferenceEquals(ABattleLinks.Relay, kCapture)) ABattleLinks.Relay = kLinked;
            ABattleRecorder.Finished -= OnFinished;
            ABattleRecorder.ms_kReplayPhase = null;
            ABattleRecorder.Stop();
            ABattleRandom.Unseed();
            GameScene.ms_bWithBot = false;
        }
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
    private static string? Setup(tagBattleRecord kRecord, ePlayMode eMode, List<BattleEvent> kEvents)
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

    /// <summary>Stands where the network manager stands in a client: what the server sent is applied in the fixed
    /// step it took effect in, before the battle's own step.</summary>
    private sealed class ADriver : Component
    {
        public List<BattleEvent> m_kEvents = [];
        /// <summary>The frame the server's play start took effect in; −1 before.</summary>
        public int m_iPlayStartFrame = -1;
        private int m_iNext;

        public void BeforeFrame() => Apply(-1);

        protected override void FixedUpdate() => Apply(ABattleRecorder.StepInFrame);

        private void Apply(int iStep)
        {
            var iFrame = ABattleRecorder.FrameIndex;
            if (iFrame < 0) return;
            for (; m_iNext < m_kEvents.Count; m_iNext++)
            {
                var e = m_kEvents[m_iNext];
                if (e.Frame > iFrame) return;
                if (e.Frame == iFrame && e.Sub > iStep) return;
                switch (e.Kind)
                {
                    case BattleEventKind.StageSeed:
                        if (AppMain.I is { } kApp)
                        {
                            kApp.StageSeed = e.A;
                            kApp.AwaitStageSeed = false;
                        }
                        ABattleRecorder.StageSeed(e.A);
                        break;
                    case BattleEventKind.PlayStart:
                        if (m_iPlayStartFrame < 0) m_iPlayStartFrame = iFrame;
                        ABattleRecorder.PlayStart(e.A, e.B, e.C);
                        ABattleManager.I?.StartGame(e.A, e.B, e.C);
                        break;
                    case BattleEventKind.Relay when e.Values is { } v:
                        ApplyRelay(e.A, v);
                        break;
                    case BattleEventKind.Skill when e.Values is { } v:
                        var kSkill = new tag_ROOM_SKILL();
                        for (var i = 0; i < v.Length; i++)
                            if (i < e.A) kSkill.MIValues.Add(v[i]);
                            else kSkill.MFValues.Add(BitConverter.Int32BitsToSingle(v[i]));
                        ABattleRecorder.Skill(kSkill.MIValues, kSkill.MFValues);
                        ABattleManager.I?.RecvSkill(kSkill);
                        break;
                }
            }
        }

        private static void ApplyRelay(int iCommand, int[] v)
        {
            ABattleRecorder.Relay(iCommand, v);
            if (ABattleManager.I is not { } kBattle) return;
            switch ((eRoomCmd)iCommand)
            {
                case eRoomCmd.EUnitSpawn when v.Length >= 2:
                    kBattle.SpawnEnemyUnit(v[0], v[1]);
                    break;
                case eRoomCmd.EUnitTarget when v.Length >= 2:
                    kBattle.SetEnemyUnitTarget(v[0], v[1]);
                    break;
                case eRoomCmd.EUnitDead when v.Length >= 1:
                    kBattle.KillEnemyUnit(v[0]);
                    break;
            }
        }
    }
}
