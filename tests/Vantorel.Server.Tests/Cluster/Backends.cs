using Vantorel.Server.Bench;

namespace Vantorel.Server.Tests.Cluster;

/// <summary>One private Redis and one private PostgreSQL for the cluster tests; each test takes its own database.</summary>
public sealed class Backends : IAsyncLifetime
{
    private int _databases;

    public PrivateRedis Redis { get; private set; } = null!;
    public PrivatePostgres Postgres { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        var redis = PrivateRedis.StartAsync();
        var postgres = PrivatePostgres.StartAsync();
        try
        {
            Redis = await redis;
            Postgres = await postgres;
        }
        catch
        {
            (await Task.WhenAll(redis.ContinueWith(t => (PrivateService?)(t.IsCompletedSuccessfully ? t.Result : null)),
                postgres.ContinueWith(t => (PrivateService?)(t.IsCompletedSuccessfully ? t.Result : null))))
                .ToList().ForEach(s => s?.Dispose());
            throw;
        }
    }

    /// <summary>A fresh database, so tests never see each other's accounts.</summary>
    public Task<string> NewDatabaseAsync() => Postgres.CreateDatabaseAsync($"test{Interlocked.Increment(ref _databases)}");

    public Task DisposeAsync()
    {
        Redis?.Dispose();
        Postgres?.Dispose();
        return Task.CompletedTask;
    }
}

[CollectionDefinition(Name)]
public sealed class BackendsCollection : ICollectionFixture<Backends>
{
    public const string Name = "cluster backends";
}
