using Packet;

namespace Vantorel.Game;

// The kept battles: the account's list and the top players', and a battle's file asked for part by part.
public sealed partial class ANetManager
{
    public bool Send_cli_BATTLE_LIST_REQ(eBattleList eList) =>
        SendPacketToWebSocket(PacketType.CliBattleListReq, new cli_BATTLE_LIST_REQ { MISecretKey = m_iSecretKey, MEList = eList });

    public bool Send_cli_BATTLE_FILE_REQ(eBattleList eList, long lId, int iPart) =>
        SendPacketToWebSocket(PacketType.CliBattleFileReq, new cli_BATTLE_FILE_REQ { MISecretKey = m_iSecretKey, MEList = eList, MBiId = lId, MIPart = iPart });
}
