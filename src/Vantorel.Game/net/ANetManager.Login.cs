using Packet;
using Vantorel.Platform.Device;

namespace Vantorel.Game;

// The login pair and the generic result. Every opened connection logs in at once; the reply restores the
// whole account, so nothing else is resent after a reconnect.
public sealed partial class ANetManager
{
    public const int OS_TYPE = 1;

    // tells the server that this login comes back from inside a running battle
    public const int OS_TYPE_IN_BATTLE = 98765;

    public bool Send_cli_LOGIN_REQ()
    {
        var kUser = AUserData.HasInstance ? AUserData.I : null;
        // the device's country was read when the player data was made (OnceInit), before the first login

        var stDeviceID = (m_kDevice ?? DeviceInfo.Current).UniqueId;
        // the id is a credential: with no sign-in chosen yet the client is this device's guest
        var stUniqueID = kUser?.UserID ?? string.Empty;
        if (stUniqueID.Length == 0)
        {
            stUniqueID = stDeviceID;
            if (kUser != null) kUser.UserID = stUniqueID;
        }

        var kRequest = new cli_LOGIN_REQ
        {
            MStUniqueID = stUniqueID,
            MStNickName = string.Empty,
            MSzAppVersion = AppMain.APP_VERSION,
            MICountryCode = kUser?.CountryCode ?? 0,
            MIOSType = OS_TYPE,
            MStDeviceID = stDeviceID,
        };
        if (m_iRecvLoginReplyCount > 0) kRequest.MICountryCode = -m_iRecvLoginReplyCount;
        if (isBattleScreenUp()) kRequest.MIOSType = OS_TYPE_IN_BATTLE;
        return SendPacketToWebSocket(PacketType.CliLoginReq, kRequest);
    }

    public void Recv_srv_LOGIN_REPLY(byte[] pbyPacket, int iLength)
    {
        var kReply = ParseBody(srv_LOGIN_REPLY.Parser, pbyPacket, iLength);
        AppMain.SetServerTime(kReply.MBiServerTime);
        AppMain.WEEK_OF_YEAR = kReply.MIWeekOfYear;
        m_iSecretKey = kReply.MISecretKey;
        if (kReply.MKUserData != null && AUserData.HasInstance) AUserData.I.SetServerData(kReply.MKUserData);

        m_iRecvLoginReplyCount++;
        onRecvLoginReply();
        onRoomRelogin();

        if (isLoadingScreenUp()) gotoLobbyScene();
        if (isLobbyScreenUp()) refreshLobbyAfterLogin();
    }

    public void Recv_srv_RESULT(byte[] pbyPacket, int iLength)
    {
        var kResult = ParseBody(srv_RESULT.Parser, pbyPacket, iLength);
        if (kResult.MEResult == eResult.EOutOfGameMoney)
        {
            netLog("Out of game money....");
            return;
        }
        if (kResult.MERequestType == PacketType.CliLoginReq && kResult.MEResult == eResult.ELoginedId)
            showConfirmAndQuit("DUPLICATED_LOGIN");
        // an operator's ban: the reason and its end come with it (the end in minutes since 1970)
        else if (kResult.MERequestType == PacketType.CliLoginReq && kResult.MEResult == eResult.EBlockedId)
            showBanned(kResult.MStMessage, kResult.MPiDummies.Count > 0 ? kResult.MPiDummies[0] * 60_000L : 0);
    }
}
