using Vantorel.Core.Tables;
using Vantorel.Server.Storage;

namespace Vantorel.Server.Battles.Verify;

/// <summary>
/// Whether a verified record was played in the setting the server knows of: the account's own deck, levels and
/// skills, an opponent the stage or mode can field, and no more game time than the wall clock allows. Each
/// check answers why not, or null.
/// </summary>
public static class RecordRules
{
    /// <summary>The record's own side must be one of the account's decks (or <paramref name="deck"/>), slot for
    /// slot, each unit at its stored level, with the stored skill levels.</summary>
    public static string? OwnSide(AccountSnapshot account, VerdictSide? own, int? deck)
    {
        if (own == null)
            return "the record has no own side";
        var levels = account.Cards.ToDictionary(c => c.Unit, c => c.Level, StringComparer.Ordinal);
        bool anyDeck = false;
        for (int d = 0; d < 3 && !anyDeck; d++)
        {
            if (deck != null && d != deck)
                continue;
            bool same = true;
            for (int s = 0; s < 5 && same; s++)
            {
                string stored = account.DeckSlots.FirstOrDefault(x => x.Deck == d && x.Slot == s).Unit ?? "";
                string played = s < own.Units.Count ? own.Units[s].Unit : "";
                same = stored == played;
            }
            anyDeck = same;
        }
        if (!anyDeck)
            return deck == null ? "the record's deck is none of the account's" : $"the record's deck is not deck {deck}";
        foreach (var (unit, level) in own.Units)
        {
            if (unit.Length == 0)
                continue;
            if (!levels.TryGetValue(unit, out int stored) || Math.Max(1, stored) != level)
                return $"'{unit}' played at level {level}, the account has it at {(levels.TryGetValue(unit, out stored) ? stored : 0)}";
        }
        for (int i = 0; i < own.SkillLevels.Count; i++)
        {
            int stored = account.Skills.FirstOrDefault(x => x.Num == i).Level;
            // the two passive skills always have a level in the game
            if (i < 2)
                stored = Math.Max(1, stored);
            if (own.SkillLevels[i] != stored)
                return $"skill {i} played at level {own.SkillLevels[i]}, the account has {stored}";
        }
        return null;
    }

    /// <summary>The stage's opponent: its computer row, and units the stage draws from, each at a level the
    /// stage's formula gives for some roll.</summary>
    public static string? StageEnemy(GameTables tables, ICSVTable.tagValue[] stage, VerdictSide? enemy)
    {
        if (enemy == null)
            return "the record has no opponent";
        if (enemy.AILine != stage.GetInt(TblStage.i_AILine) - 1)
            return $"computer row {enemy.AILine} for a stage of row {stage.GetInt(TblStage.i_AILine) - 1}";
        float l = stage.GetFloat(TblStage.f_Level);
        string boss = stage.GetStr(TblStage.s_UnitBoss);
        var drawn = Enumerable.Range(0, 8).Select(a => stage.GetStr((TblStage)((int)TblStage.s_Unit1 + a))).Where(k => k.Length > 0).ToHashSet(StringComparer.OrdinalIgnoreCase);
        foreach (var (unit, level) in enemy.Units)
        {
            if (unit.Length == 0)
                continue;
            var row = tables.GetUnitData(unit);
            if (row == null)
                return $"opponent '{unit}' is no unit";
            float t = row.GetInt(TblUnit.i_Tier);
            (int lo, int hi) range;
            if (string.Equals(unit, boss, StringComparison.OrdinalIgnoreCase))
                range = (Boss(l, 0, t), Boss(l, 100, t));
            else if (drawn.Contains(unit))
                range = (Unit(l, 0, t), Unit(l, 100, t));
            else
                return $"opponent '{unit}' is not one of the stage's";
            if (level < Math.Max(1, range.lo) || level > Math.Max(1, range.hi))
                return $"opponent '{unit}' at level {level}, the stage fields {range.lo} to {range.hi}";
        }
        return null;
    }

    // the stage's level formulas for a roll r of 0..100 (the client draws it; any roll is a fair line-up)
    private static int Boss(float l, float r, float t) => (int)(((l + 1f) * (l * 5f) + r + 100f) / (t + 3f) * 0.025f);

    private static int Unit(float l, float r, float t) => (int)((l + 2f) * (l * 5f + r + 80f) / (t + 2f) * 0.017f);

    /// <summary>A computer opponent of battle mode: a "user" row of the computer table behind it, and the deck of
    /// such a row, slot for slot.</summary>
    public static string? ComputerEnemy(GameTables tables, VerdictSide? enemy)
    {
        if (enemy == null)
            return "the record has no opponent";
        var rows = Enumerable.Range(0, tables.GetTableRowCount(eTables.eAI)).Select(i => (i, row: tables.GetTableValues(eTables.eAI, i)))
            .Where(x => x.row != null && x.row.GetStr(TblAI.s_AI_Type) == "user").ToList();
        if (!rows.Any(x => x.i == enemy.AILine))
            return $"computer row {enemy.AILine} is not an opponent of battle mode";
        foreach (var (_, row) in rows)
        {
            bool same = true;
            for (int s = 0; s < 5 && same; s++)
            {
                string key = row!.GetStr((TblAI)((int)TblAI.s_Unit1 + s * 2));
                int level = Math.Max(1, row!.GetInt((TblAI)((int)TblAI.i_Unit1_LEV + s * 2)));
                var played = s < enemy.Units.Count ? enemy.Units[s] : ("", 0);
                same = tables.GetUnitData(key) == null ? played.Item1.Length == 0 : string.Equals(played.Item1, key, StringComparison.OrdinalIgnoreCase) && played.Item2 == level;
            }
            if (same)
                return null;
        }
        return "the opponent's deck is no computer deck";
    }

    /// <summary>A player opponent: the deck and skill levels the room told the recording side of, slot for slot,
    /// each unit at the level the opponent has it.</summary>
    public static string? PlayerEnemy(AccountSnapshot other, int deck, VerdictSide? enemy)
    {
        if (enemy == null)
            return "the record has no opponent";
        for (int s = 0; s < 5; s++)
        {
            string stored = other.DeckSlots.FirstOrDefault(x => x.Deck == deck && x.Slot == s).Unit ?? "";
            var played = s < enemy.Units.Count ? enemy.Units[s] : ("", 0);
            if (stored != played.Item1)
                return $"the opponent's slot {s} holds '{played.Item1}' in the record, '{stored}' in the room";
            int level = stored.Length == 0 ? played.Item2 : Math.Max(1, other.Cards.FirstOrDefault(c => c.Unit == stored).Level);
            if (played.Item2 != level)
                return $"the opponent's '{stored}' at level {played.Item2} in the record, {level} in the room";
        }
        for (int i = 0; i < enemy.SkillLevels.Count; i++)
        {
            int stored = other.Skills.FirstOrDefault(x => x.Num == i).Level;
            if (enemy.SkillLevels[i] != stored)
                return $"the opponent's skill {i} at level {enemy.SkillLevels[i]} in the record, {stored} in the room";
        }
        return null;
    }

    /// <summary>Game time past the wall-clock time since the start (times the allowed rate, plus the slack).</summary>
    public static string? Clock(double gameSeconds, long elapsedMs, GameServerOptions options)
    {
        double allowed = elapsedMs / 1000.0 * Math.Max(1, options.VerifyClockRate) + options.VerifyClockSlackSeconds;
        return gameSeconds > allowed ? $"{gameSeconds:0.0} s of play only {elapsedMs / 1000.0:0.0} s after the start" : null;
    }
}
