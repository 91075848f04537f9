using Microsoft.Extensions.Logging;
using Packet;
using Vantorel.Server.Economy;
using Vantorel.Server.Net;

namespace Vantorel.Server.Handlers;

/// <summary>Shop purchases for rubies; the request carries the secret key, and its currency values are not trusted.</summary>
public sealed class ShopHandler(ServerContext context)
{
    private readonly ILogger _logger = context.Loggers.CreateLogger("Vantorel.Server.Shop");

    public void Register(PacketRouter router) =>
        router.Register(PacketType.CliBuyItemReq, cli_BUY_ITEM_REQ.Parser, Handle,
            secretKey: request => request.MIValues.Count > 0 ? request.MIValues[0] : null);

    private ValueTask Handle(ClientConnection connection, cli_BUY_ITEM_REQ request)
    {
        string key = request.MStItemKey;
        var purchase = context.Change(connection, (tx, account) => ShopRules.Buy(tx, context.Tables, account, key));
        if (purchase.Refused is { } refused)
            connection.LogLimited(LogLevel.Information, "purchase refused: {Reason}", refused);
        else
            _logger.LogInformation("account #{Account} bought {Item}", connection.AccountId, key);

        var reply = new srv_BUY_ITEM_REPLY
        {
            MEResult = purchase.Result,
            MStItemKey = key,
            MIValue = { Clamp(purchase.RealRubies), Clamp(purchase.BonusRubies), Clamp(purchase.Coins) },
        };
        if (purchase.Box != null)
            reply.MKBoxReward = BoxRules.ToReply(eBoxType.ERewardBox, purchase.Box);
        connection.Send(PacketType.SrvBuyItemReply, reply);
        return ValueTask.CompletedTask;
    }

    private static int Clamp(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}
