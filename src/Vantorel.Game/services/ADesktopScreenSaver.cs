using Tmds.DBus.Protocol;
using Vantorel.Platform.Diagnostics;

namespace Vantorel.Game;

/// <summary>
/// Keeps the screen awake during a battle: asks the desktop's screensaver (org.freedesktop.ScreenSaver on the
/// session bus) not to start, and lets it go afterwards. Without a bus, or a desktop that has no such service,
/// nothing happens. Calls go out on the thread pool; a release that comes before the desktop answered the request
/// waits for the answer, so no inhibit is left behind.
/// </summary>
public sealed class ADesktopScreenSaver : IDisposable
{
    public const string BUS_NAME = "org.freedesktop.ScreenSaver";
    public const string OBJECT_PATH = "/org/freedesktop/ScreenSaver";
    public const string APP_NAME = "Vantorel";
    public const string REASON = "A battle is being played";

    /// <summary>The window's screensaver guard; none in headless runs (there is no screen to keep awake).</summary>
    public static ADesktopScreenSaver? Shared { get; set; }

    private readonly string? m_stAddress;
    private readonly object m_kLock = new();
    private Task<DBusConnection?>? m_kConnecting;
    // the request in flight or done, answering the desktop's cookie (null: refused or no bus)
    private Task<uint?>? m_kInhibit;
    private Task m_kLast = Task.CompletedTask;
    private bool m_bDisposed;

    /// <param name="stAddress">The bus address; the session bus of the environment when null.</param>
    public ADesktopScreenSaver(string? stAddress = null)
    {
        m_stAddress = stAddress ?? Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
    }

    public bool IsInhibiting
    {
        get
        {
            lock (m_kLock) return m_kInhibit != null;
        }
    }

    /// <summary>Asks the screensaver to wait until <see cref="Release"/>; a second call while held does nothing.</summary>
    public void Inhibit()
    {
        if (string.IsNullOrEmpty(m_stAddress)) return;
        lock (m_kLock)
        {
            if (m_bDisposed || m_kInhibit != null) return;
            var kPrevious = m_kLast;
            m_kInhibit = Task.Run(async () =>
            {
                await kPrevious.ConfigureAwait(false);
                return await InhibitAsync().ConfigureAwait(false);
            });
            m_kLast = m_kInhibit;
        }
    }

    /// <summary>Lets the screensaver start again.</summary>
    public void Release()
    {
        lock (m_kLock)
        {
            if (m_kInhibit == null) return;
            var kHeld = m_kInhibit;
            m_kInhibit = null;
            m_kLast = Task.Run(async () =>
            {
                if (await kHeld.ConfigureAwait(false) is { } iCookie) await UnInhibitAsync(iCookie).ConfigureAwait(false);
            });
        }
    }

    /// <summary>Everything sent so far has been answered (tests wait on it).</summary>
    public Task Settled
    {
        get
        {
            lock (m_kLock) return m_kLast;
        }
    }

    private async Task<uint?> InhibitAsync()
    {
        var kConnection = await ConnectAsync().ConfigureAwait(false);
        if (kConnection == null) return null;
        try
        {
            return await kConnection.CallMethodAsync(CreateInhibit(kConnection),
                static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
        }
        catch (Exception e) when (e is DBusErrorReplyException or DBusConnectionException)
        {
            // a desktop without a screensaver service: it will not blank the screen on our account either
            Log.Info("the screensaver could not be held: " + e.Message);
            return null;
        }
    }

    private async Task UnInhibitAsync(uint iCookie)
    {
        var kConnection = await ConnectAsync().ConfigureAwait(false);
        if (kConnection == null) return;
        try
        {
            await kConnection.CallMethodAsync(CreateUnInhibit(kConnection, iCookie)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is DBusErrorReplyException or DBusConnectionException)
        {
            Log.Info("the screensaver could not be let go: " + e.Message);
        }
    }

    private static MessageBuffer CreateInhibit(DBusConnection kConnection)
    {
        using var kWriter = kConnection.GetMessageWriter();
        kWriter.WriteMethodCallHeader(BUS_NAME, OBJECT_PATH, BUS_NAME, "Inhibit", "ss", MessageFlags.None);
        kWriter.WriteString(APP_NAME);
        kWriter.WriteString(REASON);
        return kWriter.CreateMessage();
    }

    private static MessageBuffer CreateUnInhibit(DBusConnection kConnection, uint iCookie)
    {
        using var kWriter = kConnection.GetMessageWriter();
        kWriter.WriteMethodCallHeader(BUS_NAME, OBJECT_PATH, BUS_NAME, "UnInhibit", "u", MessageFlags.None);
        kWriter.WriteUInt32(iCookie);
        return kWriter.CreateMessage();
    }

    private Task<DBusConnection?> ConnectAsync()
    {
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
            Log.Info("no session bus at hand (" + e.Message + "): the screensaver is left alone");
            return null;
        }
    }

    public void Dispose()
    {
        Release();
        Task kLast;
        lock (m_kLock)
        {
            m_bDisposed = true;
            kLast = m_kLast;
        }
        // the release goes out before the connection closes, or the desktop would hold it until the bus noticed
        kLast.Wait(TimeSpan.FromSeconds(2));
        lock (m_kLock)
            if (m_kConnecting is { IsCompletedSuccessfully: true, Result: { } kConnection }) kConnection.Dispose();
    }
}
