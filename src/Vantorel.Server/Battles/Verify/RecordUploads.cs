using System.Collections.Concurrent;
using Vantorel.Core.Battles;

namespace Vantorel.Server.Battles.Verify;

/// <summary>
/// The battle records connections of this node are uploading, part by part, until the claim they prove takes
/// them. One record per connection, parts in order, never more than a record may weigh.
/// </summary>
public sealed class RecordUploads
{
    public const int MaxParts = 4;

    private sealed class Upload
    {
        public readonly MemoryStream Bytes = new();
        public int Parts;
        public int Expected;
    }

    private readonly ConcurrentDictionary<long, Upload> _uploads = new();

    /// <summary>Adds one part; answers why it was refused, or null. A first part starts the record anew.</summary>
    public string? Add(long connectionId, int part, int parts, ReadOnlySpan<byte> bytes)
    {
        if (parts is < 1 or > MaxParts || part < 0 || part >= parts)
            return $"part {part} of {parts}";
        if (part == 0)
            _uploads[connectionId] = new Upload { Expected = parts };
        if (!_uploads.TryGetValue(connectionId, out var upload))
            return $"part {part} without its first";
        lock (upload)
        {
            if (upload.Expected != parts || upload.Parts != part)
            {
                _uploads.TryRemove(connectionId, out _);
                return $"part {part} of {parts} out of order";
            }
            if (upload.Bytes.Length + bytes.Length > BattleRecordCodec.MaxCompressedBytes)
            {
                _uploads.TryRemove(connectionId, out _);
                return $"record over {BattleRecordCodec.MaxCompressedBytes} bytes";
            }
            upload.Bytes.Write(bytes);
            upload.Parts++;
        }
        return null;
    }

    /// <summary>The complete record of the connection, taken away; null when there is none.</summary>
    public byte[]? Take(long connectionId)
    {
        if (!_uploads.TryRemove(connectionId, out var upload))
            return null;
        lock (upload)
            return upload.Parts == upload.Expected ? upload.Bytes.ToArray() : null;
    }

    public void Forget(long connectionId) => _uploads.TryRemove(connectionId, out _);
}
