/*
 * Covers what happens after gems burst: the fall into holes, the refill from above, reuse through
 * the pool, the comeback assist that bends new colours, and cascades. Most fall tests punch holes
 * with Take and call FallingGems directly, which leaves matching out of the picture; the pool and
 * cascade tests go through real pointer input. The assist tests swap in a StubBattleScreen and
 * their own random source, then call decisonDropGems and read the difficulty it chose.
 */
using Vantorel.Core.Randomness;

namespace Vantorel.Game.Tests.Board;

public class BoardFallTests
{
    /// <summary>
    /// Makes a hole without a match: the slot is emptied first, then the gem is handed over as
    /// exploded, as the board would find it after a burst.
    /// </summary>
    private static AGem Take(BoardRig kRig, int x, int y)
    {
        int iSlot = AGemBoard.GemSlot(x, y);
        var kGem = kRig.Board.m_kGems[iSlot]!;
        kRig.Board.m_kGems[iSlot] = null;
        kRig.Board.PushExplodedGem(kGem);
        return kGem;
    }

    [Fact]
    public void Gems_fall_into_the_holes_below_and_new_ones_enter_stacked_above_the_top_edge()
    {
        using var kRig = new BoardRig();
        var b = kRig.Board;
        var kRow0 = b.m_kGems[AGemBoard.GemSlot(0, 0)]!;
        var kRow2 = b.m_kGems[AGemBoard.GemSlot(0, 2)]!;
        var kRow4 = b.m_kGems[AGemBoard.GemSlot(0, 4)]!;
        Take(kRig, 0, 1);
        Take(kRig, 0, 3);

        b.FallingGems();

        // With holes in rows 1 and 3, the gem in row 4 stays, row 2 drops to 3 and row 0 drops to
        // 2, which leaves rows 1 and 0 for new gems.
        Assert.Same(kRow4, b.m_kGems[AGemBoard.GemSlot(0, 4)]);
        Assert.Same(kRow2, b.m_kGems[AGemBoard.GemSlot(0, 3)]);
        Assert.Same(kRow0, b.m_kGems[AGemBoard.GemSlot(0, 2)]);
        var kNew1 = b.m_kGems[AGemBoard.GemSlot(0, 1)]!;
        var kNew0 = b.m_kGems[AGemBoard.GemSlot(0, 0)]!;
        Assert.DoesNotContain(kNew1, new[] { kRow0, kRow2, kRow4 });
        // the gem for row 1 starts just above the top edge, the one for row 0 a cell higher
        Assert.Equal(b.GetRegenPosition(0, 0).Y, kNew1.Transform.LocalPosition.Y, 3);
        Assert.Equal(b.GetRegenPosition(0, 1).Y, kNew0.Transform.LocalPosition.Y, 3);
        // lower gems of a column start first
        Assert.Equal([0.15f, 0.2f, 0.25f, 0.3f], new[] { kRow2, kRow0, kNew1, kNew0 }.Select(g => g.m_kTween!.Delay));
        // The gem in row 4 has no hole beneath it and gets no tween, so only two old gems and two
        // new ones move.
        Assert.Equal(4, b.m_kListTweens.Count);

        kRig.Seconds(1.5f);
        for (int y = 0; y < 5; y++)
        {
            var kGem = b.m_kGems[AGemBoard.GemSlot(0, y)]!;
            Assert.Equal(b.GetGemPosition(0, y), new System.Numerics.Vector2(kGem.Transform.LocalPosition.X, kGem.Transform.LocalPosition.Y));
            Assert.Equal(AGemBoard.GemSlot(0, y), kGem.m_iGemSlot);
        }
    }

    [Fact]
    public void Exploded_gems_come_back_from_the_pool_fresh_even_into_the_next_battle()
    {
        using var kRig = new BoardRig(bUseMana: false);
        var b = kRig.Board;
        // Moving the red gem from (3, 0) to (2, 0) completes a line with (0, 0) and (1, 0). All
        // three lie in row 0, so their slot numbers equal their columns.
        kRig.SetLayout(BoardRig.Red((0, 0), (1, 0), (3, 0)));
        var kCleared = new[] { b.m_kGems[0]!, b.m_kGems[1]!, b.m_kGems[3]! };
        kRig.Drag((3, 0), (2, 0));
        kRig.Settle();
        // Cleared gems go back to the pool only after a delay, so the wait has to outlast it
        // before they can be expected inactive.
        kRig.Seconds(AGemBoard.lc_fPoolReturnDelay + 0.1f);
        Assert.All(kCleared, g => Assert.False(g.GameObject.ActiveSelf));
        b.SetGameOver();

        b.ResetBoardGems(8);
        kRig.SetLayout(BoardRig.Red((0, 0), (1, 0), (3, 0)));
        kRig.Drag((3, 0), (2, 0));
        kRig.Settle();
        // At least one cleared gem must be back on the board, or the checks on scale, alpha and
        // greyscale below would say nothing about reuse.
        Assert.Contains(b.m_kGems, g => kCleared.Contains(g));
        foreach (var kGem in b.m_kGems)
        {
            Assert.True(kGem!.GameObject.ActiveSelf);
            Assert.False(kGem.m_kImage!.IsGreyScale);
            Assert.Equal(AGem.ms_kDefaultScale, kGem.Transform.LocalScale);
            Assert.Equal(1f, kGem.m_kImage.Color.A);
            Assert.Equal(Const.Z_ORDER_GEM_FIXED, kGem.ZOrder);
            Assert.Null(kGem.m_kTween);
        }
    }

    [Fact]
    public void A_gem_falling_three_cells_as_second_of_its_column_waits_0_2_s_and_falls_for_0_3_s()
    {
        using var kRig = new BoardRig();
        var b = kRig.Board;
        // Rows 2 to 4 are emptied, so the gem in row 1 falls first, to row 4, and this one follows
        // to row 3. Its delay is 0.15 + 0.05 = 0.2 s.
        var kSecond = b.m_kGems[AGemBoard.GemSlot(2, 0)]!;
        Take(kRig, 2, 2);
        Take(kRig, 2, 3);
        Take(kRig, 2, 4);

        b.FallingGems();
        Assert.Same(kSecond, b.m_kGems[AGemBoard.GemSlot(2, 3)]);
        Assert.Equal(0.2f, kSecond.m_kTween!.Delay, 5);
        Assert.Equal(0.3f, kSecond.m_kTween.Duration, 4);

        float fTarget = b.GetGemPosition(2, 3).Y;
        float fStart = kSecond.Transform.LocalPosition.Y;
        kRig.Seconds(0.2f);
        Assert.Equal(fStart, kSecond.Transform.LocalPosition.Y, 3); // still waiting
        // 0.2 s of waiting plus 0.28 s of falling is 0.48 s, one step short of the landing at 0.5
        // s.
        kRig.Seconds(0.28f);
        Assert.True(kSecond.Transform.LocalPosition.Y > fTarget + 0.01f, "landed early");
        kRig.Seconds(0.02f);
        Assert.Equal(fTarget, kSecond.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void Without_the_assist_new_colours_are_the_board_generators_draws_from_all_five()
    {
        using var kRig = new BoardRig(iSeed: 99);
        var b = kRig.Board;
        var kMirror = new ARandom(99u);
        // The deal has already used one draw per slot from the board's generator, so the mirror
        // must skip 30 draws to stay in step with it.
        for (int i = 0; i < Const.__BOARD_SLOTS; i++) kMirror.R_MY(); // the deal
        var kSeen = new HashSet<eGemTypes>();
        for (int iRound = 0; iRound < 8; iRound++)
        {
            for (int x = 0; x < 6; x++) Take(kRig, x, 4);
            b.FallingGems();
            Assert.Equal(0, b.m_iDropDifficulty);
            // new colours are drawn column by column from the left: one per column here, all landing in row 0
            for (int x = 0; x < 6; x++)
            {
                var eWant = (eGemTypes)(kMirror.R_MY() % 5);
                Assert.Equal(eWant, b.m_kGems[AGemBoard.GemSlot(x, 0)]!.m_eType);
                kSeen.Add(eWant);
            }
            // Lets the falls finish before the bottom row is taken out again.
            kRig.Seconds(1f);
        }
        Assert.Equal(5, kSeen.Count);
    }

    public static TheoryData<int, float, int, int> AssistChances => new()
    {
        // r, seconds left, difficulty drawn, difficulty expected (player difficulty 0, castles 30 % against 90 %)
        { 34, 180, 2, 0 },
        { 35, 180, 2, 2 },
        { 13, 0, 3, 0 },
        { 14, 0, 3, 3 },
    };

    [Theory]
    [MemberData(nameof(AssistChances))]
    public void The_assist_fires_more_readily_as_time_runs_out(int r, float fTime, int iDrawn, int iExpected)
    {
        using var kRig = new BoardRig();
        int iSaved = AUserData.Profile.UserDifficulty;
        try
        {
            AUserData.Profile.UserDifficulty = 0;
            ABattleLinks.Screen = new StubBattleScreen { m_fTime = fTime, m_fMyHP = 30, m_fEnemyHP = 90 };
            // The queue answers r to the first draw and the difficulty to the second, ignoring the
            // bounds asked for, so the order of the draws in decisonDropGems matters here.
            kRig.Board.m_kSysRandom = new FixedRandom(r, iDrawn);
            kRig.Board.decisonDropGems();
            Assert.Equal(iExpected, kRig.Board.m_iDropDifficulty);
        }
        finally
        {
            // The profile is static, so the saved difficulty is put back even when an assertion
            // fails.
            AUserData.Profile.UserDifficulty = iSaved;
        }
    }

    [Theory]
    [InlineData(30, 90, 1, 3)]
    [InlineData(50, 75, 2, 4)]
    [InlineData(60, 72, 3, 5)]
    public void A_fired_assist_draws_its_difficulty_from_the_range_of_the_health_gap(float fMine, float fTheirs, int iMin, int iMax)
    {
        using var kRig = new BoardRig();
        ABattleLinks.Screen = new StubBattleScreen { m_fTime = 0, m_fMyHP = fMine, m_fEnemyHP = fTheirs };
        var b = kRig.Board;
        b.m_kSysRandom = new Random(5);
        var kSeen = new HashSet<int>();
        for (int i = 0; i < 400; i++)
        {
            b.decisonDropGems();
            int d = b.m_iDropDifficulty;
            if (d == 0) continue;
            Assert.InRange(d, iMin, iMax);
            kSeen.Add(d);
            // Difficulties 1 and 2 use the first two entries of their row, 3 to 5 the first three;
            // new gems may only take colours from those.
            int m = d <= 2 ? 2 : 3;
            var kRow = b.m_iAdjustGemTypes[d];
            // entries drawn at random differ from the ones before them; two most-common answers may coincide
            if (d != 3) Assert.Equal(m, kRow.Take(m).Distinct().Count());
            Assert.All(kRow.Take(m), t => Assert.InRange(t, 0, 4));
            for (int k = 0; k < 6; k++) Assert.Contains((int)b.getNewGemType(), kRow.Take(m));
        }
        // Each difficulty in the range must turn up, not just stay within it: for 1 to 3 that is
        // three different values.
        Assert.Equal(iMax - iMin + 1, kSeen.Count);
    }

    [Fact]
    public void A_gap_of_9_points_never_changes_the_drop_table()
    {
        using var kRig = new BoardRig();
        ABattleLinks.Screen = new StubBattleScreen { m_fTime = 0, m_fMyHP = 81, m_fEnemyHP = 90 };
        var b = kRig.Board;
        // 7 is no gem colour, so any write to the table would show up in the last assertion.
        foreach (var kRow in b.m_iAdjustGemTypes) Array.Fill(kRow, 7);
        // A draw of 100 is far above the 14 that fires the assist at 0 s in the wide-gap cases, so
        // the small gap is what must hold it back.
        b.m_kSysRandom = new FixedRandom(Enumerable.Repeat(100, 200).ToArray());
        for (int i = 0; i < 200; i++)
        {
            b.decisonDropGems();
            Assert.Equal(0, b.m_iDropDifficulty);
        }
        Assert.All(b.m_iAdjustGemTypes, kRow => Assert.All(kRow, t => Assert.Equal(7, t)));
    }

    [Fact]
    public void A_cascade_keeps_counting_combos_while_its_delays_start_again_at_zero()
    {
        using var kRig = new BoardRig(iSeed: 3);
        // column 0: two sky over a red line; row 0 ends in a red line; row 4 waits for the sky pair to land
        var kChars = BoardRig.FILLER.ToCharArray();
        "SSRRR".Select((c, y) => (c, y)).ToList().ForEach(p => kChars[6 * p.y] = p.c);
        kChars[3] = kChars[4] = kChars[5] = 'R';
        kChars[1 + 24] = kChars[2 + 24] = 'S';
        kRig.SetLayout(new string(kChars));

        // A tap swaps nothing but still starts a check, so the prepared lines clear in exactly
        // this layout.
        kRig.Press(kRig.Cell(5, 4));
        kRig.Release(kRig.Cell(5, 4));
        float fRecorded3 = -1;
        for (int i = 0; i < 1000 && !kRig.Board.IsIdle; i++)
        {
            kRig.Steps(1);
            // Notes the time at which the third clear is first seen, which is when the cascade's
            // check has found it.
            if (fRecorded3 < 0 && kRig.Board.m_kAllClears.Count >= 3) fRecorded3 = Vantorel.Platform.Time.Now;
        }
        Assert.True(kRig.Board.IsIdle);

        var kClears = kRig.Board.m_kAllClears;
        Assert.Equal(new tagClear(eGemTypes.eGEM_TYPE1, 3, 1), kClears[0]);
        Assert.Equal(new tagClear(eGemTypes.eGEM_TYPE1, 3, 2), kClears[1]);
        Assert.Equal(3, kClears[2].m_iCombo);
        // Random refills can lengthen the sky group or add others, so neither its place nor its
        // exact size is fixed.
        Assert.Contains(kClears.Skip(2), c => c.m_eGemType == eGemTypes.eGEM_TYPE0 && c.m_iGemCount >= 3);

        var kCredits = kRig.m_kCredits;
        Assert.Equal(kClears.Count, kCredits.Count);
        // The tolerance is one 0.02 s step plus a little for float error.
        Assert.Equal(0.5f, kCredits[1].fTime - kCredits[0].fTime, 0.021f);
        // the first group of the cascade's check is credited at once
        Assert.Equal(fRecorded3, kCredits[2].fTime, 4);
        // Ten or more combos share entry 10, hence the cap on the index.
        Assert.Equal(1, kRig.Board.GetPlayedComboCounts()[Math.Min(kClears.Count, 10)]);
        // The whole cascade counts as a single move, reported once with its total of combos.
        Assert.Equal([kClears.Count], kRig.m_kMoves);
    }
}
