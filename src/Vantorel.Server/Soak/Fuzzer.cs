using System.Buffers.Binary;
using System.Net;
using System.Net.WebSockets;
using Google.Protobuf;
using Packet;
using Vantorel.Core.Net;

namespace Vantorel.Server.Soak;

/// <summary>
/// Sends malformed frames over many connections from many addresses: noise, impossible lengths,
/// unknown ids, bodies that do not parse, half packets, text messages, padded pings, requests before
/// login, oversized error reports. A connection the server closes is replaced by a new one.
/// </summary>
internal sealed class Fuzzer(int port, IReadOnlyList<IPAddress> from, int connections, long frames, int seed, int framesPerSecond)
{
    // each connection's share of the rate: a pause between its frames
    private readonly TimeSpan _pause = TimeSpan.FromSeconds(connections / (double)Math.Max(1, framesPerSecond));
    private long _sent;
    private long _connects;
    private long _refused;

    public long Sent => Interlocked.Read(ref _sent);
    public long Connects => Interlocked.Read(ref _connects);
    public long Refused => Interlocked.Read(ref _refused);

    public string Describe() => $"{Sent:N0} malformed frames over {Connects:N0} connections from {from.Count} addresses ({Refused:N0} connects refused)";

    public Task RunAsync(CancellationToken stop) =>
        Task.WhenAll(Enumerable.Range(0, connections).Select(i => Task.Run(() => WorkAsync(i, stop), CancellationToken.None)));

    private async Task WorkAsync(int worker, CancellationToken stop)
    {
        var random = new Random(seed * 7919 + worker);
        var address = from[worker % from.Count];
        while (!stop.IsCancellationRequested && Sent < frames)
        {
            SoakSocket socket;
            try
            {
                socket = await SoakSocket.ConnectAsync(port, address, stop);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or HttpRequestException or IOException)
            {
                Interlocked.Increment(ref _refused);
                await Task.Delay(20, CancellationToken.None);
                continue;
            }
            Interlocked.Increment(ref _connects);
            var drain = DrainAsync(socket);
            try
            {
                while (!stop.IsCancellationRequested && socket.State == WebSocketState.Open && Interlocked.Increment(ref _sent) <= frames)
                {
                    var (bytes, type, last, rest) = NextFrame(random);
                    await socket.SendAsync(bytes, stop, type);
                    if (rest != null)
                        await socket.SendAsync(rest, stop);
                    if (last)
                        break;
                    await Task.Delay(_pause, stop);
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException) { }
            if (random.Next(4) == 0)
                socket.Abort(); // some leave without a goodbye
            await socket.DisposeAsync();
            await drain;
        }
    }

    private static async Task DrainAsync(SoakSocket socket)
    {
        try
        {
            while (await socket.ReceiveAsync(CancellationToken.None) != null) { }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException) { }
    }

    /// <summary>One malformed frame; <c>Last</c> when the server is expected to close the connection after it.</summary>
    private static (byte[] Bytes, WebSocketMessageType Type, bool Last, byte[]? Tail) NextFrame(Random random)
    {
        int kind = random.Next(100);
        switch (kind)
        {
            case < 2: // noise
                return (Noise(random, random.Next(1, 3000)), WebSocketMessageType.Binary, true, null);
            case < 4: // a length the framing cannot accept
            {
                var header = new byte[6 + random.Next(0, 40)];
                int length = random.Next(3) switch { 0 => random.Next(0, 6), 1 => random.Next(PacketCodec.MaxPacketSize + 1, 32768), _ => -random.Next(1, 32768) };
                BinaryPrimitives.WriteInt16LittleEndian(header, (short)length);
                BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(2), (ushort)random.Next(65536));
                return (header, WebSocketMessageType.Binary, true, null);
            }
            case < 5: // half a packet, then the connection goes
            {
                byte[] login = PacketCodec.Encode(PacketType.CliLoginReq, new cli_LOGIN_REQ { MStUniqueID = "never-finished" });
                return (login[..random.Next(1, login.Length)], WebSocketMessageType.Binary, true, null);
            }
            case < 15:
                return (Noise(random, random.Next(1, 200)), WebSocketMessageType.Text, false, null);
            case < 40: // a well-framed packet of an unknown or random id with a random body
                return (Packet(random.Next(65536) & 0x7FFF, Noise(random, random.Next(0, 400))), WebSocketMessageType.Binary, false, null);
            case < 55: // a known id whose body does not parse
                return (Packet(KnownIds[random.Next(KnownIds.Length)], [0x0A, 0x7F, .. Noise(random, random.Next(0, 20))]), WebSocketMessageType.Binary, false, null);
            case < 65: // a ping padded with an unknown field
                return (Packet((int)PacketType.ComPing, [.. new com_PING { MFTime = 1 }.ToByteArray(), .. UnknownField(random.Next(1, 12000))]), WebSocketMessageType.Binary, false, null);
            case < 80: // requests that need a login, with wrong keys
                return (PacketCodec.Encode(PacketType.CliOpenBoxReq, new cli_OPEN_BOX_REQ { MEBoxType = eBoxType.ECheatBox, MStBoxKey = "fuzz" }), WebSocketMessageType.Binary, false, null);
            case < 90: // error reports, oversized and full of control characters
                return (PacketCodec.Encode(PacketType.CliUserCommand, new cli_USER_COMMAND
                {
                    MECmd = eUserCmd.ECmdZero,
                    MIValues = { 0, 1 },
                    MStValues = { ControlText(random, 7000), ControlText(random, 7000), "fuzz", "0" },
                }), WebSocketMessageType.Binary, false, null);
            default: // several packets in one message, the last one cut short: the next frame starts with its rest
            {
                byte[] one = PacketCodec.Encode(PacketType.ComPing, new com_PING { MFTime = 2 });
                int cut = random.Next(1, one.Length);
                return ([.. one, .. one, .. one.AsSpan(0, cut)], WebSocketMessageType.Binary, false, one[cut..]);
            }
        }
    }

    private static readonly int[] KnownIds =
    [
        (int)PacketType.CliLoginReq, (int)PacketType.ComPing, (int)PacketType.CliUserCommand, (int)PacketType.CliOpenBoxReq,
        (int)PacketType.CliRoomCommand, (int)PacketType.CliRankingReq, (int)PacketType.CliBuyItemReq,
    ];

    private static byte[] Packet(int id, byte[] body)
    {
        var packet = new byte[6 + body.Length];
        PacketCodec.WriteHeader(packet, packet.Length, id);
        body.CopyTo(packet, 6);
        return packet;
    }

    private static byte[] Noise(Random random, int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }

    private static string ControlText(Random random, int length) =>
        string.Create(length, random, (span, r) => { for (int i = 0; i < span.Length; i++) span[i] = (char)r.Next(0, 128); });

    internal static byte[] UnknownField(int size)
    {
        var stream = new MemoryStream();
        var output = new CodedOutputStream(stream);
        output.WriteTag(15, WireFormat.WireType.LengthDelimited);
        output.WriteBytes(ByteString.CopyFrom(new byte[size]));
        output.Flush();
        return stream.ToArray();
    }
}
