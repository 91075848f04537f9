using Vantorel.Core.Tables;
using Vantorel.Platform.Hosting;

namespace Vantorel.Game.Tests;

/// <summary>A headless engine whose settings, device id and caches live in a fresh temp folder, with the
/// small fixture tables loaded (or none).</summary>
public sealed class GameTestHost : IDisposable
{
    private static readonly string[] ms_stVariables = ["VANTOREL_CONFIG_DIR", "VANTOREL_USER_DATA_DIR", "VANTOREL_CACHE_DIR"];
    private readonly Dictionary<string, string?> m_kSaved = new();

    public GameTestHost(bool bLoadTables = true)
    {
        Folder = Path.Combine(Path.GetTempPath(), "vantorel-game-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        foreach (var stVar in ms_stVariables)
        {
            m_kSaved[stVar] = Environment.GetEnvironmentVariable(stVar);
            Environment.SetEnvironmentVariable(stVar, Path.Combine(Folder, stVar));
        }
        AConfig.LocalNow = static () => DateTime.Now;
        AppMain.LocalNow = static () => DateTime.Now;
        Host = new HeadlessHost();
        AResManager.UseTables(bLoadTables ? TestTables.Load() : new GameTables());
        AResManager.ms_iStringCol = 2;
    }

    public string Folder { get; }
    public HeadlessHost Host { get; private set; }

    /// <summary>Another engine on the same folders, as a second run of the program would have.</summary>
    public void ReplaceHost(HeadlessHost kHost) => Host = kHost;

    public void Dispose()
    {
        Host.Dispose();
        foreach (var (stVar, stValue) in m_kSaved) Environment.SetEnvironmentVariable(stVar, stValue);
        AConfig.LocalNow = static () => DateTime.Now;
        AppMain.LocalNow = static () => DateTime.Now;
        AppMain.ErrorReporter = null;
        AppMain.ResetReportedErrors();
        AppMain.ms_bAppQuit = false;
        AppMain.ms_bRestartApp = false;
        AppMain.ms_bPausedApp = false;
        try { Directory.Delete(Folder, true); }
        catch (IOException) { }
    }
}
