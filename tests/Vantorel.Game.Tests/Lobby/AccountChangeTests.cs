using Google.Protobuf;
using Packet;
using Vantorel.Core.Formulas;
using Vantorel.Core.Net;
using Vantorel.Platform.UI;

namespace Vantorel.Game.Tests;

/// <summary>
/// Replies go through the client's catalogue, change the account, and the lobby's screens follow: the top bar's
/// totals count to the server's numbers, a finished research and a grade-up say so, red dots clear once their thing
/// is done, the deck strip and the profile page show the new counts.
/// </summary>
public sealed class AccountChangeTests : IDisposable
{
    private readonly LobbyRig m_kRig = new();
    private readonly ANetManager m_kNet;

    public AccountChangeTests()
    {
        m_kRig.Engine.Scenes.LoadScene(LobbyScene.NAME);
        m_kRig.Frames(3);
        m_kNet = ANetManager.I ?? ANetManager.Create();
        User.SetGameCash(0, 50, false);
        User.SetGameMoney(1000, false);
        m_kRig.Seconds(3f);
    }

    public void Dispose() => m_kRig.Dispose();

    private static ALobbyUI Lobby => ALobbyUI.I!;

    private static AUserData User => AUserData.I;

    // a reply as the socket hands it over: through the catalogue, then time for the counters to count
    private void Deliver(PacketType eId, IMessage kReply, float fSeconds = 3f)
    {
        var pbyPacket = PacketCodec.Encode(eId, kReply);
        m_kNet.m_kMapPackets[eId](pbyPacket, pbyPacket.Length);
        m_kRig.Seconds(fSeconds);
    }

    private static List<string> ShownPopups() =>
        AppMain.GetScreenRoot()!.GameObject.GetComponentsInChildren<AMessagePopup>().Where(p => p.GameObject.ActiveSelf)
            .Select(p => p.m_kTextMessage.Value).ToList();

    private static string N0(long l) => l.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);

    public static TheoryData<string, PacketType, IMessage, int, int> Balances => new()
    {
        // what the server answered, the rubies and the coins the player then holds
        { "new stage enemies for 5 rubies", PacketType.CliRoomCommand,
            new srv_ROOM_COMMAND { MECmd = eRoomCmd.EStagePlay, MIValues = { ANetManager.STAGE_SUB_CHANGE, 5 } }, 45, 1000 },
        { "a research finished at once for rubies", PacketType.CliSkillReq,
            new srv_SKILL_REPLY { MIValues = { 1, 3, 1, 2, 30 } }, 32, 1000 },
        { "a purchase", PacketType.CliBuyItemReq,
            new srv_BUY_ITEM_REPLY { MEResult = eResult.ESuccess, MIValue = { 3, 40, 777 } }, 43, 777 },
        { "last week's ranking reward", PacketType.CliRankingReq,
            new srv_RANKING_REPLY { MERankType = eRankType.ERankWeeklyResult, MIRankFrom = 0, MIValues = { 12, 900, 100 } }, 150, 1000 },
        { "a research started", PacketType.CliSkillReq,
            new srv_SKILL_REPLY { MIValues = { 0, 3, 1, 640 }, MBiTime = 60_000 }, 50, 640 },
    };

    [Theory]
    [MemberData(nameof(Balances))]
    public void After_a_reply_that_changes_a_balance_the_top_bar_shows_the_servers_numbers(string what, PacketType eId, IMessage kReply,
        int iRubies, int iCoins)
    {
        Deliver(eId, kReply);
        Assert.True(iRubies == User.GameCash, what);
        Assert.Equal(iCoins, User.GameMoney);
        Assert.Null(Lobby.RubbyCounter!.Running);
        Assert.Equal(N0(iRubies), Lobby.View.m_kTxtRubby.Value);
        Assert.Equal(N0(iCoins), Lobby.View.m_kTxtGold.Value);
    }

    [Fact]
    public void A_finished_research_says_so_and_raises_the_skill()
    {
        AUserData.Skill.m_iResearchSkill = 3;
        var iLevel = AUserData.Skill.m_iSkillLevels![3];
        Deliver(PacketType.CliSkillReq, new srv_SKILL_REPLY { MIValues = { 2, 3, 1 } }, 0.5f);
        Assert.Equal(iLevel + 1, AUserData.Skill.m_iSkillLevels[3]);
        Assert.Contains(AResManager.GetLocalText("SKILL_LEVEL_UP"), ShownPopups());
    }

    [Fact]
    public void A_grade_up_opens_its_popup_with_grade_and_reward_and_every_page_shows_the_new_grade()
    {
        var iGrade = User.UserGrade;
        var iBonus = User.GetBonusCash();
        // the next stage's screen is up, as after a claim, and the profile page behind it
        m_kRig.Tap(Lobby.View.m_kBtnStage);
        Assert.True(Lobby.GetMatchWaitDlg().IsVisible());
        AUIAchieve.I!.SetVisible(true);
        Deliver(PacketType.CliUserCommand, new srv_USER_COMMAND { MECmd = eUserCmd.ERankUpReward, MIValues = { iBonus + 7, iGrade + 1, 0 } });

        var kPopup = AUIRankUp.I!;
        Assert.True(kPopup.IsOpen);
        Assert.Equal((iGrade + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), kPopup.View.m_kTxtRank.Value);
        Assert.Equal("7", kPopup.View.m_kTxtAwards.Value);
        Assert.Equal((iGrade + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Lobby.View.m_kTxtLevel.Value);
        Assert.Equal((iGrade + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), AUIAchieve.I.GetProfileUI().View.TxtRankNum.Value);
        Assert.Equal(N0(User.GameCash), Lobby.View.m_kTxtRubby.Value);

        // OK, on top of everything, closes it; the rubies were the server's number already and are not added twice
        m_kRig.Tap(kPopup.View.BtnOk);
        Assert.False(kPopup.IsOpen);
        Assert.Equal(iBonus + 7, User.GetBonusCash());
    }

    [Fact]
    public void The_achievement_dots_light_when_one_can_be_claimed_and_clear_once_it_is()
    {
        var kSignal = AUISignal.I!;
        // nothing claimable to start with
        foreach (var kRecord in User.m_kAchievement!) if (kRecord != null) kRecord.m_iValue = 0;
        User.NotifyChanged(eUserChange.Achieve);
        Assert.False(kSignal.View.ObjLobbyProfile!.ActiveSelf);
        Assert.False(kSignal.View.ObjPopupAchieveTab!.ActiveSelf);
        var iWin = (int)eAchieveType.eWIN;
        var iAim = User.GetAchieveAimCount(eAchieveType.eWIN, 0, out var iReward);

        // the server's recomputed counter reaches the aim
        Deliver(PacketType.CliQuestReq, new srv_QUEST_REPLY { MIValues = { 2, iWin, iAim } });
        Assert.True(kSignal.View.ObjLobbyProfile.ActiveSelf);
        Assert.True(kSignal.View.ObjPopupAchieveTab.ActiveSelf);

        // claimed: the next level's aim is out of reach again
        Deliver(PacketType.CliQuestReq, new srv_QUEST_REPLY { MIValues = { 1, iWin, 1, iAim, iReward } });
        Assert.False(kSignal.View.ObjLobbyProfile.ActiveSelf);
        Assert.False(kSignal.View.ObjPopupAchieveTab.ActiveSelf);
    }

    [Fact]
    public void Cards_won_after_the_deck_was_drawn_show_on_the_deck_strip()
    {
        var kUnit = User.GetSelectedDeckUnits().First(u => u != null)!;
        var kIcon = AUIUnitDeck.I!.CurrentUnitDeck.View.Icons[Array.IndexOf(User.GetSelectedDeckUnits(), kUnit)];
        AUserUnit.GetLevelUpRes(kUnit.m_stKey, kUnit.m_iLevel, out var iNeed, out _);
        var iCount = kUnit.m_iCount;

        // a stage's extra cards: the same path a box's credit takes
        Deliver(PacketType.CliRoomCommand, new srv_ROOM_COMMAND { MECmd = eRoomCmd.EStageReward, MStValue = kUnit.m_stKey, MIValues = { 3, 0, 0, 0, 5 } });
        Assert.Equal(iCount + 4, kUnit.m_iCount);
        Assert.Equal($"{iCount + 4}/{iNeed}", kIcon.View.TxtValue!.Value);
    }

    [Fact]
    public void The_out_of_rubies_box_says_where_rubies_come_from_and_leaves_the_skill_lab_open()
    {
        // the shop sells no rubies, so the box sends nobody there: it explains, and the player is where they were
        AUserData.I.m_iStageNum = 5;
        Lobby.UpdateUI(false);
        m_kRig.Tap(Lobby.View.m_kBtnSkillLab);
        Assert.True(AUISkillLab.I!.IsOpen);
        var kBox = AppMain.I!.ShowMessageBox_OUT_OF_RUBY()!;
        Assert.False(kBox.IsButtonShown(0));
        kBox.OnClickOk();
        m_kRig.Seconds(1f);
        Assert.True(AUISkillLab.I.IsOpen);
        Assert.Equal(1, Lobby.m_iPage);
    }

    [Fact]
    public void The_ruby_plus_says_where_rubies_come_from_instead_of_opening_a_shop_without_them()
    {
        m_kRig.Tap(Lobby.View.m_kBtnRubyPlus);
        Assert.Equal("RUBY_SOURCES", AppMain.I!.m_kMsgBoxStack.Last().m_stTextKey);
        Assert.Equal(1, Lobby.m_iPage);
    }
}
