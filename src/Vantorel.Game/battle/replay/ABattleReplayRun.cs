using System.Numerics;
using Packet;
using Vantorel.Core.Battles;
using Vantorel.Platform;
using Vantorel.Platform.Input;

namespace Vantorel.Game;

/// <summary>
/// A battle record being played on an engine, one recorded frame at a time: the frame's pointer changes, back key
/// and time scale handed to the engine's input before the frame, what the server sent applied at the fixed step it
/// took effect in, and the frame stepped by its recorded time. The headless replay runs it to the end in one go;
/// the viewer runs it at the watcher's pace. Nothing but the record reaches the battle through it.
/// </summary>
public sealed class ABattleReplayRun : IDisposable
{
    private readonly Engine m_kEngine;
    private readonly tagBattleRecord m_kRecord;
    private readonly List<BattleEvent> m_kEvents;
    private readonly InputSystem m_kInput;
    private ADriver? m_kDriver;
    private int m_iNext;
    private bool m_bStarted;

    public ABattleReplayRun(Engine kEngine, tagBattleRecord kRecord)
    {
        m_kEngine = kEngine;
        m_kRecord = kRecord;
        m_kEvents = BattleRecordEvents.Read(kRecord.MKEvents.Span);
        m_kInput = kEngine.Require<InputSystem>();
    }

    public tagBattleRecord Record => m_kRecord;
    /// <summary>Frames stepped so far.</summary>
    public int Frame { get; private set; }
    public int FrameCount => m_kRecord.MKFrames.Length;
    /// <summary>Real seconds the stepped frames took when the battle was played.</summary>
    public double GameSeconds { get; private set; }
    /// <summary>The replay's own record, once its battle ended.</summary>
    public tagBattleRecord? Replayed { get; private set; }
    public bool Done => Replayed != null || Frame >= FrameCount;
    /// <summary>The recorded player's finger as the last stepped frame saw it (design pixels), and whether it is down.</summary>
    public Vector2 Pointer { get; private set; }
    public bool PointerDown { get; private set; }

    /// <summary>The engine's clock is set to where the recorded battle's stood at its first frame (a fresh engine's,
    /// the server's). The viewer leaves the window's clock alone: the battle times itself by its own
    /// (<see cref="ABattleTime"/>), and the lobby's timers run on the engine's.</summary>
    public bool UsesRecordedClock { get; init; }

    /// <summary>Set: the game's bot plays the own side (on this seed) in place of the record's input.</summary>
    public int? BotSeed { get; init; }

    /// <summary>The recorded frame time of frame <paramref name="iFrame"/>.</summary>
    public float FrameTime(int iFrame) => m_kRecord.MFFrameTimes[m_kRecord.MKFrames[iFrame]];

    /// <summary>Sets the account, the stage or mode and the opponent up as the record names them and loads the battle
    /// scene (built on the first step). Null, or why the record cannot be set up.</summary>
    public string? Start()
    {
        if (m_bStarted) throw new InvalidOperationException("a replay run starts once");
        m_bStarted = true;
        // a computer of its own: the one a battle before this one played with keeps what it learnt there
        if (AppMain.I is { IsDestroyed: false } kApp) kApp.m_kUserAI = null;
        if (ABattleReplay.Setup(m_kRecord, (ePlayMode)m_kRecord.MIMode, m_kEvents) is { } stWhy) return stWhy;
        if (BotSeed is int iBot)
        {
            GameScene.ms_bWithBot = true;
            GameScene.ms_iBotSeed = iBot;
        }
        ABattleRecorder.Finished += OnFinished;
        ABattleRecorder.ms_kReplayPhase = m_kRecord.MFFixedPhase;
        // the record's time scale changes count from a battle started at normal speed; a battle played before on
        // this engine (the viewer's last run) may have ended at another
        m_kEngine.Time.TimeScale = 1f;
        m_kInput.Forget();
        var kDriverObject = new GameObject("ReplayDriver");
        GameObject.DontDestroyOnLoad(kDriverObject);
        m_kDriver = kDriverObject.AddComponent<ADriver>();
        m_kDriver.m_kEvents = m_kEvents;
        m_kEngine.BeforeUpdate += m_kDriver.BeforeFrame;
        if (UsesRecordedClock && m_kRecord.MFStartTime > 0) m_kEngine.FrameStarted += OnFirstFrame;
        var kScenes = m_kEngine.Scenes;
        if (kScenes.IndexOf(GameScene.NAME) < 0) kScenes.Register(GameScene.NAME, GameScene.Build);
        kScenes.LoadScene(GameScene.NAME);
        return null;
    }

    private void OnFinished(tagBattleRecord kRecord) => Replayed ??= kRecord;

    private void OnFirstFrame()
    {
        m_kEngine.FrameStarted -= OnFirstFrame;
        m_kEngine.Time.ResetClock(m_kRecord.MFStartTime);
    }

    /// <summary>Steps the next recorded frame through <paramref name="fpStep"/> (the host's step of the engine).</summary>
    public void Step(Action<float> fpStep)
    {
        if (Done) return;
        var k = Frame;
        // what the frame's input was: handed over before the frame, as a host would
        for (; m_iNext < m_kEvents.Count && m_kEvents[m_iNext].Frame <= k; m_iNext++)
        {
            var e = m_kEvents[m_iNext];
            if (e.Frame < k) continue;
            switch (e.Kind)
            {
                case BattleEventKind.PointerDown or BattleEventKind.PointerMove or BattleEventKind.PointerUp:
                    var bDown = e.Kind != BattleEventKind.PointerUp;
                    m_kInput.InjectPointerExact(e.Sub, new Vector2(e.X, e.Y), bDown);
                    if (e.Sub == 0)
                    {
                        Pointer = new Vector2(e.X, e.Y);
                        PointerDown = bDown;
                    }
                    break;
                case BattleEventKind.Back:
                    m_kInput.InjectKey(Key.Escape);
                    break;
                case BattleEventKind.TimeScale:
                    m_kEngine.Time.TimeScale = e.Value;
                    break;
            }
        }
        var fDelta = FrameTime(k);
        GameSeconds += fDelta;
        Frame = k + 1;
        fpStep(fDelta);
    }

    public void Dispose()
    {
        ABattleRecorder.Finished -= OnFinished;
        m_kEngine.FrameStarted -= OnFirstFrame;
        ABattleRecorder.ms_kReplayPhase = null;
        ABattleRecorder.Stop();
        ABattleRandom.Unseed();
        GameScene.ms_bWithBot = false;
        if (m_kDriver != null)
        {
            m_kEngine.BeforeUpdate -= m_kDriver.BeforeFrame;
            if (!m_kDriver.IsDestroyed) GameObject.DestroyImmediate(m_kDriver.GameObject);
            m_kDriver = null;
        }
    }

    /// <summary>Stands where the network manager stands in a client: what the server sent is applied in the fixed
    /// step it took effect in, before the battle's own step.</summary>
    private sealed class ADriver : Component
    {
        public List<BattleEvent> m_kEvents = [];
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
