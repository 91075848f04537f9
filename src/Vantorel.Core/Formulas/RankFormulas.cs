using Vantorel.Core.Tables;

namespace Vantorel.Core.Formulas;

/// <summary>The weekly ranking's ruby reward by place.</summary>
public static class RankFormulas
{
    /// <summary>Rubies for a place counted from 1: the first reward row, in table order, whose range holds it (a
    /// negative end is open-ended, an end below the start means the start alone); 0 for no place or no row.</summary>
    public static int RewardRubies(GameTables kTables, int iPlace)
    {
        var kTable = kTables.GetTable(eTables.eRANK_REWARD);
        if (iPlace <= 0 || kTable == null) return 0;
        foreach (var kRow in kTable.m_pkLinesSeq)
        {
            int iStart = kRow.GetInt(TblRankReward.i_Start), iEnd = kRow.GetInt(TblRankReward.i_End);
            var bHolds = iEnd < 0 ? iPlace >= iStart : iEnd >= iStart ? iPlace >= iStart && iPlace <= iEnd : iPlace == iStart;
            if (bHolds) return kRow.GetInt(TblRankReward.i_Ruby);
        }
        return 0;
    }
}
