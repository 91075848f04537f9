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

    [Fact]
    public async Task RunsUntilCancelledAndExitsCleanly()
    {
        using var data = new TestData();
        string? saved = Environment.GetEnvironmentVariable(DataDirectory.EnvironmentVariable);
        Environment.SetEnvironmentVariable(DataDirectory.EnvironmentVariable, data.Root);
        try
        {
            using var stop = new CancellationTokenSource();
            var run = ServerMain.RunAsync(["--port", "0", "--data", data.ServerDir], stop.Token);
            await LoginTests.WaitUntilAsync(() => File.Exists(Path.Combine(data.ServerDir, Storage.AccountStore.FileName)) || run.IsCompleted);
            Assert.False(run.IsCompleted);
            stop.Cancel();
            Assert.Equal(0, await run.WaitAsync(TimeSpan.FromSeconds(20)));

            Assert.Equal(2, await ServerMain.RunAsync(["--bogus"], CancellationToken.None));
        }
        finally
        {
            Environment.SetEnvironmentVariable(DataDirectory.EnvironmentVariable, saved);
        }
    }
}
