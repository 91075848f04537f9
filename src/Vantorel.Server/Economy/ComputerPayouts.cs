using Vantorel.Server.Storage;

namespace Vantorel.Server.Economy;

/// <summary>The computer battles an account was paid for, for the hourly cap.</summary>
public static class ComputerPayouts
{
    public const long WindowMs = 60 * 60 * 1000;

    /// <summary>Counts one more paid computer battle when the account is under <paramref name="perHour"/> in the
    /// last hour; false, with nothing written, when it is not.</summary>
    public static bool Take(StoreTransaction tx, long accountId, int perHour)
    {
        long since = tx.NowMs - WindowMs;
        long paid = Convert.ToInt64(tx.Scalar("SELECT COUNT(*) FROM computer_payouts WHERE account_id = @a AND paid_ms > @t",
            ("@a", accountId), ("@t", since)));
        if (paid >= perHour)
            return false;
        tx.Execute("DELETE FROM computer_payouts WHERE account_id = @a AND paid_ms <= @t", ("@a", accountId), ("@t", since));
        tx.Execute("INSERT INTO computer_payouts (account_id, paid_ms) VALUES (@a, @t)", ("@a", accountId), ("@t", tx.NowMs));
        return true;
    }
}
