using Microsoft.Extensions.Logging;
using Packet;
using Vantorel.Server.Economy;

namespace Vantorel.Server.Handlers;

/// <summary>
/// Achievements: [secret key, 1, type, level, counter] claims a reward, [secret key, 0, …] reports progress
/// (the server keeps its own counters), [secret key, 2, type, value, …] asks for the server's values.
/// </summary>
public static class QuestHandler
{
    public const int ProgressAction = 0;
    public const int ClaimAction = 1;
    public const int BulkAction = 2;

    public static async ValueTask HandleAsync(AccountCall call, cli_QUEST_REQ request)
    {
        var values = request.MIValues;
        int action = values.Count > 1 ? values[1] : -1;
        switch (action)
        {
            case ClaimAction when values.Count >= 4:
                var claim = await call.ChangeAsync((tx, account) => AchievementRules.Claim(tx, call.Context.Tables, account, values[2], values[3]));
                if (claim.Refused is { } refused)
                {
                    // the client's counter was ahead of ours: give it ours, so the claim button goes
                    call.Log(LogLevel.Information, "achievement claim refused: {Reason}", refused);
                    Reply(call, [BulkAction, claim.Row.Num, claim.Row.Value]);
                }
                else
                {
                    Reply(call, [ClaimAction, claim.Row.Num, claim.Row.Level, claim.Row.Value, claim.Rubies]);
                }
                break;
            case BulkAction:
                var asked = values.Skip(2).Where((_, i) => i % 2 == 0).ToList();
                var answer = await call.ChangeAsync((tx, account) => AchievementRules.Correct(tx, call.Context.Tables, account, asked));
                if (answer.Count > 0)
                    Reply(call, [BulkAction, .. answer.SelectMany(a => new[] { a.Num, a.Value })]);
                break;
            case ProgressAction:
                break;
            default:
                call.Log(LogLevel.Warning, "achievement request {Action} with {Count} values ignored", action, values.Count);
                break;
        }
    }

    private static void Reply(AccountCall call, int[] values) =>
        call.Reply(PacketType.SrvQuestReply, new srv_QUEST_REPLY { MIValues = { values } });
}
