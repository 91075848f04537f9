using System.Numerics;
using Packet;
using Vantorel.Platform;
using Vantorel.Platform.Diagnostics;
using Vantorel.Platform.Hosting;
using Vantorel.Platform.Input;
using Vantorel.Platform.Tweening;

namespace Vantorel.Game;

/// <summary>
/// Plays a battle file in the battle scene for a spectator. While it is open it owns the host's frames: the engine
/// steps by the record's own frame times (as many per drawn frame as the speed asks, none while paused), the
/// record's pointer changes are the only input the battle sees, and the real pointer and keys work the controls.
/// A seek back loads the battle again and plays it from its start at full speed, undrawn, to the frame asked for;
/// a seek forward plays on from where it stands. Nothing goes to the server meanwhile and the player's own data
/// is set aside: the battle plays in data of its own, and the player's comes back when the viewer is left.
/// </summary>
public sealed partial class AReplayViewer : IFrameOwner
{
    public static readonly int[] SPEEDS = [1, 2, 4, 8];
    /// <summary>A drawn frame plays at most this many recorded frames; a slow machine plays slower, not in jumps.</summary>
    public const int MAX_FRAMES_PER_DRAW = 64;
    public const float SKIP_SECONDS = 10f;
    /// <summary>How long a place of the recorded finger stays on the trail, in the battle's seconds: a paused replay
    /// keeps the drag it stopped in, and at 8× the trail is as long as at 1×.</summary>
    private const float TRAIL_SECONDS = 0.6f;
    /// <summary>A seek plays many frames at once: their sounds are kept quiet, and so for a moment after, while the
    /// ones it started still ring.</summary>
    private const float SEEK_QUIET_SECONDS = 0.8f;
    private const int SEEK_QUIET_FRAMES = 8;

    /// <summary>The viewer that is open, if any.</summary>
    public static AReplayViewer? Current { get; private set; }

    private readonly Engine m_kEngine;
    private readonly tagBattleRecord m_kRecord;
    private readonly Action? m_fpBack;
    private readonly bool m_bQuitOnExit;
    private readonly double[] m_fFrameEnds;
    private ABattleReplayRun? m_kRun;
    private AReplayControls? m_kControls;
    private bool m_bPlaying = true;
    private int m_iSpeed;
    private double m_fBudget;
    private bool m_bPointerWasDown;
    private bool m_bDragging;
    private float m_fDragFraction;
    private bool m_bEnded;
    private bool m_bTookOver;
    private float m_fQuiet;
    private bool m_bEffectsWereMuted;

    // what the viewer set aside, put back when it is left
    private readonly AUserData.tagHeld m_kHeldUser;
    private readonly tagHeldApp m_kHeldApp;
    private readonly byte[]? m_pbyHeldRecord;
    private readonly tagBattleRecord? m_kHeldRecordMessage;
    private readonly float m_fHeldTimeScale;

    // the recorded finger's recent places (design pixels) and their age in the battle's seconds, newest last
    private readonly (Vector2 kAt, float fAge)[] m_kTrail = new (Vector2, float)[AReplayControls.TRAIL_DOTS];
    private int m_iTrailCount;
    private bool m_bTrailDown;

    private AReplayViewer(Engine kEngine, tagBattleRecord kRecord, string stTitle, Action? fpBack, bool bQuitOnExit)
    {
        m_kEngine = kEngine;
        m_kRecord = kRecord;
        m_fpBack = fpBack;
        m_bQuitOnExit = bQuitOnExit;
        Title = stTitle;
        m_fFrameEnds = new double[kRecord.MKFrames.Length];
        double fAt = 0;
        for (var i = 0; i < m_fFrameEnds.Length; i++) m_fFrameEnds[i] = fAt += kRecord.MFFrameTimes[kRecord.MKFrames[i]];

        m_kHeldUser = AUserData.Hold();
        m_kHeldApp = tagHeldApp.Of(AppMain.I);
        m_pbyHeldRecord = ABattleRecorder.LastRecord;
        m_kHeldRecordMessage = ABattleRecorder.LastRecordMessage;
        m_fHeldTimeScale = kEngine.Time.TimeScale;
    }

    public string Title { get; }
    public tagBattleRecord Record => m_kRecord;
    public ABattleReplayRun? Run => m_kRun;
    public AReplayControls? Controls => m_kControls;
    public bool Playing => m_bPlaying && !Ended;
    public int Speed => SPEEDS[m_iSpeed];
    /// <summary>The battle reached the record's last frame (or its end).</summary>
    public bool Ended => m_bEnded;
    /// <summary>Recorded seconds from the battle scene's first frame to where the replay stands.</summary>
    public double At => m_kRun == null || m_kRun.Frame == 0 ? 0 : m_fFrameEnds[m_kRun.Frame - 1];
    public double Length => m_fFrameEnds.Length == 0 ? 0 : m_fFrameEnds[^1];

    // ---- opening and leaving ----------------------------------------------------------

    private void Begin()
    {
        Current = this;
        AReplayWatch.Watching = true;
        HostFrames.Of(m_kEngine).Owner = this;
    }

    // The viewer takes the game over on its first frame, not in the frame that opened it: the screen that asked (a
    // list's watch button) ends its frame on the player's own data.
    private void TakeOver()
    {
        if (m_bTookOver) return;
        m_bTookOver = true;
        AUserData.CreateInstance();
        if (AppMain.I is { } kApp) kApp.m_kUserAI = null;
        Tween.KillAll();
        m_kControls = AReplayControls.Build(AResManager.GetLocalText("replay_header") + " · " + Title);
        Restart(0);
    }

    /// <summary>Leaves the viewer: the battle goes, the player's data and the host's frames come back, and the
    /// lobby (or, opened from the command line, the end of the program) follows.</summary>
    public void Exit()
    {
        if (Current != this) return;
        Current = null;
        if (!m_bTookOver)
        {
            // left before its first frame: nothing of the game was set aside yet
            HostFrames.Of(m_kEngine).Owner = null;
            AReplayWatch.Watching = false;
            if (m_bQuitOnExit) m_kEngine.GetService<IHostInfo>()?.Quit();
            return;
        }
        m_kRun?.Dispose();
        m_kRun = null;
        if (m_fQuiet > 0) Quiet(false);
        if (m_kControls != null) GameObject.DestroyImmediate(m_kControls.m_kRoot);
        m_kControls = null;
        var kFrames = HostFrames.Of(m_kEngine);
        if (kFrames.Owner == this) kFrames.Owner = null;
        AUserData.Restore(m_kHeldUser);
        m_kHeldApp.Restore(AppMain.I);
        ABattleRecorder.RestoreLast(m_pbyHeldRecord, m_kHeldRecordMessage);
        m_kEngine.Time.TimeScale = m_fHeldTimeScale;
        // the record's finger may have been down when the viewer was left: the lobby starts with none
        m_kEngine.GetService<InputSystem>()?.Forget();
        Tween.KillAll();
        // the battle scene is still up: it must not run a frame on the real pointer with the server listening, so
        // the lobby replaces it before the next frame's first update
        if (m_bQuitOnExit)
        {
            m_kEngine.GetService<IHostInfo>()?.Quit();
            AReplayWatch.Watching = false;
            return;
        }
        var kScenes = m_kEngine.Scenes;
        if (kScenes.IndexOf(SceneList.LOBBY) >= 0) kScenes.LoadScene(SceneList.LOBBY);
        AReplayWatch.Watching = false;
        if (m_fpBack is { } fpBack && AppMain.I is { } kApp)
            kApp.StartCoroutine(AfterLobby(fpBack));
    }

    private static System.Collections.IEnumerator AfterLobby(Action fpBack)
    {
        yield return new WaitUntil(static () => ALobbyUI.I != null);
        fpBack();
    }

    // ---- the host's frames ------------------------------------------------------------

    public void Frame(float fRealSeconds, Vector2 kPointer, bool bDown, ReadOnlySpan<Key> kPressed)
    {
        if (Current != this) return;
        TakeOver();
        if (Current != this) return;
        foreach (var eKey in kPressed)
        {
            switch (eKey)
            {
                case Key.Escape: Exit(); return;
                case Key.Space: TogglePlay(); break;
                case Key.Left: SeekSeconds(At - SKIP_SECONDS); break;
                case Key.Right: SeekSeconds(At + SKIP_SECONDS); break;
                case Key.Home: Restart(0); break;
                case >= Key.D1 and <= Key.D4: SetSpeed(eKey - Key.D1); break;
            }
        }
        if (Current != this) return;
        Pointer(kPointer, bDown);
        if (Current != this) return;

        // in the background (the window minimised or left) the replay holds still, as a battle against the computer does
        if (Playing && m_kRun != null && !AppLifecycle.Of(m_kEngine).IsPaused)
        {
            m_fBudget += fRealSeconds * Speed;
            var n = 0;
            while (!m_kRun.Done && m_fBudget >= m_kRun.FrameTime(m_kRun.Frame))
            {
                m_fBudget -= m_kRun.FrameTime(m_kRun.Frame);
                StepOne();
                if (++n >= MAX_FRAMES_PER_DRAW)
                {
                    m_fBudget = 0;
                    break;
                }
            }
        }
        else m_fBudget = 0;
        CheckEnded();
        if (m_fQuiet > 0 && (m_fQuiet -= fRealSeconds) <= 0) Quiet(false);
        Show();
    }

    private void Pointer(Vector2 kAt, bool bDown)
    {
        var kControls = m_kControls;
        if (kControls == null) return;
        var bPressed = bDown && !m_bPointerWasDown;
        var bReleased = !bDown && m_bPointerWasDown;
        m_bPointerWasDown = bDown;
        if (bPressed)
        {
            if (kControls.OnBar(kAt))
            {
                m_bDragging = true;
                m_fDragFraction = kControls.BarFraction(kAt);
            }
            else if (AReplayControls.Hit(kControls.m_kPlay, kAt)) TogglePlay();
            else if (AReplayControls.Hit(kControls.m_kSpeed, kAt)) SetSpeed((m_iSpeed + 1) % SPEEDS.Length);
            else if (AReplayControls.Hit(kControls.m_kRestart, kAt)) Restart(0);
            else if (AReplayControls.Hit(kControls.m_kExit, kAt)) Exit();
            return;
        }
        if (!m_bDragging) return;
        m_fDragFraction = kControls.BarFraction(kAt);
        if (!bReleased) return;
        // a seek replays the battle: done once, where the finger lets go
        m_bDragging = false;
        SeekSeconds(m_fDragFraction * Length);
    }

    public void TogglePlay()
    {
        // play at the end starts the battle over
        if (Ended)
        {
            Restart(0);
            m_bPlaying = true;
            return;
        }
        m_bPlaying = !m_bPlaying;
    }

    public void SetSpeed(int iIndex) => m_iSpeed = Math.Clamp(iIndex, 0, SPEEDS.Length - 1);

    /// <summary>Puts the replay at recorded second <paramref name="fSeconds"/> (the frame that ends there).</summary>
    public void SeekSeconds(double fSeconds)
    {
        var iFrame = Array.BinarySearch(m_fFrameEnds, Math.Clamp(fSeconds, 0, Length));
        if (iFrame < 0) iFrame = ~iFrame;
        SeekFrame(Math.Min(iFrame + 1, m_fFrameEnds.Length));
    }

    /// <summary>Puts the replay right after frame <paramref name="iFrames"/> − 1: forward by playing on, back by playing
    /// the battle again from its start.</summary>
    public void SeekFrame(int iFrames)
    {
        if (Current != this) return;
        TakeOver();
        iFrames = Math.Clamp(iFrames, 1, m_fFrameEnds.Length);
        if (m_kRun == null || iFrames < m_kRun.Frame) Restart(iFrames);
        else PlayTo(iFrames);
    }

    private void Restart(int iFrames)
    {
        m_kRun?.Dispose();
        m_bEnded = false;
        m_iTrailCount = 0;
        m_bTrailDown = false;
        m_fBudget = 0;
        if (m_kControls != null) m_kControls.m_kResult.GameObject.SetActive(false);
        m_kRun = new ABattleReplayRun(m_kEngine, m_kRecord);
        if (m_kRun.Start() is { } stWhy)
        {
            Log.Warning("replay: " + stWhy);
            Exit();
            ShowRefusal(eRefusal.eDAMAGED);
            return;
        }
        // the battle scene builds on the first frame: always played, so a restart shows the count-down at once
        PlayTo(Math.Max(1, iFrames));
    }

    private void PlayTo(int iFrames)
    {
        var kRun = m_kRun;
        if (kRun == null) return;
        if (iFrames - kRun.Frame > SEEK_QUIET_FRAMES) Quiet(true);
        while (!kRun.Done && kRun.Frame < iFrames) StepOne();
        CheckEnded();
    }

    private void Quiet(bool bOn)
    {
        var kMixer = m_kEngine.GetService<Platform.Audio.AudioSystem>()?.Mixer;
        if (kMixer == null) return;
        if (bOn)
        {
            if (m_fQuiet <= 0) m_bEffectsWereMuted = kMixer.IsMuted(Platform.Audio.AudioGroup.Effects);
            m_fQuiet = SEEK_QUIET_SECONDS;
            kMixer.SetMuted(Platform.Audio.AudioGroup.Effects, true);
            return;
        }
        m_fQuiet = 0;
        kMixer.SetMuted(Platform.Audio.AudioGroup.Effects, m_bEffectsWereMuted);
    }

    private void StepOne()
    {
        var kRun = m_kRun!;
        var fDelta = kRun.FrameTime(kRun.Frame);
        kRun.Step(m_kEngine.Step);
        AgeTrail(fDelta);
        if (kRun.PointerDown) AddTrail(kRun.Pointer, m_bTrailDown);
        m_bTrailDown = kRun.PointerDown;
    }

    private void CheckEnded()
    {
        if (m_bEnded || m_kRun is not { Done: true } kRun) return;
        m_bEnded = true;
        m_bPlaying = false;
        if (m_kControls == null) return;
        var iWinner = (kRun.Replayed ?? m_kRecord).MKOutcome?.MIWinTeam ?? -1;
        var stKey = iWinner switch { 0 => "ui_win", 1 => "ui_lose", 2 => "ui_draw", _ => null };
        if (stKey == null) return;
        m_kControls.m_kResult.Value = AResManager.GetLocalText(stKey);
        m_kControls.m_kResult.GameObject.SetActive(true);
    }

    // ---- drawing ----------------------------------------------------------------------

    // a finger that jumped between two frames leaves dots all along the way, so the drag reads as a line
    private const float TRAIL_SPACING = 22f;

    private void AddTrail(Vector2 kAt, bool bDragging)
    {
        if (bDragging && m_iTrailCount > 0)
        {
            var kFrom = m_kTrail[m_iTrailCount - 1].kAt;
            var fDistance = Vector2.Distance(kFrom, kAt);
            if (fDistance < TRAIL_SPACING * 0.5f) return;
            var iSteps = Math.Min((int)(fDistance / TRAIL_SPACING), m_kTrail.Length / 2);
            for (var i = 1; i < iSteps; i++) PushTrail(Vector2.Lerp(kFrom, kAt, i / (float)iSteps));
        }
        PushTrail(kAt);
    }

    private void PushTrail(Vector2 kAt)
    {
        if (m_iTrailCount == m_kTrail.Length)
        {
            Array.Copy(m_kTrail, 1, m_kTrail, 0, m_kTrail.Length - 1);
            m_iTrailCount--;
        }
        m_kTrail[m_iTrailCount++] = (kAt, 0f);
    }

    private void AgeTrail(float fSeconds)
    {
        var w = 0;
        for (var i = 0; i < m_iTrailCount; i++)
        {
            var (kAt, fAge) = m_kTrail[i];
            fAge += fSeconds;
            // a finger still down keeps its newest dot
            if (fAge < TRAIL_SECONDS || (i == m_iTrailCount - 1 && m_kRun is { PointerDown: true })) m_kTrail[w++] = (kAt, fAge);
        }
        m_iTrailCount = w;
    }

    private void Show()
    {
        var kControls = m_kControls;
        if (kControls == null) return;
        var fBar = m_bDragging ? m_fDragFraction : Length <= 0 ? 0f : (float)(At / Length);
        kControls.Show(m_bDragging ? m_fDragFraction * Length : At, Length, fBar, Playing, Speed);
        var kDots = kControls.m_kTrail;
        for (var i = 0; i < kDots.Length; i++)
        {
            var kDot = kDots[i];
            if (i >= m_iTrailCount)
            {
                kDot.Color = TrailColor(0);
                continue;
            }
            var (kAt, fAge) = m_kTrail[i];
            var fLife = 1f - Math.Clamp(fAge / TRAIL_SECONDS, 0f, 1f);
            var fOrder = (i + 1f) / m_iTrailCount;
            kDot.Color = TrailColor(fLife * (0.45f + 0.55f * fOrder));
            kDot.GetComponent<Platform.UI.RectTransform>()!.AnchoredPosition = kAt;
            var fScale = 0.5f + 0.5f * fOrder;
            kDot.Transform.LocalScale = new Vector3(fScale, fScale, 1);
        }
    }

    private static Platform.Graphics.Color TrailColor(float fAlpha) => new(1f, 0.94f, 0.56f, fAlpha);

    /// <summary>What the battle's set-up changes in the root object, kept to be put back.</summary>
    private readonly record struct tagHeldApp(bool m_bHeld, AUserData? m_kUserData, object? m_kUserAI, Vantorel.Core.Tables.ICSVTable.tagValue[]? m_kStageData,
        int? m_iStageSeed, bool m_bAwaitStageSeed, ePlayMode m_eMode, string m_stGrade)
    {
        public static tagHeldApp Of(AppMain? k) => k == null ? default
            : new(true, k.m_kUserData, k.m_kUserAI, k.StageData, k.StageSeed, k.AwaitStageSeed, k.PlayingMode, k.PlayingGrade);

        public void Restore(AppMain? k)
        {
            if (!m_bHeld || k == null) return;
            k.m_kUserData = m_kUserData;
            k.m_kUserAI = m_kUserAI;
            k.StageData = m_kStageData;
            k.StageSeed = m_iStageSeed;
            k.AwaitStageSeed = m_bAwaitStageSeed;
            k.PlayingMode = m_eMode;
            k.PlayingGrade = m_stGrade;
        }
    }
}
