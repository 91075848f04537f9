using System.Net;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Vantorel.Core.Net;

namespace Vantorel.Server.Bench;

/// <summary>
/// A bare Kestrel WebSocket echo: the yardstick the pinned benchmark holds our server against. Run as
/// its own process (<c>vantorel bench echo-node</c>) so it can be pinned exactly as a game node is.
/// </summary>
public static class EchoNode
{
    /// <summary>
    /// PinnedServerBench skips output until a line starts with this text, then parses the rest as
    /// the port, so nothing may follow the number.
    /// </summary>
    public const string ReadyLine = "echo node on port ";

    public static async Task<int> RunAsync(CancellationToken stop)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        await using var app = builder.Build();
        app.UseWebSockets();
        app.Map("/", EchoAsync);
        await app.StartAsync(stop);
        int port = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()).Port;
        Console.WriteLine(ReadyLine + port);
        // SIGTERM and SIGINT reach the host's lifetime, which holds the process open until we stop
        using var stopOrSignal = CancellationTokenSource.CreateLinkedTokenSource(stop, app.Lifetime.ApplicationStopping);
        try
        {
            await Task.Delay(Timeout.Infinite, stopOrSignal.Token);
        }
        catch (OperationCanceledException) { }
        await app.StopAsync(CancellationToken.None);
        return 0;
    }

    private static async Task EchoAsync(HttpContext http)
    {
        if (!http.WebSockets.IsWebSocketRequest)
        {
            http.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        using var socket = await http.WebSockets.AcceptWebSocketAsync();
        var buffer = new byte[PacketCodec.MaxPacketSize];
        try
        {
            while (true)
            {
                var got = await socket.ReceiveAsync(buffer.AsMemory(), CancellationToken.None);
                if (got.MessageType == WebSocketMessageType.Close)
                    break;
                // Passing EndOfMessage on lets a message larger than the buffer return in
                // fragments and still end where it did.
                await socket.SendAsync(buffer.AsMemory(0, got.Count), WebSocketMessageType.Binary, got.EndOfMessage, CancellationToken.None);
            }
            // Answers the client's close frame, completing the handshake.
            await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        }
        catch (WebSocketException) { }
    }
}
