using Vantorel.Game.Art;
using Vantorel.Platform.Graphics;

namespace Vantorel.Game.Tests;

/// <summary>
/// The colour-blind marks and reduced motion on a headless battle: what the screen draws with the options on and
/// off, checked in the pixels of the pictures it draws (the own side solid and striped, the opponent's dashed and
/// dotted, the gems' shapes in white), and how far its pops swing.
/// </summary>
public sealed class AccessibilityTests : IDisposable
{
    private readonly GameTestHost m_kHost = new(bLoadTables: false);

    public AccessibilityTests()
    {
        Renderer.Install(m_kHost.Host.Engine, new NullGraphicsDevice(720, 1280));
        SceneList.Register(m_kHost.Host.Engine.Scenes);
        GameScene.StartStageBattle(1, false);
        m_kHost.Host.RunSeconds(8f);
    }

    public void Dispose() => m_kHost.Dispose();

    [Theory]
    // reduced motion, how big a combo label pops in
    [InlineData(false, 1.6f)]
    [InlineData(true, 1.15f)]
    public void Reduced_motion_tones_down_the_combo_pop(bool bReduce, float fPop)
    {
        ADesktopConfig.ReduceMotion = bReduce;
        var kScreen = ABattleUI.I!;
        kScreen.ShowComboEffect(5, 10, Color.White);
        var kLabel = kScreen.m_kTrmComboRoot!.GetChild(kScreen.GetShownComboLabel());
        Assert.Equal(fPop, kLabel.LocalScale.X, 3);
        m_kHost.Host.RunSeconds(0.5f);
        Assert.Equal(1f, kLabel.LocalScale.X, 3);
    }

    [Fact]
    public void Switching_the_option_mid_battle_redraws_rings_bars_and_gem_keys_and_back()
    {
        var kScreen = ABattleUI.I!;
        var kManager = ABattleManager.I!;
        var kOwn = kManager.SpawnUnitImmediate(kManager.m_iObjectSequenceNum[0]++, 0, 1, AResManager.GetUnitData("knight")!)!;
        var kEnemy = kManager.SpawnUnitImmediate(kManager.m_iObjectSequenceNum[1]++, 1, 1, AResManager.GetUnitData("knight")!)!;
        var kGauge = AUIGauges.I!.GetGauge(0)!;
        Assert.Equal(AColorBlindMarks.PLAIN_TEAM_RING, Ring(kOwn).Name);

        ADesktopConfig.ColorBlind = true;
        Assert.Equal(ColorBlindArt.TEAM_RING_OWN, Ring(kOwn).Name);
        Assert.Equal(ColorBlindArt.TEAM_RING_ENEMY, Ring(kEnemy).Name);
        Assert.Equal(ColorBlindArt.CASTLE_FILL_OWN, kScreen.m_kScrHP[0]!.m_kBarImage!.Sprite!.Name);
        Assert.Equal(ColorBlindArt.CASTLE_FILL_ENEMY, kScreen.m_kScrHP[1]!.m_kBarImage!.Sprite!.Name);
        Assert.Equal(ColorBlindArt.GEM_MARK + (kGauge.ColorNum - 1), kGauge.m_kImgGemKey!.Sprite!.Name);
        // a unit that comes later wears the mark too
        var kLater = kManager.SpawnUnitImmediate(kManager.m_iObjectSequenceNum[1]++, 1, 1, AResManager.GetUnitData("knight")!)!;
        Assert.Equal(ColorBlindArt.TEAM_RING_ENEMY, Ring(kLater).Name);

        ADesktopConfig.ColorBlind = false;
        Assert.Equal(AColorBlindMarks.PLAIN_TEAM_RING, Ring(kEnemy).Name);
        Assert.Equal("ui/castle_fill_team0", kScreen.m_kScrHP[0]!.m_kBarImage!.Sprite!.Name);
        Assert.Equal(AResManager.GetGemSprite(kGauge.ColorNum - 1), kGauge.m_kImgGemKey!.Sprite);
    }

    private static Sprite Ring(IUnit kUnit) =>
        kUnit.GetTransform().GameObject.Transform.Find("TeamRing")!.GameObject.GetComponent<SpriteRenderer>()!.Sprite!;

    [Fact]
    public void The_own_ring_is_unbroken_and_the_opponents_is_dashed()
    {
        Assert.Equal(0, Gaps(ArtCatalog.Default.Get(AColorBlindMarks.PLAIN_TEAM_RING)));
        Assert.Equal(0, Gaps(ArtCatalog.Default.Get(ColorBlindArt.TEAM_RING_OWN)));
        Assert.True(Gaps(ArtCatalog.Default.Get(ColorBlindArt.TEAM_RING_ENEMY)) >= 8);
    }

    // walks the ring's ellipse and counts where it goes from drawn to clear
    private static int Gaps(ArtImage k)
    {
        int iGaps = 0;
        bool? bWas = null;
        for (var i = 0; i <= 720; i++)
        {
            var a = i * MathF.PI / 360;
            int x = (int)(64 + MathF.Cos(a) * 57), y = (int)(20 + MathF.Sin(a) * 12.5f);
            var bDrawn = k.AlphaAt(Math.Clamp(x, 0, k.Width - 1), Math.Clamp(y, 0, k.Height - 1)) > 100;
            if (bWas == true && !bDrawn) iGaps++;
            bWas = bDrawn;
        }
        return iGaps;
    }

    [Fact]
    public void The_castle_bars_differ_in_pattern_not_only_in_colour()
    {
        // along the middle row: the plain bar is one even colour, the own bar has light stripes, the opponent's dark dots
        Assert.True(Swings(ArtCatalog.Default.Get("ui/castle_fill_team0"), 8) <= 1);
        var iStripes = Swings(ArtCatalog.Default.Get(ColorBlindArt.CASTLE_FILL_OWN), 8);
        var iDots = Swings(ArtCatalog.Default.Get(ColorBlindArt.CASTLE_FILL_ENEMY), 6);
        Assert.True(iStripes >= 12, $"stripes {iStripes}");
        Assert.True(iDots >= 12, $"dots {iDots}");
    }

    private static int Swings(ArtImage k, int y)
    {
        int iSwings = 0;
        int? iLast = null;
        for (var x = 14; x < k.Width - 14; x++)
        {
            var o = (y * k.Width + x) * 4;
            var iBright = k.Rgba[o] + k.Rgba[o + 1] + k.Rgba[o + 2];
            if (iLast is { } l && Math.Abs(iBright - l) > 90) iSwings++;
            iLast = iBright;
        }
        return iSwings;
    }

    [Fact]
    public void Each_gem_mark_is_its_gem_shape_in_white()
    {
        for (var t = 0; t < 5; t++)
        {
            var k = ArtCatalog.Default.Get(ColorBlindArt.GEM_MARK + t);
            var o = (k.Height / 2 * k.Width + k.Width / 2) * 4;
            Assert.True(k.Rgba[o] > 230 && k.Rgba[o + 1] > 230 && k.Rgba[o + 2] > 230, $"mark {t} is not white in the middle");
        }
        // the shapes differ from each other: no two marks have the same white area
        var kAreas = Enumerable.Range(0, 5).Select(t => WhiteArea(ArtCatalog.Default.Get(ColorBlindArt.GEM_MARK + t))).ToArray();
        Assert.Equal(5, kAreas.Distinct().Count());
    }

    private static int WhiteArea(ArtImage k)
    {
        var n = 0;
        for (var i = 0; i < k.Width * k.Height; i++)
            if (k.Rgba[i * 4] > 200 && k.Rgba[i * 4 + 2] > 200 && k.Rgba[i * 4 + 3] > 200) n++;
        return n;
    }
}
