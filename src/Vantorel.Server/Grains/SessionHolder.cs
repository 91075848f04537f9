namespace Vantorel.Server.Grains;

/// <summary>Which node and connection holds an account's live login. Connection ids are unique per node.</summary>
[GenerateSerializer, Immutable]
public sealed record SessionHolder(
    [property: Id(0)] SiloAddress Node,
    [property: Id(1)] long ConnectionId,
    [property: Id(2)] IConnectionObserver Connection)
{
    public bool IsSameConnection(SessionHolder other) => Node.Equals(other.Node) && ConnectionId == other.ConnectionId;
}
