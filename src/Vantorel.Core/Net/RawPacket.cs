using Google.Protobuf;

namespace Vantorel.Core.Net;

/// <summary>One complete packet, header included, as it came off the stream.</summary>
public readonly struct RawPacket
{
    public RawPacket(byte[] data)
    {
        Data = data;
        Length = PacketCodec.ReadLength(data);
        Id = PacketCodec.ReadId(data);
    }

    /// <summary>The whole packet; its array is exactly <see cref="Length"/> bytes long.</summary>
    public byte[] Data { get; }

    public int Length { get; }

    public int Id { get; }

    public ReadOnlySpan<byte> Body => Data.AsSpan(PacketCodec.HeaderSize, Length - PacketCodec.HeaderSize);

    /// <summary>Throws <see cref="InvalidProtocolBufferException"/> when the body does not parse.</summary>
    public T Parse<T>(MessageParser<T> parser) where T : IMessage<T>
        => parser.ParseFrom(Data, PacketCodec.HeaderSize, Length - PacketCodec.HeaderSize);
}
