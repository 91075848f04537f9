using System.Text.Json;
using Packet;
using Vantorel.Game;

namespace Vantorel.Balance;

/// <summary>
/// Plays battle jobs in this process, one battle at a time (the battle keeps its state in the game's single
/// instances). The starter account plays as a new player has it, without the developer's free skills.
/// </summary>
public static class BattleRunner
{
    public static BattleJobResult Run(BattleJob job)
    {
        var skill = BotSkills.Parse(job.Bot);
        var account = job.Account == null ? null : tagUserData.Parser.ParseFrom(Convert.FromBase64String(job.Account));
        var outcomes = new List<BattleOutcome>(job.Battles);
        for (int b = 0; b < job.Battles; b++)
        {
            var setup = new BattleSimulator.tagSetup(job.Stage, job.Seed + b, b + 1, skill == BotSkill.Novice, skill == BotSkill.Expert, account, false,
                m_stBattleMode: job.Mode);
            var r = BattleSimulator.RunOne(setup);
            outcomes.Add(new BattleOutcome(r.m_iWinner, r.m_iStars, r.m_fBattleSec, new Dictionary<string, int>(r.m_kMySpawns)));
        }
        return new BattleJobResult(job.Id, outcomes);
    }

    /// <summary>
    /// The worker process: a job per line of standard input, its result as one line of standard output, until
    /// the input ends. Whatever the engine prints goes to standard error meanwhile.
    /// </summary>
    public static int WorkerMain()
    {
        var output = Console.Out;
        Console.SetOut(Console.Error);
        string? line;
        while ((line = Console.In.ReadLine()) != null)
        {
            if (line.Length == 0)
                continue;
            BattleJobResult result;
            BattleJob? job = null;
            try
            {
                job = JsonSerializer.Deserialize<BattleJob>(line) ?? throw new JsonException("an empty job");
                result = Run(job);
            }
            catch (Exception e) when (e is JsonException or FormatException or ArgumentException or InvalidOperationException)
            {
                result = new BattleJobResult(job?.Id ?? -1, [], e.Message);
            }
            output.WriteLine(JsonSerializer.Serialize(result));
            output.Flush();
        }
        return 0;
    }
}
