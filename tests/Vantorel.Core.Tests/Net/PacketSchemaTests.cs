/*
 * Pins the bytes that the generated message classes write and read, so that a schema edit which
 * would break the peer shows up here. Most tests compare literal protobuf bytes, where a tag is
 * the field number times 8 plus the wire type. Others parse bytes the encoder would not write
 * itself, such as unpacked lists and unknown fields. The last ones hold down enum numbers, which
 * travel as plain integers.
 */
using Google.Protobuf;
using Packet;
using Vantorel.Core.Net;

namespace Vantorel.Core.Tests.Net;

public class PacketSchemaTests
{
    /// <summary>
    /// A mix of requests, replies, shared data and peer messages, none with a field set.
    /// </summary>
    public static TheoryData<IMessage> DefaultMessages() => new()
    {
        new srv_RESULT(), new com_PING(), new cli_LOGIN_REQ(), new srv_LOGIN_REPLY(), new tagUserData(),
        new srv_ROOM_COMMAND(), new tag_ROOM_SKILL(), new srv_BUY_ITEM_REPLY(), new cli_PLAY_RESULT_REQ(), new p2p_CHATTING(),
    };

    [Theory]
    [MemberData(nameof(DefaultMessages))]
    public void DefaultsEncodeToNothingAndMakeAHeaderOnlyPacket(IMessage message)
    {
        // Fields at their default are not written, which leaves a packet of length 6 with id 2.
        Assert.Equal(0, message.CalculateSize());
        byte[] packet = PacketCodec.Encode(PacketType.ComPing, message);
        Assert.Equal(new byte[] { 6, 0, 2, 0, 0, 0 }, packet);

        // Offset 6 and length 0 parse an empty body, which must give back the defaults.
        var parsed = message.Descriptor.Parser.ParseFrom(packet, 6, 0);
        Assert.Equal(message, parsed);
    }

    [Fact]
    public void RepeatedScalarsArePackedAndUnpackedFormReadsTheSame()
    {
        var command = new srv_ROOM_COMMAND { MECmd = eRoomCmd.EPlayStart };
        command.MIValues.Add([1, 300, -1]);
        // 300 splits into 44 and 2 × 128, giving AC 02. -1 is extended to 64 bits before encoding
        // and so takes ten bytes.
        byte[] bytes = command.ToByteArray();
        // field 2, wire type 2, then 1 + 2 + 10 varint bytes
        Assert.Equal(new byte[] { 0x08, 6, 0x12, 13, 1, 0xAC, 0x02, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01 }, bytes);

        // The tag 0x10 is field 2 with wire type 0, repeated before each value. A reader has to
        // accept both forms.
        byte[] unpacked = [0x08, 6, 0x10, 1, 0x10, 0xAC, 0x02, 0x10, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01];
        Assert.Equal(command, srv_ROOM_COMMAND.Parser.ParseFrom(unpacked));

        var user = new tagUserData();
        user.MKBoxTimes.Add([5999, 0]);
        // 0x5A is field 11 with wire type 2, and 5999 is 111 + 46 × 128, giving EF 2E. The 0 is
        // written too: inside a list a default value still counts as an element.
        Assert.Equal(new byte[] { 0x5A, 3, 0xEF, 0x2E, 0 }, user.ToByteArray());

        var skill = new tag_ROOM_SKILL();
        skill.MFValues.Add([1.5f, -2f]);
        // Floats are packed as four bytes each, low byte first: 1.5 is 3FC00000 and -2 is
        // C0000000.
        Assert.Equal(new byte[] { 0x12, 8, 0, 0, 0xC0, 0x3F, 0, 0, 0, 0xC0 }, skill.ToByteArray());
    }

    /// <summary>
    /// One tag byte plus ten for the number. The tag 0x20 is field 4, and the last byte carries
    /// just the 64th bit, so it is 0x01 for any negative value.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(-2)]
    [InlineData(int.MinValue)]
    public void NegativeInt32IsATenByteVarint(int country)
    {
        var login = new cli_LOGIN_REQ { MICountryCode = country };
        byte[] bytes = login.ToByteArray();
        Assert.Equal(11, bytes.Length);
        Assert.Equal(0x20, bytes[0]);
        Assert.Equal(0x01, bytes[10]);
        Assert.Equal(country, cli_LOGIN_REQ.Parser.ParseFrom(bytes).MICountryCode);
    }

    [Fact]
    public void UnknownFieldsAreSkipped()
    {
        var ping = new com_PING { MFTime = 12.5f };
        byte[] known = ping.ToByteArray();
        byte[] unknown =
        [
            0xB8, 0x06, 0x2A,             // field 103 varint
            0x92, 0x03, 3, 1, 2, 3,       // field 50 length-delimited
            0xE5, 0x03, 9, 9, 9, 9,       // field 60 fixed32
            0xE9, 0x03, 1, 2, 3, 4, 5, 6, 7, 8, // field 61 fixed64
        ];
        // Unknown fields are placed both before and after the known one, so skipping must leave
        // the reader exactly at the next tag.
        byte[] mixed = [.. unknown[..3], .. known, .. unknown[3..]];
        Assert.Equal(12.5f, com_PING.Parser.ParseFrom(mixed).MFTime);

        // A field of the wrong wire type for a known number is skipped the same way.
        var result = srv_RESULT.Parser.ParseFrom([0x10, 8, 0x1A, 2, (byte)'o', (byte)'k', 0x38, 1]);
        // 0x10 8 is field 2 and 0x1A 2 starts the two-byte text of field 3; both must survive the
        // field that follows them.
        Assert.Equal(eResult.ELoginedId, result.MEResult);
        Assert.Equal("ok", result.MStMessage);
    }

    [Fact]
    public void AbsentSubMessageStaysAbsentAndEmptyOneIsPresent()
    {
        var user = new tagUserData { MStNickName = "Player1", MIStageNum = 3 };
        var parsed = tagUserData.Parser.ParseFrom(user.ToByteArray());
        Assert.Null(parsed.MKSkillData);
        Assert.Null(parsed.MKPlayData);

        user.MKSkillData = new tagSkillData();
        byte[] withEmpty = user.ToByteArray();
        // 0x6A 0x00 is field 13 with length 0. Fields are written in number order, so the last two
        // bytes are the stage number, which is why the slice stops before them.
        Assert.Equal(new byte[] { 0x6A, 0x00 }, withEmpty[^4..^2]);
        var reparsed = tagUserData.Parser.ParseFrom(withEmpty);
        // Presence is what differs here: null means not sent, while an empty object was sent with
        // nothing in it. Code that reads these fields has to handle both.
        Assert.NotNull(reparsed.MKSkillData);
        Assert.Empty(reparsed.MKSkillData.MILevels);

        var buy = srv_BUY_ITEM_REPLY.Parser.ParseFrom(new srv_BUY_ITEM_REPLY { MStItemKey = "coin1" }.ToByteArray());
        Assert.Null(buy.MKBoxReward);
    }

    [Fact]
    public void ValuesThatTheSchemaKeepsApartRoundTrip()
    {
        // an enum number the enum does not declare comes back unchanged
        var result = new srv_RESULT { MERequestType = PacketType.CliLoginReq, MEResult = (eResult)99 };
        var back = srv_RESULT.Parser.ParseFrom(result.ToByteArray());
        Assert.Equal(99, (int)back.MEResult);
        // Compared as a number because 3 has two names, CliLoginReq and SrvLoginReply.
        Assert.Equal(3, (int)back.MERequestType);

        // float is wire type 5
        Assert.Equal(new byte[] { 0x0D, 0, 0, 0xC0, 0x3F }, new com_PING { MFTime = 1.5f }.ToByteArray());

        // deck 2, slot 3
        Assert.Equal(new byte[] { 0x08, 23 }, new cli_SET_DECK_UNIT_REQ { MIAbsSlotNum = 2 * 10 + 3 }.ToByteArray());
    }

    /// <summary>
    /// SrvResult and ComDummy are both 1, so an id alone does not always name one message.
    /// Renumbering an entry would break peers that still use the old number.
    /// </summary>
    [Fact]
    public void AliasedIdsShareTheirNumbers()
    {
        (PacketType Name, int Value)[] ids =
        [
            (PacketType.EProtocolVersion, 403251457), (PacketType.EPacketHeaderSize, 6), (PacketType.NetStatus, 0),
            (PacketType.SrvResult, 1), (PacketType.ComDummy, 1), (PacketType.ComPing, 2), (PacketType.SrvLoginReply, 3),
            (PacketType.CliBuyItemReq, 21), (PacketType.CliShowAdReq, 23), (PacketType.SrvRoomSkill, 36),
            (PacketType.CliVerifyReq, 5), (PacketType.SrvClanReply, 6),
        ];
        foreach (var (name, value) in ids)
            Assert.Equal(value, (int)name);
        Assert.Equal(13, (int)eRoomCmd.EStageReward);
        Assert.Equal(63, (int)eStatus.EBusy);
    }
}
