/*
 * Builds the skill lab, ranking list, options and achievement dialogs under the fixture's screen,
 * opens them with SetVisible and checks what they show, while the time and range texts are tested
 * by calling their static formatters. The dialogs read shared state such as AUserData.Skill, the
 * language column, the ranking clock and the audio mixer. Tests therefore set that state before
 * opening a dialog, and the constructor clears the skill data for each case.
 */
using Packet;
using Vantorel.Core.Formulas;
using Vantorel.Platform.Audio;

namespace Vantorel.Game.Tests;

/// <summary>The skill lab, the ranking list, the options and the achievements as a player sees them.</summary>
public sealed class SocialScreensTests : IDisposable
{
    private readonly CardsFixture m_kFix = new();

    /// <summary>
    /// Starts each case with eight skills at level 0 and no research; -1 stands for none, because 0
    /// is a valid skill number.
    /// </summary>
    public SocialScreensTests()
    {
        AUserData.Skill.m_iSkillLevels = new int[8];
        AUserData.Skill.m_iResearchSkill = -1;
        AUserData.Skill.m_biResearchTime = 0;
    }

    public void Dispose() => m_kFix.Dispose();

    [Fact]
    public void The_skill_being_researched_leads_the_lab_and_shows_its_countdown_and_price()
    {
        var kLab = AUISkillLabBuilder.Build(m_kFix.Screen.Transform);
        AUserData.Skill.m_iResearchSkill = (int)eSkillType.skill_arrows;
        // The end of a research is stored as an absolute server time, so 125 seconds from now must
        // read as 2M 5S.
        AUserData.Skill.m_biResearchTime = AppMain.GetCurrentServerSec() + 125;
        // Brings the remaining time up to date from the end time before the lab is shown.
        AUserData.Skill.UpdateResearchTime();
        kLab.SetVisible(true);
        // The arrows skill is number 4. It moves to the front while the others keep their
        // ascending order.
        Assert.Equal([4, 0, 1, 2, 3, 5, 6, 7], kLab.ShownOrder());

        var kItem = kLab.m_kElements.Single(e => e.m_iSkillNum == 4).m_kScrItem;
        Assert.True(kItem.View.ResearchRoot.ActiveSelf);
        Assert.Equal("2M 5S", kItem.View.TxtRemainTime.Value);
        Assert.Equal("3", kItem.View.TxtCompleteGold.Value);

        // another skill's dialog offers no start while a research runs
        var kOther = kLab.m_kElements.Single(e => e.m_iSkillNum == 0).m_kScrItem;
        kOther.OnClickItem();
        var kDialog = kLab.GetDlgInfo();
        Assert.True(kDialog.IsOpen);
        Assert.False(kDialog.View.BtnStart.Interactable);
        Assert.False(kDialog.View.BtnDone.GameObject.ActiveSelf);
        // the castle passive at level 0 reads as level 1
        Assert.Equal("1", kDialog.View.TxtLevel.Value);
    }

    /// <summary>
    /// Exactly 60 minutes already switches to hours, and the minutes are not padded: 130 is 2 x 60
    /// + 10 and reads 2H:10M.
    /// </summary>
    [Theory]
    [InlineData(45, "45M")]
    [InlineData(130, "2H:10M")]
    [InlineData(60, "1H:0M")]
    public void Research_times_read_in_minutes_under_an_hour_and_hours_from_one(int iMinutes, string stShown) =>
        Assert.Equal(stShown, AUISkillInfoDlg.ResearchTimeText(iMinutes));

    /// <summary>
    /// Only the two largest units are shown: 90061 seconds are 1 day, 1 hour, 1 minute and 1
    /// second, and read 1D 01H. Zero gives dashes instead of a time.
    /// </summary>
    [Theory]
    [InlineData(90061L, "1D 01H")]
    [InlineData(3661L, "1H 01M")]
    [InlineData(59L, "0M 59S")]
    [InlineData(0L, "-- --")]
    public void The_weekly_reset_countdown_reads_in_days_hours_or_minutes(long lRemain, string stShown) =>
        Assert.Equal(stShown, AUIRankingList.ResetTimerText(lRemain));

    [Theory]
    [InlineData(1, "1일 01시간", "2시간 10분")]
    [InlineData(3, "1日 01時間", "2時間10分")]
    public void The_countdowns_speak_the_players_language(int iLanguage, string stReset, string stResearch)
    {
        // The formatters look up their words when called, so changing the column is enough and no
        // dialog has to be built.
        AResManager.ms_iStringCol = iLanguage;
        Assert.Equal(stReset, AUIRankingList.ResetTimerText(90061L));
        Assert.Equal(stResearch, AUISkillInfoDlg.ResearchTimeText(130));
    }

    [Fact]
    public void Ranking_rewards_and_ranges_follow_the_reward_table_and_a_stage_score_shows_one_less()
    {
        Assert.Equal(500, AUIRankInfo.getRewardGem(1));
        Assert.Equal(300, AUIRankInfo.getRewardGem(2));
        // Rank 0 earns nothing.
        Assert.Equal(0, AUIRankInfo.getRewardGem(0));
        Assert.Equal("4~10", AUIRankInfo.RangeText(4, 10));
        // An end of 0 gives a single rank, and an end of -1, as below, leaves the range open.
        Assert.Equal("1", AUIRankInfo.RangeText(1, 0));
        Assert.Equal("51~", AUIRankInfo.RangeText(51, -1));

        var kList = AUIRankingBuilder.Build(m_kFix.Screen.Transform);
        m_kFix.Host.Step();
        kList.SetVisible(true, false, false, -1);
        var kReply = new srv_RANKING_REPLY { MERankType = eRankType.ERankStagePoint, MIRankFrom = 10 };
        kReply.MIValues.Add(3);
        kReply.MKRankers.Add(new tagRanker { MStNick = "Alpha", MBiPoint = 13, MICountry = 410 });
        // Selects the tab directly, so that the reply belongs to the list on view.
        kList.m_iSelectedRank = (int)eRankType.ERankStagePoint;
        AUIRankingList.ApplyReply(kReply);
        Assert.Equal(1, kList.LineCount((int)eRankType.ERankStagePoint));
        var kMine = kList.View.MyRanks[(int)eRankType.ERankStagePoint];
        // The player's own place arrives counted from zero: the 3 in the reply is shown as 4.
        Assert.Equal("4", kMine.Rank.Value);
    }

    [Fact]
    public void A_reply_never_opens_a_closed_list_and_the_list_asks_again_only_after_30_seconds()
    {
        var kList = AUIRankingBuilder.Build(m_kFix.Screen.Transform);
        m_kFix.Host.Step();
        var fNow = 100f;
        // The clock reads a local variable, so assigning fNow moves time without any waiting.
        AUIRankingList.Now = () => fNow;
        try
        {
            // With these flags the call leaves a closed list closed; the plain call after it is
            // the one that opens the list.
            kList.SetVisible(true, true, true, 0);
            Assert.False(kList.IsOpen);
            kList.SetVisible(true, false, false, -1);
            Assert.True(kList.IsOpen);
            var fFirst = kList.m_fReqTimes[1];
            fNow = 120f;
            kList.SetVisible(true, false, false, -1);
            // Only 20 seconds have passed since time 100, so the time of the last request stays as
            // it was.
            Assert.Equal(fFirst, kList.m_fReqTimes[1]);
            fNow = 131f;
            kList.SetVisible(true, false, false, -1);
            // After 31 seconds the list asks again and stamps the new time.
            Assert.Equal(131f, kList.m_fReqTimes[1]);
        }
        finally
        {
            // The clock is static, so the real one is put back even after a failure; otherwise
            // other tests would keep reading this frozen value.
            AUIRankingList.Now = static () => Vantorel.Platform.Time.RealtimeSinceStartup;
        }
    }

    [Fact]
    public void Options_cycle_the_language_back_and_mute_the_mixer_and_the_developer_switch_needs_the_taps()
    {
        var kDialog = AUIOptionDlgBuilder.Build(m_kFix.Screen.Transform);
        m_kFix.Host.Step();
        kDialog.SetVisible(true);
        var iStart = AResManager.GetLanguageNum();
        // There are three languages, so three clicks come round to the first one.
        for (var i = 0; i < 3; i++) kDialog.OnClickLanguage();
        Assert.Equal(iStart, AResManager.GetLanguageNum());

        kDialog.OnClickMusicToggle(true);
        Assert.True(AudioSystem.Current.Mixer.IsMuted(AudioGroup.Music));
        kDialog.OnClickSoundToggle(true);
        Assert.True(AudioSystem.Current.Mixer.IsMuted(AudioGroup.Effects));

        AConfig.SetServerIP(0);
        // Music and sound are both muted here, which the taps need in order to count. Four are too
        // few: turning the sound back on leaves the server choice at 0.
        for (var i = 0; i < 4; i++) kDialog.OnTouchUserID();
        kDialog.OnClickSoundToggle(false);
        Assert.Equal(0, AConfig.GetServerIP());
        Assert.False(AudioSystem.Current.Mixer.IsMuted(AudioGroup.Effects));

        // The sound has to be muted again before more taps can count. Switching it on after them
        // is the step that acts on the count.
        kDialog.OnClickSoundToggle(true);
        for (var i = 0; i < 6; i++) kDialog.OnTouchUserID();
        kDialog.OnClickSoundToggle(false);
        Assert.Equal(2, AConfig.GetServerIP());

        kDialog.OnClickMusicToggle(false);
        Assert.False(AudioSystem.Current.Mixer.IsMuted(AudioGroup.Music));
        // with music or sound on, taps on the id count nothing
        kDialog.OnTouchUserID();
        Assert.Equal(0, kDialog.m_iTouchIDCount);

        // the video-ad switch keeps its setting, and the dialog shows it when it opens again
        var kAds = kDialog.View.ObjHouseAd.Transform;
        Assert.True(kAds.Find("Btn_On")!.GameObject.ActiveSelf);
        // The argument means off, as with the music and sound toggles: true turns the ads off.
        kDialog.OnClickHouseAdToggle(true);
        Assert.False(AAdPlatform.IsHouseAdOn());
        kDialog.SetVisible(false);
        kDialog.SetVisible(true);
        Assert.True(kAds.Find("Btn_Off")!.GameObject.ActiveSelf);
        Assert.False(kAds.Find("Btn_On")!.GameObject.ActiveSelf);
        // Puts the setting back, since it is kept outside the dialog and survives its closing.
        kDialog.OnClickHouseAdToggle(false);
        Assert.True(AAdPlatform.IsHouseAdOn());
    }

    [Fact]
    public void Claimable_achievements_come_first_and_one_behind_an_open_condition_stays_hidden()
    {
        var kUser = m_kFix.User;
        // Empties every achievement slot, so nothing else is claimable and the order depends on
        // what is set next.
        kUser.m_kAchievement = new AAchievement?[(int)eAchieveType.eMAX];
        // The goal is read from the game tables, so the test holds when they change. The value is
        // then set exactly to the goal, the least that can be claimed.
        var iGoal = AchievementFormulas.GetAchieveAimCount(AResManager.GameTables, eAchieveType.eDAILY_BOX, 0, out _);
        kUser.SetAchievementValue((int)eAchieveType.eDAILY_BOX, iGoal);
        var kPopup = AUIAchieveBuilder.Build(m_kFix.Screen.Transform);
        m_kFix.Host.Step();
        kPopup.SetVisible(true);
        var kOrder = kPopup.ShownOrder();
        Assert.Equal((int)eAchieveType.eDAILY_BOX, kOrder[0]);
        // An index of 0 or more names another achievement that must be met first; a negative one
        // means no such condition.
        var kGated = kPopup.m_kElements.First(e => e.m_kScrItem.m_iOpenConditionIndex >= 0);
        Assert.DoesNotContain((int)kGated.m_eType, kOrder);

        kUser.SetAchievement(kGated.m_kScrItem.m_iOpenConditionIndex, 1, 0);
        // The update is called for the condition, not for the achievement behind it, and must
        // still bring the hidden one into the list.
        kPopup.UpdateElement(kGated.m_kScrItem.m_iOpenConditionIndex);
        Assert.Contains((int)kGated.m_eType, kPopup.ShownOrder());
    }

    /// <summary>
    /// The rows sit on both sides of each limit: 3 and 4 letters, 12 and 13.
    /// </summary>
    [Theory]
    [InlineData("abc", false)]
    [InlineData("abcd", true)]
    [InlineData("abcdefghijkl", true)]
    [InlineData("abcdefghijklm", false)]
    public void A_nickname_of_four_to_twelve_letters_is_sent_and_any_other_is_put_back(string stName, bool bSent)
    {
        var kPopup = AUIAchieveBuilder.Build(m_kFix.Screen.Transform);
        m_kFix.Host.Step();
        kPopup.SetVisible(true);
        m_kFix.User.NickName = "Player1234";
        var kProfile = kPopup.GetProfileUI();
        // The text is set without raising the change event, so the handler runs just once, through
        // the call below.
        kProfile.View.InputField.SetTextWithoutNotify(stName);
        kProfile.OnChangedNickname();
        Assert.Equal(bSent ? stName : "Player1234", kProfile.View.InputField.Text);
        // A refused name brings up one message popup and an accepted one none; the popups are
        // counted by whether they are active.
        Assert.Equal(bSent ? 0 : 1, m_kFix.Screen.GameObject.GetComponentsInChildren<AMessagePopup>().Count(p => p.GameObject.ActiveSelf));
    }
}
