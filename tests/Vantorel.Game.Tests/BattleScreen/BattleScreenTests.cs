/*
 * Checks what the battle screen shows for given values: clock, combo labels, mana, castle and unit
 * bars, and the layout of its numbers. Each test builds its own BattleScreenRig and calls the
 * screen's setters directly, so no battle runs behind it. Proc moves only the clock by a chosen
 * time, while k.Step and Host.Step run engine frames, which the sliding bars need before their
 * drawn fill catches up.
 */
using Vantorel.Platform.Graphics;

namespace Vantorel.Game.Tests;

public sealed class BattleScreenTests
{
    /// <summary>
    /// Fifty steps of 0.02 s take one second off 180, giving 2 : 59. The text drops the fraction,
    /// so 65.5 s shows as 1 : 05 while GetRemainPlaySec still returns 65.5.
    /// </summary>
    [Fact]
    public void Clock_counts_down_in_minutes_and_two_digit_seconds()
    {
        using var k = new BattleScreenRig();
        k.Screen.Reset(180, 1000, 1000);
        for (var i = 0; i < 50; i++) k.Screen.Proc(0.02f);
        Assert.Equal("2 : 59", k.Screen.m_kTimer!.Value);

        k.Screen.Reset(66, 1000, 1000);
        k.Screen.Proc(0.5f);
        Assert.Equal("1 : 05", k.Screen.m_kTimer.Value);
        Assert.Equal(65.5f, k.Screen.GetRemainPlaySec());
    }

    /// <summary>
    /// Two steps of 0.6 s overshoot the one second, and the clock must show zero rather than a
    /// negative time. The marker text "stays" then proves that a finished clock no longer writes
    /// its label.
    /// </summary>
    [Fact]
    public void Clock_stops_at_zero_and_stays_there()
    {
        using var k = new BattleScreenRig();
        k.Screen.Reset(1, 1000, 1000);
        k.Screen.Proc(0.6f);
        k.Screen.Proc(0.6f);
        Assert.Equal("0 : 00", k.Screen.m_kTimer!.Value);
        var fLeft = k.Screen.GetRemainPlaySec();
        k.Screen.m_kTimer.Value = "stays";
        k.Screen.Proc(0.6f);
        Assert.Equal("stays", k.Screen.m_kTimer.Value);
        Assert.Equal(fLeft, k.Screen.GetRemainPlaySec());
    }

    /// <summary>
    /// Below 3 there is no label (-1). From 3 to 10 the index is the combo minus 2, so 10 gives 8.
    /// Past 10 the expected labels cycle through 5 to 8: 12 gives 8, 13 starts again at 5. The
    /// index is also the label's child position under the combo root.
    /// </summary>
    [Theory]
    [InlineData(2, -1)]
    [InlineData(3, 1)]
    [InlineData(10, 8)]
    [InlineData(11, 7)]
    [InlineData(12, 8)]
    [InlineData(13, 5)]
    [InlineData(14, 6)]
    [InlineData(15, 7)]
    public void Combo_label_choice(int iCombo, int iLabel)
    {
        using var k = new BattleScreenRig();
        Assert.Equal(iLabel, ABattleUI.ComboLabelIndex(iCombo, GameSceneScreen.COMBO_LABELS));
        k.Screen.ShowComboEffect(iCombo, 10, Color.White);
        Assert.Equal(iLabel, k.Screen.GetShownComboLabel());
        if (iLabel < 0) return;
        var kNumber = k.Screen.m_kTrmComboRoot!.GetChild(iLabel).Find("Number")!.GameObject.GetComponent<Vantorel.Platform.UI.Text>()!;
        Assert.Equal(iCombo.ToString(), kNumber.Value);
    }

    /// <summary>
    /// The drag gauge does not simply repeat the mana ratio: at 95 of 100 the mana bar shows 0.95
    /// but the drag gauge is already full, and 45 half fills it.
    /// </summary>
    [Fact]
    public void Mana_bar_and_drag_gauge()
    {
        using var k = new BattleScreenRig();
        k.Screen.SetManaPoint(95, 100, false);
        Assert.Equal(0.95f, k.Screen.m_kMP!.GetAmount(), 3);
        Assert.Equal(1f, k.Screen.m_kDragGaugeBar!.GetAmount(), 3);
        k.Screen.SetManaPoint(45, 100, false);
        Assert.Equal(0.5f, k.Screen.m_kDragGaugeBar.GetAmount(), 3);
    }

    /// <summary>
    /// GetHPRate follows the new HP at once, as a percentage: 250 of 1000 is 25. The drawn bar is
    /// still above 0.9 at that moment and reaches 0.25 only after the frames have run.
    /// </summary>
    [Fact]
    public void Castle_rate_is_the_requested_fill_not_the_drawn_one()
    {
        using var k = new BattleScreenRig();
        k.Screen.SetHP(1, 250, 1000);
        Assert.Equal(25f, k.Screen.GetHPRate(1), 3);
        Assert.True(k.Screen.m_kScrHP[1]!.GetDrawnAmount() > 0.9f);
        k.Step(30);
        Assert.Equal(0.25f, k.Screen.m_kScrHP[1]!.GetDrawnAmount(), 3);
    }

    [Fact]
    public void Unit_bar_heals_at_once_and_shrinks_over_time()
    {
        using var k = new BattleScreenRig();
        var kBar = AHPBar.Create(new Vantorel.Platform.GameObject("Unit").Transform, System.Numerics.Vector3.Zero);
        kBar.SetHP(20, 100);
        k.Step(60);
        Assert.Equal(0.2f, kBar.ShownFill, 3);
        // No frame runs between this call and the check, so a rise must show immediately; only a
        // fall is animated.
        kBar.SetHP(60, 100);
        Assert.Equal(0.6f, kBar.ShownFill, 3);
        // 60 % to 20 % takes (0.6 − 0.2) × 0.5 = 0.2 s
        kBar.SetHP(20, 100);
        // Half of the 0.2 s has passed, so the fill is near 0.4; the range allows for frame
        // timing. The next 0.11 s goes just past the end.
        k.Host.Host.Step(0.1f);
        Assert.InRange(kBar.ShownFill, 0.35f, 0.45f);
        k.Host.Host.Step(0.11f);
        Assert.Equal(0.2f, kBar.ShownFill, 3);
        Assert.Equal(0.2f, kBar.Transform.LocalScale.X / kBar.m_kOriScale.X, 3);
    }

    /// <summary>The rectangle of a child of the same parent, in the parent's space.</summary>
    private static (float L, float R, float B, float T) Box(Vantorel.Platform.Transform kParent, string stPath)
    {
        // Treats the anchored position as the rectangle's centre, with y growing upwards. Boxes
        // compare correctly only for children that share a parent and the same anchors.
        var kRt = kParent.Find(stPath)!.GameObject.GetComponent<Vantorel.Platform.UI.RectTransform>()!;
        var p = kRt.AnchoredPosition;
        var s = kRt.Size;
        return (p.X - s.X / 2, p.X + s.X / 2, p.Y - s.Y / 2, p.Y + s.Y / 2);
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only touch do not overlap: 0 to 10 and 10 to 20
    /// are clear of each other.
    /// </summary>
    private static bool Overlap((float L, float R, float B, float T) a, (float L, float R, float B, float T) b) =>
        a.L < b.R && b.L < a.R && a.B < b.T && b.B < a.T;

    [Fact]
    public void Numbers_are_not_covered()
    {
        using var k = new BattleScreenRig();
        // each gauge: the level mark keeps off the point text
        for (var i = 0; i < Const.I_UNIT_PER_DECK; i++)
        {
            var kGauge = k.Gauges.GetGauge(i)!.Transform;
            Assert.False(Overlap(Box(kGauge, "LevelMark"), Box(kGauge, "Point_Cnt")));
        }
        // the skill-point number is drawn after its plate and the button it sits on
        var kCount = k.Screen.m_kTxtSkillReadyCount!;
        Assert.Equal("SkillCount", kCount.GameObject.Name);
        var kArea = kCount.Transform.Parent!;
        // Later siblings draw over earlier ones, so the number needs a higher index than both the
        // plate and the button.
        Assert.True(kCount.Transform.GetSiblingIndex() > kArea.Find("CountBack")!.GetSiblingIndex());
        Assert.True(kCount.Transform.GetSiblingIndex() > kArea.Find("SkillButton")!.GetSiblingIndex());
    }
}
