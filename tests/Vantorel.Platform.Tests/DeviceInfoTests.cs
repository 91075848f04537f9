/*
 * Checks the stored device id, locale detection, hardware facts and the opening of web addresses.
 * The id tests work on real temporary folders and make a new DeviceInfo over the same folder to
 * see what was persisted. Locale and browser tests replace the environment and the process
 * launcher with delegates, so neither the machine's settings nor a real browser takes part.
 */
using System.Diagnostics;
using System.Globalization;
using Vantorel.Platform.Device;

namespace Vantorel.Platform.Tests;

public class DeviceInfoTests
{
    [Fact]
    public void Unique_id_is_stable_for_a_user_and_random_across_users()
    {
        using var userA = new SettingsTempFolder();
        using var userB = new SettingsTempFolder();

        var id = new DeviceInfo(userA.Path).UniqueId;
        Assert.Matches("^[0-9a-f]{32}$", id);
        // A second instance over the same folder has to read the id back from disk, while another
        // user's folder yields a different one.
        Assert.Equal(id, new DeviceInfo(userA.Path).UniqueId);
        Assert.NotEqual(id, new DeviceInfo(userB.Path).UniqueId);

        var file = Path.Combine(userA.Path, DeviceInfo.DeviceIdFileName);
        Assert.Equal(id, File.ReadAllText(file).Trim());
        // File.GetUnixFileMode is not supported on Windows, so the owner-only mode is checked
        // elsewhere only.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        Assert.DoesNotContain(userA.Warnings, w => w.Contains(id));
    }

    [Fact]
    public void Damaged_id_file_is_kept_aside_and_replaced()
    {
        using var user = new SettingsTempFolder();
        var file = Path.Combine(user.Path, DeviceInfo.DeviceIdFileName);
        File.WriteAllText(file, "not-an-id");

        var id = new DeviceInfo(user.Path).UniqueId;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Single(user.Files("device-id.corrupt-*"));
        // Reading the same id again shows that the replacement was written to disk and not just
        // held in memory.
        Assert.Equal(id, new DeviceInfo(user.Path).UniqueId);
    }

    /// <summary>
    /// LC_ALL wins over LC_MESSAGES, and that over LANG. "C" and "POSIX" count as unset: the third
    /// row falls through to LANG, the last to the de-DE culture. Encoding and "@" suffixes are cut,
    /// so "fr_FR@euro" gives "fr-FR".
    /// </summary>
    [Theory]
    [InlineData("ko_KR.UTF-8", null, null, "ko-KR", SystemLanguage.Korean)]
    [InlineData(null, "ja_JP.eucJP", "en_US.UTF-8", "ja-JP", SystemLanguage.Japanese)]
    [InlineData("C", null, "en_GB.UTF-8", "en-GB", SystemLanguage.English)]
    [InlineData("fr_FR@euro", null, null, "fr-FR", SystemLanguage.Other)]
    [InlineData(null, null, "POSIX", "de-DE", SystemLanguage.Other)]
    public void Locale_follows_posix_precedence_then_the_culture(string? lcAll, string? lcMessages, string? lang, string locale, SystemLanguage language)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        var found = DeviceInfo.DetectLocale(k => env.GetValueOrDefault(k), new CultureInfo("de-DE"));
        Assert.Equal(locale, found);
        Assert.Equal(language, DeviceInfo.LanguageOf(found));
    }

    [Fact]
    public void Hardware_facts_have_sane_values()
    {
        // The values depend on the machine, so only their plausibility can be checked.
        var d = new DeviceInfo(Path.GetTempPath());
        Assert.False(string.IsNullOrWhiteSpace(d.Model));
        Assert.InRange(d.SystemMemoryMB, 1, int.MaxValue);
        Assert.True(Enum.IsDefined(d.Reachability));
    }

    [Theory]
    [InlineData("https://store.example/app?id=1&x=2", true)]
    [InlineData("http://example.com/terms", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("https://example.com/\n--x", false)]
    public void Browser_opens_only_web_addresses_as_one_argument(string url, bool opened)
    {
        var seen = new List<ProcessStartInfo>();
        // The launcher is static: it records the start request instead of running it, and must be
        // reset in the finally block.
        SystemBrowser.Launcher = p => { seen.Add(p); return true; };
        try
        {
            Assert.Equal(opened, SystemBrowser.OpenUrl(url));
        }
        finally
        {
            SystemBrowser.Launcher = null;
        }
        if (!opened)
        {
            // A refused address must not even reach the launcher.
            Assert.Empty(seen);
            return;
        }
        var start = Assert.Single(seen);
        // Without the shell, the address travels as a single list entry that nothing splits or
        // expands.
        Assert.False(start.UseShellExecute);
        Assert.Equal(new Uri(url).AbsoluteUri, Assert.Single(start.ArgumentList));
    }
}
