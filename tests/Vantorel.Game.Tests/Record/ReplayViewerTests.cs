using System.Numerics;
using Packet;
using Vantorel.Core.Battles;
using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.Audio;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.Hosting;
using Vantorel.Platform.Input;

namespace Vantorel.Game.Tests;

/// <summary>
/// The battle viewer as a watcher uses it: it plays a long recorded battle by the record's frame times, a seek lands
/// on the very state that playing there does, the real pointer never reaches the battle, leaving gives the player's
/// own data back, and a file it cannot play shows its box and opens nothing.
/// </summary>
[Collection(ReplayViewerTests.COLLECTION)]
public sealed class ReplayViewerTests
{
    public const string COLLECTION = "replay viewer";

    // a battle that runs its whole time, recorded once for every case here
    private static readonly Lazy<byte[]> ms_kLong = new(() => LongRecord.Find().Record);

    // the game's own tables: the record is played on them
    private static readonly Lazy<GameTables> ms_kTables = new(GameTables.LoadDefault);

    private static (GameTestHost, byte[]) Fixture()
    {
        // a case that failed half-way leaves no viewer open for the next
        AReplayViewer.Current?.Exit();
        var kEnv = new GameTestHost(bLoadTables: false);
        AResManager.UseTables(ms_kTables.Value);
        var pbyRecord = ms_kLong.Value;
        kEnv.Host.Engine.MakeCurrent();
        return (kEnv, pbyRecord);
    }

    private static Engine NewWindowEngine(GameTestHost kEnv)
    {
        var kEngine = kEnv.Host.Engine;
        Renderer.Install(kEngine, new NullGraphicsDevice(540, 960));
        AudioSystem.Install(kEngine);
        return kEngine;
    }

    private static ulong StateNow() => ABattleStateHash.Of(ABattleManager.I!, 0);

    [Fact]
    public void A_seek_lands_on_the_state_that_playing_there_reaches_and_the_battle_ends_as_recorded()
    {
        var (kEnv, pbyRecord) = Fixture();
        using var kScope = kEnv;
        var kRecord = BattleRecordCodec.Decode(pbyRecord, out _)!;
        // 170 s into a three-minute battle (a shorter one, should the bots' match-ups change, five seconds before its end)
        var fSeek = Math.Min(170, BattleRecordCodec.PlayedSeconds(kRecord) - 5);
        var kEngine = NewWindowEngine(kEnv);
        AReplayViewer.Install(kEngine);

        Assert.True(AReplayWatch.Watch(pbyRecord, "long"));
        var kViewer = AReplayViewer.Current!;
        Assert.Same(kViewer, HostFrames.Of(kEngine).Owner);
        Assert.True(AReplayWatch.Watching);

        // played through the host, at 8×, until 170 s: the state then
        kViewer.SetSpeed(3);
        while (kViewer.At < fSeek) kEnv.Host.Step(1f / 60f);
        var iFrame = kViewer.Run!.Frame;
        var lPlayed = StateNow();

        // back to the start, then straight to the same frame; then forward from 10 s to it
        kViewer.SeekSeconds(0);
        Assert.True(kViewer.Run!.Frame <= 2);
        kViewer.SeekFrame(iFrame);
        Assert.Equal(lPlayed, StateNow());
        kViewer.SeekSeconds(10);
        kViewer.SeekFrame(iFrame);
        Assert.Equal(lPlayed, StateNow());

        // to the end: the replay's own record agrees with the file at every checkpoint
        kViewer.SeekFrame(kRecord.MKFrames.Length);
        Assert.True(kViewer.Ended);
        Assert.False(kViewer.Playing);
        var kReplayed = kViewer.Run!.Replayed!;
        Assert.Equal(kRecord.MIHashes, kReplayed.MIHashes);
        Assert.Equal(kRecord.MKOutcome, kReplayed.MKOutcome);

        // played over again after its end (the last play's finger, computer and clock left behind): the same battle
        kViewer.TogglePlay();
        Assert.True(kViewer.Playing);
        kViewer.SeekFrame(kRecord.MKFrames.Length);
        Assert.Equal(kRecord.MIHashes, kViewer.Run!.Replayed!.MIHashes);
        kViewer.Exit();
    }

    [Fact]
    public void The_real_pointer_works_the_controls_and_never_reaches_the_battle()
    {
        var (kEnv, pbyRecord) = Fixture();
        using var kScope = kEnv;
        var kRecord = BattleRecordCodec.Decode(pbyRecord, out _)!;
        var kEngine = NewWindowEngine(kEnv);
        var kOwn = AUserData.CreateInstance();
        ABattleRecorder.ClearLast();
        Assert.Equal(AReplayViewer.eRefusal.eNONE, AReplayViewer.Open(kEngine, pbyRecord, "pointer"));
        var kViewer = AReplayViewer.Current!;
        // the player's data stays until the viewer's first frame: the screen that opened it ends its frame on it
        Assert.Same(kOwn, AUserData.I);
        kViewer.Frame(1f / 60f, default, false, default);
        Assert.NotSame(kOwn, AUserData.I);
        var kControls = kViewer.Controls!;

        void Tap(Vector2 kAt)
        {
            kViewer.Frame(1f / 60f, kAt, true, default);
            kViewer.Frame(1f / 60f, kAt, false, default);
        }

        // the speed button steps through the speeds, the play button pauses and plays
        Tap(kControls.m_kSpeed.DesignCenter());
        Assert.Equal(2, kViewer.Speed);
        Tap(kControls.m_kPlay.DesignCenter());
        Assert.False(kViewer.Playing);
        var iHeld = kViewer.Run!.Frame;
        for (var i = 0; i < 30; i++) kViewer.Frame(1f / 60f, default, false, default);
        Assert.Equal(iHeld, kViewer.Run!.Frame);
        kViewer.Frame(1f / 60f, default, false, [Key.Space]);
        Assert.True(kViewer.Playing);

        // the seek bar: a press at its middle and a release there puts the replay half-way
        var kBar = kControls.m_kBar.DesignBounds();
        var kMiddle = new Vector2(kBar.X + kBar.Width / 2, kBar.Center.Y);
        Tap(kMiddle);
        Assert.InRange(kViewer.At / kViewer.Length, 0.47, 0.53);
        // and back to a quarter, where it plays on
        Tap(new Vector2(kBar.X + kBar.Width / 4, kBar.Center.Y));
        Assert.InRange(kViewer.At / kViewer.Length, 0.22, 0.28);
        var iAt = kViewer.Run!.Frame;
        for (var i = 0; i < 10; i++) kViewer.Frame(1f / 60f, default, false, default);
        Assert.True(kViewer.Playing);
        Assert.True(kViewer.Run!.Frame > iAt);

        // the window in the background: the replay holds still, and plays on as it was when it comes back
        var kLife = AppLifecycle.Of(kEngine);
        kLife.SetPaused(true);
        var iStill = kViewer.Run!.Frame;
        for (var i = 0; i < 20; i++) kViewer.Frame(1f / 60f, default, false, default);
        Assert.Equal(iStill, kViewer.Run!.Frame);
        kLife.SetPaused(false);

        // a finger dragging over the board all the while the battle plays on to its end: the battle is the record's
        var kInput = kEngine.Require<InputSystem>();
        var fX = 100f;
        while (!kViewer.Ended)
        {
            fX = fX > 600 ? 100 : fX + 7;
            kViewer.Frame(1f / 30f, new Vector2(fX, 300), true, default);
            Assert.False(kInput.IsPointerDown() && kInput.PointerPosition() == new Vector2(fX, 300));
        }
        Assert.Equal(kRecord.MIHashes, kViewer.Run!.Replayed!.MIHashes);

        // leaving puts the player's data and last record back and hands the frames to the host again
        kViewer.Frame(1f / 60f, default, false, [Key.Escape]);
        Assert.Null(AReplayViewer.Current);
        Assert.Null(HostFrames.Of(kEngine).Owner);
        Assert.False(AReplayWatch.Watching);
        Assert.Same(kOwn, AUserData.I);
        Assert.Null(ABattleRecorder.LastRecord);
    }

    [Fact]
    public void A_battle_recorded_in_the_window_after_time_in_the_lobby_plays_again_headless_to_the_same_end()
    {
        var (kEnv, _) = Fixture();
        using var kScope = kEnv;
        var kEngine = NewWindowEngine(kEnv);
        // minutes in the lobby first: the engine's clock is far from zero when the battle starts
        for (var i = 0; i < 1200; i++) kEnv.Host.Step(0.25f);
        ABattleRecorder.ClearLast();
        GameScene.ms_iBotSeed = 11;
        GameScene.ms_bExpertBot = true;
        byte[]? pbyFile = null;
        try
        {
            GameScene.StartStageBattle(30, true, iSeed: 4242);
            // the window's frames: uneven real times, now and then a hitch (the machine busy), through the window's clock
            var kJitter = new Random(5);
            var kClock = new FrameClock();
            for (var f = 0; f < 20000 && ABattleRecorder.LastRecord == null; f++)
            {
                var fReal = (f % 400) switch { 398 => (double)0.02f, 399 => 0.4, _ => 1.0 / 60 + (kJitter.NextDouble() - 0.5) * 0.008 };
                kEnv.Host.Step(kClock.Next((float)fReal));
            }
            pbyFile = ABattleRecorder.LastRecord;
        }
        finally
        {
            GameScene.ms_bExpertBot = false;
            GameScene.ms_bWithBot = false;
        }
        Assert.NotNull(pbyFile);
        var kManager = ABattleManager.I!;
        var kLive = (Winner: kManager.m_iWinTeamNum, Castles: new[] { kManager.m_kUnitBuildings[0]!.GetCurHP(), kManager.m_kUnitBuildings[1]!.GetCurHP() });
        var kRecord = BattleRecordCodec.Decode(pbyFile!, out var stWhy);
        Assert.True(kRecord != null, stWhy);
        Assert.True(kRecord.MFFrameTimes.Count > 1, "the frames should have had uneven times");

        // exported to a file, the client closed, and the file played on a fresh engine as the program's headless replay does
        kEnv.Host.Dispose();
        var stFile = Path.Combine(kEnv.Folder, "window.vtr");
        File.WriteAllBytes(stFile, pbyFile!);
        var kReplay = ABattleReplay.Play(File.ReadAllBytes(stFile));
        Assert.Null(kReplay.m_stRefused);
        Assert.True(kReplay.m_bEnded);
        Assert.Equal(-1, kReplay.m_iFirstMismatch);
        Assert.Equal(kRecord.MIHashes, kReplay.m_iHashes);
        Assert.Equal(kLive.Winner, kReplay.m_kOutcome!.MIWinTeam);
        Assert.Equal(kLive.Castles, kReplay.m_kOutcome.MICastleHP);
    }

    [Fact]
    public void A_file_dropped_in_the_lobby_opens_the_viewer_and_leaving_it_comes_back_to_the_lobby()
    {
        AReplayViewer.Current?.Exit();
        var pbyRecord = ms_kLong.Value;
        using var kRig = new LobbyRig();
        kRig.Engine.MakeCurrent();
        kRig.Engine.Scenes.LoadScene(LobbyScene.NAME);
        kRig.Frames(3);
        AReplayViewer.Install(kRig.Engine);
        var kOwn = AUserData.I;
        var kFrames = HostFrames.Of(kRig.Engine);
        var stGood = Path.Combine(kRig.Env.Folder, "good.vtr");
        var stBad = Path.Combine(kRig.Env.Folder, "bad.vtr");
        File.WriteAllBytes(stGood, pbyRecord);
        File.WriteAllBytes(stBad, pbyRecord[..40]);

        // a damaged file: its box over the lobby, and the lobby stays
        kFrames.DropFiles([stBad]);
        kRig.Frames(2);
        Assert.Null(AReplayViewer.Current);
        Assert.Equal(LobbyScene.NAME, kRig.Scene);
        Assert.Equal("replay_damaged", AppMain.I!.m_kMsgBoxStack.Last(b => b.GameObject.ActiveInHierarchy).m_stTextKey);
        AppMain.I.CloseMessageBox();
        kRig.Frames(2);

        // a good one: the battle scene plays it; the host's frames go to the viewer
        var bBack = false;
        kFrames.DropFiles(["notes.txt", stGood]);
        var kViewer = AReplayViewer.Current;
        Assert.NotNull(kViewer);
        Assert.Equal("good", kViewer!.Title);
        kRig.Frames(120);
        Assert.Equal(GameScene.NAME, kRig.Scene);
        Assert.True(kViewer.Run!.Frame >= 100);

        // a second file dropped meanwhile waits; Escape leaves for the lobby with the player's own data
        kFrames.DropFiles([stGood]);
        Assert.Same(kViewer, AReplayViewer.Current);
        kViewer.Frame(1f / 60f, default, false, [Key.Escape]);
        Assert.Null(kFrames.Owner);
        kRig.Until(() => ALobbyUI.I != null, 5);
        Assert.Equal(LobbyScene.NAME, kRig.Scene);
        Assert.Same(kOwn, AUserData.I);
        Assert.False(bBack);
        Assert.Empty(kRig.Failures);

        // from a list: its own way back runs once the lobby is up
        Assert.True(AReplayWatch.Watch(pbyRecord, "from a list", () => bBack = true));
        kRig.Frames(30);
        AReplayViewer.Current!.Exit();
        kRig.Until(() => bBack, 5);
        Assert.True(bBack);
        Assert.Empty(kRig.Failures);
    }

    public static TheoryData<string> BadFiles => new() { "damaged", "newer", "other-data", "practice" };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_it_cannot_play_shows_its_box_and_nothing_else(string stCase)
    {
        var (kEnv, pbyGood) = Fixture();
        using var kScope = kEnv;
        var kEngine = NewWindowEngine(kEnv);
        var kApp = AppMain.I is { IsDestroyed: false } kExisting ? kExisting : AppMain.Create();
        var kScreen = new GameObject("Screen");
        kScreen.AddComponent<Platform.UI.Canvas>();
        AMessageRoot.Add(kScreen, AMessageRoot.eKind.eLOBBY);
        kEnv.Host.Step();
        var kOwn = AUserData.I;

        var kRecord = BattleRecordCodec.Decode(pbyGood, out _)!;
        var (pbyFile, eExpected) = stCase switch
        {
            "damaged" => (pbyGood[..(pbyGood.Length / 2)], AReplayViewer.eRefusal.eDAMAGED),
            "newer" => (NewerFormat(pbyGood), AReplayViewer.eRefusal.eVERSION),
            "other-data" => (Reencoded(kRecord, k => k.MStDataBuild = "0000000000000000"), AReplayViewer.eRefusal.eOTHER_DATA),
            _ => (Reencoded(kRecord, k => k.MIMode = (int)ePlayMode.ePRATICE_MODE), AReplayViewer.eRefusal.eNOT_PLAYABLE),
        };
        Assert.Equal(eExpected, AReplayViewer.Open(kEngine, pbyFile, stCase));
        kEnv.Host.Step();

        Assert.Null(AReplayViewer.Current);
        Assert.Null(HostFrames.Of(kEngine).Owner);
        Assert.False(AReplayWatch.Watching);
        Assert.Same(kOwn, AUserData.I);
        var kBox = Assert.Single(kApp.m_kMsgBoxStack);
        Assert.Equal(AReplayViewer.RefusalText(eExpected), kBox.m_stTextKey);
        // a title and a sentence from the string table, in every language it has, not a key shown as it stands
        foreach (var stKey in new[] { kBox.m_stTextKey, kBox.m_stTextKey + "_desc" })
            for (var iColumn = 1; iColumn <= 3; iColumn++)
            {
                var stText = AResManager.GetLocalText(stKey, iColumn);
                Assert.False(string.IsNullOrWhiteSpace(stText) || stText.Contains('_'), $"{stKey} in column {iColumn}: '{stText}'");
            }
        Assert.Equal(AResManager.GetLocalText(kBox.m_stTextKey + "_desc"), kBox.m_kTextMessage.Value);
        kApp.CloseMessageBox(kBox);
    }

    private static byte[] NewerFormat(byte[] pbyGood)
    {
        var pby = (byte[])pbyGood.Clone();
        pby[3] = BattleRecordCodec.Version + 1;
        return pby;
    }

    private static byte[] Reencoded(tagBattleRecord kRecord, Action<tagBattleRecord> fpChange)
    {
        var kCopy = kRecord.Clone();
        fpChange(kCopy);
        return BattleRecordCodec.Encode(kCopy);
    }
}

[CollectionDefinition(ReplayViewerTests.COLLECTION, DisableParallelization = true)]
public sealed class ReplayViewerCollection;
