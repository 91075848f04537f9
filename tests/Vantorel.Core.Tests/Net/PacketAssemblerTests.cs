/*
 * Checks how a byte stream is cut back into packets, whatever pieces it arrives in. A packet is a
 * 6-byte header, with the total length in its first two bytes, low byte first, followed by the id
 * and then the body. Feed appends complete packets to the caller's list, keeps an unfinished rest
 * for the next call and returns false on a length that cannot be right. Hand-written cases cover
 * the edges, and two fuzz tests with fixed seeds cover arbitrary cuts and random bytes.
 */
using Google.Protobuf;
using Packet;
using Vantorel.Core.Net;

namespace Vantorel.Core.Tests.Net;

public class PacketAssemblerTests
{
    private static byte[] Ping(float time) => PacketCodec.Encode(PacketType.ComPing, new com_PING { MFTime = time });

    /// <summary>
    /// Builds a packet without a protobuf message, so a test can choose any id and body. The length
    /// in the header counts the header itself.
    /// </summary>
    private static byte[] Raw(int id, byte[] body)
    {
        var packet = new byte[6 + body.Length];
        PacketCodec.WriteHeader(packet, packet.Length, id);
        body.CopyTo(packet, 6);
        return packet;
    }

    [Fact]
    public void TwoPacketsInOneChunkComeOutInOrder()
    {
        var login = new cli_LOGIN_REQ { MStUniqueID = "abc", MICountryCode = -1 };
        byte[] chunk = [.. Ping(1f), .. PacketCodec.Encode(PacketType.CliLoginReq, login)];
        var assembler = new PacketAssembler();
        var packets = new List<RawPacket>();

        Assert.True(assembler.Feed(chunk, packets));

        // These are the numbers of ComPing and CliLoginReq, in the order they were sent.
        Assert.Equal([2, 3], packets.Select(p => p.Id));
        Assert.Equal(1f, packets[0].Parse(com_PING.Parser).MFTime);
        Assert.Equal(login, packets[1].Parse(cli_LOGIN_REQ.Parser));
        // Nothing may be left waiting once the chunk ends on a packet boundary.
        Assert.Equal(0, assembler.Pending);
    }

    [Fact]
    public void HeaderSplitThreeAndThreeIsJoined()
    {
        byte[] packet = Ping(7f);
        var assembler = new PacketAssembler();
        var packets = new List<RawPacket>();

        // The first cut falls after the length but inside the id, so the assembler must hold bytes
        // before it has a full header. The second completes the header, yet nothing may come out
        // until the body is there.
        Assert.True(assembler.Feed(packet.AsSpan(0, 3), packets));
        Assert.Empty(packets);
        Assert.True(assembler.Feed(packet.AsSpan(3, 3), packets));
        Assert.Empty(packets);
        Assert.True(assembler.Feed(packet.AsSpan(6), packets));

        var only = Assert.Single(packets);
        // Data holds the header as well as the body, so it equals the bytes that were sent.
        Assert.Equal(packet, only.Data);
        Assert.Equal(7f, only.Parse(com_PING.Parser).MFTime);
    }

    /// <summary>
    /// A message with default values encodes to no bytes, so the header is the whole packet and
    /// must be delivered without waiting for more.
    /// </summary>
    [Fact]
    public void HeaderOnlyPacketHasAnEmptyBody()
    {
        var packets = new List<RawPacket>();
        Assert.True(new PacketAssembler().Feed(PacketCodec.Encode(PacketType.CliRankingReq, new cli_RANKING_REQ()), packets));
        var only = Assert.Single(packets);
        Assert.Equal((6, 8), (only.Length, only.Id));
        Assert.True(only.Body.IsEmpty);
        Assert.Equal(new cli_RANKING_REQ(), only.Parse(cli_RANKING_REQ.Parser));
    }

    [Fact]
    public void LargestPacketIsAccepted()
    {
        // The limit includes the 6 header bytes, so this body is the largest that fits.
        byte[] packet = Raw(34, new byte[PacketCodec.MaxPacketSize - 6]);
        var packets = new List<RawPacket>();
        Assert.True(new PacketAssembler().Feed(packet, packets));
        Assert.Equal(PacketCodec.MaxPacketSize, Assert.Single(packets).Length);
    }

    /// <summary>
    /// 0 and 5 are shorter than the header that the length has to include; the others are above the
    /// limit or negative when read as 16 signed bits.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(16385)]
    [InlineData(32767)]
    [InlineData(0x8000)] // reads back as a negative length
    [InlineData(0xFFFF)]
    public void BadLengthIsAFaultThatClearsTheState(int length)
    {
        var assembler = new PacketAssembler();
        var packets = new List<RawPacket>();
        // Low byte first: 16385 is 0x4001 and becomes 01 40. Six bytes complete the header, so the
        // length is judged at once.
        byte[] bad = [(byte)length, (byte)(length >> 8), 2, 0, 0, 0, 1, 2, 3];
        byte[] chunk = [.. Ping(1f), .. bad];

        Assert.False(assembler.Feed(chunk, packets));
        Assert.Single(packets); // the packet before the fault is kept
        // The fault reports the signed 16-bit reading: 0x8000 is -32768 and 0xFFFF is -1.
        Assert.Equal((short)length, assembler.FaultLength);
        Assert.Equal(0, assembler.Pending);

        // The same assembler takes new packets without a Reset, because the fault has already
        // emptied it.
        Assert.True(assembler.Feed(Ping(2f), packets));
        Assert.Equal(2f, packets[1].Parse(com_PING.Parser).MFTime);
    }

    [Fact]
    public void EncodeRefusesWhatThePeerCannotReceive()
    {
        // The text alone fills the maximum, so the field tag, its length and the header push it
        // over.
        var big = new srv_ROOM_COMMAND { MStValue = new string('x', PacketCodec.MaxPacketSize) };
        Assert.Throws<ArgumentException>(() => PacketCodec.Encode(PacketType.SrvRoomCommand, big));
        // Assert.Throws wants the exact type, so the derived ArgumentOutOfRangeException for the
        // id could not stand in for the ArgumentException above.
        Assert.Throws<ArgumentOutOfRangeException>(() => PacketCodec.Encode(70000, new com_PING()));
    }

    [Fact]
    public void ResetDropsAHalfPacket()
    {
        var assembler = new PacketAssembler();
        var packets = new List<RawPacket>();
        byte[] first = Ping(1f);
        // A ping with a value is 11 bytes: 6 of header, 1 of tag and 4 of float. If the 8 fed here
        // survived the reset, the next packet's first 3 bytes would be taken as the end of this
        // one.
        assembler.Feed(first.AsSpan(0, 8), packets);
        assembler.Reset();
        assembler.Feed(Ping(2f), packets);
        Assert.Equal(2f, Assert.Single(packets).Parse(com_PING.Parser).MFTime);
    }

    [Fact]
    public void FuzzValidPacketsSurviveAnyCuts()
    {
        // The fixed seed repeats the same rounds on every run, so a failure can be reproduced.
        var random = new System.Random(1234);
        for (int round = 0; round < 300; round++)
        {
            var expected = new List<byte[]>();
            var stream = new List<byte>();
            int count = random.Next(1, 40);
            for (int i = 0; i < count; i++)
            {
                // bodies are random bytes: framing never looks inside them
                int size = random.Next(10) == 0 ? random.Next(0, PacketCodec.MaxPacketSize - 5) : random.Next(0, 200);
                // Next leaves out its upper bound, so the largest body is MaxPacketSize - 6 and
                // the packet lands exactly on the limit.
                var body = new byte[size];
                random.NextBytes(body);
                byte[] packet = Raw(random.Next(0, 40), body);
                expected.Add(packet);
                stream.AddRange(packet);
            }

            bool endsInGarbage = round % 3 == 0;
            if (endsInGarbage)
            {
                // At least 6 bytes, so a full header is there and the fault must show before the
                // stream ends.
                byte[] garbage = new byte[random.Next(6, 400)];
                random.NextBytes(garbage);
                garbage[0] = 3; garbage[1] = 0; // length 3 cannot be framed
                stream.AddRange(garbage);
            }

            var assembler = new PacketAssembler();
            var got = new List<RawPacket>();
            bool ok = true;
            byte[] all = stream.ToArray();
            // Stops at the first fault. Feeding on would start framing afresh in the middle of the
            // garbage and could add packets that were never sent.
            for (int pos = 0; pos < all.Length && ok;)
            {
                // Mixes single bytes, cuts about the size of a header, short pieces and pieces
                // that can span several packets.
                int cut = random.Next(4) switch { 0 => 1, 1 => random.Next(1, 7), 2 => random.Next(1, 64), _ => random.Next(1, 20000) };
                cut = Math.Min(cut, all.Length - pos);
                ok = assembler.Feed(all.AsSpan(pos, cut), got);
                pos += cut;
            }

            Assert.Equal(!endsInGarbage, ok);
            // Packets completed before the garbage must all be there, even when the call that
            // delivered them returned false.
            Assert.Equal(expected.Count, got.Count);
            for (int i = 0; i < expected.Count; i++)
                Assert.Equal(expected[i], got[i].Data);
        }
    }

    [Fact]
    public void FuzzRandomBytesNeverThrow()
    {
        var random = new System.Random(99);
        for (int round = 0; round < 500; round++)
        {
            var assembler = new PacketAssembler();
            var got = new List<RawPacket>();
            byte[] noise = new byte[random.Next(1, 5000)];
            random.NextBytes(noise);
            for (int pos = 0; pos < noise.Length;)
            {
                int cut = Math.Min(random.Next(1, 300), noise.Length - pos);
                // The result is ignored because faults are expected; after one, the assembler
                // simply goes on with the next piece.
                assembler.Feed(noise.AsSpan(pos, cut), got);
                pos += cut;
            }
            foreach (var packet in got)
            {
                Assert.True(PacketCodec.IsValidLength(packet.Length));
                Assert.Equal(packet.Length, packet.Data.Length);
                // Random bodies may fail to parse, but just with protobuf's own exception; any
                // other type fails the test.
                try { packet.Parse(tagUserData.Parser); } catch (InvalidProtocolBufferException) { }
            }
        }
    }
}
