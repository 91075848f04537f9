/*
 * Checks the shop by clicking its items and dialog directly and reading the widgets back. xUnit
 * makes a new instance for each test case, so the constructor builds a separate fixture and shop
 * every time and runs the host for 0.6 seconds before the test body starts. Tests set grade or
 * rubies on the fixture's user, find a card through Item, click it and inspect the one dialog that
 * GetBuyDialog returns.
 */
using Packet;
using Vantorel.Core.Tables;

namespace Vantorel.Game.Tests;

/// <summary>The shop as a player sees it: what is offered, coin packs that grow with the grade, the buy dialog's
/// ruby check, and the outcome of a purchase.</summary>
public sealed class ShopTests : IDisposable
{
    private readonly CardsFixture m_kFix = new();
    private readonly AUIShop m_kShop;

    public ShopTests()
    {
        m_kShop = AUIShopBuilder.Build(m_kFix.Screen.Transform, m_kFix.Screen.Transform);
        m_kFix.Host.RunSeconds(0.6f);
    }

    public void Dispose() => m_kFix.Dispose();

    /// <summary>
    /// Looks through the pages in order and takes the first that holds the key. An unknown key
    /// makes First throw, so the test fails here and not on a later null.
    /// </summary>
    private AUIShopPageItem Item(string stKey) =>
        m_kShop.m_kkDicPages.Values.Select(p => p.m_kDicItems.GetValueOrDefault(stKey)).First(i => i != null)!;

    [Fact]
    public void Boxes_and_coin_packs_are_offered_in_sections_and_rubies_are_not_sold_for_rubies()
    {
        Assert.Equal(["box", "coin"], m_kShop.m_kkDicPages.Keys);
        var kOffered = m_kShop.m_kkDicPages.Values.SelectMany(p => p.m_kDicItems.Keys).ToList();
        Assert.Contains("shop_box1", kOffered);
        Assert.Contains("coin_pack1", kOffered);
        Assert.DoesNotContain(kOffered, k => k.StartsWith("ruby_pack", StringComparison.Ordinal));
        Assert.True(m_kShop.GetScrollRect().GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(1, "1,000")]
    [InlineData(2, "1,200")]
    [InlineData(6, "2,000")]
    public void A_1000_coin_pack_pays_more_at_higher_grades_on_the_card_and_in_the_dialog(int iGrade, string stShown)
    {
        m_kFix.User.UserGrade = iGrade;
        // The shop was built in the constructor under the fixture's earlier grade, so prices are
        // recomputed before the card is read. The cases fit 1,000 plus 200 for each grade above 1:
        // grade 6 gives 1,000 + 5 × 200 = 2,000.
        m_kShop.ResetPrices();
        var kItem = Item("coin_pack1");
        Assert.Equal(stShown, kItem.View.TxtGoods.Value);
        kItem.OnClickItem();
        Assert.Equal(stShown, m_kShop.GetBuyDialog().View.TxtGoods.Value);
    }

    [Fact]
    public void Buy_is_enabled_only_with_the_rubies_and_a_refusal_for_rubies_offers_the_shop()
    {
        var kRow = AResManager.GetTableValues(eTables.eSHOP, "shop_box1")!;
        var iPrice = kRow.GetInt(TblShop.i_CostGem);
        m_kFix.User.SetGameCash(0, iPrice - 1, false);
        Item("shop_box1").OnClickItem();
        var kDialog = m_kShop.GetBuyDialog();
        Assert.True(kDialog.IsOpen);
        Assert.False(kDialog.View.BtnBuy.Interactable);

        m_kFix.User.SetGameCash(0, iPrice, false);
        Item("shop_box1").OnClickItem();
        Assert.True(kDialog.View.BtnBuy.Interactable);
        // Clicking buy turns the button off while the dialog stays open. The failure callback is
        // what turns it on again, here along with one message box.
        kDialog.OnClickBuy();
        Assert.False(kDialog.View.BtnBuy.Interactable);

        kDialog.CallBackFailed("shop_box1", (int)eResult.EOutOfGameCash);
        Assert.True(kDialog.View.BtnBuy.Interactable);
        Assert.True(kDialog.IsOpen);
        Assert.Single(m_kFix.App.m_kMsgBoxStack);
    }

    [Fact]
    public void A_row_above_the_grade_is_shown_locked_and_cannot_be_bought()
    {
        m_kFix.User.SetGameCash(0, 5000, false);
        var kItem = Item("shop_box3");
        Assert.True(kItem.IsLocked);
        Assert.True(kItem.View.ObjLocked.ActiveSelf);
        kItem.OnClickItem();
        Assert.False(m_kShop.GetBuyDialog().View.BtnBuy.Interactable);
    }
}
