using Microsoft.Extensions.Logging;
using Google.Protobuf;
using Packet;
using Vantorel.Server.Grains;
using Vantorel.Server.Net;

namespace Vantorel.Server.Handlers;

/// <summary>
/// User commands. Command 0 is the client's error report: logged here, never answered; the numbers the
/// catalogue lists run in the account's grain.
/// </summary>
public sealed class UserCommandHandler(ServerContext context, NodeSessions sessions)
{
    public const int MaxReportedTextLength = 300;

    private readonly ILogger _logger = context.Loggers.CreateLogger("Vantorel.Server.ClientErrors");
    private readonly Dictionary<eUserCmd, Func<cli_USER_COMMAND, int?>?> _forwarded = [];

    /// <summary>Sends one command number to the account's grain, after its secret key (if it carries one) is checked.</summary>
    internal void Forward(eUserCmd command, Func<cli_USER_COMMAND, int?>? secretKey) => _forwarded[command] = secretKey;

    internal ValueTask HandleAsync(ClientConnection connection, cli_USER_COMMAND request)
    {
        if (request.MECmd == eUserCmd.ECmdZero)
        {
            LogReport(connection, request);
            return ValueTask.CompletedTask;
        }
        if (_forwarded.TryGetValue(request.MECmd, out var secretKey))
        {
            if (secretKey != null && secretKey(request) != connection.SecretKey)
            {
                connection.LogLimited(LogLevel.Warning, "user command {Command} with a wrong secret key refused", (int)request.MECmd);
                connection.SendResult(PacketType.CliUserCommand, eResult.EInvalidLogin);
                return ValueTask.CompletedTask;
            }
            return sessions.ForwardAsync(connection, PacketType.CliUserCommand, request.ToByteArray());
        }
        connection.LogLimited(LogLevel.Information, "user command {Command} has no handler", (int)request.MECmd);
        return ValueTask.CompletedTask;
    }

    private void LogReport(ClientConnection connection, cli_USER_COMMAND report)
    {
        // budgeted per address, so reconnecting does not buy a fresh allowance
        if (!connection.Guard.Log.Allow(LogCategories.ClientReport, connection.Group))
            return;
        string Text(int i, int max = MaxReportedTextLength) => i < report.MStValues.Count ? NetGuard.Clip(report.MStValues[i], max) : "";
        int type = report.MIValues.Count > 0 ? report.MIValues[0] : -1;
        int memory = report.MIValues.Count > 1 ? report.MIValues[1] : 0;
        _logger.LogWarning("account #{Account} reports (type {Type}, {Memory} MB, {Model}, app {Version}): {Text} | {Stack}",
            connection.AccountId, type, memory, Text(2, 60), Text(3, 20), Text(0), Text(1));
    }
}
