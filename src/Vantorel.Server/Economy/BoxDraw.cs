using System.Security.Cryptography;
using Vantorel.Core.Tables;

namespace Vantorel.Server.Economy;

/// <summary>
/// Draws a box of the reward table with the cryptographic random source (or a seeded <see cref="DrawSource"/>,
/// which only the balance lab's own server is given, so its runs repeat): coins and rubies uniform in their
/// ranges, a number of unit kinds uniform in [i_UnitMin, i_UnitMax], each kind's card grade by the weights
/// i_UnitNormal, i_UnitRare, i_UnitEpic, then one unit of that grade not drawn yet in this box, then its cards.
/// </summary>
public static class BoxDraw
{
    public const int Tiers = 3;

    /// <summary>Null when the reward table has no such box.</summary>
    public static BoxContents? Draw(GameTables tables, string boxKey, DrawSource? source = null)
    {
        var row = tables.GetTableValues(eTables.eREWARD, boxKey);
        if (row == null)
            return null;

        int coins = Uniform(row.GetInt(TblReward.i_CoinMin), row.GetInt(TblReward.i_CoinMax), source);
        int rubies = Uniform(row.GetInt(TblReward.i_GemMin), row.GetInt(TblReward.i_GemMax), source);
        int kinds = Uniform(row.GetInt(TblReward.i_UnitMin), row.GetInt(TblReward.i_UnitMax), source);
        int[] weights =
        [
            Math.Max(row.GetInt(TblReward.i_UnitNormal), 0),
            Math.Max(row.GetInt(TblReward.i_UnitRare), 0),
            Math.Max(row.GetInt(TblReward.i_UnitEpic), 0),
        ];
        string boxGrade = row.GetStr(TblReward.s_BoxGrade);

        var pool = UnitsByTier(tables);
        var cards = new List<BoxCard>(kinds);
        for (int i = 0; i < kinds; i++)
        {
            int tier = DrawTier(weights, pool, source);
            if (tier == 0)
                break;
            var units = pool[tier - 1];
            int pick = Next(source, 0, units.Count);
            string unit = units[pick];
            units.RemoveAt(pick);
            var (low, high) = CardCountRange(tier, boxGrade);
            cards.Add(new BoxCard(unit, Uniform(low, high, source), tier));
        }
        return new BoxContents(boxKey, coins, rubies, cards);
    }

    /// <summary>Cards of one kind by its grade and the box's grade: common cards come in piles, epic ones alone.</summary>
    public static (int Low, int High) CardCountRange(int tier, string boxGrade)
    {
        int scale = boxGrade switch
        {
            "epic" => 4,
            "rare" => 2,
            _ => 1,
        };
        return tier switch
        {
            3 => (Math.Max(scale / 2, 1), Math.Max(scale - 1, 1)),
            2 => (scale, 2 * scale),
            _ => (2 * scale, 5 * scale),
        };
    }

    /// <summary>A grade 1 to 3 by the weights, among grades with a unit left; 0 when none can be drawn.</summary>
    internal static int DrawTier(int[] weights, List<string>[] pool, DrawSource? source = null)
    {
        int total = 0;
        for (int t = 0; t < Tiers; t++)
            if (pool[t].Count > 0)
                total += weights[t];
        if (total <= 0)
            return 0;
        int roll = Next(source, 0, total);
        for (int t = 0; t < Tiers; t++)
        {
            if (pool[t].Count == 0)
                continue;
            if (roll < weights[t])
                return t + 1;
            roll -= weights[t];
        }
        return 0;
    }

    /// <summary>Uniform in [low, high], both included; a range written backwards counts as its reverse.</summary>
    public static int Uniform(int low, int high, DrawSource? source = null)
    {
        if (low > high)
            (low, high) = (high, low);
        if (high < 0)
            return 0;
        low = Math.Max(low, 0);
        return high == int.MaxValue ? Next(source, low, high) : Next(source, low, high + 1);
    }

    /// <summary>In [low, high): from the seeded source when there is one, else the cryptographic one.</summary>
    private static int Next(DrawSource? source, int low, int high) =>
        source?.Next(low, high) ?? RandomNumberGenerator.GetInt32(low, high);

    /// <summary>The unit table's keys by card grade; grades outside 1 to 3 are never drawn.</summary>
    private static List<string>[] UnitsByTier(GameTables tables)
    {
        var pool = new List<string>[Tiers];
        for (int t = 0; t < Tiers; t++)
            pool[t] = [];
        var units = tables.GetTable(eTables.eUNIT);
        if (units == null)
            return pool;
        foreach (var row in units.m_pkLinesSeq)
        {
            int tier = row.GetInt(TblUnit.i_Tier);
            string key = row.GetStr(TblUnit.s_Key).ToLowerInvariant();
            if (tier is >= 1 and <= Tiers && key.Length > 0)
                pool[tier - 1].Add(key);
        }
        return pool;
    }
}
