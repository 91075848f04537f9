/*
 * Sends hand-cut byte sequences through the fake server and checks which packets the network
 * manager makes of them. The constructor swaps the ping handler for a recorder, so a ping's time
 * value works as a label that shows which packets arrived and in what order. Tests then pump
 * frames until the expected count is reached, since socket data arrives in real time while
 * handlers run on engine steps. Where the point is that nothing more comes, extra frames are run
 * before the final check.
 */
using System.Buffers.Binary;
using Packet;
using Vantorel.Core.Net;
using Vantorel.Platform.Diagnostics;

namespace Vantorel.Game.Tests.Net;

/// <summary>The byte stream from the server cut back into packets and dispatched on the fixed step.</summary>
public sealed class NetFramingTests : IDisposable
{
    private readonly NetRig _rig = new();
    private readonly List<(float time, int length, long step)> _pings = new();

    public NetFramingTests()
    {
        // record what the ping handler sees instead of acting on it
        _rig.Net.m_kMapPackets[PacketType.ComPing] = (bytes, length) =>
        {
            var ping = ANetManager.ParseBody(com_PING.Parser, bytes, length);
            _pings.Add((ping.MFTime, length, _rig.Host.Engine.Time.FixedStepCount));
        };
        // Connect also takes the login request off the server's queue, so each test starts with a
        // link that is already open.
        _rig.Connect();
    }

    public void Dispose() => _rig.Dispose();

    private static byte[] Ping(float time) => NetRig.Packet(PacketType.ComPing, new com_PING { MFTime = time });

    [Fact]
    public void Two_packets_in_one_message_are_handled_in_order_in_one_step()
    {
        _rig.Server!.Send(NetRig.Concat(Ping(1.5f), Ping(2.5f)));
        _rig.PumpUntil(() => _pings.Count == 2);

        Assert.Equal([1.5f, 2.5f], _pings.Select(p => p.time));
        Assert.Equal(_pings[0].step, _pings[1].step);
    }

    [Theory]
    [InlineData(3)] // inside the header
    [InlineData(6)] // header alone, body later
    [InlineData(8)] // inside the body
    public void A_packet_split_across_messages_is_joined_and_handled_once(int cut)
    {
        var packet = NetRig.Concat(Ping(7.25f), Ping(8f));
        // The second message holds the rest of the first ping and the whole second one. With cut
        // 3, the first message is half a header, and the manager has to keep those bytes until
        // more arrive.
        _rig.Server!.Send(packet[..cut], packet[cut..]);
        _rig.PumpUntil(() => _pings.Count == 2);

        Assert.Equal([7.25f, 8f], _pings.Select(p => p.time));
        // Zero means no bytes were left over, so both packets were consumed to their exact ends.
        Assert.Equal(0, _rig.Net.m_iRecvBytesCount);
    }

    [Fact]
    public void A_six_byte_packet_is_handled_with_length_6_and_an_empty_body()
    {
        var header = new byte[6];
        // The length field counts the header itself, so 6 is the smallest valid packet. An empty
        // protobuf body parses to default values, hence the time of 0.
        PacketCodec.WriteHeader(header, 6, (int)PacketType.ComPing);
        _rig.Server!.Send(header);
        _rig.PumpUntil(() => _pings.Count == 1);

        Assert.Equal((0f, 6), (_pings[0].time, _pings[0].length));
    }

    [Theory]
    [InlineData(23, false)] // an id without a handler
    [InlineData((int)PacketType.SrvResult, true)] // a body that does not parse
    public void A_bad_packet_is_dropped_with_a_warning_and_the_next_one_is_handled(int id, bool garbledBody)
    {
        byte[] bad = NetRig.Packet(id, new com_DUMMY { MIValue = 5 });
        if (garbledBody)
        {
            // Keeps the six header bytes and puts three 0xFF bytes behind them, an unfinished
            // varint that protobuf rejects. The total becomes 9, so the header is written again;
            // with the old length the framing would go wrong instead of the body.
            bad = NetRig.Concat(bad[..6], [0xFF, 0xFF, 0xFF]);
            PacketCodec.WriteHeader(bad, bad.Length, id);
        }
        _rig.Server!.Send(NetRig.Concat(bad, Ping(3f)));
        _rig.PumpUntil(() => _pings.Count == 1);

        Assert.True(_rig.Logged(LogType.Warning, "Packet ERR: "));
        Assert.Equal(3f, _pings[0].time);
        Assert.True(_rig.Net.IsConnected());
    }

    /// <summary>
    /// The cases lie outside both limits: 5 is one less than a header, 0 would make no progress,
    /// and one is a byte over the maximum. 0x8000 becomes -32768 as a signed 16-bit number.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(0)]
    [InlineData(PacketCodec.MaxPacketSize + 1)]
    [InlineData(0x8000)] // read back signed: negative
    public void A_length_that_cannot_be_framed_closes_the_connection_and_clears_the_stream(int length)
    {
        var bad = new byte[6];
        BinaryPrimitives.WriteUInt16LittleEndian(bad, (ushort)length);
        // the good packet ahead of the fault still counts; what follows it, even in a later message, cannot be trusted
        _rig.Server!.Send(NetRig.Concat(Ping(1f), bad, Ping(2f)), Ping(2.5f));
        _rig.PumpUntil(() => !_rig.Net.IsConnected() && _pings.Count == 1);

        // The wait above ends at the first ping, so these frames give 2 and 2.5 a chance to show
        // up if they were still being framed.
        _rig.Host.RunFrames(5);
        Assert.Single(_pings);
        Assert.Equal(1f, _pings[0].time);
        Assert.Equal(0, _rig.Net.m_iRecvBytesCount);
        Assert.True(_rig.Logged(LogType.Warning, "Packet ERR: "));

        // a new connection frames from a clean start
        _rig.Connect();
        _rig.Server.Send(Ping(4f));
        _rig.PumpUntil(() => _pings.Count == 2);
        Assert.Equal(4f, _pings[1].time);
    }

    [Fact]
    public void Bytes_of_a_dropped_connection_are_never_joined_to_the_next_one()
    {
        _rig.Server!.Send(Ping(9f)[..3]);
        // Waiting for the count of 3 makes sure the partial header has reached the client before
        // the link is dropped.
        _rig.PumpUntil(() => _rig.Net.m_iRecvBytesCount == 3);
        _rig.Server.Drop();
        _rig.PumpUntil(() => !_rig.Net.IsConnected());

        _rig.Connect();
        // Three stale bytes in front of the next packet would shift its header, and its length
        // would be read from the wrong place.
        Assert.Equal(0, _rig.Net.m_iRecvBytesCount);
        _rig.Server.Send(Ping(10f));
        _rig.PumpUntil(() => _pings.Count == 1);
        _rig.Host.RunFrames(5);

        Assert.Single(_pings);
        Assert.Equal(10f, _pings[0].time);
    }

    [Fact]
    public void Nothing_is_dispatched_while_the_clock_is_stopped()
    {
        _rig.Host.Engine.Time.TimeScale = 0;
        _rig.Server!.Send(Ping(1f));
        // An absence cannot be pumped for, so this steps for 300 ms of real time, long enough for
        // the loopback message to arrive.
        var deadline = Environment.TickCount64 + 300;
        while (Environment.TickCount64 < deadline)
        {
            _rig.Host.Step();
            Thread.Sleep(5);
        }
        Assert.Empty(_pings);

        _rig.Host.Engine.Time.TimeScale = 1;
        // The ping that came in during the stop was held, not lost, and is handled once the clock
        // runs.
        _rig.PumpUntil(() => _pings.Count == 1);
    }
}
