/*
 * Checks how AppMain shows, stacks, answers and recycles message boxes, popups and toasts, run on
 * a test host with a null graphics device. The constructor builds the app, the object pool and one
 * canvas registered as a lobby message root, which is where boxes land unless a test removes or
 * hides it. Tests show something through m_kApp, then compare three views of the result:
 * m_kMsgBoxStack, the children of the canvas and the pool's counts. Input tests inject a key or
 * tap and must step the host before the answer can be seen. xUnit builds a new instance for each
 * case, so stack and pool start afresh.
 */
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.Input;
using Vantorel.Platform.UI;

namespace Vantorel.Game.Tests;

/// <summary>Message boxes, popups and toasts over a screen: the box stack, the back key, duplicates, the buttons
/// each type shows, and the pool they come from and go back to.</summary>
public sealed class MessageBoxTests : IDisposable
{
    private readonly GameTestHost m_kHost = new();
    private readonly AppMain m_kApp;
    private readonly GameObject m_kScreen;

    public MessageBoxTests()
    {
        Renderer.Install(m_kHost.Host.Engine, new NullGraphicsDevice(720, 1280));
        m_kApp = AppMain.Create();
        new GameObject("ObjectPool").AddComponent<AObjectPool>();
        m_kScreen = UiBuild.Canvas("Screen", 10).GameObject;
        AMessageRoot.Add(m_kScreen, AMessageRoot.eKind.eLOBBY);
        m_kHost.Host.Step();
    }

    public void Dispose() => m_kHost.Dispose();

    /// <summary>
    /// Looks only under the lobby canvas. A closed box is no longer found here, so this checks the
    /// screen independently of m_kMsgBoxStack.
    /// </summary>
    private List<AMessageBox> ShownBoxes() => m_kScreen.GetComponentsInChildren<AMessageBox>();

    private void Step(float fSeconds) => m_kHost.Host.RunSeconds(fSeconds);

    [Fact]
    public void The_back_key_answers_the_newest_box_no_and_leaves_the_older_one_open()
    {
        // Each callback adds its own prefix, so the list proves both which box answered and in
        // what order.
        var kAnswers = new List<string>();
        m_kApp.ShowMessageBox(eMessageBoxType.eMB_YES_NO, "RU_QUIT", false, i => kAnswers.Add("older " + i));
        var kNewer = m_kApp.ShowMessageBox(eMessageBoxType.eMB_OK_CANCEL, "AD_CHECK", false, i => kAnswers.Add("newer " + i));
        Assert.Equal(2, m_kApp.m_kMsgBoxStack.Count);

        // Closing by the back key counts as the answer 0. The return value tells whether there was
        // a box to close: true twice here, then false on the empty stack.
        Assert.True(m_kApp.CloseMessageBox());
        Assert.Equal(["newer 0"], kAnswers);
        Assert.False(kNewer!.GameObject.ActiveSelf);
        Assert.Single(ShownBoxes());

        Assert.True(m_kApp.CloseMessageBox());
        Assert.Equal(["newer 0", "older 0"], kAnswers);
        Assert.False(m_kApp.CloseMessageBox());
        Assert.Empty(ShownBoxes());
    }

    [Fact]
    public void Escape_on_the_loading_screen_asks_to_quit_and_a_second_escape_closes_the_box()
    {
        var kHost = m_kHost.Host;
        // The lobby root takes precedence over a loading screen, so it has to go before the quit
        // box can land on ALodingUI.
        GameObject.DestroyImmediate(m_kScreen);
        ALodingUIBuilder.Build();
        kHost.Step();
        var kInput = kHost.Engine.Require<InputSystem>();

        kInput.InjectKey(Key.Escape);
        kHost.Step();
        var kBox = Assert.Single(ALodingUI.I!.GameObject.GetComponentsInChildren<AMessageBox>());
        Assert.Equal("RU_QUIT", kBox.m_stTextKey);
        Assert.Equal(AResManager.GetLocalText("RU_QUIT"), kBox.m_kTextMessage.Value);

        // The same key now means "no" to the open box instead of asking again. Were the box not on
        // the stack, this press would ask to quit a second time.
        kInput.InjectKey(Key.Escape);
        kHost.Step();
        Assert.Empty(ALodingUI.I!.GameObject.GetComponentsInChildren<AMessageBox>());
        Assert.Empty(m_kApp.m_kMsgBoxStack);
        Assert.False(AppMain.ms_bAppQuit);
    }

    [Fact]
    public void Pressing_a_button_answers_once_and_the_box_goes_back_to_the_pool_for_the_next_one()
    {
        var kAnswers = new List<int>();
        var kBox = m_kApp.ShowMessageBox(eMessageBoxType.eMB_YES_NO, "RU_GIVE_UP", false, kAnswers.Add)!;
        // The label is a child of its button, so the parent's rectangle is the area to tap.
        var kLeft = kBox.m_kTextLeft.Transform.Parent!.GameObject.GetComponent<RectTransform>()!;
        var kInput = m_kHost.Host.Engine.Require<InputSystem>();
        kInput.InjectTap(kLeft.DesignCenter());
        Step(0.1f);
        kInput.InjectTap(kLeft.DesignCenter()); // a second tap where the closed box was does nothing
        Step(0.1f);
        // The left button answers 1, where the back key answers 0. One entry after two taps shows
        // that the callback ran once.
        Assert.Equal([1], kAnswers);
        Assert.Equal(1, AObjectPool.I!.GetCount(AMessageBox.PREFAB));

        var kNext = m_kApp.ShowMessageBox(eMessageBoxType.eMB_CONFIRM, "OK", false, null);
        // The same instance comes back and the pool drops from 1 to 0, so the box is reused, not
        // built anew. State left over from the earlier question must therefore be overwritten on
        // show.
        Assert.Same(kBox, kNext);
        Assert.Equal(0, AObjectPool.I!.GetCount(AMessageBox.PREFAB));
    }

    /// <summary>
    /// An empty label means "not checked", not "must be blank": the eMB_EXIT row only pins down
    /// which buttons are visible.
    /// </summary>
    public static TheoryData<eMessageBoxType, bool, bool, bool, string, string> Buttons => new()
    {
        // type, left, right, centre shown, label of left (or centre), label of right
        { eMessageBoxType.eMB_CONFIRM, false, false, true, "OK", "" },
        { eMessageBoxType.eMB_OK_CANCEL, true, true, false, "OK", "CANCEL" },
        { eMessageBoxType.eMB_YES_NO, true, true, false, "YES", "NO" },
        { eMessageBoxType.eMB_EXIT, true, true, false, "", "" },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Each_type_shows_its_buttons(eMessageBoxType eType, bool bLeft, bool bRight, bool bCenter, string stFirst, string stSecond)
    {
        var kBox = m_kApp.ShowMessageBox(eType, "RU_QUIT", false, null)!;
        Assert.Equal(bLeft, kBox.m_kTextLeft.Transform.Parent!.GameObject.ActiveSelf);
        Assert.Equal(bRight, kBox.m_kTextRight.Transform.Parent!.GameObject.ActiveSelf);
        Assert.Equal(bCenter, kBox.m_kTextCenter.Transform.Parent!.GameObject.ActiveSelf);
        // A box with a centre button carries its first label there; the others carry it on the
        // left.
        var kFirst = bCenter ? kBox.m_kTextCenter : kBox.m_kTextLeft;
        if (stFirst.Length > 0) Assert.Equal(AResManager.GetLocalText(stFirst), kFirst.Value);
        if (stSecond.Length > 0) Assert.Equal(AResManager.GetLocalText(stSecond), kBox.m_kTextRight.Value);
    }

    [Fact]
    public void A_box_with_a_title_shows_the_key_as_title_and_its_description_as_message()
    {
        // One key yields two texts: the key itself gives the title, and the key with "_desc"
        // appended gives the message.
        var kBox = m_kApp.ShowMessageBox_SERVER_DISCONNECT()!;
        Assert.True(kBox.m_kTextTitle.GameObject.ActiveSelf);
        Assert.Equal(AResManager.GetLocalText("SERVER_DISCONNECT"), kBox.m_kTextTitle.Value);
        Assert.Equal(AResManager.GetLocalText("SERVER_DISCONNECT_desc"), kBox.m_kTextMessage.Value);

        // without a title of its own the header still says what kind of box it is
        var kPlain = m_kApp.ShowMessageBox_QUIT()!;
        Assert.True(kPlain.m_kTextTitle.GameObject.ActiveSelf);
        Assert.Equal(AResManager.GetLocalText(AMessageBox.TITLE_QUESTION), kPlain.m_kTextTitle.Value);
    }

    public static TheoryData<string, int> Repeats => new()
    {
        // the operation shown twice in a row, and how many boxes that leaves up
        { "quit", 1 },
        { "out of coin", 2 },
        { "market error", 2 }, // tested by a fixed key, stored by its message: never suppressed by the first
        { "duplicated login", 1 },
    };

    [Theory]
    [MemberData(nameof(Repeats))]
    public void Boxes_with_a_duplicate_test_show_once(string stWhich, int iShown)
    {
        // The loop index goes into the market error text, so its two messages differ ("no user 0",
        // "no user 1"), while the other operations repeat exactly.
        for (var i = 0; i < 2; i++)
        {
            switch (stWhich)
            {
                case "quit": m_kApp.ShowMessageBox_QUIT(); break;
                case "out of coin": m_kApp.ShowMessageBox_OUT_OF_COIN(); break;
                case "market error": m_kApp.ShowMessageBox_MARKET_ERROR("Google play login failed.. \nno user " + i); break;
                case "duplicated login": m_kApp.ShowMessageBox_CONFIRM_AND_QUIT("DUPLICATED_LOGIN"); break;
            }
        }
        // Screen and stack must agree; a suppressed duplicate may leave no trace in either.
        Assert.Equal(iShown, ShownBoxes().Count);
        Assert.Equal(iShown, m_kApp.m_kMsgBoxStack.Count);
    }

    [Fact]
    public void With_no_screen_to_hold_them_nothing_is_shown_and_the_objects_go_back_to_the_pool()
    {
        // Without a message root each call returns null, so callers have to allow for that.
        GameObject.DestroyImmediate(m_kScreen);
        Assert.Null(m_kApp.ShowMessageBox(eMessageBoxType.eMB_YES_NO, "RU_QUIT", false, null));
        Assert.Null(m_kApp.ShowMessagePopup("OPEN_STEP2", 2f));
        Assert.Null(m_kApp.ShowToast("OUT_OF_MANA"));
        Assert.Null(m_kApp.ShowMessageBox_QUIT());
        Assert.Empty(m_kApp.m_kMsgBoxStack);
        var kPool = AObjectPool.I!;
        // Two box calls failed above, yet the count is 1: the first box went back to the pool and
        // the second call took that same one out again.
        Assert.Equal(1, kPool.GetCount(AMessageBox.PREFAB));
        Assert.Equal(1, kPool.GetCount(AMessagePopup.PREFAB));
        Assert.Equal(1, kPool.GetCount(AToastMessage.PREFAB));
    }

    [Fact]
    public void Popups_and_toasts_show_their_text_and_leave_by_time_alone()
    {
        // The popup's life is the caller's argument, 1 s here, while the toast brings its own.
        var kPopup = m_kApp.ShowMessagePopup("WILLBE_UPDATE", 1f)!;
        var kToast = m_kApp.ShowToast("OUT_OF_MANA")!;
        Assert.Equal(AResManager.GetLocalText("WILLBE_UPDATE"), kPopup.m_kTextMessage.Value);
        Assert.Empty(m_kApp.m_kMsgBoxStack);
        Assert.False(m_kApp.CloseMessageBox()); // the back key is not theirs

        // At 1.2 s the popup is gone and the toast still up; at 2.2 s the toast has left too. The
        // toast's life must stay between those two marks for this to hold.
        Step(1.2f);
        Assert.False(kPopup.GameObject.ActiveSelf);
        Assert.True(kToast.GameObject.ActiveInHierarchy);
        Step(1f);
        Assert.False(kToast.GameObject.ActiveSelf);
        Assert.Equal(1, AObjectPool.I!.GetCount(AToastMessage.PREFAB));
    }

    [Fact]
    public void Boxes_go_over_the_lobby_before_the_battle_and_the_loading_screen()
    {
        // The loading root is registered before the battle root, so the battle winning below shows
        // that the kind decides, not the order of registration.
        var kLoading = UiBuild.Canvas("Loading", 10).GameObject;
        AMessageRoot.Add(kLoading, AMessageRoot.eKind.eLOADING);
        var kBattle = UiBuild.Canvas("Battle", 10).GameObject;
        AMessageRoot.Add(kBattle, AMessageRoot.eKind.eBATTLE);

        Assert.Same(m_kScreen.Transform, m_kApp.ShowMessageBox_QUIT()!.Transform.Parent);
        // Hiding the lobby is enough for it to be passed over; it need not be destroyed. The first
        // quit box was never closed, yet the second call must still give a box under the battle
        // canvas.
        m_kScreen.SetActive(false);
        Assert.Same(kBattle.Transform, m_kApp.ShowMessageBox_QUIT()!.Transform.Parent);
    }
}
