using Microsoft.Extensions.Logging;
using Packet;
using Vantorel.Server.Economy;
using Vantorel.Server.Net;

namespace Vantorel.Server.Handlers;

/// <summary>
/// Achievements: [secret key, 1, type, level, counter] claims a reward, [secret key, 0, …] reports progress
/// (the server keeps its own counters), [secret key, 2, type, value, …] asks for the server's values.
/// </summary>
public sealed class QuestHandler(ServerContext context)
{
    public const int ProgressAction = 0;
    public const int ClaimAction = 1;
    public const int BulkAction = 2;

    public void Register(PacketRouter router) =>
        router.Register(PacketType.CliQuestReq, cli_QUEST_REQ.Parser, Handle,
            secretKey: request => request.MIValues.Count > 0 ? request.MIValues[0] : null);

    private ValueTask Handle(ClientConnection connection, cli_QUEST_REQ request)
    {
        var values = request.MIValues;
        int action = values.Count > 1 ? values[1] : -1;
        switch (action)
        {
            case ClaimAction when values.Count >= 4:
                var claim = context.Change(connection, (tx, account) => AchievementRules.Claim(tx, context.Tables, account, values[2], values[3]));
                if (claim.Refused is { } refused)
                {
                    // the client's counter was ahead of ours: give it ours, so the claim button goes
                    connection.LogLimited(LogLevel.Information, "achievement claim refused: {Reason}", refused);
                    Send(connection, [BulkAction, claim.Row.Num, claim.Row.Value]);
                }
                else
                {
                    Send(connection, [ClaimAction, claim.Row.Num, claim.Row.Level, claim.Row.Value, claim.Rubies]);
                }
                break;
            case BulkAction:
                var asked = values.Skip(2).Where((_, i) => i % 2 == 0).ToList();
                var answer = context.Change(connection, (tx, account) => AchievementRules.Correct(tx, context.Tables, account, asked));
                if (answer.Count > 0)
                    Send(connection, [BulkAction, .. answer.SelectMany(a => new[] { a.Num, a.Value })]);
                break;
            case ProgressAction:
                break;
            default:
                connection.LogLimited(LogLevel.Warning, "achievement request {Action} with {Count} values ignored", action, values.Count);
                break;
        }
        return ValueTask.CompletedTask;
    }

    private static void Send(ClientConnection connection, int[] values) =>
        connection.Send(PacketType.SrvQuestReply, new srv_QUEST_REPLY { MIValues = { values } });
}
