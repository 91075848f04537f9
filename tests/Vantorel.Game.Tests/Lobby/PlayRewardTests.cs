/*
 * Checks the panel that ends a stage or an online battle, and the static ANetManager handlers that
 * book the server's rewards. Panel tests open a battle scene through OpenBattle or
 * OpenOnlineBattle, mostly call Show with a made-up result, then read widgets, account and current
 * scene. The second argument of Show depends on the playing mode: a star count in a stage, an
 * outcome code in a battle. So the mode must be set before Show is called. The account is the
 * shared AUserData.I, so amounts are mostly compared with a value read beforehand.
 */
using Packet;
using Vantorel.Core.Net;
using Vantorel.Core.Tables;
using Vantorel.Game.Tests.Net;
using Vantorel.Platform.UI;

namespace Vantorel.Game.Tests;

/// <summary>The result panel at the end of a stage, and the server's answers that credit the stage and the rank-up.</summary>
public sealed class PlayRewardTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, theory rows included, so each
    /// case gets its own rig and Dispose takes it down afterwards.
    /// </summary>
    private readonly LobbyRig m_kRig = new();

    public void Dispose() => m_kRig.Dispose();

    /// <summary>
    /// Loads the battle scene for a stage and returns its result panel without showing it. The
    /// stage is prepared before the scene loads, and two frames run before the link to the panel is
    /// read. A missing panel would surface as a null dereference in the calling test.
    /// </summary>
    private APlayReward OpenBattle(int iStage)
    {
        GameScene.PrepareStage(iStage);
        m_kRig.Engine.Scenes.LoadScene(GameScene.NAME);
        m_kRig.Frames(2);
        return (APlayReward)ABattleLinks.Reward!;
    }

    /// <summary>
    /// Takes the first label found under a widget, so a test can name the block and not the label
    /// inside it. A block without a label fails with a null dereference.
    /// </summary>
    private static string TextOf(Vantorel.Platform.GameObject kObject) => kObject.GetComponentInChildren<Text>(true)!.Value;

    /// <summary>
    /// A null means that the matching widget must be hidden. Stage 10, for example, shows rubies as
    /// its gain, has no coin bonus and gives a banshee card.
    /// </summary>
    public static TheoryData<int, int, string, string, string?, string?, string?> Won => new()
    {
        // stage, stars, gain icon, gain, coin bonus, experience bonus, reward unit
        { 1, 3, "icon_coins", "+68", "+50%", "+50%", null },
        { 10, 2, "icon_Ruby_big", "+10", null, "+20%", "banshee" },
        { 5, 1, "icon_coins", "+100", null, null, "dwarf_axeman" },
    };

    [Theory]
    [MemberData(nameof(Won))]
    public void A_won_stage_shows_its_stars_gain_bonus_and_unit_and_moves_the_account_on(int iStage, int iStars, string stIcon, string stGain,
        string? stCoinBonus, string? stExpBonus, string? stUnit)
    {
        var kPanel = OpenBattle(iStage);
        var kUser = AUserData.I;
        // Read before Show, because Show itself adds the card. A unit not yet owned counts as 0,
        // so its first card must bring the count to 1.
        var iCards = stUnit == null ? 0 : kUser.GetUnit(stUnit)?.m_iCount ?? 0;
        kPanel.Show(true, iStars, 0, 0, 0, string.Empty, 100);
        var v = kPanel.View;
        Assert.True(v.m_kObjWin.ActiveSelf);
        Assert.Equal(stIcon, v.m_kImgRewardPoint.Sprite!.Name);
        Assert.Equal(stGain, TextOf(v.m_kObjStagePoint));
        Assert.Equal(stCoinBonus != null, v.m_kTxtBonusCoin.GameObject.ActiveSelf);
        Assert.Equal(stExpBonus != null, v.m_kTxtBonusExp.GameObject.ActiveSelf);
        if (stExpBonus != null) Assert.Equal(stExpBonus, v.m_kTxtBonusExp.Value);
        // Stars light up in order: a result of 2 gives true, true, false, and the first star is
        // lit for any win.
        Assert.Equal([true, iStars >= 2, iStars >= 3], new[] { v.m_kObjStar1.ActiveSelf, v.m_kObjStar2.ActiveSelf, v.m_kObjStar3.ActiveSelf });
        Assert.Equal(stUnit != null, v.m_kRewardUnit.ActiveSelf);
        if (stUnit != null) Assert.Equal(iCards + 1, kUser.GetUnit(stUnit)!.m_iCount);
        // Checked before any touch, so the card and the next stage do not depend on the player
        // dismissing the panel.
        Assert.Equal(iStage + 1, kUser.StageNum);
        Assert.False(v.m_kBtnRewardX1.GameObject.ActiveSelf);

        // touches in the first two seconds do nothing; then one claims and goes back
        m_kRig.Tap(v.m_kBtnTouch);
        Assert.Equal(GameScene.NAME, m_kRig.Scene);
        // Longer than the touch delay, since the Touches rows already let a press at 1.5 seconds
        // lead on.
        m_kRig.Seconds(2.1f);
        Assert.True(v.m_kObjTouchText.ActiveSelf);
        m_kRig.Tap(v.m_kBtnTouch);
        // The scene change may take some frames after the tap, so the rig runs until it happens,
        // for 2 seconds at most.
        Assert.True(m_kRig.Until(() => m_kRig.Scene == LobbyScene.NAME, 2f));
        m_kRig.Frames(2);
        Assert.True(ALobbyUI.I!.GetMatchWaitDlg().IsVisible(), "the next stage opens");
    }

    [Fact]
    public void A_lost_stage_offers_a_retry_and_adds_nothing()
    {
        var kPanel = OpenBattle(1);
        var kUser = AUserData.I;
        var iCoins = kUser.GameMoney;
        // In a stage, zero stars make the result a loss even though the first argument is true.
        // The same 0 means a win in battle mode.
        kPanel.Show(true, 0, 0, 0, 0, string.Empty, 0);
        var v = kPanel.View;
        Assert.True(v.m_kObjLose.ActiveSelf);
        Assert.False(v.m_kObjStageStar.ActiveSelf);
        Assert.Equal(AResManager.GetLocalText("result_retry"), v.m_kObjTouchText.GetComponent<Text>()!.Value);
        Assert.Equal(1, kUser.StageNum);
        m_kRig.Seconds(2.1f);
        m_kRig.Tap(v.m_kBtnTouch);
        Assert.True(m_kRig.Until(() => m_kRig.Scene == LobbyScene.NAME, 2f));
        // Compared only after the return to the lobby, so a credit made anywhere along the way
        // would show up here.
        Assert.Equal(iCoins, kUser.GameMoney);
    }

    /// <summary>
    /// Times count from the call of Show, and a negative one puts the press before it. Both ends of
    /// a touch matter: pressing at 0.5 and lifting at 1.5 still does nothing, because the press
    /// came too early.
    /// </summary>
    public static TheoryData<string, float, float, bool> Touches => new()
    {
        // where the finger goes down, when (seconds after the result shows), when it lifts, whether the result leads on
        { "panel", 0.5f, 0.5f, false },
        { "button", 0.5f, 0.5f, false },
        { "dim", 1.5f, 1.5f, false },
        { "panel", 1.5f, 1.5f, true },
        { "button", 1.5f, 1.5f, true },
        // still pressing from the battle: the press began before the result could be touched
        { "panel", 0.5f, 1.5f, false },
        { "button", -0.1f, 1.5f, false },
    };

    [Theory]
    [MemberData(nameof(Touches))]
    public void The_result_ignores_touches_for_a_second_and_then_leads_on_only_from_its_panel_or_button(string stWhere, float fDown, float fUp,
        bool bLeadsOn)
    {
        var kPanel = OpenBattle(1);
        var v = kPanel.View;
        var kInput = m_kRig.Engine.Require<Vantorel.Platform.Input.InputSystem>();
        // Any other name, here "dim", falls to a fixed point near the corner of the design space,
        // away from both the panel and the button.
        var kAt = stWhere switch
        {
            "panel" => v.m_kBtnTouch.GameObject.GetComponent<RectTransform>()!.DesignCenter(),
            "button" => v.m_kBtnContinue.GameObject.GetComponent<RectTransform>()!.DesignCenter(),
            _ => new System.Numerics.Vector2(30, 30),
        };
        // The press has to be injected before Show, and the frame that follows lets the input
        // system take it in while the panel is still hidden.
        if (fDown < 0) kInput.InjectPointerDesign(0, kAt, true);
        m_kRig.Frames(1);
        kPanel.Show(true, 0, 0, 0, 0, string.Empty, 0);
        Assert.False(v.m_kBtnContinue.GameObject.ActiveSelf);
        if (fDown >= 0)
        {
            m_kRig.Seconds(fDown);
            kInput.InjectPointerDesign(0, kAt, true);
        }
        // Waits out the rest of the hold. Down at 0.5 and up at 1.5 leaves 1.0 second; down at
        // -0.1 is clamped to 0 and leaves the full 1.5, since the clock starts at Show.
        m_kRig.Seconds(fUp - Math.Max(0f, fDown));
        // The continue button follows the clock alone: it appears once the delay has passed, even
        // in rows where the touch itself leads nowhere.
        Assert.Equal(fUp >= APlayReward.TOUCH_DELAY_SEC, v.m_kBtnContinue.GameObject.ActiveSelf);
        kInput.InjectPointerDesign(0, kAt, false);
        // For the rows that must not lead on, the rig runs the whole second without seeing the
        // lobby, and Until returns false.
        Assert.Equal(bLeadsOn, m_kRig.Until(() => m_kRig.Scene == LobbyScene.NAME, 1f));
    }

    [Fact]
    public void A_lost_stage_shows_the_tip_the_players_state_calls_for()
    {
        var kPanel = OpenBattle(4);
        var kUser = AUserData.I;
        // no card to spare: the tip speaks of power, skills or practice, numbers filled in
        var kDeck = kUser.GetSelectedDeckUnits().OfType<AUserUnit>().ToList();
        // With no cards at all, no deck unit can level up, which rules out the tip that would
        // otherwise win.
        foreach (var k in kDeck) k.m_iCount = 0;
        kPanel.Show(true, 0, 0, 0, 0, string.Empty, 0);
        Assert.NotEqual(ADefeatTip.LEVEL_UP, kPanel.m_stDefeatTip);
        Assert.True(kPanel.View.m_kTxtDefeatTip.GameObject.ActiveInHierarchy);
        Assert.False(string.IsNullOrWhiteSpace(kPanel.View.m_kTxtDefeatTip.Value));
        // A brace left in the text would mean that a placeholder was not filled in.
        Assert.DoesNotContain("{", kPanel.View.m_kTxtDefeatTip.Value);

        // a deck unit with the cards and coins for its next level comes first
        var kUnit = kDeck[0];
        // The unit gets exactly the cards its next level costs, and the coins are added on top of
        // those already held, so the test sits on the lower edge of what allows a level-up.
        AUserUnit.GetLevelUpRes(kUnit.m_stKey, kUnit.m_iLevel, out var iCards, out var iCoins);
        kUnit.m_iCount = iCards;
        kUser.AddGameMoney(iCoins, false);
        // Showing the panel again works the tip out anew from the changed account.
        kPanel.Show(true, 0, 0, 0, 0, string.Empty, 0);
        Assert.Equal(ADefeatTip.LEVEL_UP, kPanel.m_stDefeatTip);
        Assert.Contains(AResManager.GetLocalUnitName(kUnit.m_stKey), kPanel.View.m_kTxtDefeatTip.Value);
    }

    [Fact]
    public void A_lost_stage_whose_answer_never_comes_still_shows_the_loss()
    {
        var kPanel = OpenBattle(1);
        var kBattle = ABattleManager.I!;
        // A value of 0 means the battle is running. The rig waits for it so that the loss below
        // ends a battle that has really begun.
        Assert.True(m_kRig.Until(() => kBattle.m_iGameOver == 0, 10f), "the battle starts");
        // offline: the report of the loss goes nowhere, so no answer will open the panel
        kBattle.SetGameOver(true, 0);
        Assert.Equal(0, kBattle.m_iStarCount);
        // Three seconds in, the panel is still held back, waiting for the server's answer.
        m_kRig.Seconds(3f);
        Assert.False(kPanel.IsShown);
        // Together with the 3 seconds above this passes the full waiting time with a margin, so
        // the panel must by now have opened by itself, as a loss.
        m_kRig.Seconds(APlayReward.LOSS_ANSWER_WAIT_SEC + 3f);
        Assert.True(kPanel.IsShown);
        Assert.False(kPanel.m_bWin);
        Assert.True(kPanel.View.m_kObjLose.ActiveSelf);
    }

    /// <summary>
    /// The scene is still loaded as stage 1; only the mode changes, after loading and before Show,
    /// which makes the panel read its arguments as a battle result.
    /// </summary>
    private APlayReward OpenOnlineBattle()
    {
        var kPanel = OpenBattle(1);
        AppMain.I!.PlayingMode = ePlayMode.eBATTLE_MODE;
        return kPanel;
    }

    /// <summary>
    /// Outcome 0 is a win, 1 a loss and 2 a draw. Trophies are passed without a sign, and the
    /// outcome supplies it: 12 reads "+12" after a win and "-12" after a loss. An empty box key
    /// means no box, and the prompt then points to the lobby.
    /// </summary>
    public static TheoryData<int, int, string, string, string?, string?> BattleEnds => new()
    {
        // outcome, trophies, box, prompt, trophy label shown (won / lost)
        { 0, 12, "box_battle3", "result_open_box", "+12", null },
        { 0, 12, "", "result_to_lobby", "+12", null },
        { 1, 12, "", "result_to_lobby", null, "-12" },
        { 2, 0, "", "result_to_lobby", null, null },
    };

    [Theory]
    [MemberData(nameof(BattleEnds))]
    public void A_battle_end_shows_its_outcome_gains_and_box(int iOutcome, int iTrophy, string stBox, string stPrompt, string? stWon, string? stLost)
    {
        var kPanel = OpenOnlineBattle();
        var kUser = AUserData.I;
        var iCoins = kUser.GameMoney;
        kPanel.Show(true, iOutcome, 700, 100, iTrophy, stBox, 0);
        var v = kPanel.View;
        Assert.True(v.m_kObjRewardBattle.ActiveSelf);
        Assert.False(v.m_kObjRewardStage.ActiveSelf);
        Assert.Equal([iOutcome == 0, iOutcome == 1, iOutcome == 2], new[] { v.m_kObjWin.ActiveSelf, v.m_kObjLose.ActiveSelf, v.m_kObjDraw.ActiveSelf });
        // only a win pays its coins here; the experience came with the play-result reply
        Assert.Equal(iCoins + (iOutcome == 0 ? 700 : 0), kUser.GameMoney);
        Assert.Equal(iOutcome == 0, v.m_kObjBattlePoint.ActiveSelf);
        Assert.Equal(iOutcome == 0, v.m_kObjExpPointBattle.ActiveSelf);
        Assert.Equal(stBox.Length > 0, v.m_kObjRewardBox.ActiveSelf);
        if (stBox.Length > 0)
        {
            Assert.Equal(stBox, v.m_kImgRewardBox.Sprite!.Name);
            Assert.Equal(AResManager.GetLocalText(stBox), v.m_kTxtRewardBox.Value);
        }
        Assert.Equal(stWon != null, v.m_kObjTrophyPointWin.ActiveSelf);
        if (stWon != null) Assert.Equal(stWon, TextOf(v.m_kObjTrophyPointWin));
        Assert.Equal(stLost != null, v.m_kObjTrophyPointLose.ActiveSelf);
        if (stLost != null) Assert.Equal(stLost, TextOf(v.m_kObjTrophyPointLose));
        Assert.Equal(AResManager.GetLocalText(stPrompt), v.m_kObjTouchText.GetComponent<Text>()!.Value);
        // a battle not won shows the own castle, in rubble for a loss, so the panel is never an empty page
        Assert.Equal(iOutcome != 0, v.m_kImgBattleCastle.GameObject.ActiveSelf);
        // A draw shows a different castle picture from a loss, so the two cannot be mixed up.
        if (iOutcome != 0) Assert.Equal(iOutcome == 1 ? "castle/team0_lose" : "castle/team0_break2", v.m_kImgBattleCastle.Sprite!.Name);
    }

    [Fact]
    public void A_won_box_opens_on_the_overlay_with_what_the_server_drew_then_the_lobby()
    {
        // The override must be in place before ConnectToServer, or the manager would not reach the
        // fake server.
        using var kServer = new FakeSocketServer();
        Assert.True(ANetManager.SetServerOverride(kServer.HostPort));
        // The override is static and outlives the test, so it is cleared even when an assertion
        // fails; otherwise later tests would be pointed at a server already disposed.
        try
        {
            var kPanel = OpenOnlineBattle();
            var kNet = ANetManager.I ?? ANetManager.Create();
            kNet.ConnectToServer();
            Assert.True(kNet.IsConnected());
            kPanel.Show(true, 0, 700, 100, 12, "box_battle3", 0);
            m_kRig.Seconds(2.1f);
            m_kRig.Tap(kPanel.View.m_kBtnTouch);
            // The tap hides the panel at once and hands over to the box overlay, which then leads
            // to the lobby.
            Assert.False(kPanel.IsShown);
            var kBox = AUIBoxOpen.I!;
            Assert.True(kBox.IsOpen);

            cli_OPEN_BOX_REQ? kAsk = null;
            // Connecting may send other messages first, so the queue is read until the box request
            // turns up or nothing is left.
            for (var m = kServer.Next(); m != null && kAsk == null; m = kServer.Next())
                if (PacketCodec.ReadId(m) == (int)PacketType.CliOpenBoxReq) kAsk = new RawPacket(m).Parse(cli_OPEN_BOX_REQ.Parser);
            Assert.NotNull(kAsk);
            Assert.Equal((eBoxType.ERewardBox, "box_battle3"), (kAsk.MEBoxType, kAsk.MStBoxKey));

            // a second touch on the hidden panel asks nothing more
            m_kRig.Tap(kPanel.View.m_kBtnTouch);
            var kUser = AUserData.I;
            // Taken before the reply goes out, so the difference checked later comes from the
            // reply's contents.
            var (iCoins, iKnights) = (kUser.GameMoney, kUser.GetUnit("knight")?.m_iCount ?? 0);
            var kReply = new srv_OPEN_BOX_REPLY { MEBoxType = eBoxType.ERewardBox, MStBoxKey = "box_battle3", MICoin = 150 };
            kReply.MKResults.Add(new tagBoxResult { MStUnitID = "knight", MICount = 3 });
            // The reply travels under the same packet id as the request.
            kServer.Send(PacketCodec.Encode(PacketType.CliOpenBoxReq, kReply));
            // Two items are pending: the 150 coins and the one entry of knight cards.
            Assert.True(m_kRig.UntilDelivered(() => kBox.PendingCount == 2), "the contents wait on the overlay");
            kBox.OnClickSkipButton();
            Assert.Equal((iCoins + 150, iKnights + 3), (kUser.GameMoney, kUser.GetUnit("knight")!.m_iCount));
            kBox.OnTouchScreen();
            Assert.True(m_kRig.Until(() => m_kRig.Scene == LobbyScene.NAME, 5f), "the overlay's end leads to the lobby");
        }
        finally
        {
            ANetManager.ClearServerOverride();
        }
    }

    /// <summary>
    /// With no server connected no contents can arrive, yet the player must not get stuck on the
    /// overlay.
    /// </summary>
    [Fact]
    public void A_won_box_without_a_link_still_leads_back_to_the_lobby()
    {
        var kPanel = OpenOnlineBattle();
        kPanel.Show(true, 0, 700, 100, 12, "box_battle3", 0);
        m_kRig.Seconds(2.1f);
        m_kRig.Tap(kPanel.View.m_kBtnTouch);
        Assert.True(m_kRig.Until(() => m_kRig.Scene == LobbyScene.NAME, 5f));
    }

    /// <summary>
    /// After the first number of an answer come rubies, coins, experience and a card figure. The
    /// count grows by one less than that figure: 3 adds 2 cards and 1 adds none. An empty unit name
    /// goes with no cards.
    /// </summary>
    public static TheoryData<int[], string, int, int, int, int> StageAnswers => new()
    {
        // reward answer, unit, coins, experience, bonus rubies, extra cards
        { [3, 0, 500, 40, 1], "knight", 500, 40, 0, 0 },
        { [2, 5, 100, 20, 3], "knight", 100, 20, 5, 2 },
        { [3, 0, 0, 0, 0], "", 0, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(StageAnswers))]
    public void A_stage_reward_answer_adds_what_the_server_paid(int[] iValues, string stUnit, int iCoins, int iExp, int iRubies, int iCards)
    {
        // Only the stage is prepared and no scene is loaded; the handler is called directly,
        // without a socket, and works on the account alone.
        GameScene.PrepareStage(1);
        var kUser = AUserData.I;
        var (iCoins0, lExp0, iBonus0) = (kUser.GameMoney, kUser.UserExp, kUser.GetBonusCash());
        var iCards0 = stUnit.Length > 0 ? kUser.GetUnit(stUnit)?.m_iCount ?? 0 : 0;
        var kAnswer = new srv_ROOM_COMMAND { MECmd = eRoomCmd.EStageReward, MStValue = stUnit };
        kAnswer.MIValues.Add(iValues);
        ANetManager.Apply_srv_ROOM_COMMAND_STAGE(kAnswer);
        Assert.Equal(iCoins0 + iCoins, kUser.GameMoney);
        Assert.Equal(lExp0 + iExp, kUser.UserExp);
        Assert.Equal(iBonus0 + iRubies, kUser.GetBonusCash());
        if (stUnit.Length > 0) Assert.Equal(iCards0 + iCards, kUser.GetUnit(stUnit)!.m_iCount);
    }

    /// <summary>
    /// The values of a rank-up answer are the new total of bonus rubies, the grade and the
    /// experience. The total replaces the old one rather than being added to it.
    /// </summary>
    [Fact]
    public void A_rank_up_answer_sets_grade_and_experience_and_ignores_a_short_one()
    {
        GameScene.PrepareStage(1);
        var kUser = AUserData.I;
        var iGrade = kUser.UserGrade;
        var iBonus = kUser.GetBonusCash();
        // Only two values, so the experience is missing and the whole answer is dropped: the grade
        // stays although a higher one was offered.
        ANetManager.Apply_srv_USER_COMMAND_RANK_UP_REWARD(new srv_USER_COMMAND { MECmd = eUserCmd.ERankUpReward, MIValues = { iBonus + 7, iGrade + 1 } });
        Assert.Equal(iGrade, kUser.UserGrade);

        // the same bonus total: no reward, but the new grade and its carried experience
        ANetManager.Apply_srv_USER_COMMAND_RANK_UP_REWARD(new srv_USER_COMMAND { MECmd = eUserCmd.ERankUpReward, MIValues = { iBonus, iGrade + 1, 12 } });
        Assert.Equal(iGrade + 1, kUser.UserGrade);
        // Experience is set to 12, not added, unlike in a stage reward answer.
        Assert.Equal(12, kUser.UserExp);
        Assert.Equal(0, AppMain.I!.m_iReservedRankupReward);

        // rubies granted while no lobby is up wait for it, and the account holds them at once
        ANetManager.Apply_srv_USER_COMMAND_RANK_UP_REWARD(new srv_USER_COMMAND { MECmd = eUserCmd.ERankUpReward, MIValues = { iBonus + 7, iGrade + 2, 3 } });
        Assert.Equal(iBonus + 7, kUser.GetBonusCash());
        // The reward is the difference between the new total and the one held: (iBonus + 7) -
        // iBonus = 7.
        Assert.Equal(7, AppMain.I.m_iReservedRankupReward);
    }
}
