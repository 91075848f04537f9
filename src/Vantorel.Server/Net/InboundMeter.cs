using System.Net;

namespace Vantorel.Server.Net;

/// <summary>
/// Charges one WebSocket's incoming frames to its budgets as the bytes come off the socket, before the WebSocket
/// layer sees them: every frame, data or control, empty or not, costs at least <see cref="NetGuard.MinFrameBytes"/>
/// bytes and one frame, of the connection's own budgets and of its address's. Pings and empty frames are answered
/// or skipped inside the WebSocket layer, out of our sight, so this is the only place that can count them.
/// The frame headers are followed without copying anything: two bytes, the extended length, the mask, then the
/// payload is skipped.
/// </summary>
public sealed class InboundMeter
{
    private readonly NetGuard _guard;
    private readonly IPAddress _group;
    private readonly TokenBucket _bytes;
    private readonly TokenBucket _frames;
    private readonly byte[] _header = new byte[14];
    private int _have;
    private int _need = 2;
    private long _payloadLeft;
    private string? _violation;

    public InboundMeter(NetGuard guard, IPAddress group, long nowMs)
    {
        _guard = guard;
        _group = group;
        _bytes = new TokenBucket(guard.BytesPerSecond, nowMs, guard.BytesPerSecond * 4.0);
        _frames = new TokenBucket(guard.FramesPerSecond, nowMs, guard.FramesPerSecond * 2.0);
    }

    /// <summary>Why the connection is being closed, once a budget is spent; null while it keeps within them.</summary>
    public string? Violation => Volatile.Read(ref _violation);

    public long Frames { get; private set; }

    /// <summary>Follows <paramref name="data"/> just read; false once a budget is spent (the connection is to be cut).</summary>
    public bool Feed(ReadOnlySpan<byte> data, long nowMs)
    {
        if (_violation != null)
            return false;
        while (data.Length > 0)
        {
            if (_payloadLeft > 0)
            {
                int skip = (int)Math.Min(_payloadLeft, data.Length);
                _payloadLeft -= skip;
                data = data[skip..];
                continue;
            }
            int take = Math.Min(_need - _have, data.Length);
            data[..take].CopyTo(_header.AsSpan(_have));
            _have += take;
            data = data[take..];
            if (_have < _need)
                continue;
            if (_need == 2)
            {
                // the second byte says how long the rest of the header is: mask key and extended length
                int length7 = _header[1] & 0x7F;
                _need = 2 + (length7 == 126 ? 2 : length7 == 127 ? 8 : 0) + ((_header[1] & 0x80) != 0 ? 4 : 0);
                if (_need > 2)
                    continue;
            }
            long payload = (_header[1] & 0x7F) switch
            {
                126 => (_header[2] << 8) | _header[3],
                127 => (long)(System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(_header.AsSpan(2, 8)) & long.MaxValue),
                var n => n,
            };
            if (!Charge(_need + payload, nowMs))
                return false;
            _payloadLeft = payload;
            _have = 0;
            _need = 2;
        }
        return true;
    }

    private bool Charge(long frameBytes, long nowMs)
    {
        Frames++;
        double cost = Math.Max(frameBytes, _guard.MinFrameBytes);
        string? violation =
            !_frames.TryTake(nowMs) ? $"sending over {_guard.FramesPerSecond} frames a second, closing"
            : !_bytes.TryTake(nowMs, cost) ? $"sending over {_guard.BytesPerSecond} bytes a second, closing"
            : !_guard.AddressFrames.TryTake(_group, nowMs) ? $"its address is sending over {_guard.AddressFrames.PerSecond} frames a second, closing"
            : !_guard.AddressBytes.TryTake(_group, nowMs, (int)Math.Min(cost, int.MaxValue)) ? $"its address is sending over {_guard.AddressBytes.PerSecond} bytes a second, closing"
            : null;
        if (violation == null)
            return true;
        Volatile.Write(ref _violation, violation);
        return false;
    }
}
