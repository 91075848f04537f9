/*
 * Reads back, packet by packet, what the account and net code send over a connected NetRig. Each
 * test connects, prepares the account with the last argument false so that the setup puts no
 * packet ahead of the expected ones, then triggers one send and takes the packets off the rig in
 * order through Next.
 */
using Packet;
using Vantorel.Core.Net;
using Vantorel.Game.Tests.Net;

namespace Vantorel.Game.Tests;

/// <summary>What the deck, level-up and shop send, in order and with the account's values for the server's checks.</summary>
public sealed class CardsNetTests
{
    /// <summary>
    /// Checks the id before parsing, so a packet out of order fails here rather than being read as
    /// the wrong message type.
    /// </summary>
    private static T Next<T>(NetRig rig, PacketType eId, Google.Protobuf.MessageParser<T> kParser) where T : Google.Protobuf.IMessage<T>
    {
        var kRaw = new RawPacket(rig.NextFromClient());
        Assert.Equal((int)eId, kRaw.Id);
        return kRaw.Parse(kParser);
    }

    [Fact]
    public void Moving_a_unit_to_an_occupied_slot_sends_the_vacated_slot_first_then_the_target()
    {
        using var rig = new NetRig();
        rig.Connect();
        var kUser = AUserData.I;
        kUser.AddUnit("knight", 1, false);
        kUser.AddUnit("elf_archer", 1, false);
        Assert.True(kUser.SetDeckSlotUnit(0, 1, "knight", false));
        Assert.True(kUser.SetDeckSlotUnit(0, 3, "elf_archer", false));

        // The knight leaves slot 1 for slot 3, so the two units trade places: slot 1 goes out with
        // elf_archer, then slot 3 with knight.
        Assert.True(kUser.SetDeckSlotUnit(0, 3, "knight", true));
        var kFirst = Next(rig, PacketType.CliSetDeckUnitReq, cli_SET_DECK_UNIT_REQ.Parser);
        var kSecond = Next(rig, PacketType.CliSetDeckUnitReq, cli_SET_DECK_UNIT_REQ.Parser);
        Assert.Equal((1, "elf_archer"), (kFirst.MIAbsSlotNum, kFirst.MStUnitKey));
        Assert.Equal((3, "knight"), (kSecond.MIAbsSlotNum, kSecond.MStUnitKey));

        // Slots travel as one absolute number across decks: deck 1, slot 4 arrives as 14.
        Assert.True(kUser.SetDeckSlotUnit(1, 4, string.Empty, true));
        Assert.Equal(14, Next(rig, PacketType.CliSetDeckUnitReq, cli_SET_DECK_UNIT_REQ.Parser).MIAbsSlotNum);
    }

    [Fact]
    public void A_purchase_carries_the_secret_key_rubies_coins_and_grade()
    {
        using var rig = new NetRig();
        rig.Connect();
        rig.Net.m_iSecretKey = 4242;
        var kUser = AUserData.I;
        kUser.UserGrade = 3;
        kUser.SetGameMoney(700, false);
        kUser.SetGameCash(20, 30, false);
        rig.Net.Send_cli_BUY_ITEM_REQ("coin_pack1");
        var kBuy = Next(rig, PacketType.CliBuyItemReq, cli_BUY_ITEM_REQ.Parser);
        Assert.Equal("coin_pack1", kBuy.MStItemKey);
        // Rubies go out as one sum of both purses, 20 + 30 = 50, between the secret key and the
        // coins; the grade comes last.
        Assert.Equal([4242, 50, 700, 3], kBuy.MIValues);
    }
}
