/*
 * Buys shop items through a player's connection and checks that price, grade and balances come
 * from the stored account, not from the numbers the client sends along. A purchase reply carries
 * the balances left over, in the order bought rubies, bonus rubies, coins, and these are compared
 * with expected sums or a reloaded account. Refusals are checked by comparing the whole account
 * before and after.
 */
using Packet;
using Vantorel.Server.Economy;
using Vantorel.Server.Tests.Support;

namespace Vantorel.Server.Tests.Economy;

public class ShopTests
{
    [Fact]
    public async Task ABoxIsPaidBoughtRubiesFirstAndComesBackAsItsContents()
    {
        await using var game = await GameServerFixture.StartAsync();
        await using var player = await game.NewPlayerAsync();
        game.Set(player.AccountId, Balance.RealRubies, 100);
        // Read after the balance is set, so that the later comparisons start from the account with
        // 100 bought rubies.
        var before = await player.ReloadAsync();

        var bought = await player.BuyAsync("shop_box1", claimedRubies: 150, claimedCoins: before.MIGameMoney);

        Assert.Equal((eResult.ESuccess, "shop_box1"), (bought.MEResult, bought.MStItemKey));
        var box = bought.MKBoxReward;
        Assert.NotNull(box);
        Assert.Equal(("box_shop1", eBoxType.ERewardBox), (box.MStBoxKey, box.MEBoxType));
        Assert.InRange(box.MICoin, 200, 400);
        Assert.Equal(3, box.MKResults.Count);
        // 120 rubies: the 100 bought ones, then 20 of the 50 bonus ones
        Assert.Equal([0, 30, before.MIGameMoney + box.MICoin], bought.MIValue);

        var after = await player.ReloadAsync();
        Assert.Equal((0, 30, before.MIGameMoney + box.MICoin), (after.MIRealCash, after.MIBonusCash, after.MIGameMoney));
        // Compares totals over all units, so it holds even if the box names one unit twice or
        // brings a new one.
        Assert.Equal(box.MKResults.Sum(r => r.MICount), after.MKListUnits.Sum(u => u.MIHaveCount) - before.MKListUnits.Sum(u => u.MIHaveCount));
        Assert.True(game.Audit().Clean);
    }

    [Theory]
    [InlineData(1, 1000)]
    [InlineData(2, 1200)]
    [InlineData(6, 2000)]
    public async Task ACoinPackPaysWhatTheShopShowsForTheGrade(int grade, int coins)
    {
        await using var game = await GameServerFixture.StartAsync();
        await using var player = await game.NewPlayerAsync();
        // The grade is set in the store as well as claimed, so the two agree in this test; false
        // claims are tried further down.
        game.Set(player.AccountId, Balance.Grade, grade);
        var before = await player.ReloadAsync();

        var bought = await player.BuyAsync("coin_pack1", claimedGrade: grade);

        Assert.Equal(eResult.ESuccess, bought.MEResult);
        Assert.Null(bought.MKBoxReward);
        // Each grade above the first adds 200 coins: grade 2 gives 1000 + 200 and grade 6 gives
        // 1000 + 5 x 200 = 2000. The pack costs 20 rubies, which leaves 30 of the 50 bonus ones.
        Assert.Equal([0, 30, before.MIGameMoney + coins], bought.MIValue);
    }

    [Theory]
    [InlineData("shop_box3", 999, 1, 5, eResult.EFailed)]        // opens at grade 5; the client's grade is a lie
    [InlineData("coin_pack2", 9999, 0, 1, eResult.EOutOfGameCash)] // 100 rubies against the 50 held
    [InlineData("ruby_pack1", 999, 0, 1, eResult.EFailed)]       // rubies are not sold for rubies
    [InlineData("no_such_item", 999, 0, 1, eResult.ENotFound)]
    public async Task ARefusedPurchaseChangesNothingWhateverTheClientClaims(string item, int claimedRubies, int claimedCoins, int claimedGrade, eResult expected)
    {
        await using var game = await GameServerFixture.StartAsync();
        await using var player = await game.NewPlayerAsync();

        var reply = await player.BuyAsync(item, claimedRubies: claimedRubies, claimedCoins: claimedCoins, claimedGrade: claimedGrade);

        // A refused reply still names the item asked for, even when no such item exists.
        Assert.Equal((expected, item), (reply.MEResult, reply.MStItemKey));
        Assert.Equal(player.Login.MKUserData, await player.ReloadAsync());
    }

    [Fact]
    public async Task APurchaseWithAWrongSecretKeyIsRefusedAndChangesNothing()
    {
        await using var game = await GameServerFixture.StartAsync();
        await using var player = await game.NewPlayerAsync();

        // XOR with a nonzero mask gives a number different from the real key, whatever that key
        // is. The 50 and 1000 match the starter's rubies and coins, which leaves the key as the
        // reason for refusal.
        await player.Client.SendAsync(PacketType.CliBuyItemReq, new cli_BUY_ITEM_REQ { MStItemKey = "coin_pack1", MIValues = { player.SecretKey ^ 0x5a5a, 50, 1000, 1 } });
        var refused = await player.Client.ExpectAsync(PacketType.SrvResult, srv_RESULT.Parser);
        Assert.Equal((PacketType.CliBuyItemReq, eResult.EInvalidLogin), (refused.MERequestType, refused.MEResult));
        // Without any values there is no key to compare, and the request must get the same
        // refusal. Both arrive as a general result packet, not as a purchase reply.
        await player.Client.SendAsync(PacketType.CliBuyItemReq, new cli_BUY_ITEM_REQ { MStItemKey = "coin_pack1" });
        Assert.Equal(eResult.EInvalidLogin, (await player.Client.ExpectAsync(PacketType.SrvResult, srv_RESULT.Parser)).MEResult);

        Assert.Equal(player.Login.MKUserData, await player.ReloadAsync());
    }
}
