using System.Globalization;
using System.Text;
using Vantorel.Core.Tables;

namespace Vantorel.Game;

/// <summary>
/// The stage opponent: its line-up, drawn per stage and kept in the local setting "STAGE", and the computer
/// opponent built from it. AppMain's BuildStageEnemy and the stage waiting screen's SetStageMode call these.
/// </summary>
public static class ABattleStage
{
    /// <summary>The application's opponent driver, made on first use.</summary>
    public static AUserAI GetUserAI()
    {
        var kApp = AppMain.I;
        if (kApp?.m_kUserAI is AUserAI kAI) return kAI;
        kAI = new AUserAI();
        if (kApp != null) kApp.m_kUserAI = kAI;
        return kAI;
    }

    /// <summary>
    /// Builds the stage's five enemies as "stage,key,level,key,level,…," unless a line-up for the current stage is
    /// stored already (or <paramref name="bForce"/>); answers the text stored.
    /// </summary>
    public static string BuildStageEnemy(bool bForce, int iStartRandom)
    {
        var n = AUserData.HasInstance ? AUserData.I.StageNum : 1;
        var stN = n.ToString(CultureInfo.InvariantCulture);
        if (!bForce)
        {
            var stStored = AConfig.GetStageUnits();
            if (stStored.Length > 10 && stStored[0] == stN) return string.Join(",", stStored);
        }
        var kStage = AResManager.GetStageData(n);
        var kText = new StringBuilder(stN).Append(',');
        if (kStage == null)
        {
            AConfig.SetStageNunits(kText.ToString());
            return kText.ToString();
        }
        var L = kStage.GetFloat(TblStage.f_Level);
        var iCount = 0;
        var stBoss = kStage.GetStr(TblStage.s_UnitBoss);
        if (stBoss.Length > 1 && AResManager.GetUnitData(stBoss) is { } kBoss)
        {
            float R = ABattleRandom.Range(iStartRandom, 101);
            float T = kBoss.GetInt(TblUnit.i_Tier);
            var iLevel = (int)(((L + 1f) * (L * 5f) + R + 100f) / (T + 3f) * 0.025f);
            Append(kText, stBoss, iLevel);
            iCount++;
        }
        // eight columns to draw from; a column without a valid unit is spent too, so a short row still ends
        var bUsed = new bool[8];
        var iLeft = 8;
        while (iCount < Const.I_UNIT_PER_DECK && iLeft > 0)
        {
            var a = ABattleRandom.Range(0, 8);
            if (bUsed[a]) continue;
            bUsed[a] = true;
            iLeft--;
            var stKey = kStage.GetStr((TblStage)((int)TblStage.s_Unit1 + a));
            if (stKey.Length == 0 || AResManager.GetUnitData(stKey) is not { } kRow) continue;
            float R = ABattleRandom.Range(iStartRandom, 101);
            float T = kRow.GetInt(TblUnit.i_Tier);
            var iLevel = (int)((L + 2f) * (L * 5f + R + 80f) / (T + 2f) * 0.017f);
            Append(kText, stKey, iLevel);
            iCount++;
        }
        var stLineUp = kText.ToString();
        AConfig.SetStageNunits(stLineUp);
        return stLineUp;
    }

    private static void Append(StringBuilder kText, string stKey, int iLevel) =>
        kText.Append(stKey).Append(',').Append(iLevel.ToString(CultureInfo.InvariantCulture)).Append(',');

    /// <summary>
    /// Stage opponent: StageData := the row, the driver initialised as the computer with the AI row at line
    /// i_AILine − 1, and the stored line-up as its deck. Answers the enemies' total battle power.
    /// </summary>
    public static int SetStageMode(ICSVTable.tagValue[] kStage)
    {
        var kApp = AppMain.I;
        if (kApp != null) kApp.StageData = kStage;
        var kAI = GetUserAI();
        var kAIRow = AResManager.GetTableValues(eTables.eAI, kStage.GetInt(TblStage.i_AILine) - 1);
        if (kAIRow != null) kAI.Init(false, kAIRow);
        var stLineUp = AConfig.GetStageUnits();
        var iPower = 0;
        var iSlot = 0;
        for (var i = 1; i + 1 < stLineUp.Length && iSlot < Const.I_UNIT_PER_DECK; i += 2)
        {
            if (!int.TryParse(stLineUp[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var iLevel)) continue;
            var kCard = SetAIDeckUnit(kAI, iSlot++, stLineUp[i], iLevel);
            if (kCard != null) iPower += kCard.GetBattlePower();
        }
        return iPower;
    }

    /// <summary>
    /// Gives the driver a card in a slot; the card's count field carries the unit's colour, as the computer's gauges
    /// read it. A key missing from the unit table leaves the slot empty.
    /// </summary>
    public static AUserUnit? SetAIDeckUnit(AUserAI kAI, int iSlot, string stKey, int iLevel)
    {
        var kRow = stKey.Length == 0 ? null : AResManager.GetUnitData(stKey);
        if (kRow == null)
        {
            if (stKey.Length > 0) Platform.Diagnostics.Log.Warning("AI Unit key not found... " + stKey);
            kAI.SetDeckUnit(iSlot, null, null);
            return null;
        }
        var kCard = new AUserUnit(kRow.GetStr(TblUnit.s_Key), Math.Max(1, iLevel), kRow.GetInt(TblUnit.i_Color));
        kAI.SetDeckUnit(iSlot, kCard, kRow);
        return kCard;
    }
}
