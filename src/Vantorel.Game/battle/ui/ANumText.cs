using System.Globalization;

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
        if ((uint)iValue >= CACHED) return string.Format(CultureInfo.InvariantCulture, "{0:N0}", iValue);
        return ms_stNumbers[iValue] ??= iValue.ToString(CultureInfo.InvariantCulture);
    }

    private static readonly string?[] ms_stTimes = new string?[CACHED];

    /// <summary>"x{0}": how many of something one mark stands for.</summary>
    public static string Times(int iValue)
    {
        if ((uint)iValue >= CACHED) return "x" + Of(iValue);
        return ms_stTimes[iValue] ??= "x" + iValue.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private static readonly Dictionary<long, string> ms_kRatios = new();

    /// <summary>"{0:f0}/{1:f0}" of two non-negative amounts (a gauge's points over its cost).</summary>
    public static string Ratio(float fCur, float fMax)
    {
        // the text depends only on the rounded amounts, so it is kept by them
        double a = Math.Round((double)fCur, MidpointRounding.AwayFromZero), b = Math.Round((double)fMax, MidpointRounding.AwayFromZero);
        if (!(fCur >= 0 && fMax >= 0 && a < 1 << 20 && b < 1 << 20)) return string.Format(CultureInfo.InvariantCulture, "{0:f0}/{1:f0}", fCur, fMax);
        var lKey = ((long)a << 20) | (long)b;
        if (ms_kRatios.TryGetValue(lKey, out var st)) return st;
        // written from the same rounded amounts as the key: a half-way amount must not cache another number's text
        st = string.Format(CultureInfo.InvariantCulture, "{0:f0}/{1:f0}", a, b);
        if (ms_kRatios.Count < 8192) ms_kRatios[lKey] = st;
        return st;
    }

    /// <summary>
    /// Makes the texts of 0/max up to <paramref name="fUpTo"/>/max ahead, so a gauge filling in mid-battle finds
    /// every text it shows already made.
    /// </summary>
    public static void PrepareRatios(float fMax, float fUpTo)
    {
        for (var i = 0; i <= fUpTo && ms_kRatios.Count < 8192; i++) Ratio(i, fMax);
    }

    /// <summary>"{0} : {1:D2}": two minutes five seconds read "2 : 05".</summary>
    public static string Clock(int iMin, int iSec)
    {
        var i = iMin * 60 + iSec;
        if (iMin < 0 || iSec < 0 || iSec >= 60 || i >= CLOCK_SECS) return string.Format(CultureInfo.InvariantCulture, "{0} : {1:D2}", iMin, iSec);
        return ms_stClock[i] ??= string.Format(CultureInfo.InvariantCulture, "{0} : {1:D2}", iMin, iSec);
    }
}
