using Microsoft.Extensions.DependencyInjection;
using Vantorel.Server.Economy;
using Vantorel.Server.Handlers;
using Vantorel.Server.Hosting;
using Vantorel.Server.Storage;

namespace Vantorel.Server.Admin;

/// <summary>What the console's pages reach: the store, the grains, the live settings, the actions and the audit.</summary>
public sealed class AdminService(GameServer server, IServiceProvider services)
{
    private AccountActions? _actions;
    private AdminUsers? _users;

    public GameServer Server => server;
    public ServerContext Context => services.GetRequiredService<ServerContextHolder>().Context;
    public AccountStore Store => Context.Store;
    public IGrainFactory Grains => services.GetRequiredService<IGrainFactory>();
    public AccountActions Actions => _actions ??= new AccountActions(Context, Grains);
    public AdminUsers Users => _users ??= new AdminUsers(Store, server.Options.AdminMaxFailedSignIns, server.Options.AdminLockout);
    public long NowMs => Context.NowMs;

    public Task<T> ReadAsync<T>(Func<StoreTransaction, T> query) => Store.ReadAsync(query);

    public async Task<NodeReport[]> NodesAsync() =>
        [.. (await Grains.GetGrain<INodeDirectoryGrain>(0).CollectAsync()).OrderBy(n => n.Node.ToString(), StringComparer.Ordinal)];

    public async Task<SiloAddress?> SessionNodeAsync(long accountId) =>
        await Grains.GetGrain<Grains.IAccountGrain>(accountId).SessionNodeAsync();

    /// <summary>Runs the ledger audit over the whole store and notes who ran it and what it found.</summary>
    public async Task<AuditReport> RunLedgerAuditAsync(string admin)
    {
        var report = await Task.Run(() => LedgerAudit.Run(Store));
        await Store.WriteAsync(NowMs, "admin-audit", tx => AdminAudit.Append(tx, admin, "ledger audit", null,
            report.Clean ? $"{report.Accounts} accounts, {report.LedgerRows} rows: clean" : $"{report.Findings.Count} findings over {report.Differing.Count()} accounts", ""));
        return report;
    }

    public Task<LiveSettings> LiveSettingsAsync() => Store.ReadAsync(LiveSettings.Read);

    /// <summary>Stores one live setting with its audit entry; this node serves it at once, the others within seconds.</summary>
    public async Task SetLiveAsync(string admin, string name, string value, string detail, string reason)
    {
        await Store.WriteAsync(NowMs, "admin-settings", tx =>
        {
            LiveSettings.Write(tx, name, value, admin);
            return AdminAudit.Append(tx, admin, "setting " + name, null, detail, reason);
        });
        server.LiveConfig?.Invalidate();
    }
}
