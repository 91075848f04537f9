using Packet;
using Vantorel.Platform;
using Vantorel.Platform.UI;
using System.Globalization;

namespace Vantorel.Game;

/// <summary>
/// The ranking list: a tab and panel per ranking (world trophies, weekly points, stages), the player's own line,
/// and while the weekly tab is chosen the countdown to the weekly reset and the reward table button. A tab asks
/// the server again only when its last answer is 30 seconds old. A last tab shows the top battles to watch.
/// </summary>
public sealed class AUIRankingList : APopup<AUIRankingList.tagView>
{
    /// <summary>One ranking line: rank, picture (flag or profile icon), nickname, score.</summary>
    public sealed record tagRow(GameObject Root, Text Rank, Image Icon, Text Nick, Text Score);

    /// <summary>Per rank type: the panel, the tab (children "Rank_Select", "Rank_Disable"), the list the lines go
    /// into, how to make one, and the player's own line.</summary>
    public sealed record tagView(GameObject[] Panels, Button[] Tabs, Transform[] Lists, Func<Transform, tagRow> NewRow, tagRow[] MyRanks,
        Text TxtResetTimer, GameObject GetReward, Button BtnReward, Button BtnClose, AUIRankInfo RankInfo,
        Button TabTopBattles, GameObject PanelTopBattles, AUIBattleList TopBattles);

    public const float REQUEST_INTERVAL_SEC = 30f;

    private static AUIRankingList? ms_kInstance;

    public static AUIRankingList? I => ms_kInstance;

    /// <summary>The clock the request throttle reads, in seconds (real time since start).</summary>
    public static Func<float> Now { get; set; } = static () => Time.RealtimeSinceStartup;

    public int m_iSelectedRank = (int)eRankType.ERankWeeklyPoint;

    /// <summary>The top battles are shown in place of the selected ranking.</summary>
    public bool m_bTopBattles;
    public readonly float[] m_fReqTimes = new float[5];
    private readonly List<GameObject>[] m_kLines = [new(), new(), new(), new()];

    protected override void Awake()
    {
        ms_kInstance = this;
        var v = View;
        for (var i = 0; i < v.Tabs.Length; i++)
        {
            var iTab = i;
            v.Tabs[i].OnClick.AddListener(() => OnTouchRankTab(iTab));
        }
        v.TabTopBattles.OnClick.AddListener(OnTouchTopBattlesTab);
        v.BtnReward.OnClick.AddListener(OnTouchGetRewardButton);
        v.BtnClose.OnClick.AddListener(OnTouchCloseButton);
    }

    protected override void OnDestroy()
    {
        // A newer instance may already have taken the slot in its Awake, so only the current
        // holder empties it.
        if (ms_kInstance == this) ms_kInstance = null;
        base.OnDestroy();
    }

    public void SetVisible(bool bVisible, bool bClear, bool bIfVisible, int iRankType)
    {
        var v = View;
        if (iRankType < -1) iRankType = m_iSelectedRank;
        if (bClear && (uint)iRankType < (uint)m_kLines.Length)
        {
            foreach (var kLine in m_kLines[iRankType]) GameObject.Destroy(kLine);
            m_kLines[iRankType].Clear();
        }
        if (bVisible)
        {
            for (var i = 0; i < v.Tabs.Length; i++)
            {
                var bSelected = i == m_iSelectedRank && !m_bTopBattles;
                v.Tabs[i].Transform.Find("Rank_Select")?.GameObject.SetActive(bSelected);
                v.Tabs[i].Transform.Find("Rank_Disable")?.GameObject.SetActive(!bSelected);
                v.Panels[i].SetActive(bSelected);
            }
            v.TabTopBattles.Transform.Find("Rank_Select")?.GameObject.SetActive(m_bTopBattles);
            v.TabTopBattles.Transform.Find("Rank_Disable")?.GameObject.SetActive(!m_bTopBattles);
            // the battle list asks for its own lines as it comes into view
            v.PanelTopBattles.SetActive(m_bTopBattles);
            var fNow = Now();
            if (!m_bTopBattles && (m_fReqTimes[m_iSelectedRank] == 0 || fNow - m_fReqTimes[m_iSelectedRank] >= REQUEST_INTERVAL_SEC))
            {
                m_fReqTimes[m_iSelectedRank] = fNow;
                ANetManager.I?.Send_cli_RANKING_REQ(m_iSelectedRank, 1);
            }
        }
        v.GetReward.SetActive(m_iSelectedRank == (int)eRankType.ERankWeeklyPoint && !m_bTopBattles);
        if (!bIfVisible || IsOpen)
        {
            if (bVisible && !IsOpen) Open();
            else if (!bVisible && IsOpen) Close();
        }
    }

    public void OnTouchRankTab(int iSelected)
    {
        AppMain.I?.ButtonSound();
        m_iSelectedRank = iSelected;
        m_bTopBattles = false;
        SetVisible(true, false, false, iSelected);
    }

    public void OnTouchTopBattlesTab()
    {
        AppMain.I?.ButtonSound();
        m_bTopBattles = true;
        SetVisible(true, false, false, -2);
    }

    public void SetMyRank(int iType, int iRankNum, int iProfileIcon, string stNick, long lScore)
    {
        if ((uint)iType >= (uint)View.MyRanks.Length) return;
        Fill(View.MyRanks[iType], iType, iRankNum, stNick, lScore);
        View.MyRanks[iType].Icon.Sprite = AResManager.GetProfileIcon(iProfileIcon);
    }

    /// <summary>
    /// Appends at the end of the list, so callers add rankers in rank order. An unknown type is
    /// ignored.
    /// </summary>
    public void AddRanker(int iType, int iRankNum, int iCountry, string stNick, long lScore)
    {
        if ((uint)iType >= (uint)View.Lists.Length) return;
        var kRow = View.NewRow(View.Lists[iType]);
        kRow.Root.SetActive(true);
        Fill(kRow, iType, iRankNum, stNick, lScore);
        kRow.Icon.Sprite = AResManager.GetCountryFlag(iCountry);
        m_kLines[iType].Add(kRow.Root);
    }

    public int LineCount(int iType) => (uint)iType < (uint)m_kLines.Length ? m_kLines[iType].Count : 0;

    private static void Fill(tagRow kRow, int iType, int iRankNum, string stNick, long lScore)
    {
        kRow.Nick.Value = stNick;
        kRow.Score.Value = string.Format(CultureInfo.InvariantCulture, "{0:N0}", iType == (int)eRankType.ERankStagePoint ? lScore - 1 : lScore);
        kRow.Rank.Value = iRankNum <= 0 ? "-" : iRankNum.ToString(CultureInfo.InvariantCulture);
    }

    protected override void LateUpdate() => View.TxtResetTimer.Value = ResetTimerText(AppMain.GetRemainWeeklyRankResetSec());

    public static string ResetTimerText(long lRemain)
    {
        if (lRemain <= 0) return "-- --";
        // the units are the player's language's
        if (lRemain > 86399) return string.Format(CultureInfo.InvariantCulture, AResManager.GetLocalText("time_d_h"), lRemain / 86400, lRemain / 3600 % 24);
        if (lRemain >= 3600) return string.Format(CultureInfo.InvariantCulture, AResManager.GetLocalText("time_h_m"), lRemain / 3600, lRemain / 60 % 60);
        return string.Format(CultureInfo.InvariantCulture, AResManager.GetLocalText("time_m_s"), lRemain / 60, lRemain % 60);
    }

    public void OnTouchCloseButton() => SetVisible(false, false, false, 0);

    public override bool OnBackButton()
    {
        if (!IsOpen) return false;
        // the rewards over the list close first
        if (View.RankInfo.OnBackButton()) return true;
        OnTouchCloseButton();
        return true;
    }

    public void OnTouchGetRewardButton() => View.RankInfo.SetVisible(1, 0, 0);

    /// <summary>A ranking reply of the world, weekly or stage list.</summary>
    public static void ApplyReply(srv_RANKING_REPLY kReply)
    {
        var iType = (int)kReply.MERankType;
        var kList = I;
        if (kList == null || !AUserData.HasInstance) return;
        var kUser = AUserData.I;
        // The player's own score comes from the reply only for the weekly ranking, as its second
        // value, or 0 if that is absent; otherwise it is read from the local user data.
        long lMine = iType switch
        {
            (int)eRankType.ERankWeeklyPoint => kReply.MIValues.Count >= 2 ? kReply.MIValues[1] : 0,
            (int)eRankType.ERankStagePoint => kUser.StageNum,
            _ => kUser.Trophy,
        };
        // The reply gives the reset time in milliseconds, while the countdown works in seconds.
        if (iType == (int)eRankType.ERankWeeklyPoint) AppMain.WEEKLY_RANK_RESET_TIME_SEC = kReply.MBiNextResetTime / 1000;
        // Has to come before the lines are added, because it removes the old ones. The last flag
        // keeps a late reply from reopening a list the player has closed.
        kList.SetVisible(true, true, true, iType);
        // The first value is a zero-based rank: 0 becomes 1, and a missing value becomes -1 + 1 =
        // 0, which Fill shows as "-".
        kList.SetMyRank(iType, (kReply.MIValues.Count > 0 ? kReply.MIValues[0] : -1) + 1, kUser.GetProfileIconKey(), kUser.NickName, lMine);
        for (var i = 0; i < kReply.MKRankers.Count; i++)
        {
            var kRanker = kReply.MKRankers[i];
            kList.AddRanker(iType, kReply.MIRankFrom + i, kRanker.MICountry, kRanker.MStNick, kRanker.MBiPoint);
        }
    }
}
