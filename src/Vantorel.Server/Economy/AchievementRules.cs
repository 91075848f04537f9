using Vantorel.Core.Formulas;
using Vantorel.Core.Tables;
using Vantorel.Server.Storage;

namespace Vantorel.Server.Economy;

/// <summary>An achievement as stored: how many rewards were claimed and the counter.</summary>
public sealed record AchievementRow(int Num, int Level, int Value);

/// <summary>The answer to a claim: the achievement after it and the rubies paid, or the refusal.</summary>
public sealed record AchievementClaim(AchievementRow Row, int Rubies, Refusal? Refused = null);

/// <summary>
/// The server's own achievement counters, raised from its own events; a claim pays the level's rubies when
/// the counter has reached the level's aim. An achievement with a prerequisite counts only once that one
/// has been claimed at least once, as the client counts it.
/// </summary>
public static class AchievementRules
{
    public const string ClaimReason = "achievement";

    public static AchievementRow Read(StoreTransaction tx, long accountId, int num)
    {
        using var command = tx.Command("SELECT level, value FROM achievements WHERE account_id = @a AND num = @n", ("@a", accountId), ("@n", num));
        using var reader = command.ExecuteReader();
        return reader.Read() ? new AchievementRow(num, reader.GetInt32(0), reader.GetInt32(1)) : new AchievementRow(num, 0, 0);
    }

    /// <summary>Adds to a counter; with <paramref name="checkOpen"/> nothing is counted while the prerequisite is unclaimed.</summary>
    public static void Count(StoreTransaction tx, GameTables tables, long accountId, eAchieveType type, int amount, bool checkOpen = true)
    {
        if (amount <= 0 || !Exists(tables, type) || (checkOpen && !IsOpen(tx, tables, accountId, type)))
            return;
        var row = Read(tx, accountId, (int)type);
        Write(tx, accountId, row with { Value = (int)Math.Min((long)row.Value + amount, int.MaxValue) });
    }

    /// <summary>Raises a counter that holds a highest value (the highest unit level) to <paramref name="value"/>.</summary>
    public static void Raise(StoreTransaction tx, GameTables tables, long accountId, eAchieveType type, int value)
    {
        if (!Exists(tables, type))
            return;
        var row = Read(tx, accountId, (int)type);
        if (value > row.Value)
            Write(tx, accountId, row with { Value = value });
    }

    /// <summary>A unit kind arrived: the card counters of its grade, each with its open condition.</summary>
    public static void NewUnit(StoreTransaction tx, GameTables tables, long accountId, string unitKey)
    {
        Count(tx, tables, accountId, eAchieveType.eUNIT_CARDS, 1);
        int tier = tables.GetUnitData(unitKey)?.GetInt(TblUnit.i_Tier) ?? 0;
        if (tier == 2)
            Count(tx, tables, accountId, eAchieveType.eHERO_CARDS, 1);
        else if (tier == 3)
            Count(tx, tables, accountId, eAchieveType.eEPIC_CARDS, 1);
    }

    /// <summary>A unit went up a level: its tribe's sum grows and the highest level may rise.</summary>
    public static void UnitLevelUp(StoreTransaction tx, GameTables tables, long accountId, string unitKey, int levels, int newLevel)
    {
        Raise(tx, tables, accountId, eAchieveType.eMAX_LEVEL, newLevel);
        var tribe = GameTables.GetUnitTribeENum(tables.GetUnitData(unitKey)?.GetStr(TblUnit.s_Tribe) ?? "");
        if (tribe != eUnitTribe.eMAX)
            Count(tx, tables, accountId, eAchieveType.eUP_HUMAN + (int)tribe, levels, checkOpen: false);
    }

    /// <summary>Combos of 4 to 10 gems made in a battle, in that order.</summary>
    public static void Combos(StoreTransaction tx, GameTables tables, long accountId, IReadOnlyList<int> combos)
    {
        for (int i = 0; i < combos.Count && i <= eAchieveType.eMADE_COMBO10 - eAchieveType.eMADE_COMBO4; i++)
            Count(tx, tables, accountId, eAchieveType.eMADE_COMBO4 + i, combos[i]);
    }

    /// <summary>Pays the reward of the achievement's current level when its counter has reached the aim.</summary>
    public static AchievementClaim Claim(StoreTransaction tx, GameTables tables, long accountId, int num, int clientLevel)
    {
        var row = Read(tx, accountId, num);
        if (num < 0 || !Exists(tables, (eAchieveType)num))
            return new AchievementClaim(row, 0, new Refusal($"no achievement {num}"));
        if (clientLevel != row.Level)
            return new AchievementClaim(row, 0, new Refusal($"claim of level {clientLevel}, the achievement is at {row.Level}"));
        if (!IsOpen(tx, tables, accountId, (eAchieveType)num))
            return new AchievementClaim(row, 0, new Refusal($"achievement {num} is not open yet"));
        int aim = AchievementFormulas.GetAchieveAimCount(tables, (eAchieveType)num, row.Level, out int rubies);
        if (row.Value < aim)
            return new AchievementClaim(row, 0, new Refusal($"counter {row.Value} of the aim {aim}"));

        var after = row with { Level = row.Level + 1 };
        Write(tx, accountId, after);
        Wallet.Add(tx, accountId, ClaimReason, Balance.BonusRubies, rubies);
        return new AchievementClaim(after, rubies);
    }

    /// <summary>
    /// The counters that follow from the owned cards (kinds, rare and epic kinds, highest level, levels per
    /// tribe), recomputed and stored; answers each asked type with the server's value.
    /// </summary>
    public static List<(int Num, int Value)> Correct(StoreTransaction tx, GameTables tables, long accountId, IEnumerable<int> asked)
    {
        var computed = FromCards(tx, tables, accountId);
        foreach (var (type, value) in computed)
        {
            var row = Read(tx, accountId, (int)type);
            if (row.Value != value)
                Write(tx, accountId, row with { Value = value });
        }
        var answer = new List<(int, int)>();
        foreach (int num in asked.Distinct())
            if (num >= 0 && Exists(tables, (eAchieveType)num))
                answer.Add((num, computed.TryGetValue((eAchieveType)num, out int value) ? value : Read(tx, accountId, num).Value));
        return answer;
    }

    private static Dictionary<eAchieveType, int> FromCards(StoreTransaction tx, GameTables tables, long accountId)
    {
        var values = new Dictionary<eAchieveType, int>
        {
            [eAchieveType.eUNIT_CARDS] = 0,
            [eAchieveType.eHERO_CARDS] = 0,
            [eAchieveType.eEPIC_CARDS] = 0,
            [eAchieveType.eMAX_LEVEL] = 0,
        };
        for (var tribe = eUnitTribe.human; tribe < eUnitTribe.eMAX; tribe++)
            values[eAchieveType.eUP_HUMAN + (int)tribe] = 0;
        using var command = tx.Command("SELECT unit_key, level FROM cards WHERE account_id = @a", ("@a", accountId));
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var unit = tables.GetUnitData(reader.GetString(0));
            int level = reader.GetInt32(1);
            values[eAchieveType.eUNIT_CARDS]++;
            int tier = unit?.GetInt(TblUnit.i_Tier) ?? 0;
            if (tier == 2)
                values[eAchieveType.eHERO_CARDS]++;
            else if (tier == 3)
                values[eAchieveType.eEPIC_CARDS]++;
            values[eAchieveType.eMAX_LEVEL] = Math.Max(values[eAchieveType.eMAX_LEVEL], level);
            var tribe = GameTables.GetUnitTribeENum(unit?.GetStr(TblUnit.s_Tribe) ?? "");
            if (tribe != eUnitTribe.eMAX)
                values[eAchieveType.eUP_HUMAN + (int)tribe] += level;
        }
        return values;
    }

    private static bool Exists(GameTables tables, eAchieveType type) => tables.GetTableValues(eTables.eACHIEVE, (int)type) != null;

    /// <summary>Open when the row names no prerequisite, or the prerequisite has been claimed at least once.</summary>
    private static bool IsOpen(StoreTransaction tx, GameTables tables, long accountId, eAchieveType type)
    {
        string condition = tables.GetTableValues(eTables.eACHIEVE, (int)type)?.GetStr(TblAcheive.s_OpenCondition) ?? "";
        if (condition.Length == 0)
            return true;
        var prerequisite = tables.GetTableValues(eTables.eACHIEVE, condition.ToLowerInvariant());
        if (prerequisite == null)
            return true;
        return Read(tx, accountId, prerequisite.GetInt(TblAcheive.s_Num) - 1).Level >= 1;
    }

    private static void Write(StoreTransaction tx, long accountId, AchievementRow row) =>
        tx.Execute(
            """
            INSERT INTO achievements (account_id, num, level, value) VALUES (@a, @n, @l, @v)
            ON CONFLICT (account_id, num) DO UPDATE SET level = excluded.level, value = excluded.value
            """,
            ("@a", accountId), ("@n", row.Num), ("@l", row.Level), ("@v", row.Value));
}
