using Packet;

namespace Vantorel.Server.Handlers;

/// <summary>
/// Every request the server answers, one line each.
///
/// To add a request: write its handler in a file of its own here, and add one line below.
/// - <c>Connection</c>: answered on the node holding the socket, with no account state (login, ping).
/// - <c>Account</c> / <c>UserCommand</c>: anything that reads or changes an account. The node checks the
///   login and the secret key, then the request runs inside that account's grain (one request per account
///   at a time, on whichever node the grain lives). The handler gets an <see cref="AccountCall"/>: the
///   stored account, <c>call.WriteAsync(tx => SomeRule.Apply(tx, …))</c> to run a rule of Economy/ in one
///   store transaction (its ledger rows with it; an exception rolls all of it back), and <c>call.Reply</c>.
///   The rules themselves are plain functions over a <see cref="Storage.StoreTransaction"/>, so they know
///   nothing of grains or sockets.
/// </summary>
public static class HandlerCatalogue
{
    public static void Register(RequestCatalogue requests)
    {
        requests.Connection(PacketType.ComPing, com_PING.Parser, PingHandler.HandleAsync, requiresLogin: false);
        requests.Connection(PacketType.CliLoginReq, cli_LOGIN_REQ.Parser, new LoginHandler(requests.Context, requests.Sessions).HandleAsync,
            requiresLogin: false, unparsable: eResult.EInvalidLogin);

        var battles = new BattleListHandler(requests.Context);
        requests.Connection(PacketType.CliBattleListReq, cli_BATTLE_LIST_REQ.Parser, battles.ListAsync);
        requests.Connection(PacketType.CliBattleFileReq, cli_BATTLE_FILE_REQ.Parser, battles.FileAsync);

        requests.Account(PacketType.CliRankingReq, cli_RANKING_REQ.Parser, RankingHandler.HandleAsync);
        requests.Account(PacketType.CliOpenBoxReq, cli_OPEN_BOX_REQ.Parser, BoxHandler.HandleAsync);
        requests.Account(PacketType.CliLevelupReq, cli_LEVELUP_REQ.Parser, LevelUpHandler.HandleAsync);
        requests.Account(PacketType.CliSetDeckUnitReq, cli_SET_DECK_UNIT_REQ.Parser, DeckHandler.HandleAsync);
        requests.Account(PacketType.CliBuyItemReq, cli_BUY_ITEM_REQ.Parser, ShopHandler.HandleAsync,
            secretKey: request => request.MIValues.Count > 0 ? request.MIValues[0] : null);
        requests.Account(PacketType.CliSkillReq, cli_SKILL_REQ.Parser, SkillHandler.HandleAsync,
            secretKey: request => request.MIValues.Count > 0 ? request.MIValues[0] : null);
        requests.Account(PacketType.CliQuestReq, cli_QUEST_REQ.Parser, QuestHandler.HandleAsync,
            secretKey: request => request.MIValues.Count > 0 ? request.MIValues[0] : null);

        requests.UserCommand(eUserCmd.ERankUpReward, RankUpHandler.HandleAsync);
        requests.UserCommand(eUserCmd.ESetNickname, ProfileHandler.NicknameAsync);
        requests.UserCommand(eUserCmd.ESetUserIcon, ProfileHandler.IconAsync);

        requests.RoomCommand(eRoomCmd.EStagePlay, StageHandler.PlayAsync);
        requests.RoomCommand(eRoomCmd.EStageReward, StageHandler.RewardAsync);
    }
}
