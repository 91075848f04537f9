using Microsoft.Extensions.Logging;
using Packet;
using Vantorel.Server.Economy;
using Vantorel.Server.Net;

namespace Vantorel.Server.Handlers;

/// <summary>Skill research: [secret key, action, skill, price the client shows]; the price is the server's own.</summary>
public sealed class SkillHandler(ServerContext context)
{
    public void Register(PacketRouter router) =>
        router.Register(PacketType.CliSkillReq, cli_SKILL_REQ.Parser, Handle,
            secretKey: request => request.MIValues.Count > 0 ? request.MIValues[0] : null);

    private ValueTask Handle(ClientConnection connection, cli_SKILL_REQ request)
    {
        var values = request.MIValues;
        if (values.Count < 3)
        {
            connection.LogLimited(LogLevel.Warning, "skill request with {Count} values ignored", values.Count);
            return ValueTask.CompletedTask;
        }
        var action = (SkillAction)values[1];
        int skill = values[2];
        var outcome = context.Change(connection, (tx, account) => SkillRules.Act(tx, context.Tables, account, action, skill));
        if (outcome.Refused is { } refused)
            connection.LogLimited(LogLevel.Information, "skill request refused: {Reason}", refused);

        var reply = new srv_SKILL_REPLY { MIValues = { (int)action, skill, outcome.Success ? 1 : 0 }, MBiTime = outcome.EndMs };
        if (outcome.Success && action == SkillAction.Start)
            reply.MIValues.Add(Clamp(outcome.Coins));
        else if (outcome.Success && action == SkillAction.FinishNow)
            reply.MIValues.Add([Clamp(outcome.RealRubies), Clamp(outcome.BonusRubies)]);
        connection.Send(PacketType.SrvSkillReply, reply);
        return ValueTask.CompletedTask;
    }

    private static int Clamp(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}
