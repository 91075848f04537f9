using System.Numerics;
using Packet;
using Vantorel.Core.Battles;
using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.Input;

namespace Vantorel.Game;

/// <summary>
/// Records the battle being played, from the battle manager's start to the end of the battle: both sides' decks
/// and skill levels, every frame's time, every pointer change and back key as the game saw it, what the server
/// sent into the battle (the dealt seed, the play start, the opponent's relays) at the fixed step it took effect,
/// and a rolling digest of the battle's state with a checkpoint every <see cref="HASH_EVERY"/> frames. The
/// finished record is what a claim sends to the server, which plays it again before it pays.
/// Everything is reserved up front: recording allocates nothing while the battle runs.
/// </summary>
public static class ABattleRecorder
{
    public const int HASH_EVERY = 50;

    private static readonly byte[] ms_pbyFrames = new byte[BattleRecordCodec.MaxFrames];
    private static readonly float[] ms_fTimes = new float[BattleRecordCodec.MaxFrameTimes];
    private static readonly uint[] ms_iHashes = new uint[BattleRecordCodec.MaxFrames / HASH_EVERY + 2];
    private static readonly BattleRecordEvents.Writer ms_kEvents = new();
    private static readonly bool[] ms_bPressed = new bool[10];

    private static Engine? ms_kEngine;
    private static InputSystem? ms_kInput;
    private static tagBattleRecord? ms_kHeader;
    private static int ms_iFrames;
    private static int ms_iTimes;
    private static int ms_iHashCount;
    private static long ms_lStartFrame;
    private static long ms_lFrameFixedStart;
    private static long ms_lAfterFixedFrame = -1;
    private static bool ms_bOverflow;
    private static string? ms_stOverflow;
    private static float ms_fScale;
    private static ulong ms_lHash;

    /// <summary>Seen by a replay: the battle ended (the record is complete) in this run.</summary>
    public static event Action<tagBattleRecord>? Finished;

    public static bool IsRecording => ms_kHeader != null;

    /// <summary>Set by a replay: the fixed-step phase the next battle starts from.</summary>
    internal static double? ms_kReplayPhase;

    /// <summary>Every frame's digest as it is taken, for tools that look for the frame where two runs part.</summary>
    public static event Action<int, ulong>? FrameHashed;

    /// <summary>The last finished record, encoded, and the mode it was played in; null before the first.</summary>
    public static byte[]? LastRecord { get; private set; }

    public static tagBattleRecord? LastRecordMessage { get; private set; }

    /// <summary>The seed mixed into the battle's own generator at the play start, so the computer's choices and
    /// every random spread follow the seed the server dealt.</summary>
    public static int BattleRandomSeed(int iSeed) => (int)(ABattleStateHash.Fold(ABattleStateHash.Mix(0xCBF29CE484222325UL, iSeed)) & 0x7FFFFFFF);

    // ---- start and end ---------------------------------------------------------------

    public static void Begin(ABattleManager kManager)
    {
        Stop();
        var kEngine = Engine.Current;
        var kApp = AppMain.I;
        ms_kEngine = kEngine;
        ms_kInput = kEngine.GetService<InputSystem>();
        ms_kHeader = Header(kManager, kApp);
        ms_iFrames = 0;
        ms_iTimes = 0;
        ms_iHashCount = 0;
        ms_bOverflow = false;
        ms_stOverflow = null;
        ms_lHash = 0xCBF29CE484222325UL;
        ms_kEvents.Clear();
        Array.Clear(ms_bPressed);
        ms_lStartFrame = kEngine.Time.FrameCount;
        ms_lFrameFixedStart = kEngine.Time.FixedStepCount;
        ms_lAfterFixedFrame = -1;
        ms_fScale = 1f;
        // where the clock stands toward its next fixed step: a replay starts from the same place
        if (ms_kReplayPhase is double fPhase) kEngine.Time.FixedPhase = fPhase;
        ms_kHeader.MFFixedPhase = kEngine.Time.FixedPhase;
        ms_kHeader.MFStartTime = kEngine.Time.TimeAsDouble;
        // this frame's input was handled before the battle existed; its time is the record's first frame
        AddFrame(kEngine.Time.UnscaledDeltaTime, kEngine.Time.TimeScale);
        // the frame is counted before any of its work runs: a tween or a service's handler that ends the battle
        // early in the frame must find the frame already in the record, whatever order the handlers were added in
        kEngine.FrameStarted += OnFrame;
        kEngine.BeforeUpdate += OnBackKey;
        kEngine.AfterFixedSteps += OnAfterFixed;
        kEngine.AfterLateUpdate += OnFrameEnd;
        if (ms_kInput != null) ms_kInput.PointerHandled += OnPointer;
    }

    /// <summary>Stops without a record (the battle scene went away before its end).</summary>
    public static void Stop()
    {
        if (ms_kEngine != null)
        {
            ms_kEngine.FrameStarted -= OnFrame;
            ms_kEngine.BeforeUpdate -= OnBackKey;
            ms_kEngine.AfterFixedSteps -= OnAfterFixed;
            ms_kEngine.AfterLateUpdate -= OnFrameEnd;
        }
        if (ms_kInput != null) ms_kInput.PointerHandled -= OnPointer;
        ms_kEngine = null;
        ms_kInput = null;
        ms_kHeader = null;
    }

    /// <summary>Puts back the last record as it was before a battle file was watched (whose replay records anew).</summary>
    internal static void RestoreLast(byte[]? pbyRecord, tagBattleRecord? kRecord)
    {
        LastRecord = pbyRecord;
        LastRecordMessage = kRecord;
    }

    /// <summary>Forgets the last record once it went out with its claim.</summary>
    public static void ClearLast()
    {
        LastRecord = null;
        LastRecordMessage = null;
    }

    /// <summary>The battle has just ended: the record closes on this frame with what the player saw.</summary>
    public static void GameOver(ABattleManager kManager, int iStars)
    {
        var kHeader = ms_kHeader;
        if (kHeader == null) return;
        ms_lHash = ABattleStateHash.Of(kManager, ms_lHash);
        // a battle that ends in the last frame of a checkpoint's block, before that frame's end, still owes the
        // block its checkpoint: a record keeps one per whole block and the end
        while (ms_iHashCount < ms_iFrames / HASH_EVERY && ms_iHashCount < ms_iHashes.Length - 1)
            ms_iHashes[ms_iHashCount++] = ABattleStateHash.Fold(ms_lHash);
        if (ms_iHashCount < ms_iHashes.Length) ms_iHashes[ms_iHashCount++] = ABattleStateHash.Fold(ms_lHash);
        var kOutcome = new tagBattleOutcome
        {
            MIWinTeam = kManager.m_iWinTeamNum,
            MIStars = iStars,
            MIRemainMs = (int)MathF.Round((ABattleManager.Screen?.GetRemainPlaySec() ?? 0f) * 1000f),
            MIFrames = ms_iFrames,
        };
        for (var t = 0; t < 2; t++) kOutcome.MICastleHP.Add(kManager.m_kUnitBuildings[t]?.GetCurHP() ?? 0);
        var iCombos = AGemBoard.I?.GetPlayedComboCounts();
        if (iCombos != null) kOutcome.MICombos.Add(iCombos);
        Close(kHeader, kOutcome);
    }

    private static void Close(tagBattleRecord kHeader, tagBattleOutcome kOutcome)
    {
        var bOverflow = ms_bOverflow || ms_kEvents.Overflowed;
        kHeader.MKOutcome = kOutcome;
        for (var i = 0; i < ms_iTimes; i++) kHeader.MFFrameTimes.Add(ms_fTimes[i]);
        kHeader.MKFrames = Google.Protobuf.ByteString.CopyFrom(ms_pbyFrames, 0, ms_iFrames);
        kHeader.MKEvents = Google.Protobuf.ByteString.CopyFrom(ms_kEvents.Bytes);
        kHeader.MIHashEvery = HASH_EVERY;
        for (var i = 0; i < ms_iHashCount; i++) kHeader.MIHashes.Add(ms_iHashes[i]);
        Stop();
        if (bOverflow)
        {
            Platform.Diagnostics.Log.Warning($"the battle outgrew its record ({ms_stOverflow ?? "its events filled their buffer"}); it cannot be verified");
            return;
        }
        LastRecordMessage = kHeader;
        LastRecord = BattleRecordCodec.Encode(kHeader);
        Finished?.Invoke(kHeader);
    }

    private static tagBattleRecord Header(ABattleManager kManager, AppMain? kApp)
    {
        var kRecord = new tagBattleRecord
        {
            MIVersion = BattleRecordCodec.Version,
            MIMode = (int)kManager.PlayMode,
            MStBattleMode = kApp?.PlayingGrade ?? string.Empty,
            MStDataBuild = AResManager.GameTables.DataBuild,
            MFStartDelay = kManager.m_fStartDelay,
            MKOwn = new tagBattleSide(),
            MKEnemy = new tagBattleSide(),
        };
        if (kManager.PlayMode == ePlayMode.eSTAGE_MODE && kApp?.StageData is { } kStage) kRecord.MIStage = kStage.GetInt(TblStage.i_Stage);
        if (kApp?.StageSeed is int iSeed) kRecord.MISeed = iSeed;
        if (AUserData.HasInstance)
        {
            foreach (var kUnit in AUserData.I.GetSelectedDeckUnits()) kRecord.MKOwn.MKUnits.Add(Side(kUnit));
            var iLevels = AUserData.Skill.m_iSkillLevels;
            if (iLevels != null) kRecord.MKOwn.MISkillLevels.Add(iLevels);
        }
        if (kManager.m_kUserAI is { } kAI)
        {
            foreach (var kUnit in kAI.m_kUnits) kRecord.MKEnemy.MKUnits.Add(Side(kUnit));
            kRecord.MKEnemy.MISkillLevels.Add(kAI.m_iSkillLevels);
            kRecord.MKEnemy.MIAILine = AILine(kAI.m_kDataAI);
        }
        return kRecord;
    }

    private static tagUserUnit Side(AUserUnit? kUnit) => kUnit == null
        ? new tagUserUnit()
        : new tagUserUnit { MStUnitKey = kUnit.m_stKey, MILevel = kUnit.m_iLevel, MIHaveCount = kUnit.m_iCount };

    private static int AILine(ICSVTable.tagValue[]? kRow)
    {
        if (kRow == null) return -1;
        var iRows = AResManager.GetTableRowCount(eTables.eAI);
        for (var i = 0; i < iRows; i++)
            if (ReferenceEquals(AResManager.GetTableValues(eTables.eAI, i), kRow)) return i;
        return -1;
    }

    // ---- what the server sent into the battle ----------------------------------------

    public static void StageSeed(int iSeed)
    {
        if (ms_kHeader != null) ms_kHeader.MISeed = iSeed;
        Numbers(BattleEventKind.StageSeed, iSeed, 0, 0);
    }

    public static void PlayStart(int iSeed, int iPlaySec, int iAIFlag)
    {
        if (ms_kHeader != null) ms_kHeader.MISeed = iSeed;
        Numbers(BattleEventKind.PlayStart, iSeed, iPlaySec, iAIFlag);
    }

    private static readonly int[] ms_iScratch = new int[BattleRecordEvents.MaxValues];

    public static void Relay(int iCommand, IReadOnlyList<int> iValues)
    {
        var n = Math.Min(iValues.Count, ms_iScratch.Length);
        for (var i = 0; i < n; i++) ms_iScratch[i] = iValues[i];
        Values(BattleEventKind.Relay, iCommand, ms_iScratch.AsSpan(0, n));
    }

    /// <summary>A skill as received: its whole numbers, then its fractions kept bit for bit; the command is how
    /// many whole numbers lead.</summary>
    public static void Skill(IReadOnlyList<int> iValues, IReadOnlyList<float> fValues)
    {
        var n = Math.Min(iValues.Count, ms_iScratch.Length);
        for (var i = 0; i < n; i++) ms_iScratch[i] = iValues[i];
        var m = Math.Min(fValues.Count, ms_iScratch.Length - n);
        for (var i = 0; i < m; i++) ms_iScratch[n + i] = BitConverter.SingleToInt32Bits(fValues[i]);
        Values(BattleEventKind.Skill, n, ms_iScratch.AsSpan(0, n + m));
    }

    private static void Numbers(BattleEventKind eKind, int a, int b, int c)
    {
        if (ms_kHeader == null) return;
        Stamp(out var iFrame, out var iStep);
        ms_kEvents.Numbers(iFrame, eKind, iStep, a, b, c);
    }

    private static void Values(BattleEventKind eKind, int iCommand, ReadOnlySpan<int> iValues)
    {
        if (ms_kHeader == null) return;
        Stamp(out var iFrame, out var iStep);
        ms_kEvents.Values(iFrame, eKind, iStep, iCommand, iValues);
    }

    // The frame, and the fixed step within it, at which a message from the server takes effect: inside a fixed
    // step that step (those before the battle manager's own), before the steps −1, after them the next frame.
    private static void Stamp(out int iFrame, out int iStep)
    {
        var kTime = ms_kEngine!.Time;
        iFrame = CurrentFrame;
        if (kTime.InFixedStep) iStep = (int)(kTime.FixedStepCount - ms_lFrameFixedStart - 1);
        else
        {
            iStep = -1;
            if (ms_lAfterFixedFrame == kTime.FrameCount) iFrame++;
        }
    }

    private static int CurrentFrame => (int)(ms_kEngine!.Time.FrameCount - ms_lStartFrame);

    /// <summary>The record's frame being played, and the fixed step within it (−1 before its first); a replay
    /// applies what the server sent at the same place.</summary>
    public static int FrameIndex => ms_kEngine == null ? -1 : CurrentFrame;

    public static int StepInFrame => ms_kEngine is { Time.InFixedStep: true } kEngine ? (int)(kEngine.Time.FixedStepCount - ms_lFrameFixedStart - 1) : -1;

    // ---- per frame ---------------------------------------------------------------------

    private static void OnFrame()
    {
        var kEngine = ms_kEngine;
        if (kEngine == null) return;
        ms_lFrameFixedStart = kEngine.Time.FixedStepCount;
        AddFrame(kEngine.Time.UnscaledDeltaTime, kEngine.Time.TimeScale);
    }

    // the back key of the frame is known once the input has been handed over, which is work of the frame
    private static void OnBackKey()
    {
        if (ms_kEngine != null && ms_kInput is { BackPressed: true }) ms_kEvents.Mark(CurrentFrame, BattleEventKind.Back);
    }

    private static void OnAfterFixed() => ms_lAfterFixedFrame = ms_kEngine?.Time.FrameCount ?? -1;

    private static void OnFrameEnd()
    {
        if (ABattleManager.I is not { } kManager || ms_kHeader == null) return;
        ms_lHash = ABattleStateHash.Of(kManager, ms_lHash);
        FrameHashed?.Invoke(CurrentFrame, ms_lHash);
        if (CurrentFrame % HASH_EVERY == HASH_EVERY - 1 && ms_iHashCount < ms_iHashes.Length - 1)
            ms_iHashes[ms_iHashCount++] = ABattleStateHash.Fold(ms_lHash);
    }

    private static void AddFrame(float fDelta, float fScale)
    {
        if (ms_iFrames >= ms_pbyFrames.Length)
        {
            ms_stOverflow ??= $"more than {ms_pbyFrames.Length} frames";
            ms_bOverflow = true;
            return;
        }
        var iIndex = -1;
        for (var i = 0; i < ms_iTimes; i++)
            if (ms_fTimes[i] == fDelta)
            {
                iIndex = i;
                break;
            }
        if (iIndex < 0)
        {
            if (ms_iTimes >= ms_fTimes.Length || !(fDelta >= 0 && fDelta <= BattleRecordCodec.MaxFrameSeconds))
            {
                ms_stOverflow ??= ms_iTimes >= ms_fTimes.Length ? $"more than {ms_fTimes.Length} different frame times" : $"a frame of {fDelta} s, frame {ms_iFrames}";
                ms_bOverflow = true;
                return;
            }
            iIndex = ms_iTimes;
            ms_fTimes[ms_iTimes++] = fDelta;
        }
        if (fScale != ms_fScale)
        {
            ms_fScale = fScale;
            ms_kEvents.Scale(ms_iFrames, fScale);
        }
        ms_pbyFrames[ms_iFrames++] = (byte)iIndex;
    }

    private static void OnPointer(int iFinger, Vector2 kDesign, bool bDown)
    {
        if ((uint)iFinger >= ms_bPressed.Length) return;
        var eKind = bDown ? ms_bPressed[iFinger] ? BattleEventKind.PointerMove : BattleEventKind.PointerDown : BattleEventKind.PointerUp;
        // a finger lifted that was never pressed moves nothing
        if (!bDown && !ms_bPressed[iFinger]) return;
        ms_bPressed[iFinger] = bDown;
        ms_kEvents.Pointer(CurrentFrame, eKind, iFinger,
            (int)MathF.Round(kDesign.X * BattleEvent.PointerScale), (int)MathF.Round(kDesign.Y * BattleEvent.PointerScale));
    }
}
