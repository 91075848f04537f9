using Vantorel.Core.Formulas;
using Vantorel.Server.Storage;

namespace Vantorel.Server.Economy;

/// <summary>What the client is told after a rank-up request: the bonus-ruby total, the grade, the experience.</summary>
public sealed record RankUpOutcome(long BonusRubies, int Grade, long Exp, int Reward, Refusal? Refused = null);

/// <summary>
/// The grade rises when the experience reaches the grade's need; the rest carries over, and the new grade
/// brings bonus rubies.
/// </summary>
public static class RankUpRules
{
    public const string Reason = "rank_up";

    /// <summary>Bonus rubies for every new grade: the amount the client's grade-up popup credits.</summary>
    public const int RewardRubies = 10;

    /// <summary>
    /// Raises one grade when the experience allows. <paramref name="clientGrade"/> is the grade the client
    /// believes in; when it is not the stored one, nothing changes and the answer carries the stored values.
    /// </summary>
    public static RankUpOutcome RankUp(StoreTransaction tx, long accountId, int clientGrade)
    {
        var wallet = Wallet.ReadForUpdate(tx, accountId) ?? throw new InvalidOperationException($"account #{accountId} does not exist");
        RankUpOutcome Unchanged(string why) => new(wallet.BonusRubies, wallet.Grade, wallet.Exp, 0, new Refusal(why));

        if (clientGrade != wallet.Grade)
            return Unchanged($"client believes in grade {clientGrade}, the account has {wallet.Grade}");
        long need = AccountFormulas.GetNeedExp(wallet.Grade);
        if (need <= 0 || wallet.Exp < need)
            return Unchanged($"{wallet.Exp} experience of {need} needed");

        int grade = (int)Wallet.Add(tx, accountId, Reason, Balance.Grade, 1);
        long exp = Wallet.Add(tx, accountId, Reason, Balance.Exp, -need);
        int reward = RewardRubies;
        long bonus = Wallet.Add(tx, accountId, Reason, Balance.BonusRubies, reward);
        return new RankUpOutcome(bonus, grade, exp, reward);
    }
}
