using System.Collections.Concurrent;

namespace Vantorel.Server.Net;

/// <summary>Live connections and which connection holds each account. Connections per address are bounded at accept, by <see cref="ConnectionGate"/>.</summary>
public sealed class ConnectionRegistry(TimeSpan idleTimeout)
{
    private readonly ConcurrentDictionary<long, ClientConnection> _connections = new();
    private readonly Dictionary<long, ClientConnection> _sessions = [];
    private readonly object _gate = new();

    public int Count => _connections.Count;

    public IReadOnlyCollection<ClientConnection> All => (IReadOnlyCollection<ClientConnection>)_connections.Values;

    public void Add(ClientConnection connection) => _connections[connection.Id] = connection;

    /// <summary>Forgets a closed connection and the account it held.</summary>
    public void Remove(ClientConnection connection)
    {
        _connections.TryRemove(connection.Id, out _);
        lock (_gate)
        {
            if (connection.AccountId is long account && _sessions.TryGetValue(account, out var holder) && holder == connection)
                _sessions.Remove(account);
        }
    }

    /// <summary>
    /// Gives <paramref name="accountId"/> to <paramref name="connection"/> unless another live connection holds it.
    /// A holder that has been silent past the timeout is dropped and loses the account; the same connection
    /// may sign in again; one that switches accounts gives up its old one.
    /// </summary>
    public bool TryClaim(long accountId, ClientConnection connection, long nowMs)
    {
        lock (_gate)
        {
            if (_sessions.TryGetValue(accountId, out var holder) && holder != connection)
            {
                if (holder.IsAlive(nowMs, idleTimeout))
                    return false;
                holder.Abort();
            }
            if (connection.AccountId is long previous && previous != accountId
                && _sessions.TryGetValue(previous, out var old) && old == connection)
                _sessions.Remove(previous);
            _sessions[accountId] = connection;
            return true;
        }
    }

    public ClientConnection? SessionOf(long accountId)
    {
        lock (_gate)
            return _sessions.GetValueOrDefault(accountId);
    }
}
