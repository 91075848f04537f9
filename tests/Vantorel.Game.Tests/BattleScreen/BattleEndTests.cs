/*
 * Checks three edges of a battle's end: a gauge stopped while its points are still arriving, the
 * skill popup, and a clock fed with fixed steps. The gauge and clock tests call Proc by hand on a
 * BattleScreenRig, so they control every step; the popup test needs a real manager and uses
 * BattleFixture.
 */
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;

namespace Vantorel.Game.Tests;

/// <summary>What the battle screen and the gauges do once the battle is over.</summary>
public sealed class BattleEndTests
{
    /// <summary>
    /// Price of one unit in the tested gauge: two credits of 30 make 60 points and a ReadyCount of
    /// 2.
    /// </summary>
    private const float COST = 30f;

    [Fact]
    public void Stopped_gauge_stays_dark_and_keeps_its_points()
    {
        using var k = new BattleScreenRig();
        var kGauge = k.Gauges.GetGauge(2)!;
        k.Gauges.AddGemGauge(0, eGemTypes.eGEM_TYPE2, COST);
        // 10 × 0.02 = 0.2 s, short enough that the stop lands while the first credit is still
        // being tweened in.
        for (var i = 0; i < 10; i++) k.Gauges.Proc(0.02f);
        k.Gauges.StopEffects();
        // the rest of that tween and a credit still on its way land after the end
        k.Gauges.AddGemGauge(0, eGemTypes.eGEM_TYPE2, COST);
        for (var i = 0; i < 200; i++) k.Gauges.Proc(0.02f);
        Assert.Equal(2, kGauge.ReadyCount);
        Assert.False(kGauge.m_kObjActive!.ActiveSelf);
        // A click on a stopped gauge must spend nothing, so all 60 points remain.
        kGauge.OnClickIcon();
        Assert.Equal(COST * 2, kGauge.m_fSpawnResult, 3);

        // the next battle's set-up lights it again
        k.Gauges.Reset();
        k.Gauges.AddGemGauge(0, eGemTypes.eGEM_TYPE2, COST);
        for (var i = 0; i < 200; i++) k.Gauges.Proc(0.02f);
        Assert.True(kGauge.m_kObjActive.ActiveSelf);
    }

    /// <summary>
    /// Game over has to do two things: close a popup that is already open, and refuse to open it
    /// again afterwards.
    /// </summary>
    [Fact]
    public void Skill_popup_does_not_open_on_a_finished_battle()
    {
        ABattleUI? kScreen = null;
        using var k = new BattleFixture(fpBeforeStart: _ =>
        {
            Renderer.Install(Engine.Current, new NullGraphicsDevice(540, 960));
            AGaugePrefabs.Register();
            kScreen = GameSceneScreen.Build(new GameObject("LabelRoot").Transform);
        });
        k.Step(2);
        Assert.Equal(0, k.Manager.m_iGameOver);
        kScreen!.OnClickSkillOpen();
        Assert.True(AUISkills.IsActive());
        k.Manager.SetGameOver(false, -1);
        Assert.False(AUISkills.IsActive());
        kScreen.OnClickSkillOpen();
        Assert.False(AUISkills.IsActive());
    }

    /// <summary>
    /// 9000 × 0.02 is exactly 180, but 0.02 has no exact float form and the error adds up over the
    /// steps. The clock must still read exactly 0 on the last one, not a leftover fraction.
    /// </summary>
    [Fact]
    public void Full_play_time_of_fixed_steps_ends_on_its_last_step()
    {
        using var k = new BattleScreenRig();
        k.Screen.Reset(180, 1000, 1000);
        for (var i = 0; i < 9000; i++) k.Screen.Proc(0.02f);
        Assert.Equal("0 : 00", k.Screen.m_kTimer!.Value);
        Assert.Equal(0f, k.Screen.GetRemainPlaySec());
    }
}
