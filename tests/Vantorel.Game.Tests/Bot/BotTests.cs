using Vantorel.Platform;
namespace Vantorel.Game.Tests;

public sealed class BotPlannerTests
{
    // rows top to bottom, one letter per cell: s sky, r red, g green, y yellow, m magenta
    private static byte[] Layout(params string[] kRows)
    {
        var pby = new byte[Const.__BOARD_SLOTS];
        for (var y = 0; y < kRows.Length; y++)
        for (var x = 0; x < kRows[y].Length; x++)
            pby[x + y * Const.__BOARD_COL] = (byte)"srgym".IndexOf(kRows[y][x]);
        return pby;
    }

    [Theory]
    [InlineData(0, 0, "srgymr", "gymsrg", "ymsrgy", "msrgym", "srgyms")]
    [InlineData(1, 3, "sssgmr", "gymsrg", "ymsrgy", "msrgym", "srgyms")]
    [InlineData(1, 5, "sssgmr", "symsrg", "symsrg", "msrgym", "srgyms")] // an L of one colour is one group
    [InlineData(2, 6, "sssrrr", "gymsmg", "ymsrgy", "msrgym", "srgyms")]
    public void Evaluate_counts_groups_and_gems(int iGroups, int iGems, params string[] kRows)
    {
        var k = new ABotPlanner(1);
        Assert.Equal(iGroups, k.Evaluate(Layout(kRows), out var n));
        Assert.Equal(iGems, n);
    }

    [Fact]
    public void Planned_path_is_a_chain_of_neighbours_that_clears_gems()
    {
        var pby = Layout("ssrgym", "gymsrg", "ymsrgy", "msrgym", "srgyms");
        var k = new ABotPlanner(5);
        Assert.True(k.Plan(pby, 6));
        Assert.InRange(k.m_iBestLength, 2, 7);
        for (var i = 1; i < k.m_iBestLength; i++)
        {
            int a = k.m_iBestPath[i - 1], b = k.m_iBestPath[i];
            var d = Math.Abs(a % 6 - b % 6) + Math.Abs(a / 6 - b / 6);
            Assert.Equal(1, d);
        }
        // replaying the path on the layout clears what the plan says
        var pbyAfter = (byte[])pby.Clone();
        for (var i = 1; i < k.m_iBestLength; i++)
            (pbyAfter[k.m_iBestPath[i - 1]], pbyAfter[k.m_iBestPath[i]]) = (pbyAfter[k.m_iBestPath[i]], pbyAfter[k.m_iBestPath[i - 1]]);
        Assert.Equal(k.m_iBestCombos, k.Evaluate(pbyAfter, out _));
        Assert.True(k.m_iBestCombos >= 1);
    }

    [Fact]
    public void A_newcomer_stops_at_the_first_line_its_drag_makes()
    {
        // no line yet; one swap on the top row lines up three sky, longer walks find bigger clears
        var pby = Layout("ssgsmr", "gymrsg", "ymsggy", "msryym", "srgmss");
        var k = new ABotPlanner(3) { m_bFirstMatchOnly = true };
        Assert.True(k.Plan(pby, 12));
        var pbyAfter = (byte[])pby.Clone();
        var iFirstMatch = -1;
        for (var i = 1; i < k.m_iBestLength; i++)
        {
            (pbyAfter[k.m_iBestPath[i - 1]], pbyAfter[k.m_iBestPath[i]]) = (pbyAfter[k.m_iBestPath[i]], pbyAfter[k.m_iBestPath[i - 1]]);
            if (iFirstMatch < 0 && k.Evaluate(pbyAfter, out _) > 0) iFirstMatch = i;
        }
        // the drag ends on the swap that first lines up three, and the shortest such drag is a single swap
        Assert.Equal(k.m_iBestLength - 1, iFirstMatch);
        Assert.Equal(2, k.m_iBestLength);
    }
}

public sealed class BotBattleTests
{
    [Fact]
    public void A_whole_bot_battle_ends_within_the_clock_with_real_moves()
    {
        using var kEnv = new GameTestHost();
        var r = BattleSimulator.RunOne(1, 42, 1);
        Assert.InRange(r.m_iWinner, 0, 2);
        Assert.InRange(r.m_fBattleSec, 1f, 180f);
        Assert.True(r.m_iDrags > 0);
        // the bot's units came from its taps on ready gauges, paid for by its combos
        Assert.True(r.m_iSpawns[0] > 0);
        Assert.Contains("\"winner\":", r.ToJson());
    }

    private static (BattleSimulator.tagResult, ABattleBot) BotBattle(bool bNovice)
    {
        ABattleBot? kBot = null;
        var r = BattleSimulator.RunOne(1, 5, 1, (_, _) => kBot ??= GameObject.Find("Bot")?.GetComponent<ABattleBot>(), null, bNovice);
        return (r, kBot!);
    }

    [Fact]
    public void A_novice_bot_plays_slow_single_matches_and_still_sends_units()
    {
        using var kEnv = new GameTestHost();
        var (kNormal, kNormalBot) = BotBattle(false);
        var (kNovice, kNoviceBot) = BotBattle(true);
        Assert.True(kNoviceBot.m_bNovice && kNoviceBot.m_fThinkSec >= 1.5f && kNoviceBot.m_fStepSec > kNormalBot.m_fStepSec);
        Assert.True(kNovice.m_iDrags > 0 && kNovice.m_iSpawns[0] > 0, kNovice.ToJson());
        // one line per drag, where the normal bot looks for several groups at once
        var fNoviceCombos = (float)kNoviceBot.m_iPlannedCombos / kNovice.m_iDrags;
        var fNormalCombos = (float)kNormalBot.m_iPlannedCombos / kNormal.m_iDrags;
        Assert.InRange(fNoviceCombos, 1f, 1.2f);
        Assert.True(fNormalCombos > fNoviceCombos, $"{fNormalCombos} vs {fNoviceCombos}");
    }

    [Fact]
    public void Simulator_writes_a_line_per_battle_and_a_summary()
    {
        using var kEnv = new GameTestHost();
        var kOut = new StringWriter();
        Assert.Equal(0, BattleSimulator.Run(1, 2, 9, kOut));
        var kLines = kOut.ToString().Trim().Split('\n');
        Assert.Equal(3, kLines.Length);
        Assert.StartsWith("{\"battle\":1", kLines[0]);
        Assert.Contains("\"win_rate\":", kLines[2]);
    }

    [Fact]
    public void An_online_bot_takes_its_switches_with_it_when_it_goes()
    {
        using var kEnv = new GameTestHost();
        var (bBot, iSeed) = (GameScene.ms_bWithBot, GameScene.ms_iBotSeed);
        try
        {
            GameScene.ms_bWithBot = false;
            GameScene.ms_iBotSeed = 1;
            var kFirst = AOnlineBot.Start(0);
            Assert.True(GameScene.ms_bWithBot);
            var iFirstSeed = GameScene.ms_iBotSeed;
            GameObject.Destroy(kFirst.GameObject);
            kEnv.Host.RunFrames(2);
            Assert.Null(AOnlineBot.I);
            // the next battle in this process is the player's, on the seed it had
            Assert.False(GameScene.ms_bWithBot);
            Assert.Equal(1, GameScene.ms_iBotSeed);

            // each client's bot plays its own game rather than its opponent's moves
            var kSecond = AOnlineBot.Start(0);
            Assert.NotEqual(iFirstSeed, GameScene.ms_iBotSeed);
            GameObject.Destroy(kSecond.GameObject);
            kEnv.Host.RunFrames(2);
        }
        finally
        {
            (GameScene.ms_bWithBot, GameScene.ms_iBotSeed) = (bBot, iSeed);
        }
    }
}
