/*
 * Lays the operator's optional limits over the built-in server options. Null marks a key that was
 * left out, which keeps it apart from an explicit zero, a value some limits accept. ApplyTo works
 * on a copy of the options it is given, sending whole numbers through At and durations through
 * Seconds, and both build their error with Below. The first refused value throws, so a partly
 * applied set of options is never returned.
 */
namespace Vantorel.Server.Hosting;

/// <summary>
/// The node's bounds as an operator sets them: the "limits" object of settings.json, every key optional, each in
/// the unit its name says. A key left out keeps the built-in default (the README lists them all).
/// </summary>
public sealed class LimitSettings
{
    /// <summary>
    /// Fractions work, so 0.5 gives half a second, but zero is refused and cannot be used to switch
    /// a timeout off.
    /// </summary>
    public double? IdleTimeoutSeconds { get; set; }
    public double? FirstRequestTimeoutSeconds { get; set; }
    /// <summary>
    /// The JSON key is the camel-case form of the property name, while ApplyTo spells the same key
    /// out for its error text. Rename one without the other and the message names a key the file
    /// does not use.
    /// </summary>
    public int? MaxConnections { get; set; }
    public int? MaxConnectionsPerAddress { get; set; }
    public int? MaxConnectionsNotLoggedIn { get; set; }
    public int? MaxConnectAttemptsPerSecondPerAddress { get; set; }
    public int? MaxMessagesPerSecond { get; set; }
    public int? MaxRelaysPerSecond { get; set; }
    /// <summary>
    /// The two byte rates must be at least 1024; 1023 is refused.
    /// </summary>
    public int? MaxBytesPerSecond { get; set; }
    public int? MaxBytesPerSecondPerAddress { get; set; }
    public int? MaxFramesPerSecond { get; set; }
    public int? MaxFramesPerSecondPerAddress { get; set; }
    /// <summary>
    /// Zero is accepted here, unlike for the connection and rate limits above.
    /// </summary>
    public int? MinFrameBytes { get; set; }
    public int? MaxHttpRequestsPerSecondPerAddress { get; set; }
    /// <summary>
    /// The smallest accepted value is 16 * 1024 = 16384 bytes.
    /// </summary>
    public int? SendQueueBytes { get; set; }
    public double? SlowReaderTimeoutSeconds { get; set; }
    /// <summary>
    /// A long, so the total may pass the 2 GiB that an int can hold. At takes only int, which is
    /// why ApplyTo checks this one inline, against 1 &lt;&lt; 20 = 1048576 bytes.
    /// </summary>
    public long? SendQueueBytesTotal { get; set; }
    public int? SocketSendBufferBytes { get; set; }
    public int? ListenBacklog { get; set; }
    /// <summary>
    /// Zero is accepted for this and for both new-account limits.
    /// </summary>
    public int? ErrorReportsPerMinute { get; set; }
    public int? NewAccountsBurst { get; set; }
    public int? NewAccountsPerHour { get; set; }
    public double? RoomReadyTimeoutSeconds { get; set; }
    public double? MatchLeaveBackoffSeconds { get; set; }
    public double? MatchLeaveBackoffMaxSeconds { get; set; }

    /// <summary><paramref name="options"/> with every limit given here in place of its own; a value below its minimum is refused.</summary>
    public GameServerOptions ApplyTo(GameServerOptions options) => options with
    {
        IdleTimeout = Seconds(IdleTimeoutSeconds, options.IdleTimeout, "idleTimeoutSeconds"),
        FirstRequestTimeout = Seconds(FirstRequestTimeoutSeconds, options.FirstRequestTimeout, "firstRequestTimeoutSeconds"),
        MaxConnections = At(MaxConnections, options.MaxConnections, 1, "maxConnections"),
        MaxConnectionsPerAddress = At(MaxConnectionsPerAddress, options.MaxConnectionsPerAddress, 1, "maxConnectionsPerAddress"),
        MaxConnectionsNotLoggedIn = At(MaxConnectionsNotLoggedIn, options.MaxConnectionsNotLoggedIn, 1, "maxConnectionsNotLoggedIn"),
        MaxConnectAttemptsPerSecondPerAddress = At(MaxConnectAttemptsPerSecondPerAddress, options.MaxConnectAttemptsPerSecondPerAddress, 1, "maxConnectAttemptsPerSecondPerAddress"),
        MaxMessagesPerSecond = At(MaxMessagesPerSecond, options.MaxMessagesPerSecond, 1, "maxMessagesPerSecond"),
        MaxRelaysPerSecond = At(MaxRelaysPerSecond, options.MaxRelaysPerSecond, 1, "maxRelaysPerSecond"),
        MaxBytesPerSecond = At(MaxBytesPerSecond, options.MaxBytesPerSecond, 1024, "maxBytesPerSecond"),
        MaxBytesPerSecondPerAddress = At(MaxBytesPerSecondPerAddress, options.MaxBytesPerSecondPerAddress, 1024, "maxBytesPerSecondPerAddress"),
        MaxFramesPerSecond = At(MaxFramesPerSecond, options.MaxFramesPerSecond, 1, "maxFramesPerSecond"),
        MaxFramesPerSecondPerAddress = At(MaxFramesPerSecondPerAddress, options.MaxFramesPerSecondPerAddress, 1, "maxFramesPerSecondPerAddress"),
        MinFrameBytes = At(MinFrameBytes, options.MinFrameBytes, 0, "minFrameBytes"),
        MaxHttpRequestsPerSecondPerAddress = At(MaxHttpRequestsPerSecondPerAddress, options.MaxHttpRequestsPerSecondPerAddress, 1, "maxHttpRequestsPerSecondPerAddress"),
        SendQueueBytes = At(SendQueueBytes, options.SendQueueBytes, 16 * 1024, "sendQueueBytes"),
        SlowReaderTimeout = Seconds(SlowReaderTimeoutSeconds, options.SlowReaderTimeout, "slowReaderTimeoutSeconds"),
        SendQueueBytesTotal = SendQueueBytesTotal is long total ? (total >= 1 << 20 ? total : throw Below("sendQueueBytesTotal", 1 << 20)) : options.SendQueueBytesTotal,
        SocketSendBufferBytes = At(SocketSendBufferBytes, options.SocketSendBufferBytes, 0, "socketSendBufferBytes"),
        ListenBacklog = At(ListenBacklog, options.ListenBacklog, 16, "listenBacklog"),
        ErrorReportsPerMinute = At(ErrorReportsPerMinute, options.ErrorReportsPerMinute, 0, "errorReportsPerMinute"),
        NewAccountsBurst = At(NewAccountsBurst, options.NewAccountsBurst, 0, "newAccountsBurst"),
        NewAccountsPerHour = At(NewAccountsPerHour, options.NewAccountsPerHour, 0, "newAccountsPerHour"),
        RoomReadyTimeout = Seconds(RoomReadyTimeoutSeconds, options.RoomReadyTimeout, "roomReadyTimeoutSeconds"),
        MatchLeaveBackoff = Seconds(MatchLeaveBackoffSeconds, options.MatchLeaveBackoff, "matchLeaveBackoffSeconds"),
        MatchLeaveBackoffMax = Seconds(MatchLeaveBackoffMaxSeconds, options.MatchLeaveBackoffMax, "matchLeaveBackoffMaxSeconds"),
    };

    /// <summary>
    /// The minimum itself is allowed: with min 1, a 1 is kept and a 0 throws. The fallback is
    /// returned unchecked, so only values from the operator are held to the minimum.
    /// </summary>
    private static int At(int? value, int fallback, int min, string name) =>
        value is int v ? (v >= min ? v : throw Below(name, min)) : fallback;

    /// <summary>
    /// The upper bound, 3650 days or 315360000 seconds, keeps a huge number from overflowing
    /// TimeSpan.FromSeconds, which would throw an error that does not name the setting.
    /// </summary>
    private static TimeSpan Seconds(double? value, TimeSpan fallback, string name) =>
        value is double v ? (v > 0 && v <= TimeSpan.FromDays(3650).TotalSeconds ? TimeSpan.FromSeconds(v) : throw Below(name, 0)) : fallback;

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw inside a
    /// conditional expression. A positive min gives text such as "limits.maxConnections must be at
    /// least 1"; Seconds passes 0 to get "above 0", matching its strict comparison.
    /// </summary>
    private static InvalidDataException Below(string name, long min) =>
        new($"{ServerSettings.FileName}: limits.{name} must be {(min > 0 ? $"at least {min}" : "above 0")}");
}
