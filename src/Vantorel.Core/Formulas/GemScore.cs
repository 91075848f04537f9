using Vantorel.Core.Tables;

namespace Vantorel.Core.Formulas;

/// <summary>Points a cleared gem group is worth: the drop factor of its size times the combo factor of its
/// place in the move, both from the score table (counts 0 to 10 read f_0 … f_10, more read f_MAX).</summary>
public static class GemScore
{
    public static float Compute(ICSVTable.tagValue[]? pkDropRow, ICSVTable.tagValue[]? pkComboRow, int iDropCount, int iComboNum) =>
        Factor(pkDropRow, iDropCount) * Factor(pkComboRow, iComboNum);

    /// <summary>The factor for a count: column min(count + 1, f_MAX); 0 when the row is missing.</summary>
    public static float Factor(ICSVTable.tagValue[]? pkRow, int iCount)
    {
        if (pkRow == null) return 0f;
        var iCol = Math.Clamp(iCount + 1, 0, (int)TblScore.f_MAX);
        return iCol < pkRow.Length ? pkRow[iCol].GetFloat() : 0f;
    }

    public static float GetBasicGemScore(GameTables kTables, int iDropCount, int iComboNum) =>
        Compute(kTables.ScoreDrops, kTables.ScoreCombos, iDropCount, iComboNum);
}
