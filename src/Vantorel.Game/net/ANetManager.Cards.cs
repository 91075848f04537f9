/*
 * Sends the card, box, deck, shop and achievement requests and applies the replies to the account.
 * The senders only build a packet and pass it on, so the account stays as it was until a reply
 * arrives. RegisterReplies ties each reply handler to the packet type of its request. The purchase
 * and quest requests carry m_iSecretKey, which the login reply sets, so they belong after a login.
 * Box contents are credited either by the screen that reveals them or, when that screen is gone,
 * by creditBoxContents.
 */
using Packet;
using Vantorel.Core.Tables;

namespace Vantorel.Game;

// Boxes, unit level-ups, deck slots and shop purchases. The client sends what it holds for the server's checks
// and applies only the server's numbers; the screens that sent a request are refreshed by its reply.
public sealed partial class ANetManager
{
    /// <summary>Asks to open a box; false when the link is down (the caller then grants nothing).</summary>
    public bool Send_cli_OPEN_BOX_REQ(eBoxType eType, string stBoxKey) =>
        SendPacketToWebSocket(PacketType.CliOpenBoxReq, new cli_OPEN_BOX_REQ { MEBoxType = eType, MStBoxKey = stBoxKey });

    /// <summary>
    /// The send result is dropped, so a caller cannot tell from here that the link was down; only
    /// Apply_srv_LEVELUP_REPLY shows an outcome.
    /// </summary>
    public void Send_cli_LEVELUP_REQ(string stUnitKey, int iNextLevel, int iHaveCards, long biHaveCoins) =>
        SendPacketToWebSocket(PacketType.CliLevelupReq, new cli_LEVELUP_REQ
        {
            MStUnitID = stUnitKey,
            MINextLevel = iNextLevel,
            MIHaveCards = iHaveCards,
            MBiHaveCoins = biHaveCoins,
        });

    /// <summary>
    /// Deck and slot travel as one number: deck 2, slot 3 goes out as 23, and the reply handler
    /// splits it by / 10 and % 10. The slot must stay within 0 to 9 or it spills into the deck
    /// digit.
    /// </summary>
    public void Send_cli_SET_DECK_UNIT_REQ(int iDeckNum, int iSlotNum, string stUnitKey) =>
        SendPacketToWebSocket(PacketType.CliSetDeckUnitReq, new cli_SET_DECK_UNIT_REQ
        {
            MIAbsSlotNum = iDeckNum * 10 + iSlotNum,
            MStUnitKey = stUnitKey,
        });

    public void Send_cli_BUY_ITEM_REQ(string stItemKey)
    {
        var kRequest = new cli_BUY_ITEM_REQ { MStItemKey = stItemKey };
        var kUser = AUserData.HasInstance ? AUserData.I : null;
        // The values have no names in the packet, so their order is the contract: key, cash,
        // coins, grade. Without an account they go out as 0, 0 and 1.
        kRequest.MIValues.Add(m_iSecretKey);
        kRequest.MIValues.Add(kUser?.GameCash ?? 0);
        kRequest.MIValues.Add(kUser?.GameMoney ?? 0);
        kRequest.MIValues.Add(kUser?.UserGrade ?? 1);
        SendPacketToWebSocket(PacketType.CliBuyItemReq, kRequest);
    }

    /// <summary>[secret key, 2, then the (type, value) pairs]: the counters the client recomputed from its cards.</summary>
    public void Send_cli_QUEST_REQ(int[] iValues)
    {
        var kRequest = new cli_QUEST_REQ();
        kRequest.MIValues.Add(m_iSecretKey);
        kRequest.MIValues.Add(2);
        kRequest.MIValues.Add(iValues);
        SendPacketToWebSocket(PacketType.CliQuestReq, kRequest);
    }

    /// <summary>Shows a box's contents on the box-opening overlay, which credits them as they are revealed; a box
    /// that held anything restarts its lobby timer.</summary>
    public void Proc_srv_OPEN_BOX_REPLY(srv_OPEN_BOX_REPLY kReply)
    {
        var kOverlay = AUIBoxOpen.I;
        if (kOverlay == null)
        {
            // no overlay to reveal them on (a scene change in between): credit them at once so nothing is lost
            creditBoxContents(kReply);
        }
        else
        {
            kOverlay.ShowUI(kReply.MStBoxKey);
            // An empty key still reaches ShowUI, but no rewards are added and the timer is left
            // alone.
            if (kReply.MStBoxKey.Length == 0) return;
            kOverlay.AddResourceReward(kReply.MICoin, kReply.MICash);
            foreach (var kResult in kReply.MKResults) kOverlay.AddUnitReward(kResult.MStUnitID, kResult.MICount);
        }
        // The key is tested again because only the overlay branch returns early on an empty one.
        if (kReply.MStBoxKey.Length != 0 && (kReply.MICoin > 0 || kReply.MICash > 0 || kReply.MKResults.Count > 0))
            ARewardBox.ResetRewardBoxTime(kReply.MEBoxType);
    }

    /// <summary>
    /// Also serves a bought box when the shop dialog is gone. Without an account or a box key it
    /// credits nothing.
    /// </summary>
    private static void creditBoxContents(srv_OPEN_BOX_REPLY kReply)
    {
        if (!AUserData.HasInstance || kReply.MStBoxKey.Length == 0) return;
        var kUser = AUserData.I;
        if (kReply.MICoin > 0) kUser.AddGameMoney(kReply.MICoin, true);
        if (kReply.MICash > 0) kUser.AddBonusCash(kReply.MICash, true);
        foreach (var kResult in kReply.MKResults) kUser.AddUnit(kResult.MStUnitID, kResult.MICount, true);
    }

    private void Apply_srv_LEVELUP_REPLY(srv_LEVELUP_REPLY kReply)
    {
        switch (kReply.MEResult)
        {
            case eResult.ESuccess:
                var kUser = AUserData.HasInstance ? AUserData.I : null;
                var kUnit = kUser?.GetUnit(kReply.MStUnitID);
                if (kUser == null || kUnit == null)
                {
                    netWarning("Level-up reply for a unit not owned: " + kReply.MStUnitID);
                    return;
                }
                // Read before the new level overwrites it, as the achievement takes the levels
                // gained: from 4 to 5 it gets 1 and 5.
                var iOldLevel = kUnit.m_iLevel;
                kUnit.m_iLevel = kReply.MIUnitLevel;
                kUnit.m_iCount = kReply.MIRemainCards;
                kUser.IncAchieveUnitLevel(kUnit.GetTribe(), kUnit.m_iLevel - iOldLevel, kUnit.m_iLevel);
                kUnit.ResetLobbyUI();
                // The reply holds the total experience, so only the difference is added: 1200
                // against 1150 adds 50, and a lower total adds nothing.
                if (kReply.MBiResultExp > kUser.UserExp) kUser.AddExp((int)(kReply.MBiResultExp - kUser.UserExp), true);
                kUser.SetGameMoney(kReply.MIRemainCoins, true);
                // Raised last, so listeners find level, cards, experience and coins already
                // updated.
                kUser.NotifyChanged(eUserChange.Units);
                AppMain.I?.PlaySound(AppMain.CLIP_LEVEL_UP, 3);
                break;
            case eResult.EOutOfCards:
                AppMain.I?.ShowMessagePopup_OUT_OF_CARD();
                AppMain.I?.PlaySound(AppMain.CLIP_FAIL, 3);
                break;
            case eResult.EOutOfGameMoney:
                AppMain.I?.ShowMessageBox_OUT_OF_COIN(AppMain.OpenCoinShop);
                AppMain.I?.PlaySound(AppMain.CLIP_FAIL, 3);
                break;
            default:
                AppMain.I?.PlaySound(AppMain.CLIP_FAIL, 3);
                break;
        }
    }

    private void Apply_srv_SET_DECK_UNIT_REPLY(srv_SET_DECK_UNIT_REPLY kReply)
    {
        if (!AUserData.HasInstance) return;
        var iDeck = kReply.MIAbsSlotNum / 10;
        AUserData.I.SetDeckSlotUnit(iDeck, kReply.MIAbsSlotNum % 10, kReply.MStUnitKey, false);
        AUIUnitDeck.I?.SelectMyDeck(iDeck);
    }

    private void Apply_srv_BUY_ITEM_REPLY(srv_BUY_ITEM_REPLY kReply)
    {
        var kDialog = AUIShop.I?.GetBuyDialog();
        // A refused purchase leaves the account untouched and only informs the dialog, if there is
        // one.
        if (kReply.MEResult != eResult.ESuccess)
        {
            kDialog?.CallBackFailed(kReply.MStItemKey, (int)kReply.MEResult);
            return;
        }
        var kRow = AResManager.GetTableValues(eTables.eSHOP, kReply.MStItemKey);
        // An item key with no shop row gives no box, though the balances below are still taken.
        var kBox = kRow != null && kRow.GetStr(TblShop.s_Type) == "box" ? kReply.MKBoxReward : null;
        if (AUserData.HasInstance && kReply.MIValue.Count >= 3)
        {
            AUserData.I.SetGameCash(kReply.MIValue[0], kReply.MIValue[1], true);
            AUserData.I.SetGameMoney(kReply.MIValue[2], true);
        }
        // The balances must be set first: with 500 coins in the reply and 40 in the box the
        // account ends at 540, while the other order would lose the 40.
        if (kDialog != null) kDialog.CallBackSuccess(kReply.MStItemKey, kBox);
        else if (kBox != null) creditBoxContents(kBox);
    }

    private void Apply_srv_QUEST_REPLY(srv_QUEST_REPLY kReply)
    {
        var kValues = kReply.MIValues;
        if (kValues.Count == 0 || !AUserData.HasInstance) return;
        var kUser = AUserData.I;
        switch (kValues[0])
        {
            // Three achievement values follow the leading 1, then the cash reward; a shorter list
            // matches no case and changes nothing.
            case 1 when kValues.Count >= 5:
                AppMain.I?.PlaySound(AppMain.CLIP_LEVEL_UP, 3);
                kUser.SetAchievement(kValues[1], kValues[2], kValues[3]);
                kUser.AddBonusCash(kValues[4], true);
                break;
            case 2:
                // Pairs start at index 1 and an unpaired last value is ignored: [2, 7, 30, 8] sets
                // 7 to 30 and skips 8.
                for (var i = 1; i + 1 < kValues.Count; i += 2) kUser.SetAchievementValue(kValues[i], kValues[i + 1]);
                break;
        }
    }
}
