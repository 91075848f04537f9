using Vantorel.Server.Net;
using Vantorel.Server.Storage;

namespace Vantorel.Server.Handlers;

/// <summary>Runs an economy rule for the connection's account in one store transaction.</summary>
public static class AccountChange
{
    /// <summary>The rule's changes commit together with their ledger rows, or, if it throws, not at all.</summary>
    public static T Change<T>(this ServerContext context, ClientConnection connection, Func<StoreTransaction, long, T> rule)
    {
        long accountId = connection.AccountId ?? throw new InvalidOperationException("no account signed in on this connection");
        return context.Store.Write(context.NowMs, connection.NextRequestId(), tx => rule(tx, accountId));
    }

    public static T Query<T>(this ServerContext context, Func<StoreTransaction, T> query) => context.Store.Read(context.NowMs, query);
}
