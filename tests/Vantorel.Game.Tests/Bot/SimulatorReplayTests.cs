using System.Text;
using Vantorel.Core.Tables;

namespace Vantorel.Game.Tests;

/// <summary>The simulator on the game's own tables: a seed is a battle, and its figures are what happened.</summary>
public sealed class SimulatorReplayTests
{
    // One line per fixed step: both castles' health and every unit on the field with its health and place.
    private static (BattleSimulator.tagResult, string) Traced(int iStage, int iSeed)
    {
        var kTrace = new StringBuilder();
        var r = BattleSimulator.RunOne(iStage, iSeed, 1, (_, f) =>
        {
            // Steps without a battle manager, or after the game is over, add no line to the trace.
            if (ABattleManager.I is not { m_iGameOver: 0 } m) return;
            kTrace.Append(f).Append(':').Append(m.m_kUnitBuildings[0]?.GetCurHP()).Append('/').Append(m.m_kUnitBuildings[1]?.GetCurHP());
            foreach (var u in m.m_kSpawnUnits)
                kTrace.Append(' ').Append(u.GetTeamNum()).Append('.').Append(u.GetSeqNum()).Append('=').Append(u.GetCurHP())
                    .Append('@').Append(u.GetTransform().Position.X.ToString("0.000"));
            kTrace.Append('\n');
        });
        return (r, kTrace.ToString());
    }

    [Theory]
    [InlineData(50, 3)] // the bot falls behind and the comeback assist reshapes its new gems
    [InlineData(10, 8)]
    public void Two_runs_of_one_seed_are_the_same_battle(int iStage, int iSeed)
    {
        using var kEnv = new GameTestHost();
        AResManager.UseTables(GameTables.LoadDefault());
        var (r1, stTrace1) = Traced(iStage, iSeed);
        // another battle between them: nothing one battle leaves behind in the process may change the next
        BattleSimulator.RunOne(iStage + 1, iSeed + 100, 2);
        var (r2, stTrace2) = Traced(iStage, iSeed);
        Assert.Equal(r1.ToJson(), r2.ToJson());
        Assert.Equal(stTrace1, stTrace2);
        Assert.True(r1.m_iDrags > 0);
    }

    [Fact]
    public void Spawn_counts_are_the_units_that_entered_the_field()
    {
        using var kEnv = new GameTestHost();
        AResManager.UseTables(GameTables.LoadDefault());
        // One set per team, indexed by team number; a unit is seen again on step after step, and
        // the set counts its sequence number once.
        var kSeen = new[] { new HashSet<int>(), new HashSet<int>() };
        var r = BattleSimulator.RunOne(10, 8, 1, (_, _) =>
        {
            if (ABattleManager.I is not { } m) return;
            foreach (var u in m.m_kSpawnUnits) kSeen[u.GetTeamNum()].Add(u.GetSeqNum());
        });
        Assert.Equal(kSeen[0].Count, r.m_iSpawns[0]);
        Assert.Equal(kSeen[1].Count, r.m_iSpawns[1]);
        Assert.True(r.m_iSpawns[0] > 0 && r.m_iSpawns[1] > 0);
    }

    [Fact]
    public void Standard_output_carries_only_the_json_lines_and_standard_error_no_debug_noise()
    {
        using var kEnv = new GameTestHost();
        var (kSaved, kSavedError) = (Console.Out, Console.Error);
        var (kStdout, kStderr) = (new StringWriter(), new StringWriter());
        Console.SetOut(kStdout);
        Console.SetError(kStderr);
        try
        {
            Assert.Equal(0, BattleSimulator.Run(1, 2, 9, Console.Out));
        }
        finally
        {
            Console.SetOut(kSaved);
            Console.SetError(kSavedError);
        }
        var kLines = kStdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, kLines.Length);
        Assert.All(kLines, l => System.Text.Json.JsonDocument.Parse(l).Dispose());
        Assert.DoesNotContain("Awake()", kStderr.ToString());
    }
}
