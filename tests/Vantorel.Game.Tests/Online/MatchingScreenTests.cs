/*
 * Checks the battle-mode chooser and the waiting screen on a lobby running without a display. Each
 * test sets the player's grade and coins first, then calls Show, because the pages take their
 * state from them. Frames are run by hand wherever animation, scrolling or the network needs time.
 * The last test follows the whole path: a tap on join, the search, the server's answer, the seated
 * opponent and the load of the battle scene.
 */
namespace Vantorel.Game.Tests.Online;

/// <summary>The battle-mode chooser on the lobby: which modes show for a grade, which are locked, what a join needs.</summary>
public sealed class MatchingScreenTests : IDisposable
{
    private readonly LobbyRig m_kRig = new();

    /// <summary>
    /// The test runner builds a new instance for each case, so each starts from a freshly loaded
    /// lobby. The three frames let the scene come up before a test reaches for AUIMatching.I.
    /// </summary>
    public MatchingScreenTests()
    {
        m_kRig.Engine.Scenes.LoadScene(LobbyScene.NAME);
        m_kRig.Frames(3);
    }

    public void Dispose() => m_kRig.Dispose();

    // the modes: rookie (open 1, hidden from 8), normal (open 1), veteran (open 5), expert (open 10), master above
    [Theory]
    [InlineData(1, 5000, new[] { "rookie_50", "normal_100", "veteran_300" }, "veteran_300")]   // only the first locked mode, as a preview
    [InlineData(7, 5000, new[] { "rookie_50", "normal_100", "veteran_300", "expert_1000" }, "expert_1000")]
    [InlineData(12, 5000, new[] { "normal_100", "veteran_300", "expert_1000", "master_3000" }, "master_3000")]   // rookie outgrown
    [InlineData(12, 200, new[] { "normal_100", "veteran_300", "expert_1000", "master_3000" }, "master_3000")]    // the fee decides the join
    public void Pages_show_the_open_modes_and_the_first_locked_one(int iGrade, int iCoins, string[] stShown, string stLocked)
    {
        AUserData.I.UserGrade = iGrade;
        AUserData.I.SetGameMoney(iCoins, false);
        var kChooser = AUIMatching.I!;
        kChooser.Show();
        // Modes that are not offered keep their page in the list but inactive, so only active
        // pages are compared. No frame runs after Show, so it must have set them up by the time it
        // returns.
        var kPages = kChooser.View.m_kPages.Where(p => p.GameObject.ActiveSelf).ToList();
        Assert.Equal(stShown, kPages.Select(p => p.m_stBattleModeKey));
        Assert.Equal(stShown.Length, kChooser.View.m_kScrollRect.PageCount);
        // Counts the outgrown modes hidden before the first shown page: rookie from grade 8 on, so
        // 1 at grade 12 and 0 at grades 1 and 7.
        Assert.Equal(iGrade >= 8 ? 1 : 0, kChooser.m_iPrevSkipCount);
        foreach (var kPage in kPages)
        {
            var bLocked = kPage.m_stBattleModeKey == stLocked;
            Assert.Equal(bLocked, kPage.m_kObjLock!.ActiveSelf);
            if (bLocked) Assert.Equal("Rank " + kPage.m_iOpenGrade, kPage.m_kTxtLock!.Value);
            // the join needs the grade and the fee
            Assert.Equal(!bLocked && iCoins >= kPage.m_iAdmissionFee, kPage.m_kBtnJoin!.Interactable);
        }
    }

    /// <summary>
    /// Name of the animation running on track 0, or null when there is no figure, no unit in it or
    /// nothing playing.
    /// </summary>
    private static string? Playing(Vantorel.Platform.UI.SkeletonGraphic? kFigure) => kFigure?.Source?.AnimationState.GetCurrent(0)?.Animation.Name;

    [Fact]
    public void Each_page_plays_its_own_animation_the_middle_one_fighting_and_closing_hands_the_figures_back()
    {
        AUserData.I.UserGrade = 7;
        AUserData.I.SetGameMoney(5000, false);
        // The chooser opens on the stored page, so this has to be set before Show.
        AConfig.SetBattlePage(1);
        var kChooser = AUIMatching.I!;
        kChooser.Show();
        m_kRig.Frames(30);
        var kPages = kChooser.View.m_kPages.Where(p => p.GameObject.ActiveSelf).ToList();
        Assert.Equal(4, kPages.Count);
        foreach (var kPage in kPages)
        {
            // A page holds several animations. Single fails on none as well as on two, and hands
            // back the one that is active.
            var kAni = Assert.Single(kPage.m_kAnis, a => a.GameObject.ActiveSelf);
            // Page numbers count from 0 and the object names from 1, so page 1 shows
            // Matching_ani2.
            Assert.Equal("Matching_ani" + (kPage.m_iPageNum + 1), kAni.GameObject.Name);
            Assert.True(kAni.IsPlaying);
            // the page the chooser opened on stands full size in the middle, and there they fight
            var bMiddle = kPage.m_iPageNum == 1;
            Assert.Equal(bMiddle ? 1f : 0.8f, kPage.Transform.LocalScale.X, 3);
            var stExpected = bMiddle ? ACharacter.ms_stAniAttack1 : ACharacter.ms_stAniIdle;
            Assert.Equal((stExpected, stExpected), (Playing(kAni.m_kOwn), Playing(kAni.m_kFoe)));
        }

        // scrolled to the next page, the fight moves with it
        kChooser.View.m_kScrollRect.ScrollToPage(2, immediate: true);
        // The jump itself is immediate, but the figures change their animation only as frames run.
        m_kRig.Frames(2);
        Assert.Equal(ACharacter.ms_stAniAttack1, Playing(kPages[2].ShownAni!.m_kOwn));
        Assert.Equal(ACharacter.ms_stAniIdle, Playing(kPages[1].ShownAni!.m_kOwn));

        // The transforms are collected before Close, which empties Source and would leave no way
        // to reach the units.
        var kUnits = kPages.Select(p => p.ShownAni!.m_kOwn!.Source!.Transform).ToList();
        kChooser.Close();
        Assert.All(kPages, p => Assert.False(p.ShownAni!.IsPlaying || p.ShownAni.m_kOwn!.Source != null));
        // the units went back to the pool: none is left under the chooser
        Assert.All(kUnits, u => Assert.False(IsUnder(u, kChooser.Transform)));
    }

    /// <summary>
    /// Climbs the parent chain from t, counting t itself, and answers false once it runs out of
    /// parents.
    /// </summary>
    private static bool IsUnder(Vantorel.Platform.Transform? t, Vantorel.Platform.Transform kRoot)
    {
        for (; t != null; t = t.Parent)
            if (t == kRoot) return true;
        return false;
    }

    [Fact]
    public void The_waiting_screen_seats_the_deck_searches_then_seats_the_opponent_the_server_names()
    {
        using var kServer = new Vantorel.Game.Tests.Net.FakeSocketServer();
        // The address must be overridden before ConnectToServer, or the client would not reach the
        // fake server.
        Assert.True(ANetManager.SetServerOverride(kServer.HostPort));
        try
        {
            var kNet = ANetManager.I ?? ANetManager.Create();
            kNet.ConnectToServer();
            Assert.True(kNet.IsConnected());
            AUserData.I.UserGrade = 7;
            AUserData.I.SetGameMoney(5000, false);
            AConfig.SetBattlePage(1);
            var kChooser = AUIMatching.I!;
            kChooser.Show();
            m_kRig.Frames(2);
            // The tap works only on an enabled button, which is why grade 7 and 5000 coins were
            // set above.
            m_kRig.Tap(kChooser.View.m_kPages[1].m_kBtnJoin!);
            var kWaiting = AUIMatchWating.I!;
            Assert.True(kWaiting.IsVisible());
            m_kRig.Seconds(1.5f);
            var v = kWaiting.View;
            Assert.True(v.m_kObjMagnifyingGlass.ActiveSelf);
            Assert.False(v.m_kObjEnemyNickname.ActiveSelf);
            var kDeck = AUserData.I.GetSelectedDeckUnits();
            for (var i = 0; i < v.m_kObjLeftSeats.Length; i++)
            {
                var kSeat = v.m_kObjLeftSeats[i];
                // An empty deck slot must hide both the figure and its level mark, so the seat
                // index and the deck index have to match.
                Assert.Equal(kDeck[i] != null, kSeat.Unit.GameObject.ActiveSelf);
                Assert.Equal(kDeck[i] != null, kSeat.LevelMark.GameObject.ActiveSelf);
                if (kDeck[i] != null) Assert.Equal(kDeck[i]!.m_iLevel.ToString(), kSeat.Level.Value);
            }
            // Nobody has been named yet, so the whole right side stays empty while the search
            // runs.
            Assert.All(v.m_kObjRightSeats, k => Assert.False(k.Unit.GameObject.ActiveSelf));
            // the seats are staggered: no level mark lies under the figure of the seat below it
            foreach (var kSide in new[] { v.m_kObjLeftSeats, v.m_kObjRightSeats })
                for (var i = 0; i + 1 < kSide.Length; i++)
                    Assert.False(Overlap(kSide[i].LevelMark.RectTransform, kSide[i + 1].Unit), $"seat {i}'s level mark is under the next figure");

            var kAi = new Packet.srv_ROOM_COMMAND { MECmd = Packet.eRoomCmd.EStartWithAi, MStValue = "Bot_7", MIValues = { 2, 0 } };
            kServer.Send(Vantorel.Core.Net.PacketCodec.Encode(Packet.PacketType.SrvRoomCommand, kAi));
            // The packet arrives through a real socket, so the test waits for its effect and not
            // for a fixed number of frames.
            Assert.True(m_kRig.UntilDelivered(() => v.m_kObjEnemyNickname.ActiveSelf), "the opponent is named");
            Assert.Equal("Bot_7", v.m_kTextEnemyNickname.Value);
            m_kRig.Frames(3);
            Assert.Equal(AResManager.GetLocalText("ui_matched"), v.m_kTxtSearching.Value);
            Assert.False(v.m_kObjMagnifyingGlass.ActiveSelf);
            Assert.False(v.m_kBtnCancelPvP.GameObject.ActiveSelf);
            var kAI = (AUserAI)AppMain.I!.m_kUserAI!;
            // The start command fills the computer's deck, and the right seats must mirror it slot
            // by slot, gaps included.
            for (var i = 0; i < v.m_kObjRightSeats.Length; i++)
                Assert.Equal(kAI.GetDeckUnit(i) != null, v.m_kObjRightSeats[i].LevelMark.GameObject.ActiveSelf);
            // the battle loads a few seconds after the match
            Assert.True(m_kRig.Until(() => m_kRig.Scene == GameScene.NAME, 6f));
        }
        finally
        {
            // The override is static and would send later tests to a closed server if it stayed.
            ANetManager.ClearServerOverride();
        }
    }

    /// <summary>
    /// Two boxes overlap when their centres are closer than the sum of their half sizes on both
    /// axes. Touching edges do not count: widths 40 and 60 with centres 50 apart give 50 &lt; 50,
    /// which is false.
    /// </summary>
    private static bool Overlap(Vantorel.Platform.UI.RectTransform a, Vantorel.Platform.UI.RectTransform b)
    {
        var (ca, cb) = (a.DesignCenter(), b.DesignCenter());
        var (sa, sb) = (a.SizeDelta / 2, b.SizeDelta / 2);
        return Math.Abs(ca.X - cb.X) < sa.X + sb.X && Math.Abs(ca.Y - cb.Y) < sa.Y + sb.Y;
    }
}
