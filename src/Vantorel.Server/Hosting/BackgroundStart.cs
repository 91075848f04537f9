using Microsoft.Extensions.Hosting;

namespace Vantorel.Server.Hosting;

/// <summary>
/// Lets the host finish starting while a slow service (the silo) is still getting ready. What needs the
/// service awaits <see cref="Started"/>; stopping waits for the start before it stops the service.
/// </summary>
/// <param name="create">Makes the service: the silo's object graph alone takes a while to build, so it is made in the background too.</param>
internal sealed class BackgroundStart(Func<IHostedService> create) : IHostedService
{
    private readonly TaskCompletionSource _started = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private IHostedService? _inner;

    public Task Started => _started.Task;

    public Task StartAsync(CancellationToken cancellationToken)
    {
        _ = Task.Run(async () =>
        {
            try
            {
                _inner = create();
                // not the host's start token: it belongs to a start that has long returned
                await _inner.StartAsync(CancellationToken.None);
                _started.TrySetResult();
            }
            catch (Exception e)
            {
                _started.TrySetException(e);
            }
        }, CancellationToken.None);
        return Task.CompletedTask;
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        // a silo cut off in mid-start may end the process, so even a program that quits at once waits for it
        try
        {
            await _started.Task;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // it never started; stopping it still releases what it took
        }
        if (_inner != null)
            await _inner.StopAsync(cancellationToken);
    }
}
