/*
 * Exercises the login path between real game clients and a real server in one process: first
 * login, return of a known device, reconnect after a dropped link, and refusal of a second
 * session. Each test gets its own server and data folder, and a static override on the network
 * manager directs clients to that server's port. A client makes progress only while its host is
 * stepped, so tests pump frames until a condition holds or a deadline passes. The override and the
 * manager's events are static, so whatever a test sets there has to be undone.
 */
using Microsoft.Extensions.Logging;
using Packet;
using Vantorel.Core.Net;
using Vantorel.Game;
using Vantorel.Platform;
using Vantorel.Platform.Device;
using Vantorel.Platform.Hosting;
using Vantorel.Platform.Net;
using Vantorel.Server;

namespace Vantorel.EndToEnd.Tests;

/// <summary>A real server on loopback with a temporary database, and headless clients (root object, player data,
/// network manager) that connect and log in over the real protocol.</summary>
public sealed class LoginEndToEndTests : IAsyncLifetime
{
    /// <summary>
    /// A new folder for each test instance means an empty account store, which is why the tests can
    /// assert exact account counts.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vantorel-e2e-" + Guid.NewGuid().ToString("N"));
    private GameServer _server = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        _server = new GameServer(new GameServerOptions
        {
            Port = 0,
            DataDir = Path.Combine(_dir, "server"),
            ConfigureLogging = b => b.SetMinimumLevel(LogLevel.Warning),
        });
        await _server.StartAsync();
        // Port 0 lets the system choose a free port, so the real number is known only after the
        // server has started.
        Assert.True(ANetManager.SetServerOverride("127.0.0.1", _server.Port));
    }

    public async Task DisposeAsync()
    {
        ANetManager.ClearServerOverride();
        // The server goes down before its data folder is deleted, because it may still hold files
        // there. A file that remains locked leaves the folder behind but does not fail the test.
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>One headless client; its settings and device id live in their own folder.</summary>
    private sealed class Client : IDisposable
    {
        public Client(string dir)
        {
            Directory.CreateDirectory(dir);
            Host = new HeadlessHost();
            // The services are registered before the root object and network manager are created,
            // so they are in place for any code that asks for them.
            Host.Engine.SetService(Settings.Open(dir));
            Host.Engine.SetService(new DeviceInfo(dir));
            AppMain.Create();
            Net = ANetManager.Create();
        }

        public HeadlessHost Host { get; }
        public ANetManager Net { get; }
        /// <summary>
        /// Looked up through the static instance on each use, so it refers to the current player
        /// data and not to a copy held by this client.
        /// </summary>
        public AUserData User => AUserData.I;
        public string DeviceId => Host.Engine.Require<DeviceInfo>().UniqueId;

        /// <summary>The guest login: the device id is the account's id.</summary>
        public void LoginAsGuest()
        {
            // The id has to be set before connecting, since opening the connection is what sends
            // the login; no separate login call follows.
            User.UserID = DeviceId;
            User.NickName = "";
            Net.ConnectToServer();
            Assert.True(Net.IsConnected());
            // Waits for a count of exactly 1, so this method suits only a client's first login.
            PumpUntil(() => Net.m_iRecvLoginReplyCount == 1);
        }

        /// <summary>
        /// Each step runs one frame of the client. The short sleep gives the server and socket
        /// threads time to answer, and the assertion turns a lost reply into a failure instead of
        /// an endless loop.
        /// </summary>
        public void PumpUntil(Func<bool> condition, int timeoutMs = 10000)
        {
            var deadline = Environment.TickCount64 + timeoutMs;
            while (!condition())
            {
                Assert.True(Environment.TickCount64 < deadline, "timed out waiting");
                Host.Step();
                Thread.Sleep(1);
            }
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The name selects the folder and with it the stored device id: the same name again is the
    /// same device, and a new name is a new account.
    /// </summary>
    private Client NewClient(string name) => new(Path.Combine(_dir, name));

    [Fact]
    public void A_guest_logs_in_and_gets_its_account_filled()
    {
        using var client = NewClient("one");
        client.LoginAsGuest();

        var user = client.User;
        Assert.StartsWith("Player", user.NickName);
        Assert.NotEqual(0, client.Net.m_iSecretKey);
        Assert.NotEmpty(user.m_kMyUnits);
        // Every slot of the first deck must be filled for a new account, not just some of them.
        Assert.All(user.GetDeckUnits(0), u => Assert.NotNull(u));
        Assert.True(user.UserGrade >= 1);
        Assert.True(AppMain.WEEK_OF_YEAR is >= 1 and <= 53);
        // the server clock was taken from the reply
        Assert.InRange(AppMain.GetCurrentServerSec() - DateTimeOffset.UtcNow.ToUnixTimeSeconds(), -5, 5);
        Assert.Equal(1L, _server.Store.CountAccounts());
    }

    [Fact]
    public void Another_device_gets_another_account_and_the_same_device_its_own_again()
    {
        string first;
        using (var one = NewClient("one"))
        {
            one.LoginAsGuest();
            first = one.User.NickName;
        }
        using (var two = NewClient("two"))
        {
            two.LoginAsGuest();
            Assert.NotEqual(first, two.User.NickName);
        }
        Assert.Equal(2L, _server.Store.CountAccounts());

        // the first device again, once its old session has been noticed as gone
        using var again = NewClient("one");
        // Logging in while the server still holds the earlier session would be refused as a
        // duplicate, so the connection count has to reach zero first.
        WaitFor(() => _server.ConnectionCount == 0);
        again.LoginAsGuest();
        Assert.Equal(first, again.User.NickName);
        Assert.Equal(2L, _server.Store.CountAccounts());
    }

    [Fact]
    public void After_the_server_drops_the_connection_a_reconnect_logs_in_again()
    {
        using var client = NewClient("one");
        client.LoginAsGuest();
        var nickname = client.User.NickName;
        var firstKey = client.Net.m_iSecretKey;
        var lost = 0;
        // Counted with Interlocked and read with Volatile, so the test holds whichever thread
        // raises the event.
        void OnLost(bool _) => Interlocked.Increment(ref lost);
        ANetManager.ServerDisconnected += OnLost;
        try
        {
            // ToArray takes a snapshot, as aborting a connection can change the collection being
            // walked.
            foreach (var connection in _server.Context.Connections.All.ToArray()) connection.Abort();
            client.PumpUntil(() => !client.Net.IsConnected() && Volatile.Read(ref lost) > 0);

            // what the shell does on a lost link: ask for a reconnect, which logs in again on open
            Assert.True(client.Net.ReconnectToServer());
            // The counter carries on across the reconnect: one reply from the first login and one
            // from the second make 2.
            client.PumpUntil(() => client.Net.m_iRecvLoginReplyCount == 2);
        }
        finally
        {
            // The event is static, so a handler left attached would outlive this test and fire in
            // later ones.
            ANetManager.ServerDisconnected -= OnLost;
        }
        Assert.True(client.Net.IsConnected());
        Assert.Equal(nickname, client.User.NickName);
        // Each login issues a new key, while the nickname shows that the account is still the
        // same.
        Assert.NotEqual(firstKey, client.Net.m_iSecretKey);
        Assert.All(client.User.GetDeckUnits(0), u => Assert.NotNull(u));
    }

    [Fact]
    public void A_login_while_the_account_is_live_elsewhere_is_refused()
    {
        using var client = NewClient("one");
        // the same account signed in first from another program
        using var other = new WebSocketClient($"ws://127.0.0.1:{_server.Port}");
        // Carries the reply from the socket callback to the test thread, where TryTake can wait
        // for it with a time limit.
        var replies = new System.Collections.Concurrent.BlockingCollection<byte[]>();
        other.OnMessage += (bytes, _) => replies.Add(bytes);
        Assert.True(other.Connect(TimeSpan.FromSeconds(5)));
        other.Send(PacketCodec.Encode(PacketType.CliLoginReq, new cli_LOGIN_REQ { MStUniqueID = client.DeviceId, MIOSType = 1 }));
        Assert.True(replies.TryTake(out var reply, 5000));
        // The successful reply proves the account is already live before the game client tries, so
        // the refusal below cannot depend on timing.
        Assert.Equal((int)PacketType.SrvLoginReply, PacketCodec.ReadId(reply));

        var refused = 0;
        void OnDuplicate() => refused++;
        ANetManager.DuplicatedLogin += OnDuplicate;
        try
        {
            client.User.UserID = client.DeviceId;
            client.Net.ConnectToServer();
            client.PumpUntil(() => refused == 1);
        }
        finally
        {
            ANetManager.DuplicatedLogin -= OnDuplicate;
        }
        // A refusal arrives as the DuplicatedLogin event and does not count as a login reply.
        Assert.Equal(0, client.Net.m_iRecvLoginReplyCount);
    }

    /// <summary>
    /// Waits for a state on the server side without stepping any client, unlike the client's
    /// PumpUntil.
    /// </summary>
    private static void WaitFor(Func<bool> condition, int timeoutMs = 5000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (!condition())
        {
            Assert.True(Environment.TickCount64 < deadline, "timed out waiting");
            Thread.Sleep(10);
        }
    }
}
