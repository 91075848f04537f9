/*
 * Turns a login id into a signed-in connection. HandleAsync checks the id's shape and the
 * connection's login rate first, then looks the account up by the id's hash, and draws on the
 * new-account budget only when that lookup finds nothing. NodeSessions then tries to claim the
 * session, and its outcome picks between a refusal and a new secret key, which goes both to SignIn
 * and to the client. Each refusal is answered and returns before SignIn.
 */
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Packet;
using Vantorel.Server.Grains;
using Vantorel.Server.Net;
using Vantorel.Server.Storage;

namespace Vantorel.Server.Handlers;

/// <summary>
/// Login: find or create the account, claim its one live session in the account's grain (which notes the
/// login only when the claim succeeds), send the whole account.
/// </summary>
public sealed class LoginHandler(ServerContext context, NodeSessions sessions)
{
    /// <summary>
    /// Inclusive limit, checked before the id is hashed: 256 characters pass, 257 are refused.
    /// </summary>
    public const int MaxLoginIdLength = 256;

    public async ValueTask HandleAsync(ClientConnection connection, cli_LOGIN_REQ request)
    {
        string loginId = request.MStUniqueID;
        if (string.IsNullOrWhiteSpace(loginId) || loginId.Length > MaxLoginIdLength)
        {
            connection.LogLimited(LogLevel.Warning, "login without a usable id refused");
            connection.SendResult(PacketType.CliLoginReq, eResult.EInvalidLogin);
            return;
        }

        // One clock reading serves the rate check, the account's creation and the reply, so the
        // server time, week number and reset time sent to the client agree even when a login
        // straddles the Monday reset.
        var now = context.Now;
        long nowMs = now.ToUnixTimeMilliseconds();
        if (!connection.Logins.TryLogin(nowMs))
        {
            connection.LogLimited(LogCategories.Login, LogLevel.Warning, "logging in too often, login refused");
            connection.SendResult(PacketType.CliLoginReq, eResult.EFailed);
            return;
        }
        string requestId = connection.NextRequestId();
        string loginHash = LoginHash.Of(loginId);
        // Stays false for an account that was found; it is declared outside the try because the
        // sign-up count and the last log line need it.
        bool created = false;
        long accountId;
        LoginOutcome outcome;
        try
        {
            // A null result fails the pattern and falls through to the budget, so players who
            // already have an account never spend it. The last branch gets or creates, since
            // another login with the same id may have added the account after this lookup.
            if (await context.Store.FindAccountAsync(loginHash) is long found)
                accountId = found;
            else if (!connection.Guard.NewAccounts.TryCreate(connection.Group, nowMs))
            {
                connection.LogLimited(LogCategories.Login, LogLevel.Warning, "new-account budget of the address spent, login refused");
                connection.SendResult(PacketType.CliLoginReq, eResult.EFailed);
                return;
            }
            else
                (accountId, created) = await context.Store.GetOrCreateAsync(loginHash, context.Starter, nowMs, request.MICountryCode, requestId);
            outcome = await sessions.LoginAsync(connection, accountId, request.MICountryCode, requestId, created);
        }
        catch (Exception e) when (e is not OperationCanceledException && !connection.IsClosing)
        {
            // the store or the account's node is out of reach for now (a node just died, the database restarts):
            // the player is told, and the client's next login tries again
            connection.LogLimited(LogCategories.Login, LogLevel.Warning, "login failed for now: {Error}", e.Message);
            connection.SendResult(PacketType.CliLoginReq, eResult.EFailed);
            return;
        }
        // A status without a case here falls out of the switch and is signed in, so each refusing
        // status needs a case that returns.
        switch (outcome.Status)
        {
            case LoginStatus.HeldElsewhere:
                connection.LogLimited(LogCategories.Login, LogLevel.Information, "account #{Account} is signed in elsewhere, login refused", accountId);
                connection.SendResult(PacketType.CliLoginReq, eResult.ELoginedId);
                return;
            case LoginStatus.Blocked:
                // A ban with a reason gets a notice that carries its end time, any other block the
                // plain result; either goes out before the connection is closed.
                if (outcome.BanReason != null)
                    connection.SendPacket(BanNotice.Encode(outcome.BanReason, outcome.BanUntilMs));
                else
                    connection.SendResult(PacketType.CliLoginReq, eResult.EBlockedId);
                connection.Close(System.Net.WebSockets.WebSocketCloseStatus.PolicyViolation, "blocked");
                return;
            case LoginStatus.Missing:
                connection.LogLimited(LogCategories.Login, LogLevel.Error, "account #{Account} vanished during login", accountId);
                connection.SendResult(PacketType.CliLoginReq, eResult.EInvalidLogin);
                return;
        }

        int secretKey = NewSecretKey();
        // Signing in comes before the reply, so the connection already knows the key when the
        // client's next request brings it back.
        connection.SignIn(accountId, secretKey);
        connection.Send(PacketType.SrvLoginReply, new srv_LOGIN_REPLY
        {
            MISecretKey = secretKey,
            MBiServerTime = nowMs,
            MKUserData = tagUserData.Parser.ParseFrom(outcome.UserData),
            MIWeekOfYear = WeeklyClock.WeekOfYear(now),
            MBiRankResetTime = WeeklyClock.NextReset(now).ToUnixTimeMilliseconds(),
        });
        // Counted only once signed in: an account created above whose session claim is then
        // refused adds to neither figure.
        context.Stats.Login();
        if (created)
            context.Stats.SignUp();
        connection.LogLimited(LogCategories.Login, LogLevel.Information, "account #{Account} signed in{New}", accountId, created ? " (new)" : "");
    }

    /// <summary>Random and never 0, which is what a connection holds before any login.</summary>
    public static int NewSecretKey() => RandomNumberGenerator.GetInt32(1, int.MaxValue);
}
