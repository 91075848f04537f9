/*
 * Checks the game's static helpers: clock conversion, child search, tweens, the debug log switch
 * and gauge text. The clock theory replaces the time source through ms_fpNow, while the search and
 * tween tests build objects on a headless host. ms_fpNow and TODebug.IsLog are static, so Dispose
 * puts both back after each case to keep one test from changing the next.
 */
using System.Numerics;
using Vantorel.Platform;
using Vantorel.Platform.Diagnostics;
using Vantorel.Platform.Hosting;

namespace Vantorel.Game.Tests.Util;

public class UtilTests : IDisposable
{
    public void Dispose()
    {
        Game.Util.ms_fpNow = static () => DateTime.Now;
        TODebug.IsLog = true;
    }

    /// <summary>
    /// Seconds count from the start of 2020, and the clock is set ten seconds past midnight. For
    /// 2021-03-01 that is 366 + 59 = 425 days, 425 × 86400 + 10 = 36720010, and day 31 + 28 + 1 =
    /// 60.
    /// </summary>
    [Theory]
    [InlineData(2020, 1, 1, 10, 1)]
    [InlineData(2020, 1, 2, 86410, 2)]
    [InlineData(2020, 12, 31, 31536010, 366)]
    [InlineData(2021, 3, 1, 36720010, 60)]
    public void Short_seconds_and_day_of_year_follow_the_local_clock(int year, int month, int day, int sec, int dayOfYear)
    {
        var now = new DateTime(year, month, day, 0, 0, 10);
        Game.Util.ms_fpNow = () => now;
        Assert.Equal(sec, Game.Util.GetShortNowSec());
        Assert.Equal(dayOfYear, Game.Util.GetDayOfYear());
    }

    [Fact]
    public void Seconds_and_ticks_round_trip_down_to_the_whole_second()
    {
        // A second has 10,000,000 ticks, so this adds the largest fraction that must still be
        // dropped; rounding would land on the next second.
        long t = new DateTime(2024, 5, 6, 7, 8, 9).Ticks + 9_999_999;
        Assert.Equal(t - 9_999_999, Game.Util.SecToTicks(Game.Util.TicksToSec(t)));
        Assert.Equal(Game.Util.ms_kTime2020.Ticks, Game.Util.SecToTicks(0));
        // The start of 2088 is 2,145,916,800 seconds after 2020 began, close to the signed 32-bit
        // limit of 2,147,483,647, so this covers the far end of that range.
        Assert.Equal(new DateTime(2088, 1, 1).Ticks, Game.Util.SecToTicks(Game.Util.TicksToSec(new DateTime(2088, 1, 1).Ticks)));
    }

    [Fact]
    public void Find_child_searches_depth_first_self_first_inactive_included()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("Gauge");
        var a = new GameObject("A", root.Transform);
        var deep = new GameObject("Fill", a.Transform);
        var later = new GameObject("Fill", root.Transform);
        a.SetActive(false);

        Assert.Same(root, Game.Util.FindChildObject(root, "Gauge"));
        // A breadth-first search would meet the root's own Fill first. Depth first enters A before
        // it and finds the deeper one, although A is inactive.
        Assert.Same(deep, Game.Util.FindChildObject(root.Transform, "Fill"));
        Assert.Same(later, Game.Util.FindChildObject(later, "Fill"));
        // Names are compared case-sensitively.
        Assert.Null(Game.Util.FindChildObject(root, "fill"));
        Assert.Null(Game.Util.FindChildObject((GameObject?)null, "Fill"));
    }

    [Fact]
    public void Tweens_are_stepped_by_their_owner_and_a_zero_time_value_finishes_at_once()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("Label").Transform;

        var kValue = Game.Util.TweenValue(t, 0, 10, 1f);
        // The tween runs from 0 to 10, so -1 can only mean that no update has arrived.
        float seen = -1;
        kValue.OnUpdate(v => seen = v);
        host.RunFrames(30); // the runner leaves it alone
        Assert.Equal(-1, seen);
        kValue.Step(0.5f);
        Assert.Equal(5f, seen, 3);

        // With a zero duration there is nothing to step: the tween is complete when returned and
        // already holds its end value.
        var kNow = Game.Util.TweenValue(t, 3, 7, 0f);
        Assert.True(kNow.IsCompleted);
        Assert.Equal(7f, kNow.CurrentValue);

        var kMove = Game.Util.TweenMove(t, new Vector3(100, 50, 0), 2f);
        host.RunFrames(30);
        Assert.Equal(Vector3.Zero, t.LocalPosition);
        kMove.Step(2f);
        Assert.Equal(new Vector3(100, 50, 0), t.LocalPosition);

        var kRect = new GameObject("Page").AddComponent<Vantorel.Platform.UI.RectTransform>();
        var kSlide = Game.Util.TweenMove(kRect, new Vector3(-720, 0, 0), 0.3f);
        // Half of the 0.3 s covers half the way, -360 of -720, so the movement is linear.
        kSlide.Step(0.15f);
        Assert.Equal(-360f, kRect.Transform.LocalPosition.X, 3);
        kSlide.Step(0.15f);
        Assert.Equal(-720f, kRect.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Debug_switch_gates_every_level()
    {
        var seen = new List<(string, LogType)>();
        void Hook(string text, string stack, LogType type) => seen.Add((text, type));
        Log.MessageReceived += Hook;
        // The event is static, so the hook comes off even if a log call throws.
        try
        {
            TODebug.Log("a");
            TODebug.LogWarning("b");
            TODebug.LogError("c");
            TODebug.IsLog = false;
            TODebug.Log("x");
            TODebug.LogWarning("y");
            TODebug.LogError("z");
        }
        finally
        {
            Log.MessageReceived -= Hook;
        }
        Assert.Equal([("a", LogType.Log), ("b", LogType.Warning), ("c", LogType.Error)], seen);
    }

    /// <summary>
    /// Halves go up: 14.5 must show 15, where the default Math.Round would give the even 14.
    /// 14.9999 must show 15 as well, which rules out truncation.
    /// </summary>
    [Fact]
    public void A_gauge_ratio_shows_the_rounded_points_whatever_amount_was_shown_before()
    {
        // 14.5 rounds to 15 and shares its text with 15; it must not leave "14/30" behind for it
        Assert.Equal("15/30", ANumText.Ratio(14.5f, 30f));
        Assert.Equal("15/30", ANumText.Ratio(15f, 30f));
        Assert.Equal("15/30", ANumText.Ratio(14.9999f, 30f));
    }
}
