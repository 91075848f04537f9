/*
 * Keeps the account's achievement records in m_kAchievement, an array indexed by eAchieveType that
 * stays null until login sizes it from the achievement table. Game events add to a counter through
 * IncAchieve, while FixAchievementCounts overwrites the card-based ones with totals taken from
 * m_kMyUnits, so login must fill the units and the array before calling it. Writers fetch records
 * through GetOrCreateAchieve, which fills empty slots on demand; readers must expect null slots.
 * Changes are announced with Raise, which stays silent while login data is being applied.
 */
using Vantorel.Core.Formulas;
using Vantorel.Core.Tables;
using Vantorel.Platform.Diagnostics;
using System.Globalization;

namespace Vantorel.Game;

// Achievement counters: counted locally, corrected from the owned cards after login, claimed on the server.
public sealed partial class AUserData
{
    /// <summary>
    /// Tribe counters are addressed as this base plus the tribe's number, so both enums must keep
    /// their tribes in the same unbroken order.
    /// </summary>
    private const int ACHIEVE_TRIBE_BASE = (int)eAchieveType.eUP_HUMAN;

    public int GetAchieveAimCount(eAchieveType eType, int iLevel, out int iRewardCount)
    {
        if (m_kAchievement == null || (uint)eType >= (uint)m_kAchievement.Length)
        {
            iRewardCount = 0;
            return AchievementFormulas.NoAim;
        }
        return AchievementFormulas.GetAchieveAimCount(AResManager.GameTables, eType, iLevel, out iRewardCount);
    }

    /// <summary>
    /// Null means either an empty slot or a bad index, and only the bad index is logged. Unlike the
    /// writers, this lookup creates nothing.
    /// </summary>
    public AAchievement? GetMyAchievement(eAchieveType eType)
    {
        if (m_kAchievement == null) return null;
        if ((uint)eType < (uint)m_kAchievement.Length) return m_kAchievement[(int)eType];
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "Invalid Achievement index... {0} / {1}", eType, m_kAchievement.Length));
        return null;
    }

    public void IncAchieve(eAchieveType eType, int iValue, bool bSendToServer, bool bCheckOpenCondition)
    {
        var kRecord = GetOrCreateAchieve(eType);
        if (kRecord == null) return;
        // An increment on a locked achievement is dropped, not saved for when it opens.
        if (bCheckOpenCondition && !IsOpened(kRecord)) return;
        kRecord.m_iValue += iValue;
        if (bSendToServer) ANetManager.I?.Send_cli_QUEST_REQ(eType, false);
        Raise(eUserChange.Achieve);
    }

    /// <summary>
    /// AddUnit calls this only for the first copy of a newly gained card, so these counters count
    /// kinds, as FixAchievementCounts does. A tier 2 card raises both eUNIT_CARDS and eHERO_CARDS.
    /// </summary>
    private void IncAchieveUnitCards(eUnitTribe eTribe, int iTier)
    {
        IncAchieve(eAchieveType.eUNIT_CARDS, 1, false, true);
        if (iTier == 2) IncAchieve(eAchieveType.eHERO_CARDS, 1, false, true);
        else if (iTier == 3) IncAchieve(eAchieveType.eEPIC_CARDS, 1, false, true);
    }

    /// <summary>After a unit level-up: the highest level and the tribe's level sum.</summary>
    public void IncAchieveUnitLevel(eUnitTribe eTribe, int iIncLevel, int iNewLevel)
    {
        if (m_kAchievement == null) return;
        var kMax = GetOrCreateAchieve(eAchieveType.eMAX_LEVEL, iNewLevel);
        // The maximum only rises here: with 7 stored, another unit reaching 5 leaves 7.
        if (kMax != null && iNewLevel > kMax.m_iValue) kMax.m_iValue = iNewLevel;
        // a unit outside the ten tribes has no tribe counter (9 + eMAX would be a combo counter)
        if (eTribe is >= 0 and < eUnitTribe.eMAX)
            IncAchieve((eAchieveType)(ACHIEVE_TRIBE_BASE + (int)eTribe), iIncLevel, false, false);
        // The maximum is written without a notice of its own, and a unit without a valid tribe
        // never reaches IncAchieve.
        Raise(eUserChange.Achieve);
    }

    /// <summary>Recomputes the card-based counters from the owned units; answers whether any changed.</summary>
    public bool FixAchievementCounts(bool bSendToServer)
    {
        if (m_kAchievement == null) return false;
        int iKinds = 0, iRare = 0, iEpic = 0, iMaxLevel = 0;
        var iTribeSums = new int[(int)eUnitTribe.eMAX];
        foreach (var kUnit in m_kMyUnits.Values)
        {
            iKinds++;
            var iTier = kUnit.GetTier();
            if (iTier == 2) iRare++;
            else if (iTier == 3) iEpic++;
            iMaxLevel = Math.Max(iMaxLevel, kUnit.m_iLevel);
            var eTribe = kUnit.GetTribe();
            if (eTribe is >= 0 and < eUnitTribe.eMAX) iTribeSums[(int)eTribe] += kUnit.m_iLevel;
        }

        var kChanged = new List<int>();
        Correct(eAchieveType.eUNIT_CARDS, iKinds, kChanged);
        Correct(eAchieveType.eHERO_CARDS, iRare, kChanged);
        Correct(eAchieveType.eEPIC_CARDS, iEpic, kChanged);
        Correct(eAchieveType.eMAX_LEVEL, iMaxLevel, kChanged);
        // Two units of tribe 2 at levels 4 and 6 put 10 into the counter at base + 2.
        for (var i = 0; i < iTribeSums.Length; i++) Correct((eAchieveType)(ACHIEVE_TRIBE_BASE + i), iTribeSums[i], kChanged);
        // Stored even when empty, so pairs from an earlier run don't linger.
        LastAchieveCorrection = kChanged.ToArray();
        if (kChanged.Count > 0) Raise(eUserChange.Achieve);
        if (bSendToServer && kChanged.Count > 0) ANetManager.I?.Send_cli_QUEST_REQ(LastAchieveCorrection);
        return kChanged.Count > 0;
    }

    /// <summary>A claimed reward: the achievement's new level and counter, as the server answered them.</summary>
    public void SetAchievement(int iType, int iLevel, int iValue)
    {
        // The number is checked against the enum here and against the array's length in
        // GetOrCreateAchieve, because the array's size comes from the table.
        var kRecord = (uint)iType < (uint)eAchieveType.eMAX ? GetOrCreateAchieve((eAchieveType)iType) : null;
        if (kRecord == null) return;
        kRecord.m_iLevel = iLevel;
        kRecord.m_iValue = iValue;
        Raise(eUserChange.Achieve);
    }

    /// <summary>A counter the server recomputed.</summary>
    public void SetAchievementValue(int iType, int iValue)
    {
        var kRecord = (uint)iType < (uint)eAchieveType.eMAX ? GetOrCreateAchieve((eAchieveType)iType) : null;
        if (kRecord == null) return;
        kRecord.m_iValue = iValue;
        Raise(eUserChange.Achieve);
    }

    /// <summary>The (type, value) pairs the last <see cref="FixAchievementCounts"/> changed, flattened.</summary>
    public int[] LastAchieveCorrection { get; private set; } = [];

    /// <summary>
    /// Overwrites, so a counter can also go down. With 4 stored and 6 counted, the record becomes 6
    /// and the type and 6 are appended; an equal value adds nothing.
    /// </summary>
    private void Correct(eAchieveType eType, int iValue, List<int> kChanged)
    {
        var kRecord = GetOrCreateAchieve(eType);
        if (kRecord == null || kRecord.m_iValue == iValue) return;
        kRecord.m_iValue = iValue;
        kChanged.Add((int)eType);
        kChanged.Add(iValue);
    }

    public bool HaveCompletedAchieve()
    {
        if (m_kAchievement == null) return false;
        foreach (var kRecord in m_kAchievement)
        {
            if (kRecord == null || !IsOpened(kRecord)) continue;
            // The aim depends on the record's current level, so a claim that raises the level
            // changes what the counter is measured against.
            if (kRecord.m_iValue >= GetAchieveAimCount(kRecord.m_eType, kRecord.m_iLevel, out _)) return true;
        }
        return false;
    }

    /// <summary>
    /// Sums levels rather than counting records: levels 2, 0 and 3 give 5.
    /// </summary>
    public int GetAchivedCount()
    {
        if (m_kAchievement == null) return 0;
        var iSum = 0;
        foreach (var kRecord in m_kAchievement)
            if (kRecord != null) iSum += kRecord.m_iLevel;
        return iSum;
    }

    private bool IsOpened(AAchievement kRecord)
    {
        // A negative number means no prerequisite, which also keeps the index below from being
        // negative.
        if (kRecord.m_iNeedAchieveToOpen < 0) return true;
        var kNeed = m_kAchievement != null && kRecord.m_iNeedAchieveToOpen < m_kAchievement.Length
            ? m_kAchievement[kRecord.m_iNeedAchieveToOpen]
            : null;
        // The prerequisite's level must be at least 1; a full counter alone doesn't open anything,
        // and a missing record keeps it locked.
        return kNeed != null && kNeed.m_iLevel > 0;
    }

    /// <summary>
    /// The default value matters only when the slot is empty; an existing record is returned
    /// untouched.
    /// </summary>
    private AAchievement? GetOrCreateAchieve(eAchieveType eType, int iDefaultValue = 0)
    {
        if (m_kAchievement == null || (uint)eType >= (uint)m_kAchievement.Length) return null;
        var kRecord = m_kAchievement[(int)eType];
        if (kRecord != null) return kRecord;
        kRecord = new AAchievement();
        kRecord.Init(eType, iDefaultValue);
        m_kAchievement[(int)eType] = kRecord;
        return kRecord;
    }
}
