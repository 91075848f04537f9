using System.Text;
using System.Globalization;

namespace Vantorel.Game;

/// <summary>The lines of the lobby's notice ticker: the update hint, the server's notices in the player's language,
/// and the world's top rankers in one line.</summary>
public static class ANoticeText
{
    /// <summary>What follows every line on the ticker, so lines never run into each other.</summary>
    public const string LINE_GAP = "        ";

    // the first three places wear red, magenta and orange; their names come from the table
    private static readonly string[] ms_stPlaceColours = ["#ff0000ff", "#ff00ffff", "#ffa500ff"];
    private static readonly string[] ms_stPlaceKeys = ["ticker_place_1", "ticker_place_2", "ticker_place_3"];

    private static string PlaceLabel(int i) =>
        string.Format(CultureInfo.InvariantCulture, "<color={0}>{1}</color>", ms_stPlaceColours[i], AResManager.GetLocalText(ms_stPlaceKeys[i]));

    /// <summary>
    /// The ticker's lines, each without its gap: with a known configuration (<paramref name="fCurVersion"/> set),
    /// the update hint when this build is older and the configuration's notices in the player's language; then the
    /// world's top rankers in one line.
    /// </summary>
    public static List<string> BuildLines(float fAppVersion, float? fCurVersion, IReadOnlyList<string>? kNotices,
        IReadOnlyList<string>? kTopRankers, string stUpdateText)
    {
        var kLines = new List<string>();
        if (fCurVersion is { } fCur)
        {
            if (fAppVersion < fCur) kLines.Add(string.Format(CultureInfo.InvariantCulture, "<color=#00ff00ff>{0}</color>", stUpdateText));
            if (kNotices != null) kLines.AddRange(kNotices.Where(st => !string.IsNullOrWhiteSpace(st)));
        }
        if (kTopRankers is { Count: > 0 }) kLines.Add(RankersLine(kTopRankers));
        return kLines;
    }

    /// <summary>"Battle World Rankers[ Top : A,  2nd : B,  3rd : C,  4th : D  ]" with the first three coloured.</summary>
    public static string RankersLine(IReadOnlyList<string> kRankers)
    {
        var kText = new StringBuilder(AResManager.GetLocalText("ticker_rankers")).Append("[ ");
        for (var i = 0; i < kRankers.Count; i++)
        {
            if (i < 3)
            {
                if (i > 0) kText.Append(",  ");
                kText.AppendFormat(CultureInfo.InvariantCulture, "{0} : <color=#00ffffff>{1}</color>", PlaceLabel(i), kRankers[i]);
            }
            else
            {
                kText.AppendFormat(CultureInfo.InvariantCulture, ",  {0} : {1}", string.Format(CultureInfo.InvariantCulture,
                    AResManager.GetLocalText("ticker_place_n"), i + 1), kRankers[i]);
            }
        }
        return kText.Append("  ]").ToString();
    }
}
