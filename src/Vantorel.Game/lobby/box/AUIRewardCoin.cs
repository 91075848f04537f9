using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;
using System.Globalization;

namespace Vantorel.Game;

/// <summary>The reveal panel of a box's coins or rubies: the amount just won and the new total.</summary>
public sealed class AUIRewardCoin : AScreen<AUIRewardCoin.tagView>
{
    public sealed record tagView(Image IconBig, Image IconSmall, Text TextAdd, Text TextTotal, Text TextTitle, Text TextMyCoin);

    /// <summary>Fills the panel (rubies when <paramref name="iCoin"/> is not positive) and hands back the icon and
    /// the short amount text of the summary line. The total already includes the amount: the credit comes first.</summary>
    public void SetValue(int iCoin, int iCash, out Sprite kIconSprite, out string kTxtGet)
    {
        var kUser = AUserData.HasInstance ? AUserData.I : null;
        var bRuby = iCoin <= 0;
        var iAmount = bRuby ? iCash : iCoin;
        View.TextTitle.Value = AResManager.GetLocalText(bRuby ? "Ruby" : "Coin");
        View.TextMyCoin.Value = AResManager.GetLocalText(bRuby ? "My_Ruby" : "My_Coin");
        View.IconBig.Sprite = AResManager.GetSprite(bRuby ? "icon_Ruby_big" : "icon_coins");
        View.IconSmall.Sprite = AResManager.GetSprite(bRuby ? "icon_Ruby" : "icon_gold");
        View.TextTotal.Value = string.Format(CultureInfo.InvariantCulture, "{0:N0}", bRuby ? kUser?.GameCash ?? 0 : kUser?.GameMoney ?? 0);
        View.TextAdd.Value = string.Format(CultureInfo.InvariantCulture, "{0:N0}", iAmount);
        kIconSprite = View.IconBig.Sprite!;
        kTxtGet = string.Format(CultureInfo.InvariantCulture, "+{0:N0}", iAmount);
    }
}
