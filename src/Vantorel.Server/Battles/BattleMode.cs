using System.Globalization;
using Vantorel.Core.Tables;

namespace Vantorel.Server.Battles;

/// <summary>One row of the battle-mode table, as the matchmaker and the settlement read it.</summary>
public sealed record BattleMode(int Num, string Key, int OpenGrade, int HideGrade, int PlaySeconds, int Admission,
    int WinCoin, string WinBox, int WinExp, int ModePoint)
{
    /// <summary>Every mode of the table by its number (the number the client sends).</summary>
    public static Dictionary<int, BattleMode> Load(GameTables tables)
    {
        var modes = new Dictionary<int, BattleMode>();
        int rows = tables.GetTableRowCount(eTables.eBATTLE_MODE);
        for (int i = 0; i < rows; i++)
        {
            var row = tables.GetTableValues(eTables.eBATTLE_MODE, i);
            if (row == null || !int.TryParse(row.GetStr(TblBattleMode.s_Num), NumberStyles.Integer, CultureInfo.InvariantCulture, out int num))
                continue;
            int seconds = row.GetInt(TblBattleMode.i_Time);
            modes[num] = new BattleMode(num, row.GetStr(TblBattleMode.s_Key), row.GetInt(TblBattleMode.i_OpenGrade),
                row.GetInt(TblBattleMode.i_HideGrade), seconds > 0 ? seconds : 180, row.GetInt(TblBattleMode.i_Admission),
                row.GetInt(TblBattleMode.i_WinCoin), row.GetStr(TblBattleMode.s_WinBox), row.GetInt(TblBattleMode.i_WinExp),
                row.GetInt(TblBattleMode.i_ModePoint));
        }
        return modes;
    }
}
