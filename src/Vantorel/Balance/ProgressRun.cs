using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Vantorel.Balance;

/// <summary>One simulated player's run as its lines told it: its days, its battles, and its account at each new stage.</summary>
public sealed class PlayerRun(PlayerProfile profile, int seed)
{
    public PlayerProfile Profile { get; } = profile;
    public int Seed { get; } = seed;
    public List<JsonElement> Days { get; } = [];
    public List<JsonElement> Attempts { get; } = [];
    /// <summary>The account (base 64) the player had when it first tried each stage.</summary>
    public SortedDictionary<int, string> Accounts { get; } = [];

    public void Add(string line)
    {
        var e = JsonDocument.Parse(line).RootElement.Clone();
        switch (e.GetProperty("kind").GetString())
        {
            case "day": Days.Add(e); break;
            case "attempt": Attempts.Add(e); break;
            case "stage": Accounts[e.GetProperty("stage").GetInt32()] = e.GetProperty("account").GetString()!; break;
        }
    }

    /// <summary>The stage the player was on at the end of <paramref name="day"/> (the last day it played, past its run).</summary>
    public int StageOnDay(int day) => Days.Count == 0 ? 1 : Days[Math.Clamp(day, 1, Days.Count) - 1].GetProperty("stage").GetInt32();

    /// <summary>The account the player first tried <paramref name="stage"/> with, or the last one it had before, when it never got there.</summary>
    public string? AccountAt(int stage)
    {
        string? found = null;
        foreach (var (s, account) in Accounts)
        {
            if (s > stage)
                break;
            found = account;
        }
        return found;
    }
}

/// <summary>Runs simulated players, each a child process of this program, as many at once as there are cores.</summary>
public static class ProgressRun
{
    public static IReadOnlyList<PlayerRun> Run(IReadOnlyList<(PlayerProfile Profile, int Seed)> players, int days, int parallel)
    {
        var runs = players.Select(p => new PlayerRun(p.Profile, p.Seed)).ToList();
        var queue = new Queue<PlayerRun>(runs);
        var threads = Enumerable.Range(0, Math.Clamp(parallel, 1, Math.Max(1, runs.Count))).Select(_ => new Thread(() =>
        {
            while (true)
            {
                PlayerRun run;
                lock (queue)
                {
                    if (queue.Count == 0)
                        return;
                    run = queue.Dequeue();
                }
                Play(run, days);
            }
        }) { IsBackground = true }).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        return runs;
    }

    private static void Play(PlayerRun run, int days)
    {
        var info = SelfCommand.Info("balance", "player", "--profile", run.Profile.Name, "--days", days.ToString(CultureInfo.InvariantCulture),
            "--seed", run.Seed.ToString(CultureInfo.InvariantCulture));
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        using var process = Process.Start(info) ?? throw new InvalidOperationException("could not start a simulated player");
        var errors = new System.Text.StringBuilder();
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null)
                return;
            lock (errors)
                if (errors.Length < 20_000)
                    errors.AppendLine(e.Data);
        };
        process.BeginErrorReadLine();
        string? line;
        while ((line = process.StandardOutput.ReadLine()) != null)
            if (line.StartsWith('{'))
                run.Add(line);
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            string tail;
            lock (errors)
                tail = string.Join('\n', errors.ToString().Split('\n').TakeLast(15));
            throw new InvalidOperationException($"the {run.Profile.Name} player (seed {run.Seed}) failed with exit {process.ExitCode}:\n{tail}");
        }
    }

    /// <summary>The seeds of <paramref name="count"/> players of a profile, from the run's seed.</summary>
    public static IEnumerable<(PlayerProfile, int)> Players(PlayerProfile profile, int count, int seed) =>
        Enumerable.Range(0, count).Select(i => (profile, seed * 1_000 + i * 37 + (int)profile.Skill * 7 + 1));
}
