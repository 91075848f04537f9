using Vantorel.Server.Storage;

namespace Vantorel.Server.Economy;

/// <summary>The account's counted values: each a column of <c>accounts</c> with a ledger item of its own.</summary>
public enum Balance
{
    Coins,
    BonusRubies,
    RealRubies,
    Exp,
    Grade,
    Stage,
    Trophies,
}

public static class BalanceColumns
{
    /// <summary>The column of a balance. Only these fixed names ever reach SQL text.</summary>
    public static string Column(this Balance balance) => balance switch
    {
        Balance.Coins => "coins",
        Balance.BonusRubies => "bonus_rubies",
        Balance.RealRubies => "real_rubies",
        Balance.Exp => "exp",
        Balance.Grade => "grade",
        Balance.Stage => "stage",
        Balance.Trophies => "trophies",
        _ => throw new ArgumentOutOfRangeException(nameof(balance)),
    };

    public static string LedgerItem(this Balance balance) => balance switch
    {
        Balance.Coins => LedgerItems.Coins,
        Balance.BonusRubies => LedgerItems.BonusRubies,
        Balance.RealRubies => LedgerItems.RealRubies,
        Balance.Exp => LedgerItems.Exp,
        Balance.Grade => LedgerItems.Grade,
        Balance.Stage => LedgerItems.Stage,
        Balance.Trophies => LedgerItems.Trophies,
        _ => throw new ArgumentOutOfRangeException(nameof(balance)),
    };
}
