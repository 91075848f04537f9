/*
 * Typed cell reads go through Cell, which turns the enumeration member into a column index; a
 * member outside the row gives 0, an empty string or 0f instead of throwing.
 */
using System.Runtime.CompilerServices;
using System.Globalization;

namespace Vantorel.Core.Tables;

/// <summary>Reads a row's cells by the members of its column enumeration: <c>row.GetInt(TblUnit.i_HP)</c>.</summary>
public static class TableRow
{
    public static int GetInt<TCol>(this ICSVTable.tagValue[] pkRow, TCol eCol) where TCol : unmanaged, Enum =>
        Cell(pkRow, eCol)?.GetInt() ?? 0;

    public static string GetStr<TCol>(this ICSVTable.tagValue[] pkRow, TCol eCol) where TCol : unmanaged, Enum =>
        Cell(pkRow, eCol)?.GetStr() ?? string.Empty;

    public static float GetFloat<TCol>(this ICSVTable.tagValue[] pkRow, TCol eCol) where TCol : unmanaged, Enum =>
        Cell(pkRow, eCol)?.GetFloat() ?? 0f;

    private static ICSVTable.tagValue? Cell<TCol>(ICSVTable.tagValue[] pkRow, TCol eCol) where TCol : unmanaged, Enum
    {
        // A four-byte enumeration is reinterpreted in place, without boxing; other sizes go
        // through Convert.
        var iCol = Unsafe.SizeOf<TCol>() == sizeof(int) ? Unsafe.As<TCol, int>(ref eCol) : Convert.ToInt32(eCol, CultureInfo.InvariantCulture);
        // The unsigned compare also rejects negatives: -1 becomes 4294967295.
        return (uint)iCol < (uint)pkRow.Length ? pkRow[iCol] : null;
    }
}
