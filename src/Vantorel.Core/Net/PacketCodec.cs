using System.Buffers.Binary;
using Google.Protobuf;
using Packet;

namespace Vantorel.Core.Net;

/// <summary>
/// The 6-byte packet header: total length (u16, read back signed), message id (u16), two reserved zero bytes.
/// </summary>
public static class PacketCodec
{
    public const int HeaderSize = 6;

    /// <summary>The receiver's reassembly buffer is this large and cannot grow, so no packet may be longer.</summary>
    public const int MaxPacketSize = 16384;

    public static byte[] Encode(PacketType id, IMessage message) => Encode((int)id, message);

    public static byte[] Encode(int id, IMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (id is < 0 or > ushort.MaxValue)
            throw new ArgumentOutOfRangeException(nameof(id), id, "packet id must fit 16 bits");
        int bodySize = message.CalculateSize();
        int total = HeaderSize + bodySize;
        if (total > MaxPacketSize)
            throw new ArgumentException($"packet {id} would be {total} bytes; the peer cannot receive more than {MaxPacketSize}", nameof(message));
        var packet = new byte[total];
        WriteHeader(packet, total, id);
        if (bodySize > 0)
            message.WriteTo(packet.AsSpan(HeaderSize));
        return packet;
    }

    public static void WriteHeader(Span<byte> destination, int length, int id)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(destination, (ushort)length);
        BinaryPrimitives.WriteUInt16LittleEndian(destination[2..], (ushort)id);
        destination[4] = 0;
        destination[5] = 0;
    }

    /// <summary>Length as the receiver reads it: signed, so 32768 and above come back negative.</summary>
    public static int ReadLength(ReadOnlySpan<byte> header) => BinaryPrimitives.ReadInt16LittleEndian(header);

    public static int ReadId(ReadOnlySpan<byte> header) => BinaryPrimitives.ReadInt16LittleEndian(header[2..]);

    public static bool IsValidLength(int length) => length is >= HeaderSize and <= MaxPacketSize;
}
