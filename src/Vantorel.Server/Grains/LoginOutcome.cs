namespace Vantorel.Server.Grains;

[GenerateSerializer]
public enum LoginStatus
{
    SignedIn,
    /// <summary>Another live connection holds the account.</summary>
    HeldElsewhere,
    Blocked,
    /// <summary>No such account in the store.</summary>
    Missing,
}

/// <summary>
/// What a login attempt came to; the account's <c>tagUserData</c>, encoded, when it was signed in; an operator's
/// ban's reason and end (ms since 1970) when it was refused for one.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record LoginOutcome([property: Id(0)] LoginStatus Status, [property: Id(1)] byte[]? UserData = null,
    [property: Id(2)] string? BanReason = null, [property: Id(3)] long BanUntilMs = 0);
