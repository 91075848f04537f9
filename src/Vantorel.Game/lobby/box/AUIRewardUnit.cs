/*
 * Fills the reveal panel for one unit in a single pass of SetValue and hands the icon, background
 * and amount text back to the caller. Count and level come from the account's own unit when it has
 * one, otherwise from the amount just won at level 1. The card cost of the next level then sets
 * the bar and the upgrade mark.
 */
using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;
using System.Globalization;

namespace Vantorel.Game;

/// <summary>The reveal panel of one unit's cards: the unit, its level, the cards toward the next level and the
/// upgrade mark when they suffice.</summary>
public sealed class AUIRewardUnit : AScreen<AUIRewardUnit.tagView>
{
    public sealed record tagView(Image ImageIcon, Image ImageBack, Text TextName, Text TextLevel, Text TextObtain, Text TextAmount,
        GameObject NewMark, GameObject UpgradeIcon, AUIFillBar? FillBar);

    public void SetValue(string stUnitKey, int iAmount, ICSVTable.tagValue[]? kUnitData, out Sprite kSprIcon, out Sprite? kSprBack,
        out string kTxtGet)
    {
        View.UpgradeIcon.SetActive(false);
        View.TextName.Value = AResManager.GetLocalUnitName(kUnitData);
        kSprIcon = AResManager.GetUnitIconSprite(stUnitKey);
        View.ImageIcon.Sprite = kSprIcon;
        kSprBack = AResManager.GetUnitIconBackPerTribe(AResManager.GetUnitTribeENum(kUnitData?.GetStr(TblUnit.s_Tribe) ?? string.Empty));
        // With no tribe background the image keeps its previous sprite, while the caller still
        // receives the null.
        if (kSprBack != null) View.ImageBack.Sprite = kSprBack;

        var kUnit = AUserData.HasInstance ? AUserData.I.GetUnit(stUnitKey) : null;
        var iCount = kUnit?.m_iCount ?? iAmount;
        var iLevel = kUnit?.m_iLevel ?? 1;
        // New means the cards held equal the cards just won, which relies on the account being
        // credited first: 12 held after winning 12 shows the mark, 30 held does not.
        View.NewMark.SetActive(iCount == iAmount);
        View.TextLevel.Value = iLevel.ToString(CultureInfo.InvariantCulture);
        AUserUnit.GetLevelUpRes(stUnitKey, iLevel, out var iNeedCards, out _);
        View.TextAmount.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", iCount, iNeedCards);
        View.FillBar?.SetAmount(iCount, iNeedCards, false);
        if (iCount >= iNeedCards) View.UpgradeIcon.SetActive(true);
        kTxtGet = string.Format(CultureInfo.InvariantCulture, "x{0:N0}", iAmount);
        View.TextObtain.Value = kTxtGet;
    }
}
