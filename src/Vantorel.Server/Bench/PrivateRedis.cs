using System.Net.Sockets;
using System.Text;

namespace Vantorel.Server.Bench;

/// <summary>A Redis of our own on a free loopback port, gone with this process.</summary>
public sealed class PrivateRedis : PrivateService
{
    private PrivateRedis() : base("redis") { }

    /// <summary>HOST:PORT, as <c>--redis</c> takes it.</summary>
    public string Address => $"127.0.0.1:{Port}";

    /// <param name="persistent">Keep the data (an append-only file, synced every second) across a restart, as the
    /// cluster's membership must be kept where Redis may restart.</param>
    public static async Task<PrivateRedis> StartAsync(bool persistent = false)
    {
        var redis = new PrivateRedis();
        try
        {
            string keep = persistent ? "--appendonly yes --appendfsync everysec" : "--appendonly no";
            redis.Launch($"redis-server --port {redis.Port} --bind 127.0.0.1 --save '' {keep} --dir '{redis.Folder}' --daemonize no --loglevel warning",
                user: null);
            await redis.WaitUntilAsync(() => AcceptsAsync(redis.Port), "redis-server");
            return redis;
        }
        catch
        {
            redis.Dispose();
            throw;
        }
    }

    protected override void Stop()
    {
        using var client = new TcpClient();
        client.Connect("127.0.0.1", Port);
        client.GetStream().Write(Encoding.ASCII.GetBytes("SHUTDOWN NOSAVE\r\n"));
    }
}
