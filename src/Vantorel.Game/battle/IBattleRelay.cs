using Packet;

namespace Vantorel.Game;

/// <summary>
/// The battle's traffic to the server (ANetManager). The battle only calls these for team 0 against a remote
/// player, or for its own room commands.
/// </summary>
public interface IBattleRelay
{
    void Send_tag_ROOM_RELAY_SPAWN(int iTeamNum, int iObjctSeq, int iSlotNum);
    void Send_tag_ROOM_RELAY_TARGET(int iTeamNum, int iSourObjSeq, int iDestObjSeq);
    void Send_tag_ROOM_RELAY_DEAD(int iTeamNum, int iObjectSeq);
    void Send_tag_ROOM_SKILL(tag_ROOM_SKILL kSendBody, int iTeamNum);
    void Send_cli_ROOM_COMMAND_GAME_READY(int iReadyCount);
    void Send_cli_PLAY_RESULT_REQ(int iWinTeamNum, int iPerfectGame);
    void Send_cli_ROOM_COMMAND_STAGE_REWARD(int iStarCount, int iRemainSec, int iReward2x);
}
