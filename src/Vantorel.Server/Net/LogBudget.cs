using System.Collections.Concurrent;
using System.Net;
using Microsoft.Extensions.Logging;

namespace Vantorel.Server.Net;

/// <summary>
/// Bounds what clients can make the server write to its log. Each category has a budget of lines per
/// minute for the whole server and a smaller one per address group; both are counted per address, not
/// per connection, so reconnecting does not refill them. Lines over budget are counted, and each
/// category's count is logged once when its minute ends.
/// </summary>
public sealed class LogBudget
{
    public const long WindowMs = 60_000;

    private readonly ConcurrentDictionary<string, Category> _categories = new();
    private readonly ILogger _logger;
    private readonly TimeProvider _clock;
    private readonly int _clientReportsPerAddress;
    private long _suppressedTotal;

    public LogBudget(ILogger logger, TimeProvider clock, int clientReportsPerAddress = 10)
    {
        _logger = logger;
        _clock = clock;
        _clientReportsPerAddress = clientReportsPerAddress;
    }

    /// <summary>Lines dropped since the server started, over every category.</summary>
    public long SuppressedTotal => Interlocked.Read(ref _suppressedTotal);

    /// <summary>The budget of lines per minute of a category, per address group and for the whole server.</summary>
    public (int PerAddress, int Total) LimitsOf(string category) => category switch
    {
        LogCategories.Framing or LogCategories.Accept => (5, 60),
        LogCategories.ClientReport => (_clientReportsPerAddress, Math.Max(120, _clientReportsPerAddress)),
        LogCategories.Login => (20, 600),
        _ => (20, 300),
    };

    /// <summary>True when one more line of <paramref name="category"/> from <paramref name="group"/> may be written now.</summary>
    public bool Allow(string category, IPAddress group)
    {
        long now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        var state = _categories.GetOrAdd(category, c => new Category(LimitsOf(c)));
        long ended;
        bool allowed;
        lock (state)
        {
            ended = state.Roll(now);
            allowed = state.Take(group);
        }
        if (ended > 0)
            ReportSuppressed(category, ended);
        if (!allowed)
            Interlocked.Increment(ref _suppressedTotal);
        return allowed;
    }

    /// <summary>Reports the categories whose minute has ended; the server calls this from its periodic sweep.</summary>
    public void Flush()
    {
        long now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        foreach (var (name, state) in _categories)
        {
            long ended;
            lock (state)
                ended = state.Roll(now);
            if (ended > 0)
                ReportSuppressed(name, ended);
        }
    }

    private void ReportSuppressed(string category, long count) =>
        _logger.LogWarning("{Count} {Category} log lines suppressed in the last minute", count, category);

    private sealed class Category((int PerAddress, int Total) limits)
    {
        // only addresses that got a line in are kept, so the table never outgrows the category's budget
        private readonly Dictionary<IPAddress, int> _perAddress = [];
        private bool _started;
        private long _windowStartMs;
        private int _inWindow;
        private long _suppressed;

        /// <summary>Opens a new window when the last one is over; returns the lines the ended window dropped.</summary>
        public long Roll(long nowMs)
        {
            if (_started && nowMs - _windowStartMs < WindowMs)
                return 0;
            long ended = _suppressed;
            _started = true;
            _windowStartMs = nowMs;
            _inWindow = 0;
            _suppressed = 0;
            _perAddress.Clear();
            return ended;
        }

        public bool Take(IPAddress group)
        {
            _perAddress.TryGetValue(group, out int used);
            if (_inWindow >= limits.Total || used >= limits.PerAddress)
            {
                _suppressed++;
                return false;
            }
            _perAddress[group] = used + 1;
            _inWindow++;
            return true;
        }
    }
}
