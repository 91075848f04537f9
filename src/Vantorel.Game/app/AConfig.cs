using Vantorel.Platform;

namespace Vantorel.Game;

/// <summary>Device-local choices and records on the engine's key-value settings. Nothing here goes to the
/// server. Operations that matter across a crash save at once; the rest are written at the next save, at the
/// latest when the application quits.</summary>
public static class AConfig
{
    private const string KEY_DEV_SERVER = "DEV_SERVER";
    private const string KEY_DEV_OPPONENT = "DEV_OPPONENT";
    private const string KEY_DECK_NUM = "DECK_NUM";
    private const string KEY_RESULTS = "RESULTS";
    private const string KEY_ICON = "ICON";
    private const string KEY_POLICY_CHECKED = "POLICY_CHECKED";
    private const string KEY_LOGIN_TYPE = "LOGIN_TYPE";
    private const string KEY_BATTLE_MODE = "BATTLE_MODE";
    private const string KEY_MUSIC = "MUSIC";
    private const string KEY_SOUND = "SOUND";
    private const string KEY_PUSH = "PUSH";
    private const string KEY_LANGUAGE = "LANGUAGE";
    private const string KEY_STAGE = "STAGE";
    private const string KEY_TODAY = "TODAY";
    private const string KEY_WEEK = "WEEK";
    private const string KEY_TODAY_TIME = "TODAY_TIME";
    private const string KEY_WEEK_TIME = "WEEK_TIME";
    private const string KEY_PASS_PRATICE = "PASS_PRATICE";
    private const string KEY_UNIT_GROUP_TYPE = "UNIT_GROUP_TYPE";
    private const string KEY_PLAY_PRATICE = "PLAY_PRATICE";
    private const string KEY_AD_TIME = "AD_TIME";
    private const string KEY_AD_VIEW = "AD_VIEW";
    private const string KEY_WEEK_RANK_WOY = "WEEK_RANK_WOY";
    private const string KEY_SKIP_VER = "SKIP_VER";
    private const string KEY_CONFIG_URL = "CONFIG_URL";
    private const string KEY_MARKET_URL = "MARKET_URL";
    private const string KEY_TERMS_URL = "TERMS_URL";
    private const string KEY_PRIVACY_URL = "PRIVACY_URL";

    /// <summary>Where the game's store page is until a setting says otherwise.</summary>
    public const string DEFAULT_MARKET_URL = "https://vantorel.example/download";
    // no address unless the settings give one: the game shows the pages it ships
    public const string DEFAULT_TERMS_URL = "";
    public const string DEFAULT_PRIVACY_URL = "";

    public const string DEFAULT_ICON = "knight";
    private const int AD_WINDOW_SEC = 43200;
    private const int MAX_RESULTS = 10;
    private const int RECENT_BATTLES = 5;
    private static readonly DateTime ms_kAdEpoch = new(2020, 1, 1, 0, 0, 0, DateTimeKind.Local);

    /// <summary>The local wall clock; tests move it.</summary>
    public static Func<DateTime> LocalNow { get; set; } = static () => DateTime.Now;

    private static Settings Store => Settings.Current;

    public static void Save() => Store.Save();

    // ---- server selector ------------------------------------------------------------

    public static int GetServerIP() => Store.GetInt(KEY_DEV_SERVER, 0);

    public static void SetServerIP(int iValue) => SetIntSaved(KEY_DEV_SERVER, iValue);

    /// <summary>Flips between the live and the development server; answers the new state, 0 or 1.</summary>
    public static int ToggleServerIP()
    {
        if (GetServerIP() != 0)
        {
            Store.DeleteKey(KEY_DEV_SERVER);
            Store.Save();
            return 0;
        }
        SetServerIP(1);
        return 1;
    }

    public static bool IsDevServer() => GetServerIP() != 0;

    /// <summary>The developer's choice of computer opponent for online battles: an AI-table key, or "none" for the
    /// usual draw. Read only while "DEV_SERVER" is on, so a player's copy always draws.</summary>
    public static string GetDeveloperAI() => IsDevServer() ? Store.GetString(KEY_DEV_OPPONENT, "none") : "none";

    // ---- boot: configuration host, store page, skipped update -----------------------

    /// <summary>The base address of the configuration and the data packages (ends in "Vantorel/"): the setting
    /// when there is one, else the game server's own host, which serves both.</summary>
    public static string GetConfigURL(string stServerHostPort)
    {
        var stUrl = Store.GetString(KEY_CONFIG_URL, string.Empty);
        if (stUrl.Length == 0) stUrl = "http://" + stServerHostPort + "/Vantorel/";
        return stUrl.EndsWith('/') ? stUrl : stUrl + "/";
    }

    public static void SetConfigURL(string stUrl) => SetStringSaved(KEY_CONFIG_URL, stUrl);

    public static string GetMarketURL() => Store.GetString(KEY_MARKET_URL, DEFAULT_MARKET_URL);

    public static string GetTermsURL() => Store.GetString(KEY_TERMS_URL, DEFAULT_TERMS_URL);

    public static string GetPrivacyURL() => Store.GetString(KEY_PRIVACY_URL, DEFAULT_PRIVACY_URL);

    /// <summary>The newest version whose optional update the player was already offered.</summary>
    public static float GetSkipVersion() => Store.GetFloat(KEY_SKIP_VER, 0f);

    public static void SetSkipVersion(float fVersion) => SetFloat(KEY_SKIP_VER, fVersion);

    // ---- deck, results, icon --------------------------------------------------------

    public static int GetSelectDeckNum() => Store.GetInt(KEY_DECK_NUM, 0);

    public static void SetSelectDeckNum(int iDeckNum) => Store.SetInt(KEY_DECK_NUM, iDeckNum);

    /// <summary>Appends a battle result ("1" win, "2" loss), keeping the last ten.</summary>
    public static void AddBattleResult(bool bWin)
    {
        var stResults = Store.GetString(KEY_RESULTS, "0000") + (bWin ? "1" : "2");
        if (stResults.Length > MAX_RESULTS) stResults = stResults[1..];
        Store.SetString(KEY_RESULTS, stResults);
    }

    /// <summary>The last five results, oldest first.</summary>
    public static string GetRecentBattles()
    {
        var stResults = Store.GetString(KEY_RESULTS, "00000");
        return stResults.Length >= 6 ? stResults[^RECENT_BATTLES..] : stResults;
    }

    /// <summary>0.2 per win among the last five results.</summary>
    public static float GetRecentBattleWinRate()
    {
        var stRecent = GetRecentBattles();
        var fRate = 0f;
        for (int i = stRecent.Length - 1, n = 0; i >= 0 && n < RECENT_BATTLES; i--, n++)
            if (stRecent[i] == '1') fRate += 0.2f;
        return fRate;
    }

    public static string GetProfileIconKey() => Store.GetString(KEY_ICON, DEFAULT_ICON);

    public static void SetProfileIconKey(string stUnitKey)
    {
        Store.SetString(KEY_ICON, stUnitKey);
        Store.Save();
    }

    public static int GetPolicyAgree() => Store.GetInt(KEY_POLICY_CHECKED, 0);

    public static void SetPolicyAgree(int iAgree) => SetIntSaved(KEY_POLICY_CHECKED, iAgree);

    public static int GetLoginType() => Store.GetInt(KEY_LOGIN_TYPE, -1);

    public static void SetLoginType(int iType) => SetIntSaved(KEY_LOGIN_TYPE, iType);

    public static int GetBattlePage() => Store.GetInt(KEY_BATTLE_MODE, 0);

    public static void SetBattlePage(int iPage) => SetIntSaved(KEY_BATTLE_MODE, iPage);

    // ---- switches and language ------------------------------------------------------

    public static void SetMusicOnOff(bool bOn) => SetIntSaved(KEY_MUSIC, bOn ? 1 : 0);

    public static bool IsMusicOn() => Store.GetInt(KEY_MUSIC, 1) > 0;

    public static void SetSoundOnOff(bool bOn) => SetIntSaved(KEY_SOUND, bOn ? 1 : 0);

    public static bool IsSoundOn() => Store.GetInt(KEY_SOUND, 1) > 0;

    public static void SetPushAlramOnOff(bool bOn) => SetIntSaved(KEY_PUSH, bOn ? 1 : 0);

    public static bool IsPushAlramOn() => Store.GetInt(KEY_PUSH, 1) > 0;

    public static int GetLanguageColumn(int iDefaultColumn) => Store.GetInt(KEY_LANGUAGE, iDefaultColumn);

    public static void SetLanguageColumn(int iColumn) => SetIntSaved(KEY_LANGUAGE, iColumn);

    // ---- stage line-up --------------------------------------------------------------

    /// <summary>"stage,key,level,key,level,...," — ends with a comma.</summary>
    public static void SetStageNunits(string stLineUp)
    {
        Store.SetString(KEY_STAGE, stLineUp);
        Store.Save();
    }

    public static string[] GetStageUnits() => Store.GetString(KEY_STAGE, string.Empty).Split(',');

    // ---- practice -------------------------------------------------------------------

    public static float GetPraticeRecord(bool bToDay)
    {
        var iToday = LocalNow().DayOfYear;
        if (bToDay) return Store.GetInt(KEY_TODAY_TIME, -1) == iToday ? Store.GetFloat(KEY_TODAY, 0f) : 0f;
        return DaysSince(Store.GetInt(KEY_WEEK_TIME, 0)) < 7 ? Store.GetFloat(KEY_WEEK, 0f) : 0f;
    }

    public static void SetPraticeRecord(bool bToDay, float fSec)
    {
        var iToday = LocalNow().DayOfYear;
        if (bToDay)
        {
            Store.SetFloat(KEY_TODAY, fSec);
            Store.SetInt(KEY_TODAY_TIME, iToday);
            Store.SetInt(KEY_PASS_PRATICE, 1);
        }
        else
        {
            Store.SetFloat(KEY_WEEK, fSec);
            Store.SetInt(KEY_WEEK_TIME, iToday);
        }
        Store.Save();
    }

    // Only the day of the year is stored; a day number above today's was stored last year, so count across
    // the turn of the year rather than reading a week-old record as this week's.
    private static int DaysSince(int iStoredDay)
    {
        var kNow = LocalNow();
        var iDiff = kNow.DayOfYear - iStoredDay;
        if (iDiff < 0) iDiff += DateTime.IsLeapYear(kNow.Year - 1) ? 366 : 365;
        return iDiff;
    }

    public static int GetUnitGroupType() => Store.GetInt(KEY_UNIT_GROUP_TYPE, 0);

    public static void SetUnitGroupType(int iType) => SetIntSaved(KEY_UNIT_GROUP_TYPE, iType);

    public static bool IsPraticePlayed() => Store.GetInt(KEY_PLAY_PRATICE, 0) > 0;

    public static void IncPraticePlay() => SetIntSaved(KEY_PLAY_PRATICE, Store.GetInt(KEY_PLAY_PRATICE, 0) + 1);

    // ---- any float, ads, weekly ranking ---------------------------------------------

    public static float GetFloat(string stKey, float fDefault) => Store.GetFloat(stKey, fDefault);

    public static void SetFloat(string stKey, float fValue)
    {
        Store.SetFloat(stKey, fValue);
        Store.Save();
    }

    /// <summary>Ad views counted in the current 12-hour window; an expired window starts again at 0.</summary>
    public static int GetADViewCount()
    {
        if (AdClockSec() - Store.GetInt(KEY_AD_TIME, 0) < AD_WINDOW_SEC) return Store.GetInt(KEY_AD_VIEW, 0);
        Store.SetInt(KEY_AD_VIEW, 0);
        return 0;
    }

    public static void IncADViewCount()
    {
        Store.SetInt(KEY_AD_TIME, AdClockSec());
        Store.SetInt(KEY_AD_VIEW, Store.GetInt(KEY_AD_VIEW, 0) + 1);
    }

    private static int AdClockSec() => (int)(LocalNow() - ms_kAdEpoch).TotalSeconds;

    public static int GetWeeklyRankCheckWeek() => Store.GetInt(KEY_WEEK_RANK_WOY, -1);

    public static void SetWeeklyRankCheckWeek(int iWeek) => Store.SetInt(KEY_WEEK_RANK_WOY, iWeek);

    private static void SetStringSaved(string stKey, string stValue)
    {
        Store.SetString(stKey, stValue);
        Store.Save();
    }

    private static void SetIntSaved(string stKey, int iValue)
    {
        Store.SetInt(stKey, iValue);
        Store.Save();
    }
}
