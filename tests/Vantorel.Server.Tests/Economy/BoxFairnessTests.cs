/*
 * Checks the random box draw against the reward table, without a server. One test draws many boxes
 * and compares the card grades and card counts with the table's weights; the other checks that a
 * seed fixes the whole sequence.
 */
using Vantorel.Core.Tables;
using Vantorel.Server.Economy;

namespace Vantorel.Server.Tests.Economy;

public class BoxFairnessTests
{
    [Fact]
    public void CardGradesOfAHundredThousandDrawsFollowTheWeights()
    {
        var tables = GameTables.LoadDefault();
        var row = tables.GetTableValues(eTables.eREWARD, "box_battle5")!;
        double[] weights = [row.GetInt(TblReward.i_UnitNormal), row.GetInt(TblReward.i_UnitRare), row.GetInt(TblReward.i_UnitEpic)];
        var tierOf = tables.GetTable(eTables.eUNIT)!.m_pkLinesSeq.ToDictionary(u => u.GetStr(TblUnit.s_Key), u => u.GetInt(TblUnit.i_Tier));

        // Indexed by tier minus one, since tiers run from 1 to 3; kinds below is indexed by the
        // number of cards in a box.
        var seen = new long[3];
        var kinds = new long[8];
        for (int i = 0; i < 100_000; i++)
        {
            var box = BoxDraw.Draw(tables, "box_battle5")!;
            kinds[box.Cards.Count]++;
            foreach (var card in box.Cards)
            {
                Assert.Equal(tierOf[card.Unit], card.Tier);
                var (low, high) = BoxDraw.CardCountRange(card.Tier, "epic");
                Assert.InRange(card.Count, low, high);
                seen[card.Tier - 1]++;
            }
        }

        // Pearson's chi-square with two degrees of freedom: above 13.82 happens by chance once in a thousand runs
        double total = seen.Sum();
        double chi = 0;
        for (int t = 0; t < 3; t++)
        {
            // With example weights 6, 3, 1 and 1000 cards, 600, 300 and 100 are expected; seeing
            // 620, 290 and 90 gives 400/600 + 100/300 + 100/100 = 2.0.
            double expected = total * weights[t] / weights.Sum();
            chi += (seen[t] - expected) * (seen[t] - expected) / expected;
        }
        Assert.True(chi < 13.82, $"grades {string.Join("/", seen)} are off their weights {string.Join("/", weights)} (chi-square {chi:F2})");
        // i_UnitMin 3, i_UnitMax 4: both counts about half the time
        Assert.Equal(100_000, kinds[3] + kinds[4]);
        // The standard deviation of a fair split is about 158 boxes, so 1,500 either way leaves
        // chance very little room to fail this.
        Assert.InRange(kinds[3], 48_500, 51_500);
    }

    [Fact]
    public void ASeededSourceDrawsTheSameBoxesInTheSameOrderEveryRun()
    {
        var tables = GameTables.LoadDefault();
        static string Draws(GameTables tables, int seed)
        {
            // Each call needs a fresh source, because the 50 draws advance it; sharing one would
            // make the second run continue the first.
            var source = new DrawSource(seed);
            return string.Join(" | ", Enumerable.Range(0, 50).Select(_ => BoxDraw.Draw(tables, "box_battle3", source)!)
                .Select(b => $"{b.Coins} {b.Rubies} " + string.Join(",", b.Cards.Select(c => $"{c.Unit}x{c.Count}"))));
        }

        Assert.Equal(Draws(tables, 7), Draws(tables, 7));
        Assert.NotEqual(Draws(tables, 7), Draws(tables, 8));
    }
}
