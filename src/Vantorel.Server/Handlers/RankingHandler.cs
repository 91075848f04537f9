/*
 * Answers a ranking request by filling one reply according to its rank type. The top three and the
 * pages only read, through call.Query, while last week's result goes through call.ChangeAsync
 * because it can pay rubies. Pages pass through Fill, which puts the player's own place and score
 * beside the rows, and each known type ends in the shared Reply.
 */
using Microsoft.Extensions.Logging;
using Packet;
using Vantorel.Server.Economy;

namespace Vantorel.Server.Handlers;

/// <summary>
/// Rankings: the lobby's ticker asks for the world's top three, the ranking list for a page of the world,
/// the week or the stages, and the lobby once a week for last week's result, which pays its reward once.
/// </summary>
public static class RankingHandler
{
    public static async ValueTask HandleAsync(AccountCall call, cli_RANKING_REQ request)
    {
        var type = request.MERankType;
        var reply = new srv_RANKING_REPLY { MERankType = type };
        switch (type)
        {
            case eRankType.ERankWorldTop3:
                Add(reply, call.Query(tx => Rankings.WorldTop(tx)));
                break;
            case eRankType.ERankWorldPoint or eRankType.ERankStagePoint:
                var page = call.Query(tx => Rankings.AccountPage(tx, call.AccountId, type == eRankType.ERankStagePoint, request.MIRankFrom));
                Fill(reply, page);
                break;
            case eRankType.ERankWeeklyPoint:
                var week = call.Query(tx => Rankings.WeeklyPage(tx, call.AccountId, WeeklyClock.WeekKey(call.Now), request.MIRankFrom));
                Fill(reply, week);
                reply.MBiNextResetTime = WeeklyClock.NextReset(call.Now).ToUnixTimeMilliseconds();
                break;
            case eRankType.ERankWeeklyResult:
                // Stepping back seven days before taking the key keeps year ends right: from week
                // 1 of 2025, key 202501, it gives 202452, where subtracting one from the key would
                // give 202500.
                int finished = WeeklyClock.WeekKey(call.Now.AddDays(-7));
                var result = await call.ChangeAsync((tx, account) =>
                    Rankings.LastWeek(tx, call.Context.Tables, account, finished, WeeklyClock.WeekOfYear(call.Now)));
                // Rank counts from zero, so the log adds one (rank 0 is place 1) while the reply
                // carries it unchanged.
                if (result.Rubies > 0)
                    call.Log(LogLevel.Information, "week {Week}: place {Place}, {Rubies} rubies", finished, result.Rank + 1, result.Rubies);
                reply.MIRankFrom = result.Rank;
                // [week, points, rubies paid by this answer (0 when already paid)]
                reply.MIValues.Add([result.Week, (int)Math.Min(result.Points, int.MaxValue), result.Rubies]);
                reply.MBiNextResetTime = WeeklyClock.NextReset(call.Now).ToUnixTimeMilliseconds();
                break;
            // Returns before the shared Reply, so an unknown type is logged but gets no answer.
            default:
                call.Log(LogLevel.Information, "ranking type {Type} is unknown", (int)type);
                return;
        }
        call.Reply(PacketType.SrvRankingReply, reply);
    }

    private static void Fill(srv_RANKING_REPLY reply, RankingPage page)
    {
        reply.MIRankFrom = page.From;
        Add(reply, page.Rankers);
        // The score is capped before the cast: 3,000,000,000 is sent as 2,147,483,647 rather than
        // wrapping to a negative number.
        reply.MIValues.Add([page.OwnRank, (int)Math.Min(page.OwnScore, int.MaxValue)]);
    }

    private static void Add(srv_RANKING_REPLY reply, IEnumerable<Ranker> rankers)
    {
        foreach (var ranker in rankers)
            reply.MKRankers.Add(new tagRanker { MStNick = ranker.Nickname, MICountry = ranker.Country, MBiPoint = ranker.Points });
    }
}
