using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.Hosting;

namespace Vantorel.Game.Tests.Boot;

/// <summary>The boot scene on a headless engine against a <see cref="FakeConfigHost"/>, with the game's scene list
/// registered; settings, device id and the download cache live in a temporary folder.</summary>
public sealed class BootRig : IDisposable
{
    public const string PACKAGE = "asset_001";
    public const string PUBLISHED_LOADING_TEXT = "Loading the published tables...";

    private readonly GameTestHost m_kTestHost = new(bLoadTables: false);

    public BootRig()
    {
        Config = new FakeConfigHost();
        Prepare(Host);
    }

    public FakeConfigHost Config { get; }
    public HeadlessHost Host => m_kTestHost.Host;
    public Engine Engine => Host.Engine;
    public ALodingUI Loading => ALodingUI.I ?? throw new InvalidOperationException("no loading screen");
    public AppMain App => AppMain.I ?? throw new InvalidOperationException("no root object");

    private void Prepare(HeadlessHost kHost)
    {
        Renderer.Install(kHost.Engine, new NullGraphicsDevice(720, 1280));
        SceneList.Register(kHost.Engine.Scenes);
        AClientStart.ServerAddress = null;
        // nothing listens on port 1 of loopback: the login's connection is refused at once
        ANetManager.SetServerOverride("127.0.0.1:1");
        Settings.Of(kHost.Engine).SetString("CONFIG_URL", Config.BaseUrl);
    }

    /// <summary>Loads the boot scene and lets it start.</summary>
    public void Boot()
    {
        Engine.Scenes.LoadScene(SceneList.BOOT_INDEX);
        Host.Step();
    }

    /// <summary>Steps frames until the condition holds; HTTP answers come on real time, so this also waits.</summary>
    public void PumpUntil(Func<bool> fpCondition, int iTimeoutMs = 10000)
    {
        var lDeadline = Environment.TickCount64 + iTimeoutMs;
        while (!fpCondition())
        {
            Assert.True(Environment.TickCount64 < lDeadline, "timed out; boot step " + ALodingUI.I?.Step);
            Host.Step();
            Thread.Sleep(1);
        }
    }

    public void PumpUntilSettled() => PumpUntil(() => ALodingUI.I == null || ALodingUI.I.Step is eBootStep.eFAILED or eBootStep.eUPDATE_BOX
        or eBootStep.eCONNECTING or eBootStep.eLOGGING_IN or eBootStep.eLOADING_SCENE);

    public List<AMessageBox> Boxes() => App.m_kMsgBoxStack.Where(b => b.GameObject.ActiveInHierarchy).ToList();

    public AMessageBox TopBox() => Assert.Single(Boxes());

    // ---- what the host serves -----------------------------------------------------------

    public static string ConfigJson(float fMin, float fCur, params object[] kAssets) =>
        JsonSerializer.Serialize(new Dictionary<string, object> { ["min_version"] = fMin, ["cur_version"] = fCur, ["assets"] = kAssets });

    public static object Asset(string stName, byte[] pbyBytes, float fVer = 0, string? stKey = null) => new Dictionary<string, object>
    {
        ["ver"] = fVer,
        ["name"] = stName,
        ["url"] = stName,
        ["key"] = stKey ?? DownloadCache.ContentHash(pbyBytes),
        ["crc"] = 0,
    };

    /// <summary>The game's tables as a package, one text changed so a test can tell them from the built-in ones.</summary>
    public static byte[] TablePackage(float fDataVersion = 3.25f)
    {
        var stDir = TableSources.FindTablesDirectory() ?? throw new DirectoryNotFoundException("data/tables");
        using var kStream = new MemoryStream();
        using (var kZip = new ZipArchive(kStream, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var stFile in Directory.GetFiles(stDir).Order(StringComparer.Ordinal))
            {
                var stText = File.ReadAllText(stFile);
                if (Path.GetFileName(stFile) == "string_data.csv")
                    stText = stText.Replace("ui_loading,불러오는 중...,Loading...,", "ui_loading,불러오는 중...," + PUBLISHED_LOADING_TEXT + ",");
                Add(kZip, Path.GetFileName(stFile), stText);
            }
            Add(kZip, "version.aos", JsonSerializer.Serialize(new Dictionary<string, object> { ["version"] = fDataVersion, ["build_time"] = "2026-12-24 10:00:00" }));
        }
        return kStream.ToArray();
    }

    private static void Add(ZipArchive kZip, string stName, string stText)
    {
        using var kEntry = kZip.CreateEntry(stName).Open();
        kEntry.Write(Encoding.UTF8.GetBytes(stText));
    }

    /// <summary>A second run of the program on the same folders: a fresh engine booted again.</summary>
    public void RestartProgram()
    {
        m_kTestHost.Host.Dispose();
        var kHost = new HeadlessHost();
        m_kTestHost.ReplaceHost(kHost);
        Prepare(kHost);
    }

    public void Dispose()
    {
        AClientStart.ServerAddress = null;
        AClientStart.ServerRecovery = null;
        ANetManager.ClearServerOverride();
        Config.Dispose();
        m_kTestHost.Dispose();
    }
}
