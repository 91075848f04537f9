using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Orleans.Configuration;
using Vantorel.Server.Grains;

namespace Vantorel.Server.Hosting;

/// <summary>The Orleans silo that shares the process with Kestrel: one process is one node.</summary>
internal static class SiloSetup
{
    public const string ServiceId = "vantorel";
    public const string ClusterId = "vantorel";

    public static void Configure(ISiloBuilder silo, GameServerOptions options)
    {
        // alone: a cluster of one, on a free loopback port; no gateway, the only client is this process
        int siloPort = options.SiloPort != 0 ? options.SiloPort : FreePort();
        silo.UseLocalhostClustering(siloPort, options.GatewayPort, new IPEndPoint(IPAddress.Loopback, siloPort), ServiceId, ClusterId);
        silo.Configure<GrainCollectionOptions>(o => o.CollectionAge = TimeSpan.FromMinutes(10));
        silo.Services.AddSingleton<NodeSessions>();
        silo.Services.AddSingleton<ClientPush>();
    }

    /// <summary>A port nobody listens on right now.</summary>
    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
