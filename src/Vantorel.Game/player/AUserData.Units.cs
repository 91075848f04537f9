using System.Text;

namespace Vantorel.Game;

// Owned cards and the three decks. Slot numbers on the wire are deck × 10 + slot.
public sealed partial class AUserData
{
    public AUserUnit AddUnit(string stUnitKey, int iCount, bool bNew)
    {
        if (!m_kMyUnits.TryGetValue(stUnitKey, out var kUnit))
        {
            kUnit = new AUserUnit(stUnitKey, 1, 0);
            m_kMyUnits[stUnitKey] = kUnit;
            if (bNew)
            {
                IncAchieveUnitCards(kUnit.GetTribe(), kUnit.GetTier());
                kUnit.ResetNew(true);
            }
        }
        kUnit.m_iCount += iCount;
        kUnit.ResetLobbyUI();
        Raise(eUserChange.Units);
        return kUnit;
    }

    public AUserUnit? GetUnit(string stUnitKey) =>
        stUnitKey.Length != 0 && m_kMyUnits.TryGetValue(stUnitKey, out var kUnit) ? kUnit : null;

    public int GetUniqueUnitCount() => m_kMyUnits.Count;

    public bool HaveNewUnits()
    {
        foreach (var kUnit in m_kMyUnits.Values)
            if (kUnit.m_bNew) return true;
        return false;
    }

    /// <summary>The keys of every new unit, each preceded by ",".</summary>
    public string GetNewUnitString()
    {
        var kText = new StringBuilder();
        foreach (var kUnit in m_kMyUnits.Values)
            if (kUnit.m_bNew) kText.Append(',').Append(kUnit.m_stKey);
        return kText.ToString();
    }

    public AUserUnit?[] GetSelectedDeckUnits()
    {
        if (m_iCurDeckNum < 0) m_iCurDeckNum = AConfig.GetSelectDeckNum();
        return GetDeckUnits(m_iCurDeckNum);
    }

    /// <summary>A deck's 5 slots; a number outside 0..2 reads the nearest deck rather than failing.</summary>
    public AUserUnit?[] GetDeckUnits(int iDeckNum) => m_kMyDeckUnits[Math.Clamp(iDeckNum, 0, I_DECK_COUNT - 1)];

    public bool IsEquipInCurrentDeck(string stUnitKey)
    {
        foreach (var kUnit in GetSelectedDeckUnits())
            if (kUnit != null && kUnit.m_stKey == stUnitKey) return true;
        return false;
    }

    public int GetDeckUnitsBattlePower(int iDeckNum)
    {
        var iPower = 0;
        foreach (var kUnit in GetDeckUnits(iDeckNum))
            if (kUnit != null) iPower += kUnit.GetBattlePower();
        return iPower;
    }

    public int GetDeckUnitsBattlePower() => GetDeckUnitsBattlePower(m_iCurDeckNum < 0 ? AConfig.GetSelectDeckNum() : m_iCurDeckNum);

    /// <summary>Puts a unit (or nothing, for an empty or unowned key) into a slot. A unit already elsewhere in the
    /// deck swaps places with the slot's unit when the change is sent. False only for a deck or slot that does not
    /// exist.</summary>
    public bool SetDeckSlotUnit(int iDeckNum, int iSlotNum, string stUnitKey, bool bSendToServer)
    {
        if ((uint)iDeckNum >= I_DECK_COUNT || (uint)iSlotNum >= I_UNIT_PER_DECK) return false;
        var kDeck = m_kMyDeckUnits[iDeckNum];
        var kNew = GetUnit(stUnitKey);
        for (var s = 0; s < kDeck.Length; s++)
        {
            if (kDeck[s] == null || kDeck[s]!.m_stKey != stUnitKey) continue;
            if (s == iSlotNum) return true;
            if (bSendToServer)
            {
                // the vacated slot goes first, so the server never sees the unit twice in one deck
                kDeck[s] = kDeck[iSlotNum];
                ANetManager.I?.Send_cli_SET_DECK_UNIT_REQ(iDeckNum, s, kDeck[s]?.m_stKey ?? string.Empty);
            }
            break;
        }
        kDeck[iSlotNum] = kNew;
        if (bSendToServer) ANetManager.I?.Send_cli_SET_DECK_UNIT_REQ(iDeckNum, iSlotNum, kNew?.m_stKey ?? string.Empty);
        Raise(eUserChange.Deck);
        return true;
    }
}
