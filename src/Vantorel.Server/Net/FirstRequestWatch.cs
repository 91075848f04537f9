using Microsoft.AspNetCore.Connections;

namespace Vantorel.Server.Net;

/// <summary>
/// Cuts a connection that has not sent a whole first request in time: a socket that stays silent, or
/// trickles its headers, would otherwise hold a descriptor and an address slot for as long as it likes.
/// </summary>
internal sealed class FirstRequestWatch(ConnectionContext connection, TimeSpan timeout, TimeProvider clock) : IDisposable
{
    public const string Key = "vantorel.first-request";

    private ITimer? _timer;
    private int _done;

    public void Start()
    {
        _timer = clock.CreateTimer(_ =>
        {
            if (Interlocked.Exchange(ref _done, 1) == 0)
                connection.Abort(new ConnectionAbortedException("no request in time"));
        }, null, timeout, Timeout.InfiniteTimeSpan);
    }

    public void Dispose()
    {
        Interlocked.Exchange(ref _done, 1);
        _timer?.Dispose();
    }
}
