using Google.Protobuf;
using Microsoft.Extensions.Logging;
using Packet;
using Vantorel.Core.Net;
using Vantorel.Server.Storage;

namespace Vantorel.Server.Handlers;

/// <summary>
/// One request running inside its account's grain: the account as stored, the way to change it (one store
/// transaction per change, ledger rows included) and the replies, sent in order once the handler returns.
/// </summary>
public sealed class AccountCall
{
    private readonly Func<Task<AccountSnapshot>> _load;
    private readonly Action _changed;
    private readonly List<byte[]> _replies = [];
    private readonly ILogger _logger;
    private readonly Func<bool>? _mayLog;

    /// <param name="mayLog">Whether one more informational line of this account may be written now (its log budget).</param>
    internal AccountCall(ServerContext context, long accountId, string requestId, long nowMs, Func<Task<AccountSnapshot>> load, Action changed,
        Func<bool>? mayLog = null)
    {
        _mayLog = mayLog;
        Context = context;
        AccountId = accountId;
        RequestId = requestId;
        NowMs = nowMs;
        _load = load;
        _changed = changed;
        _logger = context.Loggers.CreateLogger("Vantorel.Server.Account");
    }

    public ServerContext Context { get; }
    public long AccountId { get; }

    /// <summary>Goes into the ledger rows this request writes.</summary>
    public string RequestId { get; }

    public long NowMs { get; }
    public DateTimeOffset Now => DateTimeOffset.FromUnixTimeMilliseconds(NowMs);

    /// <summary>The account as committed, changes of this request included (kept in the grain between changes).</summary>
    public Task<AccountSnapshot> AccountAsync() => _load();

    /// <summary>Runs one change of this account in a store transaction; answered once it is durable.</summary>
    public async Task<T> WriteAsync<T>(Func<StoreTransaction, T> change)
    {
        try
        {
            return await Context.Store.WriteAsync(NowMs, RequestId, change);
        }
        finally
        {
            _changed();
        }
    }

    /// <summary>Runs an economy rule over this account (its id is the rule's second argument) in one store transaction.</summary>
    public Task<T> ChangeAsync<T>(Func<StoreTransaction, long, T> rule) => WriteAsync(tx => rule(tx, AccountId));

    /// <summary>Reads in one transaction beside the writer.</summary>
    public T Query<T>(Func<StoreTransaction, T> query) => Context.Store.Read(NowMs, query);

    /// <summary>
    /// A line about this request. Informational ones come out of the account's budget: a client repeating a refused
    /// request as fast as its message rate allows would otherwise write a line for each.
    /// </summary>
    public void Log(LogLevel level, string message, params object?[] args)
    {
        if (_logger.IsEnabled(level) && (level > LogLevel.Information || _mayLog == null || _mayLog()))
            _logger.Log(level, $"account #{{Account}}: {message}", [AccountId, .. args]);
    }

    public void Reply(PacketType id, IMessage message) => _replies.Add(PacketCodec.Encode(id, message));

    public void ReplyResult(PacketType request, eResult result, string message = "") =>
        Reply(PacketType.SrvResult, new srv_RESULT { MERequestType = request, MEResult = result, MStMessage = message });

    internal byte[][] Replies => [.. _replies];
}
