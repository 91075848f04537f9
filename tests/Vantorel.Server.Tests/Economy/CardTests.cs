using Packet;
using Vantorel.Server.Economy;
using Vantorel.Server.Tests.Support;

namespace Vantorel.Server.Tests.Economy;

public class CardTests
{
    // the starter holds knight level 1 with 2 cards and 1000 coins; level 2 of a normal unit costs 2 cards and 50 coins
    [Fact]
    public async Task LevelUpSpendsTheStoredCardsAndCoinsAndGivesExperience()
    {
        await using var game = await GameServerFixture.StartAsync();
        await using var player = await game.NewPlayerAsync();

        var up = await player.LevelUpAsync("knight", 2, 2, 1000);
        Assert.Equal((eResult.ESuccess, "knight", 2, 0, 950, 100L), (up.MEResult, up.MStUnitID, up.MIUnitLevel, up.MIRemainCards, up.MIRemainCoins, up.MBiResultExp));

        // sent twice by a double tap: the second names a level the card already has
        Assert.Equal(eResult.EFailed, (await player.LevelUpAsync("knight", 2, 0, 950)).MEResult);
        Assert.Equal(eResult.EOutOfCards, (await player.LevelUpAsync("knight", 3, 0, 950)).MEResult);

        var account = await player.ReloadAsync();
        var knight = account.MKListUnits.Single(u => u.MStUnitKey == "knight");
        Assert.Equal((2, 0, 950, 100L), (knight.MILevel, knight.MIHaveCount, account.MIGameMoney, account.MBiExp));
        Assert.True(game.Audit().Clean);
    }

    public static TheoryData<string, int, int, int, long, eResult> Refusals => new()
    {
        // stored: bomber 1 card, 40 coins after the set-up below; the client's counts are lies to get past a check
        { "bomber", 2, 1, 40, 40, eResult.EOutOfCards },
        { "bomber", 2, 99, 40, 40, eResult.EOutOfCards },
        { "knight", 2, 2, 40, 99_999, eResult.EOutOfGameMoney },
        { "paladin", 2, 50, 40, 99_999, eResult.ENotFound },
        { "knight", 21, 2, 40, 99_999, eResult.EFailed },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task ARefusedLevelUpChangesNothing(string unit, int nextLevel, int claimedCards, int storedCoins, long claimedCoins, eResult expected)
    {
        await using var game = await GameServerFixture.StartAsync();
        await using var player = await game.NewPlayerAsync();
        game.Set(player.AccountId, Balance.Coins, storedCoins);
        var before = await player.ReloadAsync();

        var reply = await player.LevelUpAsync(unit, nextLevel, claimedCards, claimedCoins);

        Assert.Equal(expected, reply.MEResult);
        Assert.Equal(before, await player.ReloadAsync());
    }

    [Fact]
    public async Task DeckSlotsAreSetSwappedAndClearedAndKeptAcrossLogins()
    {
        await using var game = await GameServerFixture.StartAsync();
        await using var player = await game.NewPlayerAsync();
        // starter deck 0: knight, bomber, goblin_raider, wolf, skeleton_warrior; elf_archer owned but not placed

        Assert.Equal([(13, "elf_archer")], await player.SetDeckSlotAsync(1, 3, "elf_archer"));
        // the client's swap of slots 0 and 3 of deck 0: first the vacated slot with the unit that moves there, then the target
        Assert.Equal([(3, "knight"), (0, "wolf")], await player.SetDeckSlotAsync(0, 0, "wolf"));
        Assert.Equal([(3, "knight")], await player.SetDeckSlotAsync(0, 3, "knight"));
        Assert.Equal([(4, "")], await player.SetDeckSlotAsync(0, 4, ""));
        // a unit from another slot into an empty one moves it, leaving its old slot empty
        Assert.Equal([(1, ""), (4, "bomber")], await player.SetDeckSlotAsync(0, 4, "bomber"));

        // refusals: a unit not owned is answered with the slot as stored; slots past the deck get no answer
        Assert.Equal([(22, "")], await player.SetDeckSlotAsync(2, 2, "paladin"));
        Assert.Empty(await player.SetDeckSlotAsync(0, 5, "knight"));
        Assert.Empty(await player.SetDeckSlotAsync(3, 0, "knight"));

        var account = await player.ReloadAsync();
        Assert.Equal([("wolf", 0), ("goblin_raider", 2), ("knight", 3), ("bomber", 4), ("elf_archer", 13)],
            account.MKListDeckUnits.Select(d => (d.MStUnitKey, d.MISlotNum)));
    }
}
