/*
 * Runs the real program as a child process to save a bot's battle, replay it and refuse bad files.
 * The saved file feeds everything after it: its decoded record is what the replay's printed
 * summary is compared with, and its bytes are altered to make most of the bad files. Each run is
 * judged from outside, by exit code, standard output and standard error.
 */
using System.Diagnostics;
using System.Text.Json;
using Vantorel.Cli;
using Vantorel.Core.Battles;

namespace Vantorel.EndToEnd.Tests.Replays;

/// <summary>
/// Battle files as a player meets them: the program saves a bot's stage battle when it ends, plays the file again
/// headless to the same end, and refuses a damaged file, a file of a newer format and one made on other game data
/// with its reason and a non-zero exit.
/// </summary>
public sealed class ReplayFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vantorel-replay-" + Guid.NewGuid().ToString("N"));

    public ReplayFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Runs the program to its end and returns what it left. The four environment variables point
    /// its folders into the test's own, so a run neither reads nor changes the user's settings.
    /// </summary>
    private (int Code, string Out, string Err) Program(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(ReplayFile).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (key, sub) in new[] { ("HOME", "home"), ("VANTOREL_CONFIG_DIR", "config"), ("VANTOREL_USER_DATA_DIR", "user"), ("VANTOREL_CACHE_DIR", "cache") })
            start.Environment[key] = Path.Combine(_dir, sub);
        using var p = Process.Start(start)!;
        // Both streams are read while the program runs. Waiting for the exit first could hang,
        // since a program blocks once a pipe nobody reads is full.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromMinutes(4)), "the program did not end");
        return (p.ExitCode, output.Result, errors.Result);
    }

    /// <summary>
    /// Binding to port 0 makes the system choose a port. The listener closes on return, so the
    /// program can bind that port itself.
    /// </summary>
    private static int FreePort()
    {
        using var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        return ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
    }

    [Fact]
    public void A_saved_battle_plays_again_to_its_end_and_bad_files_are_refused_with_their_reason()
    {
        string file = Path.Combine(_dir, "stage.vtr");
        var saved = Program("--headless", "--battle", "stage:1", "--bot", "--speed", "20", "--frames", "40000",
            "--save-replay", file, "--local-port", FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(saved.Code == 0 && File.Exists(file), $"no file saved (exit {saved.Code}): {saved.Err}");
        var record = BattleRecordCodec.Decode(File.ReadAllBytes(file), out var why);
        Assert.True(record != null, why);
        Assert.True(new FileInfo(file).Length <= 32 * 1024);

        var played = Program("--replay", file, "--headless");
        Assert.True(played.Code == 0, played.Err);
        // Standard output must hold one JSON document and nothing else, or parsing throws and the
        // test fails.
        using var json = JsonDocument.Parse(played.Out.Trim());
        var end = json.RootElement;
        Assert.True(end.GetProperty("ended").GetBoolean());
        Assert.True(end.GetProperty("matchesRecord").GetBoolean());
        Assert.Equal(record!.MKOutcome.MIWinTeam, end.GetProperty("winTeam").GetInt32());
        Assert.Equal(record.MKOutcome.MICastleHP, end.GetProperty("castleHP").EnumerateArray().Select(e => e.GetInt32()));
        Assert.Equal(record.MIHashes.Count, end.GetProperty("checkpoints").GetInt32());

        var bytes = File.ReadAllBytes(file);
        // A copy is changed because the damaged case below still needs the untouched bytes. The
        // codec's format version sits at index 3, so raising it there leaves the rest of the file
        // as it was.
        var newer = (byte[])bytes.Clone();
        newer[3] = BattleRecordCodec.Version + 1;
        // Changed only now, after the replay was compared with the record. Encoding it again gives
        // a well-formed file that differs in its data build, so the refusal can't come from
        // damage.
        record.MStDataBuild = "0000000000000000";
        var cases = new (string Name, byte[] Bytes, string Reason)[]
        {
            ("damaged", bytes[..(bytes.Length / 2)], "damaged"),
            ("newer", newer, "record format"),
            ("other-data", BattleRecordCodec.Encode(record), "game data"),
            ("not-a-battle", "hello"u8.ToArray(), "not a battle record"),
        };
        foreach (var (name, content, reason) in cases)
        {
            string bad = Path.Combine(_dir, name + ".vtr");
            File.WriteAllBytes(bad, content);
            var refused = Program("--replay", bad, "--headless");
            Assert.True(refused.Code == ReplayFile.Refused, $"{name}: exit {refused.Code}");
            Assert.Contains(reason, refused.Err);
            // A refusal leaves standard output empty, so a caller that reads the summary can't
            // mistake it for a played battle.
            Assert.Equal("", refused.Out.Trim());
        }
        // A path with no file ends with the same exit code as a file that is refused.
        Assert.Equal(ReplayFile.Refused, Program("--replay", Path.Combine(_dir, "missing.vtr"), "--headless").Code);
    }
}
