using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Orleans.Configuration;
using Vantorel.Server.Grains;

namespace Vantorel.Server.Hosting;

/// <summary>The Orleans silo that shares the process with Kestrel: one process is one node.</summary>
internal static class SiloSetup
{
    public const string ServiceId = "vantorel";

    /// <summary>
    /// How fast a killed node is declared dead: probed every <see cref="ProbeTimeout"/>, suspected after
    /// <see cref="MissedProbes"/> misses, dead once enough live nodes vote so. Well under the 330 s the
    /// client's idle timeout would take.
    /// </summary>
    public static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(2);
    public const int MissedProbes = 3;

    public static void Configure(ISiloBuilder silo, GameServerOptions options)
    {
        int siloPort = options.SiloPort != 0 ? options.SiloPort : FreePort();
        if (options.Redis == null)
        {
            // alone: a cluster of one, on a free loopback port; no gateway, the only client is this process
            silo.UseLocalhostClustering(siloPort, options.GatewayPort, new IPEndPoint(IPAddress.Loopback, siloPort), ServiceId, options.ClusterId);
            // every grain is local, so caches of where remote ones live have nothing to hold; sized for a million entries
            // they took 18 MB of the desktop program's memory before the first login
            silo.Configure<GrainDirectoryOptions>(o =>
            {
                o.CachingStrategy = GrainDirectoryOptions.CachingStrategyType.None;
                o.CacheSize = 1_000;
            });
        }
        else
        {
            silo.UseRedisClustering(options.Redis);
            // when a node dies, the default directory forgets the grains it listed and deactivates them on the live
            // nodes too, signing their players out and losing their rooms; this one recovers the list from the nodes
#pragma warning disable ORLEANSEXP003
            silo.AddDistributedGrainDirectory();
#pragma warning restore ORLEANSEXP003
            silo.Configure<ClusterOptions>(o =>
            {
                o.ServiceId = ServiceId;
                o.ClusterId = options.ClusterId;
            });
            silo.ConfigureEndpoints(AdvertisedAddress(options), siloPort, options.GatewayPort,
                listenOnAnyHostAddress: options.Bind is "*" or "0.0.0.0" or "::");
            silo.Configure<ClusterMembershipOptions>(o =>
            {
                o.ProbeTimeout = ProbeTimeout;
                o.NumMissedProbesLimit = MissedProbes;
                o.TableRefreshTimeout = TimeSpan.FromSeconds(5);
                o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(30);
                o.DeathVoteExpirationTimeout = TimeSpan.FromSeconds(30);
            });
        }
        silo.Configure<GrainCollectionOptions>(o => o.CollectionAge = TimeSpan.FromMinutes(10));
        // a node that stops deactivates its grains and leaves the cluster before the host ends
        silo.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(30));
        silo.Services.AddSingleton<NodeSessions>();
        silo.Services.AddSingleton<ClientPush>();
    }

    private static IPAddress AdvertisedAddress(GameServerOptions options)
    {
        if (options.Advertise != null)
            return IPAddress.TryParse(options.Advertise, out var given)
                ? given
                : Dns.GetHostAddresses(options.Advertise).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork)
                  ?? throw new ArgumentException($"--advertise: no IPv4 address for '{options.Advertise}'");
        if (options.Bind.Equals("localhost", StringComparison.OrdinalIgnoreCase))
            return IPAddress.Loopback;
        if (IPAddress.TryParse(options.Bind, out var bound) && !bound.Equals(IPAddress.Any) && !bound.Equals(IPAddress.IPv6Any))
            return bound;
        // every interface: the first address of this host the other machines can reach
        return Dns.GetHostAddresses(Dns.GetHostName()).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a))
            ?? IPAddress.Loopback;
    }

    /// <summary>A port nobody listens on right now.</summary>
    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
