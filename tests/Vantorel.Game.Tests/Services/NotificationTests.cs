/*
 * Follows a notification from the game's scheduling call to the desktop and back to the game's
 * log. PrivateBus plays the desktop and collects what it is asked to show, while Rig runs the game
 * with its service pointed at that bus. Calls arrive on the bus connection's thread and the game
 * logs on a frame, so tests wait on Shown with a timeout and step the host while waiting for a log
 * line. The last two tests cover the timed reward boxes: when the next one opens, and how pausing
 * the app schedules a reminder.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Tmds.DBus.Protocol;
using Vantorel.Platform;
using Vantorel.Platform.Diagnostics;

namespace Vantorel.Game.Tests;

/// <summary>
/// Local notifications through a private session bus this test starts, with a stand-in desktop that owns the
/// notification service's name and records what it is asked to show.
/// </summary>
public sealed class NotificationTests
{
    /// <summary>A session bus of its own and a listener holding org.freedesktop.Notifications on it.</summary>
    private sealed class PrivateBus : IDisposable, IPathMethodHandler
    {
        private readonly Process m_kDaemon;
        private readonly DBusConnection m_kListener;
        private uint m_iNextId = 40;

        /// <summary>
        /// Filled by the bus connection and read by the test thread, so the collection must be
        /// thread-safe; TryTake also gives the tests their timed wait.
        /// </summary>
        public readonly BlockingCollection<(string App, string Title, string Body, DateTime At)> Shown = new();

        public PrivateBus()
        {
            var kStart = new ProcessStartInfo("dbus-daemon", "--session --nofork --print-address")
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            try
            {
                m_kDaemon = Process.Start(kStart)!;
            }
            catch (System.ComponentModel.Win32Exception e)
            {
                // Process.Start throws this when the program cannot be started, and the new
                // message tells the reader what to install.
                throw new InvalidOperationException("dbus-daemon is needed (tools/ensure-system.sh test installs it)", e);
            }
            // The daemon prints its address once it is listening, so reading the line also waits
            // until it can be connected to.
            Address = m_kDaemon.StandardOutput.ReadLine()?.Trim() ?? throw new InvalidOperationException("dbus-daemon printed no address");
            m_kListener = new DBusConnection(Address);
            m_kListener.ConnectAsync().GetAwaiter().GetResult();
            // The handler is added before the name is requested; otherwise a call could reach the
            // new owner of the name before anything answers it.
            m_kListener.AddMethodHandler(this);
            m_kListener.RequestNameAsync(ADesktopNotificationService.BUS_NAME).GetAwaiter().GetResult();
        }

        public string Address { get; }

        public string Path => ADesktopNotificationService.OBJECT_PATH;

        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext kContext)
        {
            var kRequest = kContext.Request;
            if (kRequest.MemberAsString != "Notify")
            {
                kContext.ReplyUnknownMethodError();
                return ValueTask.CompletedTask;
            }
            // The body has to be read in the order it was sent, so the two values between the
            // application name and the title are read and dropped.
            var kReader = kRequest.GetBodyReader();
            var stApp = kReader.ReadString();
            kReader.ReadUInt32();
            kReader.ReadString();
            var stTitle = kReader.ReadString();
            var stBody = kReader.ReadString();
            Shown.Add((stApp, stTitle, stBody, DateTime.Now));
            using var kWriter = kContext.CreateReplyWriter("u");
            // Notify must answer with the notification's id. Counting up from 40, the first one is
            // 41.
            kWriter.WriteUInt32(Interlocked.Increment(ref m_iNextId));
            kContext.Reply(kWriter.CreateMessage());
            return ValueTask.CompletedTask;
        }

        public void Dispose()
        {
            m_kListener.Dispose();
            // Kill throws this exception when the daemon has already exited, which is fine here.
            try { m_kDaemon.Kill(); } catch (InvalidOperationException) { }
            m_kDaemon.WaitForExit(2000);
            m_kDaemon.Dispose();
        }
    }

    private sealed class Rig : IDisposable
    {
        public readonly GameTestHost Host = new();
        public readonly ADesktopNotificationService Service;
        /// <summary>
        /// Not readonly, because the lobby test fetches the component again after loading its
        /// scene.
        /// </summary>
        public ALocalNotification Notifications;
        public readonly ConcurrentQueue<string> Logs = new();

        public Rig(string? stBusAddress)
        {
            // Capturing starts before the service exists, so its first messages are kept too.
            Log.MessageReceived += Capture;
            // the game's own string table: the notification says what the player would read
            AResManager.UseTables(Vantorel.Core.Tables.GameTables.LoadDefault());
            Service = new ADesktopNotificationService(stBusAddress);
            // The static service must be in place before Ensure creates the component that uses
            // it, and the step afterwards lets the component start.
            ALocalNotification.ms_kService = Service;
            Notifications = ALocalNotification.Ensure();
            Host.Host.Step();
        }

        private void Capture(string stText, string stStack, LogType eType) => Logs.Enqueue(stText);

        public int Logged(string stPrefix) => Logs.Count(l => l.StartsWith(stPrefix, StringComparison.Ordinal));

        public void Dispose()
        {
            Log.MessageReceived -= Capture;
            ALocalNotification.ms_kService = null;
            Service.Dispose();
            Host.Dispose();
        }
    }

    [Fact]
    public void TheDesktopShowsTheScheduledNotificationWhenItIsDueAndTheGameLogsIt()
    {
        using var kBus = new PrivateBus();
        using var kRig = new Rig(kBus.Address);
        var kAsked = DateTime.Now;
        // The arguments are minutes and seconds. The delay is checked from below with a tenth of a
        // second of tolerance, and from above only by the 10 s timeout.
        kRig.Notifications.SendSimpleNotification(0, 1);
        Assert.True(kBus.Shown.TryTake(out var kShown, 10000), "the desktop was asked to show it");
        Assert.Equal("Vantorel", kShown.App);
        Assert.Equal("Your reward box is ready!", kShown.Title);
        Assert.Equal("Come back and open it now.", kShown.Body);
        Assert.True(kShown.At - kAsked >= TimeSpan.FromSeconds(0.9), "fired after " + (kShown.At - kAsked));

        SpinWait.SpinUntil(() =>
        {
            // The game writes its log line on a frame, so the host must be stepped while waiting.
            kRig.Host.Host.Step();
            return kRig.Logged("Notification received : ") > 0;
        }, 5000);
        var stLine = kRig.Logs.First(l => l.StartsWith("Notification received : ", StringComparison.Ordinal));
        Assert.Contains("\n .Title: Your reward box is ready!", stLine);
        Assert.Contains("\n .Channel: Vantorel_id", stLine);
    }

    [Fact]
    public void ANotificationMinutesAheadWaitsAndTheOptionSwitchesThemOff()
    {
        using var kBus = new PrivateBus();
        using var kRig = new Rig(kBus.Address);
        kRig.Notifications.SendSimpleNotification(1, 30);
        Assert.Equal(1, kRig.Service.PendingCount);
        Assert.False(kBus.Shown.TryTake(out _, 500));

        AConfig.SetPushAlramOnOff(false);
        // With the option off, a notification due at once is not even queued. The one already
        // waiting stays, so the count remains 1.
        kRig.Notifications.SendSimpleNotification(0, 0);
        Assert.Equal(1, kRig.Service.PendingCount);
        Assert.False(kBus.Shown.TryTake(out _, 500));
    }

    [Fact]
    public void ASecondComponentNeitherRegistersNorListensAgain()
    {
        using var kBus = new PrivateBus();
        using var kRig = new Rig(kBus.Address);
        var kSecond = new GameObject("Second").AddComponent<ALocalNotification>();
        Assert.Same(kRig.Notifications, ALocalNotification.I);
        kRig.Notifications.SendSimpleNotification(0, 0);
        Assert.True(kBus.Shown.TryTake(out _, 10000));
        SpinWait.SpinUntil(() =>
        {
            kRig.Host.Host.Step();
            return kRig.Logged("Notification received : ") > 0;
        }, 5000);
        // A second listener would log the same notification again; the extra frames give such a
        // line time to appear before the count is checked.
        kRig.Host.Host.RunFrames(5);
        Assert.Equal(1, kRig.Logged("Notification received : "));
        // Destroying the extra component must not clear the instance that belongs to the first.
        GameObject.DestroyImmediate(kSecond.GameObject);
        Assert.Same(kRig.Notifications, ALocalNotification.I);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("unix:path=/nonexistent/vantorel-bus")]
    public void WithoutASessionBusItSaysSoOnceAndDoesNothingElse(string? stAddress)
    {
        using var kRig = new Rig(stAddress ?? string.Empty);
        for (var i = 0; i < 3; i++) kRig.Notifications.SendSimpleNotification(0, 0);
        SpinWait.SpinUntil(() => kRig.Logs.Any(l => l.Contains("notifications are off", StringComparison.Ordinal)), 5000);
        // Three notifications are sent but one message is expected, so the test waits a little
        // longer for a repeat to show up.
        Thread.Sleep(200);
        Assert.Equal(1, kRig.Logs.Count(l => l.Contains("notifications are off", StringComparison.Ordinal)));
        Assert.Equal(0, kRig.Service.SentCount);
    }

    [Theory]
    // seconds since the daily box and the special box were opened → seconds until the first opens
    [InlineData(0, 0, 7200)]
    [InlineData(28000, 0, 800)]
    [InlineData(100, 7000, 200)]
    [InlineData(28800, 100, 0)]
    [InlineData(100, 7200, 0)]
    public void TheNextBoxIsTheFirstTimedBoxToOpen(long lDailyAgo, long lSpecialAgo, long lExpected)
    {
        const long lNow = 1_000_000;
        // The daily box opens 28,800 s after it was last opened and the special box after 7200 s.
        // In the third row they have 28,700 and 200 s left, so 200 is returned, and a box that is
        // already due gives 0. The first entry is not a timed box and has no say.
        long[] biOpen = [0, lNow - lDailyAgo, lNow - lSpecialAgo];
        Assert.Equal(lExpected, ABoxReadyNotifier.SecondsToNextBox(biOpen, lNow));
    }

    [Fact]
    public void MinimisedInTheLobbyTheNextBoxIsAnnouncedAndComingBackDropsIt()
    {
        using var kBus = new PrivateBus();
        using var kRig = new Rig(kBus.Address);
        var kEngine = kRig.Host.Host.Engine;
        kEngine.Scenes.Register("LobbyScene", static _ => { });
        kEngine.Scenes.LoadScene("LobbyScene");
        kRig.Host.Host.Step();
        kRig.Notifications = ALocalNotification.Ensure();
        kRig.Host.Host.Step();
        var kUser = AUserData.HasInstance ? AUserData.I : AUserData.CreateInstance();
        var lNow = AppMain.GetCurrentServerSec();
        kUser.m_biBoxOpenSecs[1] = lNow;
        // The special box has 7200 - 7000 = 200 s left and the daily one its full time, so pausing
        // schedules a single notification.
        kUser.m_biBoxOpenSecs[2] = lNow - 7000;

        var kLifecycle = Vantorel.Platform.Hosting.AppLifecycle.Of(kEngine);
        kLifecycle.SetPaused(true);
        Assert.Equal(1, kRig.Service.PendingCount);
        kLifecycle.SetPaused(false);
        Assert.Equal(0, kRig.Service.PendingCount);
        Assert.False(kBus.Shown.TryTake(out _, 300));

        // with a box ready already there is nothing to call the player back for
        kUser.m_biBoxOpenSecs[2] = lNow - 8000;
        kLifecycle.SetPaused(true);
        Assert.Equal(0, kRig.Service.PendingCount);
    }
}
