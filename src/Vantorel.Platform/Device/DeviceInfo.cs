using System.Globalization;
using System.Net.NetworkInformation;
using System.Security.Cryptography;
using Vantorel.Platform.Diagnostics;

namespace Vantorel.Platform.Device;

/// <summary>
/// Facts about the device: language and locale, a stable unique id, the model name, the memory size, and whether a
/// network is up. The unique id is a login credential: it is random (never derived from machine facts), made once per
/// user, kept in the user's data folder readable by the user only, and never logged.
/// </summary>
public sealed class DeviceInfo
{
    public const string DeviceIdFileName = "device-id";
    private const string DefaultModel = "Desktop";

    private readonly object _gate = new();
    private readonly string _dataDirectory;
    private string? _uniqueId;

    /// <summary>Facts of this device; the id lives in <paramref name="dataDirectory"/> (default: the user's data folder).</summary>
    public DeviceInfo(string? dataDirectory = null)
    {
        _dataDirectory = dataDirectory ?? UserDirectories.Data;
        Locale = DetectLocale(Environment.GetEnvironmentVariable, CultureInfo.CurrentUICulture);
        Language = LanguageOf(Locale);
    }

    public static DeviceInfo Of(Engine engine) => engine.GetOrAddService(static () => new DeviceInfo());

    public static DeviceInfo Current => Of(Engine.Current);

    /// <summary>The user's locale as a culture name ("ko-KR", "en-US"), "en-US" when nothing says otherwise.</summary>
    public string Locale { get; }

    public SystemLanguage Language { get; }

    /// <summary>32 lower-case hex digits, the same for this user on every run.</summary>
    public string UniqueId
    {
        get
        {
            lock (_gate) return _uniqueId ??= LoadOrCreateId(Path.Combine(_dataDirectory, DeviceIdFileName));
        }
    }

    public string Model => ReadModel();

    public int SystemMemoryMB => ReadMemoryMB();

    public NetworkReachability Reachability => IsAnyNetworkUp() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;

    // ---- language ---------------------------------------------------------------------

    /// <summary>
    /// The locale as POSIX systems decide it (LANGUAGE, then LC_ALL, LC_MESSAGES, LANG), else the .NET culture.
    /// "ko_KR.UTF-8" becomes "ko-KR"; "C" and "POSIX" say nothing.
    /// </summary>
    public static string DetectLocale(Func<string, string?> environment, CultureInfo fallback)
    {
        foreach (var name in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = environment(name);
            if (string.IsNullOrWhiteSpace(value)) continue;
            var first = value.Split(':', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            var locale = first == null ? null : NormalizeLocale(first);
            if (locale != null) return locale;
        }
        var culture = fallback.Name;
        return string.IsNullOrEmpty(culture) ? "en-US" : culture;
    }

    private static string? NormalizeLocale(string posix)
    {
        var s = posix;
        int cut = s.IndexOfAny(['.', '@']);
        if (cut >= 0) s = s[..cut];
        if (s.Length == 0 || s is "C" or "POSIX") return null;
        s = s.Replace('_', '-');
        var parts = s.Split('-');
        if (parts[0].Length is < 2 or > 3 || !parts[0].All(char.IsAsciiLetter)) return null;
        parts[0] = parts[0].ToLowerInvariant();
        if (parts.Length > 1 && parts[1].Length == 2) parts[1] = parts[1].ToUpperInvariant();
        return string.Join('-', parts);
    }

    public static SystemLanguage LanguageOf(string locale)
    {
        var lang = locale.Split('-')[0].ToLowerInvariant();
        return lang switch
        {
            "ko" or "kor" => SystemLanguage.Korean,
            "ja" or "jpn" => SystemLanguage.Japanese,
            "en" or "eng" => SystemLanguage.English,
            _ => SystemLanguage.Other,
        };
    }

    // ---- unique id ------------------------------------------------------------------------

    private static string LoadOrCreateId(string path)
    {
        var existing = TryReadId(path, out bool damaged);
        if (existing != null) return existing;
        if (damaged)
        {
            var aside = AtomicFile.KeepAside(path);
            Log.Warning($"Device id file {path} is damaged; a new id was made" + (aside != null ? $" (the old file was kept as {aside})" : ""));
        }

        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        try
        {
            // No overwrite: when another process made its id first, both keep that one.
            AtomicFile.WriteAllBytes(path, System.Text.Encoding.ASCII.GetBytes(id + "\n"), overwrite: false,
                mode: UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        catch (IOException) when (File.Exists(path))
        {
            var other = TryReadId(path, out _);
            if (other != null) return other;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Device id could not be stored in {path}: {e.Message}; it lasts for this run only");
        }
        return id;
    }

    private static string? TryReadId(string path, out bool damaged)
    {
        damaged = false;
        try
        {
            if (!File.Exists(path)) return null;
            var text = File.ReadAllText(path).Trim();
            if (text.Length == 32 && text.All(Uri.IsHexDigit)) return text.ToLowerInvariant();
            damaged = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // ---- hardware and network --------------------------------------------------------------

    private static string ReadModel()
    {
        try
        {
            const string path = "/sys/devices/virtual/dmi/id/product_name";
            if (!File.Exists(path)) return DefaultModel;
            var name = File.ReadAllText(path).Trim();
            // Boards without a filled-in name report placeholders; those say nothing about the device.
            if (name.Length == 0 || name.Contains("O.E.M.", StringComparison.OrdinalIgnoreCase) ||
                name.Equals("System Product Name", StringComparison.OrdinalIgnoreCase)) return DefaultModel;
            return name.Length > 64 ? name[..64] : name;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return DefaultModel;
        }
    }

    private static int ReadMemoryMB()
    {
        try
        {
            if (File.Exists("/proc/meminfo"))
            {
                foreach (var line in File.ReadLines("/proc/meminfo"))
                {
                    if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
                    var digits = new string(line.Where(char.IsAsciiDigit).ToArray());
                    if (long.TryParse(digits, out long kb)) return (int)Math.Min(int.MaxValue, kb / 1024);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    }

    private static bool IsAnyNetworkUp()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                if (nic.OperationalStatus == OperationalStatus.Up) return true;
            }
        }
        catch (NetworkInformationException) { }
        return false;
    }
}
