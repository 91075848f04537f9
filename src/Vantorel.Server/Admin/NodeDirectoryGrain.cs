/*
 * Keeps an in-memory list of the cluster's nodes and gathers a report from each on request. Nodes
 * enter through RegisterAsync, and CollectAsync drops those that are terminating before asking the
 * rest.
 */
using Microsoft.Extensions.Logging;

namespace Vantorel.Server.Admin;

/// <inheritdoc cref="INodeDirectoryGrain"/>
internal sealed class NodeDirectoryGrain(IClusterMembershipService membership, ILogger<NodeDirectoryGrain> logger) : Grain, INodeDirectoryGrain
{
    /// <summary>
    /// Applies to each node separately. The nodes are asked together, so several silent ones cost
    /// about three seconds in all.
    /// </summary>
    private static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(3);
    private readonly Dictionary<SiloAddress, INodeReporter> _reporters = [];

    public Task RegisterAsync(SiloAddress node, INodeReporter reporter)
    {
        // Registering again replaces the node's earlier reporter.
        _reporters[node] = reporter;
        // the list lives only here: staying active keeps it between the nodes' renewals
        DelayDeactivation(TimeSpan.FromMinutes(10));
        return Task.CompletedTask;
    }

    public async Task<NodeReport[]> CollectAsync()
    {
        foreach (var gone in _reporters.Keys.Where(n => membership.CurrentSnapshot.GetSiloStatus(n).IsTerminating()).ToList())
            _reporters.Remove(gone);
        var asks = _reporters.Select(async pair =>
        {
            try
            {
                return await pair.Value.ReportAsync().WaitAsync(AnswerTimeout);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A failed or late node yields null, which OfType drops below; it stays registered
                // and is asked again next time.
                logger.LogInformation("node {Node} gave no report: {Error}", pair.Key, e.Message);
                return null;
            }
        });
        return [.. (await Task.WhenAll(asks)).OfType<NodeReport>()];
    }
}
