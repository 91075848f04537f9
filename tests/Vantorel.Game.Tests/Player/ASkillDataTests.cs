/*
 * Checks the price, countdown, passive and level-up rules of skill research against small hand-set
 * states. xUnit builds a new instance for each test, so the host and m_kSkill start fresh, and the
 * constructor then pins the local clock and the server time. Research end times are set as the
 * current server second plus an offset, which is why the tests can compare remaining seconds
 * exactly. The last test leaves m_kSkill alone and goes through AUserData and its static Skill.
 */
using Vantorel.Core.Formulas;

namespace Vantorel.Game.Tests;

public sealed class ASkillDataTests : IDisposable
{
    private static readonly DateTime ms_kNow = new(2026, 5, 1, 12, 0, 0);
    private readonly GameTestHost m_kHost = new();
    /// <summary>
    /// The first two entries are the castle and power passives, which count as level 1 from the
    /// start. A skill set with only these raised is still a beginner's.
    /// </summary>
    private readonly ASkillData m_kSkill = new() { m_iSkillLevels = [1, 1, 0, 0, 0, 0, 0, 0] };

    public ASkillDataTests()
    {
        AppMain.LocalNow = static () => ms_kNow;
        AppMain.SetServerTime(1_800_000_000_000);
    }

    public void Dispose() => m_kHost.Dispose();

    // every skill row costs 100 coins and 10 minutes at the base
    [Theory]
    [InlineData(0, 10, 11, 100)]
    [InlineData(1, 31, 32, 300)]
    public void ResearchPrice(int iLevel, int iMinutes, int iCash, int iCoins)
    {
        m_kSkill.m_iSkillLevels![2] = iLevel;
        Assert.Equal(iCoins, m_kSkill.GetSkillLevelUpRes(2, out var iResearchMin, out var iCompleteCash));
        Assert.Equal((iMinutes, iCash), (iResearchMin, iCompleteCash));
    }

    /// <summary>
    /// Ten more skill levels raise the power needed from 20 to 30, while the base handed out stays
    /// at 20.
    /// </summary>
    [Theory]
    [InlineData(1, 20)]
    [InlineData(11, 30)]
    public void SkillPointsToFire(int iLevel, int iPower)
    {
        Assert.Equal(iPower, ASkillData.GetNeedPower(2, iLevel, out var iBase));
        Assert.Equal(20, iBase);
    }

    /// <summary>
    /// The finish price is the whole minutes left plus one: 3725 s is 62 full minutes, so 63, and
    /// even 0 s still costs 1. That is why 60 s costs 2 but 59 s costs 1.
    /// </summary>
    [Theory]
    [InlineData(3725L, "1H 2M 5S", 63)]
    [InlineData(125L, "2M 5S", 3)]
    [InlineData(61L, "1M 1S", 2)]
    [InlineData(60L, "1M 0S", 2)]
    [InlineData(59L, "59S", 1)]
    [InlineData(0L, "0S", 1)]
    public void RunningResearchShowsItsTimeAndFinishPrice(long lRemain, string stText, int iCash)
    {
        m_kSkill.m_iResearchSkill = 2;
        m_kSkill.m_biResearchTime = AppMain.GetCurrentServerSec() + lRemain;
        Assert.True(m_kSkill.UpdateResearchTime());
        Assert.Equal(lRemain, m_kSkill.RemainResearchingTimeSec());
        Assert.Equal(stText, m_kSkill.m_kLab.GetTimeText());
        Assert.Equal(iCash, m_kSkill.m_kLab.m_iNeedCash);
        Assert.Equal(iCash, m_kSkill.GetImmediatlyDoneCash());
        // level 0 researches take 10 minutes
        Assert.Equal(1f - lRemain / 600f, m_kSkill.m_kLab.GetFillAmount(), 4);
    }

    [Fact]
    public void TheLabWidgetsShowTheCountDown()
    {
        m_kSkill.m_iResearchSkill = 2;
        m_kSkill.m_biResearchTime = AppMain.GetCurrentServerSec() + 150;
        m_kSkill.UpdateResearchTime();
        var kObject = new Platform.GameObject("lab");
        var kText = kObject.AddComponent<Platform.UI.Text>();
        var kBar = new Platform.GameObject("bar").AddComponent<Platform.UI.Image>();
        // 150 of the 600 seconds are left, so the bar is filled to 1 - 150 / 600 = 0.75. UpdateUI
        // also returns the remaining seconds.
        Assert.Equal(150L, m_kSkill.m_kLab.UpdateUI(kText, kBar));
        Assert.Equal("2M 30S", kText.Value);
        Assert.Equal(0.75f, kBar.FillAmount, 4);
    }

    [Fact]
    public void NoResearchMeansNothingToShow()
    {
        Assert.False(m_kSkill.IsResearching());
        Assert.False(m_kSkill.UpdateResearchTime());
        Assert.True(m_kSkill.IsBeginner());
        m_kSkill.m_iSkillLevels![4] = 1;
        Assert.False(m_kSkill.IsBeginner());
        Assert.True(new ASkillData().IsBeginner());
        Assert.Equal(0, new ASkillData().GetLevel(eSkillType.skill_castle));
    }

    /// <summary>
    /// Castle HP grows by 6% per level above the first and is truncated: level 3 gives 8988. Level
    /// 0 counts as level 1, both here and in GetCastleLevel.
    /// </summary>
    [Fact]
    public void PassiveValues()
    {
        Assert.Equal(8000, ASkillData.GetCastlePassiveHP(0));
        Assert.Equal(8000, ASkillData.GetCastlePassiveHP(1));
        Assert.Equal((int)(Math.Pow(1.06f, 2) * 8000), ASkillData.GetCastlePassiveHP(3));
        m_kSkill.m_iSkillLevels![1] = 3;
        Assert.Equal(ASkillData.GetPowerPassiveInc(3), m_kSkill.GetPowerPassiveInc());
        Assert.Equal(3, m_kSkill.GetPowerSaveLevel());
        Assert.Equal(1, new ASkillData { m_iSkillLevels = [0, 0] }.GetCastleLevel());
    }

    [Fact]
    public void AFinishedResearchRaisesTheLevelAndCountsTheAchievement()
    {
        var kUser = AUserData.CreateInstance();
        kUser.SetServerData(PlayerFixture.Record());
        AUserData.Skill.m_iResearchSkill = 4;
        // The end time is an arbitrary value, since SkillLevelUp raises the level without waiting
        // for it. It must also reset the research index to -1.
        AUserData.Skill.m_biResearchTime = 123;
        kUser.SkillLevelUp(4);
        Assert.Equal(1, AUserData.Skill.GetLevel(4));
        Assert.False(AUserData.Skill.IsResearching());
        Assert.Equal(-1, AUserData.Skill.m_iResearchSkill);
        Assert.Equal(1, kUser.GetMyAchievement(eAchieveType.eSKILL_UP)!.m_iValue);
    }
}
