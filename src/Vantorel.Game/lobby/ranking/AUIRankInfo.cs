/*
 * Runs one popup with two faces that share a caption and a close button. Start writes the reward
 * table rows once, and SetVisible then only switches between the table and the weekly result,
 * filling the result from its arguments. The close button and the back key both end in SetVisible
 * with mode 0, so Mode stays in step with them.
 */
using Vantorel.Core.Formulas;
using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;
using System.Globalization;

namespace Vantorel.Game;

/// <summary>Two faces: the weekly reward table, and the weekly result shown once after a reset with the player's
/// last weekly rank, points and ruby reward.</summary>
public sealed class AUIRankInfo : APopup<AUIRankInfo.tagView>
{
    public sealed record tagRewardRow(GameObject Root, Text TxtRankRange, Text TxtRewardGem);

    public sealed record tagView(Text TxtCaption, GameObject RootInfo, Transform InfoList, Func<Transform, tagRewardRow> NewRow,
        GameObject RootReward, Text TxtTrophyCount, Text TxtRoubyCount, Text TxtMyRanking, Color[] Colors, Button BtnClose);

    /// <summary>
    /// 0 is closed, 1 the reward table, 2 the weekly result; a value SetVisible does not know
    /// leaves it unchanged.
    /// </summary>
    public int Mode { get; private set; }

    protected override void Awake() => View.BtnClose.OnClick.AddListener(OnClickCloseButton);

    /// <summary>
    /// Builds a line for each table row that can be read. The colour follows the table index, so a
    /// skipped row still counts in the alternation. NewRow hands lines over switched off, and each
    /// is switched on once its texts are set.
    /// </summary>
    protected override void Start()
    {
        var iRows = AResManager.GetTableRowCount(eTables.eRANK_REWARD);
        for (var r = 0; r < iRows; r++)
        {
            var kRow = AResManager.GetTableValues(eTables.eRANK_REWARD, r);
            if (kRow == null) continue;
            var kLine = View.NewRow(View.InfoList);
            // rows alternate their colour; the ruby icon on them keeps its own
            if (kLine.Root.GetComponent<Image>() is { } kBack) kBack.Color = View.Colors[r % 2];
            int iStart = kRow.GetInt(TblRankReward.i_Start), iEnd = kRow.GetInt(TblRankReward.i_End);
            kLine.TxtRankRange.Value = RangeText(iStart, iEnd);
            kLine.TxtRewardGem.Value = string.Format(CultureInfo.InvariantCulture, "{0:N0}", kRow.GetInt(TblRankReward.i_Ruby));
            kLine.Root.SetActive(true);
        }
    }

    /// <summary>
    /// A negative end means an open range, and an end below the start means a single rank: (101,
    /// -1) gives "101~", (1, 0) gives "1" and (4, 10) gives "4~10". Equal bounds still print both,
    /// as in "1~1".
    /// </summary>
    public static string RangeText(int iStart, int iEnd) =>
        iEnd < 0 ? string.Format(CultureInfo.InvariantCulture, "{0}~", iStart) : iEnd < iStart ? iStart.ToString(CultureInfo.InvariantCulture) : string.Format(CultureInfo.InvariantCulture, "{0}~{1}", iStart, iEnd);

    /// <summary>The rubies a weekly rank (from 1) earns: the first row it falls in, in table order.</summary>
    public static int getRewardGem(int iRank) => RankFormulas.RewardRubies(AResManager.GameTables, iRank);

    /// <summary>
    /// The weekly rank counts from 0 here and a negative one means unranked; modes 0 and 1 ignore
    /// both numbers.
    /// </summary>
    public void SetVisible(int iMode, int iWeeklyRank, int iWeeklyPoint)
    {
        var v = View;
        switch (iMode)
        {
            case 0:
                if (IsOpen) Close();
                break;
            case 1:
                v.TxtCaption.Value = AResManager.GetLocalText("RANK_DESC");
                v.RootInfo.SetActive(true);
                v.RootReward.SetActive(false);
                break;
            case 2:
                v.TxtCaption.Value = AResManager.GetLocalText("RANK_WEEK");
                v.RootInfo.SetActive(false);
                v.RootReward.SetActive(true);
                // The reward lookup counts ranks from 1, so the first place, 0, is looked up as 1.
                // A result of 0 or less is shown as a dash.
                var iReward = getRewardGem(iWeeklyRank + 1);
                v.TxtRoubyCount.Value = iReward > 0 ? iReward.ToString(CultureInfo.InvariantCulture) : "-";
                v.TxtMyRanking.Value = string.Format(CultureInfo.InvariantCulture, "{0} : {1}", AResManager.GetLocalText("USER_RANK"),
                    iWeeklyRank < 0 ? "-" : (iWeeklyRank + 1).ToString(CultureInfo.InvariantCulture));
                v.TxtTrophyCount.Value = string.Format(CultureInfo.InvariantCulture, "{0:N0}", iWeeklyPoint);
                break;
            default:
                // Returns before Mode is written or the popup opened, so an unknown mode has no
                // effect.
                return;
        }
        Mode = iMode;
        // An open popup just changes its face; Open is called only from the closed state.
        if (iMode != 0 && !IsOpen) Open();
    }

    /// <summary>The back key closes it, as its own button does.</summary>
    public override bool OnBackButton()
    {
        if (!IsOpen) return false;
        OnClickCloseButton();
        return true;
    }

    public void OnClickCloseButton() => SetVisible(0, 0, 0);
}
