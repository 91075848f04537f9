using System.IO.Compression;
using Google.Protobuf;
using Packet;

namespace Vantorel.Core.Battles;

/// <summary>
/// The battle record on the wire and on disk: four bytes "VTR" and the format version, then the record message
/// deflated. Reading is bounded at every step, so a hostile record costs at most <see cref="MaxRawBytes"/> of
/// memory and is refused with a reason a log can show.
/// </summary>
public static class BattleRecordCodec
{
    public const int Version = 1;

    /// <summary>The play modes as a record numbers them (the game's own numbers).</summary>
    public const int StageMode = 1;
    public const int BattleMode = 2;
    public const int PracticeMode = 3;

    /// <summary>A 180 s battle at 60 frames a second with a busy finger stays well under this.</summary>
    public const int MaxCompressedBytes = 48 * 1024;

    public const int MaxRawBytes = 256 * 1024;

    /// <summary>Frames of one battle: a count-down, 180 s of play and the end at up to 100 frames a second.</summary>
    public const int MaxFrames = 24_000;

    /// <summary>Distinct frame times; the window host rounds its frames to whole milliseconds.</summary>
    public const int MaxFrameTimes = 255;

    public const float MaxFrameSeconds = 0.25f;

    private static ReadOnlySpan<byte> Magic => "VTR"u8;

    public static byte[] Encode(tagBattleRecord record)
    {
        record.MIVersion = Version;
        using var output = new MemoryStream();
        output.Write(Magic);
        output.WriteByte(Version);
        using (var deflate = new DeflateStream(output, CompressionLevel.Optimal, leaveOpen: true))
            record.WriteTo(deflate);
        return output.ToArray();
    }

    /// <summary>The record, or null with the reason it cannot be one.</summary>
    public static tagBattleRecord? Decode(ReadOnlySpan<byte> bytes, out string? refused)
    {
        refused = null;
        if (bytes.Length > MaxCompressedBytes)
        {
            refused = $"record of {bytes.Length} bytes is over the {MaxCompressedBytes} a battle can need";
            return null;
        }
        if (bytes.Length < Magic.Length + 1 || !bytes[..Magic.Length].SequenceEqual(Magic))
        {
            refused = "not a battle record";
            return null;
        }
        int version = bytes[Magic.Length];
        if (version != Version)
        {
            refused = $"record format {version}, this build reads {Version}";
            return null;
        }
        byte[] raw;
        try
        {
            raw = Inflate(bytes[(Magic.Length + 1)..].ToArray());
        }
        catch (InvalidDataException)
        {
            refused = "record is truncated or damaged";
            return null;
        }
        catch (RecordTooLarge)
        {
            refused = $"record unpacks past {MaxRawBytes} bytes";
            return null;
        }
        tagBattleRecord record;
        try
        {
            record = tagBattleRecord.Parser.ParseFrom(raw);
        }
        catch (InvalidProtocolBufferException)
        {
            refused = "record is truncated or damaged";
            return null;
        }
        refused = Check(record);
        return refused == null ? record : null;
    }

    /// <summary>Why the record's parts do not fit together, or null when they do.</summary>
    public static string? Check(tagBattleRecord record)
    {
        if (record.MIVersion != Version)
            return $"record says format {record.MIVersion} inside a format {Version} file";
        int frames = record.MKFrames.Length;
        if (frames == 0)
            return "record has no frames";
        if (frames > MaxFrames)
            return $"record has {frames} frames, more than {MaxFrames}";
        if (record.MFFrameTimes.Count is 0 or > MaxFrameTimes)
            return $"record has {record.MFFrameTimes.Count} frame times";
        foreach (float t in record.MFFrameTimes)
            if (!(t >= 0 && t <= MaxFrameSeconds))
                return $"frame time {t} is outside 0 to {MaxFrameSeconds} s";
        foreach (byte index in record.MKFrames.Span)
            if (index >= record.MFFrameTimes.Count)
                return $"frame time {index} of {record.MFFrameTimes.Count}";
        // a checkpoint after every HASH_EVERY-th frame, and one at the end; a battle ends inside its last frame,
        // before that frame's own checkpoint, so a length that is a whole number of spans has one checkpoint fewer
        // than older records counted (the replay compares every checkpoint either way)
        if (record.MIHashEvery <= 0 || (record.MIHashes.Count != frames / record.MIHashEvery + 1
                && record.MIHashes.Count != (frames - 1) / record.MIHashEvery + 1))
            return $"record has {record.MIHashes.Count} checkpoints for {frames} frames every {record.MIHashEvery}";
        if (record.MKOutcome == null || record.MKOutcome.MIFrames != frames)
            return "record's outcome does not close its frames";
        if (record.MKOwn == null || record.MKEnemy == null)
            return "record lacks a side";
        string? events = BattleRecordEvents.Check(record.MKEvents.Span, frames);
        return events;
    }

    /// <summary>Seconds of game time the record plays (its frame times summed).</summary>
    public static double PlayedSeconds(tagBattleRecord record)
    {
        double sum = 0;
        foreach (byte index in record.MKFrames.Span) sum += record.MFFrameTimes[index];
        return sum;
    }

    private sealed class RecordTooLarge : Exception;

    private static byte[] Inflate(byte[] compressed)
    {
        using var input = new DeflateStream(new MemoryStream(compressed), CompressionMode.Decompress);
        var buffer = new byte[MaxRawBytes + 1];
        int used = 0;
        while (true)
        {
            int n = input.Read(buffer, used, buffer.Length - used);
            if (n == 0) break;
            used += n;
            if (used > MaxRawBytes) throw new RecordTooLarge();
        }
        return buffer.AsSpan(0, used).ToArray();
    }
}
