using Vantorel.Platform;
using Vantorel.Platform.UI;
using System.Globalization;

namespace Vantorel.Game;

/// <summary>One statistics line of the profile: a title and a value, or for the recent battles five pairs of win
/// and loss marks, the most recent first.</summary>
public sealed class AUIProfileStat : AScreen<AUIProfileStat.tagView>
{
    public enum eStats
    {
        eWIN_COUNT = 0,
        eLOSE_COUNT = 1,
        eWIN_RATE = 2,
        eRECENT_BATTLES = 3,
        ePERFECT_WINS = 4,
        eTOTAL_WIN_MONEY = 5,
        eCARD_COLLECTIONS = 6,
        eACHIEVED_COUNT = 7,
    }

    /// <summary>The title, the value, and for the recent battles the (win mark, loss mark) pairs.</summary>
    public sealed record tagView(eStats Type, Text Title, Text Value, (GameObject Win, GameObject Loss)[] Marks);

    private static readonly string[] ms_stTitles =
        ["WIN", "LOSE", "WIN_RATE", "RECENT_BATTLE", "PERFECT_WINS", "TOTAL_WIN_MONEY", "COADS_COLLECTION", "ACHIEVED_COUNT"];

    public void UpdateStat()
    {
        var v = View;
        v.Title.Value = AResManager.GetLocalText(ms_stTitles[(int)v.Type]);
        var kProfile = AUserData.Profile;
        var kUser = AUserData.HasInstance ? AUserData.I : null;
        switch (v.Type)
        {
            case eStats.eWIN_COUNT: v.Value.Value = string.Format(CultureInfo.InvariantCulture, "{0:N0}", kProfile.WinCount); break;
            case eStats.eLOSE_COUNT: v.Value.Value = string.Format(CultureInfo.InvariantCulture, "{0:N0}", kProfile.LoseCount); break;
            // no battle yet: no rate rather than a division of zero by zero
            case eStats.eWIN_RATE: v.Value.Value = kProfile.BattleCount > 0 ? string.Format(CultureInfo.InvariantCulture, "{0:f2}%", kProfile.GetWinRate()) : "-"; break;
            case eStats.ePERFECT_WINS: v.Value.Value = string.Format(CultureInfo.InvariantCulture, "{0:N0}", kProfile.PerfectWin); break;
            case eStats.eTOTAL_WIN_MONEY: v.Value.Value = string.Format(CultureInfo.InvariantCulture, "{0:N0}", kProfile.TotalWinMoney); break;
            case eStats.eCARD_COLLECTIONS: v.Value.Value = (kUser?.GetUniqueUnitCount() ?? 0).ToString(CultureInfo.InvariantCulture); break;
            case eStats.eACHIEVED_COUNT: v.Value.Value = (kUser?.GetAchivedCount() ?? 0).ToString(CultureInfo.InvariantCulture); break;
            case eStats.eRECENT_BATTLES:
                v.Value.Value = string.Empty;
                var stRecent = AConfig.GetRecentBattles();
                for (var k = 0; k < v.Marks.Length; k++)
                {
                    var c = k < stRecent.Length ? stRecent[stRecent.Length - 1 - k] : '0';
                    v.Marks[k].Win.SetActive(c == '1');
                    v.Marks[k].Loss.SetActive(c == '2');
                }
                break;
        }
    }
}
