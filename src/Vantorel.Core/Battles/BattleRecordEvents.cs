namespace Vantorel.Core.Battles;

/// <summary>What took effect at a frame of a recorded battle.</summary>
public enum BattleEventKind : byte
{
    PointerDown = 1,
    PointerMove = 2,
    PointerUp = 3,
    /// <summary>The back key, read in that frame.</summary>
    Back = 4,
    /// <summary>The time scale the frame ran at, when it changed.</summary>
    TimeScale = 5,
    /// <summary>The server's play start of a room battle: seed, seconds, computer flag.</summary>
    PlayStart = 6,
    /// <summary>The seed the server dealt for a stage.</summary>
    StageSeed = 7,
    /// <summary>A unit event of the opponent as applied here: command and values.</summary>
    Relay = 8,
    /// <summary>A skill of the opponent as applied here.</summary>
    Skill = 9,
}

/// <summary>One event of a record, decoded.</summary>
/// <remarks><see cref="Sub"/> is the finger of a pointer event; for what arrived from the server it is the fixed
/// step within the frame at which it took effect (−1: before the frame's first step).</remarks>
public readonly record struct BattleEvent(int Frame, BattleEventKind Kind, int Sub, int A, int B, int C, float Value, int[]? Values)
{
    /// <summary>Pointer positions are kept in sixteenths of a design pixel; the game rounds to the same grid.</summary>
    public const float PointerScale = 16f;

    public float X => A / PointerScale;
    public float Y => B / PointerScale;
}

/// <summary>
/// The events of a record as bytes: per event the frames since the previous one, the kind, then its numbers as
/// variable-length integers. The writer fills a buffer reserved up front, so recording allocates nothing while
/// the battle plays; a battle that outgrows it is marked as overflowing and its record is refused.
/// </summary>
public static class BattleRecordEvents
{
    public const int MaxEvents = 40_000;
    public const int MaxValues = 16;

    public sealed class Writer
    {
        private readonly byte[] _buffer;
        private int _used;
        private int _lastFrame;

        public Writer(int capacity = 128 * 1024) => _buffer = new byte[capacity];

        public int Count { get; private set; }
        public bool Overflowed { get; private set; }
        public ReadOnlySpan<byte> Bytes => _buffer.AsSpan(0, _used);

        public void Clear()
        {
            _used = 0;
            _lastFrame = 0;
            Count = 0;
            Overflowed = false;
        }

        public void Pointer(int frame, BattleEventKind kind, int finger, int x16, int y16)
        {
            if (!Begin(frame, kind, 16)) return;
            UInt((uint)finger);
            Int(x16);
            Int(y16);
        }

        public void Mark(int frame, BattleEventKind kind) => Begin(frame, kind, 0);

        public void Scale(int frame, float value)
        {
            if (!Begin(frame, BattleEventKind.TimeScale, 4)) return;
            BitConverter.TryWriteBytes(_buffer.AsSpan(_used, 4), BitConverter.SingleToInt32Bits(value));
            _used += 4;
        }

        public void Numbers(int frame, BattleEventKind kind, int step, int a, int b, int c)
        {
            if (!Begin(frame, kind, 20)) return;
            Int(step);
            Int(a);
            Int(b);
            Int(c);
        }

        public void Values(int frame, BattleEventKind kind, int step, int command, ReadOnlySpan<int> values)
        {
            int n = Math.Min(values.Length, MaxValues);
            if (!Begin(frame, kind, 15 + 5 * n)) return;
            Int(step);
            Int(command);
            UInt((uint)n);
            for (int i = 0; i < n; i++) Int(values[i]);
        }

        private bool Begin(int frame, BattleEventKind kind, int payload)
        {
            if (Overflowed) return false;
            if (_used + 6 + payload > _buffer.Length || Count >= MaxEvents || frame < _lastFrame)
            {
                Overflowed = true;
                return false;
            }
            UInt((uint)(frame - _lastFrame));
            _lastFrame = frame;
            _buffer[_used++] = (byte)kind;
            Count++;
            return true;
        }

        private void Int(int v) => UInt((uint)((v << 1) ^ (v >> 31)));

        private void UInt(uint v)
        {
            while (v >= 0x80)
            {
                _buffer[_used++] = (byte)(v | 0x80);
                v >>= 7;
            }
            _buffer[_used++] = (byte)v;
        }
    }

    /// <summary>Every event, in order; throws <see cref="FormatException"/> on a malformed stream.</summary>
    public static List<BattleEvent> Read(ReadOnlySpan<byte> bytes)
    {
        var events = new List<BattleEvent>();
        int at = 0, frame = 0;
        while (at < bytes.Length)
        {
            if (events.Count >= MaxEvents) throw new FormatException($"more than {MaxEvents} events");
            frame = checked(frame + (int)UInt(bytes, ref at));
            if (at >= bytes.Length) throw new FormatException("event cut short");
            var kind = (BattleEventKind)bytes[at++];
            switch (kind)
            {
                case BattleEventKind.PointerDown or BattleEventKind.PointerMove or BattleEventKind.PointerUp:
                    int finger = (int)UInt(bytes, ref at);
                    if (finger > 9) throw new FormatException($"finger {finger}");
                    events.Add(new BattleEvent(frame, kind, finger, Int(bytes, ref at), Int(bytes, ref at), 0, 0, null));
                    break;
                case BattleEventKind.Back:
                    events.Add(new BattleEvent(frame, kind, 0, 0, 0, 0, 0, null));
                    break;
                case BattleEventKind.TimeScale:
                    if (at + 4 > bytes.Length) throw new FormatException("event cut short");
                    float scale = BitConverter.Int32BitsToSingle(BitConverter.ToInt32(bytes.Slice(at, 4)));
                    at += 4;
                    if (!(scale >= 0 && scale <= 100)) throw new FormatException($"time scale {scale}");
                    events.Add(new BattleEvent(frame, kind, 0, 0, 0, 0, scale, null));
                    break;
                case BattleEventKind.PlayStart or BattleEventKind.StageSeed:
                    int step = Step(bytes, ref at);
                    events.Add(new BattleEvent(frame, kind, step, Int(bytes, ref at), Int(bytes, ref at), Int(bytes, ref at), 0, null));
                    break;
                case BattleEventKind.Relay or BattleEventKind.Skill:
                    int relayStep = Step(bytes, ref at);
                    int command = Int(bytes, ref at);
                    int n = (int)UInt(bytes, ref at);
                    if (n > MaxValues) throw new FormatException($"{n} values");
                    var values = new int[n];
                    for (int i = 0; i < n; i++) values[i] = Int(bytes, ref at);
                    events.Add(new BattleEvent(frame, kind, relayStep, command, 0, 0, 0, values));
                    break;
                default:
                    throw new FormatException($"event kind {(int)kind}");
            }
        }
        return events;
    }

    /// <summary>Why the events cannot belong to a record of <paramref name="frames"/> frames, or null.</summary>
    public static string? Check(ReadOnlySpan<byte> bytes, int frames)
    {
        try
        {
            var events = Read(bytes);
            if (events.Count > 0 && events[^1].Frame >= frames)
                return $"an event at frame {events[^1].Frame} of {frames}";
            return null;
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            return "events are damaged: " + e.Message;
        }
    }

    private static int Step(ReadOnlySpan<byte> bytes, ref int at)
    {
        int step = Int(bytes, ref at);
        if (step is < -1 or > 64) throw new FormatException($"fixed step {step} of a frame");
        return step;
    }

    private static int Int(ReadOnlySpan<byte> bytes, ref int at)
    {
        uint v = UInt(bytes, ref at);
        return (int)(v >> 1) ^ -(int)(v & 1);
    }

    private static uint UInt(ReadOnlySpan<byte> bytes, ref int at)
    {
        uint v = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (at >= bytes.Length) throw new FormatException("event cut short");
            byte b = bytes[at++];
            v |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return v;
        }
        throw new FormatException("number too long");
    }
}
