/*
 * Delivers local notifications through the desktop's D-Bus notification service. SendNotification
 * parks each one on a one-shot timer; when it fires, NotifyAsync opens the shared connection on
 * first need, looks up the channel, sends the Notify call and raises NotificationReceived with the
 * id the desktop returned. One lock guards the channels, timers, flags and connection task,
 * because callers and pool threads both touch them. CancelAll empties the waiting list, while
 * Dispose also turns later sends away.
 */
using Tmds.DBus.Protocol;
using Vantorel.Platform.Diagnostics;

namespace Vantorel.Game;

/// <summary>
/// Local notifications on the desktop: sent to the desktop's notification service (org.freedesktop.Notifications)
/// on the session bus when they are due, while the game runs. Without a session bus it says so once and does
/// nothing else. Timers and bus replies run on the thread pool.
/// </summary>
public sealed class ADesktopNotificationService : ILocalNotificationService, IDisposable
{
    public const string BUS_NAME = "org.freedesktop.Notifications";
    public const string OBJECT_PATH = "/org/freedesktop/Notifications";
    public const string APP_NAME = "Vantorel";
    /// <summary>How long the desktop shows a notification, in milliseconds (-1 leaves it to the desktop).</summary>
    public const int EXPIRE_MS = -1;

    private readonly string? m_stAddress;
    private readonly object m_kLock = new();
    private readonly Dictionary<string, tagNotificationChannel> m_kChannels = new();
    private readonly List<Timer> m_kTimers = new();
    /// <summary>
    /// Holds the one connection attempt, running or finished; null until the first notification
    /// falls due. A finished attempt stays here even when it gave null, so later notifications do
    /// not try to connect again.
    /// </summary>
    private Task<DBusConnection?>? m_kConnecting;
    private bool m_bWarned;
    private bool m_bDisposed;

    /// <param name="stAddress">The bus address; the session bus of the environment when null.</param>
    public ADesktopNotificationService(string? stAddress = null)
    {
        m_stAddress = stAddress ?? Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
    }

    public event Action<tagLocalNotification>? NotificationReceived;

    /// <summary>Notifications sent to the desktop so far.</summary>
    public int SentCount { get; private set; }

    /// <summary>The desktop does not start the game from a notification.</summary>
    public tagLocalNotification? GetLastIntent() => null;

    public void RegisterChannel(tagNotificationChannel kChannel)
    {
        lock (m_kLock) m_kChannels[kChannel.Id] = kChannel;
    }

    public void SendNotification(tagLocalNotification kNotification, DateTime kFireTime)
    {
        if (string.IsNullOrEmpty(m_stAddress))
        {
            WarnOnce("no session bus: notifications are off");
            return;
        }
        var kDelay = kFireTime - DateTime.Now;
        // A time already past gives a negative delay, which Timer refuses; five seconds late
        // becomes zero and is sent at once.
        if (kDelay < TimeSpan.Zero) kDelay = TimeSpan.Zero;
        lock (m_kLock)
        {
            // Checked under the lock Dispose takes, so no timer can join the list after Dispose
            // has emptied it.
            if (m_bDisposed) return;
            Timer? kTimer = null;
            // Created unarmed because its callback uses kTimer itself: the variable must be
            // assigned and the timer listed before it can fire. Change then arms it for a single
            // run, with no period.
            kTimer = new Timer(_ =>
            {
                lock (m_kLock) m_kTimers.Remove(kTimer!);
                kTimer!.Dispose();
                _ = NotifyAsync(kNotification);
            }, null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            m_kTimers.Add(kTimer);
            kTimer.Change(kDelay, Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>
    /// Stops only timers still listed; a notification whose callback has already taken its timer
    /// off the list goes on to the desktop.
    /// </summary>
    public void CancelAll()
    {
        lock (m_kLock)
        {
            foreach (var kTimer in m_kTimers) kTimer.Dispose();
            m_kTimers.Clear();
        }
    }

    /// <summary>Notifications waiting for their time.</summary>
    public int PendingCount
    {
        get
        {
            lock (m_kLock) return m_kTimers.Count;
        }
    }

    private async Task NotifyAsync(tagLocalNotification kNotification)
    {
        var kConnection = await ConnectAsync().ConfigureAwait(false);
        if (kConnection == null) return;
        tagNotificationChannel? kChannel;
        // Looked up at sending time, so a channel registered after scheduling still counts; an
        // unknown id leaves kChannel null.
        lock (m_kLock) m_kChannels.TryGetValue(kNotification.Channel, out kChannel);
        try
        {
            var iId = await kConnection.CallMethodAsync(CreateNotify(kConnection, kNotification, kChannel),
                static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
            lock (m_kLock) SentCount++;
            NotificationReceived?.Invoke(kNotification with { Id = iId.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        }
        catch (DBusErrorReplyException e)
        {
            Log.Warning("the desktop refused a notification: " + e.Message);
        }
        catch (DBusConnectionException e)
        {
            Log.Warning("the session bus went away: " + e.Message);
        }
    }

    private static MessageBuffer CreateNotify(DBusConnection kConnection, tagLocalNotification kNotification, tagNotificationChannel? kChannel)
    {
        using var kWriter = kConnection.GetMessageWriter();
        // The signature fixes the type and order of the writes below: app name, id to replace,
        // icon, title, body, actions, hints, timeout. A write added, dropped or moved without
        // changing it breaks the message.
        kWriter.WriteMethodCallHeader(BUS_NAME, OBJECT_PATH, BUS_NAME, "Notify", "susssasa{sv}i", MessageFlags.None);
        kWriter.WriteString(APP_NAME);
        kWriter.WriteUInt32(0);
        kWriter.WriteString(kNotification.SmallIcon);
        kWriter.WriteString(kNotification.Title);
        kWriter.WriteString(kNotification.Text);
        kWriter.WriteArray(Array.Empty<string>());
        // Urgency is 0 only for a channel of eLOW importance; any other importance, or no channel,
        // gives 1.
        var kHints = new Dictionary<string, VariantValue>
        {
            ["urgency"] = VariantValue.Byte(kChannel?.Importance == eNotificationImportance.eLOW ? (byte)0 : (byte)1),
            ["desktop-entry"] = VariantValue.String("vantorel"),
            ["x-vantorel-channel"] = VariantValue.String(kNotification.Channel),
            ["x-vantorel-large-icon"] = VariantValue.String(kNotification.LargeIcon),
        };
        kWriter.WriteDictionary(kHints);
        kWriter.WriteInt32(EXPIRE_MS);
        return kWriter.CreateMessage();
    }

    private Task<DBusConnection?> ConnectAsync()
    {
        // The first caller starts the attempt under the lock and the rest await the same task, so
        // two timers firing together share one connection.
        lock (m_kLock) return m_kConnecting ??= ConnectOnceAsync();
    }

    private async Task<DBusConnection?> ConnectOnceAsync()
    {
        var kConnection = new DBusConnection(m_stAddress!);
        try
        {
            await kConnection.ConnectAsync().ConfigureAwait(false);
            return kConnection;
        }
        catch (Exception e) when (e is DBusConnectionException or IOException or System.Net.Sockets.SocketException or ArgumentException)
        {
            kConnection.Dispose();
            WarnOnce("no session bus at hand (" + e.Message + "): notifications are off");
            return null;
        }
    }

    private void WarnOnce(string stText)
    {
        // A missing address and a failed connect share this flag, so whichever comes first uses up
        // the single warning.
        lock (m_kLock)
        {
            if (m_bWarned) return;
            m_bWarned = true;
        }
        Log.Warning(stText);
    }

    public void Dispose()
    {
        Task<DBusConnection?>? kConnecting;
        lock (m_kLock)
        {
            m_bDisposed = true;
            foreach (var kTimer in m_kTimers) kTimer.Dispose();
            m_kTimers.Clear();
            kConnecting = m_kConnecting;
        }
        // Result is read only from a task that has finished successfully, so this does not block;
        // a failed attempt gave null and leaves nothing to close.
        if (kConnecting is { IsCompletedSuccessfully: true, Result: { } kConnection }) kConnection.Dispose();
    }
}
