using Microsoft.Extensions.Logging;
using Packet;
using Vantorel.Server.Net;

namespace Vantorel.Server.Handlers;

/// <summary>User commands. Command 0 is the client's error report: logged, never answered.</summary>
public sealed class UserCommandHandler(ServerContext context)
{
    public const int MaxReportedTextLength = 300;

    private readonly ILogger _logger = context.Loggers.CreateLogger("Vantorel.Server.ClientErrors");
    private readonly Dictionary<eUserCmd, Func<ClientConnection, cli_USER_COMMAND, ValueTask>> _commands = [];

    public void Register(PacketRouter router) =>
        router.Register(PacketType.CliUserCommand, cli_USER_COMMAND.Parser, HandleAsync);

    /// <summary>Adds the handler of one command number.</summary>
    public void On(eUserCmd command, Func<ClientConnection, cli_USER_COMMAND, ValueTask> handle) => _commands[command] = handle;

    private ValueTask HandleAsync(ClientConnection connection, cli_USER_COMMAND request)
    {
        if (request.MECmd == eUserCmd.ECmdZero)
        {
            LogReport(connection, request);
            return ValueTask.CompletedTask;
        }
        if (_commands.TryGetValue(request.MECmd, out var handle))
            return handle(connection, request);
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
