namespace Vantorel.Server.Net;

/// <summary>
/// Which web pages may open a game socket. The game client sends no Origin header; a browser always
/// does, so any page the player visits could reach the desktop's embedded server on 127.0.0.1 unless
/// its origin is refused. Only origins listed in the settings are let through.
/// </summary>
public sealed class OriginPolicy(IEnumerable<string> allowed)
{
    private readonly HashSet<string> _allowed = allowed.Select(Normalise).Where(o => o.Length > 0).ToHashSet(StringComparer.OrdinalIgnoreCase);

    public bool Allows(string? origin) => string.IsNullOrEmpty(origin) || _allowed.Contains(Normalise(origin));

    private static string Normalise(string origin) => origin.Trim().TrimEnd('/');
}
