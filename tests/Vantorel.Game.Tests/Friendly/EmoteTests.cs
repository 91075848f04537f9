/*
 * Builds the emote panel on its own canvas over an online battle fixture and checks both the
 * panel's state and what its view displays. The panel is built before the battle starts, and each
 * test steps the battle so that timers and visibility catch up.
 */
using Vantorel.Core.Formulas;
using Vantorel.Platform;

namespace Vantorel.Game.Tests.Friendly;

/// <summary>The emotes of an online battle on the battle screen: shown for their time, hidden by mute, offered only
/// against a real player.</summary>
public sealed class EmoteTests : IDisposable
{
    private readonly BattleFixture _battle = new(ePlayMode.eBATTLE_MODE);
    private readonly AEmotes _emotes;

    public EmoteTests()
    {
        var kCanvas = UiBuild.Canvas("BattleUI", 10);
        _emotes = AEmotesBuilder.Build(kCanvas.Transform);
        _battle.Manager.StartGame(42, 180, 0);
        _battle.Step();
    }

    public void Dispose() => _battle.Dispose();

    [Fact]
    public void The_opponents_emote_shows_for_its_time_and_mute_hides_it_and_the_next_ones()
    {
        Assert.True(_emotes.View.BtnEmote.GameObject.ActiveSelf);
        _emotes.ShowOpponent(3);
        _battle.Step();
        // Index 1 of Shown is the opponent's side; it holds the emote number, or -1 when nothing
        // shows.
        Assert.Equal(3, _emotes.Shown[1]);
        Assert.True(_emotes.View.OpponentBubble.Root.ActiveSelf);
        Assert.Equal(AResManager.GetLocalText("ui_emote_3"), _emotes.View.OpponentBubble.Words.Value);

        // The extra 0.1 seconds carries the clock just past the show time.
        _battle.StepSeconds(FriendlyRules.EmoteShowSeconds + 0.1f);
        Assert.Equal(-1, _emotes.Shown[1]);
        Assert.False(_emotes.View.OpponentBubble.Root.ActiveSelf);

        _emotes.ShowOpponent(5);
        // Mute has two effects to check: emote 5, already up, goes at once, and emote 6, arriving
        // later, is never shown.
        _emotes.OnClickMute();
        Assert.False(_emotes.View.OpponentBubble.Root.ActiveSelf);
        _emotes.ShowOpponent(6);
        _battle.Step();
        Assert.Equal(-1, _emotes.Shown[1]);
        Assert.Equal(AResManager.GetLocalText("ui_emote_unmute"), _emotes.View.TxtMute.Value);
    }

    [Fact]
    public void Against_the_computer_there_is_no_emote_button_and_nothing_shows()
    {
        _battle.Manager.ChangeToAI();
        _battle.Step();
        Assert.False(_emotes.View.BtnEmote.GameObject.ActiveSelf);
        _emotes.ShowOpponent(1);
        Assert.Equal(-1, _emotes.Shown[1]);
        // The player's own side is closed too: Send reports false.
        Assert.False(_emotes.Send(1));
    }
}
