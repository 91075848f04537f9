/*
 * Holds one account's rows in memory and converts them into the tagUserData message.
 * AccountStore.Load sets the scalar fields in an object initializer, then fills the card, deck,
 * achievement and skill lists and the box times in place from further queries of the same
 * transaction. ToUserData relies on what those queries guarantee, above all that achievement and
 * skill numbers are not negative, because it uses them as list indexes.
 */
using Packet;

namespace Vantorel.Server.Storage;

/// <summary>An account as read from the store in one read transaction.</summary>
public sealed class AccountSnapshot
{
    public long Id { get; init; }
    public string Nickname { get; init; } = "";
    public long Exp { get; init; }
    public int Grade { get; init; }
    /// <summary>
    /// Load narrows the store's 64-bit integers to these int fields with a checked cast, so an
    /// oversized value throws instead of wrapping.
    /// </summary>
    public int Trophies { get; init; }
    public int Coins { get; init; }
    public int BonusRubies { get; init; }
    public int RealRubies { get; init; }
    public int Stage { get; init; }
    public int UserIcon { get; init; }
    public int Difficulty { get; init; }
    public int BattleCount { get; init; }
    public int WinCount { get; init; }
    public int LoseCount { get; init; }
    public int PerfectWins { get; init; }
    public long TotalWinMoney { get; init; }
    public int Country { get; init; }
    /// <summary>
    /// The column defaults to -1, since 0 is a valid skill number.
    /// </summary>
    public int ResearchSkill { get; init; }
    public long ResearchEndMs { get; init; }
    /// <summary>
    /// Set from any nonzero column value and has no end time, whereas a ban lapses by itself:
    /// IsBarred compares strictly, so a ban ending exactly at nowMs no longer bars.
    /// </summary>
    public bool Blocked { get; init; }

    /// <summary>An operator's ban: its end (ms since 1970; 0 when there is none) and its reason.</summary>
    public long BanUntilMs { get; init; }
    public string BanReason { get; init; } = "";

    /// <summary>Blocked for good, or banned at <paramref name="nowMs"/>.</summary>
    public bool IsBarred(long nowMs) => Blocked || BanUntilMs > nowMs;
    /// <summary>
    /// Load orders these by acquired_ms, then seq; starter cards share one timestamp, so seq alone
    /// keeps their order.
    /// </summary>
    public List<(string Unit, int Level, int Count)> Cards { get; init; } = [];
    public List<(int Deck, int Slot, string Unit)> DeckSlots { get; init; } = [];
    /// <summary>
    /// Indexed by box slot, 0 to 2; a slot without a row stays 0, the same value a new account's
    /// boxes start with.
    /// </summary>
    public long[] BoxTimes { get; init; } = new long[3];
    public List<(int Num, int Level, int Value)> Achievements { get; init; } = [];
    public List<(int Num, int Level)> Skills { get; init; } = [];

    /// <summary>The whole account as the login reply carries it.</summary>
    public tagUserData ToUserData()
    {
        // Id, Country, Blocked and the ban fields are not copied into the message.
        var data = new tagUserData
        {
            MStNickName = Nickname,
            MBiExp = Exp,
            MILadderScore = Trophies,
            MIGameMoney = Coins,
            MIBonusCash = BonusRubies,
            MIRealCash = RealRubies,
            MILevel = Grade,
            MIStageNum = Stage,
            MIUserIcon = UserIcon,
            MKPlayData = new tagPlayData
            {
                MIBattleCount = BattleCount,
                MIWinCount = WinCount,
                MILoseCount = LoseCount,
                MIPerfectWin = PerfectWins,
                MBiTotalWinMoney = TotalWinMoney,
                MIUserDifficulty = Difficulty,
            },
            MKSkillData = new tagSkillData { MIResearchNum = ResearchSkill, MBiResarchTime = ResearchEndMs },
        };
        foreach (var (unit, level, count) in Cards)
            data.MKListUnits.Add(new tagUserUnit { MStUnitKey = unit, MILevel = level, MIHaveCount = count });
        // Deck and slot share one number: deck 2, slot 3 becomes 23. The schema limits slot to 0
        // to 4, so two places cannot collide.
        foreach (var (deck, slot, unit) in DeckSlots)
            if (unit.Length > 0)
                data.MKListDeckUnits.Add(new tagDeckUnit { MStUnitKey = unit, MISlotNum = deck * 10 + slot });
        data.MKBoxTimes.Add(BoxTimes);

        // the list index is the achievement number, so gaps are filled with fresh entries
        int achieveCount = Achievements.Count == 0 ? 0 : Achievements.Max(a => a.Num) + 1;
        // Numbers 0 and 3 alone give four entries, with 1 and 2 left at their defaults.
        for (int i = 0; i < achieveCount; i++)
            data.MKListAchieves.Add(new tagAchieve());
        foreach (var (num, level, value) in Achievements)
        {
            data.MKListAchieves[num].MILevel = level;
            data.MKListAchieves[num].MIValue = value;
        }

        // Skills are also indexed by number: levels 4 for skill 0 and 1 for skill 2 become [4, 0,
        // 1], and no skills give an empty array.
        int skillCount = Skills.Count == 0 ? 0 : Skills.Max(s => s.Num) + 1;
        var levels = new int[skillCount];
        foreach (var (num, level) in Skills)
            levels[num] = level;
        data.MKSkillData.MILevels.Add(levels);
        return data;
    }
}
