/*
 * Drives a gem board through simulated fingers and checks the rules for mana and for dragging. A
 * test builds a BoardRig, usually lays out known gems, presses, moves and releases in design
 * pixels, and lets frames run before reading the board's fields. The touch flag carries the story:
 * 0 while waiting, 1 while a finger holds a gem, 3 while a move resolves or after game over. Order
 * matters, since a press or move has to be stepped before its effect can be read, and a finger
 * left down would disturb the next press.
 */
using System.Numerics;

namespace Vantorel.Game.Tests.Board;

/// <summary>
/// Mana is a float spent by picking up and by holding, and refilled while idle. Expected values are
/// worked out from the starting amount, so a change to any rate moves several tests at once.
/// </summary>
public class BoardManaTests
{
    [Fact]
    public void A_pick_up_needs_10_mana_and_costs_10()
    {
        using var kRig = new BoardRig();
        kRig.SetLayout(BoardRig.FILLER);
        var b = kRig.Board;
        // This is 0.1 short of the price, so the press must leave both the flag and the mana
        // untouched.
        b.m_fCurMP = 9.9f;
        kRig.Press(kRig.Cell(0, 0));
        Assert.Equal(0, b.m_iTouchdFlags);
        Assert.Equal(9.9f, b.m_fCurMP, 4);
        // The refused finger is still down; lifting it makes the next press a new one.
        kRig.Release(kRig.Cell(0, 0));

        b.m_fCurMP = 10f;
        kRig.Press(kRig.Cell(0, 0));
        Assert.Equal(1, b.m_iTouchdFlags);
        Assert.Equal(0f, b.m_fCurMP, 4);
    }

    [Fact]
    public void A_battle_starts_at_49_899_so_four_swapping_pick_ups_leave_9_899_and_a_fifth_is_refused()
    {
        using var kRig = new BoardRig();
        kRig.SetLayout(BoardRig.FILLER);
        var b = kRig.Board;
        b.Reset();
        Assert.Equal(49.899f, b.m_fCurMP);
        // The price of 10 is taken four times, 49.899 - 40 = 9.899, which is below the price of a
        // fifth. The sum also shows that a swapping move gets no refund and that settling adds no
        // refill here.
        for (int i = 0; i < 4; i++)
        {
            // the same pair back and forth: never a line, so each move settles at once
            if (i % 2 == 0) kRig.Drag((0, 0), (1, 0));
            else kRig.Drag((1, 0), (0, 0));
            kRig.Settle();
        }
        Assert.Equal(9.899f, b.m_fCurMP, 3);
        kRig.Press(kRig.Cell(0, 0));
        Assert.Equal(0, b.m_iTouchdFlags);
        Assert.Equal(9.899f, b.m_fCurMP, 3);
    }

    [Theory]
    [InlineData(0.5f, 49.899f)]  // within the free second and no swap: the pick-up is refunded
    [InlineData(1.05f, 39.899f)] // the free second is over, no drain tick yet
    public void A_tap_without_a_swap_is_refunded_only_within_the_first_second(float fHeld, float fExpected)
    {
        using var kRig = new BoardRig();
        kRig.SetLayout(BoardRig.FILLER);
        var b = kRig.Board;
        b.Reset();
        kRig.Press(kRig.Cell(3, 3));
        // Holding time is turned into frames, less one because the press has already run a frame
        // of the drag. Rounding comes before the cast, since a quotient just under a whole number
        // would otherwise lose a frame.
        kRig.Steps((int)MathF.Round(fHeld / BoardRig.STEP) - 1);
        kRig.Release(kRig.Cell(3, 3));
        // Both rows pay 10 at the press. The short tap gets it back, 39.899 + 10 = 49.899, and the
        // longer one stays at 39.899.
        Assert.Equal(fExpected, b.m_fCurMP, 3);
    }

    [Fact]
    public void Mana_refills_7_a_second_while_idle_and_never_passes_100_101()
    {
        using var kRig = new BoardRig();
        var b = kRig.Board;
        b.Reset();
        kRig.Seconds(7f);
        // Seven seconds at 7 give 49.899 + 49 = 98.899, still under the cap.
        Assert.Equal(98.899f, b.m_fCurMP, 3);
        kRig.Seconds(1f);
        // Another second would reach 105.899, so the value is cut to the cap. It is compared
        // without tolerance because a capped value carries no summing error.
        Assert.Equal(100.101f, b.m_fCurMP);
        kRig.Seconds(3f);
        Assert.Equal(100.101f, b.m_fCurMP);
    }

    [Fact]
    public void A_long_drag_drains_10_a_second_after_the_free_second_and_ends_itself_when_mana_is_spent()
    {
        using var kRig = new BoardRig();
        kRig.SetLayout(BoardRig.FILLER);
        var b = kRig.Board;
        b.m_fCurMP = 15f;
        var kScreen = new StubBattleScreen();
        // The screen has to be linked before the press, because the pick-up is what shows the
        // gauge.
        ABattleLinks.Screen = kScreen;
        kRig.Press(kRig.Cell(2, 2));
        Assert.True(kScreen.m_bDragGauge);
        Assert.Equal(5f, b.m_fCurMP, 3);
        // the press frame counts 0.02 s of drag; the first tick is due 1.1 s after the pick-up
        kRig.Seconds(1.06f);
        Assert.Equal(5f, b.m_fCurMP, 3);
        // The drag is now 0.02 + 1.06 + 0.2 = 1.28 s old, so the ticks at 1.1 and 1.2 s have each
        // taken 1 mana: 5 - 2 = 3.
        kRig.Seconds(0.2f);
        Assert.Equal(3f, b.m_fCurMP, 3);
        Assert.Equal(3f, kScreen.m_fShownMana, 3);
        Assert.Equal(1, b.m_iTouchdFlags);
        // At 1.58 s the ticks at 1.3, 1.4 and 1.5 s have taken the last 3, and reaching 0 ends the
        // drag with the finger still down.
        kRig.Seconds(0.3f);
        Assert.Equal(0f, b.m_fCurMP);
        Assert.NotEqual(1, b.m_iTouchdFlags); // released by itself, the move resolves
        Assert.False(kScreen.m_bDragGauge);
        kRig.Release(kRig.Cell(2, 2));
        kRig.Settle();
    }

    [Fact]
    public void In_practice_mana_stays_0_and_every_touch_on_a_gem_is_accepted()
    {
        using var kRig = new BoardRig(bUseMana: null, bStartApp: true);
        // The mode is set before Reset, so that the reset already starts the mana under practice
        // rules.
        kRig.App!.PlayingMode = ePlayMode.ePRATICE_MODE;
        var b = kRig.Board;
        b.Reset();
        kRig.SetLayout(BoardRig.FILLER);
        Assert.Equal(0f, b.m_fCurMP);
        for (int i = 0; i < 3; i++)
        {
            kRig.Press(kRig.Cell(i, 1));
            Assert.Equal(1, b.m_iTouchdFlags);
            // Two seconds is well past the first drain tick at 1.1 s, so a drain or a forced
            // release would show here.
            kRig.Seconds(2f);
            Assert.Equal(1, b.m_iTouchdFlags);
            kRig.Release(kRig.Cell(i, 1));
            kRig.Settle();
            Assert.Equal(0f, b.m_fCurMP);
        }
    }
}

/// <summary>
/// Dragging is checked by following one gem object from slot to slot. Comparing the instance rather
/// than its colour tells a real swap from a neighbour that happens to look the same.
/// </summary>
public class BoardDragTests
{
    /// <summary>
    /// The larger of the two distances picks the axis, and one event moves the gem by one cell at
    /// most. For (150, 120) x wins and the gem goes to (3, 2); for (120, 150) y wins, and since up
    /// is positive while rows count downwards, it goes to (2, 1). A tie moves nothing.
    /// </summary>
    public static TheoryData<float, float, int, int> Steps => new()
    {
        // finger offset from the centre of (2, 2) in design pixels (y up) in one event → where the gem goes
        { 240, 0, 3, 2 },    // two cells right: one cell right
        { -240, 0, 1, 2 },
        { 0, -240, 2, 3 },   // two cells down
        { 150, 120, 3, 2 },  // diagonal, mostly right
        { 120, 150, 2, 1 },  // diagonal, mostly up
        { 120, 120, 2, 2 },  // exactly diagonal: no move
        { 110, 0, 3, 2 },    // a plain neighbour
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_fast_finger_moves_the_gem_one_cell_along_its_dominant_direction(float dx, float dy, int x, int y)
    {
        using var kRig = new BoardRig();
        kRig.SetLayout(BoardRig.FILLER);
        var b = kRig.Board;
        var kGem = b.m_kGems[AGemBoard.GemSlot(2, 2)]!;
        var kStart = kRig.Cell(2, 2);
        kRig.Press(kStart);
        kRig.MoveTo(kStart + new Vector2(dx, dy));
        Assert.Same(kGem, b.m_kGems[AGemBoard.GemSlot(x, y)]);
        Assert.Equal(AGemBoard.GemSlot(x, y), b.m_kTouchedGem.m_iGemSlot);
        // The swap flag must stay false for the exact diagonal, the one row whose target is the
        // starting cell.
        Assert.Equal(x != 2 || y != 2, b.m_bSwaped);
        kRig.Release(kStart + new Vector2(dx, dy)); // released where the finger is, so no last step back
        kRig.Settle();
        Assert.Same(kGem, b.m_kGems[AGemBoard.GemSlot(x, y)]);
        // A held gem follows the finger, so its place is compared with the cell centre after
        // settling, when it has returned to the grid.
        Assert.Equal(b.GetGemPosition(x, y), new Vector2(kGem.Transform.LocalPosition.X, kGem.Transform.LocalPosition.Y));
    }

    [Fact]
    public void A_drag_that_leaves_the_board_keeps_the_gem_on_the_edge_and_swaps_along_the_edge_cells()
    {
        using var kRig = new BoardRig();
        kRig.SetLayout(BoardRig.FILLER);
        var b = kRig.Board;
        var kGem = b.m_kGems[AGemBoard.GemSlot(5, 1)]!;
        // The board is six columns wide and its local x starts at 0 on the left, so this is the
        // furthest a held gem may go.
        float fRightEdge = BoardRig.CELL * 6;
        kRig.Press(kRig.Cell(5, 1));
        // The finger is outside, but its point is held on the edge, which still belongs to column
        // 5; the gem therefore keeps its slot.
        kRig.MoveTo(kRig.Cell(5, 1) + new Vector2(200, 0));
        Assert.Same(kGem, b.m_kGems[AGemBoard.GemSlot(5, 1)]);
        Assert.Equal(fRightEdge, kGem.Transform.LocalPosition.X, 3);
        var kPath = new List<int> { AGemBoard.GemSlot(5, 1) };
        for (int y = 2; y <= 4; y++)
        {
            kRig.MoveTo(kRig.Cell(5, y) + new Vector2(200, 0));
            Assert.Same(kGem, b.m_kGems[AGemBoard.GemSlot(5, y)]);
            Assert.Equal(fRightEdge, kGem.Transform.LocalPosition.X, 3);
            kPath.Add(AGemBoard.GemSlot(5, y));
        }
        // below the board the point is held on the bottom edge, in the bottom row
        kRig.MoveTo(kRig.Cell(5, 4) + new Vector2(200, -300));
        Assert.Same(kGem, b.m_kGems[AGemBoard.GemSlot(5, 4)]);
        // The point is held at height 0, so what remains of the gem's y is its scaled drag offset.
        Assert.Equal(AGem.ms_kDefaultScale.Y * AGemBoard.lc_fDragOffsetY, kGem.Transform.LocalPosition.Y, 3);
        // The path has the starting slot and one entry per row entered. The last move stayed in
        // the bottom row and must add nothing.
        Assert.Equal(kPath, b.m_kTouchedGem.m_kMovedSlots);
        kRig.Release(kRig.Cell(5, 4));
        kRig.Settle();
        // the column shifted up by one under the dragged gem
        Assert.Equal(BoardRig.FILLER.Substring(5 + 6 * 2, 1), kRig.Layout().Substring(5 + 6 * 1, 1));
    }

    [Fact]
    public void Touches_are_refused_while_a_move_resolves_even_on_an_empty_cell()
    {
        using var kRig = new BoardRig();
        // Moving the gem from (3, 0) to (2, 0) completes a red line of three in the top row, which
        // keeps the board busy long enough to touch it.
        kRig.SetLayout(BoardRig.Red((0, 0), (1, 0), (3, 0)));
        var b = kRig.Board;
        kRig.Drag((3, 0), (2, 0));
        Assert.Equal(3, b.m_iTouchdFlags);
        // wait until the red line has burst and its cells are holes
        Assert.True(kRig.Host.RunUntil(() => b.m_kGems[0] == null, 100));
        // Taken while the move resolves, so the later comparison shows that refused presses cost
        // nothing and that no refill runs meanwhile.
        float fMana = b.m_fCurMP;
        kRig.Press(kRig.Cell(0, 0));
        Assert.Equal(3, b.m_iTouchdFlags);
        // An id of -1 means no finger owns the drag, so the following move and release of this
        // finger have nothing to act on.
        Assert.Equal(-1, b.m_kTouchedGem.m_iTouchedID);
        kRig.MoveTo(kRig.Cell(0, 1));
        kRig.Release(kRig.Cell(0, 1));
        // The same refusal is tried on a cell away from the burst line, not just on a hole.
        kRig.Press(kRig.Cell(4, 3));
        Assert.Equal(3, b.m_iTouchdFlags);
        Assert.Equal(fMana, b.m_fCurMP, 3);
        kRig.Release(kRig.Cell(4, 3));
        kRig.Settle();
        // The first recorded clear is still the red three, so the touches did not disturb the
        // move.
        Assert.Equal(new tagClear(eGemTypes.eGEM_TYPE1, 3, 1), b.m_kAllClears[0]);
    }

    [Fact]
    public void A_second_finger_neither_takes_over_nor_ends_the_drag_of_the_first()
    {
        using var kRig = new BoardRig(bUseMana: false);
        kRig.SetLayout(BoardRig.FILLER);
        var b = kRig.Board;
        var kGem = b.m_kGems[AGemBoard.GemSlot(1, 1)]!;
        kRig.Press(kRig.Cell(1, 1));
        // The second finger is injected directly under id 1, as the rig's own press and move calls
        // drive the first one. A frame must follow before the board can react to it.
        kRig.Input.InjectPointerDesign(1, kRig.Cell(4, 3), true);
        kRig.Steps(1);
        kRig.MoveTo(kRig.Cell(2, 1));
        Assert.Same(kGem, b.m_kGems[AGemBoard.GemSlot(2, 1)]);
        kRig.Input.InjectPointerDesign(1, kRig.Cell(4, 3), false);
        kRig.Steps(1);
        Assert.True(b.IsDragging, "the other finger's release ended the drag");
        kRig.MoveTo(kRig.Cell(3, 1));
        Assert.Same(kGem, b.m_kGems[AGemBoard.GemSlot(3, 1)]);
        kRig.Release(kRig.Cell(3, 1));
        kRig.Settle();
        Assert.Equal(b.GetGemPosition(3, 1), new Vector2(kGem.Transform.LocalPosition.X, kGem.Transform.LocalPosition.Y));
        // and the board takes the next press
        kRig.Press(kRig.Cell(0, 0));
        Assert.True(b.IsDragging);
    }

    [Fact]
    public void A_restart_in_the_middle_of_a_drag_leaves_the_board_waiting_and_the_drag_gauge_hidden()
    {
        using var kRig = new BoardRig();
        var kScreen = new StubBattleScreen();
        ABattleLinks.Screen = kScreen;
        var b = kRig.Board;
        kRig.Press(kRig.Cell(2, 2));
        Assert.False(b.m_kTxtPuzzleReady!.ActiveSelf);
        Assert.True(kScreen.m_bDragGauge);
        // The reset comes while the finger is still down, so the board has to forget the drag by
        // itself instead of waiting for a release.
        b.ResetBoardGems(11);
        Assert.True(b.IsIdle);
        Assert.True(b.m_kTxtPuzzleReady.ActiveSelf);
        Assert.False(b.m_kObjWhiteGrid!.ActiveSelf);
        Assert.False(kScreen.m_bDragGauge);
        // the old finger's release does nothing; a new press starts a drag
        kRig.Release(kRig.Cell(3, 2));
        Assert.True(b.IsIdle);
        kRig.Press(kRig.Cell(0, 0));
        Assert.True(b.IsDragging);
    }

    [Fact]
    public void At_game_over_no_gem_is_left_off_its_cell()
    {
        using var kRig = new BoardRig(bUseMana: false);
        kRig.SetLayout(BoardRig.Red((0, 0), (1, 0), (3, 0)));
        var b = kRig.Board;
        // as the battle does, nothing steps the board once it is over
        var kDriver = b.GetComponent<AGemBoardDriver>()!;
        // the released gem's return is under way when the battle ends
        kRig.Press(kRig.Cell(4, 4));
        kRig.MoveTo(kRig.Cell(4, 3));
        // The driver is switched off right after this call, so bringing the held gem home cannot
        // depend on further board steps.
        b.SetGameOver();
        kDriver.Enabled = false;
        kRig.Seconds(1);
        AssertAllInCells(b);
        // The finger is lifted before the board is used again; the second half needs a new press.
        kRig.Release(kRig.Cell(4, 3));

        // a clear whose fall was already due when the battle ended
        b.ResetBoardGems(7);
        kDriver.Enabled = true;
        kRig.SetLayout(BoardRig.Red((0, 0), (1, 0), (3, 0)));
        kRig.Drag((3, 0), (2, 0));
        // Waits until a fall has been scheduled, so that game over arrives between the burst and
        // the refill.
        Assert.True(kRig.Host.RunUntil(() => b.m_iFallingSeq > 0, 200));
        b.SetGameOver();
        kDriver.Enabled = false;
        kRig.Seconds(1.5f);
        // The holes of the burst must be filled although the driver no longer runs. This is
        // checked apart because the helper below skips empty slots.
        Assert.DoesNotContain(null, b.m_kGems);
        AssertAllInCells(b);
    }

    /// <summary>
    /// Compares x and y with the cell centre without tolerance and passes over empty slots, so a
    /// caller that expects a full board must check for nulls itself.
    /// </summary>
    private static void AssertAllInCells(AGemBoard b)
    {
        for (int i = 0; i < Const.__BOARD_SLOTS; i++)
        {
            var kGem = b.m_kGems[i];
            if (kGem == null) continue;
            Assert.Equal(b.GetGemPosition(AGemBoard.GetGridXY(i)), new Vector2(kGem.Transform.LocalPosition.X, kGem.Transform.LocalPosition.Y));
        }
    }

    [Fact]
    public void At_game_over_the_touch_ends_and_every_gem_turns_grey()
    {
        using var kRig = new BoardRig();
        kRig.SetLayout(BoardRig.FILLER);
        var b = kRig.Board;
        kRig.Press(kRig.Cell(1, 1));
        Assert.Equal(1, b.m_iTouchdFlags);
        b.SetGameOver();
        // Game over puts the board in the same refusing state as a resolving move, even though the
        // finger was never lifted.
        Assert.Equal(3, b.m_iTouchdFlags);
        Assert.All(b.m_kGems, g => Assert.True(g!.m_kImage!.IsGreyScale));
        // the board takes no more moves: neither the drag grid nor the ready label stays up
        Assert.False(b.m_kObjWhiteGrid!.ActiveSelf);
        Assert.False(b.m_kTxtPuzzleReady!.ActiveSelf);
    }
}
