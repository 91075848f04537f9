namespace Vantorel.Platform;

/// <summary>
/// Where the game keeps per-user files, following the XDG base directories. Each place has an override variable so
/// tests and portable installs can point it elsewhere.
/// </summary>
public static class UserDirectories
{
    public const string AppFolder = "vantorel";

    /// <summary>Settings: VANTOREL_CONFIG_DIR, else $XDG_CONFIG_HOME/vantorel, else ~/.config/vantorel.</summary>
    public static string Config => Resolve("VANTOREL_CONFIG_DIR", "XDG_CONFIG_HOME", ".config");

    /// <summary>Downloaded packages: VANTOREL_CACHE_DIR, else $XDG_CACHE_HOME/vantorel, else ~/.cache/vantorel.</summary>
    public static string Cache => Resolve("VANTOREL_CACHE_DIR", "XDG_CACHE_HOME", ".cache");

    /// <summary>Data that must outlive a cache wipe (the device id): VANTOREL_USER_DATA_DIR, else $XDG_DATA_HOME/vantorel, else ~/.local/share/vantorel.</summary>
    public static string Data => Resolve("VANTOREL_USER_DATA_DIR", "XDG_DATA_HOME", Path.Combine(".local", "share"));

    private static string Resolve(string overrideVariable, string xdgVariable, string homeRelative)
    {
        var direct = Environment.GetEnvironmentVariable(overrideVariable);
        if (!string.IsNullOrWhiteSpace(direct)) return Path.GetFullPath(direct);
        // XDG asks that relative values be ignored.
        var xdg = Environment.GetEnvironmentVariable(xdgVariable);
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolder);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, homeRelative, AppFolder);
    }
}
