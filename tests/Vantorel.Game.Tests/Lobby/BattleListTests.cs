/*
 * Drives the battle lists the way a player meets them: the constructor points the device's battle
 * store at a fresh temporary folder, clears the static history and viewer, then loads the lobby.
 * Each test feeds battles in through the device store, an applied server reply or both, and reads
 * back the rows on screen after tapping. Folder, history and viewer are static state shared with
 * the rest of the process, so Dispose has to put them back. File builds the recorded battles that
 * the device store is given.
 */
using Packet;
using Vantorel.Core.Battles;

namespace Vantorel.Game.Tests;

/// <summary>
/// The profile's battles tab and the rankings' top battles in the lobby on the headless host, tapped as a player
/// taps: the server's lines and this device's merged newest first, what each line says, and watching.
/// </summary>
public sealed class BattleListTests : IDisposable
{
    private readonly LobbyRig m_kRig = new();
    private readonly string m_stDir = Path.Combine(Path.GetTempPath(), "vantorel-battles-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read by the field initialiser, which runs before the constructor body swaps the static
    /// folder, so it holds the earlier value that Dispose restores.
    /// </summary>
    private readonly string m_stFolder = ALocalBattles.Folder;
    /// <summary>
    /// Taken once, so ages given as offsets from it keep an exact order and can be compared to the
    /// millisecond.
    /// </summary>
    private readonly long m_lNow = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public BattleListTests()
    {
        // The folder is redirected and the history emptied before the scene loads, so the lobby
        // starts with no battles left by an earlier test.
        ALocalBattles.Folder = m_stDir;
        ABattleHistory.Forget();
        AReplayWatch.Viewer = null;
        m_kRig.Engine.Scenes.LoadScene(LobbyScene.NAME);
        m_kRig.Frames(3);
    }

    /// <summary>
    /// Statics go back before the rig is torn down. Deleting a folder that was never created throws
    /// DirectoryNotFoundException, which is an IOException, so a test that kept no battle still
    /// ends quietly.
    /// </summary>
    public void Dispose()
    {
        AReplayWatch.Viewer = null;
        ABattleHistory.Forget();
        ALocalBattles.Folder = m_stFolder;
        m_kRig.Dispose();
        try { Directory.Delete(m_stDir, true); } catch (IOException) { }
    }

    /// <summary>A battle file that reads: <paramref name="iFrames"/> frames of 20 ms, no input, its end as given.</summary>
    public static byte[] File(int iMode, int iStage, int iWinTeam, int iStars, int iFrames)
    {
        // Each frame is one zero byte, so the length of the byte string is the frame count and
        // must agree with the count in the outcome.
        var kRecord = new tagBattleRecord
        {
            MIMode = iMode, MIStage = iStage, MStBattleMode = iMode == BattleRecordCodec.BattleMode ? "rookie_50" : "",
            MKFrames = Google.Protobuf.ByteString.CopyFrom(new byte[iFrames]), MIHashEvery = 50,
            MKOwn = new tagBattleSide(), MKEnemy = new tagBattleSide(),
            MKOutcome = new tagBattleOutcome { MIWinTeam = iWinTeam, MIStars = iStars, MIFrames = iFrames },
        };
        // One time stands for the whole battle: 4500 frames of 0.02 s make 90 s, which the list
        // shows as 1:30.
        kRecord.MFFrameTimes.Add(0.02f);
        // One hash for frame 0 and one for each full 50 frames after it, matching the interval set
        // above: 3000 frames give 61 hashes, 500 give 11.
        for (var i = 0; i <= iFrames / 50; i++) kRecord.MIHashes.Add((uint)i);
        return BattleRecordCodec.Encode(kRecord);
    }

    /// <summary>
    /// Gives the text key, not the translated words, of the last box in the stack that is active;
    /// null means no box is showing.
    /// </summary>
    private string? TopBox() => AppMain.I!.m_kMsgBoxStack.LastOrDefault(b => b.GameObject.ActiveInHierarchy)?.m_stTextKey;

    /// <summary>
    /// Rows that are not in use stay in the list switched off, so only active ones count; their
    /// order is kept.
    /// </summary>
    private static List<AUIBattleList.tagRow> Shown(AUIBattleList kList) => kList.Rows.Where(r => r.Root.ActiveSelf).ToList();

    [Fact]
    public void The_battles_tab_lists_the_servers_and_this_devices_battles_newest_first_and_watches_one()
    {
        // The four battles are 1, 20, 50 and 90 seconds old and alternate between device and
        // server, so the expected order only comes out if both sources are merged by time.
        var pbyPractice = File(BattleRecordCodec.PracticeMode, 0, 0, 0, 3000);
        ALocalBattles.Keep(pbyPractice, m_lNow - 1_000);
        var pbyStage = File(BattleRecordCodec.StageMode, 2, 1, 0, 4500);
        ALocalBattles.Keep(pbyStage, m_lNow - 50_000);
        var kReply = new srv_BATTLE_LIST_REPLY { MEList = eBattleList.Mine };
        kReply.MKEntries.Add(new tagBattleEntry
        {
            MBiId = 40, MBiPlayedMs = m_lNow - 20_000, MIMode = BattleRecordCodec.BattleMode, MStBattleMode = "rookie_50",
            MStOpponent = "Rival", MIOpponentIcon = 2, MIResult = 0, MITrophies = 12, MIDurationMs = 155_000, MIBytes = 900,
        });
        kReply.MKEntries.Add(new tagBattleEntry
        {
            MBiId = 39, MBiPlayedMs = m_lNow - 90_000, MIMode = BattleRecordCodec.StageMode, MIStage = 3, MIResult = 0, MIStars = 2,
            MIDurationMs = 61_000, MIBytes = 0,
        });
        // The reply is applied while the tab is still closed, so the rows must come from what the
        // history holds when it opens.
        ABattleHistory.Apply_srv_BATTLE_LIST_REPLY(kReply);

        m_kRig.Tap(ALobbyUI.I!.View.m_kBtnProfile);
        var kPopup = AUIAchieve.I!;
        Assert.True(kPopup.IsOpen);
        m_kRig.Tap(kPopup.View.TabBattles);
        Assert.Equal(AUIAchieve.eTab.eBATTLES, kPopup.SelectedTab);
        Assert.False(kPopup.View.PageProfile.ActiveSelf);
        var kList = kPopup.View.Battles;
        var kRows = Shown(kList);
        Assert.Equal(["Practice", "Rookie League", "Stage 2", "Stage 3"], kRows.Select(r => r.Title.Value));
        Assert.False(kList.View.Empty.GameObject.ActiveSelf);

        // a battle against a player: its opponent, its trophies won, how long it took; a stage: its stars
        var kOnline = kRows[1];
        // Result 0 reads as a win, and a gain of trophies gets an explicit plus sign.
        Assert.Equal(("vs Rival", "Win", "+12"), (kOnline.Players.Value, kOnline.Result.Value, kOnline.Score.Value));
        Assert.True(kOnline.Trophy.GameObject.ActiveSelf);
        // 155,000 ms is 155 s, shown as 2:35.
        Assert.EndsWith(" · 2:35", kOnline.When.Value);
        Assert.All(kOnline.Stars, s => Assert.False(s.GameObject.ActiveSelf));
        var kLost = kRows[2];
        // The file names team 1 as the winner, which counts as a loss for the player here.
        Assert.Equal(("Loss", "Kept on this device"), (kLost.Result.Value, kLost.Players.Value));
        Assert.EndsWith(" · 1:30", kLost.When.Value);
        var kStage = kRows[3];
        Assert.True(kStage.Stars[1].GameObject.ActiveSelf);
        // Two stars earned light the first two pictures and leave the third off.
        Assert.Equal(["ui/star_on", "ui/star_on", "ui/star_off"], kStage.Stars.Select(s => s.Sprite!.Name));
        // a battle that left no record has nothing to watch
        Assert.False(kStage.Watch.GameObject.ActiveSelf);
        Assert.True(kStage.NoReplay.ActiveSelf);
        Assert.True(kOnline.Watch.GameObject.ActiveSelf);
        // a practice run is listed, but the viewer does not play practice missions again
        Assert.False(kRows[0].Watch.GameObject.ActiveSelf);
        Assert.True(kRows[0].NoReplay.ActiveSelf);

        // watching a battle kept here hands its file to the viewer
        (byte[] File, string Title)? kWatched = null;
        AReplayWatch.Viewer = (pby, st) => kWatched = (pby, st);
        // the lines are placed by the layout pass, which runs as a frame is drawn
        m_kRig.Engine.Require<Vantorel.Platform.Graphics.Renderer>().Draw();
        m_kRig.Tap(kRows[2].Watch);
        // The viewer must receive the very bytes that were kept, not a record encoded again.
        Assert.Equal(pbyStage, kWatched!.Value.File);
        Assert.StartsWith("Stage 2", kWatched.Value.Title);

        // with no viewer to take it, the player is told it cannot be shown
        AReplayWatch.Viewer = null;
        m_kRig.Tap(kRows[2].Watch);
        Assert.Equal("replay_cannot_show", TopBox());
        Assert.Empty(m_kRig.Failures);
    }

    [Fact]
    public void This_device_keeps_its_newest_thirty_battles_and_passes_over_a_damaged_file()
    {
        var pbyFile = File(BattleRecordCodec.PracticeMode, 0, 0, 0, 500);
        // Two more than the limit are kept, one millisecond apart. Offsets 0 and 1 are the oldest
        // and must go, leaving offsets 2 to KEEP + 1.
        for (var i = 0; i < ALocalBattles.KEEP + 2; i++) ALocalBattles.Keep(pbyFile, m_lNow - 100_000 + i);
        Assert.Equal(ALocalBattles.KEEP, Directory.GetFiles(m_stDir).Length);
        var kLines = ALocalBattles.Lines();
        Assert.Equal(ALocalBattles.KEEP, kLines.Count);
        Assert.Equal(m_lNow - 100_000 + ALocalBattles.KEEP + 1, kLines[0].Entry.MBiPlayedMs);
        Assert.Equal(m_lNow - 100_000 + 2, kLines[^1].Entry.MBiPlayedMs);

        // The file name is the play time in milliseconds, here newer than the rest. The three
        // bytes cannot be read as a battle, yet the file takes one of the KEEP places, so one line
        // fewer comes back. System.IO is spelled out because File in this class means the method
        // above.
        System.IO.File.WriteAllBytes(Path.Combine(m_stDir, (m_lNow + 5).ToString(System.Globalization.CultureInfo.InvariantCulture) + ".vtr"), [1, 2, 3]);
        var kAfter = ALocalBattles.Lines();
        Assert.Equal(ALocalBattles.KEEP - 1, kAfter.Count);
        Assert.Equal(m_lNow - 100_000 + ALocalBattles.KEEP + 1, kAfter[0].Entry.MBiPlayedMs);
    }

    [Fact]
    public void The_rankings_top_battles_tab_shows_who_met_and_says_so_when_none_are_kept()
    {
        m_kRig.Tap(ALobbyUI.I!.View.m_kBtnRanking);
        var kRanking = AUIRankingList.I!;
        Assert.True(kRanking.IsOpen);
        m_kRig.Tap(kRanking.View.TabTopBattles);
        Assert.True(kRanking.View.PanelTopBattles.ActiveSelf);
        // Panels holds the ranking pages only; the battles page is separate, so the two must be
        // switched against each other.
        Assert.All(kRanking.View.Panels, p => Assert.False(p.ActiveSelf));
        Assert.False(kRanking.View.GetReward.ActiveSelf);
        var kTop = kRanking.View.TopBattles;
        Assert.True(kTop.View.Empty.GameObject.ActiveSelf);
        Assert.Equal("No top battles yet. When two of the world's top 100 meet, their battle shows here.", kTop.View.Empty.Value);

        var kReply = new srv_BATTLE_LIST_REPLY { MEList = eBattleList.Top };
        kReply.MKEntries.Add(new tagBattleEntry
        {
            MBiId = 7, MBiPlayedMs = m_lNow, MIMode = BattleRecordCodec.BattleMode, MStBattleMode = "rookie_50", MStNick = "Alpha", MIIcon = 1,
            MStOpponent = "Beta", MIOpponentIcon = 3, MIResult = 1, MITrophies = -9, MIDurationMs = 180_000, MIBytes = 2000,
        });
        // The tab is already open here, and the rows must appear at once, with no frame run and no
        // second tap.
        ABattleHistory.Apply_srv_BATTLE_LIST_REPLY(kReply);
        var kRow = Assert.Single(Shown(kTop));
        // Result and trophies are told from the side of the first name: result 1 is Alpha's loss,
        // and -9 keeps its own sign.
        Assert.Equal(("Alpha vs Beta", "Loss", "-9"), (kRow.Players.Value, kRow.Result.Value, kRow.Score.Value));
        Assert.False(kTop.View.Empty.GameObject.ActiveSelf);

        // back to a ranking tab: the battles give way
        m_kRig.Tap(kRanking.View.Tabs[0]);
        Assert.False(kRanking.View.PanelTopBattles.ActiveSelf);
        Assert.True(kRanking.View.Panels[0].ActiveSelf);
        Assert.Empty(m_kRig.Failures);
    }
}
