using Packet;
using System.Globalization;

namespace Vantorel.Game;

// The lobby's own traffic: the world's top three for the notice ticker. The other ranking lists come with the
// rankings screen and are told apart by their rank type.
public sealed partial class ANetManager
{
    public bool Send_cli_RANKING_REQ(int iRankType, int iRankFrom) =>
        SendPacketToWebSocket(PacketType.CliRankingReq, new cli_RANKING_REQ { MERankType = (eRankType)iRankType, MIRankFrom = iRankFrom });

    /// <summary>The world top three's nicknames, or none before the first answer.</summary>
    public static string[]? GetTopRankers() => ms_stWorldTopRankers;

    public static void Apply_srv_RANKING_REPLY(srv_RANKING_REPLY kReply)
    {
        switch (kReply.MERankType)
        {
            case eRankType.ERankWorldTop3:
                ms_stWorldTopRankers = kReply.MKRankers.Select(r => r.MStNick).ToArray();
                ALobbyUI.I?.BuildNoticeText();
                break;
            case eRankType.ERankWorldPoint or eRankType.ERankWeeklyPoint or eRankType.ERankStagePoint:
                AUIRankingList.ApplyReply(kReply);
                break;
            case eRankType.ERankWeeklyResult:
                var iRank = kReply.MIRankFrom;
                var iWeek = kReply.MIValues.Count > 0 ? kReply.MIValues[0] : -1;
                var iPoints = kReply.MIValues.Count > 1 ? kReply.MIValues[1] : 0;
                // the rubies the server paid for that week, once: the account holds them at once
                var iRubies = kReply.MIValues.Count > 2 ? kReply.MIValues[2] : 0;
                if (iRubies > 0 && AUserData.HasInstance) AUserData.I.AddBonusCash(iRubies, true);
                if (ALobbyUI.I == null || (iRank < 0 && iPoints < 1)) break;
                AUIRankingList.I?.View.RankInfo.SetVisible(2, iRank, iPoints);
                AConfig.SetWeeklyRankCheckWeek(iWeek);
                break;
            default:
                netWarning(string.Format(CultureInfo.InvariantCulture, "No handler for the ranking list {0}", kReply.MERankType));
                break;
        }
    }
}
