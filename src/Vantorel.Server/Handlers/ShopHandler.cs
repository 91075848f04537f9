/*
 * Runs a ruby purchase inside one account change and answers it. Of the request only the item key
 * is read here; ShopRules.Buy decides the result and the amounts, and a refused purchase is
 * answered in the same form as a paid one.
 */
using Microsoft.Extensions.Logging;
using Packet;
using Vantorel.Server.Economy;

namespace Vantorel.Server.Handlers;

/// <summary>Shop purchases for rubies; the request carries the secret key, and its currency values are not trusted.</summary>
public static class ShopHandler
{
    public static async ValueTask HandleAsync(AccountCall call, cli_BUY_ITEM_REQ request)
    {
        string key = request.MStItemKey;
        var purchase = await call.ChangeAsync((tx, account) => ShopRules.Buy(tx, call.Context.Tables, account, key, call.Context.Draws));
        if (purchase.Refused is { } refused)
            call.Log(LogLevel.Information, "purchase refused: {Reason}", refused);
        else
            call.Log(LogLevel.Information, "bought {Item}", key);

        var reply = new srv_BUY_ITEM_REPLY
        {
            MEResult = purchase.Result,
            MStItemKey = key,
            MIValue = { Clamp(purchase.RealRubies), Clamp(purchase.BonusRubies), Clamp(purchase.Coins) },
        };
        // The box field stays unset when the purchase opened no box.
        if (purchase.Box != null)
            reply.MKBoxReward = BoxRules.ToReply(eBoxType.ERewardBox, purchase.Box);
        call.Reply(PacketType.SrvBuyItemReply, reply);
    }

    /// <summary>
    /// Limits both ends, so an amount beyond the int range is sent as the nearest int instead of
    /// wrapping round.
    /// </summary>
    private static int Clamp(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}
