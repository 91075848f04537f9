using System.Collections.Concurrent;
using System.Net;

namespace Vantorel.Server.Net;

/// <summary>This node's live connections and the count per remote address (sessions live in the account grains).</summary>
public sealed class ConnectionRegistry(int maxPerAddress)
{
    private readonly ConcurrentDictionary<long, ClientConnection> _connections = new();
    private readonly Dictionary<IPAddress, int> _perAddress = [];
    private readonly object _gate = new();

    public int Count => _connections.Count;

    public IReadOnlyCollection<ClientConnection> All => (IReadOnlyCollection<ClientConnection>)_connections.Values;

    /// <summary>Reserves a place for one more connection from <paramref name="address"/>; false when it has its share.</summary>
    public bool TryReserve(IPAddress address)
    {
        lock (_gate)
        {
            _perAddress.TryGetValue(address, out int count);
            if (count >= maxPerAddress)
                return false;
            _perAddress[address] = count + 1;
            return true;
        }
    }

    public void ReleaseReservation(IPAddress address)
    {
        lock (_gate)
        {
            if (_perAddress.TryGetValue(address, out int count))
            {
                if (count <= 1) _perAddress.Remove(address);
                else _perAddress[address] = count - 1;
            }
        }
    }

    public void Add(ClientConnection connection) => _connections[connection.Id] = connection;

    /// <summary>Forgets a closed connection and frees its address slot.</summary>
    public void Remove(ClientConnection connection)
    {
        _connections.TryRemove(connection.Id, out _);
        ReleaseReservation(connection.Address);
    }
}
