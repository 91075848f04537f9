using Packet;

namespace Vantorel.Game;

// The lobby, room and relay replies. Each handler parses its body here (a body that does not parse is a
// "Packet ERR" like any other) and hands it to its Apply_ half, written with the requests it answers. Until a
// half exists the reply changes nothing (a partial call without a body is dropped, so the parse is kept apart).
public sealed partial class ANetManager
{
    public void Recv_srv_OPEN_BOX_REPLY(byte[] pbyPacket, int iLength)
    {
        var kReply = ParseBody(srv_OPEN_BOX_REPLY.Parser, pbyPacket, iLength);
        Apply_srv_OPEN_BOX_REPLY(kReply);
    }

    public void Recv_srv_LEVELUP_REPLY(byte[] pbyPacket, int iLength)
    {
        var kReply = ParseBody(srv_LEVELUP_REPLY.Parser, pbyPacket, iLength);
        Apply_srv_LEVELUP_REPLY(kReply);
    }

    public void Recv_srv_SET_DECK_UNIT_REPLY(byte[] pbyPacket, int iLength)
    {
        var kReply = ParseBody(srv_SET_DECK_UNIT_REPLY.Parser, pbyPacket, iLength);
        Apply_srv_SET_DECK_UNIT_REPLY(kReply);
    }

    public void Recv_srv_USER_COMMAND(byte[] pbyPacket, int iLength)
    {
        var kReply = ParseBody(srv_USER_COMMAND.Parser, pbyPacket, iLength);
        Apply_srv_USER_COMMAND(kReply);
    }

    public void Recv_srv_RANKING_REPLY(byte[] pbyPacket, int iLength)
    {
        var kReply = ParseBody(srv_RANKING_REPLY.Parser, pbyPacket, iLength);
        Apply_srv_RANKING_REPLY(kReply);
    }

    public void Recv_srv_QUEST_REPLY(byte[] pbyPacket, int iLength)
    {
        var kReply = ParseBody(srv_QUEST_REPLY.Parser, pbyPacket, iLength);
        Apply_srv_QUEST_REPLY(kReply);
    }

    public void Recv_srv_SKILL_REPLY(byte[] pbyPacket, int iLength)
    {
        var kReply = ParseBody(srv_SKILL_REPLY.Parser, pbyPacket, iLength);
        Apply_srv_SKILL_REPLY(kReply);
    }

    public void Recv_srv_BUY_ITEM_REPLY(byte[] pbyPacket, int iLength)
    {
        var kReply = ParseBody(srv_BUY_ITEM_REPLY.Parser, pbyPacket, iLength);
        Apply_srv_BUY_ITEM_REPLY(kReply);
    }

    public void Recv_srv_ROOM_COMMAND(byte[] pbyPacket, int iLength)
    {
        var kReply = ParseBody(srv_ROOM_COMMAND.Parser, pbyPacket, iLength);
        Apply_srv_ROOM_COMMAND(kReply);
    }

    public void Recv_srv_PLAY_RESULT_REPLY(byte[] pbyPacket, int iLength)
    {
        var kReply = ParseBody(srv_PLAY_RESULT_REPLY.Parser, pbyPacket, iLength);
        Apply_srv_PLAY_RESULT_REPLY(kReply);
    }

    public void Recv_tag_ROOM_RELAY(byte[] pbyPacket, int iLength)
    {
        var kReply = ParseBody(tag_ROOM_RELAY.Parser, pbyPacket, iLength);
        Apply_tag_ROOM_RELAY(kReply);
    }

    public void Recv_tag_ROOM_SKILL(byte[] pbyPacket, int iLength)
    {
        var kReply = ParseBody(tag_ROOM_SKILL.Parser, pbyPacket, iLength);
        Apply_tag_ROOM_SKILL(kReply);
    }

    partial void Apply_srv_OPEN_BOX_REPLY(srv_OPEN_BOX_REPLY kReply);
    partial void Apply_srv_LEVELUP_REPLY(srv_LEVELUP_REPLY kReply);
    partial void Apply_srv_SET_DECK_UNIT_REPLY(srv_SET_DECK_UNIT_REPLY kReply);
    partial void Apply_srv_USER_COMMAND(srv_USER_COMMAND kReply);
    partial void Apply_srv_RANKING_REPLY(srv_RANKING_REPLY kReply);
    partial void Apply_srv_QUEST_REPLY(srv_QUEST_REPLY kReply);
    partial void Apply_srv_SKILL_REPLY(srv_SKILL_REPLY kReply);
    partial void Apply_srv_BUY_ITEM_REPLY(srv_BUY_ITEM_REPLY kReply);
}
