using System.Text;
using Vantorel.Server.Battles.Bots;

namespace Vantorel.Cli;

/// <summary>
/// <c>vantorel bench agree</c>: two headless bot clients play online battles against each other on one node, or
/// each on its own node of a cluster, and the two records are compared: how many relayed spawns, deaths and skills
/// never took effect on the other side, winners and results, and the castles' HP drift at the end.
/// </summary>
public static class AgreeBench
{
    public static async Task<string> RunAsync(int nodes, int battles, float speed)
    {
        string root = Path.Combine(Path.GetTempPath(), "vantorel-bench-agree-" + Guid.NewGuid().ToString("N"));
        bool keep = false;
        try
        {
            await using var cluster = await BotCluster.StartAsync(nodes, Path.Combine(root, "servers"), o => OnlinePair.ForBots(o, speed), console: true);
            var pair = new OnlinePair(Path.Combine(root, "clients"));
            // a battle is its play time over the speed, plus matching, loading and the result
            var perBattle = TimeSpan.FromSeconds(180 / speed + 40);
            bool finished = await pair.RunAsync(cluster.HostPort(0), cluster.HostPort(nodes > 1 ? 1 : 0), battles, speed, perBattle * battles);
            var agreement = BattleAgreement.Of(BattleRecordFile.Read(pair.RecordOf("a")), BattleRecordFile.Read(pair.RecordOf("b")));
            var report = new StringBuilder();
            report.AppendLine($"agree bench: {battles} online battles of two headless bot clients at speed {speed:0.#}, "
                + (nodes > 1 ? $"each client on its own node of {nodes}" : "one node") + (finished ? "" : " (cut short by the time limit)"));
            report.Append(agreement.Summary());
            bool anyMissed = false;
            foreach (var p in agreement.Pairs)
                foreach (var missed in p.MissedEvents("EUnitSpawn").Concat(p.MissedEvents("EUnitDead")))
                {
                    anyMissed = true;
                    report.AppendLine($"    seed {p.Seed}: not applied {missed}");
                }
            // records with a miss are kept for a look
            if (anyMissed || !finished)
            {
                report.AppendLine($"  the clients' records and logs: {Path.Combine(root, "clients")}");
                keep = true;
            }
            return report.ToString();
        }
        finally
        {
            if (!keep)
                try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
