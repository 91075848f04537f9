/*
 * Plays the lobby through taps, the back key and applied server replies, then reads the widgets'
 * state. The constructor loads the lobby scene on a fresh rig and runs three frames, and each test
 * starts from there. Time is the host's virtual clock, so the waits between steps are chosen to
 * land before, inside or after an animation. Account values are set directly on the shared user
 * object where a test needs a certain stage or amount.
 */
using System.Numerics;
using Vantorel.Platform;
using Vantorel.Platform.UI;

namespace Vantorel.Game.Tests;

/// <summary>The lobby on the headless host with the offline starter account: unlock steps, the back key, the
/// top bar's numbers and the ticker.</summary>
public sealed class LobbyScreenTests : IDisposable
{
    private readonly LobbyRig m_kRig = new();

    public LobbyScreenTests()
    {
        m_kRig.Engine.Scenes.LoadScene(LobbyScene.NAME);
        m_kRig.Frames(3);
    }

    public void Dispose() => m_kRig.Dispose();

    private ALobbyUI Lobby => ALobbyUI.I!;

    /// <summary>
    /// The last active box in the stack is the one on top; null means none is showing, which the
    /// tests use to prove that a box has closed.
    /// </summary>
    private string? TopBox() => AppMain.I!.m_kMsgBoxStack.LastOrDefault(b => b.GameObject.ActiveInHierarchy)?.m_stTextKey;

    /// <summary>
    /// Rows sit on both sides of each threshold: the lab is shut at 3 and open at 4, the battle is
    /// shut at 5 and open at 6. Stage 101 covers a player who has run past the stages on offer.
    /// </summary>
    public static TheoryData<int, string, string> Steps => new()
    {
        // stage reached, button, what the player is told ("" when the screen opens)
        { 3, "lab", "OPEN_STEP2" },
        { 4, "lab", "" },
        { 5, "battle", "OPEN_STEP3" },
        { 6, "battle", "" },
        { 101, "stage", "WILLBE_UPDATE" },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Features_open_at_their_stage_and_say_why_before(int iStage, string stButton, string stTold)
    {
        // The stage is written straight into the account, so UpdateUI is called to bring the locks
        // in line before they are read.
        AUserData.I.m_iStageNum = iStage;
        Lobby.UpdateUI(false);
        var v = Lobby.View;
        Assert.Equal(iStage > 5, !v.m_kObjBattleLock.ActiveSelf);
        Assert.Equal(iStage > 3, !v.m_kObjSkillLabLock.ActiveSelf);
        m_kRig.Tap(stButton switch { "lab" => v.m_kBtnSkillLab, "battle" => v.m_kBtnBattle, _ => v.m_kBtnStage });
        if (stTold.Length == 0) Assert.True(stButton == "battle" ? AUIMatching.I!.IsOpen : AUISkillLab.I!.IsOpen);
        else Assert.Equal(stTold, Lobby.m_stLastPopup);
        // Holds for each row, and matters most for stage 101, where the tap on the stage button
        // must end in the message alone.
        Assert.False(v.m_kMatchWating.IsVisible());
    }

    [Fact]
    public void The_back_key_closes_the_newest_thing_and_asks_to_quit_on_the_bare_lobby()
    {
        var v = Lobby.View;
        // the stage waiting screen closes
        m_kRig.Tap(v.m_kBtnStage);
        Assert.True(v.m_kMatchWating.IsVisible());
        m_kRig.Back();
        Assert.False(v.m_kMatchWating.IsVisible());

        // on the shop page it slides back to the lobby
        m_kRig.Tap(v.m_kButtons[2]);
        // Half a second lets the slide finish; the shop page lies one page width to the right, so
        // the root rests at minus that width.
        m_kRig.Seconds(0.5f);
        Assert.Equal(-ALobbyBuilder.PAGE_WIDTH, v.m_kRoot.Transform.LocalPosition.X, 1);
        m_kRig.Back();
        m_kRig.Seconds(0.5f);
        Assert.Equal(0, v.m_kRoot.Transform.LocalPosition.X, 1);
        Assert.True(v.m_kLobby.GameObject.ActiveSelf);
        Assert.False(v.m_kShop.GameObject.ActiveSelf);

        // nothing open: the quit question, which the next back key answers no
        m_kRig.Back();
        // The back key has two meanings here: with nothing open it asks, and with the question
        // open it answers no, so the quit flag must stay unset.
        Assert.Equal("RU_QUIT", TopBox());
        m_kRig.Back();
        Assert.Null(TopBox());
        Assert.False(AppMain.ms_bAppQuit);
    }

    [Fact]
    public void The_top_bar_shows_the_account_and_counts_a_change_up()
    {
        var kUser = AUserData.I;
        var v = Lobby.View;
        Assert.Equal(kUser.NickName, v.m_kTxtNickName.Value);
        Assert.Equal(kUser.GameMoney.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), v.m_kTxtGold.Value);
        Assert.Equal("1", v.m_kTxtStageNum.Value);

        var iStart = kUser.GameMoney;
        kUser.AddGameMoney(1000, true);
        m_kRig.Seconds(0.5f);
        var iMid = int.Parse(v.m_kTxtGold.Value, System.Globalization.NumberStyles.AllowThousands, System.Globalization.CultureInfo.InvariantCulture);
        // Half a second into the count the number must have left the start without reaching the
        // end, so both bounds leave those values out.
        Assert.InRange(iMid, iStart + 1, iStart + 999);
        // Brings the total to 1.1 s, just past the longest count of one second.
        m_kRig.Seconds(0.6f);
        Assert.Equal((iStart + 1000).ToString("N0", System.Globalization.CultureInfo.InvariantCulture), v.m_kTxtGold.Value);
        // While counting, the coin icon is animated; afterwards it must be back at its resting
        // scale with the animation off.
        Assert.Equal(ACurrencyCounter.m_kIconScale, v.m_kImgCoin.Transform.LocalScale);
        Assert.False(v.m_kAniCoin.Enabled);
    }

    [Fact]
    public void The_ticker_carries_the_top_rankers_and_scrolls_round()
    {
        // The names are static, so the finally block clears them for whichever test runs next.
        ANetManager.ms_stWorldTopRankers = ["Ayla", "Borin", "Cato"];
        try
        {
            Lobby.BuildNoticeText();
            Assert.Equal(1, Lobby.TickerLineCount);
            var kContent = Lobby.View.m_kTickerContent;
            Assert.Equal(ALobbyUI.TICKER_START_X, kContent.AnchoredPosition.X);
            m_kRig.Seconds(1f);
            // The ticker moves left at 100 units a second.
            Assert.Equal(ALobbyUI.TICKER_START_X - 100, kContent.AnchoredPosition.X, 0);
            // once it has gone by on the left it comes in again from the right
            kContent.AnchoredPosition = new Vector2(ALobbyUI.TICKER_WRAP_X - kContent.Size.X - 1, 0);
            // The content was put one unit beyond the point where its whole width has passed, so a
            // single frame is enough to bring it round.
            m_kRig.Frames(1);
            Assert.Equal(ALobbyUI.TICKER_START_X, kContent.AnchoredPosition.X, 0);
        }
        finally
        {
            ANetManager.ms_stWorldTopRankers = null;
        }
    }

    [Fact]
    public void Changing_the_enemies_needs_five_rubies_and_shows_the_new_ones_after_the_answer()
    {
        var kUser = AUserData.I;
        var v = Lobby.View;
        m_kRig.Tap(v.m_kBtnStage);
        var kWaiting = v.m_kMatchWating;
        var kChange = kWaiting.View.m_kStageButtons[2];
        var kStart = kWaiting.View.m_kStageButtons[0];
        // Start opens only once the enemies are shown, a moment after the screen itself.
        m_kRig.Seconds(0.3f);
        Assert.True(kStart.Interactable);
        // both line-ups slide in one after another and come to rest on their seats
        m_kRig.Seconds(1.5f);
        var kSeats = kWaiting.View.m_kObjLeftSeats.Concat(kWaiting.View.m_kObjRightSeats).Where(k => k.Unit.GameObject.ActiveSelf).ToList();
        Assert.Equal(10, kSeats.Count);
        Assert.Equal(10, kWaiting.Preview!.ShownCount);
        foreach (var kSeat in kSeats)
        {
            // Figures are placed relative to their seat, so an X of 0 means the slide has ended.
            Assert.Equal(0, kSeat.Unit.AnchoredPosition.X, 1);
            Assert.Equal("idle", kSeat.Figure.Source!.AnimationState.GetCurrent(0)!.Animation.Name);
        }

        // One ruby short of the price of five: the request is refused on the device, and the
        // button stays usable.
        kUser.SetGameCash(0, 4, false);
        m_kRig.Tap(kChange);
        Assert.Equal("OUT_OF_RUBY", TopBox());
        Assert.True(kChange.Interactable);
        m_kRig.Back();

        kUser.SetGameCash(0, 20, false);
        m_kRig.Tap(kChange);
        Assert.Null(TopBox());
        // The button locks while the answer is awaited, so a second tap cannot ask again; the
        // reply below unlocks it.
        Assert.False(kChange.Interactable);
        var stOld = string.Join(",", AConfig.GetStageUnits());

        // the server took the rubies: a new line-up, shown a moment later
        var kReply = new Packet.srv_ROOM_COMMAND { MECmd = Packet.eRoomCmd.EStagePlay, MIValues = { 1, 5 } };
        ANetManager.Apply_srv_ROOM_COMMAND_STAGE(kReply);
        // The second value in the reply is the price taken: 20 - 5 leaves 15. In the refusal
        // further down it is -1, and the balance does not move.
        Assert.Equal(15, kUser.GameCash);
        Assert.True(kChange.Interactable);
        // Start shuts again as soon as the new line-up is accepted and reopens when the enemies
        // are shown, so a battle cannot begin against enemies not yet seen.
        Assert.False(kStart.Interactable);
        Assert.False(kWaiting.View.m_kObjEnemyNickname.ActiveSelf);
        m_kRig.Seconds(0.3f);
        Assert.True(kStart.Interactable);
        Assert.True(kWaiting.View.m_kObjEnemyNickname.ActiveSelf);
        Assert.StartsWith("1,", string.Join(",", AConfig.GetStageUnits()));
        _ = stOld;

        // a refusal takes nothing and keeps the line-up
        ANetManager.Apply_srv_ROOM_COMMAND_STAGE(new Packet.srv_ROOM_COMMAND { MECmd = Packet.eRoomCmd.EStagePlay, MIValues = { 1, -1 } });
        Assert.Equal(15, kUser.GameCash);
        Assert.True(kStart.Interactable);

        // leaving hands every figure back to the pool, drawn and colliding again as the battle expects
        m_kRig.Back();
        Assert.Equal(0, kWaiting.Preview!.ShownCount);
        // The seats were gathered while filled, so this checks the same ten and not whichever are
        // active now.
        Assert.All(kSeats, k => Assert.Null(k.Figure.Source));
    }
    [Fact]
    public void Practice_starts_half_a_second_after_its_start_button()
    {
        var v = Lobby.View;
        m_kRig.Tap(v.m_kBtnPratice);
        Assert.True(v.m_kPraticePopup.ActiveSelf);
        m_kRig.Tap(v.m_kBtnStartPratice);
        // At 0.3 s the lobby must still be there; the battle scene then has one more second to
        // come up, which leaves room for the half-second delay.
        m_kRig.Seconds(0.3f);
        Assert.Equal(LobbyScene.NAME, m_kRig.Scene);
        Assert.True(m_kRig.Until(() => m_kRig.Scene == GameScene.NAME, 1f));
    }
}
