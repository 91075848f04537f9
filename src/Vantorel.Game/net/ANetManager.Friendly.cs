using Packet;
using Vantorel.Core.Formulas;

namespace Vantorel.Game;

// Friendly battles by code and the emotes of an online battle. The room itself, once the friend is in, is the
// battle-mode room of ANetManager.Room.cs; only its start says that it is friendly.
public sealed partial class ANetManager
{
    /// <summary>Asks for a friendly room: the server deals its code.</summary>
    public void Send_cli_ROOM_COMMAND_FRIEND_CREATE()
    {
        var kCommand = new cli_ROOM_COMMAND { MECmd = eRoomCmd.EFriendCreate };
        kCommand.MIValues.Add(m_iSecretKey);
        kCommand.MIValues.Add(AUserData.HasInstance ? AUserData.I.DeckNum : 0);
        SendPacketToWebSocket(PacketType.CliRoomCommand, kCommand);
    }

    public void Send_cli_ROOM_COMMAND_FRIEND_JOIN(int iCodeNumber)
    {
        var kCommand = new cli_ROOM_COMMAND { MECmd = eRoomCmd.EFriendJoin };
        kCommand.MIValues.Add(m_iSecretKey);
        kCommand.MIValues.Add(iCodeNumber);
        kCommand.MIValues.Add(AUserData.HasInstance ? AUserData.I.DeckNum : 0);
        SendPacketToWebSocket(PacketType.CliRoomCommand, kCommand);
    }

    /// <summary>True asks to play the friend again; false leaves the friendly room.</summary>
    public void Send_cli_ROOM_COMMAND_FRIEND_REMATCH(bool bAgain)
    {
        var kCommand = new cli_ROOM_COMMAND { MECmd = eRoomCmd.EFriendRematch };
        kCommand.MIValues.Add(bAgain ? 1 : 0);
        SendPacketToWebSocket(PacketType.CliRoomCommand, kCommand);
    }

    /// <summary>One emote of the own side, to the opponent of the online battle; the server keeps the cool-down.</summary>
    public bool Send_p2p_CHATTING(int iEmotion)
    {
        if (ABattleManager.I is not { RealUser: true } || iEmotion is < 0 or >= FriendlyRules.EmoteCount) return false;
        return SendPacketToWebSocket(PacketType.ComChatting, new p2p_CHATTING { MDwUserSlotNum = (uint)m_iMyNetSlot, MDwEmotionNum = (uint)iEmotion });
    }

    public void Apply_p2p_CHATTING(p2p_CHATTING kEmote)
    {
        // the server only relays the other seat's; anything else is not the opponent's to show
        if (kEmote.MDwUserSlotNum != (uint)(1 - m_iMyNetSlot) || kEmote.MDwEmotionNum >= FriendlyRules.EmoteCount) return;
        AEmotes.I?.ShowOpponent((int)kEmote.MDwEmotionNum);
    }
}
