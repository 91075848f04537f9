/*
 * Runs the boot up to the login against a fake socket server, then checks how each kind of server
 * answer ends it. The constructor serves a table package and its config, points the client at the
 * fake server and pumps until the boot is logging in, so each test starts with a login request on
 * its way. A test takes that request with TakeLogin, sends a reply or a refusal, and pumps until
 * the scene or a message box shows the result.
 */
using Packet;
using Vantorel.Core.Net;
using Vantorel.Game.Tests.Net;
using Vantorel.Platform.Hosting;

namespace Vantorel.Game.Tests.Boot;

/// <summary>The end of the boot: the sign-in, the login pair against a game server, the lobby behind the bar, and
/// the box that quits when the account is signed in elsewhere or banned.</summary>
public sealed class BootLoginTests : IDisposable
{
    private readonly BootRig m_kRig = new();
    private readonly FakeSocketServer m_kServer = new();

    public BootLoginTests()
    {
        var pbyPackage = BootRig.TablePackage();
        m_kRig.Config.Serve(BootRig.PACKAGE, pbyPackage);
        // The config's asset entry is built from the same bytes that are served, so the two must
        // change together.
        m_kRig.Config.Serve(ALodingUI.CONFIG_FILE, BootRig.ConfigJson(1f, 1f, BootRig.Asset(BootRig.PACKAGE, pbyPackage)));
        // The address is static and has to be set before Boot, or the login would not go to this
        // test's server.
        AClientStart.ServerAddress = m_kServer.HostPort;
        m_kRig.Boot();
        m_kRig.PumpUntil(() => m_kRig.Loading.Step == eBootStep.eLOGGING_IN);
    }

    public void Dispose()
    {
        m_kRig.Dispose();
        m_kServer.Dispose();
    }

    /// <summary>
    /// Takes the next packet the server received and checks its id before parsing, so any other
    /// packet arriving first fails here.
    /// </summary>
    private cli_LOGIN_REQ TakeLogin()
    {
        var pbyLogin = m_kServer.Next();
        Assert.NotNull(pbyLogin);
        Assert.Equal((int)PacketType.CliLoginReq, PacketCodec.ReadId(pbyLogin));
        return new RawPacket(pbyLogin).Parse(cli_LOGIN_REQ.Parser);
    }

    [Fact]
    public void The_desktop_sign_in_logs_in_and_the_reply_opens_the_lobby_behind_the_bar()
    {
        var kLogin = TakeLogin();
        var kSignIn = APlatformSignIn.Of(m_kRig.Engine);
        Assert.Equal(kSignIn.UserId, kLogin.MStUniqueID);
        Assert.Equal(ANetManager.OS_TYPE, kLogin.MIOSType);
        Assert.Equal(1, Vantorel.Platform.Settings.Of(m_kRig.Engine).GetInt("LOGIN_TYPE", -1));

        m_kServer.Send(NetRig.Packet(PacketType.CliLoginReq, new srv_LOGIN_REPLY
        {
            MISecretKey = 77,
            MBiServerTime = 1_700_000_000_000,
            MKUserData = new tagUserData { MStNickName = "Ayla" },
        }));
        // Stops at the scene load first, because the bar can only be checked before the lobby
        // replaces the loading screen.
        m_kRig.PumpUntil(() => m_kRig.Loading.Step == eBootStep.eLOADING_SCENE);
        Assert.True(m_kRig.Loading.m_kObjLoadingBar.ActiveSelf);
        m_kRig.PumpUntil(() => m_kRig.Engine.Scenes.ActiveScene?.Name == SceneList.LOBBY);

        Assert.Null(ALodingUI.I);
        Assert.Equal(77, ANetManager.I!.m_iSecretKey);
        Assert.Equal("Ayla", AUserData.I.NickName);
    }

    [Fact]
    public void An_account_signed_in_elsewhere_gets_the_box_that_quits()
    {
        TakeLogin();
        m_kServer.Send(NetRig.Packet(PacketType.SrvResult, new srv_RESULT { MERequestType = PacketType.CliLoginReq, MEResult = eResult.ELoginedId }));
        m_kRig.PumpUntil(() => m_kRig.Boxes().Count > 0);

        var kBox = m_kRig.TopBox();
        Assert.Equal("DUPLICATED_LOGIN", kBox.m_stTextKey);
        Assert.Equal(eMessageBoxType.eMB_CONFIRM, kBox.m_eType);
        Assert.Equal(SceneList.BOOT, m_kRig.Engine.Scenes.ActiveScene?.Name);
        kBox.OnClickOk();
        Assert.True(m_kRig.Engine.Require<IHostInfo>().QuitRequested);
    }

    [Fact]
    public void A_banned_account_is_told_the_reason_and_the_end_and_no_retry_box_follows_the_drop()
    {
        TakeLogin();
        // Whole minutes, since the packet carries the end in minutes: 1_900_000_020_000 ms goes
        // out as 31_666_667 and converts back without loss.
        long biUntilMs = 1_900_000_020_000 / 60_000 * 60_000;
        m_kServer.Send(NetRig.Packet(PacketType.SrvResult, new srv_RESULT
        {
            MERequestType = PacketType.CliLoginReq,
            MEResult = eResult.EBlockedId,
            MStMessage = "Cheating in stage battles",
            MPiDummies = { (int)(biUntilMs / 60_000) },
        }));
        m_kRig.PumpUntil(() => m_kRig.Boxes().Count > 0);

        // the server closes the connection right after; that is no fault to offer a reconnect for
        bool bDropped = false;
        void OnDropped(bool _) => bDropped = true;
        // Subscribed before the drop so the event cannot be missed, and removed in the finally
        // because a static event would keep the handler after this test.
        ANetManager.ServerDisconnected += OnDropped;
        try
        {
            m_kServer.Drop();
            m_kRig.PumpUntil(() => bDropped);
            int iFrames = 0;
            // The condition counts its own calls and holds on the 31st, which leaves time for a
            // wrongly raised retry box to land on top.
            m_kRig.PumpUntil(() => ++iFrames > 30);
        }
        finally
        {
            ANetManager.ServerDisconnected -= OnDropped;
        }

        var kBox = m_kRig.TopBox();
        Assert.Equal("BANNED", kBox.m_stTextKey);
        string stUntil = DateTimeOffset.FromUnixTimeMilliseconds(biUntilMs).ToLocalTime().ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Contains("Cheating in stage battles", kBox.m_kTextMessage.Value);
        Assert.Contains(stUntil, kBox.m_kTextMessage.Value);
        kBox.OnClickOk();
        Assert.True(m_kRig.Engine.Require<IHostInfo>().QuitRequested);
    }
}
