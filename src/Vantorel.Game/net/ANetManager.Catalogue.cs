using Google.Protobuf;
using Packet;

namespace Vantorel.Game;

// Every reply the client handles, one line each, as the server keeps its requests in HandlerCatalogue.
//
// To add a reply: write its Apply_… method in its area's file of this folder (ANetManager.Stage.cs, …Cards.cs, …) and
// add one line below. A reply changes the account (AUserData), which raises AUserData.Changed; the screens listen to
// that and redraw themselves, so a handler does not reach into screens for numbers. The two shared replies
// (srv_USER_COMMAND, srv_ROOM_COMMAND) are told apart by their command number. A packet with no line here, or a
// command with none, is logged and changes nothing.
public sealed partial class ANetManager
{
    private void RegisterReplies()
    {
        // the link and the login
        Packet(PacketType.ComPing, Recv_com_PING);
        Packet(PacketType.SrvResult, Recv_srv_RESULT);
        Packet(PacketType.CliLoginReq, Recv_srv_LOGIN_REPLY);
        Reply(PacketType.CliUserCommand, srv_USER_COMMAND.Parser, RouteUserCommand);
        Reply(PacketType.CliRoomCommand, srv_ROOM_COMMAND.Parser, RouteRoomCommand);

        // lobby: rankings, kept battles, boxes, cards, deck, shop, achievements, skills, profile
        Reply(PacketType.CliRankingReq, srv_RANKING_REPLY.Parser, Apply_srv_RANKING_REPLY);
        Reply(PacketType.CliOpenBoxReq, srv_OPEN_BOX_REPLY.Parser, Proc_srv_OPEN_BOX_REPLY);
        Reply(PacketType.CliLevelupReq, srv_LEVELUP_REPLY.Parser, Apply_srv_LEVELUP_REPLY);
        Reply(PacketType.CliSetDeckUnitReq, srv_SET_DECK_UNIT_REPLY.Parser, Apply_srv_SET_DECK_UNIT_REPLY);
        Reply(PacketType.CliBuyItemReq, srv_BUY_ITEM_REPLY.Parser, Apply_srv_BUY_ITEM_REPLY);
        Reply(PacketType.CliQuestReq, srv_QUEST_REPLY.Parser, Apply_srv_QUEST_REPLY);
        Reply(PacketType.CliSkillReq, srv_SKILL_REPLY.Parser, Apply_srv_SKILL_REPLY);
        Reply(PacketType.CliBattleListReq, srv_BATTLE_LIST_REPLY.Parser, ABattleHistory.Apply_srv_BATTLE_LIST_REPLY);
        Reply(PacketType.CliBattleFileReq, srv_BATTLE_FILE_REPLY.Parser, ABattleHistory.Apply_srv_BATTLE_FILE_REPLY);
        UserCommand(eUserCmd.ERankUpReward, Apply_srv_USER_COMMAND_RANK_UP_REWARD);
        UserCommand(eUserCmd.ESetNickname, Apply_SET_NICKNAME);
        UserCommand(eUserCmd.ESetUserIcon, static _ => { });
        UserCommand(eUserCmd.ECheatGold, Apply_CHEAT);
        UserCommand(eUserCmd.ECheatCash, Apply_CHEAT);
        UserCommand(eUserCmd.ECheatExp, Apply_CHEAT);

        // stages
        RoomCommand(eRoomCmd.EStagePlay, Apply_srv_ROOM_COMMAND_STAGE);
        RoomCommand(eRoomCmd.EStageReward, Apply_srv_ROOM_COMMAND_STAGE);

        // the battle-mode room, its relay and its result
        RoomCommand(eRoomCmd.ELeftRoom, Apply_srv_ROOM_COMMAND);
        RoomCommand(eRoomCmd.EStartWithAi, Apply_srv_ROOM_COMMAND);
        RoomCommand(eRoomCmd.EStartWithUser, Apply_srv_ROOM_COMMAND);
        RoomCommand(eRoomCmd.EPlayStart, Apply_srv_ROOM_COMMAND);
        RoomCommand(eRoomCmd.EPlayCancel, Apply_srv_ROOM_COMMAND);
        Reply(PacketType.CliRoomRelay, tag_ROOM_RELAY.Parser, Apply_tag_ROOM_RELAY);
        Reply(PacketType.CliRoomSkill, tag_ROOM_SKILL.Parser, Apply_tag_ROOM_SKILL);
        Reply(PacketType.CliPlayResultReq, srv_PLAY_RESULT_REPLY.Parser, Apply_srv_PLAY_RESULT_REPLY);

        // friendly battles by code, and the emotes of an online battle (ANetManager.Friendly.cs)
        RoomCommand(eRoomCmd.EFriendCreate, AFriendlyMatch.Apply_srv_ROOM_COMMAND);
        RoomCommand(eRoomCmd.EFriendFailed, AFriendlyMatch.Apply_srv_ROOM_COMMAND);
        RoomCommand(eRoomCmd.EFriendRematch, AFriendlyMatch.Apply_srv_ROOM_COMMAND);
        Reply(PacketType.ComChatting, p2p_CHATTING.Parser, Apply_p2p_CHATTING);
    }

    /// <summary>A packet whose handler reads the raw bytes itself.</summary>
    private void Packet(PacketType eId, Action<byte[], int> fpHandler) => m_kMapPackets[eId] = fpHandler;

    /// <summary>A reply parsed as <typeparamref name="T"/> (a body that does not parse is a "Packet ERR") and handed
    /// to its handler, which tests and screens may replace with <see cref="SetReplyHandler{T}"/>.</summary>
    private void Reply<T>(PacketType eId, MessageParser<T> kParser, Action<T> fpHandler) where T : IMessage<T>
    {
        m_kMapPackets[eId] = (pbyPacket, iLength) => RouteReply(eId, ParseBody(kParser, pbyPacket, iLength));
        SetReplyHandler(eId, fpHandler);
    }

    private void UserCommand(eUserCmd eCmd, Action<srv_USER_COMMAND> fpHandler) => SetUserCommandHandler(eCmd, fpHandler);

    private void RoomCommand(eRoomCmd eCmd, Action<srv_ROOM_COMMAND> fpHandler) => SetRoomCommandHandler(eCmd, fpHandler);
}
