using Google.Protobuf;
using Microsoft.Extensions.Logging;
using Orleans.Placement;
using Packet;
using Vantorel.Server.Handlers;
using Vantorel.Server.Storage;

namespace Vantorel.Server.Grains;

/// <inheritdoc cref="IAccountGrain"/>
[PreferLocalPlacement]
internal sealed class AccountGrain(ServerContext context, IClusterMembershipService membership, ILogger<AccountGrain> logger)
    : Grain, IAccountGrain
{
    /// <summary>How long a holder's node has to say whether its connection still lives.</summary>
    private static readonly TimeSpan AliveCheckTimeout = TimeSpan.FromSeconds(3);

    private AccountSnapshot? _account;
    private SessionHolder? _session;


    private long AccountId => this.GetPrimaryKeyLong();

    private async Task<AccountSnapshot?> AccountAsync() => _account ??= await context.Store.LoadAsync(AccountId);

    public Task StoreChangedAsync()
    {
        _account = null;
        return Task.CompletedTask;
    }

    public async Task<LoginOutcome> LoginAsync(SessionHolder holder, int country, long nowMs, string requestId, bool created)
    {
        // the session first: a refused login writes nothing
        bool again = _session != null && _session.IsSameConnection(holder);
        if (!again && _session != null && await IsLiveAsync(_session))
            return new LoginOutcome(LoginStatus.HeldElsewhere);

        // read afresh at every login: tools and operators may have changed the account behind the grain's back
        _account = null;
        var account = await AccountAsync();
        if (account == null)
            return new LoginOutcome(LoginStatus.Missing);
        if (account.IsBarred(nowMs))
        {
            if (again)
                Release();
            return account.Blocked ? new LoginOutcome(LoginStatus.Blocked) : new LoginOutcome(LoginStatus.Blocked, null, account.BanReason, account.BanUntilMs);
        }

        _session = holder;
        // held sessions keep their grain (and so the session itself) in memory until released
        DelayDeactivation(TimeSpan.MaxValue);

        // a re-login on the same connection that changes nothing costs no write
        bool countryChanges = country >= 0 && country != account.Country;
        if (!created && (!again || countryChanges))
        {
            await context.Store.NoteLoginAsync(AccountId, nowMs, country, requestId);
            // the login time is not part of what the client gets: only a new country makes the read stale
            if (countryChanges)
                _account = null;
        }
        return new LoginOutcome(LoginStatus.SignedIn, (await AccountAsync())!.ToUserData().ToByteArray());
    }

    /// <summary>A holder counts while its node is in the cluster and says its connection is open and heard from.</summary>
    private async Task<bool> IsLiveAsync(SessionHolder holder)
    {
        // a node the cluster has declared dead (or that left) held nothing any more
        if (membership.CurrentSnapshot.GetSiloStatus(holder.Node).IsTerminating())
            return false;
        try
        {
            return await holder.Connection.IsAliveAsync().WaitAsync(AliveCheckTimeout);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // no answer from a node still counted in the cluster: the login waits for its verdict rather than risk two sessions
            bool gone = membership.CurrentSnapshot.GetSiloStatus(holder.Node).IsTerminating();
            logger.LogInformation("account #{Account}: holder {Connection} on {Node} did not answer ({Error}){Verdict}",
                AccountId, holder.ConnectionId, holder.Node, e.GetType().Name, gone ? "; its node is gone, taking over" : "");
            return !gone;
        }
    }

    public Task ReleaseAsync(SiloAddress node, long connectionId)
    {
        if (_session != null && _session.Node.Equals(node) && _session.ConnectionId == connectionId)
            Release();
        return Task.CompletedTask;
    }

    private void Release()
    {
        _session = null;
        // nothing held is lost (every login reads the account afresh), and a crowd of accounts signed in once
        // does not stay in memory for the whole collection age
        DeactivateOnIdle();
    }

    public async Task<byte[][]> HandleAsync(AccountRequest request)
    {
        var call = new AccountCall(context, AccountId, request.RequestId, request.NowMs,
            async () => await AccountAsync() ?? throw new InvalidOperationException($"account #{AccountId} is gone"), () => _account = null,
            () => context.MayLogForAccount(AccountId, request.NowMs));
        if (_session == null || !_session.Node.Equals(request.Node) || _session.ConnectionId != request.ConnectionId)
        {
            // the connection lost the account (taken over, or released) but still thinks it is signed in
            call.ReplyResult((PacketType)request.PacketId, eResult.EInvalidLogin);
            return call.Replies;
        }
        if (!context.AccountRoutes.TryRun(call, request.PacketId, request.Body, out var run))
        {
            logger.LogWarning("account #{Account}: request {Id} has no account handler", AccountId, request.PacketId);
            return call.Replies;
        }
        await run;
        return call.Replies;
    }

    public async Task<bool> EndSessionAsync(string reason, long untilMs)
    {
        _account = null;
        if (_session is not { } held)
            return false;
        Release();
        try
        {
            // the box first, then the close: the client shows why it was put out rather than a lost connection
            await held.Connection.SendAsync([BanNotice.Encode(reason, untilMs)]);
            await held.Connection.CloseAsync("banned");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // its node is gone: the session went with it, and the next login meets the ban
            logger.LogInformation("account #{Account}: ending the session on {Node} failed: {Error}", AccountId, held.Node, e.Message);
        }
        return true;
    }

    public Task<SiloAddress?> SessionNodeAsync() => Task.FromResult(_session?.Node);

    public async Task<bool> SendAsync(byte[][] packets)
    {
        if (_session == null)
            return false;
        try
        {
            await _session.Connection.SendAsync(packets);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            logger.LogInformation("account #{Account}: push to {Connection} failed: {Error}", AccountId, _session.ConnectionId, e.Message);
            return false;
        }
    }
}
