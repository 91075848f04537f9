using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.Hosting;
using Vantorel.Platform.Input;

namespace Vantorel.Game.Tests;

/// <summary>
/// The battle played from the keyboard, on the headless host and through the engine's input: number keys send
/// units, Q–Y cast skills, Space and P pause a stage battle under the pause panel, F11 and Alt+Enter switch full
/// screen.
/// </summary>
public sealed class BattleKeyTests : IDisposable
{
    private readonly GameTestHost m_kHost = new(bLoadTables: false);

    public BattleKeyTests()
    {
        Renderer.Install(m_kHost.Host.Engine, new NullGraphicsDevice(720, 1280));
        SceneList.Register(m_kHost.Host.Engine.Scenes);
        GameScene.StartStageBattle(1, false);
        // past the ready count-down: the clock runs
        m_kHost.Host.RunSeconds(8f);
    }

    public void Dispose() => m_kHost.Dispose();

    private InputSystem Input => m_kHost.Host.Engine.Require<InputSystem>();

    private void Press(Key eKey, int iFrames = 1)
    {
        Input.InjectKey(eKey);
        m_kHost.Host.RunFrames(iFrames);
    }

    private static ABattleManager Manager => ABattleManager.I!;

    [Fact]
    public void A_number_key_sends_the_unit_of_its_portrait_only_when_the_gauge_is_full()
    {
        var kGauges = AUIGauges.I!;
        var iBefore = Manager.GetSpawnUnitCount(0);
        Press(Key.D1);
        Assert.Equal(iBefore, Manager.GetSpawnUnitCount(0));

        var kSecond = kGauges.GetGauge(1)!;
        kSecond.m_fSpawnResult = kSecond.m_fMaxValue;
        // the first portrait is still empty: its key does nothing, the second's sends its unit
        Press(Key.D1);
        Assert.Equal(iBefore, Manager.GetSpawnUnitCount(0));
        Press(Key.D2);
        Assert.Equal(iBefore + 1, Manager.GetSpawnUnitCount(0));
        Assert.Equal(0f, kSecond.m_fSpawnResult, 3);
        // each portrait shows its key
        Assert.Equal("2", kSecond.GetComponent<AKeyLabel>()!.m_kText!.Value);
        Assert.True(kSecond.GetComponent<AKeyLabel>()!.IsShown);
    }

    [Fact]
    public void A_skill_key_casts_when_the_points_pay_and_shows_the_grey_button_when_not()
    {
        // this battle knows the arrows and the lightning, not the wind
        AUserData.Skill.m_iSkillLevels![4] = 1;
        AUserData.Skill.m_iSkillLevels![7] = 1;
        AUserData.Skill.m_iSkillLevels![3] = 0;
        ABattleUI.I!.m_kUISkills!.Init();
        var kArrows = ABattleUI.I.m_kUISkills.m_kListSkills.Single(k => k.m_iSkillNum == 4);
        Assert.Equal("E", kArrows.GetComponent<AKeyLabel>()!.m_kText!.Value);
        Assert.Equal("Y", ABattleUI.I.m_kUISkills.m_kListSkills.Single(k => k.m_iSkillNum == 7).GetComponent<AKeyLabel>()!.m_kText!.Value);

        Manager.m_fCurSP = 0;
        Press(Key.E);
        Assert.True(AUISkills.IsActive(), "too few points: the popup shows the grey button and its cost");
        Assert.True(Manager.SkillPoint < 0.5f, $"points {Manager.SkillPoint}");
        Press(Key.Escape);
        Assert.False(AUISkills.IsActive());

        Manager.m_fCurSP = kArrows.m_iNeedPower + 1;
        Press(Key.E);
        Assert.InRange(Manager.SkillPoint, 1f, 1.5f);
        Assert.False(AUISkills.IsActive());
        // a skill not researched has no key
        Manager.m_fCurSP = 90;
        Press(Key.W);
        Assert.InRange(Manager.SkillPoint, 90f, 90.5f);
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.P)]
    public void Space_or_P_pauses_a_stage_battle_and_resume_plays_on(Key eKey)
    {
        var fClock = ABattleUI.I!.GetRemainPlaySec();
        Press(eKey);
        Assert.True(AUIPausePanel.IsShown);
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(Manager.IsControlable());
        m_kHost.Host.RunSeconds(3f);
        Assert.Equal(fClock, ABattleUI.I.GetRemainPlaySec(), 3);

        // no spawn behind the panel
        var kGauge = AUIGauges.I!.GetGauge(0)!;
        kGauge.m_fSpawnResult = kGauge.m_fMaxValue;
        var iUnits = Manager.GetSpawnUnitCount(0);
        Press(Key.D1);
        Assert.Equal(iUnits, Manager.GetSpawnUnitCount(0));

        Press(eKey);
        Assert.False(AUIPausePanel.IsShown);
        Assert.Equal(1f, Time.TimeScale);
        m_kHost.Host.RunSeconds(1f);
        Assert.True(ABattleUI.I.GetRemainPlaySec() < fClock - 0.5f);
    }

    [Fact]
    public void The_pause_panel_opens_options_and_give_up_and_escape_backs_out_one_step_at_a_time()
    {
        var kApp = AppMain.I!;
        Press(Key.Space);
        var kPanel = AUIPausePanel.I!;
        kPanel.OnClickOptions();
        m_kHost.Host.Step();
        Assert.True(kPanel.m_kOptions!.IsShown);
        Press(Key.Escape);
        Assert.False(kPanel.m_kOptions.IsShown);
        Assert.True(AUIPausePanel.IsShown);

        kPanel.OnClickGiveUp();
        m_kHost.Host.Step();
        Assert.Equal("RU_GIVE_UP", Assert.Single(kApp.m_kMsgBoxStack).m_stTextKey);
        // "no" comes back to the panel, still paused
        Press(Key.Escape);
        Assert.Empty(kApp.m_kMsgBoxStack);
        Assert.True(AUIPausePanel.IsShown);
        Assert.Equal(0f, Time.TimeScale);
        Press(Key.Escape);
        Assert.False(AUIPausePanel.IsShown);
        Assert.Equal(1f, Time.TimeScale);

        // giving up from the panel leaves for the lobby, and the lobby is not frozen
        Press(Key.P);
        AUIPausePanel.I!.OnClickGiveUp();
        m_kHost.Host.Step();
        kApp.m_kMsgBoxStack.Single().OnClickOk();
        m_kHost.Host.RunFrames(10);
        Assert.Equal(SceneList.LOBBY, m_kHost.Host.Engine.Scenes.ActiveScene?.Name);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void An_online_battle_does_not_pause()
    {
        AppMain.I!.PlayingMode = ePlayMode.eBATTLE_MODE;
        Press(Key.Space);
        Assert.False(AUIPausePanel.IsShown);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void F11_and_alt_enter_switch_full_screen_and_back()
    {
        var kHost = m_kHost.Host.Engine.Require<IHostInfo>();
        Assert.False(kHost.IsFullScreen);
        Press(Key.F11);
        Assert.True(kHost.IsFullScreen);
        Press(Key.F11);
        Assert.False(kHost.IsFullScreen);
        // Enter alone is no switch; with Alt held it is
        Press(Key.Enter);
        Assert.False(kHost.IsFullScreen);
        Input.SetKey(Key.Alt, true);
        Press(Key.Enter);
        Input.SetKey(Key.Alt, false);
        Assert.True(kHost.IsFullScreen);
    }

    [Fact]
    public void The_key_labels_setting_hides_every_label_and_brings_them_back()
    {
        var kLabel = AUIGauges.I!.GetGauge(0)!.GetComponent<AKeyLabel>()!;
        Assert.True(kLabel.IsShown);
        ADesktopConfig.ShowKeyLabels = false;
        Assert.False(kLabel.IsShown);
        ADesktopConfig.ShowKeyLabels = true;
        Assert.True(kLabel.IsShown);
    }
}
