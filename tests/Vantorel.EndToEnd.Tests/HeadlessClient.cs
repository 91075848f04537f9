using Vantorel.Game;
using Vantorel.Platform;
using Vantorel.Platform.Audio;
using Vantorel.Platform.Device;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.Hosting;
using Vantorel.Platform.Net;

namespace Vantorel.EndToEnd.Tests;

/// <summary>A headless client with its own settings, device id and download cache; the cache counts what it
/// really fetches, so a package found on disk shows as no fetch at all.</summary>
public sealed class HeadlessClient : IDisposable
{
    public readonly List<string> Fetched = [];

    public HeadlessClient(string dir, int port)
    {
        Directory.CreateDirectory(dir);
        Host = new HeadlessHost();
        var engine = Host.Engine;
        engine.SetService(Settings.Open(dir));
        engine.SetService(new DeviceInfo(dir));
        engine.SetService(new DownloadCache(dir, (url, progress, cancel) =>
        {
            lock (Fetched) Fetched.Add(url);
            return HttpBytes.GetAsync(url, TimeSpan.FromSeconds(30), progress, Http.DefaultMaxBytes, cancel);
        }));
        Renderer.Install(engine, new NullGraphicsDevice(540, 960));
        AudioSystem.Install(engine);
        SceneList.Register(engine.Scenes);
        AClientStart.ServerAddress = "127.0.0.1:" + port;
    }

    public HeadlessHost Host { get; }

    public string Scene => Host.Engine.Scenes.ActiveScene?.Name ?? "";

    public void Boot() => Host.Engine.Scenes.LoadScene(SceneList.BOOT_INDEX);

    /// <summary>Frames as fast as they go; the network and HTTP answer on real time in between.</summary>
    public void PumpUntil(Func<bool> condition, int timeoutMs, string what)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        var frames = 0;
        while (!condition())
        {
            Assert.True(Environment.TickCount64 < deadline, "timed out waiting until " + what + " (scene " + Scene + ")");
            Host.Step();
            if (++frames % 20 == 0) Thread.Sleep(1);
        }
    }

    public void Dispose() => Host.Dispose();
}
