using Packet;
using Vantorel.Core.Formulas;
using System.Globalization;

namespace Vantorel.Game;

// Achievement progress and claims, the nickname and the profile icon.
public sealed partial class ANetManager
{
    /// <summary>The developer server's corrections; the client has no way to ask for them.</summary>
    private static void Apply_CHEAT(srv_USER_COMMAND kReply)
    {
        var kValues = kReply.MIValues;
        if (!AUserData.HasInstance || kValues.Count == 0) return;
        var kUser = AUserData.I;
        switch (kReply.MECmd)
        {
            case eUserCmd.ECheatGold:
                kUser.SetGameMoney(kValues[0], true);
                break;
            case eUserCmd.ECheatCash when kValues.Count >= 2:
                kUser.SetGameCash(kValues[1], kValues[0], true);
                break;
            case eUserCmd.ECheatExp:
                var iDiff = (int)(kValues[0] - kUser.UserExp);
                netWarning(string.Format(CultureInfo.InvariantCulture, "Cheat EXP: {0}", iDiff));
                kUser.AddExp(iDiff, true);
                break;
        }
    }

    /// <summary>[secret key, 1 to claim or 0 to report, type, the achievement's level, its counter].</summary>
    public void Send_cli_QUEST_REQ(eAchieveType eType, bool bRequestReward)
    {
        var kAchieve = AUserData.HasInstance ? AUserData.I.GetMyAchievement(eType) : null;
        var kRequest = new cli_QUEST_REQ();
        kRequest.MIValues.Add([m_iSecretKey, bRequestReward ? 1 : 0, (int)eType, kAchieve?.m_iLevel ?? 0, kAchieve?.m_iValue ?? 0]);
        SendPacketToWebSocket(PacketType.CliQuestReq, kRequest);
    }

    public void Send_cli_USER_COMMAND_SET_NICKNAME(string stValue)
    {
        var kCommand = new cli_USER_COMMAND { MECmd = eUserCmd.ESetNickname };
        kCommand.MStValues.Add(stValue);
        SendPacketToWebSocket(PacketType.CliUserCommand, kCommand);
    }

    /// <summary>The unit row's number stands for the icon.</summary>
    public void Send_cli_USER_COMMAND_USER_ICON(string stUnitKey)
    {
        var kCommand = new cli_USER_COMMAND { MECmd = eUserCmd.ESetUserIcon };
        kCommand.MIValues.Add(AResManager.GetProfileIconNum(stUnitKey));
        SendPacketToWebSocket(PacketType.CliUserCommand, kCommand);
    }

    /// <summary>No string: the name was refused and the old one shows again; else the server's spelling is kept.</summary>
    private static void Apply_SET_NICKNAME(srv_USER_COMMAND kReply)
    {
        if (!AUserData.HasInstance) return;
        var kUser = AUserData.I;
        if (kReply.MStValues.Count == 0)
        {
            AppMain.I?.ShowMessagePopup("NICKNAME_CHANGE_FAILED", 2f);
        }
        else
        {
            kUser.NickName = kReply.MStValues[0];
        }
        // refused or not, every screen shows the name the server holds
        kUser.NotifyChanged(eUserChange.Profile);
    }
}
