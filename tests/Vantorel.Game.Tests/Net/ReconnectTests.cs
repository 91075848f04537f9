/*
 * Runs the application object on a headless engine and follows what the player would see after the
 * link is lost. Each test sets up a screen, connects through the rig, then breaks the link or
 * calls the disconnect handler directly. Drop leaves the listener running, so a reconnect can
 * succeed; Dispose stops it, so attempts fail. The outcome is read from the waiting circle and the
 * message box stack.
 */
using Packet;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;

namespace Vantorel.Game.Tests.Net;

/// <summary>A lost connection while a screen with the waiting overlay is up: a silent reconnect behind the circle
/// when the server is still there, the disconnect box when it is not; without such a screen, the box at once.</summary>
public sealed class ReconnectTests : IDisposable
{
    private readonly NetRig m_kRig = new();
    private readonly AppMain m_kApp;

    public ReconnectTests()
    {
        Renderer.Install(m_kRig.Host.Engine, new NullGraphicsDevice(720, 1280));
        m_kApp = AppMain.Create();
        new GameObject("ObjectPool").AddComponent<AObjectPool>();
        // One frame is stepped so the new objects are part of the running engine before a test
        // connects.
        m_kRig.Host.Step();
    }

    public void Dispose()
    {
        // The flag is static and one test sets it, so it is cleared here to keep later tests from
        // ignoring disconnects.
        AppMain.ms_bAppQuit = false;
        m_kRig.Dispose();
    }

    private AUIWaiting LobbyLikeScreen()
    {
        var kCanvas = UiBuild.Canvas("Screen", 10);
        AMessageRoot.Add(kCanvas.GameObject, AMessageRoot.eKind.eLOBBY);
        return AUIWaiting.Build(kCanvas.Transform);
    }

    /// <summary>
    /// Being on the stack is not enough; the box's object must also be active in the scene.
    /// </summary>
    private bool BoxUp(string stKey) => m_kApp.m_kMsgBoxStack.Any(b => b.m_stTextKey == stKey && b.GameObject.ActiveInHierarchy);

    [Fact]
    public void A_dropped_link_is_reconnected_behind_the_circle_and_logs_in_again()
    {
        var kWaiting = LobbyLikeScreen();
        m_kRig.Connect();
        m_kRig.Server!.Drop();
        m_kRig.PumpUntil(() => kWaiting.IsVisible());
        // Counts the first connection and the silent second one. The server and client sides
        // settle at different moments, so both are waited for.
        m_kRig.PumpUntil(() => m_kRig.Server.Connections == 2 && m_kRig.Net.IsConnected());

        var kRelogin = m_kRig.NextFromClient();
        Assert.Equal((int)PacketType.CliLoginReq, Vantorel.Core.Net.PacketCodec.ReadId(kRelogin));
        m_kRig.Server.Send(NetRig.Packet(PacketType.CliLoginReq, new srv_LOGIN_REPLY { MISecretKey = 9 }));
        m_kRig.PumpUntil(() => !kWaiting.IsVisible());

        Assert.True(m_kRig.Net.IsConnected());
        Assert.Equal(2, m_kRig.Server.Connections);
        Assert.Empty(m_kApp.m_kMsgBoxStack);
    }

    [Fact]
    public void A_server_that_stays_away_gets_the_disconnect_box_after_the_wait_and_yes_tries_again()
    {
        var kWaiting = LobbyLikeScreen();
        m_kRig.Connect();
        m_kRig.Server!.Dispose();
        m_kRig.PumpUntil(() => kWaiting.IsVisible());
        Assert.False(BoxUp("SERVER_DISCONNECT"));

        // The box follows a wait for the server, so the timeout is raised from the default 5
        // seconds to 15.
        m_kRig.PumpUntil(() => BoxUp("SERVER_DISCONNECT"), 15000);
        Assert.False(kWaiting.IsVisible());

        // Single also checks that the failed attempts left one box, not a pile of them.
        m_kApp.m_kMsgBoxStack.Single().OnClickOk();
        Assert.True(kWaiting.IsVisible());
        m_kRig.PumpUntil(() => BoxUp("SERVER_DISCONNECT"), 15000);
    }

    [Fact]
    public void Without_a_screen_that_waits_the_box_comes_at_once()
    {
        // This screen gets no waiting overlay, so there is nothing to show a silent reconnect
        // behind.
        AMessageRoot.Add(UiBuild.Canvas("Loading", 10).GameObject, AMessageRoot.eKind.eLOADING);
        m_kRig.Connect();
        m_kRig.Server!.Drop();
        m_kRig.PumpUntil(() => BoxUp("SERVER_DISCONNECT"));
    }

    [Fact]
    public void Nothing_happens_after_the_player_chose_to_quit()
    {
        LobbyLikeScreen();
        m_kRig.Connect();
        AppMain.ms_bAppQuit = true;
        // Called directly, so the quit flag is the one thing that can stop it; no action request
        // or reconnect coroutine may remain.
        m_kApp.OnServerDisconnect(true);
        m_kRig.Host.RunFrames(5);
        Assert.Equal(0, m_kApp.m_iActionRequest);
        Assert.Null(m_kApp.m_kCoWaitngReconnect);
    }
}
