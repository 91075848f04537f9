using Packet;
using Vantorel.Core.Battles;
using Vantorel.Core.Tables;

namespace Vantorel.Game;

/// <summary>
/// Battle settings for <see cref="ABattleReplay.PlayWithBot"/> as a client would have them: its own deck as the
/// server sent the account, a player opponent as the room described it, or a computer opponent of battle mode.
/// </summary>
public static class ABattleSettings
{
    /// <summary>Frames of the ready wait before an online battle's play start (a client says ready after 3 s).</summary>
    public const int START_FRAME = 210;

    /// <summary>The account's deck <paramref name="iDeck"/> and its skills, slot for slot.</summary>
    public static tagBattleSide OwnSide(tagUserData kAccount, int iDeck)
    {
        var kSide = new tagBattleSide();
        for (var s = 0; s < Const.I_UNIT_PER_DECK; s++)
        {
            var stKey = kAccount.MKListDeckUnits.FirstOrDefault(d => d.MISlotNum == iDeck * 10 + s)?.MStUnitKey ?? "";
            var kCard = stKey.Length == 0 ? null : kAccount.MKListUnits.FirstOrDefault(u => u.MStUnitKey == stKey);
            kSide.MKUnits.Add(kCard == null ? new tagUserUnit()
                : new tagUserUnit { MStUnitKey = stKey, MILevel = Math.Max(1, kCard.MILevel), MIHaveCount = Math.Max(1, kCard.MIHaveCount) });
        }
        if (kAccount.MKSkillData != null) kSide.MISkillLevels.Add(kAccount.MKSkillData.MILevels);
        return kSide;
    }

    /// <summary>A player opponent as the room's start command described it: units by slot, skill levels after the icon.</summary>
    public static tagBattleSide PlayerSide(srv_ROOM_COMMAND kStart)
    {
        var kSide = new tagBattleSide { MIAILine = AMatchOpponent.FindUserRow(1) };
        for (var s = 0; s < Const.I_UNIT_PER_DECK; s++)
        {
            var kUnit = kStart.MKUnits.FirstOrDefault(u => u.MIHaveCount == s);
            kSide.MKUnits.Add(kUnit == null ? new tagUserUnit() : new tagUserUnit { MStUnitKey = kUnit.MStUnitKey, MILevel = kUnit.MILevel, MIHaveCount = 1 });
        }
        kSide.MISkillLevels.Add(kStart.MIValues.Skip(2));
        return kSide;
    }

    /// <summary>The computer of battle mode behind "user" row <paramref name="iRow"/> of the computer table: its
    /// behaviour and its deck.</summary>
    public static tagBattleSide ComputerSide(int iRow)
    {
        var kSide = new tagBattleSide { MIAILine = iRow };
        var kRow = AResManager.GetTableValues(eTables.eAI, iRow);
        for (var s = 0; s < Const.I_UNIT_PER_DECK; s++)
        {
            var stKey = kRow?.GetStr((TblAI)((int)TblAI.s_Unit1 + s * 2)) ?? "";
            var iLevel = kRow == null ? 1 : Math.Max(1, kRow.GetInt((TblAI)((int)TblAI.i_Unit1_LEV + s * 2)));
            kSide.MKUnits.Add(AResManager.GetUnitData(stKey) == null ? new tagUserUnit() : new tagUserUnit { MStUnitKey = stKey, MILevel = iLevel, MIHaveCount = 1 });
        }
        return kSide;
    }

    /// <summary>The key of battle mode number <paramref name="iNum"/>, or null.</summary>
    public static string? BattleModeKey(int iNum)
    {
        var stNum = iNum.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var iRows = AResManager.GetTableRowCount(eTables.eBATTLE_MODE);
        for (var i = 0; i < iRows; i++)
            if (AResManager.GetTableValues(eTables.eBATTLE_MODE, i) is { } kRow && kRow.GetStr(TblBattleMode.s_Num) == stNum)
                return kRow.GetStr(TblBattleMode.s_Key);
        return null;
    }

    /// <summary>A battle of battle mode <paramref name="iModeNum"/> against the computer on <paramref name="iSeed"/>, with
    /// the account's deck <paramref name="iDeck"/> and a computer of battle mode the seed picks; null for an unknown mode.</summary>
    public static tagBattleRecord? ComputerBattle(int iSeed, int iModeNum, int iPlaySec, tagUserData kAccount, int iDeck)
    {
        var stKey = BattleModeKey(iModeNum);
        if (stKey == null) return null;
        var iUsers = 0;
        for (var i = 0; i < AResManager.GetTableRowCount(eTables.eAI); i++)
            if (AResManager.GetTableValues(eTables.eAI, i)?.GetStr(TblAI.s_AI_Type) == AMatchOpponent.AI_TYPE_USER) iUsers++;
        var iRow = AMatchOpponent.FindUserRow(1 + (int)((uint)iSeed % (uint)Math.Max(1, iUsers)));
        return ABattleReplay.Setting(ePlayMode.eBATTLE_MODE, stKey, iSeed, iPlaySec, OwnSide(kAccount, iDeck), ComputerSide(iRow),
            (iPlaySec + 15) * 60, START_FRAME, [], bComputer: true);
    }

    /// <summary>Game seconds of a record after its play start took effect: what the server's clock must have seen.</summary>
    public static double PlayedAfterStart(tagBattleRecord kRecord) =>
        Math.Max(0, BattleRecordCodec.PlayedSeconds(kRecord) - START_FRAME / 60.0);
}
