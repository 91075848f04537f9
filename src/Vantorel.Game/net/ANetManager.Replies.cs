/*
 * Turns the raw bytes of a reply into a typed message and passes it on under a routing key. A
 * reply with one fixed meaning goes to RouteReply under the packet type of its request, which has
 * to be the key its area gave to SetReplyHandler. The parser used here must also produce the type
 * that handler was registered with, because the stored wrapper casts to it. The user and room
 * commands are routed by the command number inside their own body.
 */
using Packet;

namespace Vantorel.Game;

// The lobby, room and relay replies. Each packet handler parses its body here (a body that does not parse is a
// "Packet ERR" like any other) and routes it to the handler its area registered (see ANetManager.Routing.cs).
public sealed partial class ANetManager
{
    public void Recv_srv_OPEN_BOX_REPLY(byte[] pbyPacket, int iLength) =>
        RouteReply(PacketType.CliOpenBoxReq, ParseBody(srv_OPEN_BOX_REPLY.Parser, pbyPacket, iLength));

    public void Recv_srv_LEVELUP_REPLY(byte[] pbyPacket, int iLength) =>
        RouteReply(PacketType.CliLevelupReq, ParseBody(srv_LEVELUP_REPLY.Parser, pbyPacket, iLength));

    public void Recv_srv_SET_DECK_UNIT_REPLY(byte[] pbyPacket, int iLength) =>
        RouteReply(PacketType.CliSetDeckUnitReq, ParseBody(srv_SET_DECK_UNIT_REPLY.Parser, pbyPacket, iLength));

    /// <summary>
    /// One message type carries several user commands, so the key is MECmd, read after parsing.
    /// </summary>
    public void Recv_srv_USER_COMMAND(byte[] pbyPacket, int iLength) =>
        RouteUserCommand(ParseBody(srv_USER_COMMAND.Parser, pbyPacket, iLength));

    public void Recv_srv_RANKING_REPLY(byte[] pbyPacket, int iLength) =>
        RouteReply(PacketType.CliRankingReq, ParseBody(srv_RANKING_REPLY.Parser, pbyPacket, iLength));

    public void Recv_srv_QUEST_REPLY(byte[] pbyPacket, int iLength) =>
        RouteReply(PacketType.CliQuestReq, ParseBody(srv_QUEST_REPLY.Parser, pbyPacket, iLength));

    public void Recv_srv_SKILL_REPLY(byte[] pbyPacket, int iLength) =>
        RouteReply(PacketType.CliSkillReq, ParseBody(srv_SKILL_REPLY.Parser, pbyPacket, iLength));

    public void Recv_srv_BUY_ITEM_REPLY(byte[] pbyPacket, int iLength) =>
        RouteReply(PacketType.CliBuyItemReq, ParseBody(srv_BUY_ITEM_REPLY.Parser, pbyPacket, iLength));

    public void Recv_srv_ROOM_COMMAND(byte[] pbyPacket, int iLength) =>
        RouteRoomCommand(ParseBody(srv_ROOM_COMMAND.Parser, pbyPacket, iLength));

    public void Recv_srv_PLAY_RESULT_REPLY(byte[] pbyPacket, int iLength) =>
        RouteReply(PacketType.CliPlayResultReq, ParseBody(srv_PLAY_RESULT_REPLY.Parser, pbyPacket, iLength));

    /// <summary>
    /// The opponent's event comes in under the same packet type that sendRelay uses to send the own
    /// team's.
    /// </summary>
    public void Recv_tag_ROOM_RELAY(byte[] pbyPacket, int iLength) =>
        RouteReply(PacketType.CliRoomRelay, ParseBody(tag_ROOM_RELAY.Parser, pbyPacket, iLength));

    public void Recv_tag_ROOM_SKILL(byte[] pbyPacket, int iLength) =>
        RouteReply(PacketType.CliRoomSkill, ParseBody(tag_ROOM_SKILL.Parser, pbyPacket, iLength));
}
