/*
 * Runs a battle screen's five gauges through the gem points they take, the spawns those points buy
 * and the tally of colours. The tests build a fresh BattleScreenRig, feed points in with
 * AddGemGauge and then advance Gauges.Proc, because the shown amount catches up over time rather
 * than at once. Clicking an icon spends points, so the expected numbers follow from the cost of
 * 30. The most-common-colour test also seeds ABattleRandom, which is shared, and has to release it
 * again.
 */
namespace Vantorel.Game.Tests;

public sealed class GaugeTests
{
    // knight and elf archer are sky (gem type 0), orc grunt green, brute red; slot 3 is empty; every cost is 30
    private const float COST = 30f;

    /// <summary>
    /// Runs 200 steps of 0.02 s, four seconds in all, well past the 0.5 s that one cost's worth of
    /// points takes to run in. Without it, assertions on bars and texts would read values still on
    /// their way.
    /// </summary>
    private static void Settle(BattleScreenRig k)
    {
        for (var i = 0; i < 200; i++) k.Gauges.Proc(0.02f);
    }

    [Fact]
    public void Every_gauge_of_the_colour_takes_the_full_points()
    {
        using var k = new BattleScreenRig();
        var kTook = k.Gauges.AddGemGauge(0, eGemTypes.eGEM_TYPE0, 20);
        // The result has one entry per slot, and null marks a gauge that took nothing. Slots 0 and
        // 1 are both sky, so they get 20 each rather than sharing the 20.
        Assert.NotNull(kTook[0]);
        Assert.NotNull(kTook[1]);
        Assert.Null(kTook[2]);
        Assert.Null(kTook[3]);
        Assert.Null(kTook[4]);
        Settle(k);
        Assert.Equal(20f, k.Gauges.GetGauge(0)!.m_fSpawnResult);
        Assert.Equal(20f, k.Gauges.GetGauge(1)!.m_fSpawnResult);
        Assert.Equal(0f, k.Gauges.GetGauge(2)!.m_fSpawnResult);
    }

    [Fact]
    public void Empty_slot_is_hidden_and_takes_nothing()
    {
        using var k = new BattleScreenRig();
        var kEmpty = k.Gauges.GetGauge(3)!;
        Assert.Equal(-1, kEmpty.ColorNum);
        Assert.False(kEmpty.GameObject.ActiveSelf);
        // With ColorNum at -1 the slot matches none of the five gem types, so all of them are
        // tried.
        for (var t = 0; t < 5; t++) Assert.Null(k.Gauges.AddGemGauge(0, (eGemTypes)t, 50)[3]);
    }

    [Fact]
    public void A_points_text_is_the_same_whatever_amount_came_before_it()
    {
        // 14.5 and 15 share one rounded amount; the text must not depend on which was asked for first
        var stHalf = ANumText.Ratio(14.5f, 30);
        Assert.Equal("15/30", ANumText.Ratio(15f, 30));
        Assert.Equal(stHalf, ANumText.Ratio(14.5f, 30));
        Assert.Equal("14/30", ANumText.Ratio(14.4f, 30));
    }

    [Fact]
    public void Surplus_stays_and_several_spawns_can_be_ready()
    {
        using var k = new BattleScreenRig();
        var kGauge = k.Gauges.GetGauge(2)!;
        // 75 points at a cost of 30 make two ready spawns with 15 left over, which is why the
        // count reads 2 and the bar stands at 15/30, or 0.5.
        k.Gauges.AddGemGauge(0, eGemTypes.eGEM_TYPE2, COST * 2.5f);
        Settle(k);
        Assert.Equal(2, kGauge.ReadyCount);
        Assert.Equal("2", kGauge.m_kTxtCount!.Value);
        Assert.Equal(0.5f, kGauge.m_kBarImage!.FillAmount, 3);
        Assert.True(kGauge.m_kObjActive!.ActiveSelf);
        // The two clicks take 75 to 45 and then to 15. That is below the cost, so the third click
        // further down must leave the points alone.
        kGauge.OnClickIcon();
        kGauge.OnClickIcon();
        Assert.Equal(COST * 0.5f, kGauge.m_fSpawnResult, 3);
        Assert.Equal("0", kGauge.m_kTxtCount.Value);
        Assert.False(kGauge.m_kObjActive.ActiveSelf);
        kGauge.OnClickIcon();
        Assert.Equal(COST * 0.5f, kGauge.m_fSpawnResult, 3);
        Assert.Equal("15/30", kGauge.m_kPointText!.Value);
    }

    [Fact]
    public void Points_arriving_mid_tween_continue_from_what_is_shown()
    {
        using var k = new BattleScreenRig();
        var kGauge = k.Gauges.GetGauge(4)!;
        k.Gauges.AddGemGauge(0, eGemTypes.eGEM_TYPE1, COST);
        // a cost's worth runs 0.5 s; stop a fifth of the way in
        for (var i = 0; i < 5; i++) k.Gauges.Proc(0.02f);
        var fShown = kGauge.m_fTweenResult;
        Assert.InRange(fShown, 1f, COST - 1f);
        k.Gauges.AddGemGauge(0, eGemTypes.eGEM_TYPE1, COST);
        // Adding points only moves the target; the shown value must not jump before the next Proc,
        // and must then go on upwards from where it was instead of restarting.
        Assert.Equal(fShown, kGauge.m_fTweenResult);
        k.Gauges.Proc(0.02f);
        Assert.True(kGauge.m_fTweenResult > fShown);
        Settle(k);
        Assert.Equal(COST * 2, kGauge.m_fSpawnResult, 3);
        Assert.Equal(2, kGauge.ReadyCount);
    }

    [Fact]
    public void Flying_ball_leaves_the_cleared_gems_for_the_gauge_and_goes_back_to_the_pool()
    {
        using var k = new BattleScreenRig();
        var kCamera = new Vantorel.Platform.GameObject("Cam") { Tag = "MainCamera" }.AddComponent<Vantorel.Platform.Graphics.Camera>();
        kCamera.OrthographicSize = GameScene.ORTHO_SIZE;
        var kGauge = k.Gauges.GetGauge(0)!;
        kGauge.CreateGatheringFX(new System.Numerics.Vector3(1, -3, 0), 20);
        Assert.Equal(1, k.LabelRoot.ChildCount);
        var kBall = k.LabelRoot.GetChild(0);
        // The ball starts at the height of the cleared gems, y = -3, not at the gauge it flies to.
        Assert.Equal(-3f, kBall.Position.Y, 3);
        k.Step(60);
        Assert.Equal(0, k.LabelRoot.ChildCount);
        // Leaving the label root is not enough: the ball must be counted in the pool under its
        // prefab's full name, or later balls could not reuse it.
        Assert.Equal(1, AObjectPool.I!.GetCount(kGauge.m_stMoveBallPrefabFullName));
    }

    [Fact]
    public void Most_common_colour_skips_the_exception()
    {
        using var k = new BattleScreenRig();
        var kDrops = k.Gauges.m_kListDrops;
        kDrops.Clear();
        kDrops.Add(new tagDrop(2, 2));
        kDrops.Add(new tagDrop(3, 2));
        kDrops.Add(new tagDrop(1, 1));
        ABattleRandom.Seed(3);
        try
        {
            // Colours 2 and 3 tie at two drops, so excluding 2 leaves 3 as the only answer.
            Assert.Equal(3, k.Gauges.GetMostManyColor(2));
            var kSeen = new HashSet<int>();
            // No drop has colour 5, so nothing is excluded and the tie is broken at random; 200
            // draws give both colours ample chance to appear.
            for (var i = 0; i < 200; i++) kSeen.Add(k.Gauges.GetMostManyColor(5));
            Assert.Equal([2, 3], kSeen.Order());
            kDrops.Clear();
            // An empty tally has no most common colour, and the answer falls back to one of the
            // five colours.
            for (var i = 0; i < 200; i++) Assert.InRange(k.Gauges.GetMostManyColor(0), 0, 4);
        }
        finally
        {
            // The seed sits in static state, so leaving it set would carry over into other tests.
            ABattleRandom.Unseed();
        }
    }

    [Fact]
    public void Reset_builds_the_tally_largest_first()
    {
        using var k = new BattleScreenRig();
        var kDrops = k.Gauges.m_kListDrops;
        Assert.Equal(3, kDrops.Count);
        Assert.Equal((1, 2), (kDrops[0].m_iColor, kDrops[0].m_iCount));
        // The two single-count entries are tied, so they are counted rather than held to an order.
        Assert.Equal(2, kDrops.Count(d => d.m_iCount == 1));
    }
}
