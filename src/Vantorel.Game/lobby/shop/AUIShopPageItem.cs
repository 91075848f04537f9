/*
 * Shows one shop row as a card and passes it to the buy dialog when tapped. SetItem stores the row
 * and fills the card, and ResetPrice later refreshes what depends on language or grade without
 * needing the row again. The coin amount and the lock are worked out from the current user grade
 * at each refresh, not stored.
 */
using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;
using System.Globalization;
using Vantorel.Core.Formulas;

namespace Vantorel.Game;

/// <summary>One goods card of the shop: picture, title, amount (coin packs grow with the grade), bonus label and
/// ruby price. A tap opens the buy dialog.</summary>
public sealed class AUIShopPageItem : AScreen<AUIShopPageItem.tagView>
{
    public sealed record tagView(Button Button, Image ImgIcon, GameObject ObjGoods, Text TxtGoods, Image ImgGoodsIcon, Text TxtTitle,
        GameObject ObjBonus, Text TxtBonus, Text TxtPrice, Image ImgPriceIcon, GameObject ObjLocked);

    public ICSVTable.tagValue[]? m_kShopData;
    public Color m_kColor = Color.White;
    public int m_iBonusRate;
    public int m_iBaseRewardAmount;
    /// <summary>
    /// True for coin packs only, whose amount ResetPrice has to recompute when the grade changes.
    /// </summary>
    private bool m_bCoinPack;

    protected override void Awake() => View.Button.OnClick.AddListener(OnClickItem);

    /// <summary>
    /// Stores the row first, because the helpers called below read m_kShopData and not the
    /// parameter.
    /// </summary>
    public void SetItem(ICSVTable.tagValue[] kRow, Color kColor)
    {
        m_kColor = kColor;
        m_kShopData = kRow;
        var v = View;
        var stKey = kRow.GetStr(TblShop.s_Key);
        var stType = kRow.GetStr(TblShop.s_Type);
        m_bCoinPack = false;
        switch (stType)
        {
            case "box":
                // A box has no amount to show, so the goods row is hidden.
                v.ObjGoods.SetActive(false);
                v.ImgIcon.Sprite = AResManager.GetSprite(kRow.GetStr(TblShop.s_Reward));
                break;
            case "gem":
                v.ImgIcon.Sprite = AResManager.GetSprite(stKey);
                v.TxtGoods.Value = string.Format(CultureInfo.InvariantCulture, "{0:N0}", ParseAmount(kRow));
                v.ImgGoodsIcon.Sprite = AResManager.GetSprite("icon_Ruby");
                break;
            default:
                v.ImgIcon.Sprite = AResManager.GetSprite(stKey);
                // The base amount and the flag have to be set before ResetPrice, which reads both
                // to write the amount.
                m_iBaseRewardAmount = ParseAmount(kRow);
                m_bCoinPack = true;
                v.ImgGoodsIcon.Sprite = AResManager.GetSprite("icon_gold");
                ResetPrice();
                break;
        }
        var iBonus = kRow.GetInt(TblShop.i_Bonus);
        m_iBonusRate = Math.Max(iBonus, 0);
        v.ObjBonus.SetActive(iBonus > 0);
        // Has to follow the assignment of m_iBonusRate, which decides whether the bonus text is
        // written and with which number.
        ShowTexts();
        v.ImgPriceIcon.Sprite = AResManager.GetSprite("icon_Ruby");
        v.TxtPrice.Value = string.Format(CultureInfo.InvariantCulture, "{0:N0}", kRow.GetInt(TblShop.i_CostGem));
        ResetLock();
    }

    /// <summary>The coins a pack pays at the account's grade: floor(base × (grade + 4) × 0.2).</summary>
    public int getRewardAmount()
    {
        if (m_iBaseRewardAmount <= 0) return 0;
        var iGrade = AUserData.HasInstance ? AUserData.I.UserGrade : 1;
        return ShopFormulas.CoinPackAmount(m_iBaseRewardAmount, iGrade);
    }

    // the name and the bonus ribbon in the player's language, which may have changed since the item was made
    private void ShowTexts()
    {
        if (m_kShopData == null) return;
        View.TxtTitle.Value = AResManager.GetLocalText(m_kShopData.GetStr(TblShop.s_Key));
        if (m_iBonusRate > 0) View.TxtBonus.Value = string.Format(CultureInfo.InvariantCulture, AResManager.GetLocalText("shop_bonus"), m_iBonusRate);
    }

    /// <summary>
    /// Rewrites texts, coin amount and lock from the current language and grade. Ruby packs keep
    /// the amount SetItem wrote, as it does not depend on the grade.
    /// </summary>
    public void ResetPrice()
    {
        ShowTexts();
        if (m_bCoinPack) View.TxtGoods.Value = string.Format(CultureInfo.InvariantCulture, "{0:N0}", getRewardAmount());
        ResetLock();
    }

    /// <summary>
    /// A grade equal to the required rank is enough: rank 5 locks grade 4 and opens grade 5.
    /// Without a row or user data the card counts as unlocked.
    /// </summary>
    public bool IsLocked => m_kShopData != null && AUserData.HasInstance && AUserData.I.UserGrade < m_kShopData.GetInt(TblShop.i_OpenRank);

    private void ResetLock() => View.ObjLocked.SetActive(IsLocked);

    /// <summary>
    /// Does not check the lock, so a locked item can still be viewed; Show disables buying by the
    /// same rank.
    /// </summary>
    public void OnClickItem()
    {
        if (m_kShopData == null) return;
        AppMain.I?.PlaySound(AppMain.CLIP_BUTTON, 3);
        AUIShop.I?.GetBuyDialog().Show(m_kShopData, m_kColor, View.TxtTitle.Value, m_iBonusRate, getRewardAmount());
    }

    /// <summary>
    /// Text that is not a whole number gives 0 instead of an exception.
    /// </summary>
    private static int ParseAmount(ICSVTable.tagValue[] kRow) =>
        int.TryParse(kRow.GetStr(TblShop.s_Reward), System.Globalization.NumberStyles.Integer,
            System.Globalization.CultureInfo.InvariantCulture, out var i) ? i : 0;
}
