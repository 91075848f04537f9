using System.Text;

namespace Vantorel.Cli;

/// <summary>
/// How far the two sides of online battles agree, from the two clients' records: the battles are matched by seed;
/// for each direction, what one side relayed against what took effect on the other; winners as each side judged
/// and as the server settled; and the castles' HP at the end as each side saw them.
/// </summary>
public sealed class BattleAgreement
{
    /// <summary>One relayed kind in one direction: sent by its owner, taken in by the other side, and the
    /// events the other took in that were never sent (which must be none).</summary>
    public sealed record Flow(int Sent, int Applied, int Unsent)
    {
        public int Missed => Sent - Applied;
    }

    public sealed record Pair(BattleRecordFile.Battle A, BattleRecordFile.Battle B)
    {
        public int Seed => A.Seed;
        public Flow Spawns => Sum(FlowOf(A, B, "EUnitSpawn"), FlowOf(B, A, "EUnitSpawn"));
        public Flow Deaths => Sum(FlowOf(A, B, "EUnitDead"), FlowOf(B, A, "EUnitDead"));
        public Flow Skills => Sum(FlowOf(A, B, "skill"), FlowOf(B, A, "skill"));

        /// <summary>Both ended, and they name the same winning slot.</summary>
        public bool WinnerAgreed => A.WinnerSlot != null && A.WinnerSlot == B.WinnerSlot;

        /// <summary>The server answered both the same, and that is the winner both sides saw.</summary>
        public bool ServerAgreed => A.ServerWinner != null && A.ServerWinner == B.ServerWinner && WinnerAgreed && A.WinnerSlot == A.ServerWinner;

        /// <summary>The sum over both castles of |HP its owner saw − HP the other side saw| at the end (a fallen castle counts 0).</summary>
        public int CastleHpDiff => Math.Abs(Math.Max(0, A.OwnCastle) - Math.Max(0, B.EnemyCastle)) + Math.Abs(Math.Max(0, B.OwnCastle) - Math.Max(0, A.EnemyCastle));

        /// <summary>The relayed events one side sent that the other never took in, as "kind seq".</summary>
        public IEnumerable<string> MissedEvents(string kind) =>
            Missing(A, B, kind).Select(e => "a→b " + e).Concat(Missing(B, A, kind).Select(e => "b→a " + e));
    }

    public List<Pair> Pairs { get; } = [];

    /// <summary>Battles of one record the other has no partner for (the computer's, or cut short).</summary>
    public int Unpaired { get; private set; }

    public static BattleAgreement Of(BattleRecordFile a, BattleRecordFile b)
    {
        var result = new BattleAgreement();
        var bySeed = b.Battles.Where(x => x.VersusPlayer).GroupBy(x => x.Seed).ToDictionary(g => g.Key, g => g.First());
        foreach (var battle in a.Battles)
        {
            if (battle.VersusPlayer && bySeed.Remove(battle.Seed, out var other) && battle.Slot + other.Slot == 1)
                result.Pairs.Add(new Pair(battle, other));
            else
                result.Unpaired++;
        }
        result.Unpaired += bySeed.Count;
        return result;
    }

    // Events are compared as multisets: a skill without named units can be sent twice with the same values.
    private static Flow FlowOf(BattleRecordFile.Battle sender, BattleRecordFile.Battle receiver, string kind)
    {
        var sent = sender.OwnOf(kind).ToList();
        var left = Counts(sent);
        int applied = 0, unsent = 0;
        foreach (var e in receiver.EnemyOf(kind))
        {
            if (left.TryGetValue(e, out int n) && n > 0)
            {
                left[e] = n - 1;
                applied++;
            }
            else
            {
                unsent++;
            }
        }
        return new Flow(sent.Count, applied, unsent);
    }

    private static IEnumerable<string> Missing(BattleRecordFile.Battle sender, BattleRecordFile.Battle receiver, string kind)
    {
        var left = Counts(receiver.EnemyOf(kind));
        foreach (var e in sender.OwnOf(kind))
        {
            if (left.TryGetValue(e, out int n) && n > 0)
                left[e] = n - 1;
            else
                yield return e;
        }
    }

    private static Dictionary<string, int> Counts(IEnumerable<string> events)
    {
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var e in events)
            counts[e] = counts.GetValueOrDefault(e) + 1;
        return counts;
    }

    private static Flow Sum(Flow x, Flow y) => new(x.Sent + y.Sent, x.Applied + y.Applied, x.Unsent + y.Unsent);

    public string Summary()
    {
        Flow Total(Func<Pair, Flow> f) => Pairs.Select(f).Aggregate(new Flow(0, 0, 0), Sum);
        var report = new StringBuilder();
        report.AppendLine($"  battles paired {Pairs.Count} (unpaired {Unpaired}); winner agreed {Pairs.Count(p => p.WinnerAgreed)}, server result agreed {Pairs.Count(p => p.ServerAgreed)}");
        foreach (var (name, flow) in new[] { ("spawns", Total(p => p.Spawns)), ("deaths", Total(p => p.Deaths)), ("skills", Total(p => p.Skills)) })
            report.AppendLine($"  {name,-7} sent {flow.Sent,7}  applied on the other side {flow.Applied,7}  missed {flow.Missed,4}  never sent {flow.Unsent,3}");
        var diffs = Pairs.Select(p => p.CastleHpDiff).OrderBy(d => d).ToArray();
        if (diffs.Length > 0)
            report.AppendLine($"  castle HP difference at the end: {diffs.Count(d => d == 0)} of {diffs.Length} battles 0, mean {diffs.Average():0.0}, max {diffs[^1]}");
        return report.ToString();
    }
}
