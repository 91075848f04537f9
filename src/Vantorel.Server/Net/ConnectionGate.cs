using System.Net;

namespace Vantorel.Server.Net;

/// <summary>
/// Counts TCP connections from the moment they are accepted, before any HTTP or WebSocket work, per
/// address group and in total, and among them those not logged in (yet), which have a smaller share of the total
/// of their own. A connection over any bound is closed at once, except that a full share of those not logged in
/// makes room by cutting its oldest: a crowd that connects and never logs in then only ever holds the newest
/// places, and a player who connects now still gets the moment it needs to log in.
/// </summary>
public sealed class ConnectionGate(int maxPerAddress, int maxTotal, int maxNotLoggedIn = int.MaxValue)
{
    private readonly Dictionary<IPAddress, int> _perGroup = [];
    private readonly object _gate = new();
    private readonly int _maxNotLoggedIn = Math.Clamp(maxNotLoggedIn, 1, Math.Max(1, maxTotal));
    private int _total;
    private int _notLoggedIn;
    private int _peak;
    private readonly Queue<GateTicket> _notLoggedInOrder = new();

    public int MaxPerAddress => maxPerAddress;
    public int MaxTotal => maxTotal;
    public int MaxNotLoggedIn => _maxNotLoggedIn;
    public int Total => Volatile.Read(ref _total);
    public int NotLoggedIn => Volatile.Read(ref _notLoggedIn);

    public enum Verdict { Admitted, AddressFull, ServerFull, NotLoggedInFull }

    /// <param name="ticket">The connection's place, queued so it can be cut to make room while it has not logged in.</param>
    public Verdict TryEnter(IPAddress group, GateTicket? ticket = null)
    {
        GateTicket? oldest = null;
        try
        {
            lock (_gate)
            {
                if (_total >= maxTotal)
                    return Verdict.ServerFull;
                _perGroup.TryGetValue(group, out int count);
                if (count >= maxPerAddress)
                    return Verdict.AddressFull;
                if (_notLoggedIn >= _maxNotLoggedIn)
                {
                    // the oldest still waiting goes; it leaves the counts when its connection has closed
                    while (_notLoggedInOrder.TryDequeue(out var queued))
                        if (queued.Waiting)
                        {
                            oldest = queued;
                            break;
                        }
                    if (oldest == null)
                        return Verdict.NotLoggedInFull;
                }
                _perGroup[group] = count + 1;
                _total++;
                _notLoggedIn++;
                _peak = Math.Max(_peak, _total);
                if (ticket != null)
                {
                    // the queue is kept short: places that logged in or left are dropped from its head
                    while (_notLoggedInOrder.TryPeek(out var head) && !head.Waiting)
                        _notLoggedInOrder.Dequeue();
                    _notLoggedInOrder.Enqueue(ticket);
                }
                return Verdict.Admitted;
            }
        }
        finally
        {
            oldest?.Cut();
        }
    }

    /// <summary>Connections cut to make room for a newer one while the share of those not logged in was full.</summary>
    public long CutForRoom => Interlocked.Read(ref _cutForRoom);

    private long _cutForRoom;

    internal void CountCut() => Interlocked.Increment(ref _cutForRoom);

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

/// <summary>
/// One admitted connection's place in the gate: it moves to the logged-in side once, when its first login succeeds,
/// and may be cut (<paramref name="cut"/>) to make room while it has not.
/// </summary>
public sealed class GateTicket(ConnectionGate gate, Action? cut = null)
{
    private int _loggedIn;
    private int _left;

    public bool IsLoggedIn => Volatile.Read(ref _loggedIn) != 0;

    /// <summary>Neither logged in nor gone: a place that may be cut for a newer one.</summary>
    internal bool Waiting => !IsLoggedIn && Volatile.Read(ref _left) == 0;

    /// <summary>The connection has closed.</summary>
    public void Leave() => Volatile.Write(ref _left, 1);

    internal void Cut()
    {
        if (!Waiting)
            return;
        gate.CountCut();
        cut?.Invoke();
    }

    public void LogIn()
    {
        if (Interlocked.Exchange(ref _loggedIn, 1) == 0)
            gate.LoggedIn();
    }
}
