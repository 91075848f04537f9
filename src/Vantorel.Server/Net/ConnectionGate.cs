using System.Net;

namespace Vantorel.Server.Net;

/// <summary>
/// Counts TCP connections from the moment they are accepted, before any HTTP or WebSocket work, per
/// address group and in total. A connection over either bound is closed at once.
/// </summary>
public sealed class ConnectionGate(int maxPerAddress, int maxTotal)
{
    private readonly Dictionary<IPAddress, int> _perGroup = [];
    private readonly object _gate = new();
    private int _total;
    private int _peak;

    public int MaxPerAddress => maxPerAddress;
    public int MaxTotal => maxTotal;
    public int Total => Volatile.Read(ref _total);

    public enum Verdict { Admitted, AddressFull, ServerFull }

    public Verdict TryEnter(IPAddress group)
    {
        lock (_gate)
        {
            if (_total >= maxTotal)
                return Verdict.ServerFull;
            _perGroup.TryGetValue(group, out int count);
            if (count >= maxPerAddress)
                return Verdict.AddressFull;
            _perGroup[group] = count + 1;
            _total++;
            _peak = Math.Max(_peak, _total);
            return Verdict.Admitted;
        }
    }

    public void Leave(IPAddress group)
    {
        lock (_gate)
        {
            if (!_perGroup.TryGetValue(group, out int count))
                return;
            if (count <= 1) _perGroup.Remove(group);
            else _perGroup[group] = count - 1;
            _total--;
        }
    }

    /// <summary>The most connections open at once since the last call (a storm shorter than a sweep still shows).</summary>
    public int TakePeak()
    {
        lock (_gate)
        {
            int peak = _peak;
            _peak = _total;
            return peak;
        }
    }

    public int CountOf(IPAddress group)
    {
        lock (_gate)
            return _perGroup.GetValueOrDefault(group);
    }
}
