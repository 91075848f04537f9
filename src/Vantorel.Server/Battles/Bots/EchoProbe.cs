using System.Collections.Concurrent;
using System.Diagnostics;
using Packet;
using Vantorel.Core.Net;
using Vantorel.Server.Bench;
using Vantorel.Server.Soak;

namespace Vantorel.Server.Battles.Bots;

/// <summary>
/// The yardstick of the online bench: a bare WebSocket echo (<c>vantorel bench echo-node</c>, its own process) and
/// a few connections that keep a ping on it, so its round trip is measured under the same load as the battles.
/// </summary>
public sealed class EchoProbe : IAsyncDisposable
{
    private const int Connections = 4;
    private static readonly TimeSpan Every = TimeSpan.FromMilliseconds(50);

    private readonly Process _node;
    private readonly int _port;
    private ConcurrentBag<double> _samples = [];

    private EchoProbe(Process node, int port)
    {
        _node = node;
        _port = port;
    }

    public static async Task<EchoProbe> StartAsync()
    {
        var (file, prefix) = ChildServer.SelfCommand();
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        foreach (string arg in prefix.Concat(["bench", "echo-node"]))
            start.ArgumentList.Add(arg);
        var process = Process.Start(start) ?? throw new InvalidOperationException("could not start the echo node");
        string? line;
        while ((line = await process.StandardOutput.ReadLineAsync()) != null && !line.StartsWith(EchoNode.ReadyLine, StringComparison.Ordinal)) { }
        if (line == null)
        {
            process.Dispose();
            throw new InvalidOperationException("the echo node did not start");
        }
        return new EchoProbe(process, int.Parse(line[EchoNode.ReadyLine.Length..], System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Keeps the pings going until <paramref name="ct"/> ends; answers the round trips in milliseconds.</summary>
    public async Task<IReadOnlyCollection<double>> MeasureAsync(CancellationToken ct)
    {
        _samples = [];
        await Task.WhenAll(Enumerable.Range(0, Connections).Select(_ => PingLoopAsync(ct)));
        return _samples;
    }

    private async Task PingLoopAsync(CancellationToken ct)
    {
        var answered = new SemaphoreSlim(0);
        await using var socket = new BotSocket();
        try
        {
            await socket.ConnectAsync("127.0.0.1:" + _port, p => { if (p.Id == (int)PacketType.ComPing) answered.Release(); }, ct);
            while (!ct.IsCancellationRequested)
            {
                long at = Stopwatch.GetTimestamp();
                await socket.SendAsync(PacketType.ComPing, new com_PING { MFTime = 1 });
                if (!await answered.WaitAsync(TimeSpan.FromSeconds(5), ct))
                    continue;
                _samples.Add(Stopwatch.GetElapsedTime(at).TotalMilliseconds);
                await Task.Delay(Every, ct);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        // the node stops when its input closes
        _node.StandardInput.Close();
        if (!await Task.Run(() => _node.WaitForExit(5000)))
            _node.Kill();
        _node.Dispose();
    }
}
