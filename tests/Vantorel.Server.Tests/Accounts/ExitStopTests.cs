using Vantorel.Server.Storage;
using Vantorel.Server.Tests.Support;

namespace Vantorel.Server.Tests.Accounts;

/// <summary>The desktop's built-in node stops for the program's exit without waiting on its silo, and loses nothing.</summary>
public class ExitStopTests
{
    [Theory]
    [InlineData(false)] // the player quit at once: the silo may still be starting
    [InlineData(true)]  // after a sign-in: the silo runs
    public async Task EveryAnsweredChangeIsThereAfterAnExitStop(bool signIn)
    {
        using var data = new TestData();
        var embedded = await GameServer.StartEmbeddedAsync(new GameServerOptions
        {
            Port = 0, DataDir = data.ServerDir, TablesDir = data.TablesDir, Starter = data.Starter, ConfigureLogging = _ => { },
        });
        var server = embedded.Server!;
        var (id, _) = await server.Store.GetOrCreateAsync("written-before-exit", data.Starter, 1, 0, "r1");
        if (signIn)
        {
            await using var client = await TestClient.ConnectAsync(embedded.Port);
            Assert.NotEqual(0, (await client.LoginAsync("signed-in-before-exit")).MISecretKey);
        }

        await server.StopForExitAsync();
        await server.DisposeAsync();

        // the store was closed, not cut off: it opens again, holds both, and takes writes
        using var reopened = AccountStore.Open(data.ServerDir);
        Assert.Equal(data.Starter.Coins, reopened.Load(id)!.Coins);
        Assert.Equal(signIn, reopened.FindAccount(LoginHash.Of("signed-in-before-exit")) != null);
        await reopened.WriteAsync(2, "after", tx => tx.Execute("UPDATE accounts SET coins = 1 WHERE id = @a", ("@a", id)));
        Assert.Equal(1, reopened.Load(id)!.Coins);
    }
}
