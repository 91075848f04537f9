/*
 * Drives the lobby on a headless rig with injected keys and reads the result back from the static
 * AMenuFocus, ALobbyUI and AUIOptionDlg instances. The constructor loads the lobby and runs three
 * frames before a test looks at it. Press then injects a key and steps frames, because a key takes
 * effect only when the engine runs. FocusOn builds on Press to tab to a button by its caption,
 * which gives a test a known starting point.
 */
using Vantorel.Platform;
using Vantorel.Platform.Input;
using Vantorel.Platform.UI;

namespace Vantorel.Game.Tests;

/// <summary>The lobby from the keyboard on the headless host: Tab and the arrows move the focus ring between the
/// buttons a tap would reach, Enter presses, Page Up / Down and Ctrl+Tab turn the pages, and a dialog keeps the
/// focus to itself.</summary>
public sealed class MenuKeyTests : IDisposable
{
    private readonly LobbyRig m_kRig = new();

    public MenuKeyTests()
    {
        m_kRig.Engine.Scenes.LoadScene(LobbyScene.NAME);
        m_kRig.Frames(3);
    }

    public void Dispose() => m_kRig.Dispose();

    private InputSystem Input => m_kRig.Engine.Require<InputSystem>();

    private void Press(Key eKey, int iFrames = 2)
    {
        Input.InjectKey(eKey);
        m_kRig.Frames(iFrames);
    }

    private static AMenuFocus Focus => AMenuFocus.I!;

    [Fact]
    public void Tab_walks_every_reachable_button_once_in_reading_order_and_comes_round_again()
    {
        var kSeen = new List<Selectable>();
        for (var i = 0; i < 40; i++)
        {
            Press(Key.Tab, 1);
            var kNow = Focus.Focused!;
            Assert.True(kNow.HasKeyFocus);
            // This check comes before the duplicate check: coming back to the first button ends
            // the walk, while coming back to any other one fails the test.
            if (kSeen.Count > 0 && kNow == kSeen[0]) break;
            Assert.DoesNotContain(kNow, kSeen);
            kSeen.Add(kNow);
        }
        Assert.True(kSeen.Count >= 5, $"{kSeen.Count} buttons");
        // reading order: each next button is lower, or on the same row further right
        for (var i = 1; i < kSeen.Count; i++)
        {
            var a = kSeen[i - 1].GetComponent<RectTransform>()!.DesignCenter();
            var b = kSeen[i].GetComponent<RectTransform>()!.DesignCenter();
            // Y grows upwards and 24 units is the tolerance for one row. With a.Y = 500, a button
            // at 470 counts as lower at any X, one at 510 is on the same row and must be further
            // right, and one at 530 fails.
            Assert.True(b.Y < a.Y + 24 && (b.Y < a.Y - 24 || b.X > a.X), $"{kSeen[i - 1].GameObject.Name} then {kSeen[i].GameObject.Name}");
        }
        // Shift+Tab goes back
        Press(Key.Tab, 1);
        // The walk ended with the focus back on the first button, so this Tab reached the second
        // and Shift+Tab must return to the first.
        var kSecond = Focus.Focused;
        Input.SetKey(Key.Shift, true);
        Press(Key.Tab, 1);
        Input.SetKey(Key.Shift, false);
        Assert.Equal(kSeen[0], Focus.Focused);
        Assert.NotEqual(kSeen[0], kSecond);
    }

    [Fact]
    public void Enter_presses_the_focused_button_and_the_dialog_it_opens_keeps_the_focus()
    {
        var kOptions = FocusOn("Options");
        Press(Key.Enter, 3);
        Assert.True(AUIOptionDlg.I!.IsOpen);
        // the lobby's own buttons are under the dialog now: the ring walks the dialog's only
        Press(Key.Tab, 1);
        Assert.NotEqual(kOptions, Focus.Focused);
        for (var i = 0; i < 20; i++)
        {
            Assert.True(IsInside(Focus.Focused!, AUIOptionDlg.I.GameObject), Focus.Focused!.GameObject.Name);
            Press(Key.Tab, 1);
        }
        // the focused button's highlight goes when the dialog closes
        var kLast = Focus.Focused!;
        Press(Key.Escape, 3);
        Assert.False(AUIOptionDlg.I.IsOpen);
        Assert.Null(Focus.Focused);
        Assert.False(kLast.HasKeyFocus);
    }

    [Fact]
    public void Arrows_move_to_the_nearest_button_that_way()
    {
        var kRankings = FocusOn("Rankings");
        Press(Key.Right, 1);
        Assert.Equal("Options", ButtonName(Focus.Focused!));
        Press(Key.Left, 1);
        Assert.Equal(kRankings, Focus.Focused);
        // Left has just brought the focus back to Rankings, so Up is measured from there.
        Press(Key.Up, 1);
        var kAbove = Focus.Focused!.GetComponent<RectTransform>()!.DesignCenter();
        Assert.True(kAbove.Y > kRankings.GetComponent<RectTransform>()!.DesignCenter().Y);
    }

    /// <summary>
    /// Keys pressed in order and the page they must end on, counted from the middle page 1: PageUp
    /// then PageDown goes 1, 0, 1.
    /// </summary>
    public static TheoryData<Key[], int> Pages => new()
    {
        { [Key.PageDown], 2 },
        { [Key.PageUp], 0 },
        { [Key.PageDown, Key.PageDown], 2 },  // no page past the shop
        { [Key.PageUp, Key.PageDown], 1 },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void Page_keys_turn_the_lobby_pages(Key[] eKeys, int iPage)
    {
        foreach (var eKey in eKeys) Press(eKey, 30);
        Assert.Equal(iPage, ALobbyUI.I!.m_iPage);
    }

    [Fact]
    public void Ctrl_tab_turns_the_page_instead_of_moving_the_focus_and_a_dialog_holds_the_pages()
    {
        Input.SetKey(Key.Control, true);
        Press(Key.Tab, 30);
        Input.SetKey(Key.Control, false);
        Assert.Equal(2, ALobbyUI.I!.m_iPage);
        Assert.Null(Focus.Focused);

        // This goes from page 2 to 1 and shows that the key works; the same key under the open
        // dialog must then leave the page at 1, not 0.
        Press(Key.PageUp, 30);
        AUIOptionDlg.I!.SetVisible(true);
        m_kRig.Frames(2);
        Press(Key.PageUp, 30);
        Assert.Equal(1, ALobbyUI.I.m_iPage);
    }

    private static string ButtonName(Selectable k)
    {
        var kText = k.GameObject.GetComponentInChildren<Text>(true);
        return kText?.Value ?? k.GameObject.Name;
    }

    /// <summary>
    /// Tabs on from wherever the focus stands and returns the first button whose caption contains
    /// the text, case-sensitive. It gives up with an exception after 40 presses, so a missing
    /// button does not loop forever.
    /// </summary>
    private Selectable FocusOn(string stCaption)
    {
        for (var i = 0; i < 40; i++)
        {
            Press(Key.Tab, 1);
            if (Focus.Focused is { } k && ButtonName(k).Contains(stCaption, StringComparison.Ordinal)) return k;
        }
        throw new InvalidOperationException("no button reads " + stCaption);
    }

    /// <summary>
    /// The climb starts at the component's own transform, so the root itself counts as inside.
    /// </summary>
    private static bool IsInside(Component k, GameObject kRoot)
    {
        for (var t = k.Transform; t != null; t = t.Parent)
            if (t.GameObject == kRoot) return true;
        return false;
    }
}
