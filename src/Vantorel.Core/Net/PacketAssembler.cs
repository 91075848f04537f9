namespace Vantorel.Core.Net;

/// <summary>
/// Cuts a byte stream back into packets. Chunks may hold several packets or split one anywhere,
/// even inside its header. Not thread-safe: feed one chunk at a time, in order.
/// </summary>
public sealed class PacketAssembler
{
    private readonly byte[] _buffer = new byte[PacketCodec.MaxPacketSize];
    private int _count;

    /// <summary>Bytes of the unfinished packet held so far.</summary>
    public int Pending => _count;

    /// <summary>The length field of the packet that broke the framing, after <see cref="Feed"/> returned false.</summary>
    public int FaultLength { get; private set; }

    /// <summary>
    /// Appends every packet completed by <paramref name="chunk"/> to <paramref name="output"/>.
    /// Returns false on a length field outside 6..16384: the stream cannot be trusted past it, so the
    /// state is cleared and the caller should drop the connection. Packets completed before the fault
    /// are still delivered.
    /// </summary>
    public bool Feed(ReadOnlySpan<byte> chunk, ICollection<RawPacket> output)
    {
        ArgumentNullException.ThrowIfNull(output);
        while (!chunk.IsEmpty)
        {
            if (_count < PacketCodec.HeaderSize)
            {
                int need = Math.Min(PacketCodec.HeaderSize - _count, chunk.Length);
                chunk[..need].CopyTo(_buffer.AsSpan(_count));
                _count += need;
                chunk = chunk[need..];
                if (_count < PacketCodec.HeaderSize)
                    return true;
            }

            int length = PacketCodec.ReadLength(_buffer);
            if (!PacketCodec.IsValidLength(length))
            {
                FaultLength = length;
                Reset();
                return false;
            }

            int take = Math.Min(length - _count, chunk.Length);
            chunk[..take].CopyTo(_buffer.AsSpan(_count));
            _count += take;
            chunk = chunk[take..];
            if (_count < length)
                return true;

            output.Add(new RawPacket(_buffer.AsSpan(0, length).ToArray()));
            _count = 0;
        }
        return true;
    }

    /// <summary>Forgets a half-received packet, so bytes of a new connection are never joined to it.</summary>
    public void Reset() => _count = 0;
}
