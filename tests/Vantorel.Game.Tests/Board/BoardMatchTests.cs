namespace Vantorel.Game.Tests.Board;

public class BoardMatchTests
{
    [Fact]
    public void A_seed_always_deals_the_same_start_and_no_start_holds_a_line()
    {
        string stFirst;
        using (var kRig = new BoardRig(iSeed: 424242)) stFirst = kRig.Layout();
        using (var kRig = new BoardRig(iSeed: 424242))
        {
            Assert.Equal(stFirst, kRig.Layout());
            Assert.True(BoardRig.HasNoLine(stFirst));
            var kSeen = new HashSet<string>();
            for (int iSeed = -50; iSeed < 250; iSeed++)
            {
                kRig.Board.ResetBoardGems(iSeed);
                var st = kRig.Layout();
                Assert.True(BoardRig.HasNoLine(st), "seed " + iSeed + " dealt a line: " + st);
                kSeen.Add(st);
            }
            Assert.True(kSeen.Count > 290, "seeds should deal different boards");
        }
    }

    [Theory]
    [InlineData("RRRRG", "RGRRG")] // a run of 4: only its second cell changes, to the next colour
    [InlineData("RRRRR", "RGRGR")] // a run of 5: second and fourth
    [InlineData("GRRRS", "GRGRS")] // a run of 3 below the top
    public void Fix_breaks_runs_in_a_column_by_turning_every_other_cell_to_the_next_colour(string stColumn, string stFixed)
    {
        using var kRig = new BoardRig();
        var kChars = BoardRig.FILLER.ToCharArray();
        for (int y = 0; y < 5; y++) kChars[6 * y] = stColumn[y];
        kRig.SetLayout(new string(kChars));
        kRig.Board.fix();
        Assert.Equal(stFixed, kRig.Column(0));
        Assert.True(BoardRig.HasNoLine(kRig.Layout()));
    }

    [Fact]
    public void Fix_breaks_a_row_run_the_same_way_and_repeats_until_nothing_changes()
    {
        using var kRig = new BoardRig();
        kRig.SetLayout(BoardRig.Red((0, 2), (1, 2), (2, 2), (3, 2), (4, 2)));
        kRig.Board.fix();
        // the row pass turns (3, 2) green, which lines up column 3; the next vertical pass turns it yellow
        Assert.Equal("RGRYRG", kRig.Layout().Substring(12, 6));
        Assert.True(BoardRig.HasNoLine(kRig.Layout()));
    }

    public static TheoryData<string, string, (char c, int n)[], int[]> Shapes => new()
    {
        // name, layout, groups (colour, gems) in order, slots that must stay on the board
        // three in a row plus one below an end: the foot lies in no line of three and stays
        { "L of four", BoardRig.Red((0, 0), (1, 0), (2, 0), (2, 1)), [('R', 3)], [2 + 6] },
        { "L of five", BoardRig.Red((0, 0), (1, 0), (2, 0), (2, 1), (2, 2)), [('R', 5)], [] },
        { "T", BoardRig.Red((0, 0), (1, 0), (2, 0), (1, 1), (1, 2)), [('R', 5)], [] },
        { "cross", BoardRig.Red((2, 1), (1, 2), (2, 2), (3, 2), (2, 3)), [('R', 5)], [] },
        { "2x2 square", BoardRig.Red((0, 0), (1, 0), (0, 1), (1, 1)), [], [0, 1, 6, 7] },
        { "two separate lines", BoardRig.Red((0, 0), (1, 0), (2, 0), (3, 4), (4, 4), (5, 4)), [('R', 3), ('R', 3)], [] },
        // (2, 1) joins the row line's right end to the column line's top and lies in no line itself
        { "lines joined through a cell in no line", BoardRig.Red((0, 0), (1, 0), (2, 0), (2, 1), (3, 1), (3, 2), (3, 3)), [('R', 6)], [2 + 6] },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Groups_are_regions_of_one_colour_in_a_line(string stName, string stLayout, (char c, int n)[] kGroups, int[] iStays)
    {
        using var kRig = new BoardRig();
        kRig.SetLayout(stLayout);
        kRig.Board.m_iTouchdFlags = 3;
        kRig.Board.CheckMatches();
        var kFound = kRig.Board.m_kMatchedComob;
        Assert.True(kGroups.Length == kFound.Count, stName);
        for (int i = 0; i < kGroups.Length; i++)
        {
            Assert.Equal(BoardRig.LETTERS.IndexOf(kGroups[i].c), (int)kFound[i].m_eGemType);
            Assert.Equal(kGroups[i].n, kFound[i].m_kMatchedGems.Count);
        }
        foreach (int iSlot in iStays) Assert.NotNull(kRig.Board.m_kGems[iSlot]);
        // every gem taken is a hole now, every other cell still holds its gem
        int iHoles = kRig.Board.m_kGems.Count(g => g == null);
        Assert.Equal(kGroups.Sum(g => g.n), iHoles);
        Assert.Equal((uint)iHoles, kRig.Board.m_uiExplodeGemCount);
    }

    // The rule one cell at a time: flood the region of each remaining gem in column-then-row order, keep its cells
    // that lie in a line of three, take them as a group. Answers the groups as "colour:slot,slot,…".
    private static List<string> GroupsByFlooding(AGemBoard b)
    {
        var kGems = (AGem?[])b.m_kGems.Clone();
        var kGroups = new List<string>();
        for (int x = 0; x < 6; x++)
        for (int y = 0; y < 5; y++)
        {
            var kGem = kGems[x + 6 * y];
            if (kGem == null) continue;
            var kSaved = (AGem?[])b.m_kGems.Clone();
            Array.Copy(kGems, b.m_kGems, kGems.Length);
            Array.Clear(b.m_pbyMasks);
            b.SpreadSameGems(kGem.m_eType, x, y, 0);
            var kTaken = new List<int>();
            for (int cx = 0; cx < 6; cx++)
            for (int cy = 0; cy < 5; cy++)
                if ((b.m_pbyMasks[cx + 6 * cy] & 2) != 0 && (b.IsMaskedCol(cx, cy) >= 3 || b.IsMaskedRow(cx, cy) >= 3))
                    kTaken.Add(cx + 6 * cy);
            Array.Copy(kSaved, b.m_kGems, kSaved.Length);
            if (kTaken.Count == 0) continue;
            foreach (int i in kTaken) kGems[i] = null;
            kGroups.Add((int)kGem.m_eType + ":" + string.Join(",", kTaken));
        }
        return kGroups;
    }

    [Fact]
    public void The_check_finds_the_same_groups_in_the_same_order_as_flooding_every_region()
    {
        using var kRig = new BoardRig();
        var b = kRig.Board;
        var kRandom = new Random(12345);
        int iGroups = 0;
        for (int iBoard = 0; iBoard < 300; iBoard++)
        {
            // three colours, so most boards hold lines, several groups and odd shapes
            var kChars = new char[30];
            for (int i = 0; i < 30; i++) kChars[i] = "RGY"[kRandom.Next(3)];
            kRig.SetLayout(new string(kChars));
            var kSlots = b.m_kGems.Select((g, i) => (g!, i)).ToDictionary(p => p.Item1, p => p.i);
            var kExpected = GroupsByFlooding(b);
            b.CheckMatches();
            var kFound = b.m_kMatchedComob.Select(c => (int)c.m_eGemType + ":" + string.Join(",", c.m_kMatchedGems.Select(g => kSlots[g]))).ToList();
            Assert.Equal(kExpected, kFound);
            iGroups += kFound.Count;
            b.ResetBoardGems(iBoard);
        }
        Assert.True(iGroups > 300);
    }

    [Fact]
    public void Two_separate_lines_are_two_combos_credited_half_a_second_apart()
    {
        using var kRig = new BoardRig();
        kRig.SetLayout(BoardRig.Red((0, 0), (1, 0), (2, 0), (3, 4), (4, 4), (5, 4)));
        kRig.Board.m_iTouchdFlags = 3;
        kRig.Board.CheckMatches();
        kRig.Steps(60);
        Assert.True(kRig.m_kCredits.Count >= 2);
        var (t1, c1) = kRig.m_kCredits[0];
        var (t2, c2) = kRig.m_kCredits[1];
        Assert.Equal(new tagClear(eGemTypes.eGEM_TYPE1, 3, 1), c1);
        Assert.Equal(new tagClear(eGemTypes.eGEM_TYPE1, 3, 2), c2);
        Assert.Equal(0.5f, t2 - t1, 0.021f);
    }

    [Fact]
    public void A_restart_while_groups_wait_to_burst_drops_the_old_moves_bursts_credits_and_fall()
    {
        using var kRig = new BoardRig();
        var b = kRig.Board;
        kRig.SetLayout(BoardRig.Red((0, 0), (1, 0), (2, 0), (3, 4), (4, 4), (5, 4)));
        b.m_iTouchdFlags = 3;
        b.CheckMatches();
        Assert.Single(kRig.m_kCredits); // the first group is credited at once, the second waits half a second
        b.ResetBoardGems(5);
        string stDealt = kRig.Layout();
        kRig.Seconds(2f);
        Assert.Single(kRig.m_kCredits);
        Assert.Equal(stDealt, kRig.Layout());
        Assert.True(b.IsIdle);
        Assert.Empty(b.m_kListExplode);
        for (int i = 0; i < Const.__BOARD_SLOTS; i++)
        {
            var kGem = b.m_kGems[i]!;
            Assert.True(kGem.GameObject.ActiveSelf);
            Assert.Equal(AGem.ms_kDefaultScale, kGem.Transform.LocalScale);
            var kPos = b.GetGemPosition(AGemBoard.GetGridXY(i));
            Assert.Equal(kPos, new System.Numerics.Vector2(kGem.Transform.LocalPosition.X, kGem.Transform.LocalPosition.Y));
        }
    }

    [Fact]
    public void The_histogram_counts_moves_by_their_combos_with_ten_or_more_together()
    {
        using var kRig = new BoardRig();
        kRig.SetLayout(BoardRig.FILLER);
        // a drag that clears nothing: a tap without a swap
        kRig.Press(kRig.Cell(0, 0));
        kRig.Release(kRig.Cell(0, 0));
        kRig.Settle();
        Assert.Equal(1, kRig.Board.GetPlayedComboCounts()[0]);
        Assert.Equal([0], kRig.m_kMoves);

        // a move that reached 12 combos closes into entry 10 at its last, empty check
        kRig.Board.m_iTouchdFlags = 3;
        kRig.Board.m_iAccComboCount = 12;
        kRig.Board.CheckMatches();
        Assert.Equal(1, kRig.Board.GetPlayedComboCounts()[10]);
        Assert.Equal(0, kRig.Board.m_iTouchdFlags);
        Assert.Equal(2, kRig.Board.GetPlayedComboCounts().Sum());
    }
}
