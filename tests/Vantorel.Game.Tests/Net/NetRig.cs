using System.Collections.Concurrent;
using Google.Protobuf;
using Packet;
using Vantorel.Core.Net;
using Vantorel.Platform;
using Vantorel.Platform.Device;
using Vantorel.Platform.Diagnostics;
using Vantorel.Platform.Hosting;

namespace Vantorel.Game.Tests.Net;

/// <summary>A headless engine with a network manager pointed at a <see cref="FakeSocketServer"/>, settings and the
/// device id in a temporary folder, and the platform log captured.</summary>
public sealed class NetRig : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vantorel-net-" + Guid.NewGuid().ToString("N"));

    public NetRig(bool withServer = true)
    {
        Directory.CreateDirectory(_dir);
        Host = new HeadlessHost();
        Host.Engine.SetService(Settings.Open(_dir));
        Host.Engine.SetService(new DeviceInfo(_dir));
        if (withServer)
        {
            Server = new FakeSocketServer();
            Assert.True(ANetManager.SetServerOverride(Server.HostPort));
        }
        else
        {
            // nothing listens on port 1 of loopback: connects fail at once
            Assert.True(ANetManager.SetServerOverride("127.0.0.1:1"));
        }
        Log.MessageReceived += Capture;
        // fresh player data: no sign-in chosen yet, so the login goes out as this device's guest
        AUserData.CreateInstance();
        Net = ANetManager.Create();
    }

    public HeadlessHost Host { get; }
    public FakeSocketServer? Server { get; }
    public ANetManager Net { get; }
    public ConcurrentQueue<(string text, LogType type)> Logs { get; } = new();

    public string DeviceId => Host.Engine.Require<DeviceInfo>().UniqueId;

    private void Capture(string text, string stack, LogType type) => Logs.Enqueue((text, type));

    public bool Logged(LogType type, string prefix) => Logs.Any(l => l.type == type && l.text.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>Connects and takes the login request the open event sends.</summary>
    public cli_LOGIN_REQ Connect()
    {
        Net.ConnectToServer();
        Assert.True(Net.IsConnected());
        var login = NextFromClient();
        Assert.Equal((int)PacketType.CliLoginReq, PacketCodec.ReadId(login));
        return new RawPacket(login).Parse(cli_LOGIN_REQ.Parser);
    }

    public byte[] NextFromClient()
    {
        var m = Server!.Next();
        Assert.NotNull(m);
        return m;
    }

    /// <summary>Steps frames until the condition holds; the socket side runs on real time, so this waits for it.</summary>
    public void PumpUntil(Func<bool> condition, int timeoutMs = 5000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (!condition())
        {
            Assert.True(Environment.TickCount64 < deadline, "timed out waiting");
            Host.Step();
            Thread.Sleep(1);
        }
    }

    public static byte[] Packet(PacketType id, IMessage message) => PacketCodec.Encode(id, message);

    public static byte[] Packet(int id, IMessage message) => PacketCodec.Encode(id, message);

    public static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    public void Dispose()
    {
        Log.MessageReceived -= Capture;
        Host.Dispose();
        Server?.Dispose();
        ANetManager.ClearServerOverride();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
