using Vantorel.Core.Tables;
using Vantorel.Server.Storage;

namespace Vantorel.Server.Economy;

/// <summary>One owned unit card: its level and the spare cards toward the next one.</summary>
public sealed record CardRow(string Unit, int Level, int Count);

/// <summary>Owned unit cards, changed with their ledger rows in the caller's transaction.</summary>
public static class Cards
{
    public static CardRow? Read(StoreTransaction tx, long accountId, string unitKey)
    {
        using var command = tx.Command("SELECT level, count FROM cards WHERE account_id = @a AND unit_key = @u",
            ("@a", accountId), ("@u", unitKey));
        using var reader = command.ExecuteReader();
        return reader.Read() ? new CardRow(unitKey, reader.GetInt32(0), reader.GetInt32(1)) : null;
    }

    /// <summary>Adds cards of a unit; a unit not owned yet arrives at level 1 with them and counts for the card achievements.</summary>
    public static CardRow Add(StoreTransaction tx, GameTables tables, long accountId, string reason, string unitKey, int count)
    {
        if (count < 0)
            throw new ArgumentOutOfRangeException(nameof(count));
        var owned = Read(tx, accountId, unitKey);
        if (owned == null)
        {
            // seq keeps the order cards were gained in, within one moment too
            tx.Execute(
                """
                INSERT INTO cards (account_id, unit_key, level, count, acquired_ms, seq)
                VALUES (@a, @u, 1, @c, @t, (SELECT COALESCE(MAX(seq), 0) + 1 FROM cards WHERE account_id = @a))
                """,
                ("@a", accountId), ("@u", unitKey), ("@c", count), ("@t", tx.NowMs));
            tx.AppendLedger(accountId, reason, LedgerItems.CardLevel(unitKey), 1, 1);
            if (count != 0)
                tx.AppendLedger(accountId, reason, LedgerItems.Card(unitKey), count, count);
            AchievementRules.NewUnit(tx, tables, accountId, unitKey);
            return new CardRow(unitKey, 1, count);
        }
        if (count == 0)
            return owned;
        var after = owned with { Count = owned.Count + count };
        tx.Execute("UPDATE cards SET count = @c WHERE account_id = @a AND unit_key = @u",
            ("@c", after.Count), ("@a", accountId), ("@u", unitKey));
        tx.AppendLedger(accountId, reason, LedgerItems.Card(unitKey), count, after.Count);
        return after;
    }

    /// <summary>Spends cards and raises the level by one, both with ledger rows.</summary>
    public static CardRow LevelUp(StoreTransaction tx, long accountId, string reason, CardRow card, int cardsSpent)
    {
        var after = card with { Level = card.Level + 1, Count = card.Count - cardsSpent };
        tx.Execute("UPDATE cards SET level = @l, count = @c WHERE account_id = @a AND unit_key = @u",
            ("@l", after.Level), ("@c", after.Count), ("@a", accountId), ("@u", card.Unit));
        if (cardsSpent != 0)
            tx.AppendLedger(accountId, reason, LedgerItems.Card(card.Unit), -cardsSpent, after.Count);
        tx.AppendLedger(accountId, reason, LedgerItems.CardLevel(card.Unit), 1, after.Level);
        return after;
    }
}
