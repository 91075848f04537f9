/*
 * Checks the achievement rules in AUserData: the aim and reward of a level, prerequisites,
 * level-up deeds, completed and claimed counts, and missing or out-of-range slots. The constructor
 * loads a server record into a PlayerFixture's user, and tests that need a cleaner start load
 * another over it. Deeds go in through the Inc methods and are read back from the slot that
 * GetMyAchievement returns, which tests also edit directly to set levels.
 */
using Vantorel.Core.Formulas;
using Vantorel.Core.Tables;

namespace Vantorel.Game.Tests;

public sealed class AAchievementTests : IDisposable
{
    private readonly PlayerFixture m_kFixture = new();
    private AUserData User => m_kFixture.User;

    public AAchievementTests() => User.SetServerData(PlayerFixture.Record(("orc_grunt", 6, 0)));

    public void Dispose() => m_kFixture.Dispose();

    // the win row: goal 10, plus 5, rate 0.5, reward 3; level 9 is 1.5^10 × 45 + 10 = 2604.9, cut to 2604
    [Theory]
    [InlineData(0, 10, 3)]
    [InlineData(1, 21, 3)]
    [InlineData(4, 161, 4)]
    [InlineData(9, 2604, 5)]
    public void AimAndRewardPerLevel(int iLevel, int iAim, int iReward)
    {
        // The rate's exponent is the level plus one and the step grows with the level: level 1 is
        // 1.5^2 × 5 + 10 = 21.25, cut to 21, and level 4 is 1.5^5 × 20 + 10 = 161.875, cut to 161.
        // At level 0 the step is zero, leaving the goal of 10.
        Assert.Equal(iAim, User.GetAchieveAimCount(eAchieveType.eWIN, iLevel, out var iGot));
        Assert.Equal(iReward, iGot);
    }

    [Fact]
    public void WithoutAchievementsThereIsNoAim()
    {
        User.m_kAchievement = null;
        // The largest int serves as an aim that no count can pass, so callers need no separate
        // null check.
        Assert.Equal(int.MaxValue, User.GetAchieveAimCount(eAchieveType.eWIN, 0, out var iReward));
        Assert.Equal(0, iReward);
        Assert.False(User.HaveCompletedAchieve());
        Assert.Equal(0, User.GetAchivedCount());
    }

    [Fact]
    public void ADeedBeforeItsPrerequisiteIsLost()
    {
        Assert.Equal((int)eAchieveType.eWIN, User.GetMyAchievement(eAchieveType.eLOSE)!.m_iNeedAchieveToOpen);
        // The last argument asks for the prerequisite check. The win achievement is still at level
        // 0, so this deed is dropped, not stored for later.
        User.IncAchieve(eAchieveType.eLOSE, 1, false, true);
        Assert.Equal(0, User.GetMyAchievement(eAchieveType.eLOSE)!.m_iValue);

        User.GetMyAchievement(eAchieveType.eWIN)!.m_iLevel = 1;
        User.IncAchieve(eAchieveType.eLOSE, 1, false, true);
        // The value is 1 and not 2, because the deed dropped earlier does not come back once the
        // prerequisite is met.
        Assert.Equal(1, User.GetMyAchievement(eAchieveType.eLOSE)!.m_iValue);

        // without the check the deed counts anyway
        User.GetMyAchievement(eAchieveType.eWIN)!.m_iLevel = 0;
        User.IncAchieve(eAchieveType.eLOSE, 2, false, false);
        Assert.Equal(3, User.GetMyAchievement(eAchieveType.eLOSE)!.m_iValue);
    }

    [Fact]
    public void AnOrcLevelUpRaisesItsTribeAndTheHighestLevel()
    {
        var iOrcBefore = User.GetMyAchievement(eAchieveType.eUP_ORC)!.m_iValue;
        // One call feeds two achievements: the tribe's count grows by the second argument, the
        // highest level takes the third.
        User.IncAchieveUnitLevel(eUnitTribe.orc, 1, 7);
        Assert.Equal(iOrcBefore + 1, User.GetMyAchievement(eAchieveType.eUP_ORC)!.m_iValue);
        Assert.Equal(7, User.GetMyAchievement(eAchieveType.eMAX_LEVEL)!.m_iValue);
        User.IncAchieveUnitLevel(eUnitTribe.orc, 1, 3);
        // The highest level is a maximum, not a sum: after 7 and then 3 it stays at 7.
        Assert.Equal(7, User.GetMyAchievement(eAchieveType.eMAX_LEVEL)!.m_iValue);
    }

    [Fact]
    public void CompletedRewardsAndClaimedLevels()
    {
        User.SetServerData(PlayerFixture.Record());
        Assert.False(User.HaveCompletedAchieve());
        // Ten wins are exactly the level 0 aim, so reaching the aim is enough to complete it.
        User.IncAchieve(eAchieveType.eWIN, 10, false, true);
        Assert.True(User.HaveCompletedAchieve());

        var kWin = User.GetMyAchievement(eAchieveType.eWIN)!;
        kWin.m_iLevel = 2;
        User.GetMyAchievement(eAchieveType.eDAILY_BOX)!.m_iLevel = 3;
        // The count adds up levels over the achievements, 2 + 3 = 5, not the number of
        // achievements touched.
        Assert.Equal(5, User.GetAchivedCount());
    }

    [Fact]
    public void AnIndexBeyondTheTableIsRefused()
    {
        Assert.Null(User.GetMyAchievement(eAchieveType.eMAX));
        User.IncAchieve(eAchieveType.eMAX, 1, false, false);
        // eMAX lies past the last slot; the deed is ignored without an exception and the array
        // does not grow.
        Assert.Equal(TestTables.ACHIEVE_ROWS, User.m_kAchievement!.Length);
    }

    [Fact]
    public void AnEmptySlotIsCreatedOnFirstTouch()
    {
        var kRecord = PlayerFixture.Record();
        kRecord.MKListAchieves.Clear();
        User.SetServerData(kRecord);
        // Reading an empty slot gives null and does not create it; only the deed below does, and
        // its value starts from zero.
        Assert.Null(User.GetMyAchievement(eAchieveType.eAD_BOX));
        User.IncAchieve(eAchieveType.eAD_BOX, 2, false, true);
        Assert.Equal(2, User.GetMyAchievement(eAchieveType.eAD_BOX)!.m_iValue);
    }
}
