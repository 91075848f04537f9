namespace Vantorel.Server.Net;

/// <summary>The kinds of client-caused log lines, each with its own budget in <see cref="LogBudget"/>.</summary>
public static class LogCategories
{
    /// <summary>Per-connection trouble: dropped messages, refused requests, bodies that do not parse.</summary>
    public const string Connection = "connection";

    /// <summary>Byte streams that cannot be cut into packets.</summary>
    public const string Framing = "framing";

    /// <summary>Connections refused at accept or at the WebSocket upgrade.</summary>
    public const string Accept = "accept";

    public const string Login = "login";

    /// <summary>Error reports the client sends about itself.</summary>
    public const string ClientReport = "client report";
}
