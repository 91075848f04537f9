/*
 * Passes the action and skill number to SkillRules.Act inside an account change and reports the
 * outcome. A refusal is logged and still answered, with 0 as the success value.
 */
using Microsoft.Extensions.Logging;
using Packet;
using Vantorel.Server.Economy;

namespace Vantorel.Server.Handlers;

/// <summary>Skill research: [secret key, action, skill, price the client shows]; the price is the server's own.</summary>
public static class SkillHandler
{
    public static async ValueTask HandleAsync(AccountCall call, cli_SKILL_REQ request)
    {
        var values = request.MIValues;
        // Indexes 1 and 2 are read below, so three values are the minimum; a shorter request gets
        // no reply. The shown price at index 3 is never read.
        if (values.Count < 3)
        {
            call.Log(LogLevel.Warning, "skill request with {Count} values ignored", values.Count);
            return;
        }
        var action = (SkillAction)values[1];
        int skill = values[2];
        var outcome = await call.ChangeAsync((tx, account) => SkillRules.Act(tx, call.Context.Tables, account, action, skill));
        if (outcome.Refused is { } refused)
            call.Log(LogLevel.Information, "skill request refused: {Reason}", refused);

        // The reply's length depends on the outcome: three values by default, four after a
        // successful Start, five after a successful FinishNow.
        var reply = new srv_SKILL_REPLY { MIValues = { (int)action, skill, outcome.Success ? 1 : 0 }, MBiTime = outcome.EndMs };
        if (outcome.Success && action == SkillAction.Start)
            reply.MIValues.Add(Clamp(outcome.Coins));
        else if (outcome.Success && action == SkillAction.FinishNow)
            reply.MIValues.Add([Clamp(outcome.RealRubies), Clamp(outcome.BonusRubies)]);
        call.Reply(PacketType.SrvSkillReply, reply);
    }

    private static int Clamp(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}
