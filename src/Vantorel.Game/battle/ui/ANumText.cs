namespace Vantorel.Game;

/// <summary>
/// Cached texts of small numbers and clock readings, so labels that change every step (levels, counts, the
/// clock) do not make a new string each time.
/// </summary>
public static class ANumText
{
    private const int CACHED = 1000;
    private const int CLOCK_SECS = 100 * 60;

    private static readonly string?[] ms_stNumbers = new string?[CACHED];
    private static readonly string?[] ms_stClock = new string?[CLOCK_SECS];

    /// <summary>"{0:N0}" of the value.</summary>
    public static string Of(int iValue)
    {
        if ((uint)iValue >= CACHED) return string.Format("{0:N0}", iValue);
        return ms_stNumbers[iValue] ??= iValue.ToString();
    }

    /// <summary>"{0} : {1:D2}": two minutes five seconds read "2 : 05".</summary>
    public static string Clock(int iMin, int iSec)
    {
        var i = iMin * 60 + iSec;
        if (iMin < 0 || iSec < 0 || iSec >= 60 || i >= CLOCK_SECS) return string.Format("{0} : {1:D2}", iMin, iSec);
        return ms_stClock[i] ??= string.Format("{0} : {1:D2}", iMin, iSec);
    }
}
