using System.Collections.Concurrent;

namespace Vantorel.Server.Net;

/// <summary>
/// This node's live connections. Connections per address are bounded at accept, by <see cref="ConnectionGate"/>;
/// which connection holds an account is the account grain's to know.
/// </summary>
public sealed class ConnectionRegistry
{
    private readonly ConcurrentDictionary<long, ClientConnection> _connections = new();

    public int Count => _connections.Count;

    public IReadOnlyCollection<ClientConnection> All => (IReadOnlyCollection<ClientConnection>)_connections.Values;

    public void Add(ClientConnection connection) => _connections[connection.Id] = connection;

    public void Remove(ClientConnection connection) => _connections.TryRemove(connection.Id, out _);
}
