using System.Diagnostics;
using System.Net;
using Packet;
using Vantorel.Core.Net;

namespace Vantorel.Server.Soak;

/// <summary>
/// A well-behaved player during a storm: connects, logs in, pings a few times at a player's pace,
/// leaves and comes back, over and over. Every answer that is late, wrong or missing is an error.
/// It takes turns over a few accounts, so a visit never races the close of the one before.
/// </summary>
internal sealed class Probe(int port, IPAddress from, string loginId)
{
    public const int Accounts = 4;
    private int _visit;

    public static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(5);
    private const int PingsPerVisit = 10;

    private int _errors;
    private string? _firstError;

    public Latencies Pings { get; } = new();
    public Latencies Logins { get; } = new();
    public int Errors => Volatile.Read(ref _errors);
    public string? FirstError => Volatile.Read(ref _firstError);

    /// <summary>Drops what was seen so far: the run judges the storm, not the server's first seconds.</summary>
    public void Forget()
    {
        Pings.Clear();
        Logins.Clear();
        Volatile.Write(ref _errors, 0);
        Volatile.Write(ref _firstError, null);
    }

    public async Task RunAsync(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await VisitAsync(stop);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                Interlocked.Increment(ref _errors);
                Interlocked.CompareExchange(ref _firstError, $"{e.GetType().Name}: {e.Message}", null);
                await Task.Delay(100, CancellationToken.None);
            }
        }
    }

    private async Task VisitAsync(CancellationToken stop)
    {
        long start = Stopwatch.GetTimestamp();
        await using var socket = await SoakSocket.ConnectAsync(port, from, stop);
        await socket.SendAsync(PacketCodec.Encode(PacketType.CliLoginReq,
            new cli_LOGIN_REQ { MStUniqueID = $"{loginId}-{_visit++ % Accounts}", MSzAppVersion = "1.0", MIOSType = 1, MICountryCode = 410 }), stop);
        await ExpectAsync(socket, PacketType.SrvLoginReply, stop);
        Logins.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);

        for (int i = 0; i < PingsPerVisit && !stop.IsCancellationRequested; i++)
        {
            long sent = Stopwatch.GetTimestamp();
            await socket.SendAsync(PacketCodec.Encode(PacketType.ComPing, new com_PING { MFTime = i }), stop);
            await ExpectAsync(socket, PacketType.ComPing, stop);
            Pings.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
            await Task.Delay(50, stop);
        }
    }

    private static async Task ExpectAsync(SoakSocket socket, PacketType id, CancellationToken stop)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
        timeout.CancelAfter(AnswerTimeout);
        RawPacket? answer;
        try
        {
            answer = await socket.ReceiveAsync(timeout.Token);
        }
        catch (OperationCanceledException) when (!stop.IsCancellationRequested)
        {
            throw new TimeoutException($"no {id} answer within {AnswerTimeout.TotalSeconds:0} s");
        }
        if (answer is not RawPacket packet)
            throw new InvalidOperationException($"connection closed while waiting for {id}");
        if (packet.Id != (int)id)
            throw new InvalidOperationException($"got packet {packet.Id} while waiting for {id}");
    }
}
