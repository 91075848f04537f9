namespace Vantorel.Server.Grains;

/// <summary>A client request that runs inside its account's grain: the packet as received, with who sent it and when.</summary>
[GenerateSerializer, Immutable]
public sealed record AccountRequest(
    [property: Id(0)] int PacketId,
    [property: Id(1)] byte[] Body,
    [property: Id(2)] SiloAddress Node,
    [property: Id(3)] long ConnectionId,
    [property: Id(4)] string RequestId,
    [property: Id(5)] long NowMs);
