using System.Net.Sockets;
using System.Text;

namespace Vantorel.Server.Bench;

/// <summary>A Redis of our own on a free loopback port: no persistence, gone with this process.</summary>
public sealed class PrivateRedis : PrivateService
{
    private PrivateRedis() : base("redis") { }

    /// <summary>HOST:PORT, as <c>--redis</c> takes it.</summary>
    public string Address => $"127.0.0.1:{Port}";

    public static async Task<PrivateRedis> StartAsync()
    {
        var redis = new PrivateRedis();
        try
        {
            redis.Launch($"redis-server --port {redis.Port} --bind 127.0.0.1 --save '' --appendonly no --dir '{redis.Folder}' --daemonize no --loglevel warning",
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
