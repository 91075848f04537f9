using System.Net;

namespace Vantorel.Server.Net;

/// <summary>
/// Counts TCP connections from the moment they are accepted, before any HTTP or WebSocket work, per
/// address group and in total, and among them those not logged in (yet), which have a smaller share of the total
/// of their own. A connection over any bound is closed at once.
/// </summary>
public sealed class ConnectionGate(int maxPerAddress, int maxTotal, int maxNotLoggedIn = int.MaxValue)
{
    private readonly Dictionary<IPAddress, int> _perGroup = [];
    private readonly object _gate = new();
    private readonly int _maxNotLoggedIn = Math.Clamp(maxNotLoggedIn, 1, Math.Max(1, maxTotal));
    private int _total;
    private int _notLoggedIn;
    private int _peak;

    public int MaxPerAddress => maxPerAddress;
    public int MaxTotal => maxTotal;
    public int MaxNotLoggedIn => _maxNotLoggedIn;
    public int Total => Volatile.Read(ref _total);
    public int NotLoggedIn => Volatile.Read(ref _notLoggedIn);

    public enum Verdict { Admitted, AddressFull, ServerFull, NotLoggedInFull }

    public Verdict TryEnter(IPAddress group)
    {
        lock (_gate)
        {
            if (_total >= maxTotal)
                return Verdict.ServerFull;
            if (_notLoggedIn >= _maxNotLoggedIn)
                return Verdict.NotLoggedInFull;
            _perGroup.TryGetValue(group, out int count);
            if (count >= maxPerAddress)
                return Verdict.AddressFull;
            _perGroup[group] = count + 1;
            _total++;
            _notLoggedIn++;
            _peak = Math.Max(_peak, _total);
            return Verdict.Admitted;
        }
    }

    /// <summary>A connection admitted earlier has logged in: it no longer counts in the share of those that have not.</summary>
    public void LoggedIn()
    {
        lock (_gate)
            _notLoggedIn--;
    }

    public void Leave(IPAddress group, bool loggedIn = false)
    {
        lock (_gate)
        {
            if (!_perGroup.TryGetValue(group, out int count))
                return;
            if (count <= 1) _perGroup.Remove(group);
            else _perGroup[group] = count - 1;
            _total--;
            if (!loggedIn)
                _notLoggedIn--;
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

/// <summary>One admitted connection's place in the gate: it moves to the logged-in side once, when its first login succeeds.</summary>
public sealed class GateTicket(ConnectionGate gate)
{
    private int _loggedIn;

    public bool IsLoggedIn => Volatile.Read(ref _loggedIn) != 0;

    public void LogIn()
    {
        if (Interlocked.Exchange(ref _loggedIn, 1) == 0)
            gate.LoggedIn();
    }
}
