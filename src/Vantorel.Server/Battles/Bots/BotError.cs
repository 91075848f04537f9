namespace Vantorel.Server.Battles.Bots;

/// <summary>What went wrong for a bot, so a run's summary says where its errors came from.</summary>
public enum BotError
{
    /// <summary>The socket did not open (refused, or the server's bounds turned it away).</summary>
    Connect,
    /// <summary>No login reply, or a refusal in its place.</summary>
    Login,
    /// <summary>The join was refused for another reason than the coins (a wrong key, the grade).</summary>
    JoinRefused,
    /// <summary>Neither an opponent nor the computer was named after every try.</summary>
    NoMatch,
    /// <summary>The play start never came after the ready.</summary>
    NoStart,
    /// <summary>The result was reported but its reply never came.</summary>
    NoResult,
    /// <summary>A won reward box did not open.</summary>
    Box,
    /// <summary>The connection closed or failed in the middle of a run.</summary>
    ConnectionLost,
    /// <summary>A battle against the computer played for real, sent with its record, was answered "could not be verified".</summary>
    Unverified,
}
