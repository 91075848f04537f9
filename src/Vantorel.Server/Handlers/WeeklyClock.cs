using System.Globalization;

namespace Vantorel.Server.Handlers;

/// <summary>The weekly ranking runs on ISO weeks and resets every Monday 00:00 UTC.</summary>
public static class WeeklyClock
{
    public static int WeekOfYear(DateTimeOffset now) => ISOWeek.GetWeekOfYear(now.UtcDateTime);

    /// <summary>ISO year × 100 + ISO week: the key of a week's points.</summary>
    public static int WeekKey(DateTimeOffset now) => ISOWeek.GetYear(now.UtcDateTime) * 100 + WeekOfYear(now);

    /// <summary>The first Monday 00:00 UTC strictly after <paramref name="now"/>.</summary>
    public static DateTimeOffset NextReset(DateTimeOffset now)
    {
        DateTime day = now.UtcDateTime.Date;
        int days = ((int)DayOfWeek.Monday - (int)day.DayOfWeek + 7) % 7;
        if (days == 0)
            days = 7;
        return new DateTimeOffset(day.AddDays(days), TimeSpan.Zero);
    }
}
