/*
 * Checks the limits on repeated logins, on new accounts and on log lines, and whom each limit is
 * counted against. Login bursts are counted per connection, new accounts and log lines per
 * address, so the tests reconnect or switch to another loopback address to see whether a limit
 * follows. LoginOutcomeAsync turns either kind of login answer into one result code that can be
 * compared in a list.
 */
using System.Net;
using Packet;
using Vantorel.Core.Net;
using Vantorel.Server.Tests.Support;

namespace Vantorel.Server.Tests;

/// <summary>What one client or one address can make a login cost.</summary>
public class LoginBoundsTests
{
    /// <summary>
    /// A login reply has no result code of its own, so it is mapped to ESuccess; any other packet
    /// is parsed as srv_RESULT. If the connection closes without an answer, reading Value throws
    /// and the test fails.
    /// </summary>
    private static async Task<eResult?> LoginOutcomeAsync(TestClient client, string id)
    {
        await client.SendLoginAsync(id);
        var answer = (await client.ReceiveAsync())!.Value;
        return answer.Id == (int)PacketType.SrvLoginReply ? eResult.ESuccess : answer.Parse(srv_RESULT.Parser).MEResult;
    }

    [Fact]
    public async Task OneConnectionMayLogInOnlyAFewTimesInABurst()
    {
        await using var harness = await ServerHarness.StartAsync();
        await using var client = await harness.ConnectAsync();
        var outcomes = new List<eResult?>();
        for (int i = 0; i < 8; i++)
            outcomes.Add(await LoginOutcomeAsync(client, "eager"));
        Assert.Equal(Enumerable.Repeat<eResult?>(eResult.ESuccess, 4), outcomes.Take(4));
        // Looser than the check on the first four: it still holds if a later attempt gets through.
        Assert.Contains(eResult.EFailed, outcomes.Skip(4));
        Assert.Equal(1f, await client.PingAsync(1f)); // the connection itself stays
        Assert.NotEmpty(harness.Logs.Texts("logging in too often"));

        await using var fresh = await harness.ConnectAsync(); // the bound is the connection's, not the account's
        Assert.Equal(eResult.ESuccess, await LoginOutcomeAsync(fresh, "other"));
    }

    [Fact]
    public async Task AnAddressMayCreateOnlyItsBudgetOfAccountsButLogsInToOldOnes()
    {
        // At one new account an hour nothing noticeable is regained during the test, so the burst
        // of 3 is the whole budget.
        await using var harness = await ServerHarness.StartAsync(o => o with { NewAccountsBurst = 3, NewAccountsPerHour = 1 });
        var outcomes = new List<eResult?>();
        for (int i = 0; i < 5; i++)
        {
            await using var client = await harness.ConnectAsync();
            outcomes.Add(await LoginOutcomeAsync(client, $"farm-{i}"));
        }
        Assert.Equal([eResult.ESuccess, eResult.ESuccess, eResult.ESuccess, eResult.EFailed, eResult.EFailed], outcomes);
        Assert.Equal(3, harness.Server.Store.CountAccounts());

        // This account exists already, so logging in creates nothing and needs no budget. The
        // second address then creates one, which makes four.
        await using (var back = await harness.ConnectAsync())
            Assert.Equal(eResult.ESuccess, await LoginOutcomeAsync(back, "farm-0"));
        await using (var elsewhere = await harness.ConnectFromAsync(IPAddress.Parse("127.0.0.9")))
            Assert.Equal(eResult.ESuccess, await LoginOutcomeAsync(elsewhere, "farm-9"));
        Assert.Equal(4, harness.Server.Store.CountAccounts());
    }

    [Fact]
    public async Task ReconnectingDoesNotRefillTheLogBudget()
    {
        await using var harness = await ServerHarness.StartAsync();
        byte[] noHandler = PacketCodec.Encode(PacketType.CliShowAdReq, new com_DUMMY());
        byte[] ping = PacketCodec.Encode(PacketType.ComPing, new com_PING { MFTime = 1f });
        for (int i = 0; i < 10; i++)
        {
            await using var client = await harness.ConnectAsync();
            // The ping goes last in the same send, so its answer shows that the five packets
            // before it have been dealt with.
            await client.SendRawAsync([.. noHandler, .. noHandler, .. noHandler, .. noHandler, .. noHandler, .. ping]);
            await client.ExpectAsync(PacketType.ComPing, com_PING.Parser);
        }
        var (perAddress, _) = harness.Server.Guard.Log.LimitsOf(Vantorel.Server.Net.LogCategories.Connection);
        Assert.Equal(perAddress, harness.Logs.Texts("no handler for id").Count());
        // Ten connections with five packets each make 50 messages; those beyond the address's
        // limit must be counted as suppressed, not lost.
        Assert.Equal(50 - perAddress, harness.Server.Guard.Log.SuppressedTotal);
    }
}
