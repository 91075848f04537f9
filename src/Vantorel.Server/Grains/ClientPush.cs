using Google.Protobuf;
using Packet;
using Vantorel.Core.Net;

namespace Vantorel.Server.Grains;

/// <summary>Sends a packet to a player from anywhere in the cluster: to an account's live login, or to one connection.</summary>
public sealed class ClientPush(IGrainFactory grains)
{
    /// <summary>False when the account has no live login.</summary>
    public Task<bool> ToAccountAsync(long accountId, PacketType id, IMessage message) =>
        grains.GetGrain<IAccountGrain>(accountId).SendAsync([PacketCodec.Encode(id, message)]);

    public static Task ToConnectionAsync(IConnectionObserver connection, PacketType id, IMessage message) =>
        connection.SendAsync([PacketCodec.Encode(id, message)]);
}
