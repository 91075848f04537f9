/*
 * Runs RankUpRules.RankUp as one account change and answers with the outcome's figures whether or
 * not it was refused; a refusal only adds a log line.
 */
using Microsoft.Extensions.Logging;
using Packet;
using Vantorel.Server.Economy;

namespace Vantorel.Server.Handlers;

/// <summary>The rank-up request: always answered with the stored bonus rubies, grade and experience.</summary>
public static class RankUpHandler
{
    public static async ValueTask HandleAsync(AccountCall call, cli_USER_COMMAND request)
    {
        // A missing grade is passed on as -1.
        int clientGrade = request.MIValues.Count > 0 ? request.MIValues[0] : -1;
        var outcome = await call.ChangeAsync((tx, account) => RankUpRules.RankUp(tx, account, clientGrade));
        if (outcome.Refused is { } refused)
            call.Log(LogLevel.Information, "rank-up refused: {Reason}", refused);
        // Experience above int.MaxValue is sent as 2147483647, so the cast cannot wrap to a
        // negative number.
        call.Reply(PacketType.SrvUserCommand, new srv_USER_COMMAND
        {
            MECmd = eUserCmd.ERankUpReward,
            MIValues = { (int)outcome.BonusRubies, outcome.Grade, (int)Math.Min(outcome.Exp, int.MaxValue) },
        });
    }
}
