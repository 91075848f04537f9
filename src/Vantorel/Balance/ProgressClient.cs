using System.Threading.Channels;
using Google.Protobuf;
using Packet;
using Vantorel.Core.Net;
using Vantorel.Server.Battles.Bots;

namespace Vantorel.Balance;

/// <summary>
/// The simulated player's connection: the game's own requests over the real protocol, each awaited for its reply.
/// A login on the same connection reads the whole account afresh, which is how the player sees what it has.
/// </summary>
public sealed class ProgressClient : IAsyncDisposable
{
    private static readonly TimeSpan ReplyWait = TimeSpan.FromSeconds(20);

    private readonly Channel<RawPacket> _inbox = Channel.CreateUnbounded<RawPacket>(new UnboundedChannelOptions { SingleReader = true });
    private readonly BotSocket _socket = new();
    private readonly string _loginId;

    public int SecretKey { get; private set; }
    public tagUserData Account { get; private set; } = new();

    private ProgressClient(string loginId) => _loginId = loginId;

    public static async Task<ProgressClient> ConnectAsync(string hostPort, string loginId, Action<TimeSpan>? wait = null)
    {
        var client = new ProgressClient(loginId);
        await client._socket.ConnectAsync(hostPort, p => client._inbox.Writer.TryWrite(p), CancellationToken.None);
        await client.RefreshAsync(wait);
        return client;
    }

    /// <summary>
    /// Logs in (again): the reply carries the account as the server has it now. The server allows a connection a
    /// login every ten seconds after a short burst; <paramref name="wait"/> moves the player's clock on while it waits.
    /// </summary>
    public async Task RefreshAsync(Action<TimeSpan>? wait = null)
    {
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                await LoginAsync();
                return;
            }
            catch (LoginRefusedException e) when (e.Result == eResult.EFailed && wait != null && attempt < 5)
            {
                wait(TimeSpan.FromSeconds(10));
            }
        }
    }

    private sealed class LoginRefusedException(eResult result) : Exception("login refused with " + result)
    {
        public eResult Result { get; } = result;
    }

    private async Task LoginAsync()
    {
        await _socket.SendAsync(PacketType.CliLoginReq, new cli_LOGIN_REQ
        {
            MStUniqueID = _loginId, MSzAppVersion = "1.00", MIOSType = 1, MStDeviceID = _loginId, MICountryCode = 82,
        });
        var reply = await ExpectAsync(PacketType.SrvLoginReply, orResult: true);
        if (reply.Id != (int)PacketType.SrvLoginReply)
            throw new LoginRefusedException(reply.Parse(srv_RESULT.Parser).MEResult);
        var login = reply.Parse(srv_LOGIN_REPLY.Parser);
        SecretKey = login.MISecretKey;
        Account = login.MKUserData;
    }

    public Task SendAsync(PacketType id, IMessage message) => _socket.SendAsync(id, message);

    /// <summary>The next packet of type <paramref name="id"/> (and, with <paramref name="orResult"/>, a refusal), skipping others.</summary>
    public async Task<RawPacket> ExpectAsync(PacketType id, bool orResult = false, Func<RawPacket, bool>? match = null) =>
        await TryExpectAsync(id, ReplyWait, orResult, match) ?? throw new TimeoutException($"no {id} from the server in {ReplyWait.TotalSeconds:0} s");

    /// <summary>As <see cref="ExpectAsync"/>, null when nothing came within <paramref name="wait"/> (a request the server may leave unanswered).</summary>
    public async Task<RawPacket?> TryExpectAsync(PacketType id, TimeSpan wait, bool orResult = false, Func<RawPacket, bool>? match = null)
    {
        using var timeout = new CancellationTokenSource(wait);
        try
        {
            while (true)
            {
                var packet = await _inbox.Reader.ReadAsync(timeout.Token);
                if (packet.Id == (int)id && (match == null || match(packet)))
                    return packet;
                if (orResult && packet.Id == (int)PacketType.SrvResult)
                    return packet;
            }
        }
        catch (OperationCanceledException)
        {
            return null;
        }
    }

    public async Task<T> AskAsync<T>(PacketType request, IMessage message, PacketType reply, MessageParser<T> parser,
        Func<T, bool>? match = null) where T : IMessage<T>
    {
        await SendAsync(request, message);
        var packet = await ExpectAsync(reply, match: match == null ? null : p => match(p.Parse(parser)));
        return packet.Parse(parser);
    }

    public ValueTask DisposeAsync() => _socket.DisposeAsync();
}
