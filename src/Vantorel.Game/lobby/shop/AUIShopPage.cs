/*
 * Builds a shop section row by row: SetTitle stores the type and colour, then AddItem creates a
 * card for each new shop key and hands it that colour. SetTitle therefore has to come before the
 * first AddItem. ResetPrices later refreshes the cards kept in m_kDicItems.
 */
using Vantorel.Core.Tables;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>One section of the shop: a coloured title bar over the cards of one goods type.</summary>
public sealed class AUIShopPage : AScreen<AUIShopPage.tagView>
{
    public sealed record tagView(Image TitleBar, Text TextTitle, Vantorel.Platform.Transform Items,
        Func<Vantorel.Platform.Transform, AUIShopPageItem> NewItem);

    public readonly Dictionary<string, AUIShopPageItem> m_kDicItems = new(StringComparer.Ordinal);
    public Color m_kColor = Color.White;
    private string m_stType = string.Empty;

    public void SetTitle(string stType, Color kColor)
    {
        m_kColor = kColor;
        m_stType = stType;
        View.TextTitle.Value = AResManager.GetLocalText("shop_" + stType);
        View.TitleBar.Color = kColor;
    }

    public void TranslateText() => View.TextTitle.Value = AResManager.GetLocalText("shop_" + m_stType);

    public void AddItem(ICSVTable.tagValue[] kRow)
    {
        var stKey = kRow.GetStr(TblShop.s_Key);
        // A key already on the page is ignored, so adding a row twice leaves one card with its
        // first data.
        if (m_kDicItems.ContainsKey(stKey)) return;
        var kItem = View.NewItem(View.Items);
        m_kDicItems[stKey] = kItem;
        kItem.GameObject.SetActive(true);
        kItem.SetItem(kRow, m_kColor);
    }

    public void ResetPrices()
    {
        foreach (var kItem in m_kDicItems.Values) kItem.ResetPrice();
    }
}
