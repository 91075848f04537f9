using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vantorel.Package.Tests;

/// <summary>
/// A test that installs a Debian package for real: it runs as root on a Debian machine (CI is both) where the game
/// is not installed already, and is skipped elsewhere, saying why.
/// </summary>
public sealed partial class RootFactAttribute : FactAttribute
{
    public RootFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || geteuid() != 0) Skip = "installs a package: runs only as root";
        else if (!File.Exists("/usr/bin/dpkg")) Skip = "installs a Debian package: no dpkg here";
        else if (IsInstalled("vantorel")) Skip = "vantorel is installed on this machine; the test will not replace a player's copy";
    }

    [LibraryImport("libc")]
    private static partial uint geteuid();

    private static bool IsInstalled(string stPackage)
    {
        var kStart = new ProcessStartInfo("dpkg-query", ["-W", "-f=${Status}", stPackage]) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var kProcess = Process.Start(kStart)!;
        var stStatus = kProcess.StandardOutput.ReadToEnd();
        kProcess.WaitForExit();
        return stStatus.Contains("install ok installed", StringComparison.Ordinal);
    }
}
