/*
 * Builds the deck page on the fixture's screen canvas and checks it against the real unit table
 * and a small account. The fixture has to come first, since it installs the tables and creates the
 * account that the page reads. Tests then change the account directly, make the page or dialog
 * read it again, and look at the resulting views.
 */
using Vantorel.Core.Tables;

namespace Vantorel.Game.Tests;

/// <summary>The deck page: the collection by tribe and by colour, greyed units not owned, the deck bar, and the
/// level-up checks of an icon and of the info dialog.</summary>
public sealed class DeckTests : IDisposable
{
    private readonly CardsFixture m_kFix = new();
    private readonly AUIUnitDeck m_kDeck;

    public DeckTests()
    {
        // The same transform serves as both parents, so the page and what it opens share the
        // fixture's one canvas.
        m_kDeck = AUIUnitDeckBuilder.Build(m_kFix.Screen.Transform, m_kFix.Screen.Transform);
        m_kFix.Host.RunSeconds(0.2f);
    }

    public void Dispose() => m_kFix.Dispose();

    [Fact]
    public void Every_unit_is_in_the_collection_and_the_grouping_switches_between_ten_and_five_pages()
    {
        var iUnits = AResManager.GetTableRowCount(eTables.eUNIT);
        Assert.Equal(iUnits, m_kDeck.m_kListUnitTribePageIcons.Count);
        m_kDeck.OnGroupToggleChanged(AUIUnitDeck.GROUP_BY_TRIBE);
        Assert.Equal(10, m_kDeck.PageCount);

        m_kDeck.OnGroupToggleChanged(AUIUnitDeck.GROUP_BY_COLOR);
        // Each colour page joins two tribes, so the ten tribe pages become five; the first one is
        // titled with human and elf.
        Assert.Equal(5, m_kDeck.PageCount);
        Assert.Equal(AUIUnitDeck.GROUP_BY_COLOR, AConfig.GetUnitGroupType());
        var kFirst = m_kDeck.m_kTribePages[0]!;
        Assert.Equal(string.Format("{0} & {1}", AResManager.GetLocalText("human"), AResManager.GetLocalText("elf")), kFirst.View.TxtTribe.Value);
        // Regrouping must neither lose nor double an icon: the list still holds one for each row
        // of the unit table.
        Assert.Equal(iUnits, m_kDeck.m_kListUnitTribePageIcons.Count);

        // a colour page holds two tribes: its grid needs two rows and the page grows to hold them
        m_kFix.Host.RunFrames(3);
        // a headless host does not draw; a drawn frame lays the canvases out
        m_kFix.Host.Engine.Require<Vantorel.Platform.Graphics.Renderer>().Draw();
        var kPageRect = kFirst.GameObject.GetComponent<Vantorel.Platform.UI.RectTransform>()!;
        Assert.True(kPageRect.Size.Y >= 2 * AUIUnitDeckBuilder.ICON_H, $"page height {kPageRect.Size.Y}");
    }

    [Fact]
    public void An_unowned_unit_is_grey_and_an_owned_one_shows_its_cards_toward_the_next_level()
    {
        var stOwned = CardsFixture.UnitOfTier(1);
        var stOther = CardsFixture.UnitOfTier(2);
        AUserUnit.GetLevelUpRes(stOwned, 5, out var iNeed, out _);
        var kUnit = m_kFix.User.AddUnit(stOwned, 0, false);
        // Level and count are written straight into the unit, so the icons show them only after
        // ResetAllTribePageIcons. With a need of 10 cards the label would read 12/10.
        kUnit.m_iLevel = 5;
        kUnit.m_iCount = iNeed + 2;
        m_kDeck.ResetAllTribePageIcons();

        var kIcon = m_kDeck.GetTribePageIcon(stOwned)!;
        Assert.Equal($"{iNeed + 2}/{iNeed}", kIcon.View.TxtValue!.Value);
        Assert.True(kIcon.View.BtnLevelUp!.GameObject.ActiveSelf);
        Assert.False(kIcon.View.Icon.IsGreyScale);
        var kGrey = m_kDeck.GetTribePageIcon(stOther)!;
        Assert.True(kGrey.View.Icon.IsGreyScale);
        Assert.Equal(string.Empty, kGrey.View.TxtLevel.Value);
    }

    [Fact]
    public void Too_few_coins_turn_the_dialog_price_red_and_the_icon_button_offers_the_coin_shop()
    {
        var stKey = CardsFixture.UnitOfTier(1);
        // Cards are two above the need and coins 100 below it, so the coins alone block the
        // level-up in both the dialog and the icon.
        AUserUnit.GetLevelUpRes(stKey, 5, out var iNeedCards, out var iNeedCoins);
        var kUnit = m_kFix.User.AddUnit(stKey, 0, false);
        kUnit.m_iLevel = 5;
        kUnit.m_iCount = iNeedCards + 2;
        m_kFix.User.SetGameMoney(iNeedCoins - 100, false);

        // a tap on the owned unit's icon opens its dialog
        var kIcon = m_kDeck.GetTribePageIcon(stKey)!;
        kIcon.OnClickIcon(kIcon);
        var kDialog = m_kDeck.View.InfoDlg;
        Assert.True(kDialog.IsOpen);
        Assert.False(kDialog.View.BtnLevelUp.Interactable);
        // Red above green tells the warning colour from white or grey, whose channels are equal,
        // without tying the test to an exact shade.
        Assert.True(kDialog.View.TxtLevelUpCost.Color.R > kDialog.View.TxtLevelUpCost.Color.G);

        // The icon's button stays usable without the coins: it answers with one message box
        // instead of levelling up.
        m_kDeck.GetTribePageIcon(stKey)!.OnClickLevelUp();
        Assert.Single(m_kFix.App.m_kMsgBoxStack);

        m_kFix.User.SetGameMoney(iNeedCoins + 100, false);
        // Init reads the account again; the open dialog is given the same key so that its button
        // follows the new coin amount.
        kDialog.Init(stKey);
        Assert.True(kDialog.View.BtnLevelUp.Interactable);
        // the figure beside the dialog is the unit's own model
        Assert.EndsWith(AResManager.GetUnitData(stKey)!.GetStr(TblUnit.s_Model), kDialog.View.Preview.ShownModel);
    }

    [Fact]
    public void The_slot_chooser_puts_the_unit_into_the_tapped_slot_and_the_deck_bar_shows_it()
    {
        var stKey = CardsFixture.UnitOfTier(1);
        m_kFix.User.AddUnit(stKey, 1, false);
        var kRow = AResManager.GetUnitData(stKey)!;
        // Init opens the chooser for this unit. While it is open, a click on a deck bar icon means
        // "put it here" and closes the chooser.
        m_kDeck.View.SelectDeckSlot.Init(kRow);
        Assert.True(m_kDeck.View.SelectDeckSlot.IsVisible());
        var kSlot = m_kDeck.CurrentUnitDeck.View.Icons[2];
        kSlot.OnClickIcon(kSlot);
        Assert.False(m_kDeck.View.SelectDeckSlot.IsVisible());
        // Bar icon 2 and entry 2 of the current deck are the same slot, so account, bar and the
        // collection's party mark must all agree.
        Assert.Equal(stKey, m_kFix.User.GetDeckUnits(m_kFix.User.DeckNum)[2]?.m_stKey);
        Assert.Equal(stKey, kSlot.GetUnitKey());
        Assert.True(m_kDeck.GetTribePageIcon(stKey)!.View.ObjPartyIcon.ActiveSelf);
    }
}
