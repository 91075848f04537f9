/*
 * Checks how the lobby turns values into text and timings, mostly by calling the formatting code
 * directly with small inputs. The counter and ranker line tests that need engine services open a
 * GameTestHost for their own duration. Expected strings are written out in full, so a change of
 * wording, spacing or colour tag shows up here.
 */
namespace Vantorel.Game.Tests;

/// <summary>The lobby's numbers as the player reads them.</summary>
public sealed class LobbyFormatTests
{
    [Theory]
    [InlineData(true, 30, 0.3f)]
    [InlineData(true, 1000, 1f)]
    [InlineData(true, -5000, 0.25f)]
    [InlineData(true, -3, 0.25f)]
    [InlineData(false, 5, 0.5f)]
    [InlineData(false, -5, 0.5f)]
    [InlineData(false, 1, 0.25f)]
    public void A_count_up_takes_its_difference_at_the_currency_speed_within_a_quarter_and_a_whole_second(bool bCoins, long lDiff, float fSec)
    {
        // Duration is difference over speed, held between 0.25 and 1 s: 30 at 100 a second takes
        // 0.3 s, 1000 would take 10 s and is cut to 1. With the last argument false a fall takes
        // the minimum; with true its size counts, so -5 at 10 a second takes 0.5 s.
        var kCounter = bCoins ? new ACurrencyCounter(null, null, null, 100f, false) : new ACurrencyCounter(null, null, null, 10f, true);
        Assert.Equal(fSec, kCounter.DurationOf(lDiff), 3);
    }

    [Fact]
    public void A_second_change_during_a_count_up_starts_from_the_value_stored_as_shown()
    {
        using var kEnv = new GameTestHost(bLoadTables: false);
        var kCounter = new ACurrencyCounter(null, null, null, 100f, false);
        kCounter.Set(100, false);
        kCounter.Set(200, true);
        kCounter.Step(0.1f);
        // Shown is the target from the moment of Set, although only 0.1 s of the count has run;
        // the next change is therefore measured from 200.
        Assert.Equal(200, kCounter.Shown);
        kCounter.Set(150, true);
        Assert.Equal(150, kCounter.Shown);
        // a fall always takes the shortest time
        Assert.Equal(0.25f, kCounter.Running!.Duration, 3);
    }

    [Theory]
    [InlineData(150, 400, "37.50%")]
    [InlineData(0, 400, "0.00%")]
    [InlineData(700, 700, "100.00%")]
    public void Experience_shows_as_a_percentage_of_the_grade_need(long lExp, long lNeed, string stShown) =>
        Assert.Equal(stShown, ALobbyUI.FormatExp(lExp, lNeed));

    /// <summary>
    /// Zero and negative times mean no record. Fractions are cut, not rounded: 125.9 s is 2 minutes
    /// and 5 seconds.
    /// </summary>
    [Theory]
    [InlineData(0f, "-:--")]
    [InlineData(-3f, "-:--")]
    [InlineData(65f, "1:5")]
    [InlineData(125.9f, "2:5")]
    public void Practice_records_show_minutes_and_seconds_without_leading_zeros(float fSec, string stShown) =>
        Assert.Equal(stShown, ALobbyUI.FormatRecord(fSec));

    [Theory]
    [InlineData(2, "Battle World Rankers", "Top", "2nd", "3rd", "4th")]
    [InlineData(1, "월드 랭커", "1위", "2위", "3위", "4위")]
    public void Four_top_rankers_make_one_line_with_the_first_three_coloured(int iLanguage, string stTitle, string st1, string st2, string st3, string st4)
    {
        using var kEnv = new GameTestHost(bLoadTables: false);
        AResManager.UseTables(Vantorel.Core.Tables.GameTables.LoadDefault());
        // The column picks the language of the string table, so the tables have to be loaded for
        // the words to be found.
        AResManager.ms_iStringCol = iLanguage;
        var stLine = ANoticeText.RankersLine(["A", "B", "C", "D"]);
        Assert.Equal($"{stTitle}[ <color=#ff0000ff>{st1}</color> : <color=#00ffffff>A</color>,  " +
                     $"<color=#ff00ffff>{st2}</color> : <color=#00ffffff>B</color>,  <color=#ffa500ff>{st3}</color> : <color=#00ffffff>C</color>,  {st4} : D  ]", stLine);
    }

    [Fact]
    public void The_update_hint_and_the_notices_come_only_with_a_known_configuration()
    {
        // The three calls cover a missing configured version, which silences even the notice, a
        // newer one, which puts the green hint first and drops the blank notice, and an equal one,
        // which leaves the hint out.
        Assert.Empty(ANoticeText.BuildLines(1.0f, null, ["hello"], null, "update!"));
        Assert.Equal(["<color=#00ff00ff>update!</color>", "hello"], ANoticeText.BuildLines(1.0f, 1.1f, ["hello", " "], null, "update!"));
        Assert.Equal(["hello"], ANoticeText.BuildLines(1.1f, 1.1f, ["hello"], null, "update!"));
    }
}
