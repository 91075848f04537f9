using Google.Protobuf;
using Packet;
using Vantorel.Core.Net;
using Vantorel.Game.Tests.Net;
using Vantorel.Platform;
using Vantorel.Platform.Device;

namespace Vantorel.Game.Tests.Online;

/// <summary>A battle-mode battle on the headless host whose relay link is the real network manager, connected to
/// a fake server that records what the client sends and sends what a test gives it.</summary>
public sealed class RoomRig : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vantorel-room-" + Guid.NewGuid().ToString("N"));

    public RoomRig(bool bRealUser = true, int iCoins = 5000)
    {
        Directory.CreateDirectory(_dir);
        Server = new FakeSocketServer();
        Assert.True(ANetManager.SetServerOverride(Server.HostPort));
        Battle = new BattleFixture(ePlayMode.eBATTLE_MODE, fpBeforeStart: f =>
        {
            Engine.Current.SetService(Settings.Open(_dir));
            Engine.Current.SetService(new DeviceInfo(_dir));
            var kUser = AUserData.CreateInstance();
            kUser.SetGameMoney(iCoins, false);
            f.App.PlayingGrade = "veteran_300";
            f.AI.RealUser = bRealUser;
            Net = ANetManager.Create();
        });
        Net!.ConnectToServer();
        Assert.True(Net.IsConnected());
        Assert.Equal((int)PacketType.CliLoginReq, new RawPacket(Next()).Id);
    }

    public FakeSocketServer Server { get; }
    public BattleFixture Battle { get; }
    public ANetManager Net { get; private set; } = null!;
    public ABattleManager Manager => Battle.Manager;

    public byte[] Next()
    {
        var m = Server.Next();
        Assert.NotNull(m);
        return m;
    }

    /// <summary>The next message the client sends, skipping the battle's repeated readies.</summary>
    public RawPacket NextNotReady()
    {
        while (true)
        {
            var p = new RawPacket(Next());
            if (p.Id == (int)PacketType.CliRoomCommand && p.Parse(cli_ROOM_COMMAND.Parser).MECmd == eRoomCmd.EGameReady) continue;
            return p;
        }
    }

    /// <summary>Everything the client sent within the wait, readies left out.</summary>
    public List<RawPacket> Drain(int iWaitMs = 300)
    {
        var kList = new List<RawPacket>();
        for (var m = Server.Next(iWaitMs); m != null; m = Server.Next(iWaitMs))
        {
            var p = new RawPacket(m);
            if (p.Id == (int)PacketType.CliRoomCommand && p.Parse(cli_ROOM_COMMAND.Parser).MECmd == eRoomCmd.EGameReady) continue;
            kList.Add(p);
        }
        return kList;
    }

    /// <summary>Sends a packet from the server and steps until the client has dispatched it.</summary>
    public void Receive(PacketType eId, IMessage kMessage, Func<bool>? fpHandled = null)
    {
        Server.Send(PacketCodec.Encode(eId, kMessage));
        // the socket thread queues it; the next fixed steps dispatch it
        var lEnd = Environment.TickCount64 + (fpHandled == null ? 200 : 5000);
        while (Environment.TickCount64 < lEnd)
        {
            Battle.Step();
            if (fpHandled != null && fpHandled()) return;
            Thread.Sleep(2);
        }
        Assert.True(fpHandled == null, "the client did not handle the message in time");
    }

    public static srv_ROOM_COMMAND Command(eRoomCmd eCmd, params int[] iValues)
    {
        var k = new srv_ROOM_COMMAND { MECmd = eCmd };
        k.MIValues.Add(iValues);
        return k;
    }

    public void Dispose()
    {
        Battle.Dispose();
        Server.Dispose();
        ANetManager.ClearServerOverride();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
