/*
 * Drives the ads manager and its provider through a real network rig, so a reward can be checked
 * by the packet the server receives. Two clocks are in play: ad playing time and the reload check
 * advance with simulated frames, while the ad service and the network answer in real time. Tests
 * therefore step frames until a condition holds instead of assuming an answer is there. The nested
 * Rig sets up the engine, ad platform, account and connection in that order, and undoes them when
 * disposed.
 */
using Packet;
using Vantorel.Core.Formulas;
using Vantorel.Core.Net;
using Vantorel.Game.Tests.Net;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.Input;

namespace Vantorel.Game.Tests;

/// <summary>
/// Rewarded ads on the house-ad service, whose events really come on its own thread: the two slots, the reload
/// check, the results handed to the game loop, and what a watched, skipped or missing ad grants.
/// </summary>
public sealed class AdsTests
{
    private sealed class Rig : IDisposable
    {
        public readonly NetRig Net;
        public readonly AAdProvider Provider;
        public readonly AADsManager Ads;
        public readonly List<(AADsManager.ePlayADResult Result, long Frame, int Thread)> Results = [];

        public Rig(bool bHouseAds = true, bool bConnect = true)
        {
            Net = new NetRig();
            Renderer.Install(Net.Host.Engine, new NullGraphicsDevice(540, 960));
            // The platform and the on/off switch are set before Ensure below, since the provider
            // starts loading ads as soon as it runs. No load delay keeps the real-time waits
            // short.
            AAdPlatform.Current = new AHouseAdSdk { LoadDelayMs = 0 };
            AAdPlatform.SetHouseAdOnOff(bHouseAds);
            // an account whose achievements are open, so the ad box has a counter to raise
            AResManager.UseTables(TestTables.Load());
            AUserData.I.SetServerData(PlayerFixture.Record());
            if (bConnect) Net.Connect();
            Ads = AADsManager.Ensure();
            // Ensure also brings the provider into being, so its instance can only be read
            // afterwards.
            Provider = AAdProvider.I!;
            Step();
        }

        public void Step(int iFrames = 1) => Net.Host.RunFrames(iFrames);

        /// <summary>Steps until the condition holds: the ad service answers on its own thread, in real time.</summary>
        public void StepUntil(Func<bool> fpCondition) => Net.PumpUntil(fpCondition);

        /// <summary>
        /// Keeps the frame and thread along with the result, so tests can check that callbacks
        /// arrive on the game loop and in the same frame.
        /// </summary>
        public void Record(AADsManager.ePlayADResult eResult) =>
            Results.Add((eResult, Time.FrameCount, Environment.CurrentManagedThreadId));

        /// <summary>
        /// Waits in real time for the ad to appear, then plays it for the given simulated seconds.
        /// </summary>
        public AHouseAdPlayer WatchUntil(float fSeconds)
        {
            StepUntil(() => AHouseAdPlayer.Showing != null);
            Net.Host.RunSeconds(fSeconds);
            return AHouseAdPlayer.Showing!;
        }

        /// <summary>The room commands the client sent, as [command, values…].</summary>
        public List<int[]> StageClaims(int iCount)
        {
            var kClaims = new List<int[]>();
            var lDeadline = Environment.TickCount64 + 5000;
            while (kClaims.Count < iCount)
            {
                Assert.True(Environment.TickCount64 < lDeadline, "no stage claim came");
                // the ad's result reaches the game loop on a frame, so frames go on while the client is read
                Step();
                // Packets are taken off the server's queue and those of other kinds are thrown
                // away, so a second call returns only claims that came after the first.
                var kPacket = Net.Server!.Next(20);
                if (kPacket == null) continue;
                var kRaw = new RawPacket(kPacket);
                if (kRaw.Id != (int)PacketType.CliRoomCommand) continue;
                var kCommand = kRaw.Parse(cli_ROOM_COMMAND.Parser);
                // Only the command's values are kept: index 0 is the first argument of
                // StageRewardedAd, index 2 the second, and index 3 tells a normal claim from a
                // double one.
                if (kCommand.MECmd == eRoomCmd.EStageReward) kClaims.Add([.. kCommand.MIValues]);
            }
            return kClaims;
        }

        public void Dispose()
        {
            // An ad still on screen is closed while its engine is alive, and a new SDK replaces
            // the one without a delay, because the platform is static and outlives the rig.
            AHouseAdPlayer.Showing?.Close();
            AAdPlatform.Current = new AHouseAdSdk();
            Net.Dispose();
        }
    }

    [Fact]
    public void BothSlotsLoadAndAWatchedLobbyAdFinishesOnTheGameLoop()
    {
        using var kRig = new Rig();
        kRig.StepUntil(() => kRig.Ads.IsReady(true) && kRig.Ads.IsReady(false));
        var kLobbyAd = kRig.Provider.rewardedAdL!;
        var bOpenedOnServiceThread = false;
        // The handler notes which thread it runs on: the ad's own events come on the service
        // thread, while the recorded result must come on the test's thread, which runs the game
        // loop.
        kLobbyAd.OnAdOpening += _ => bOpenedOnServiceThread = AHouseAdThread.IsCurrent;

        kRig.Provider.ShowRV(true, kRig.Record);
        var kPlayer = kRig.WatchUntil(10f);
        Assert.False(kPlayer.CanClose);
        Assert.Empty(kRig.Results);
        // This brings the viewing time to 15.1 s. At 10 s the ad could not be closed and had
        // reported nothing, so the reward depends on watching to the end.
        kRig.Net.Host.RunSeconds(5.1f);
        Assert.True(kPlayer.CanClose);
        kRig.StepUntil(() => kRig.Results.Count > 0);

        Assert.True(bOpenedOnServiceThread);
        Assert.Equal(AADsManager.ePlayADResult.Finished, kRig.Results[0].Result);
        Assert.Equal(Environment.CurrentManagedThreadId, kRig.Results[0].Thread);
        // the watched ad left its slot; the game's ad is still there
        Assert.False(kRig.Ads.IsReady(true));
        Assert.True(kRig.Ads.IsReady(false));
        kPlayer.OnClickClose();
        Assert.Null(AHouseAdPlayer.Showing);
        // the next reload check refills the slot
        kRig.Net.Host.RunSeconds(AAdProvider.RELOAD_CHECK_SEC + 0.1f);
        kRig.StepUntil(() => kRig.Ads.IsReady(true));
    }

    [Fact]
    public void WithHouseAdsOffNoAdIsReadyAndEmptySlotsAreAskedForAtMostEveryFiveSeconds()
    {
        using var kRig = new Rig(bHouseAds: false);
        for (var s = 0; s < 12; s++)
        {
            // A slot is asked for again only once it is empty, and the failed load empties it on
            // the service thread. Without this wait a reload check could find the slot still taken
            // and the count would come out lower.
            SpinWait.SpinUntil(() => kRig.Provider.rewardedAdL == null && kRig.Provider.rewardedAdG == null, 2000);
            Assert.False(kRig.Ads.IsReady(true));
            Assert.False(kRig.Ads.IsReady(false));
            kRig.Net.Host.RunSeconds(1f);
        }
        // the two first loads, then both slots again at 5 s and at 10 s
        Assert.Equal(6, kRig.Provider.m_iLoadRequests);
    }

    /// <summary>
    /// An account without that achievement counts as 0.
    /// </summary>
    private static int AdBoxCount() => AUserData.I.GetMyAchievement(eAchieveType.eAD_BOX)?.m_iValue ?? 0;

    [Fact]
    public async Task ResultsQueuedTogetherReachTheCallbackInOrderWithinOneFrame()
    {
        using var kRig = new Rig(bHouseAds: false);
        // ShowRV registers the callback even though no ad is ready, which lets the test feed
        // results in by hand.
        kRig.Provider.ShowRV(true, kRig.Record);
        var kAd = AAdPlatform.Current.CreateRewardedAd("test");
        // The results are raised on a pool thread, as the ad service would, and must wait in the
        // queue until the next frame.
        await Task.Run(() =>
        {
            kRig.Provider.HandleUserEarnedReward(kAd);
            kRig.Provider.HandleRewardedAdFailedToShow(kAd, "gone");
            kRig.Provider.HandleUserEarnedReward(kAd);
        });
        kRig.Step();
        Assert.Equal([AADsManager.ePlayADResult.Finished, AADsManager.ePlayADResult.Failed, AADsManager.ePlayADResult.Finished],
            kRig.Results.Select(static r => r.Result));
        Assert.Single(kRig.Results.Select(static r => r.Frame).Distinct());
        // A further frame must not deliver the same results again.
        kRig.Step();
        Assert.Equal(3, kRig.Results.Count);
    }

    [Fact]
    public void ResultsWithNoCallbackAreDropped()
    {
        using var kRig = new Rig(bHouseAds: false);
        var kAd = AAdPlatform.Current.CreateRewardedAd("test");
        kRig.Provider.HandleUserEarnedReward(kAd);
        // This frame empties the queue while no callback is set, so the callback registered
        // afterwards must not receive the old result.
        kRig.Step();
        kRig.Provider.ShowRV(true, kRig.Record);
        kRig.Step(3);
        Assert.Empty(kRig.Results);
    }

    [Fact]
    public void AWatchedStageAdClaimsTheNormalRewardAtOnceAndTheDoubleAfterTheAd()
    {
        using var kRig = new Rig();
        kRig.StepUntil(() => kRig.Ads.IsReady(false));
        // The normal claim goes out before the ad has played, so the player has that reward
        // whatever happens to the ad. The double claim follows only after a finished ad and
        // carries the same 75.
        kRig.Ads.StageRewardedAd(3, 75);
        var kFirst = kRig.StageClaims(1)[0];
        Assert.Equal(AADsManager.STAGE_REWARD_NORMAL, kFirst[3]);
        Assert.Equal(3, kFirst[0]);
        Assert.Equal(75, kFirst[2]);

        kRig.WatchUntil(AHouseAdPlayer.SHOW_SEC + 0.1f);
        var kSecond = kRig.StageClaims(1)[0];
        Assert.Equal(AADsManager.STAGE_REWARD_DOUBLE, kSecond[3]);
        Assert.Equal(75, kSecond[2]);
    }

    [Fact]
    public void WithoutAGameAdTheStagePathStillClaimsTheNormalReward()
    {
        using var kRig = new Rig(bHouseAds: false);
        kRig.Ads.StageRewardedAd(2, 30);
        Assert.Equal(AADsManager.STAGE_REWARD_NORMAL, kRig.StageClaims(1)[0][3]);
        kRig.Step(10);
        Assert.Null(AHouseAdPlayer.Showing);
        // No further packet within 300 ms means that no double claim was sent.
        Assert.Null(kRig.Net.Server!.Next(300));
    }

    [Fact]
    public void AnAdClosedEarlyGrantsNothing()
    {
        using var kRig = new Rig();
        kRig.StepUntil(() => kRig.Ads.IsReady(false));
        kRig.Ads.StageRewardedAd(3, 75);
        kRig.StageClaims(1);
        var iViews = AConfig.GetADViewCount();
        var kPlayer = kRig.WatchUntil(6f);
        Assert.False(kPlayer.CanClose);
        // The close button does nothing while CanClose is false, so the ad stays; the Escape key
        // is the way to leave early.
        kPlayer.OnClickClose();
        Assert.NotNull(AHouseAdPlayer.Showing);
        Engine.Current.GetService<InputSystem>()!.InjectKey(Key.Escape);
        kRig.Step(2);
        Assert.Null(AHouseAdPlayer.Showing);
        // Waiting for the slot to empty makes sure the closed ad has been fully handled, so the
        // silence checked next is a real result and not just an early look.
        kRig.StepUntil(() => !kRig.Ads.IsReady(false) && kRig.Provider.rewardedAdG == null);
        kRig.Step(5);
        Assert.Null(kRig.Net.Server!.Next(300));
        Assert.Equal(iViews, AConfig.GetADViewCount());
    }

    [Fact]
    public void AWatchedLobbyAdOpensTheAdBoxAndCountsIt()
    {
        using var kRig = new Rig();
        kRig.StepUntil(() => kRig.Ads.IsReady(true));
        var iBefore = AdBoxCount();
        var iViews = AConfig.GetADViewCount();
        kRig.Ads.ShowRewardedAd(eBoxType.EAdBox, "box_ad1");
        kRig.WatchUntil(AHouseAdPlayer.SHOW_SEC + 0.1f);
        cli_OPEN_BOX_REQ? kRequest = null;
        var lDeadline = Environment.TickCount64 + 5000;
        while (kRequest == null && Environment.TickCount64 < lDeadline)
        {
            // The ad's result is handed over on a frame, so frames must go on while the server is
            // polled for the box request.
            kRig.Step();
            var m = kRig.Net.Server!.Next(20);
            if (m != null && new RawPacket(m).Id == (int)PacketType.CliOpenBoxReq) kRequest = new RawPacket(m).Parse(cli_OPEN_BOX_REQ.Parser);
        }
        Assert.NotNull(kRequest);
        Assert.Equal(eBoxType.EAdBox, kRequest.MEBoxType);
        Assert.Equal("box_ad1", kRequest.MStBoxKey);
        Assert.Equal(iBefore + 1, AdBoxCount());
        Assert.Equal(iViews + 1, AConfig.GetADViewCount());
    }

    [Fact]
    public void SwitchingHouseAdsOffWithdrawsTheAdsAlreadyLoaded()
    {
        using var kRig = new Rig();
        kRig.StepUntil(() => kRig.Ads.IsReady(true) && kRig.Ads.IsReady(false));
        // The switch is read when readiness is asked: the loaded ads stay in their slots, and
        // turning it on again makes them ready at once, without a new load.
        AAdPlatform.SetHouseAdOnOff(false);
        Assert.False(kRig.Ads.IsReady(true));
        Assert.False(kRig.Ads.IsReady(false));
        AAdPlatform.SetHouseAdOnOff(true);
        Assert.True(kRig.Ads.IsReady(true));
    }

    [Fact]
    public void WithoutAConnectionTheAdBoxIsNotCounted()
    {
        using var kRig = new Rig(bConnect: false);
        kRig.StepUntil(() => kRig.Ads.IsReady(true));
        var iBefore = AdBoxCount();
        kRig.Ads.ShowRewardedAd(eBoxType.EAdBox, "box_ad1");
        kRig.WatchUntil(AHouseAdPlayer.SHOW_SEC + 0.1f);
        // The used slot shows that the ad ran to its end and was handled; the unchanged counter is
        // then due to the missing connection.
        kRig.StepUntil(() => !kRig.Ads.IsReady(true));
        kRig.Step(5);
        Assert.Equal(iBefore, AdBoxCount());
    }

    [Fact]
    public void TheResultScreenAsksTheGameSlotAndPlaysThroughTheAdsManager()
    {
        using var kRig = new Rig();
        kRig.StepUntil(() => kRig.Ads.IsReady(false));
        // The result screen reaches the ads through static delegates on APlayReward, so these
        // calls prove that they are set and lead to the manager.
        Assert.True(APlayReward.IsRewardedAdReady!());
        APlayReward.StageRewardedAd!(2, 40);
        Assert.Equal(AADsManager.STAGE_REWARD_NORMAL, kRig.StageClaims(1)[0][3]);
        kRig.StepUntil(() => AHouseAdPlayer.Showing != null);
        // The ad on screen has used up the game slot, so the screen must not offer another one
        // yet.
        Assert.False(APlayReward.IsRewardedAdReady!());
    }
}
