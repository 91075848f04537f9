/*
 * Checks the server's entry point from arguments to exit code. Parse turns arguments into options,
 * gives null for help and throws ArgumentException on bad input; WithClusterSettings then fills in
 * the Redis and Postgres addresses. The last test runs the whole server until its token is
 * cancelled.
 */
using Vantorel.Core.Accounts;
using Vantorel.Server.Tests.Support;

namespace Vantorel.Server.Tests;

public class ServerMainTests
{
    [Fact]
    public void ParsesTheCommandLine()
    {
        var defaults = ServerMain.Parse([])!;
        Assert.Equal((13010, "127.0.0.1", false), (defaults.Port, defaults.Bind, defaults.Dev));
        Assert.EndsWith(Path.Combine("Vantorel", "server"), defaults.DataDir);

        var options = ServerMain.Parse(["--port", "14000", "--bind", "*", "--data", "/tmp/v", "--dev"])!;
        Assert.Equal((14000, "*", "/tmp/v", true), (options.Port, options.Bind, options.DataDir, options.Dev));
        Assert.Null(ServerMain.Parse(["--help"]));
    }

    [Theory]
    [InlineData("--port")]
    [InlineData("--port", "http")]
    [InlineData("--port", "70000")]
    [InlineData("--port", "-1")]
    [InlineData("--what")]
    public void RejectsBadArguments(params string[] args) => Assert.Throws<ArgumentException>(() => ServerMain.Parse(args));

    [Theory]
    [InlineData(new[] { "--redis", "r:6379", "--postgres", "Host=db;Database=v" }, null, null, "r:6379", "Host=db;Database=v")]
    [InlineData(new string[0], "env:1", "Host=env", "env:1", "Host=env")]
    [InlineData(new[] { "--redis", "cli:1", "--postgres", "Host=cli" }, "env:1", "Host=env", "cli:1", "Host=cli")]
    [InlineData(new string[0], null, null, "settings:1", "Host=settings")]
    public void ClusterOptionsComeFromTheCommandLineThenTheEnvironmentThenSettings(string[] args, string? redisVariable, string? postgresVariable,
        string redis, string postgres)
    {
        // Stands in for the process environment through a lookup function, so these cases neither
        // read nor change real variables. A null entry acts as an unset variable.
        var environment = new Dictionary<string, string?> { [ServerMain.RedisVariable] = redisVariable, [ServerMain.PostgresVariable] = postgresVariable };
        var settings = new Hosting.ServerSettings { Redis = "settings:1", Postgres = "Host=settings" };
        var options = ServerMain.WithClusterSettings(ServerMain.Parse(args)!, environment.GetValueOrDefault, settings);
        Assert.Equal((redis, postgres), (options.Redis, options.Postgres));
        Assert.True(options.IsClustered);
    }

    [Theory]
    [InlineData("--redis", "r:1")]
    [InlineData("--redis", "r:1", "--postgres", "Password=hunter2;Bogus Key=1")]
    public void AClusterWithoutItsSharedDatabaseOrWithABadOneIsRefused(params string[] args)
    {
        // The first case names Redis without Postgres; the second has a connection string with an
        // unknown key. The message must not repeat the password from that string.
        var e = Assert.Throws<ArgumentException>(() => ServerMain.WithClusterSettings(ServerMain.Parse(args)!, _ => null, new Hosting.ServerSettings()));
        Assert.DoesNotContain("hunter2", e.Message);
        // A silo port alone is kept but does not make the server clustered.
        var alone = ServerMain.WithClusterSettings(ServerMain.Parse(["--silo-port", "11111"])!, _ => null, new Hosting.ServerSettings());
        Assert.Equal((false, 11111), (alone.IsClustered, alone.SiloPort));
    }

    [Fact]
    public async Task RunsUntilCancelledAndExitsCleanly()
    {
        using var data = new TestData();
        // The variable belongs to the whole process, so it is put back in the finally block even
        // when an assertion fails.
        string? saved = Environment.GetEnvironmentVariable(DataDirectory.EnvironmentVariable);
        Environment.SetEnvironmentVariable(DataDirectory.EnvironmentVariable, data.Root);
        try
        {
            using var stop = new CancellationTokenSource();
            // Port 0 lets the system pick a free port, so a server already running does not get in
            // the way.
            var run = ServerMain.RunAsync(["--port", "0", "--data", data.ServerDir], stop.Token);
            // The database file shows that start-up got as far as storage. Watching the run as
            // well ends the wait at once if the server exits early, which the next line then
            // reports.
            await LoginTests.WaitUntilAsync(() => File.Exists(Path.Combine(data.ServerDir, Storage.AccountStore.FileName)) || run.IsCompleted);
            Assert.False(run.IsCompleted);
            stop.Cancel();
            Assert.Equal(0, await run.WaitAsync(TimeSpan.FromSeconds(20)));

            // Parse throws on an unknown option, but RunAsync must turn that into exit code 2.
            Assert.Equal(2, await ServerMain.RunAsync(["--bogus"], CancellationToken.None));
        }
        finally
        {
            Environment.SetEnvironmentVariable(DataDirectory.EnvironmentVariable, saved);
        }
    }
}
