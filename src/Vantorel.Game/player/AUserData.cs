using Packet;
using Vantorel.Core.Formulas;
using Vantorel.Platform.Device;
using Vantorel.Platform.Diagnostics;
using Vantorel.Platform.Graphics;
using System.Globalization;

namespace Vantorel.Game;

/// <summary>The client's copy of the player's account. The server owns it: the login reply fills it and later
/// replies change single values; screens read it through <see cref="I"/>.</summary>
public sealed partial class AUserData
{
    public const int I_UNIT_PER_DECK = 5;
    public const int I_MAX_UNIT_LEVEL = 20;
    public const int I_DECK_COUNT = 3;
    public const int I_BOX_TIMERS = 3;

    private static AUserData? ms_kInstance;

    /// <summary>
    /// Null until CreateInstance has run, although the type does not show it; HasInstance answers
    /// whether it has.
    /// </summary>
    public static AUserData I => ms_kInstance!;
    public static bool HasInstance => ms_kInstance != null;

    /// <summary>
    /// Static, and replaced with a new object by CreateInstance, so read it through this property
    /// instead of keeping a reference.
    /// </summary>
    public static AProfileData Profile { get; private set; } = new();
    public static ASkillData Skill { get; private set; } = new();

    public string UserID = string.Empty;
    public long m_biUserExp;
    private string m_stNickName = string.Empty;
    private int m_iUserGrade;

    public readonly AEncValue m_kGameMoney = new();
    public readonly AEncValue m_kBonusCash = new();
    public readonly AEncValue m_kRealCash = new();

    public int m_iLadderScore;
    public int m_iStageNum = 1;
    /// <summary>
    /// Whole seconds; SetServerData divides the server's numbers by 1000.
    /// </summary>
    public readonly long[] m_biBoxOpenSecs = new long[I_BOX_TIMERS];
    /// <summary>
    /// A negative number means no deck is chosen yet; GetSelectedDeckUnits then loads the one from
    /// the local settings.
    /// </summary>
    public int m_iCurDeckNum;
    /// <summary>
    /// One slot per row of the achievement table, indexed by eAchieveType; null before login.
    /// </summary>
    public AAchievement?[]? m_kAchievement;
    public int m_iCountryCode = -1;

    /// <summary>
    /// Keys compare ordinally, so letter case matters.
    /// </summary>
    public readonly Dictionary<string, AUserUnit> m_kMyUnits = new(StringComparer.Ordinal);
    /// <summary>
    /// Indexed by deck, then slot; null marks an empty slot.
    /// </summary>
    public AUserUnit?[][] m_kMyDeckUnits = NewDecks();

    private AUserData()
    {
    }

    /// <summary>The player's data as it stands, to be put back with <see cref="Restore"/> once a battle file watched
    /// (which plays with the deck it was played with, in data of its own) is left.</summary>
    internal readonly record struct tagHeld(AUserData? m_kData, AProfileData m_kProfile, ASkillData m_kSkill);

    internal static tagHeld Hold() => new(ms_kInstance, Profile, Skill);

    internal static void Restore(tagHeld kHeld)
    {
        ms_kInstance = kHeld.m_kData;
        Profile = kHeld.m_kProfile;
        Skill = kHeld.m_kSkill;
    }

    /// <summary>Made once when the application starts; every start begins on the first deck.</summary>
    public static AUserData CreateInstance()
    {
        Profile = new AProfileData();
        Skill = new ASkillData();
        var kData = new AUserData();
        ms_kInstance = kData;
        // Goes through the property, so the deck number in the local settings is overwritten with
        // 0 as well.
        kData.DeckNum = 0;
        kData.OnceInit();
        return kData;
    }

    /// <summary>Reads the device's country for the profile flag.</summary>
    private void OnceInit()
    {
        m_iCountryCode = 0;
        try
        {
            var stLocale = DeviceInfo.Current.Locale;
            var stParts = stLocale.Split('-');
            var stLanguage = stParts[0];
            var stCode = stParts.Length > 1 && stParts[^1].Length == 2 ? stParts[^1].ToUpperInvariant() : string.Empty;
            if (stCode.Length == 0) stCode = "UN";
            m_iCountryCode = AResManager.GetCountryCodeNum(stCode);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "ANDROID ================> Locale: {0} / {1}:{2}",
                stLanguage.Length == 0 ? "en" : stLanguage, stCode, m_iCountryCode));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning("Couldn't get the device language, make sure you are running on an Android device: " + e.Message);
        }
    }

    private static AUserUnit?[][] NewDecks()
    {
        var kDecks = new AUserUnit?[I_DECK_COUNT][];
        for (var i = 0; i < kDecks.Length; i++) kDecks[i] = new AUserUnit?[I_UNIT_PER_DECK];
        return kDecks;
    }

    // ---- changes --------------------------------------------------------------------

    /// <summary>Raised after every change of the (own) account, with what changed and whether a number on screen counts
    /// up to its new value (else it jumps). Replies change the account; the screens listen here and redraw, so what
    /// the player sees is always what the server last said.</summary>
    public static event Action<eUserChange, bool>? Changed;

    // a login's whole account is one change, not one per unit
    private int m_iQuiet;

    private void Raise(eUserChange eWhat, bool bCountUp = true)
    {
        if (m_iQuiet > 0 || !ReferenceEquals(this, ms_kInstance)) return;
        Changed?.Invoke(eWhat, bCountUp);
    }

    /// <summary>For changes made to the account's parts from outside (a unit's level, a research): tells the screens.</summary>
    public void NotifyChanged(eUserChange eWhat, bool bCountUp = true) => Raise(eWhat, bCountUp);

    // ---- properties -----------------------------------------------------------------

    public string NickName
    {
        get => m_stNickName;
        set
        {
            m_stNickName = value;
            Raise(eUserChange.Profile);
        }
    }

    public int UserGrade
    {
        get => m_iUserGrade;
        set
        {
            m_iUserGrade = value;
            Raise(eUserChange.Grade);
        }
    }

    /// <summary>Setting it at or above the current grade's need asks the server for the rank-up reward.</summary>
    public long UserExp
    {
        get => m_biUserExp;
        set
        {
            m_biUserExp = value;
            Raise(eUserChange.Exp);
            if (m_biUserExp < GetNeedExp()) return;
            // the shop screen refreshes its prices here once it exists; the rank-up reward request
            // (Send_cli_USER_COMMAND_RANK_UP_REWARD) is sent here once the account requests are wired
            RankUpReady?.Invoke();
        }
    }

    /// <summary>Raised each time the experience is set at or above the current grade's need.</summary>
    public static event Action? RankUpReady;

    public int GameMoney => m_kGameMoney.iValue;

    /// <summary>Bought plus bonus rubies.</summary>
    public int GameCash => m_kRealCash.iValue + m_kBonusCash.iValue;

    public int Trophy
    {
        get => m_iLadderScore;
        set => m_iLadderScore = value;
    }

    public int StageNum
    {
        get => m_iStageNum;
        set
        {
            m_iStageNum = value;
            Raise(eUserChange.Stage);
        }
    }

    /// <summary>The selected deck; also stored in the local settings.</summary>
    public int DeckNum
    {
        get => m_iCurDeckNum;
        set
        {
            m_iCurDeckNum = value;
            AConfig.SetSelectDeckNum(value);
        }
    }

    public int CountryCode
    {
        get => m_iCountryCode;
        set => m_iCountryCode = value;
    }

    // ---- login ----------------------------------------------------------------------

    public void SetServerData(tagUserData kUserData)
    {
        m_iQuiet++;
        try
        {
            ApplyServerData(kUserData);
        }
        finally
        {
            m_iQuiet--;
        }
        Raise(eUserChange.All, false);
    }

    private void ApplyServerData(tagUserData kUserData)
    {
        NickName = kUserData.MStNickName;
        UserGrade = kUserData.MILevel;
        UserExp = kUserData.MBiExp;

        m_kGameMoney.SetRaw(kUserData.MIGameMoney);
        m_kBonusCash.SetRaw(kUserData.MIBonusCash);
        m_kRealCash.SetRaw(kUserData.MIRealCash);
        m_iLadderScore = kUserData.MILadderScore;
        m_iStageNum = kUserData.MIStageNum;

        var kPlay = kUserData.MKPlayData;
        if (kPlay != null)
        {
            Profile.BattleCount = kPlay.MIBattleCount;
            Profile.WinCount = kPlay.MIWinCount;
            Profile.LoseCount = kPlay.MILoseCount;
            Profile.PerfectWin = kPlay.MIPerfectWin;
            Profile.TotalWinMoney = kPlay.MBiTotalWinMoney;
            Profile.UserDifficulty = Math.Clamp(kPlay.MIUserDifficulty, 1, 5);
        }

        m_kMyUnits.Clear();
        m_kMyDeckUnits = NewDecks();
        foreach (var kUnit in kUserData.MKListUnits)
            AddUnit(kUnit.MStUnitKey, kUnit.MIHaveCount, false).m_iLevel = kUnit.MILevel;

        foreach (var kDeck in kUserData.MKListDeckUnits)
        {
            if (kDeck.MISlotNum < 0) continue;
            var iDeck = kDeck.MISlotNum / 10;
            var iSlot = kDeck.MISlotNum % 10;
            if (iDeck >= I_DECK_COUNT || iSlot >= I_UNIT_PER_DECK) continue;
            var kOwned = GetUnit(kDeck.MStUnitKey);
            if (kOwned != null) m_kMyDeckUnits[iDeck][iSlot] = kOwned;
        }

        for (var i = 0; i < kUserData.MKBoxTimes.Count && i < I_BOX_TIMERS; i++)
            m_biBoxOpenSecs[i] = kUserData.MKBoxTimes[i] / 1000;

        var iAchieveRows = AResManager.GetTableRowCount(Vantorel.Core.Tables.eTables.eACHIEVE);
        m_kAchievement = new AAchievement?[iAchieveRows];
        for (var i = 0; i < kUserData.MKListAchieves.Count && i < iAchieveRows; i++)
        {
            var kRecord = new AAchievement();
            kRecord.Init((eAchieveType)i, 0);
            kRecord.m_iLevel = kUserData.MKListAchieves[i].MILevel;
            kRecord.m_iValue = kUserData.MKListAchieves[i].MIValue;
            m_kAchievement[i] = kRecord;
        }

        var iSkillRows = AResManager.GetTableRowCount(Vantorel.Core.Tables.eTables.eSKILL);
        // the two passive skills always have a level, so castle and skill points never start at zero
        var iLevels = new int[Math.Max(iSkillRows, 2)];
        var kSkill = kUserData.MKSkillData;
        if (kSkill != null)
        {
            Skill.m_iResearchSkill = kSkill.MIResearchNum;
            Skill.m_biResearchTime = kSkill.MBiResarchTime / 1000;
            for (var i = 0; i < kSkill.MILevels.Count && i < iLevels.Length; i++) iLevels[i] = kSkill.MILevels[i];
        }
        for (var i = 0; i < 2; i++)
            if (iLevels[i] <= 0) iLevels[i] = 1;
        Skill.m_iSkillLevels = iLevels;

        FixAchievementCounts(true);
    }

    // ---- experience and grade -------------------------------------------------------

    public long GetNeedExp() => GetNeedExp(UserGrade);

    public static long GetNeedExp(int iLevel) => AccountFormulas.GetNeedExp(iLevel);

    public void AddExp(int iAmount, bool bResetUI)
    {
        UserExp = UserExp + iAmount;
    }

    public int IncStageNum() => ++StageNum;

    // ---- currencies -----------------------------------------------------------------

    public void AddGameMoney(int iAmount, bool bResetUI)
    {
        m_kGameMoney.add(iAmount);
        Raise(eUserChange.Coins, bResetUI);
    }

    public void SetGameMoney(int iAmount, bool bResetUI)
    {
        m_kGameMoney.SetRaw(iAmount);
        // Adding 0 leaves the amount alone and reuses the lobby refresh in AddGameMoney.
        AddGameMoney(0, bResetUI);
    }

    public void AddBonusCash(int iCash, bool bResetUI)
    {
        m_kBonusCash.add(iCash);
        Raise(eUserChange.Rubies, bResetUI);
    }

    public int GetBonusCash() => m_kBonusCash.iValue;

    public int GetRealCash() => m_kRealCash.iValue;

    public void SetBonusCash(int iCash)
    {
        m_kBonusCash.SetRaw(iCash);
        AddBonusCash(0, true);
    }

    public void SetRealCash(int iCash, bool bResetUI)
    {
        m_kRealCash.SetRaw(iCash);
        Raise(eUserChange.Rubies, bResetUI);
    }

    public void SetGameCash(int iReal, int iBonus, bool bTweeing)
    {
        m_kRealCash.SetRaw(iReal);
        m_kBonusCash.SetRaw(iBonus);
        Raise(eUserChange.Rubies, bTweeing);
    }

    /// <summary>Spends bought rubies first, then bonus ones.</summary>
    public void SubGameCash(int iSubAmount)
    {
        var iReal = m_kRealCash.iValue;
        if (iReal > 0)
        {
            var iTake = Math.Min(iReal, iSubAmount);
            m_kRealCash.add(-iTake);
            iSubAmount -= iTake;
        }
        if (iSubAmount != 0) m_kBonusCash.add(-iSubAmount);
        Raise(eUserChange.Rubies);
    }

    // ---- profile --------------------------------------------------------------------

    /// <summary>Icon number of the profile unit stored on the device.</summary>
    public int GetProfileIconKey() => AResManager.GetProfileIconNum(AConfig.GetProfileIconKey());

    public Sprite? GetProfileIcon() => AResManager.GetProfileIcon(GetProfileIconKey());

    public Sprite? GetGradeIcon() => AResManager.GetUserGradeIcon(UserGrade);

    public Sprite? GetCountryFlag() => AResManager.GetCountryFlag(m_iCountryCode);

    public string GetCountryName() => AResManager.GetCountryName(m_iCountryCode);

    // ---- skills ---------------------------------------------------------------------

    /// <summary>Applies a research the server reports finished.</summary>
    public void SkillLevelUp(int iSkillNum)
    {
        var iLevels = Skill.m_iSkillLevels;
        if (iLevels != null && (uint)iSkillNum < (uint)iLevels.Length) iLevels[iSkillNum]++;
        Skill.m_iResearchSkill = -1;
        Skill.m_biResearchTime = 0;
        IncAchieve(eAchieveType.eSKILL_UP, 1, false, true);
        Raise(eUserChange.Skill);
    }
}
