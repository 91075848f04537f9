using System.Globalization;
using System.Text.Json;
using Vantorel.Core.Battles;
using Vantorel.Core.Tables;
using Vantorel.Game;

namespace Vantorel.Cli;

/// <summary>
/// Battle files (<c>.vtr</c>: the battle record as <c>docs/battle-record.md</c> describes it): <c>--save-replay</c>
/// writes the one a battle made when it ends; <c>--replay FILE --headless</c> plays one to its end and prints what
/// it came to as one JSON line, and <c>--replay FILE</c> alone opens it in the window's viewer. A file that is damaged, of a format this build does not read or made on other
/// game data is refused with its reason and a non-zero exit.
/// </summary>
public static class ReplayFile
{
    public const int Refused = 2;
    public const int LeftTheRecord = 1;

    /// <summary>Writes each finished battle's record to <paramref name="path"/>; the file is whole or not there. With
    /// <paramref name="quit"/> the program ends once it is written (a headless run has nothing more to show).</summary>
    public static void SaveOnFinish(string path, bool quit)
    {
        string full = Path.GetFullPath(path);
        ABattleRecorder.Finished += record =>
        {
            var bytes = BattleRecordCodec.Encode(record);
            string temp = full + ".part";
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, full, overwrite: true);
            if (quit)
                Vantorel.Platform.Engine.Current.GetService<Vantorel.Platform.Hosting.IHostInfo>()?.Quit();
        };
    }

    /// <summary>Opens the viewer in the window on the file (leaving it ends the program); a file that cannot be
    /// watched starts the game as usual, with the box saying why over its first screen.</summary>
    public static void OpenWindowed(Vantorel.Platform.Engine engine, string path)
    {
        if (AppMain.I == null) AppMain.Create();
        if (AReplayViewer.OpenFile(engine, path, bQuitOnExit: true) != AReplayViewer.eRefusal.eNONE)
            engine.Scenes.LoadScene(SceneList.BOOT_INDEX);
    }

    /// <summary>Plays the file headless; 0 when it ends as recorded, 1 when the replay left the record, 2 when refused.</summary>
    public static int PlayHeadless(string path, TextWriter output, TextWriter errors)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"replay: {path}: {e.Message}");
            return Refused;
        }
        var dir = TableSources.FindTablesDirectory() ?? throw new UsageException("no tables folder found");
        AResManager.UseTables(GameTables.LoadFromDirectory(dir));
        var result = Play(bytes, out string? refused);
        if (result == null)
        {
            errors.WriteLine($"replay: {path}: {refused}");
            return Refused;
        }
        output.WriteLine(result.Json);
        if (result.FirstMismatch >= 0)
            errors.WriteLine($"replay: {path}: the replay left the record at checkpoint {result.FirstMismatch}");
        return result.FirstMismatch >= 0 || !result.Ended ? LeftTheRecord : 0;
    }

    public sealed record Outcome(bool Ended, int FirstMismatch, string Json);

    /// <summary>The replay's end of the battle, or null with the reason the bytes are no battle this build can play.</summary>
    public static Outcome? Play(byte[] bytes, out string? refused)
    {
        var record = BattleRecordCodec.Decode(bytes, out refused);
        if (record == null)
            return null;
        // the replay speaks on the console as a battle does; the JSON line is the only thing printed
        var stdout = Console.Out;
        Console.SetOut(TextWriter.Null);
        ABattleReplay.tagResult result;
        try
        {
            result = ABattleReplay.Play(record);
        }
        finally
        {
            Console.SetOut(stdout);
        }
        if (result.m_stRefused != null)
        {
            refused = result.m_stRefused;
            return null;
        }
        var end = result.m_kOutcome;
        using var json = new MemoryStream();
        using (var w = new Utf8JsonWriter(json))
        {
            w.WriteStartObject();
            w.WriteNumber("mode", record.MIMode);
            w.WriteNumber("stage", record.MIStage);
            w.WriteString("battleMode", record.MStBattleMode);
            w.WriteNumber("seed", record.MISeed);
            w.WriteString("dataBuild", record.MStDataBuild);
            w.WriteBoolean("ended", result.m_bEnded);
            if (end != null)
            {
                w.WriteNumber("winTeam", end.MIWinTeam);
                w.WriteNumber("stars", end.MIStars);
                w.WriteNumber("remainMs", end.MIRemainMs);
                w.WriteStartArray("castleHP");
                foreach (int hp in end.MICastleHP) w.WriteNumberValue(hp);
                w.WriteEndArray();
                w.WriteStartArray("combos");
                foreach (int c in end.MICombos) w.WriteNumberValue(c);
                w.WriteEndArray();
            }
            w.WriteNumber("frames", result.m_iFrames);
            w.WriteNumber("gameSeconds", Math.Round(result.m_fGameSeconds, 3));
            w.WriteNumber("checkpoints", result.m_iHashes.Length);
            w.WriteBoolean("matchesRecord", result.m_iFirstMismatch < 0);
            w.WriteEndObject();
        }
        return new Outcome(result.m_bEnded, result.m_iFirstMismatch, System.Text.Encoding.UTF8.GetString(json.ToArray()));
    }

    /// <summary><c>bench replay</c>: a bot battle that runs its whole time, recorded; a seek to its end in the viewer
    /// (the battle played again from its start, undrawn), several times; the file played headless on a fresh
    /// engine; the record's size.</summary>
    public static string Bench(int runs)
    {
        var dir = TableSources.FindTablesDirectory() ?? throw new UsageException("no tables folder found");
        AResManager.UseTables(GameTables.LoadFromDirectory(dir));
        var stdout = Console.Out;
        Console.SetOut(TextWriter.Null);
        byte[] longest;
        double longestSeconds;
        var seeks = new List<double>();
        var plays = new List<double>();
        try
        {
            (longest, longestSeconds) = LongRecord.Find();
            var record = BattleRecordCodec.Decode(longest, out string? refused) ?? throw new InvalidOperationException("the bench's own record was refused: " + refused);

            var engine = new Vantorel.Platform.Engine();
            using (var host = new Vantorel.Platform.Hosting.HeadlessHost(engine, Vantorel.Platform.GameTime.DefaultFixedDelta))
            {
                Vantorel.Platform.Graphics.Renderer.Install(engine, new Vantorel.Platform.Graphics.NullGraphicsDevice(540, 960));
                Vantorel.Platform.Audio.AudioSystem.Install(engine);
                if (AReplayViewer.Open(engine, longest, "bench") != AReplayViewer.eRefusal.eNONE || AReplayViewer.Current is not { } viewer)
                    throw new InvalidOperationException("the viewer did not open the bench's record");
                try
                {
                    for (int i = 0; i < runs + 1; i++)
                    {
                        // from the first frame to the last: what a seek to the end costs, a battle built and played through
                        viewer.SeekFrame(1);
                        var clock = System.Diagnostics.Stopwatch.StartNew();
                        viewer.SeekFrame(record.MKFrames.Length);
                        clock.Stop();
                        if (!viewer.Ended) return "replay bench: the seek did not reach the end";
                        if (viewer.Run?.Replayed?.MIHashes is not { } hashes || !hashes.SequenceEqual(record.MIHashes))
                            return "replay bench: the viewer's replay left its record";
                        // the first run compiles the battle code; it is not what a seek costs
                        if (i > 0) seeks.Add(clock.Elapsed.TotalSeconds);
                    }
                }
                finally
                {
                    viewer.Exit();
                }
            }

            for (int i = 0; i < runs + 1; i++)
            {
                var clock = System.Diagnostics.Stopwatch.StartNew();
                var outcome = Play(longest, out refused) ?? throw new InvalidOperationException("the bench's own record was refused: " + refused);
                clock.Stop();
                if (i > 0) plays.Add(clock.Elapsed.TotalSeconds);
                if (outcome.FirstMismatch >= 0) return "replay bench: the replay left its record";
            }
        }
        finally
        {
            Console.SetOut(stdout);
        }
        seeks.Sort();
        plays.Sort();
        return string.Format(CultureInfo.InvariantCulture,
            "replay bench: a {0:0} s battle, record {1} bytes ({2:0.0} KB; goal 32 KB)\n" +
            "  seek to the end in the viewer (the battle played again from its start): median {3:0.000} s, best {4:0.000} s over {5} runs (goal 0.15 s)\n" +
            "  the file played headless on a fresh engine: median {6:0.000} s, best {7:0.000} s\n" +
            "  load average {8}",
            longestSeconds, longest.Length, longest.Length / 1024.0, seeks[seeks.Count / 2], seeks[0], seeks.Count,
            plays[plays.Count / 2], plays[0],
            File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?");
    }
}
