using System.Net;
using System.Net.Sockets;

namespace Vantorel.Server.Net;

/// <summary>
/// The unit every per-address bound counts in: an IPv4 address as it is, an IPv6 address by its /64
/// (one subscriber usually holds a whole /64, so counting single IPv6 addresses would bound nothing).
/// </summary>
public static class AddressGroup
{
    public static IPAddress Of(IPAddress? address)
    {
        if (address == null)
            return IPAddress.None;
        if (address.IsIPv4MappedToIPv6)
            return address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
            return address;
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        bytes[8..].Clear();
        return new IPAddress(bytes);
    }
}
