using System.Diagnostics;

namespace Vantorel.Balance;

/// <summary>How to start this same program again with other arguments, as a child process (also from a test host).</summary>
public static class SelfCommand
{
    public static ProcessStartInfo Info(params string[] args)
    {
        var host = Environment.ProcessPath;
        if (host == null || Path.GetFileNameWithoutExtension(host) != "dotnet")
            host = "dotnet";
        var info = new ProcessStartInfo(host) { UseShellExecute = false };
        info.ArgumentList.Add(typeof(SelfCommand).Assembly.Location);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        return info;
    }
}
