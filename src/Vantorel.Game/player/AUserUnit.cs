using Vantorel.Core.Formulas;
using Vantorel.Core.Tables;

namespace Vantorel.Game;

/// <summary>One owned kind of unit: its key, level and the spare cards collected toward the next level.
/// Also the stat formulas by level, which the battle uses for both sides.</summary>
public sealed class AUserUnit
{
    public string m_stKey;
    public int m_iLevel = 1;
    public int m_iCount;
    public bool m_bNew;
    private ICSVTable.tagValue[]? m_kUnitData;

    public AUserUnit(string stKey, int iLevel = 1, int iCount = 0)
    {
        m_stKey = stKey;
        m_iLevel = iLevel;
        m_iCount = iCount;
    }

    public ICSVTable.tagValue[]? GetTableData() => m_kUnitData ??= AResManager.GetUnitData(m_stKey);

    public int GetTier() => GetTableData()?.GetInt(TblUnit.i_Tier) ?? 0;

    public eUnitTribe GetTribe() => AResManager.GetUnitTribeENum(GetTableData()?.GetStr(TblUnit.s_Tribe) ?? string.Empty);

    public bool IsLevelUpAvailable()
    {
        if (m_iLevel >= UnitFormulas.MaxLevel) return false;
        GetLevelUpRes(m_stKey, m_iLevel, out var iNeedCards, out _);
        return UnitFormulas.IsLevelUpAvailable(m_iLevel, m_iCount, iNeedCards);
    }

    /// <summary>Cards and coins to reach the next level; unpayable at the top level or for an unknown unit.</summary>
    public static void GetLevelUpRes(string stUnitKey, int iCurLevel, out int iNeedCardCount, out int iNeedCoinAmount) =>
        UnitFormulas.GetLevelUpRes(AResManager.GameTables, stUnitKey, iCurLevel, out iNeedCardCount, out iNeedCoinAmount);

    public static int GetHP(ICSVTable.tagValue[] pkRow, int iLevel) => UnitFormulas.GetHP(pkRow, iLevel);

    public static int GetAttackPower(ICSVTable.tagValue[] pkRow, int iLevel) => UnitFormulas.GetAttackPower(pkRow, iLevel);

    public static float GetDamagePerSec(ICSVTable.tagValue[] pkRow, int iLevel) => UnitFormulas.GetDamagePerSec(pkRow, iLevel);

    public static int GetBattlePower(ICSVTable.tagValue[] pkRow, int iLevel) => UnitFormulas.GetBattlePower(pkRow, iLevel);

    public int GetBattlePower()
    {
        var pkRow = GetTableData();
        return pkRow == null ? 0 : GetBattlePower(pkRow, m_iLevel);
    }

    public void ResetNew(bool bNew)
    {
        if (m_bNew == bNew) return;
        m_bNew = bNew;
        if (AUserData.HasInstance) AUserData.I.NotifyChanged(eUserChange.Units);
    }

    /// <summary>Refreshes whatever shows this unit: its collection icon and an open information dialog.</summary>
    public void ResetLobbyUI()
    {
        AUIUnitDeck.I?.ResetTribePageIcon(m_stKey);
        AUIUnitInfoDlg.I?.Reset(m_stKey);
    }

    public override string ToString() => $"{m_stKey} Lv{m_iLevel} x{m_iCount}";
}
