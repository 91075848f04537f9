using Microsoft.Extensions.Logging;
using Packet;
using Vantorel.Server.Economy;
using Vantorel.Server.Net;

namespace Vantorel.Server.Handlers;

/// <summary>Ranking requests; the lobby's ticker asks for the world's top three.</summary>
public sealed class RankingHandler(ServerContext context)
{
    public ValueTask HandleAsync(ClientConnection connection, cli_RANKING_REQ request)
    {
        switch (request.MERankType)
        {
            case eRankType.ERankWorldTop3:
                var top = context.Store.Read(context.NowMs, tx => Rankings.WorldTop(tx));
                var reply = new srv_RANKING_REPLY { MERankType = eRankType.ERankWorldTop3, MIRankFrom = 0 };
                foreach (var ranker in top)
                    reply.MKRankers.Add(new tagRanker { MStNick = ranker.Nickname, MICountry = ranker.Country, MBiPoint = ranker.Points });
                connection.Send(PacketType.SrvRankingReply, reply);
                break;
            default:
                connection.LogLimited(LogLevel.Information, "ranking type {Type} is not served", (int)request.MERankType);
                break;
        }
        return ValueTask.CompletedTask;
    }
}
