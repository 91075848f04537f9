using Vantorel.Core.Tables;
using Vantorel.Platform.Diagnostics;

namespace Vantorel.Game;

/// <summary>
/// Fills the opponent driver for a battle-mode match: the computer's deck and behaviour rows chosen from the
/// "user" rows of the AI table by the mode's strength, the grade and the recent win rate, or a real player's
/// deck as the server sent it. The waiting screen shows what this sets; headless clients use it alone.
/// </summary>
public static class AMatchOpponent
{
    public const string AI_TYPE_USER = "user";

    public static int UserGrade() => AUserData.HasInstance ? Math.Max(1, AUserData.I.UserGrade) : 1;

    /// <summary>Line of the <paramref name="k"/>-th "user" row (the first when k ≤ 1, the last when the table ends
    /// first); the table's last line when it has no "user" row; −1 for an empty table.</summary>
    public static int FindUserRow(int k)
    {
        var iRows = AResManager.GetTableRowCount(eTables.eAI);
        int iCount = 0, iLast = -1;
        for (var i = 0; i < iRows; i++)
        {
            var kRow = AResManager.GetTableValues(eTables.eAI, i);
            if (kRow == null || kRow.GetStr(TblAI.s_AI_Type) != AI_TYPE_USER) continue;
            iCount++;
            iLast = i;
            if (iCount >= k) return i;
        }
        return iLast >= 0 ? iLast : iRows - 1;
    }

    /// <summary>The deck row's rank: ⌊((a + 2P + 3g) × (b + 50)) × 0.004⌋, a and b in 1..20.</summary>
    public static int GetDeckRowRank(int P, int g, int a, int b) => (int)Math.Floor((a + 2 * P + 3 * g) * (b + 50) * 0.004);

    /// <summary>The behaviour row's rank: ⌊8w + (0.5c + 2P + 3g) × (d + 130) × 0.0018⌋ in single precision.</summary>
    public static int GetBehaviourRowRank(int P, int g, float w, int c, int d) =>
        (int)MathF.Floor(8f * w + (0.5f * c + 2 * P + 3 * g) * (d + 130) * 0.0018f);

    /// <summary>The computer opponent of a battle mode of strength <paramref name="iModePoint"/>; answers the
    /// deck's units by slot (null where the key is unknown) and sets the driver's icon.</summary>
    public static AUserUnit?[] SetComputer(AUserAI kAI, int iModePoint, int iGrade, float fWinRate, string? stForcedRow = null)
    {
        int iDeckLine, iBehaviourLine;
        if (!string.IsNullOrEmpty(stForcedRow) && stForcedRow != "none" && findRowByKey(stForcedRow) is var iForced and >= 0)
        {
            iDeckLine = iBehaviourLine = iForced;
        }
        else
        {
            int a = ABattleRandom.Range(1, 21), b = ABattleRandom.Range(1, 21), c = ABattleRandom.Range(1, 21), d = ABattleRandom.Range(1, 21);
            iDeckLine = FindUserRow(GetDeckRowRank(iModePoint, iGrade, a, b));
            iBehaviourLine = FindUserRow(GetBehaviourRowRank(iModePoint, iGrade, fWinRate, c, d));
        }
        var kDeck = AResManager.GetTableValues(eTables.eAI, iDeckLine);
        if (AResManager.GetTableValues(eTables.eAI, iBehaviourLine) is { } kBehaviour) kAI.Init(false, kBehaviour);
        var kUnits = new AUserUnit?[Const.I_UNIT_PER_DECK];
        var iIcon = 0;
        for (var iSlot = 0; iSlot < Const.I_UNIT_PER_DECK; iSlot++)
        {
            var stKey = kDeck?.GetStr((TblAI)((int)TblAI.s_Unit1 + iSlot * 2)) ?? string.Empty;
            var iLevel = kDeck?.GetInt((TblAI)((int)TblAI.i_Unit1_LEV + iSlot * 2)) ?? 1;
            kUnits[iSlot] = ABattleStage.SetAIDeckUnit(kAI, iSlot, stKey, iLevel);
            if (iSlot >= 1 && iIcon == 0 && kUnits[iSlot] != null) iIcon = AResManager.GetProfileIconNum(stKey);
        }
        kAI.ProfileIcon = iIcon;
        return kUnits;
    }

    /// <summary>A real opponent: the driver becomes a real player with the ⌊g / 4⌋ + 2-th "user" row as the
    /// behaviour it falls back on if the player is handed to the computer.</summary>
    public static void SetUserStart(AUserAI kAI, int iGrade)
    {
        if (AResManager.GetTableValues(eTables.eAI, FindUserRow(iGrade / 4 + 2)) is { } kRow) kAI.Init(true, kRow);
        kAI.RealUser = true;
    }

    /// <summary>One unit of a real opponent's deck; an unknown key leaves the slot empty with a warning.</summary>
    public static AUserUnit? SetUserUnit(AUserAI kAI, int iSlot, string stUnitKey, int iLevel)
    {
        if (stUnitKey.Length > 0 && AResManager.GetUnitData(stUnitKey) == null)
        {
            Log.Warning("User Unit key not found... " + stUnitKey);
            kAI.SetDeckUnit(iSlot, null, null);
            return null;
        }
        return ABattleStage.SetAIDeckUnit(kAI, iSlot, stUnitKey, iLevel);
    }

    private static int findRowByKey(string stKey)
    {
        var iRows = AResManager.GetTableRowCount(eTables.eAI);
        for (var i = 0; i < iRows; i++)
            if (AResManager.GetTableValues(eTables.eAI, i) is { } kRow && kRow.GetInt(TblAI.i_Key).ToString(System.Globalization.CultureInfo.InvariantCulture) == stKey)
                return i;
        return -1;
    }
}
