using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Packet;
using Vantorel.Server.Net;
using Vantorel.Server.Storage;

namespace Vantorel.Server.Handlers;

/// <summary>Login: find or create the account, hold one live session per account, send the whole account.</summary>
public sealed class LoginHandler(ServerContext context)
{
    public const int MaxLoginIdLength = 256;

    public void Register(PacketRouter router) =>
        router.Register(PacketType.CliLoginReq, cli_LOGIN_REQ.Parser, HandleAsync, requiresLogin: false, unparsable: eResult.EInvalidLogin);

    private ValueTask HandleAsync(ClientConnection connection, cli_LOGIN_REQ request)
    {
        string loginId = request.MStUniqueID;
        if (string.IsNullOrWhiteSpace(loginId) || loginId.Length > MaxLoginIdLength)
        {
            connection.LogLimited(LogLevel.Warning, "login without a usable id refused");
            connection.SendResult(PacketType.CliLoginReq, eResult.EInvalidLogin);
            return ValueTask.CompletedTask;
        }

        var now = context.Now;
        long nowMs = now.ToUnixTimeMilliseconds();
        if (!connection.Logins.TryLogin(nowMs))
        {
            connection.LogLimited(LogCategories.Login, LogLevel.Warning, "logging in too often, login refused");
            connection.SendResult(PacketType.CliLoginReq, eResult.EFailed);
            return ValueTask.CompletedTask;
        }
        string loginHash = LoginHash.Of(loginId);
        if (context.Store.FindAccount(loginHash) == null && !connection.Guard.NewAccounts.TryCreate(connection.Group, nowMs))
        {
            connection.LogLimited(LogCategories.Login, LogLevel.Warning, "new-account budget of the address spent, login refused");
            connection.SendResult(PacketType.CliLoginReq, eResult.EFailed);
            return ValueTask.CompletedTask;
        }
        var (accountId, created) = context.Store.GetOrCreate(loginHash, context.Starter, nowMs,
            request.MICountryCode, connection.NextRequestId());

        if (!context.Connections.TryClaim(accountId, connection, nowMs))
        {
            connection.LogLimited(LogCategories.Login, LogLevel.Information, "account #{Account} is signed in elsewhere, login refused", accountId);
            connection.SendResult(PacketType.CliLoginReq, eResult.ELoginedId);
            return ValueTask.CompletedTask;
        }

        var account = context.Store.Load(accountId)!;
        if (account.Blocked)
        {
            connection.SendResult(PacketType.CliLoginReq, eResult.EBlockedId);
            connection.Close(System.Net.WebSockets.WebSocketCloseStatus.PolicyViolation, "blocked");
            return ValueTask.CompletedTask;
        }

        int secretKey = NewSecretKey();
        connection.SignIn(accountId, secretKey);

        connection.Send(PacketType.SrvLoginReply, new srv_LOGIN_REPLY
        {
            MISecretKey = secretKey,
            MBiServerTime = nowMs,
            MKUserData = account.ToUserData(),
            MIWeekOfYear = WeeklyClock.WeekOfYear(now),
            MBiRankResetTime = WeeklyClock.NextReset(now).ToUnixTimeMilliseconds(),
        });
        connection.LogLimited(LogCategories.Login, LogLevel.Information, "account #{Account} signed in{New}", accountId, created ? " (new)" : "");
        return ValueTask.CompletedTask;
    }

    /// <summary>Random and never 0, which is what a connection holds before any login.</summary>
    public static int NewSecretKey() => RandomNumberGenerator.GetInt32(1, int.MaxValue);
}
