/*
 * Pins what AConfig hands back for stored, missing and aged settings, and when a setter reaches
 * the disk. Settings.Current shows the values in memory, while Reopened reads them afresh from the
 * configuration folder, so comparing the two tells a saved value from a pending one. Age rules are
 * tested by moving m_kNow, which AConfig reads as its clock. xUnit builds a new instance for each
 * test case, so each starts with its own host and the same start time.
 */
using Vantorel.Platform;

namespace Vantorel.Game.Tests;

public sealed class AConfigTests : IDisposable
{
    private readonly GameTestHost m_kHost = new(bLoadTables: false);
    private DateTime m_kNow = new(2026, 3, 10, 9, 0, 0);

    /// <summary>
    /// The lambda captures the field and not its value, so a test that assigns m_kNow later moves
    /// AConfig's clock too.
    /// </summary>
    public AConfigTests() => AConfig.LocalNow = () => m_kNow;

    public void Dispose() => m_kHost.Dispose();

    /// <summary>
    /// A second Settings opened from the folder sees only what has been written, never values still
    /// held by Settings.Current.
    /// </summary>
    private static Settings Reopened() => Settings.Open(Environment.GetEnvironmentVariable("VANTOREL_CONFIG_DIR"));

    [Fact]
    public void AFreshInstallReadsTheDefaults()
    {
        Assert.True(AConfig.IsMusicOn());
        Assert.True(AConfig.IsSoundOn());
        Assert.True(AConfig.IsPushAlramOn());
        Assert.Equal("knight", AConfig.GetProfileIconKey());
        Assert.Equal(0, AConfig.GetSelectDeckNum());
        Assert.Equal(0, AConfig.GetServerIP());
        Assert.Equal(0, AConfig.GetPolicyAgree());
        Assert.Equal(-1, AConfig.GetLoginType());
        Assert.Equal(0, AConfig.GetBattlePage());
        // With no language stored, the caller's own argument comes back as the default.
        Assert.Equal(7, AConfig.GetLanguageColumn(7));
        Assert.Equal("00000", AConfig.GetRecentBattles());
        Assert.Equal(0f, AConfig.GetRecentBattleWinRate());
        // An empty stored list still splits into one empty string, not into an empty array.
        Assert.Equal([""], AConfig.GetStageUnits());
        Assert.Equal(0f, AConfig.GetPraticeRecord(true));
        Assert.Equal(0f, AConfig.GetPraticeRecord(false));
        Assert.False(AConfig.IsPraticePlayed());
        Assert.Equal(0f, AConfig.GetFloat("SKIP_VER", 0f));
        Assert.Equal(0, AConfig.GetADViewCount());
        Assert.Equal(-1, AConfig.GetWeeklyRankCheckWeek());
        Assert.Equal(0, AConfig.GetUnitGroupType());
    }

    [Fact]
    public void SavedAtOnceSurvivesWithoutAnExplicitSave()
    {
        AConfig.SetMusicOnOff(false);
        AConfig.SetProfileIconKey("orc_grunt");
        AConfig.SetLanguageColumn(3);
        AConfig.SetFloat("SKIP_VER", 1.25f);
        AConfig.SetStageNunits("7,knight,3,orc_grunt,2,");
        AConfig.SetSelectDeckNum(2);

        var kDisk = Reopened();
        Assert.Equal(0, kDisk.GetInt("MUSIC", 1));
        Assert.Equal("orc_grunt", kDisk.GetString("ICON"));
        Assert.Equal(3, kDisk.GetInt("LANGUAGE"));
        Assert.Equal(1.25f, kDisk.GetFloat("SKIP_VER"));
        // The trailing comma yields a last empty element, so readers of the list must expect one.
        Assert.Equal(["7", "knight", "3", "orc_grunt", "2", ""], AConfig.GetStageUnits());
        // the deck waits for the next save
        Assert.False(kDisk.HasKey("DECK_NUM"));
        AConfig.Save();
        Assert.Equal(2, Reopened().GetInt("DECK_NUM"));
    }

    [Fact]
    public void ResultsKeepTheLastTenAndTheFillersGoFirst()
    {
        // The history is ten characters with the newest on the right: 1 is a win, 2 a loss and 0 a
        // filler. Six wins push out six of the ten zeros; the loss then drops one more from the
        // left. The last five are 11112, four wins in five, hence 0.8.
        for (var i = 0; i < 6; i++) AConfig.AddBattleResult(true);
        Assert.Equal("0000111111", Settings.Current.GetString("RESULTS"));
        AConfig.AddBattleResult(false);
        Assert.Equal("0001111112", Settings.Current.GetString("RESULTS"));
        Assert.Equal("11112", AConfig.GetRecentBattles());
        Assert.Equal(0.8f, AConfig.GetRecentBattleWinRate(), 4);
    }

    /// <summary>
    /// The rate divides by five even when fewer results are stored: "12" holds one win, which gives
    /// 0.2 and not 0.5.
    /// </summary>
    [Theory]
    [InlineData("0001121", "01121", 0.6f)]
    [InlineData("11111", "11111", 1.0f)]
    [InlineData("00000", "00000", 0f)]
    [InlineData("12", "12", 0.2f)]
    public void RecentBattlesAndWinRate(string stStored, string stRecent, float fRate)
    {
        Settings.Current.SetString("RESULTS", stStored);
        Assert.Equal(stRecent, AConfig.GetRecentBattles());
        Assert.Equal(fRate, AConfig.GetRecentBattleWinRate(), 4);
    }

    /// <summary>
    /// True selects the daily record and false the weekly one. Saving the daily one also sets
    /// PASS_PRATICE.
    /// </summary>
    [Fact]
    public void ADailyRecordReadsOnlyOnItsDay()
    {
        AConfig.SetPraticeRecord(true, 42.5f);
        Assert.Equal(42.5f, AConfig.GetPraticeRecord(true));
        Assert.Equal(1, Settings.Current.GetInt("PASS_PRATICE"));
        m_kNow = m_kNow.AddDays(1);
        Assert.Equal(0f, AConfig.GetPraticeRecord(true));
    }

    /// <summary>
    /// Validity depends on the days passed, not on the calendar week: a Tuesday record still reads
    /// on the following Monday, six days on, and is gone on the seventh. The December rows cross
    /// the year's end, where comparing bare day-of-year numbers would go wrong.
    /// </summary>
    [Theory]
    [InlineData(2026, 3, 10, 6, 30f)]
    [InlineData(2026, 3, 10, 7, 0f)]
    [InlineData(2025, 12, 26, 7, 0f)]
    [InlineData(2025, 12, 29, 4, 30f)]
    public void AWeeklyRecordReadsForSixDays(int iYear, int iMonth, int iDay, int iDaysLater, float fRead)
    {
        m_kNow = new DateTime(iYear, iMonth, iDay, 20, 0, 0);
        AConfig.SetPraticeRecord(false, 30f);
        m_kNow = m_kNow.AddDays(iDaysLater);
        Assert.Equal(fRead, AConfig.GetPraticeRecord(false));
    }

    /// <summary>
    /// Any stored value, even 2, toggles to 0 by removing the key, on disk as well; only a missing
    /// key toggles to 1.
    /// </summary>
    [Fact]
    public void ToggleServerDeletesAnySetValue()
    {
        AConfig.SetServerIP(2);
        Assert.Equal(0, AConfig.ToggleServerIP());
        Assert.False(Settings.Current.HasKey("DEV_SERVER"));
        Assert.False(Reopened().HasKey("DEV_SERVER"));
        Assert.Equal(1, AConfig.ToggleServerIP());
        Assert.Equal(1, AConfig.GetServerIP());
    }

    [Fact]
    public void AdViewsCountWithinTwelveHours()
    {
        AConfig.IncADViewCount();
        m_kNow = m_kNow.AddHours(5);
        AConfig.IncADViewCount();
        // This is 16:59 after the first view but 11:59 after the second, so the window runs from
        // the latest view. At exactly twelve hours the count reads 0.
        m_kNow = m_kNow.AddHours(11).AddMinutes(59);
        Assert.Equal(2, AConfig.GetADViewCount());
        m_kNow = m_kNow.AddMinutes(1);
        Assert.Equal(0, AConfig.GetADViewCount());
        // The -1 default proves the expired count was stored as 0 and not merely reported as such.
        Assert.Equal(0, Settings.Current.GetInt("AD_VIEW", -1));
    }

    [Fact]
    public void PracticePlaysAndSwitches()
    {
        AConfig.IncPraticePlay();
        AConfig.IncPraticePlay();
        Assert.True(AConfig.IsPraticePlayed());
        // The play count is on disk without a call to Save.
        Assert.Equal(2, Reopened().GetInt("PLAY_PRATICE"));
        AConfig.SetSoundOnOff(false);
        Assert.False(AConfig.IsSoundOn());
        AConfig.SetPushAlramOnOff(false);
        Assert.False(AConfig.IsPushAlramOn());
    }
}
