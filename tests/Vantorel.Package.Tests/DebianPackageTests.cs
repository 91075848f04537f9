/*
 * Takes a freshly built package through unpacking, installation, one headless run and a purge,
 * comparing hashes of a made-up home along the way. Each outside tool goes through one helper that
 * returns its exit code and combined output, so a failed assertion can show what the tool printed.
 * Build and content checks work in a private temporary folder and need no lock. Installing changes
 * the whole machine, so the lock file is taken before it and held until the cleanup purge is over.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;

namespace Vantorel.Package.Tests;

/// <summary>
/// The installable game as a player gets it: tools/package.sh builds the .deb, Debian's own tools check it, dpkg
/// installs it, the program runs from /usr/bin, and removing it leaves the player's folders as they were.
/// Installing is for real, so it runs only as root (as CI does), one run on the machine at a time, and always
/// removes what it installed.
/// </summary>
public sealed class DebianPackageTests : IDisposable
{
    private const string PACKAGE = "vantorel";
    /// <summary>
    /// The path is the same for every run that shares this temp folder, unlike the work folder, so
    /// separate test processes meet on it. The open handle is the lock; the file itself stays
    /// behind and means nothing when nobody holds it.
    /// </summary>
    private static readonly string LockPath = Path.Combine(Path.GetTempPath(), "vantorel-package-test.lock");

    private readonly string m_stWork = Directory.CreateTempSubdirectory("vantorel-package-").FullName;

    public void Dispose()
    {
        // An IOException while deleting is swallowed, so a leftover temp folder does not turn a
        // passed test into a failed one.
        try { Directory.Delete(m_stWork, true); }
        catch (IOException) { }
    }

    [RootFact]
    public void The_deb_builds_passes_the_checks_installs_runs_from_usr_bin_and_its_removal_keeps_the_players_data()
    {
        var stRoot = RepositoryRoot();
        var stOut = Path.Combine(m_stWork, "out");
        var kBuild = Run("bash", [Path.Combine(stRoot, "tools", "package.sh"), "--out", stOut], TimeSpan.FromMinutes(20));
        Assert.True(kBuild.Code == 0, "package.sh failed:\n" + kBuild.Output);
        var stDeb = Assert.Single(Directory.GetFiles(stOut, "vantorel_*_amd64.deb"));
        Assert.Single(Directory.GetFiles(stOut, "vantorel-*-linux-x64.tar.gz"));

        var kInfo = Run("dpkg-deb", ["--info", stDeb]);
        Assert.True(kInfo.Code == 0, kInfo.Output);
        Assert.Contains("Package: vantorel", kInfo.Output);
        Assert.Contains("Architecture: amd64", kInfo.Output);

        // what the package holds, checked with the desktop's own validators
        var stTree = Path.Combine(m_stWork, "tree");
        // Extracting with -x registers nothing with dpkg, so the contents can be checked before
        // the machine is touched.
        Assert.Equal(0, Run("dpkg-deb", ["-x", stDeb, stTree]).Code);
        var stDesktop = Assert.Single(Directory.GetFiles(Path.Combine(stTree, "usr/share/applications"), "*.desktop"));
        var kDesktop = Run("desktop-file-validate", [stDesktop]);
        // Output must be empty as well as the exit code zero, so a warning that still exits with
        // zero fails the test.
        Assert.True(kDesktop.Code == 0 && kDesktop.Output.Trim().Length == 0, "desktop-file-validate:\n" + kDesktop.Output);
        var stMeta = Assert.Single(Directory.GetFiles(Path.Combine(stTree, "usr/share/metainfo"), "*.metainfo.xml"));
        var kMeta = Run("appstreamcli", ["validate", "--no-net", stMeta]);
        Assert.True(kMeta.Code == 0, "appstreamcli validate:\n" + kMeta.Output);
        foreach (var iSize in new[] { 64, 128, 256, 512 })
        {
            var stIcon = Assert.Single(Directory.GetFiles(Path.Combine(stTree, $"usr/share/icons/hicolor/{iSize}x{iSize}/apps"), "*.png"));
            Assert.Equal((iSize, iSize), PngSize(stIcon));
        }
        Assert.True(File.Exists(Path.Combine(stTree, "opt/vantorel/Vantorel")));
        Assert.True(File.Exists(Path.Combine(stTree, "opt/vantorel/data/tables/unit_data.csv")));

        // Declared before the try, so it is disposed after the finally block: the next run cannot
        // start installing until this one has purged.
        using var kLock = MachineLock();
        var stHome = PlayerFolders();
        var kBefore = Snapshot(stHome);
        var bInstalled = false;
        try
        {
            var kInstall = Run("dpkg", ["-i", stDeb], TimeSpan.FromMinutes(5));
            // Set before the exit code is checked, because a failed dpkg -i can leave the package
            // half installed and the finally block must still purge it.
            bInstalled = true;
            Assert.True(kInstall.Code == 0, "dpkg -i:\n" + kInstall.Output);
            Assert.True(File.Exists("/usr/bin/vantorel"));

            var kPlay = Run("/usr/bin/vantorel", ["--headless", "--frames", "120", "--local-port", FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture)],
                TimeSpan.FromMinutes(3), PlayerEnvironment(stHome));
            Assert.True(kPlay.Code == 0, "vantorel --headless --frames 120:\n" + kPlay.Output);
            // the run wrote where a player's run writes (its log), nothing was lost of what was there before
            var kAfterRun = Snapshot(stHome);
            // A deleted file gives null here and a changed one gives another hash, so both fail;
            // files the run added are allowed.
            foreach (var (stFile, stHash) in kBefore) Assert.Equal(stHash, kAfterRun.GetValueOrDefault(stFile));
            Assert.Contains(kAfterRun.Keys, k => k.Contains("logs", StringComparison.Ordinal));

            var kRemove = Run("dpkg", ["--purge", PACKAGE], TimeSpan.FromMinutes(5));
            Assert.True(kRemove.Code == 0, "dpkg --purge:\n" + kRemove.Output);
            // Cleared only once the purge has succeeded; if the assertion above throws, the
            // finally block tries the purge again.
            bInstalled = false;
            Assert.False(Directory.Exists("/opt/vantorel"), "/opt/vantorel outlived the package");
            Assert.False(File.Exists("/usr/bin/vantorel"), "/usr/bin/vantorel outlived the package");
            // Compared with the snapshot taken after the run, not before it, so the purge must
            // also leave the new log files alone.
            Assert.Equal(kAfterRun, Snapshot(stHome));
        }
        finally
        {
            if (bInstalled) Run("dpkg", ["--purge", PACKAGE], TimeSpan.FromMinutes(5));
        }
    }

    // ---- the player's folders ----------------------------------------------------------------

    /// <summary>A home with the folders a player of an earlier version has: accounts, settings, a device id.</summary>
    private string PlayerFolders()
    {
        var stHome = Path.Combine(m_stWork, "home");
        void Put(string stRelative, string stText)
        {
            var stPath = Path.Combine(stHome, stRelative);
            Directory.CreateDirectory(Path.GetDirectoryName(stPath)!);
            File.WriteAllText(stPath, stText);
        }
        Put(".local/share/Vantorel/server/accounts-kept.txt", "the accounts of the built-in server");
        Put(".local/share/vantorel/device-kept.txt", "the device id");
        Put(".config/vantorel/kept.txt", "the player's choices");
        return stHome;
    }

    /// <summary>
    /// Run lays these over the inherited environment: a text value replaces the variable, and null
    /// removes it from the child's environment.
    /// </summary>
    private static Dictionary<string, string?> PlayerEnvironment(string stHome) => new()
    {
        ["HOME"] = stHome,
        ["XDG_DATA_HOME"] = Path.Combine(stHome, ".local/share"),
        ["XDG_CONFIG_HOME"] = Path.Combine(stHome, ".config"),
        ["XDG_CACHE_HOME"] = Path.Combine(stHome, ".cache"),
        // the installed program finds its own tables, not the repository's the test run points at
        ["VANTOREL_DATA_DIR"] = null,
        ["VANTOREL_CONFIG_DIR"] = null,
        ["VANTOREL_USER_DATA_DIR"] = null,
        ["VANTOREL_CACHE_DIR"] = null,
    };

    /// <summary>
    /// Maps each file's path relative to the root to the SHA-256 of its content, so two snapshots
    /// are equal when the same files hold the same bytes. Timestamps, permissions and empty folders
    /// do not count.
    /// </summary>
    private static Dictionary<string, string> Snapshot(string stRoot)
    {
        var kFiles = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var stFile in Directory.EnumerateFiles(stRoot, "*", SearchOption.AllDirectories))
        {
            var stRelative = Path.GetRelativePath(stRoot, stFile);
            // the cache is the game's to rebuild
            if (stRelative.StartsWith(".cache", StringComparison.Ordinal)) continue;
            kFiles[stRelative] = Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(stFile)));
        }
        return kFiles;
    }

    // ---- plumbing ----------------------------------------------------------------------------

    private static (int Width, int Height) PngSize(string stFile)
    {
        var pby = File.ReadAllBytes(stFile);
        // PNG stores numbers with the highest byte first. The 8-byte signature, then the header
        // chunk's 4-byte length and 4-byte type, put the width at offset 16 and the height at 20.
        // Bytes 00 00 02 00 give 2 << 8 = 512.
        static int Be(byte[] b, int i) => (b[i] << 24) | (b[i + 1] << 16) | (b[i + 2] << 8) | b[i + 3];
        return (Be(pby, 16), Be(pby, 20));
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick an unused port. The listener closes on return, which frees
        // the number for the game to bind.
        using var kListener = new TcpListener(IPAddress.Loopback, 0);
        kListener.Start();
        return ((IPEndPoint)kListener.LocalEndpoint).Port;
    }

    /// <summary>Only one install on the machine at a time: every engineer's test run is root on the same dpkg.</summary>
    private static FileStream MachineLock()
    {
        var kClock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                // FileShare.None makes a second open fail with an IOException while another run
                // holds the stream. The caller owns the stream, and disposing it releases the
                // lock.
                return new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (kClock.Elapsed < TimeSpan.FromMinutes(20))
            {
                Thread.Sleep(500);
            }
        }
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test binaries' folder towards the root, where Parent is null and the
        // loop ends, and takes the nearest folder holding the script.
        for (var kDir = new DirectoryInfo(AppContext.BaseDirectory); kDir != null; kDir = kDir.Parent)
            if (File.Exists(Path.Combine(kDir.FullName, "tools", "package.sh"))) return kDir.FullName;
        throw new DirectoryNotFoundException("no tools/package.sh above " + AppContext.BaseDirectory);
    }

    private static (int Code, string Output) Run(string stFile, string[] stArgs, TimeSpan? kLimit = null,
        Dictionary<string, string?>? kEnvironment = null)
    {
        var kStart = new ProcessStartInfo(stFile) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var stArg in stArgs) kStart.ArgumentList.Add(stArg);
        kStart.Environment["DEBIAN_FRONTEND"] = "noninteractive";
        if (kEnvironment != null)
            foreach (var (stKey, stValue) in kEnvironment)
            {
                if (stValue == null) kStart.Environment.Remove(stKey);
                else kStart.Environment[stKey] = stValue;
            }
        using var kProcess = Process.Start(kStart)!;
        // Both pipes are drained while the process runs; read only after the wait, a full pipe
        // would block the child until the time limit.
        var kOut = kProcess.StandardOutput.ReadToEndAsync();
        var kErr = kProcess.StandardError.ReadToEndAsync();
        if (!kProcess.WaitForExit(kLimit ?? TimeSpan.FromMinutes(2)))
        {
            // Child processes are killed too, since any survivor could keep the pipes open and the
            // reads below would not finish. The returned -1 fails every check for zero.
            kProcess.Kill(entireProcessTree: true);
            kProcess.WaitForExit();
            return (-1, $"{stFile} did not finish within {kLimit}\n{kOut.Result}{kErr.Result}");
        }
        return (kProcess.ExitCode, kOut.Result + kErr.Result);
    }
}
