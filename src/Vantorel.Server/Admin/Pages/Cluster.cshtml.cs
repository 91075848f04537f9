/*
 * Fills the cluster page on GET with the nodes' reports, the account and ban counts, and this
 * server's own node address. The clock is read once, and the ban count uses that same moment.
 */
namespace Vantorel.Server.Admin.Pages;

public sealed class ClusterModel : ConsolePage
{
    public NodeReport[] Nodes { get; private set; } = [];
    public long Accounts { get; private set; }
    public long Banned { get; private set; }
    public long NowMs { get; private set; }
    public SiloAddress? Here { get; private set; }
    public string StoreDescription { get; private set; } = "";

    public async Task OnGetAsync()
    {
        NowMs = Admin.NowMs;
        Nodes = await Admin.NodesAsync();
        (Accounts, Banned) = await Admin.ReadAsync(tx => AdminQueries.Counts(tx, NowMs));
        Here = Admin.Server.Node;
        StoreDescription = Admin.Store.Describe;
    }
}
