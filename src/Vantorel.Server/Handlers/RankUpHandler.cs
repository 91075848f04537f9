using Microsoft.Extensions.Logging;
using Packet;
using Vantorel.Server.Economy;
using Vantorel.Server.Net;

namespace Vantorel.Server.Handlers;

/// <summary>The rank-up request: always answered with the stored bonus rubies, grade and experience.</summary>
public sealed class RankUpHandler(ServerContext context)
{
    public void Register(UserCommandHandler userCommands) => userCommands.On(eUserCmd.ERankUpReward, Handle);

    private ValueTask Handle(ClientConnection connection, cli_USER_COMMAND request)
    {
        int clientGrade = request.MIValues.Count > 0 ? request.MIValues[0] : -1;
        var outcome = context.Change(connection, (tx, account) => RankUpRules.RankUp(tx, account, clientGrade));
        if (outcome.Refused is { } refused)
            connection.LogLimited(LogLevel.Information, "rank-up refused: {Reason}", refused);
        connection.Send(PacketType.SrvUserCommand, new srv_USER_COMMAND
        {
            MECmd = eUserCmd.ERankUpReward,
            MIValues = { (int)outcome.BonusRubies, outcome.Grade, (int)Math.Min(outcome.Exp, int.MaxValue) },
        });
        return ValueTask.CompletedTask;
    }
}
