using Vantorel.Core.Formulas;
using Vantorel.Core.Tables;

namespace Vantorel.Game;

/// <summary>One achievement counter with the number of rewards claimed and the achievement it waits for.</summary>
public sealed class AAchievement
{
    public eAchieveType m_eType;
    public int m_iLevel;
    public int m_iValue;

    /// <summary>Type that must have level 1 or more before this counter may grow; −1 for none.</summary>
    public int m_iNeedAchieveToOpen = -1;

    public void Init(eAchieveType eType, int iDefaultValue)
    {
        m_eType = eType;
        m_iLevel = 0;
        m_iValue = iDefaultValue;
        m_iNeedAchieveToOpen = -1;
        var pkRow = AResManager.GetTableValues(eTables.eACHIEVE, (int)eType);
        var stOpen = pkRow?.GetStr(TblAcheive.s_OpenCondition) ?? string.Empty;
        if (stOpen.Length == 0) return;
        // keys of this table are lower case
        var pkOpen = AResManager.GetTableValues(eTables.eACHIEVE, stOpen.ToLowerInvariant());
        if (pkOpen != null) m_iNeedAchieveToOpen = pkOpen.GetInt(TblAcheive.s_Num) - 1;
    }

    public override string ToString() => $"{m_eType} Lv{m_iLevel} = {m_iValue}";
}
