/*
 * Watches the client's outgoing traffic from the fake server's side and decodes it back into
 * protobuf messages. A test usually connects through the rig, which consumes the first login, then
 * triggers a send and reads the next message from the queue. Engine time is advanced with
 * RunSeconds, so the 150-second timer is tested without a real wait, while checks that nothing was
 * sent wait a short real time. Several tests change static state of ANetManager, such as event
 * handlers and the server override, and have to put it back or set it themselves. The rest covers
 * reconnect logins, duplicate-login results and the choice of server address.
 */
using Packet;
using Vantorel.Core.Net;
using Vantorel.Platform.Device;
using Vantorel.Platform.Diagnostics;

namespace Vantorel.Game.Tests.Net;

/// <summary>What the client sends: the login on every open, the keep-alive ping, error reports, and nothing
/// while disconnected.</summary>
public sealed class NetSendingTests
{
    private static RawPacket Raw(byte[] bytes) => new(bytes);

    [Fact]
    public void A_ping_goes_out_once_after_150_seconds_without_a_send()
    {
        using var rig = new NetRig();
        rig.Connect();
        // The login that Connect has just sent set this time, so the 150 seconds count from there.
        float sentAt = rig.Net.m_fLastSendTime;

        rig.Host.RunSeconds(149.5f);
        Assert.Equal(sentAt, rig.Net.m_fLastSendTime);

        rig.Host.RunSeconds(1f);
        // The two runs add up to 150.5 seconds, so the ping falls inside the second one. The 0.2
        // second margin allows for the time being checked once per step.
        Assert.True(rig.Net.m_fLastSendTime - sentAt is >= 150f and < 150.2f);
        var ping = Raw(rig.NextFromClient());
        Assert.Equal((int)PacketType.ComPing, ping.Id);
        Assert.Equal(rig.Net.m_fLastSendTime, ping.Parse(com_PING.Parser).MFTime);

        // the timer runs again from that ping, and any other send also holds it back
        float pingAt = rig.Net.m_fLastSendTime;
        rig.Host.RunSeconds(100f);
        // This send comes 100 seconds after the ping and restarts the timer. By the end 200
        // seconds have passed since that ping but about 100 since this send, so no automatic ping
        // is due.
        Assert.True(rig.Net.Send_com_PING());
        rig.Host.RunSeconds(100f);
        Assert.True(rig.Net.m_fLastSendTime - pingAt is > 99f and < 101f);
        Assert.Equal((int)PacketType.ComPing, Raw(rig.NextFromClient()).Id);
        Assert.Null(rig.Server!.Next(200));
    }

    /// <summary>
    /// The comparison is with the last reported text alone: in A, A, B, B, A the final A goes out
    /// again because B came between.
    /// </summary>
    [Theory]
    [InlineData(new[] { "A", "A" }, new[] { "A" })]
    [InlineData(new[] { "A", "B", "A" }, new[] { "A", "B", "A" })]
    [InlineData(new[] { "A", "A", "B", "B", "A" }, new[] { "A", "B", "A" })]
    public void Only_an_immediate_repetition_of_an_error_text_is_suppressed(string[] texts, string[] reported)
    {
        using var rig = new NetRig();
        rig.Connect();
        foreach (var text in texts) rig.Net.Send_REPORT_ERROR(text, "at Somewhere()", LogType.Error);

        var got = new List<string>();
        // Allows 500 ms for the first report and 200 ms for each later one; a null means the queue
        // has run dry and ends the loop.
        for (var m = rig.Server!.Next(500); m != null; m = rig.Server.Next(200))
        {
            var report = Raw(m).Parse(cli_USER_COMMAND.Parser);
            got.Add(report.MStValues[0]);
        }
        Assert.Equal(reported, got);
    }

    [Theory]
    [InlineData('e')]        // one byte each
    [InlineData('\uD55C')]   // three bytes each: a long Korean text used to make the packet too big to send
    public void A_long_error_report_is_cut_to_fit_one_packet(char cFill)
    {
        using var rig = new NetRig();
        rig.Connect();
        // 12000 characters make 12000 bytes of 'e' but 36000 bytes of the Korean letter, so a
        // limit counted in characters would pass the first case and fail the second.
        var stText = new string(cFill, 12000);
        rig.Net.Send_REPORT_ERROR(stText, stText, LogType.Error);

        var packet = Raw(rig.NextFromClient());
        var report = packet.Parse(cli_USER_COMMAND.Parser);
        Assert.True(packet.Length <= PacketCodec.MaxPacketSize);
        // Error text and stack are the first two values, and each gets its own limit of 6000
        // bytes, which is 2000 of the three-byte letters. The lower bound of 5000 catches a cut
        // that throws away too much.
        Assert.All(report.MStValues.Take(2), st =>
        {
            Assert.StartsWith(stText[..100], st);
            Assert.True(System.Text.Encoding.UTF8.GetByteCount(st) is > 5000 and <= 6000);
        });
    }

    [Fact]
    public void An_error_report_carries_type_memory_texts_model_and_version()
    {
        using var rig = new NetRig();
        rig.Connect();
        rig.Net.Send_REPORT_ERROR("boom", "at Boom()", LogType.Exception);

        var packet = Raw(rig.NextFromClient());
        var report = packet.Parse(cli_USER_COMMAND.Parser);
        var device = rig.Host.Engine.Require<DeviceInfo>();
        Assert.Equal((int)PacketType.CliUserCommand, packet.Id);
        Assert.Equal(eUserCmd.ECmdZero, report.MECmd);
        // The 4 is the number sent for LogType.Exception, followed by the device's memory in MB.
        Assert.Equal([4, device.SystemMemoryMB], report.MIValues);
        Assert.Equal(["boom", "at Boom()", device.Model, AppMain.APP_VERSION], report.MStValues);
    }

    [Fact]
    public void Sending_while_disconnected_fails_and_leaves_the_ping_timer_alone()
    {
        using var rig = new NetRig(withServer: false);
        // 200 seconds is past the 150-second ping limit, so a ping would be due here if the
        // connection were not checked first.
        rig.Host.RunSeconds(200f);
        Assert.False(rig.Net.IsConnected());
        Assert.Equal(0f, rig.Net.m_fLastSendTime);
        Assert.False(rig.Net.SendPacketToWebSocket(PacketType.CliRankingReq, new cli_RANKING_REQ()));
        // A failed send must not count as traffic, so the time stays at its starting value of 0.
        Assert.Equal(0f, rig.Net.m_fLastSendTime);
    }

    [Fact]
    public void A_failed_connect_is_a_warning_only()
    {
        using var rig = new NetRig(withServer: false);
        var lost = 0;
        void OnLost(bool _) => lost++;
        // The event is static and outlives the rig, so the finally block has to unsubscribe or the
        // handler would also run for later tests.
        ANetManager.ServerDisconnected += OnLost;
        try
        {
            rig.Net.ConnectToServer();
            Assert.False(rig.Net.IsConnected());
            Assert.True(rig.Logged(LogType.Warning, "Socket Connect Error: "));
            // The event reports the loss of a link that was up; a connect that never succeeded is
            // reported through the log.
            Assert.Equal(0, lost);
        }
        finally
        {
            ANetManager.ServerDisconnected -= OnLost;
        }
    }

    [Fact]
    public void Every_connection_logs_in_and_a_repeated_login_carries_the_negated_reply_count()
    {
        using var rig = new NetRig();
        var lost = 0;
        void OnLost(bool _) => Interlocked.Increment(ref lost);
        ANetManager.ServerDisconnected += OnLost;
        try
        {
            var first = rig.Connect();
            Assert.Equal(rig.DeviceId, first.MStUniqueID);
            Assert.Equal(rig.DeviceId, first.MStDeviceID);
            Assert.Equal(AppMain.APP_VERSION, first.MSzAppVersion);
            Assert.Equal((1, ""), (first.MIOSType, first.MStNickName));
            Assert.True(first.MICountryCode >= 0);

            for (var replies = 1; replies <= 2; replies++)
            {
                rig.Server!.Send(NetRig.Packet(PacketType.SrvLoginReply, new srv_LOGIN_REPLY { MISecretKey = 40 + replies, MIWeekOfYear = 7 }));
                // The reply has to be counted before the drop, because the next login is built
                // from that count. After one reply the country code field carries -1, after two it
                // carries -2, while a first login has zero or more.
                rig.PumpUntil(() => rig.Net.m_iRecvLoginReplyCount == replies);
                Assert.Equal(40 + replies, rig.Net.m_iSecretKey);

                rig.Server.Drop();
                rig.PumpUntil(() => !rig.Net.IsConnected() && Volatile.Read(ref lost) > 0);
                Assert.True(rig.Net.ReconnectToServer());
                // ReconnectToServer returning true means an attempt was started, so the link is
                // waited for here, unlike ConnectToServer, after which the rig expects it at once.
                rig.PumpUntil(() => rig.Net.IsConnected());
                var again = Raw(rig.NextFromClient()).Parse(cli_LOGIN_REQ.Parser);
                Assert.Equal(-replies, again.MICountryCode);
                Assert.Equal(rig.DeviceId, again.MStUniqueID);
            }
            Assert.Equal(7, AppMain.WEEK_OF_YEAR);
            // With the link up there is nothing to reconnect, and the call answers false.
            Assert.False(rig.Net.ReconnectToServer());
        }
        finally
        {
            ANetManager.ServerDisconnected -= OnLost;
        }
    }

    [Fact]
    public void A_login_sent_while_the_battle_screen_is_up_says_so()
    {
        using var rig = new NetRig();
        // The battle component merely has to exist when the login is built; its presence switches
        // the OS type that is sent.
        var kScreen = new Vantorel.Platform.GameObject("BattleUI").AddComponent<ABattleUI>();
        Assert.Equal(ANetManager.OS_TYPE_IN_BATTLE, rig.Connect().MIOSType);

        // Destroyed immediately so that the object is gone before the next login looks for it.
        Vantorel.Platform.GameObject.DestroyImmediate(kScreen.GameObject);
        rig.Server!.Drop();
        rig.PumpUntil(() => !rig.Net.IsConnected());
        rig.Net.ConnectToServer();
        Assert.Equal(ANetManager.OS_TYPE, Raw(rig.NextFromClient()).Parse(cli_LOGIN_REQ.Parser).MIOSType);
    }

    [Fact]
    public void A_duplicated_login_result_asks_for_the_confirm_and_quit_box()
    {
        using var rig = new NetRig();
        rig.Connect();
        var boxes = 0;
        void OnDuplicate() => boxes++;
        ANetManager.DuplicatedLogin += OnDuplicate;
        try
        {
            // an unrelated result and one for another request change nothing
            rig.Server!.Send(NetRig.Concat(
                NetRig.Packet(PacketType.SrvResult, new srv_RESULT { MERequestType = PacketType.CliOpenBoxReq, MEResult = eResult.ELoginedId }),
                NetRig.Packet(PacketType.SrvResult, new srv_RESULT { MERequestType = PacketType.CliLoginReq, MEResult = eResult.EOutOfGameMoney }),
                NetRig.Packet(PacketType.SrvResult, new srv_RESULT { MERequestType = PacketType.CliLoginReq, MEResult = eResult.ELoginedId })));
            // Of the three results, the first names another request and the second has another
            // result code, which is just logged. The third has both the login request and
            // ELoginedId, so it alone raises the event.
            rig.PumpUntil(() => boxes > 0);
            // Extra frames would reveal a second raise for the same batch.
            rig.Host.RunFrames(3);
            Assert.Equal(1, boxes);
            Assert.True(rig.Logged(LogType.Log, "Out of game money...."));
        }
        finally
        {
            ANetManager.DuplicatedLogin -= OnDuplicate;
        }
    }

    /// <summary>
    /// A null URL marks a text that must be refused. Ports run from 1 to 65535 in plain digits,
    /// outer spaces are trimmed, and an IPv6 address needs brackets because its colons would hide
    /// where the port starts.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:13010", "ws://127.0.0.1:13010")]
    [InlineData(" localhost:1 ", "ws://localhost:1")]
    [InlineData("game.example.net:65535", "ws://game.example.net:65535")]
    [InlineData("[::1]:4000", "ws://[::1]:4000")]
    [InlineData("localhost", null)]
    [InlineData("localhost:0", null)]
    [InlineData("localhost:65536", null)]
    [InlineData("localhost:+80", null)]
    [InlineData(":80", null)]
    [InlineData("a/b:80", null)]
    [InlineData("user@host:80", null)]
    [InlineData("host:80/x", null)]
    [InlineData("::1:80", null)]
    [InlineData("", null)]
    public void A_server_override_takes_only_a_host_and_port(string text, string? url)
    {
        using var rig = new NetRig(withServer: false);
        // The rig has already set an override to a dead port; it is removed so that a refused text
        // shows the fallback to the live host.
        ANetManager.ClearServerOverride();
        Assert.Equal(url != null, ANetManager.SetServerOverride(text));
        Assert.Equal(url ?? "ws://" + ANetManager.LiveServerHost + ":13010", rig.Net.GetServerURL());
    }

    [Fact]
    public void An_override_given_after_start_up_is_used_by_the_first_connect()
    {
        // Declared before the rig, so it is disposed after it. The rig was told to have no server
        // and does not own this one.
        using var server = new FakeSocketServer();
        using var rig = new NetRig(withServer: false);
        Assert.True(ANetManager.SetServerOverride(server.HostPort));
        rig.Net.ConnectToServer();
        Assert.True(rig.Net.IsConnected());
        Assert.NotNull(server.Next());
    }

    [Fact]
    public void Without_an_override_the_DEV_SERVER_setting_picks_the_host()
    {
        using var rig = new NetRig(withServer: false);
        ANetManager.ClearServerOverride();
        // The setting is read when the URL is asked for, so changing it from 0 to 1 moves the same
        // manager from the AWS address to the development one.
        AConfig.SetServerIP(0);
        Assert.Equal($"ws://{rig.Net.m_stAWSServerIP}:13010", rig.Net.GetServerURL());
        AConfig.SetServerIP(1);
        Assert.Equal($"ws://{rig.Net.m_stDevServerIP}:13010", rig.Net.GetServerURL());
    }
}
