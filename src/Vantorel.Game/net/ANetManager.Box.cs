using Packet;

namespace Vantorel.Game;

// The box request: the daily, reward and ad boxes all open through it.
public sealed partial class ANetManager
{
    /// <summary>Asks the server to open a box; false when it could not be sent.</summary>
    public bool Send_cli_OPEN_BOX_REQ(eBoxType eType, string stBoxKey) =>
        SendPacketToWebSocket(PacketType.CliOpenBoxReq, new cli_OPEN_BOX_REQ { MEBoxType = eType, MStBoxKey = stBoxKey });
}
