namespace Vantorel.Server.Storage;

/// <summary>Item names of ledger rows; a card's item is "card:" + unit key, its level "level:" + unit key.</summary>
public static class LedgerItems
{
    public const string Coins = "coins";
    public const string BonusRubies = "bonus_rubies";
    public const string RealRubies = "real_rubies";
    public const string Exp = "exp";
    public const string Grade = "grade";
    public const string Stage = "stage";
    public const string Trophies = "trophies";

    public static string Card(string unitKey) => "card:" + unitKey;
    public static string CardLevel(string unitKey) => "level:" + unitKey;
    public static string Skill(int num) => "skill:" + num;
}
