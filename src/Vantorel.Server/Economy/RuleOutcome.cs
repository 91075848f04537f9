namespace Vantorel.Server.Economy;

/// <summary>Why a rule refused, for the log; a refusal changes nothing in the store.</summary>
public readonly record struct Refusal(string Reason)
{
    public override string ToString() => Reason;
}
