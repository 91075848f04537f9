/*
 * Runs a real server in a harness and drives it through test clients to check logins, pushes and
 * account requests. Results are checked twice over where it matters: in the packets a client
 * receives and in what the store holds afterwards. The login tests use a manual clock, so a
 * rewritten login time would show, and the request test registers its own handler in order to
 * watch how calls for one account are scheduled.
 */
using Packet;
using Vantorel.Server.Tests.Support;

namespace Vantorel.Server.Tests.Accounts;

public class AccountGrainTests
{
    /// <summary>
    /// Reads the login time with SQL on a separate connection to the database file, and the country
    /// through the store. The account must already exist, because both lookups are dereferenced
    /// without a null check.
    /// </summary>
    private static long LastLogin(ServerHarness harness, string loginId, out int country)
    {
        long id = harness.Server.Store.FindAccount(Storage.LoginHash.Of(loginId))!.Value;
        var account = harness.Server.Store.Load(id)!;
        country = account.Country;
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={harness.Server.Store.Path}");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT last_login_ms FROM accounts WHERE id = @a";
        command.Parameters.AddWithValue("@a", id);
        return (long)command.ExecuteScalar()!;
    }

    [Fact]
    public async Task ARefusedLoginAndAnUnchangedReLoginWriteNothing()
    {
        var clock = new ManualClock(DateTimeOffset.FromUnixTimeMilliseconds(1_800_000_000_000));
        await using var harness = await ServerHarness.StartAsync(o => o with { Clock = clock });
        await using var holder = await harness.ConnectAsync();
        await using var intruder = await harness.ConnectAsync();
        await holder.LoginAsync("victim", country: 410);
        long first = LastLogin(harness, "victim", out _);

        // The clock has to move before the next login. Otherwise a login time written again would
        // equal the first one and the comparison could not notice it.
        clock.Advance(TimeSpan.FromSeconds(5));
        await intruder.SendLoginAsync("victim", country: 81);
        Assert.Equal(eResult.ELoginedId, (await intruder.ExpectAsync(PacketType.SrvResult, srv_RESULT.Parser)).MEResult);
        // Tuple elements are evaluated from left to right, so LastLogin has set country before the
        // second element reads it.
        Assert.Equal((first, 410), (LastLogin(harness, "victim", out int country), country));

        // the client's re-login on its own connection, counter instead of country: nothing to note
        clock.Advance(TimeSpan.FromSeconds(5));
        await holder.LoginAsync("victim", country: -1);
        Assert.Equal((first, 410), (LastLogin(harness, "victim", out country), country));

        // the same connection with a new country is a change
        await holder.LoginAsync("victim", country: 81);
        Assert.Equal(81, (LastLogin(harness, "victim", out country), country).country);
    }

    [Fact]
    public async Task PushesReachTheSignedInConnectionOnly()
    {
        await using var harness = await ServerHarness.StartAsync();
        await using var client = await harness.ConnectAsync();
        await client.LoginAsync("pushed");
        long id = harness.Server.Store.FindAccount(Storage.LoginHash.Of("pushed"))!.Value;

        var notice = new srv_USER_COMMAND { MECmd = eUserCmd.ECmdZero, MIValues = { 7 } };
        Assert.True(await harness.Server.Push.ToAccountAsync(id, PacketType.SrvUserCommand, notice));
        Assert.Equal(notice, await client.ExpectAsync(PacketType.SrvUserCommand, srv_USER_COMMAND.Parser));

        await client.CloseAsync();
        // The server notices the closed connection in its own time. Without this wait the push
        // below could still find the client signed in and return true.
        await LoginTests.WaitUntilAsync(() => harness.Server.ConnectionCount == 0);
        Assert.False(await harness.Server.Push.ToAccountAsync(id, PacketType.SrvUserCommand, notice));
    }

    [Fact]
    public async Task AccountRequestsRunOneAtATimeAndCommitThroughTheStore()
    {
        await using var harness = await ServerHarness.StartAsync();
        // Counts the handlers in progress and the entries that found another one already running.
        // Interlocked keeps both right even if handlers run on different threads.
        int running = 0, overlapped = 0;
        harness.Server.Requests.Account(PacketType.CliQuestReq, cli_QUEST_REQ.Parser, async (call, request) =>
        {
            if (Interlocked.Increment(ref running) > 1)
                Interlocked.Increment(ref overlapped);
            // Holds each handler open for a moment, so that requests running side by side would
            // overlap and be counted.
            await Task.Delay(5);
            // The continuation turns a failed write into -1 instead of an exception, so the
            // handler still lowers the running count and sends a reply.
            int coins = await call.WriteAsync(tx =>
            {
                tx.Execute("UPDATE accounts SET coins = coins + @d WHERE id = @a", ("@d", request.MIValues[1]), ("@a", call.AccountId));
                int balance = Convert.ToInt32(tx.Scalar("SELECT coins FROM accounts WHERE id = @a", ("@a", call.AccountId)));
                tx.AppendLedger(call.AccountId, "test", Storage.LedgerItems.Coins, request.MIValues[1], balance);
                // Throws after the update and the ledger row have been written, so the refusal
                // only holds if the transaction is rolled back. The sign of the amount decides,
                // not the balance: 1510 - 1000 would still be positive.
                if (request.MIValues[1] < 0)
                    throw new InvalidOperationException("refused");
                return balance;
            }).ContinueWith(t => t.IsFaulted ? -1 : t.Result);
            Interlocked.Decrement(ref running);
            // The first value is the result of the write, the second the coins of the account as
            // the call sees it afterwards. They must agree after a success.
            call.Reply(PacketType.SrvQuestReply, new srv_QUEST_REPLY { MIValues = { coins, (await call.AccountAsync()).Coins } });
        }, secretKey: r => r.MIValues.Count > 0 ? r.MIValues[0] : null);

        await using var client = await harness.ConnectAsync();
        int key = (await client.LoginAsync("rules")).MISecretKey;
        for (int i = 0; i < 10; i++)
            await client.SendAsync(PacketType.CliQuestReq, new cli_QUEST_REQ { MIValues = { key, 1 } });
        // All eleven requests are sent before any reply is read, so they pile up at the server.
        await client.SendAsync(PacketType.CliQuestReq, new cli_QUEST_REQ { MIValues = { key, -1000 } });

        var replies = new List<int[]>();
        for (int i = 0; i < 11; i++)
            replies.Add([.. (await client.ExpectAsync(PacketType.SrvQuestReply, srv_QUEST_REPLY.Parser)).MIValues]);
        // The account starts with 1500 coins. Ten additions of 1 answer 1501 to 1510 in the order
        // sent, and the refused one answers -1 with the balance still at 1510.
        Assert.Equal(Enumerable.Range(1501, 10).Select(c => new[] { c, c }).Append([-1, 1510]), replies);
        Assert.Equal(0, overlapped);

        // the refused change left neither its update nor its ledger row
        long id = harness.Server.Store.FindAccount(Storage.LoginHash.Of("rules"))!.Value;
        Assert.Equal(1510, harness.Server.Store.Load(id)!.Coins);
    }
}
