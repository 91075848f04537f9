/*
 * Runs ADesktopScreenSaver against a real dbus-daemon on which PrivateBus plays the screensaver
 * service. PrivateBus answers Inhibit with a fresh cookie, accepts UnInhibit, and queues both in
 * Calls for the test to take with Next. One test goes through a whole stage battle by way of the
 * static Shared instance; the others call Inhibit and Release directly and wait on Settled,
 * because the bus work finishes asynchronously.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Tmds.DBus.Protocol;
using Vantorel.Platform.Graphics;

namespace Vantorel.Game.Tests;

/// <summary>
/// The screen kept awake during a battle, seen by a stand-in screensaver that owns org.freedesktop.ScreenSaver on a
/// private session bus this test starts.
/// </summary>
public sealed class ScreenSaverTests
{
    /// <summary>
    /// Owns both the daemon process and the connection that listens on it, so each test gets its
    /// own bus and cookie sequence.
    /// </summary>
    private sealed class PrivateBus : IDisposable, IPathMethodHandler
    {
        private readonly Process m_kDaemon;
        private readonly DBusConnection m_kListener;
        /// <summary>
        /// Incremented before use, so the first cookie handed out is 71 and the next 72.
        /// </summary>
        private uint m_iNextCookie = 70;

        /// <summary>Method and cookie of every call, in order.</summary>
        public readonly BlockingCollection<(string Method, uint Cookie, string App)> Calls = new();

        public PrivateBus()
        {
            // Without forking, the started process is the daemon itself, so Kill in Dispose
            // reaches it; the printed address is read from the redirected output.
            var kStart = new ProcessStartInfo("dbus-daemon", "--session --nofork --print-address") { RedirectStandardOutput = true, UseShellExecute = false };
            try
            {
                m_kDaemon = Process.Start(kStart)!;
            }
            catch (System.ComponentModel.Win32Exception e)
            {
                throw new InvalidOperationException("dbus-daemon is needed (tools/ensure-system.sh test installs it)", e);
            }
            // Blocks until the daemon has printed its address, which also means there is a bus to
            // connect to; a null line means it ended without printing one.
            Address = m_kDaemon.StandardOutput.ReadLine()?.Trim() ?? throw new InvalidOperationException("dbus-daemon printed no address");
            m_kListener = new DBusConnection(Address);
            m_kListener.ConnectAsync().GetAwaiter().GetResult();
            // The handler is added before the name is requested, so a caller that finds the name
            // also finds someone to answer.
            m_kListener.AddMethodHandler(this);
            m_kListener.RequestNameAsync(ADesktopScreenSaver.BUS_NAME).GetAwaiter().GetResult();
        }

        public string Address { get; }
        public string Path => ADesktopScreenSaver.OBJECT_PATH;
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext kContext)
        {
            var kRequest = kContext.Request;
            var kReader = kRequest.GetBodyReader();
            switch (kRequest.MemberAsString)
            {
                case "Inhibit":
                {
                    var stApp = kReader.ReadString();
                    // The second argument, the reason, is read and dropped.
                    kReader.ReadString();
                    var iCookie = Interlocked.Increment(ref m_iNextCookie);
                    // Queued before the reply goes out, so a client that has its cookie is already
                    // on record here.
                    Calls.Add(("Inhibit", iCookie, stApp));
                    using var kWriter = kContext.CreateReplyWriter("u");
                    kWriter.WriteUInt32(iCookie);
                    kContext.Reply(kWriter.CreateMessage());
                    break;
                }
                case "UnInhibit":
                {
                    Calls.Add(("UnInhibit", kReader.ReadUInt32(), string.Empty));
                    // The reply has no body, hence no signature.
                    using var kWriter = kContext.CreateReplyWriter(null);
                    kContext.Reply(kWriter.CreateMessage());
                    break;
                }
                default:
                    kContext.ReplyUnknownMethodError();
                    break;
            }
            return ValueTask.CompletedTask;
        }

        /// <summary>
        /// Takes the oldest call not yet taken. Calls arrive from the connection's side, so it
        /// waits up to 20 seconds before it fails the test.
        /// </summary>
        public (string Method, uint Cookie, string App) Next()
        {
            Assert.True(Calls.TryTake(out var kCall, TimeSpan.FromSeconds(20)), "the screensaver heard nothing");
            return kCall;
        }

        public void Dispose()
        {
            m_kListener.Dispose();
            try { m_kDaemon.Kill(); } catch (InvalidOperationException) { }
            m_kDaemon.WaitForExit(2000);
            m_kDaemon.Dispose();
        }
    }

    [Fact]
    public void A_stage_battle_holds_the_screensaver_until_its_end_and_lets_it_go_with_its_cookie()
    {
        using var kBus = new PrivateBus();
        using var kSaver = new ADesktopScreenSaver(kBus.Address);
        // Shared is static and outlives the test, so the finally block clears it before kSaver is
        // disposed.
        ADesktopScreenSaver.Shared = kSaver;
        try
        {
            using var kHost = new GameTestHost(bLoadTables: false);
            Renderer.Install(kHost.Host.Engine, new NullGraphicsDevice(720, 1280));
            SceneList.Register(kHost.Host.Engine.Scenes);
            GameScene.StartStageBattle(1, false);
            kHost.Host.RunSeconds(1f);
            var kInhibit = kBus.Next();
            Assert.Equal(("Inhibit", "Vantorel"), (kInhibit.Method, kInhibit.App));
            Assert.True(kSaver.IsInhibiting);

            // past the count-down the battle plays, held; then it ends and the screensaver may come back
            kHost.Host.RunSeconds(8f);
            Assert.True(kSaver.IsInhibiting);
            // Next already took the one Inhibit, so an empty queue shows that the running battle
            // neither asked again nor let go.
            Assert.Empty(kBus.Calls);
            ABattleManager.I!.SetGameOver(false, -1);
            kHost.Host.RunFrames(5);
            // The var pattern names the call so that Next runs only once while two of its fields
            // are compared.
            Assert.Equal(("UnInhibit", kInhibit.Cookie), (kBus.Next() is var u ? (u.Method, u.Cookie) : default));
            Assert.False(kSaver.IsInhibiting);
        }
        finally
        {
            ADesktopScreenSaver.Shared = null;
        }
    }

    [Fact]
    public async Task A_release_before_the_answer_still_lets_go_and_a_second_hold_gets_a_new_cookie()
    {
        using var kBus = new PrivateBus();
        using var kSaver = new ADesktopScreenSaver(kBus.Address);
        // The second Inhibit falls within the first hold and must send nothing. The five requests
        // therefore give four calls, with cookies 71, 71, 72, 72.
        kSaver.Inhibit();
        kSaver.Inhibit();
        kSaver.Release();
        kSaver.Inhibit();
        kSaver.Release();
        await kSaver.Settled.WaitAsync(TimeSpan.FromSeconds(20));
        var kCalls = new[] { kBus.Next(), kBus.Next(), kBus.Next(), kBus.Next() };
        Assert.Equal(["Inhibit", "UnInhibit", "Inhibit", "UnInhibit"], kCalls.Select(c => c.Method));
        Assert.Equal(kCalls[0].Cookie, kCalls[1].Cookie);
        Assert.Equal(kCalls[2].Cookie, kCalls[3].Cookie);
        Assert.NotEqual(kCalls[0].Cookie, kCalls[2].Cookie);
        Assert.Empty(kBus.Calls);
    }

    /// <summary>
    /// Covers an empty address and one whose socket does not exist: Settled must still complete
    /// without throwing, and nothing may be held.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("unix:path=/nonexistent/vantorel-bus")]
    public async Task Without_a_bus_nothing_happens(string? stAddress)
    {
        using var kSaver = new ADesktopScreenSaver(stAddress ?? string.Empty);
        kSaver.Inhibit();
        kSaver.Release();
        await kSaver.Settled.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.False(kSaver.IsInhibiting);
    }
}
