using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.Input;

namespace Vantorel.Game.Tests;

/// <summary>The back key in a stage battle: it asks whether to give up; "no" plays on, "yes" goes back to the lobby;
/// over a box won in battle it skips the box instead.</summary>
public sealed class BattleBackKeyTests : IDisposable
{
    private readonly GameTestHost m_kHost = new(bLoadTables: false);

    public BattleBackKeyTests()
    {
        Renderer.Install(m_kHost.Host.Engine, new NullGraphicsDevice(720, 1280));
        SceneList.Register(m_kHost.Host.Engine.Scenes);
        GameScene.StartStageBattle(1, false);
        // past the ready count-down: the clock runs
        m_kHost.Host.RunSeconds(8f);
    }

    public void Dispose() => m_kHost.Dispose();

    private void Escape()
    {
        m_kHost.Host.Engine.Require<InputSystem>().InjectKey(Key.Escape);
        m_kHost.Host.Step();
    }

    [Fact]
    public void Escape_asks_to_give_up_a_second_escape_plays_on_and_yes_leaves_for_the_lobby()
    {
        var kApp = AppMain.I!;
        Escape();
        var kBox = Assert.Single(kApp.m_kMsgBoxStack);
        Assert.Equal("RU_GIVE_UP", kBox.m_stTextKey);
        Assert.False(ABattleManager.I!.IsControlable());
        // the battle against the computer stands still while the player decides
        var fClock = ABattleManager.Screen!.GetRemainPlaySec();
        Assert.Equal(0f, m_kHost.Host.Engine.Time.TimeScale);
        m_kHost.Host.RunSeconds(2f);
        Assert.Equal(fClock, ABattleManager.Screen.GetRemainPlaySec());

        Escape();
        Assert.Empty(kApp.m_kMsgBoxStack);
        Assert.Equal(SceneList.GAME, m_kHost.Host.Engine.Scenes.ActiveScene?.Name);
        Assert.Equal(1f, m_kHost.Host.Engine.Time.TimeScale);
        m_kHost.Host.RunSeconds(2f);
        Assert.True(ABattleManager.Screen.GetRemainPlaySec() < fClock, "the clock runs again");

        Escape();
        kApp.m_kMsgBoxStack.Single().OnClickOk();
        m_kHost.Host.RunFrames(10);
        Assert.Equal(SceneList.LOBBY, m_kHost.Host.Engine.Scenes.ActiveScene?.Name);
    }

    [Fact]
    public void Practice_asks_to_leave_without_speaking_of_a_loss()
    {
        AppMain.I!.PlayingMode = ePlayMode.ePRATICE_MODE;
        var kBox = AppMain.I.ShowMessageBox_RU_GIVE_UP()!;
        Assert.Equal("RU_GIVE_UP_PRATICE", kBox.m_stTextKey);
        // the text itself, in every language, is in the game's table
        var kTable = Vantorel.Core.Tables.GameTables.LoadDefault();
        for (var iLang = 1; iLang <= 3; iLang++) Assert.NotEqual("RU_GIVE_UP_PRATICE".ToLowerInvariant(), kTable.GetLocalText("RU_GIVE_UP_PRATICE", iLang).ToLowerInvariant());
    }
    [Fact]
    public void Escape_over_a_box_won_in_battle_goes_to_its_summary_then_away_with_everything_credited_and_never_asks_to_give_up()
    {
        var kApp = AppMain.I!;
        var kUser = AUserData.I;
        var iCoins = kUser.GameMoney;
        var kBox = AUIBoxOpen.I!;
        kBox.ShowUI("box_daily1");
        kBox.AddResourceReward(40, 0);
        m_kHost.Host.RunSeconds(1f);

        Escape();
        Assert.Empty(kApp.m_kMsgBoxStack);
        Assert.True(kBox.View.Summary.ActiveSelf);
        Assert.Equal(iCoins + 40, kUser.GameMoney);

        // the next one ends the box as its own end does: on to the lobby, never through the give-up box
        Escape();
        Assert.Empty(kApp.m_kMsgBoxStack);
        m_kHost.Host.RunSeconds(1.5f);
        Assert.False(kBox.IsOpen);
        Assert.Empty(kApp.m_kMsgBoxStack);
    }
}
