using System.Collections.Concurrent;
using Vantorel.Platform.Diagnostics;

namespace Vantorel.Game;

/// <summary>
/// The house-ad service's own thread: every event of every house ad is raised here, in the order it was posted,
/// as an ad network's callbacks come on a thread of its own rather than on the game loop.
/// </summary>
public static class AHouseAdThread
{
    private static readonly BlockingCollection<Action> ms_kQueue = new();
    private static readonly object ms_kLock = new();
    private static Thread? ms_kThread;

    public static void Post(Action fpEvent)
    {
        EnsureStarted();
        ms_kQueue.Add(fpEvent);
    }

    public static void PostAfter(int iMilliseconds, Action fpEvent)
    {
        if (iMilliseconds <= 0)
        {
            Post(fpEvent);
            return;
        }
        _ = Task.Delay(iMilliseconds).ContinueWith(_ => Post(fpEvent), TaskScheduler.Default);
    }

    /// <summary>True on the service's thread (the game loop is never it).</summary>
    public static bool IsCurrent => ms_kThread != null && Thread.CurrentThread == ms_kThread;

    private static void EnsureStarted()
    {
        if (ms_kThread != null) return;
        lock (ms_kLock)
        {
            if (ms_kThread != null) return;
            var kThread = new Thread(Run) { IsBackground = true, Name = "house-ad" };
            kThread.Start();
            ms_kThread = kThread;
        }
    }

    private static void Run()
    {
        foreach (var fpEvent in ms_kQueue.GetConsumingEnumerable())
        {
            try
            {
                fpEvent();
            }
            catch (Exception e)
            {
                // a listener's fault must not stop the service for every later ad
                Log.Exception(e);
            }
        }
    }
}
