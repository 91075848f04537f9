/*
 * Parses a client's battle record, a text file of space-separated lines, into one Battle per
 * "battle begin" line. The first word, and on "battle" lines the second, decides whether a line
 * sets outcome fields or joins the Own or Enemy events. BattleAgreement pairs the battles of two
 * such files by seed and checks one side's Own against the other's Enemy.
 */
namespace Vantorel.Cli;

/// <summary>One client's record of its online battles (the program's --record file), battle by battle.</summary>
public sealed class BattleRecordFile
{
    public sealed class Battle
    {
        public int Seed;
        public int Slot;
        public bool VersusPlayer;
        public readonly List<string> Own = [];
        public readonly List<string> Enemy = [];
        /// <summary>0 own win, 1 loss, 2 draw as the client judged it; −1 when it never ended.</summary>
        public int WinTeam = -1;
        public int OwnCastle;
        public int EnemyCastle;
        /// <summary>The winning slot the server answered (−1 draw), or null without an answer.</summary>
        public int? ServerWinner;

        /// <summary>
        /// Turns a verdict relative to the client into a slot both sides can compare: a loss in
        /// slot 1 gives 1 - 1 = 0, which is also what a win in slot 0 gives.
        /// </summary>
        public int? WinnerSlot => WinTeam switch { 0 => Slot, 1 => 1 - Slot, 2 => -1, _ => null };

        /// <summary>
        /// The added space keeps a kind from matching a longer word: "skill" takes "skill 7" but
        /// not "skills 7".
        /// </summary>
        public IEnumerable<string> OwnOf(string kind) => Own.Where(l => l.StartsWith(kind + " ", StringComparison.Ordinal));

        public IEnumerable<string> EnemyOf(string kind) => Enemy.Where(l => l.StartsWith(kind + " ", StringComparison.Ordinal));
    }

    public List<Battle> Battles { get; } = [];

    public static BattleRecordFile Read(string path)
    {
        var file = new BattleRecordFile();
        Battle? b = null;
        foreach (var line in File.ReadLines(path))
        {
            var parts = line.Split(' ');
            if (parts.Length < 2) continue;
            int N(int i) => int.Parse(parts[i], System.Globalization.CultureInfo.InvariantCulture);
            // Dropping the side word lets one client's "own" event equal the other's "enemy" event
            // as plain text.
            var rest = string.Join(' ', parts.Skip(1));
            switch (parts[0], parts[1])
            {
                case ("battle", "begin"):
                    b = new Battle { Seed = N(3), Slot = N(4), VersusPlayer = N(5) == 1 };
                    file.Battles.Add(b);
                    break;
                // Until a battle has begun, the null guards let such lines fall through unused.
                case ("battle", "end") when b != null:
                    b.WinTeam = N(2);
                    b.OwnCastle = N(3);
                    b.EnemyCastle = N(4);
                    break;
                case ("battle", "server") when b != null:
                    b.ServerWinner = N(2);
                    break;
                case ("own", _) when b != null:
                    b.Own.Add(rest);
                    break;
                case ("enemy", _) when b != null:
                    b.Enemy.Add(rest);
                    break;
            }
        }
        return file;
    }
}
