using Vantorel.Core.Formulas;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;

namespace Vantorel.Game.Tests;

/// <summary>A stage battle as the game loads it: the count-down before the clock, and the first stage's hints.</summary>
public sealed class FirstBattleTests
{
    private static string Layout(AGemBoard b) => string.Concat(b.m_kGems.Select(g => g == null ? '.' : (char)('0' + (int)g.m_eType)));

    [Fact]
    public void The_board_is_dealt_and_the_count_down_runs_before_the_clock_starts()
    {
        using var k = new StageRun(2);
        k.Seconds(0.02f);
        Assert.True(k.Manager.IsCountingDown);
        var stDealt = Layout(k.Board);
        Assert.DoesNotContain('.', stDealt);
        Assert.Equal("3", k.Countdown.m_kTxtNumber!.Value);
        Assert.False(k.Manager.IsControlable());
        Assert.True(k.Board.m_kTxtPuzzleReady!.ActiveSelf);
        k.Seconds(1.5f);
        Assert.Equal("2", k.Countdown.m_kTxtNumber.Value);
        Assert.Equal(180f, ABattleManager.Screen!.GetRemainPlaySec());
        Assert.True(k.Until(() => k.Manager.m_iGameOver == 0, 2f));
        // play starts on the board the player has been looking at, and the clock only now begins to run
        Assert.Equal(stDealt, Layout(k.Board));
        Assert.InRange(ABattleManager.Screen.GetRemainPlaySec(), 179.9f, 180f);
        Assert.True(k.Manager.IsControlable());
        k.Seconds(0.1f);
        Assert.Equal(AResManager.GetLocalText(ABattleCountdown.TEXT_GO), k.Countdown.m_kTxtNumber.Value);
        Assert.True(k.Countdown.m_kTxtNumber.GameObject.ActiveSelf);
        k.Seconds(1f);
        Assert.False(k.Countdown.m_kTxtNumber.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_board_ready_tab_stands_clear_of_the_bars_and_in_front_of_the_field()
    {
        using var k = new StageRun(2);
        k.Seconds(4f);
        var kTab = k.Board.m_kTxtPuzzleReady!.GetComponent<Vantorel.Platform.UI.RectTransform>()!;
        Assert.True(kTab.GameObject.ActiveInHierarchy);
        // on the battle screen's canvas, where the world (units, castles) draws beneath it
        Assert.Same(ABattleUI.I!.Transform, kTab.Transform.Parent);
        foreach (var stBar in new[] { "MPFrame", "SPFrame" })
        {
            var kBar = ABattleUI.I.Transform.Find(stBar)!.GameObject.GetComponent<Vantorel.Platform.UI.RectTransform>()!;
            var (a, b) = (Box(kTab), Box(kBar));
            Assert.False(a.X < b.Z && b.X < a.Z && a.Y < b.W && b.Y < a.W, $"the ready tab {a} overlaps the {stBar} bar {b}");
        }
    }

    // left, top, right, bottom in design pixels
    private static System.Numerics.Vector4 Box(Vantorel.Platform.UI.RectTransform kRt)
    {
        var c = kRt.DesignCenter();
        var s = kRt.SizeDelta;
        return new(c.X - s.X / 2, c.Y - s.Y / 2, c.X + s.X / 2, c.Y + s.Y / 2);
    }

    [Fact]
    public void The_first_stage_teaches_its_three_moves_each_hint_gone_once_done()
    {
        using var k = new StageRun(1);
        var kHints = k.Hints;
        Assert.True(k.Until(() => kHints.IsShowing, 5f), "the first hint comes up once play starts");
        Assert.Equal(ABattleHints.eHint.eDRAG, kHints.Current);
        Assert.Equal(AResManager.GetLocalText("tutorial_drag"), kHints.m_kTxtHint!.Value);

        // a drag of one swap, released: the move ends, and so does its hint
        var b = k.Board;
        k.Input.InjectPointerDesign(0, b.GetGemDesignPosition(0, 0), true);
        k.Seconds(0.1f);
        k.Input.InjectPointerDesign(0, b.GetGemDesignPosition(1, 0), true);
        k.Seconds(0.1f);
        k.Input.InjectPointerDesign(0, b.GetGemDesignPosition(1, 0), false);
        Assert.True(k.Until(() => kHints.Current != ABattleHints.eHint.eDRAG, 10f));
        Assert.Equal(ABattleHints.eHint.eSPAWN, kHints.Current);

        // the spawn hint waits for a full gauge, then goes with the unit it sends
        var kGauge = AUIGauges.I!.m_kGemGainGauge.First(g => g is { ColorNum: >= 1 })!;
        if (kGauge.ReadyCount == 0)
        {
            Assert.False(kHints.IsShowing);
            AUIGauges.I.AddGemGauge(0, (eGemTypes)(kGauge.ColorNum - 1), 500);
        }
        Assert.True(k.Until(() => kHints.IsShowing, 5f));
        Assert.Equal(AResManager.GetLocalText("tutorial_spawn"), kHints.m_kTxtHint.Value);
        kGauge.OnClickIcon();
        Assert.True(k.Until(() => kHints.Current == ABattleHints.eHint.eSKILL, 2f));

        // and the skill hint, with its ring on the button, for the points it can spend
        k.Manager.AddSkillPoint(0, 200);
        Assert.True(k.Until(() => kHints.IsShowing, 2f));
        Assert.Equal(AResManager.GetLocalText("tutorial_skill"), kHints.m_kTxtHint.Value);
        Assert.True(kHints.m_kObjSkillRing!.ActiveSelf);
        var kWind = ABattleUI.I!.m_kUISkills!.m_kListSkills.First(s => s.m_iSkillNum == (int)eSkillType.skill_wind);
        Assert.True(k.Manager.DoUserSkill(kWind.m_iSkillNum, kWind.m_iNeedPower));
        Assert.True(k.Until(() => !kHints.IsShowing, 1f));
        Assert.Equal(ABattleHints.eHint.eDONE, kHints.Current);
        Assert.False(kHints.m_kObjSkillRing.ActiveSelf);
    }

    [Fact]
    public void Later_stages_show_no_hints()
    {
        using var k = new StageRun(2);
        k.Seconds(8f);
        Assert.False(k.Hints.IsShowing);
    }
}

/// <summary>What tells the two sides apart on a busy field, and what keeps a crowd's bars from piling up.</summary>
public sealed class BattleReadabilityTests
{
    [Fact]
    public void Each_side_wears_its_colour_and_only_hurt_units_show_a_bar()
    {
        using var k = new StageRun(2);
        Assert.True(k.Until(() => k.Manager.m_iGameOver == 0, 5f));
        var kRow = AResManager.GetUnitData("knight")!;
        var iOwn = k.Manager.SpawnUnit(0, 0, 1, kRow, 0);
        var iEnemy = k.Manager.SpawnUnit(0, 1, 1, kRow, 0);
        k.Seconds(0.1f);
        var kOwn = (ACharacter)k.Manager.GetSpawnUnit(0, iOwn)!;
        var kEnemy = (ACharacter)k.Manager.GetSpawnUnit(1, iEnemy)!;
        foreach (var (kUnit, kRing, kTint) in new[] { (kOwn, ACharacter.TEAM_RING_OWN, Color.White), (kEnemy, ACharacter.TEAM_RING_ENEMY, ACharacter.ENEMY_TINT) })
        {
            Assert.Equal(kRing, kUnit.Transform.Find("TeamRing")!.GameObject.GetComponent<SpriteRenderer>()!.Color);
            Assert.Equal(kTint, kUnit.GetComponent<SkeletonRenderer>()!.Color);
            var kBar = kUnit.GameObject.GetComponentInChildren<AHPBar>(true)!;
            Assert.False(kBar.GameObject.ActiveInHierarchy); // fresh: no bar
            kUnit.SetDamage(1, kUnit.Transform.Position, null, null);
            Assert.True(kBar.GameObject.ActiveInHierarchy);
            kUnit.SetDamage(100_000, kUnit.Transform.Position, null, null);
            Assert.False(kBar.GameObject.ActiveInHierarchy); // fallen: gone with the unit
        }
    }
}
