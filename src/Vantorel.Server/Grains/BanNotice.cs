using Packet;
using Vantorel.Core.Net;

namespace Vantorel.Server.Grains;

/// <summary>
/// What a banned player is told, at the session's end and at every refused login: the login's blocked result
/// with the operator's reason as its message and the end, in minutes since 1970, as its one number (the
/// milliseconds would not fit the message's 32-bit numbers).
/// </summary>
public static class BanNotice
{
    public static srv_RESULT Create(string reason, long untilMs) => new()
    {
        MERequestType = PacketType.CliLoginReq,
        MEResult = eResult.EBlockedId,
        MStMessage = reason,
        MPiDummies = { (int)Math.Clamp(untilMs / 60_000, 0, int.MaxValue) },
    };

    public static byte[] Encode(string reason, long untilMs) => PacketCodec.Encode(PacketType.SrvResult, Create(reason, untilMs));
}
