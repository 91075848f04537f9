/*
 * Checks the player's account: currencies, experience, login data, decks, new cards and
 * achievement counters. The fixture creates the account, and User is a shortcut to it. Tests that
 * need owned units or saved values build a record with PlayerFixture.Record, change it where
 * needed and pass it to SetServerData, which replaces the account's state. Profile and Skill are
 * reached through AUserData itself, and the chosen deck and profile icon also live in AConfig, so
 * some tests read or write there too.
 */
using Packet;
using Vantorel.Core.Formulas;

namespace Vantorel.Game.Tests;

public sealed class AUserDataTests : IDisposable
{
    private readonly PlayerFixture m_kFixture = new();
    private AUserData User => m_kFixture.User;

    public void Dispose() => m_kFixture.Dispose();

    [Fact]
    public void ANewAccountStartsOnTheFirstDeckAndStoresIt()
    {
        // A deck other than the first is stored beforehand, so the zero read back below proves
        // that creating the account overwrites the saved choice.
        AConfig.SetSelectDeckNum(2);
        // This replaces the account the fixture made, so the test has to use kUser; User would
        // still return the earlier one.
        var kUser = AUserData.CreateInstance();
        Assert.Same(kUser, AUserData.I);
        Assert.Equal(0, kUser.DeckNum);
        Assert.Equal(0, AConfig.GetSelectDeckNum());
        Assert.Equal(1, kUser.StageNum);
        Assert.Equal(0, kUser.GameMoney);
        Assert.Equal(0, kUser.GetUniqueUnitCount());
        Assert.All(kUser.m_kMyDeckUnits, d => Assert.Equal(AUserData.I_UNIT_PER_DECK, d.Length));
        Assert.True(kUser.CountryCode >= 0, "the device locale has been read");
    }

    /// <summary>
    /// The account starts with 20 bought and 50 bonus rubies. Spending 30 empties the bought ones
    /// and takes 10 from the bonus. Spending 75 takes 20 and then 55, leaving the bonus at -5:
    /// SubGameCash does not refuse an amount above the balance.
    /// </summary>
    [Theory]
    [InlineData(30, 0, 40)]
    [InlineData(10, 10, 50)]
    [InlineData(20, 0, 50)]
    [InlineData(75, 0, -5)]
    [InlineData(0, 20, 50)]
    public void RubiesAreSpentBoughtFirst(int iSpend, int iRealLeft, int iBonusLeft)
    {
        User.SetGameCash(20, 50, false);
        User.SubGameCash(iSpend);
        Assert.Equal(iRealLeft, User.GetRealCash());
        Assert.Equal(iBonusLeft, User.GetBonusCash());
        Assert.Equal(iRealLeft + iBonusLeft, User.GameCash);
    }

    [Fact]
    public void CoinsAddAndSet()
    {
        User.SetGameMoney(100, false);
        User.AddGameMoney(-30, true);
        Assert.Equal(70, User.GameMoney);
        User.AddBonusCash(5, false);
        User.SetBonusCash(9);
        Assert.Equal(9, User.GetBonusCash());
    }

    [Theory]
    [InlineData(0, 400L)]
    [InlineData(1, 700L)]
    [InlineData(2, 1000L)]
    [InlineData(3, 1400L)]
    [InlineData(4, 1900L)]
    [InlineData(5, 2500L)]
    public void ExperienceNeededPerGrade(int iGrade, long lNeed) => Assert.Equal(lNeed, AUserData.GetNeedExp(iGrade));

    /// <summary>
    /// Grade 1 needs 700 experience, so 699 stays silent and the next point raises the event.
    /// Reaching 750 raises it again, because asking for the rank-up neither spends the experience
    /// nor changes the grade.
    /// </summary>
    [Fact]
    public void EverySettingAtOrAboveTheNeedAsksForTheRankUp()
    {
        var iAsked = 0;
        void Count() => iAsked++;
        AUserData.RankUpReady += Count;
        try
        {
            User.UserGrade = 1;
            User.UserExp = 699;
            Assert.Equal(0, iAsked);
            User.AddExp(1, false);
            Assert.Equal(1, iAsked);
            User.AddExp(50, true);
            Assert.Equal(2, iAsked);
            Assert.Equal(750L, User.UserExp);
        }
        finally
        {
            // RankUpReady is static, so a handler left on it would go on counting for accounts of
            // later tests.
            AUserData.RankUpReady -= Count;
        }
    }

    [Fact]
    public void LoginRecordFillsTheAccount()
    {
        var kRecord = PlayerFixture.Record(("knight", 3, 5), ("elf_archer", 2, 1));
        // MISlotNum packs the deck in the tens and the slot in the units: 12 is slot 2 of deck 1,
        // 35 is slot 5 of deck 3, and 7 is slot 7 of deck 0.
        kRecord.MKListDeckUnits.Add(new tagDeckUnit { MStUnitKey = "knight", MISlotNum = 12 });
        kRecord.MKListDeckUnits.Add(new tagDeckUnit { MStUnitKey = "dragon", MISlotNum = 0 });
        kRecord.MKListDeckUnits.Add(new tagDeckUnit { MStUnitKey = "elf_archer", MISlotNum = 35 });
        kRecord.MKListDeckUnits.Add(new tagDeckUnit { MStUnitKey = "elf_archer", MISlotNum = 7 });
        // Box times arrive in milliseconds and are kept as whole seconds, so 5999 becomes 5. There
        // is room for three, and the fourth is dropped.
        kRecord.MKBoxTimes.Add(5999);
        kRecord.MKBoxTimes.Add(120_000);
        kRecord.MKBoxTimes.Add(1000);
        kRecord.MKBoxTimes.Add(99_000);
        User.SetServerData(kRecord);

        Assert.Equal("Player1234", User.NickName);
        Assert.Equal((500, 70, 77, 4), (User.GameMoney, User.GameCash, User.Trophy, User.StageNum));
        Assert.Equal(3, User.GetUnit("knight")!.m_iLevel);
        Assert.Equal(5, User.GetUnit("knight")!.m_iCount);
        Assert.False(User.HaveNewUnits());
        // The deck holds the same object as the unit list, so a later change to the unit shows in
        // the deck as well.
        Assert.Same(User.GetUnit("knight"), User.GetDeckUnits(1)[2]);
        // not owned, deck 3 and slot 7 do not exist: all ignored
        Assert.All(User.GetDeckUnits(0), Assert.Null);
        Assert.Equal([5L, 120L, 1L], User.m_biBoxOpenSecs);
        Assert.Equal(6, AUserData.Profile.WinCount);
        Assert.Equal(60f, AUserData.Profile.GetWinRate(), 3);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-4, 1)]
    [InlineData(3, 3)]
    [InlineData(9, 5)]
    public void DifficultyIsKeptWithinOneToFive(int iSent, int iKept)
    {
        var kRecord = PlayerFixture.Record();
        kRecord.MKPlayData.MIUserDifficulty = iSent;
        User.SetServerData(kRecord);
        Assert.Equal(iKept, AUserData.Profile.UserDifficulty);
    }

    [Fact]
    public void AMissingPlayRecordLeavesTheProfile()
    {
        // The profile is set before the login, so 42 surviving shows that a null MKPlayData skips
        // the profile instead of clearing it.
        AUserData.Profile.WinCount = 42;
        var kRecord = PlayerFixture.Record();
        kRecord.MKPlayData = null;
        User.SetServerData(kRecord);
        Assert.Equal(42, AUserData.Profile.WinCount);
    }

    [Fact]
    public void SkillLevelsAllZeroGiveThePassivesLevelOne()
    {
        var kRecord = PlayerFixture.Record();
        kRecord.MKSkillData = new tagSkillData { MIResearchNum = 3, MBiResarchTime = 9_000_500 };
        // Ten levels are sent but eight are kept, so the two trailing fours vanish. The eight that
        // remain are zero, and the login then lifts the first two, the passives, to 1.
        kRecord.MKSkillData.MILevels.AddRange([0, 0, 0, 0, 0, 0, 0, 0, 4, 4]);
        User.SetServerData(kRecord);
        Assert.Equal([1, 1, 0, 0, 0, 0, 0, 0], AUserData.Skill.m_iSkillLevels!);
        Assert.Equal(3, AUserData.Skill.m_iResearchSkill);
        // The research end time is also converted from milliseconds: 9,000,500 becomes 9000
        // seconds.
        Assert.Equal(9000L, AUserData.Skill.m_biResearchTime);
        Assert.True(AUserData.Skill.IsBeginner() == false, "a research runs");
    }

    [Fact]
    public void PlacingAUnitAlreadyInTheDeckSwapsItWithTheSlot()
    {
        User.SetServerData(PlayerFixture.Record(("knight", 1, 0), ("elf_archer", 1, 0), ("orc_grunt", 1, 0)));
        Assert.True(User.SetDeckSlotUnit(0, 3, "knight", false));
        Assert.True(User.SetDeckSlotUnit(0, 1, "elf_archer", false));

        // The knight moves from slot 3 to slot 1, and the archer it displaces takes slot 3, so a
        // unit never stands twice in the deck.
        Assert.True(User.SetDeckSlotUnit(0, 1, "knight", true));
        // GetDeckUnits hands out the live array: the checks below see later SetDeckSlotUnit calls
        // without fetching it again.
        var kDeck = User.GetDeckUnits(0);
        Assert.Equal("knight", kDeck[1]!.m_stKey);
        Assert.Equal("elf_archer", kDeck[3]!.m_stKey);

        // the same slot again changes nothing; an unowned key empties the slot
        Assert.True(User.SetDeckSlotUnit(0, 1, "knight", true));
        Assert.Equal("knight", kDeck[1]!.m_stKey);
        Assert.True(User.SetDeckSlotUnit(0, 3, "nobody", true));
        Assert.Null(kDeck[3]);
        // Decks run from 0 to 2 and slots from 0 to 4. Anything beyond is refused with false,
        // unlike an unowned key, which is a valid way to clear a slot.
        Assert.False(User.SetDeckSlotUnit(3, 0, "knight", true));
        Assert.False(User.SetDeckSlotUnit(0, 5, "knight", true));
    }

    [Fact]
    public void DeckPowerAndMembership()
    {
        User.SetServerData(PlayerFixture.Record(("knight", 1, 0), ("elf_archer", 2, 0)));
        User.SetDeckSlotUnit(0, 0, "knight", false);
        User.SetDeckSlotUnit(0, 4, "elf_archer", false);
        // battle power 100 at level 1, truncate(1.17 × 100) = 116 at level 2
        Assert.Equal(216, User.GetDeckUnitsBattlePower());
        Assert.True(User.IsEquipInCurrentDeck("elf_archer"));
        // Power and membership follow the selected deck. Deck 1 is empty, so both drop, and the
        // setter stores the choice in AConfig.
        User.DeckNum = 1;
        Assert.False(User.IsEquipInCurrentDeck("elf_archer"));
        Assert.Equal(1, AConfig.GetSelectDeckNum());
        Assert.Equal(0, User.GetDeckUnitsBattlePower());
    }

    [Fact]
    public void NewCardsAreMarkedAndCounted()
    {
        User.SetServerData(PlayerFixture.Record(("knight", 1, 0)));
        User.AddUnit("orc_grunt", 3, true);
        User.AddUnit("elf_archer", 1, true);
        User.AddUnit("knight", 2, true);
        Assert.True(User.HaveNewUnits());
        // Keys are listed in the order they were added, each with a comma in front, so the string
        // starts with one. The knight is missing because more copies of an owned unit do not mark
        // it new.
        Assert.Equal(",orc_grunt,elf_archer", User.GetNewUnitString());
        Assert.Equal(2, User.GetUnit("knight")!.m_iCount);
        Assert.False(User.GetUnit("knight")!.m_bNew);
        // The card counters count different units, not copies: six cards were added, but only
        // three units are owned.
        Assert.Equal(3, User.GetMyAchievement(eAchieveType.eUNIT_CARDS)!.m_iValue);
        Assert.Equal(1, User.GetMyAchievement(eAchieveType.eHERO_CARDS)!.m_iValue);
        Assert.Equal(1, User.GetMyAchievement(eAchieveType.eEPIC_CARDS)!.m_iValue);
    }

    [Fact]
    public void LoginCorrectsTheCardCountersAndListsOnlyTheChangedOnes()
    {
        var kRecord = PlayerFixture.Record(("knight", 4, 0), ("elf_archer", 7, 0), ("orc_grunt", 2, 0));
        // The human counter already matches the knight's level 4, so the login has nothing to
        // correct there and the list below leaves it out.
        kRecord.MKListAchieves[(int)eAchieveType.eUP_HUMAN].MIValue = 4;
        User.SetServerData(kRecord);
        // The corrections are one flat list of achievement type followed by its new value. A
        // tribe's counter holds the highest level in that tribe, and eMAX_LEVEL the highest
        // overall, here the archer's 7.
        int[] iExpected =
        [
            (int)eAchieveType.eUNIT_CARDS, 3, (int)eAchieveType.eHERO_CARDS, 1, (int)eAchieveType.eEPIC_CARDS, 1,
            (int)eAchieveType.eMAX_LEVEL, 7, (int)eAchieveType.eUP_ELF, 7, (int)eAchieveType.eUP_ORC, 2,
        ];
        Assert.Equal(iExpected, User.LastAchieveCorrection);
        Assert.Equal(4, User.GetMyAchievement(eAchieveType.eUP_HUMAN)!.m_iValue);
        // A second pass finds nothing left to correct and returns false.
        Assert.False(User.FixAchievementCounts(true));
    }

    [Fact]
    public void AUnitOutsideTheTribesCountsForNoTribe()
    {
        User.SetServerData(PlayerFixture.Record(("brute", 5, 0)));
        // The brute's new level 6 still lifts the overall maximum from 5, but with no tribe to
        // credit, no unrelated counter may move.
        User.IncAchieveUnitLevel(User.GetUnit("brute")!.GetTribe(), 1, 6);
        Assert.Equal(0, User.GetMyAchievement(eAchieveType.eMADE_COMBO4)!.m_iValue);
        Assert.Equal(6, User.GetMyAchievement(eAchieveType.eMAX_LEVEL)!.m_iValue);
    }

    [Fact]
    public void ProfileIconAndCountry()
    {
        // The icon is stored by unit name, while GetProfileIconKey returns the number that belongs
        // to it in the tables.
        AConfig.SetProfileIconKey("orc_grunt");
        Assert.Equal(3, User.GetProfileIconKey());
        Assert.Equal("Icon_orc_grunt", User.GetProfileIcon()!.Name);
        // 392 is Japan's ISO 3166 numeric country code; both the flag and the name are looked up
        // from it.
        User.CountryCode = 392;
        Assert.Equal("jp", User.GetCountryFlag()!.Name);
        Assert.Equal("Japan", User.GetCountryName());
        User.UserGrade = 33;
        Assert.Equal("img_nickname_icon_rank3", User.GetGradeIcon()!.Name);
    }
}
