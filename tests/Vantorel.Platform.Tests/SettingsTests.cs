/*
 * Tests the settings store against real files: round trips, deletion, damaged input and failed
 * writes, and also where the user's config directory is looked for. Each file test works in its
 * own SettingsTempFolder and usually opens the folder a second time, because only a fresh Settings
 * shows what has reached the disk. Two tests change process-wide state, a fault hook and
 * environment variables, and put it back in a finally block.
 */
namespace Vantorel.Platform.Tests;

public class SettingsTests
{
    [Fact]
    public void Values_survive_save_and_reopen_each_with_its_own_kind()
    {
        using var dir = new SettingsTempFolder();
        var s = Settings.Open(dir.Path);
        // The values are picked for what a text format can lose: a sign, the largest int, a
        // fraction, an infinity that JSON has no number for, and quotes, a line break and
        // non-Latin letters.
        s.SetInt("DEV_SERVER", -7);
        s.SetInt("MAX", int.MaxValue);
        s.SetFloat("SKIP_VER", 1.05f);
        s.SetFloat("TODAY", float.PositiveInfinity);
        s.SetString("ICON", "knight");
        s.SetString("NICK", "기사 \"騎士\"\n,");
        s.SetString("EMPTY", "");
        Assert.True(s.IsDirty);
        Assert.True(s.Save());
        Assert.False(s.IsDirty);

        var again = Settings.Open(dir.Path);
        Assert.Equal(-7, again.GetInt("DEV_SERVER"));
        Assert.Equal(int.MaxValue, again.GetInt("MAX"));
        Assert.Equal(1.05f, again.GetFloat("SKIP_VER"));
        Assert.Equal(float.PositiveInfinity, again.GetFloat("TODAY"));
        Assert.Equal("knight", again.GetString("ICON"));
        Assert.Equal("기사 \"騎士\"\n,", again.GetString("NICK"));
        // Checked by presence, because a stored empty text must still count as a key.
        Assert.True(again.HasKey("EMPTY"));

        // A key read as another kind answers the caller's default.
        Assert.Equal(5, again.GetInt("ICON", 5));
        Assert.Equal("dflt", again.GetString("DEV_SERVER", "dflt"));
        Assert.Equal(-1, again.GetInt("LOGIN_TYPE", -1));
    }

    [Fact]
    public void Delete_and_unsaved_changes()
    {
        using var dir = new SettingsTempFolder();
        var s = Settings.Open(dir.Path);
        s.SetInt("A", 1);
        s.SetInt("B", 2);
        s.Save();

        s.DeleteKey("A");
        s.SetInt("B", 3);
        Assert.False(s.HasKey("A"));
        Assert.Equal(1, Settings.Open(dir.Path).GetInt("A")); // nothing reaches the file before Save

        s.Save();
        var again = Settings.Open(dir.Path);
        Assert.False(again.HasKey("A"));
        Assert.Equal(3, again.GetInt("B"));
    }

    /// <summary>
    /// The cases are broken syntax, a root that is not an object, text where an int belongs, a
    /// number above int.MaxValue (2147483647), and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"ints\":{\"A\":\"text\"}}")]
    [InlineData("{\"ints\":{\"A\":99999999999}}")]
    [InlineData("")]
    public void Damaged_file_gives_defaults_a_warning_and_is_kept_aside(string content)
    {
        using var dir = new SettingsTempFolder();
        var path = System.IO.Path.Combine(dir.Path, Settings.FileName);
        File.WriteAllText(path, content);

        var s = Settings.Open(dir.Path);
        Assert.Equal(1, s.GetInt("MUSIC", 1));
        Assert.False(s.HasKey("A"));
        Assert.Contains(dir.Warnings, w => w.Contains("damaged"));
        // The damaged file is moved and not copied: one file with the old content exists under the
        // new name, and the settings path is free.
        var aside = Assert.Single(dir.Files("settings.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(path));

        // The instance opened from the damaged file stays usable, and its Save writes a new valid
        // file.
        s.SetInt("MUSIC", 0);
        Assert.True(s.Save());
        Assert.Equal(0, Settings.Open(dir.Path).GetInt("MUSIC", 1));
    }

    [Fact]
    public void A_write_that_fails_midway_leaves_the_old_file_whole()
    {
        using var dir = new SettingsTempFolder();
        var s = Settings.Open(dir.Path);
        s.SetString("ICON", "archer");
        s.Save();
        var before = File.ReadAllBytes(s.FilePath);

        s.SetString("ICON", "dragon");
        // The hook is static and would make later saves in other tests fail too, hence the reset
        // in finally.
        AtomicFile.FaultAfterPartialWrite = _ => throw new IOException("disk full");
        try
        {
            Assert.False(s.Save());
        }
        finally
        {
            AtomicFile.FaultAfterPartialWrite = null;
        }

        Assert.Equal(before, File.ReadAllBytes(s.FilePath));
        Assert.Single(dir.Files()); // no temporary file left behind
        // Still dirty after the failure, so the plain Save further down retries and stores
        // "dragon".
        Assert.True(s.IsDirty);
        Assert.Contains(dir.Warnings, w => w.Contains("could not be saved"));
        Assert.Equal("archer", Settings.Open(dir.Path).GetString("ICON"));

        Assert.True(s.Save());
        Assert.Equal("dragon", Settings.Open(dir.Path).GetString("ICON"));
    }

    [Fact]
    public void User_directories_follow_the_override_then_xdg()
    {
        // Environment variables belong to the whole process; the old values are kept here and
        // restored even if an assertion fails.
        var saved = (Environment.GetEnvironmentVariable("VANTOREL_CONFIG_DIR"), Environment.GetEnvironmentVariable("XDG_CONFIG_HOME"));
        try
        {
            Environment.SetEnvironmentVariable("VANTOREL_CONFIG_DIR", "/tmp/vt-override");
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "/tmp/xdg");
            // The override is used as it stands, while the XDG path gets a "vantorel" folder
            // appended.
            Assert.Equal("/tmp/vt-override", UserDirectories.Config);

            Environment.SetEnvironmentVariable("VANTOREL_CONFIG_DIR", null);
            Assert.Equal("/tmp/xdg/vantorel", UserDirectories.Config);

            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "relative/ignored");
            // A relative XDG path is skipped in favour of .config. Only the ending is compared,
            // since the home directory differs by machine.
            Assert.EndsWith("/.config/vantorel", UserDirectories.Config);
        }
        finally
        {
            Environment.SetEnvironmentVariable("VANTOREL_CONFIG_DIR", saved.Item1);
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", saved.Item2);
        }
    }
}
