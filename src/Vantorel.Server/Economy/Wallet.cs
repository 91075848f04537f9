using Vantorel.Server.Storage;

namespace Vantorel.Server.Economy;

/// <summary>The account's balances as one row, read inside the transaction that changes them.</summary>
public sealed record WalletRow(long Coins, long BonusRubies, long RealRubies, long Exp, int Grade, int Stage)
{
    public long Rubies => BonusRubies + RealRubies;
}

/// <summary>
/// Every change of a balance goes through here: the column moves and a ledger row records the delta and
/// the balance after it, in the caller's transaction.
/// </summary>
public static class Wallet
{
    public static WalletRow? Read(StoreTransaction tx, long accountId)
    {
        using var command = tx.Command("SELECT coins, bonus_rubies, real_rubies, exp, grade, stage FROM accounts WHERE id = @a",
            ("@a", accountId));
        using var reader = command.ExecuteReader();
        if (!reader.Read())
            return null;
        return new WalletRow(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3),
            reader.GetInt32(4), reader.GetInt32(5));
    }

    /// <summary>
    /// The balances as <see cref="Read"/>, locked to this transaction until it ends, for a rule that decides on them
    /// before it spends: a writer of another grain or node (a room taking its fee while the account levels a card up)
    /// waits for our commit and then sees what we left, rather than both spending the same coins.
    /// </summary>
    public static WalletRow? ReadForUpdate(StoreTransaction tx, long accountId)
    {
        // a write that changes nothing takes the row's lock on PostgreSQL and reads its latest committed values;
        // on SQLite every write transaction already holds the whole file
        using var command = tx.Command(
            "UPDATE accounts SET coins = coins WHERE id = @a RETURNING coins, bonus_rubies, real_rubies, exp, grade, stage", ("@a", accountId));
        using var reader = command.ExecuteReader();
        if (!reader.Read())
            return null;
        return new WalletRow(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3),
            reader.GetInt32(4), reader.GetInt32(5));
    }

    /// <summary>
    /// Adds <paramref name="delta"/> (negative to take) and answers the balance after it. A take that would leave
    /// the balance below zero changes nothing and throws <see cref="BalanceShortException"/>, which rolls the whole
    /// change back: the rule checked an amount that a concurrent writer spent meanwhile.
    /// </summary>
    public static long Add(StoreTransaction tx, long accountId, string reason, Balance balance, long delta)
    {
        string column = balance.Column();
        object? result = delta >= 0
            ? tx.Scalar($"UPDATE accounts SET {column} = {column} + @d WHERE id = @a RETURNING {column}", ("@d", delta), ("@a", accountId))
            : tx.Scalar($"UPDATE accounts SET {column} = {column} + @d WHERE id = @a AND {column} + @d >= 0 RETURNING {column}",
                ("@d", delta), ("@a", accountId));
        if (result is null or DBNull)
        {
            if (delta < 0 && Read(tx, accountId) is { } wallet)
                throw new BalanceShortException(accountId, balance, -delta);
            throw new InvalidOperationException($"account #{accountId} does not exist");
        }
        long after = Convert.ToInt64(result);
        if (delta != 0)
        {
            tx.AppendLedger(accountId, reason, balance.LedgerItem(), delta, after);
            if (RankingCounts.BoardOf(balance) is { } board)
                RankingCounts.Move(tx, accountId, board, after - delta, after);
        }
        return after;
    }

    /// <summary>
    /// Takes <paramref name="amount"/> rubies, the bought ones first and then the bonus ones, as the client
    /// shows it. False, with nothing taken, when the account holds fewer.
    /// </summary>
    public static bool SpendRubies(StoreTransaction tx, long accountId, string reason, long amount)
    {
        if (amount < 0)
            throw new ArgumentOutOfRangeException(nameof(amount));
        var wallet = ReadForUpdate(tx, accountId);
        if (wallet == null || wallet.Rubies < amount)
            return false;
        long fromReal = Math.Min(Math.Max(wallet.RealRubies, 0), amount);
        if (fromReal > 0)
            Add(tx, accountId, reason, Balance.RealRubies, -fromReal);
        if (amount - fromReal > 0)
            Add(tx, accountId, reason, Balance.BonusRubies, -(amount - fromReal));
        return true;
    }
}

/// <summary>A take larger than the balance holds: nothing of the change it belongs to is written.</summary>
public sealed class BalanceShortException(long accountId, Balance balance, long amount)
    : InvalidOperationException($"account #{accountId} holds less than {amount} {balance.LedgerItem()}")
{
    public long AccountId => accountId;
    public Balance Balance => balance;
}
