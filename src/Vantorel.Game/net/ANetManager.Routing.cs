using Google.Protobuf;
using Packet;
using System.Globalization;

namespace Vantorel.Game;

// The tables the replies of ANetManager.Catalogue.cs are routed through. A reply answers one request type; the two
// shared replies (srv_USER_COMMAND, srv_ROOM_COMMAND) are told apart by their command number. A reply that arrives
// with no handler is logged and changes nothing.
public sealed partial class ANetManager
{
    private readonly Dictionary<PacketType, Action<IMessage>> m_kReplyHandlers = new();
    private readonly Dictionary<eUserCmd, Action<srv_USER_COMMAND>> m_kUserCommandHandlers = new();
    private readonly Dictionary<eRoomCmd, Action<srv_ROOM_COMMAND>> m_kRoomCommandHandlers = new();

    /// <summary>Handles the reply to requests of <paramref name="eRequest"/> (the reply's packet id). One handler
    /// per reply: a second registration replaces the first, so a screen built again never answers twice.</summary>
    public void SetReplyHandler<T>(PacketType eRequest, Action<T> fpHandler) where T : IMessage
    {
        ArgumentNullException.ThrowIfNull(fpHandler);
        m_kReplyHandlers[eRequest] = kReply => fpHandler((T)kReply);
    }

    /// <summary>Stops handling a reply: it is logged again when it arrives.</summary>
    public void RemoveReplyHandler(PacketType eRequest) => m_kReplyHandlers.Remove(eRequest);

    public void SetUserCommandHandler(eUserCmd eCmd, Action<srv_USER_COMMAND> fpHandler)
    {
        ArgumentNullException.ThrowIfNull(fpHandler);
        m_kUserCommandHandlers[eCmd] = fpHandler;
    }

    public void SetRoomCommandHandler(eRoomCmd eCmd, Action<srv_ROOM_COMMAND> fpHandler)
    {
        ArgumentNullException.ThrowIfNull(fpHandler);
        m_kRoomCommandHandlers[eCmd] = fpHandler;
    }

    public bool HasReplyHandler(PacketType eRequest) => m_kReplyHandlers.ContainsKey(eRequest);

    public bool HasUserCommandHandler(eUserCmd eCmd) => m_kUserCommandHandlers.ContainsKey(eCmd);

    public bool HasRoomCommandHandler(eRoomCmd eCmd) => m_kRoomCommandHandlers.ContainsKey(eCmd);

    private void RouteReply(PacketType eRequest, IMessage kReply)
    {
        if (m_kReplyHandlers.TryGetValue(eRequest, out var fpHandler)) fpHandler(kReply);
        else netWarning(string.Format(CultureInfo.InvariantCulture, "No handler for the reply to {0}: {1}", eRequest, kReply));
    }

    private void RouteUserCommand(srv_USER_COMMAND kReply)
    {
        if (m_kUserCommandHandlers.TryGetValue(kReply.MECmd, out var fpHandler)) fpHandler(kReply);
        else netWarning(string.Format(CultureInfo.InvariantCulture, "No handler for the user command {0}: {1}", kReply.MECmd, kReply));
    }

    private void RouteRoomCommand(srv_ROOM_COMMAND kReply)
    {
        if (m_kRoomCommandHandlers.TryGetValue(kReply.MECmd, out var fpHandler)) fpHandler(kReply);
        else netWarning(string.Format(CultureInfo.InvariantCulture, "No handler for the room command {0}: {1}", kReply.MECmd, kReply));
    }
}
