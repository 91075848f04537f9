using System.Diagnostics.Tracing;
using System.Globalization;

namespace Vantorel.Game;

/// <summary>
/// Listens to the runtime's allocation samples (one about every 100 KB a thread allocates) and tallies them by
/// type while <see cref="Sampling"/> is on: over enough steady battle the tally points at what still allocates.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    private const EventKeywords GC_KEYWORD = (EventKeywords)0x1;
    private readonly object m_kLock = new();
    private readonly Dictionary<string, (int iSamples, long lBytes)> m_kByType = new();
    private volatile bool m_bSampling;

    public bool Sampling { get => m_bSampling; set => m_bSampling = value; }

    protected override void OnEventSourceCreated(EventSource kSource)
    {
        if (kSource.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(kSource, EventLevel.Verbose, GC_KEYWORD);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!m_bSampling || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        string stType = "?";
        long lBytes = 0;
        for (var i = 0; i < e.Payload.Count; i++)
        {
            var stName = e.PayloadNames?[i];
            if (stName == "TypeName") stType = e.Payload[i] as string ?? "?";
            else if (stName == "AllocationAmount64") lBytes = Convert.ToInt64(e.Payload[i], CultureInfo.InvariantCulture);
        }
        lock (m_kLock)
        {
            m_kByType.TryGetValue(stType, out var k);
            m_kByType[stType] = (k.iSamples + 1, k.lBytes + lBytes);
        }
    }

    /// <summary>The sampled types, most sampled first.</summary>
    public IEnumerable<string> Report()
    {
        lock (m_kLock)
        {
            return m_kByType.OrderByDescending(p => p.Value.iSamples)
                .Select(p => $"  {p.Value.iSamples,5} samples  {p.Key}").ToList();
        }
    }
}
