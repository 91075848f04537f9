/*
 * Reads the whole ledger in one store read and gathers its rows into groups that share account,
 * request, time and reason, so one group stands for one change. Purchases and level-ups are then
 * checked group by group for both of their sides, while openings of one box are checked by
 * comparing totals with the box_opens table. The result has a line of text per mismatch, and an
 * empty list when all the checks pass.
 */
using Vantorel.Server.Economy;
using Vantorel.Server.Storage;

namespace Vantorel.Server.Tests.Support;

/// <summary>Finds changes the store holds only in part, which a crash must never leave.</summary>
public static class HalfDoneChanges
{
    /// <summary>Changes whose ledger rows are not all there: a purchase paid without its goods, a box without its record.</summary>
    public static List<string> Find(AccountStore store) => store.Read(0, tx =>
    {
        var faults = new List<string>();
        var groups = new Dictionary<(long, string, long, string), List<(string Item, long Delta)>>();
        using (var command = tx.Command("SELECT account_id, request_id, at_ms, reason, item, delta FROM ledger"))
        using (var reader = command.ExecuteReader())
            while (reader.Read())
            {
                var key = (reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2), reader.GetString(3));
                if (!groups.TryGetValue(key, out var rows))
                    groups[key] = rows = [];
                rows.Add((reader.GetString(4), reader.GetInt64(5)));
            }

        int boxGroups = 0;
        foreach (var ((account, request, _, reason), rows) in groups)
        {
            bool paid = rows.Any(r => r.Item.EndsWith("rubies", StringComparison.Ordinal) && r.Delta < 0);
            bool goods = rows.Any(r => (r.Item == LedgerItems.Coins || r.Item.StartsWith("card:", StringComparison.Ordinal)) && r.Delta > 0);
            // The two flags must agree, in either direction: rubies taken without coins or cards
            // is a fault, and so is the reverse. A group with neither passes.
            if (reason.StartsWith("buy:", StringComparison.Ordinal) && paid != goods)
                faults.Add($"{reason} {request} of #{account}: paid {paid}, goods {goods}");
            if (reason == LevelUpRules.Reason && !(rows.Any(r => r.Item.StartsWith("level:", StringComparison.Ordinal)) && rows.Any(r => r.Item == LedgerItems.Coins && r.Delta < 0)))
                faults.Add($"level-up {request} of #{account} without its level or its price");
            // Counts groups, not rows, so an opening that wrote several card rows still counts
            // once against its box_opens record.
            if (reason == BoxRules.Reason("box_battle5"))
                boxGroups++;
        }
        long opens = Convert.ToInt64(tx.Scalar("SELECT COUNT(*) FROM box_opens WHERE box_key = 'box_battle5'"));
        if (opens != boxGroups)
            faults.Add($"{opens} boxes recorded as opened, {boxGroups} paid");
        return faults;
    });
}
