namespace Vantorel.Server.Economy;

/// <summary>How a stage ends on the client: 0 lost, 1 the normal reward, 2 the reward doubled by a watched ad.</summary>
public enum StageRewardKind
{
    Lost = 0,
    Normal = 1,
    Doubled = 2,
}

/// <summary>What the client reports at the end of a stage. Every number is checked, none is paid as sent.</summary>
public sealed record StageClaim(int Stars, int StageKey, int RemainSec, StageRewardKind Kind, IReadOnlyList<int> Combos);

/// <summary>
/// The stage reward answer: result ≤ 0 is a loss or a refused claim; otherwise the stars and what was paid
/// (bonus rubies, coins, experience, and cards of <see cref="UnitKey"/>).
/// </summary>
public sealed record StageReward(int Result, int Rubies, int Coins, int Exp, int UnitCards, string UnitKey, Refusal? Refused = null)
{
    public const int RefusedResult = -1;

    public static StageReward Loss { get; } = new(0, 0, 0, 0, 0, "");

    public static StageReward Refuse(string reason) => new(RefusedResult, 0, 0, 0, 0, "", new Refusal(reason));

    /// <summary>Its record did not prove the claim: nothing paid, and the client says it could not be verified.</summary>
    public static StageReward Unverified(string reason) => new(UnverifiedResult, 0, 0, 0, 0, "", new Refusal("not verified: " + reason));

    public const int UnverifiedResult = -3;

    /// <summary>The record could not be played yet (the node is busy): the client sends its claim again later.</summary>
    public static StageReward Busy(string reason) => new(BusyResult, 0, 0, 0, 0, "", new Refusal("not verified yet: " + reason));

    public const int BusyResult = -2;
}
