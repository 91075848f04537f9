/*
 * Shows one shop row for confirmation and sends the purchase to the server. A tap on a card calls
 * Show, which keeps the row, fills the view and decides whether buying is allowed. OnClickBuy then
 * locks the button and sends the row's key. The reply comes back through CallBackSuccess, which
 * closes the dialog, or CallBackFailed, which leaves it open for another try.
 */
using Packet;
using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;
using System.Globalization;

namespace Vantorel.Game;

/// <summary>The buy dialog: what the row sells and its ruby price; buy is enabled only with the rubies for it.</summary>
public sealed class AUIShopBuyDlg : APopup<AUIShopBuyDlg.tagView>
{
    public enum eGoodsType
    {
        eBOX = 0,
        eCOIN = 1,
        eRUBY = 2,
    }

    public sealed record tagView(Image ImgIcon, GameObject ObjGoods, Text TxtGoods, Image ImgGoodsIcon, Image ImgPayItem, Text TxtPrice,
        Image TitleBar, Text TxtTitle, GameObject ObjBonus, Text TxtBonus, Text TxtBoxDesc, Button BtnBuy, Button BtnCancel);

    /// <summary>
    /// Set by Show from the row's type; OnClickBuy uses it to choose the sound.
    /// </summary>
    public eGoodsType m_eGoodsType;
    public ICSVTable.tagValue[]? m_kShopData;

    protected override void Awake()
    {
        View.BtnBuy.OnClick.AddListener(OnClickBuy);
        View.BtnCancel.OnClick.AddListener(OnClickCancel);
    }

    /// <summary>
    /// Can be called while the dialog is open, in which case it only refills it. The card passes
    /// its title, bonus and amount ready made; iRewardAmount is used for coins alone, since a box
    /// shows no amount and rubies read theirs from the row.
    /// </summary>
    public void Show(ICSVTable.tagValue[] kRow, Color kColor, string stTitle, int iBonusValue, int iRewardAmount)
    {
        m_kShopData = kRow;
        var v = View;
        v.TitleBar.Color = kColor;
        v.TxtTitle.Value = stTitle;
        v.ObjBonus.SetActive(iBonusValue > 0);
        if (iBonusValue > 0) v.TxtBonus.Value = string.Format(CultureInfo.InvariantCulture, "+{0:N0}%", iBonusValue);

        var stKey = kRow.GetStr(TblShop.s_Key);
        var stType = kRow.GetStr(TblShop.s_Type);
        // A box takes its picture from the reward column and its description from the key plus
        // "_info"; the other types take the picture from the key.
        if (stType == "box")
        {
            m_eGoodsType = eGoodsType.eBOX;
            v.ObjGoods.SetActive(false);
            v.ImgIcon.Sprite = AResManager.GetSprite(kRow.GetStr(TblShop.s_Reward));
            v.TxtBoxDesc.GameObject.SetActive(true);
            v.TxtBoxDesc.Value = AResManager.GetLocalText(stKey + "_info");
        }
        else
        {
            v.TxtBoxDesc.GameObject.SetActive(false);
            v.ImgIcon.Sprite = AResManager.GetSprite(stKey);
            v.ObjGoods.SetActive(true);
            if (stType == "gem")
            {
                m_eGoodsType = eGoodsType.eRUBY;
                v.TxtGoods.Value = string.Format(CultureInfo.InvariantCulture, "{0:N0}", int.TryParse(kRow.GetStr(TblShop.s_Reward), out var i) ? i : 0);
                v.ImgGoodsIcon.Sprite = AResManager.GetSprite("icon_Ruby");
            }
            else
            {
                // Any type other than "box" and "gem" counts as coins. The amount already includes
                // the growth by grade.
                m_eGoodsType = eGoodsType.eCOIN;
                v.TxtGoods.Value = string.Format(CultureInfo.InvariantCulture, "{0:N0}", iRewardAmount);
                v.ImgGoodsIcon.Sprite = AResManager.GetSprite("icon_gold");
            }
        }
        v.ImgPayItem.Sprite = AResManager.GetSprite("icon_Ruby");
        var iPrice = kRow.GetInt(TblShop.i_CostGem);
        v.TxtPrice.Value = string.Format(CultureInfo.InvariantCulture, "{0:N0}", iPrice);
        var kUser = AUserData.HasInstance ? AUserData.I : null;
        // a row above the account's grade is shown but cannot be bought yet; the server refuses it too
        var bOpen = kUser != null && kUser.UserGrade >= kRow.GetInt(TblShop.i_OpenRank);
        // At a price of 100, 100 rubies enable the button and 99 do not. Without user data bOpen
        // is false, so it stays disabled even at price 0.
        v.BtnBuy.Interactable = bOpen && (kUser?.GameCash ?? 0) >= iPrice;
        if (!IsOpen) Open();
    }

    public void OnClickBuy()
    {
        if (m_kShopData == null || !View.BtnBuy.Interactable) return;
        // Locked before sending, so a second tap cannot order twice; either callback unlocks it
        // again.
        View.BtnBuy.Interactable = false;
        ANetManager.I?.Send_cli_BUY_ITEM_REQ(m_kShopData.GetStr(TblShop.s_Key));
        AppMain.I?.PlaySound(m_eGoodsType switch { eGoodsType.eBOX => "GetBox", eGoodsType.eCOIN => "GetCoin", _ => "GetGem" }, 3);
    }

    public void OnClickCancel() => Close();

    public void CallBackSuccess(string stItemKey, srv_OPEN_BOX_REPLY? kBoxReward)
    {
        View.BtnBuy.Interactable = true;
        // A box reply goes on to the normal box opening, which takes the place of the success
        // message.
        if (kBoxReward != null) ANetManager.I?.Proc_srv_OPEN_BOX_REPLY(kBoxReward);
        else AppMain.I?.ShowMessagePopup("BUY_SUCCESS", 1.5f);
        Close();
    }

    public void CallBackFailed(string stItemKey, int iResult)
    {
        View.BtnBuy.Interactable = true;
        // Missing rubies get their own message box; other results share one short message.
        if (iResult == (int)eResult.EOutOfGameCash) AppMain.I?.ShowMessageBox_OUT_OF_RUBY();
        else AppMain.I?.ShowMessagePopup("BUY_FAILED", 1.5f);
    }
}
