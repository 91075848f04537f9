namespace Vantorel.Server.Admin;

/// <summary>One node's figures as its own process reads them, for the console's cluster page.</summary>
[GenerateSerializer, Immutable]
public sealed record NodeReport
{
    [Id(0)] public SiloAddress Node { get; init; } = null!;
    [Id(1)] public long StartedMs { get; init; }
    [Id(2)] public int PlayersOnline { get; init; }
    [Id(3)] public int Connections { get; init; }
    [Id(4)] public long BattlesRunning { get; init; }
    [Id(5)] public int LoginsPerMinute { get; init; }
    [Id(6)] public int SignUpsPerMinute { get; init; }
    [Id(7)] public double RequestP50 { get; init; }
    [Id(8)] public double RequestP99 { get; init; }
    [Id(9)] public double RelayP50 { get; init; }
    [Id(10)] public double RelayP99 { get; init; }
    /// <summary>Time of a trivial store read; negative when it failed.</summary>
    [Id(11)] public double StoreMs { get; init; }
    /// <summary>Time of a Redis ping; negative when it failed, null for a node alone.</summary>
    [Id(12)] public double? RedisMs { get; init; }
    [Id(13)] public string GamePort { get; init; } = "";
    [Id(14)] public long OutboxBytes { get; init; }
}

/// <summary>A node's reporter, as the directory grain reaches it from any node.</summary>
public interface INodeReporter : IGrainObserver
{
    Task<NodeReport> ReportAsync();
}

/// <summary>Where every node leaves its reporter, so any node's console can ask each of them.</summary>
public interface INodeDirectoryGrain : IGrainWithIntegerKey
{
    Task RegisterAsync(SiloAddress node, INodeReporter reporter);

    /// <summary>The reports of the nodes that answered within a moment, by node.</summary>
    Task<NodeReport[]> CollectAsync();
}
