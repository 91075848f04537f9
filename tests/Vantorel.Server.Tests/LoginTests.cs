/*
 * Checks the login exchange against a running server: which account it creates or loads, who may
 * hold an account, which ids are refused and what the issued secret key guards. Most tests start a
 * server through ServerHarness and talk to it as a client does, then look at the store or the
 * captured logs. Where state must outlive a server, a TestData is created outside the harness and
 * handed in. WaitUntilAsync bridges the gap between a client's action and the moment the server
 * has noticed it; other test classes use it too.
 */
using System.Globalization;
using System.Text;
using Packet;
using Vantorel.Server.Tests.Support;

namespace Vantorel.Server.Tests;

public class LoginTests
{
    [Fact]
    public async Task FirstLoginCreatesTheStarterAccountAndTheNextLoadsIt()
    {
        await using var harness = await ServerHarness.StartAsync();
        // This harness runs on real time, so the server's timestamp is checked against readings
        // taken before and after the login.
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        srv_LOGIN_REPLY first;
        // The block closes the connection before the later login, because an account held by a
        // live connection is refused to others.
        await using (var client = await harness.ConnectAsync())
            first = await client.LoginAsync("google-1234567890");

        long after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Assert.NotEqual(0, first.MISecretKey);
        Assert.InRange(first.MBiServerTime, before, after);
        var now = DateTimeOffset.FromUnixTimeMilliseconds(first.MBiServerTime);
        Assert.Equal(ISOWeek.GetWeekOfYear(now.UtcDateTime), first.MIWeekOfYear);
        var reset = DateTimeOffset.FromUnixTimeMilliseconds(first.MBiRankResetTime);
        Assert.Equal(DayOfWeek.Monday, reset.UtcDateTime.DayOfWeek);
        Assert.Equal(TimeSpan.Zero, reset.UtcDateTime.TimeOfDay);
        // The reset is the next Monday at 00:00 UTC and lies strictly ahead. At exactly Monday
        // midnight it is a full seven days away, hence the inclusive upper end.
        Assert.InRange(reset - now, TimeSpan.FromTicks(1), TimeSpan.FromDays(7));

        var user = first.MKUserData;
        Assert.Matches("^Player[0-9]+$", user.MStNickName);
        Assert.Equal((1500, 50, 0, 1, 0L, 1, 0), (user.MIGameMoney, user.MIBonusCash, user.MIRealCash, user.MILevel, user.MBiExp, user.MIStageNum, user.MILadderScore));
        Assert.Equal(1, user.MKPlayData.MIUserDifficulty);
        Assert.Equal(["knight", "archer", "gnome_a", "goblin_a", "wolf", "bones"], user.MKListUnits.Select(u => u.MStUnitKey));
        // Index 5 is bones, the one starter unit at level 2 with no cards. It is owned but not in
        // the deck, which holds the first five units in slots 0 to 4.
        Assert.Equal((2, 0), (user.MKListUnits[5].MILevel, user.MKListUnits[5].MIHaveCount));
        Assert.Equal([("knight", 0), ("archer", 1), ("gnome_a", 2), ("goblin_a", 3), ("wolf", 4)],
            user.MKListDeckUnits.Select(d => (d.MStUnitKey, d.MISlotNum)));
        Assert.Equal([0L, 0L, 0L], user.MKBoxTimes);
        Assert.NotNull(user.MKSkillData);
        Assert.Equal([1, 1, 0, 0, 0, 0, 0, 0], user.MKSkillData.MILevels);
        Assert.Equal(-1, user.MKSkillData.MIResearchNum);

        await using (var again = await harness.ConnectAsync())
        {
            var second = await again.LoginAsync("google-1234567890");
            // Compares the complete user data by value, so the second login must load the account
            // exactly as the first one reported it.
            Assert.Equal(user, second.MKUserData);
            Assert.NotEqual(0, second.MISecretKey);
        }
        Assert.Equal(1, harness.Server.Store.CountAccounts());
    }

    [Fact]
    public async Task TheLoginIdIsNeitherStoredNorLogged()
    {
        const string loginId = "device-id-THAT-MUST-STAY-SECRET";
        // Created outside the harness so that the server's files are still there to be searched
        // once the server has stopped.
        var data = new TestData();
        await using (var harness = await ServerHarness.StartAsync(data: data))
        {
            await using var client = await harness.ConnectAsync();
            await client.LoginAsync(loginId);
            Assert.Empty(harness.Logs.Texts(loginId));
        }
        // Decoding binary files as UTF-8 garbles other bytes but keeps ASCII runs intact, so the
        // id would be found if it stood in a file as plain text.
        foreach (string file in Directory.GetFiles(data.ServerDir))
            Assert.DoesNotContain(loginId, Encoding.UTF8.GetString(File.ReadAllBytes(file)));
        data.Dispose();
    }

    [Fact]
    public async Task SecondLiveLoginIsRefusedButTheSameConnectionMayLogInAgain()
    {
        await using var harness = await ServerHarness.StartAsync();
        await using var first = await harness.ConnectAsync();
        await using var second = await harness.ConnectAsync();
        var reply = await first.LoginAsync("dup-id");

        await second.SendLoginAsync("dup-id");
        var refused = await second.ExpectAsync(PacketType.SrvResult, srv_RESULT.Parser);
        Assert.Equal((PacketType.CliLoginReq, eResult.ELoginedId), (refused.MERequestType, refused.MEResult));

        // The holder itself is not locked out by its own login; it gets the same account again.
        var again = await first.LoginAsync("dup-id", country: -1);
        Assert.Equal(reply.MKUserData.MStNickName, again.MKUserData.MStNickName);

        // once the holder is gone the account is free
        await first.CloseAsync();
        // The server notices the closed connection a little later. Without this wait the next
        // login could still meet the old holder and be refused.
        await WaitUntilAsync(() => harness.Server.ConnectionCount == 1);
        var taken = await second.LoginAsync("dup-id");
        Assert.Equal(reply.MKUserData.MStNickName, taken.MKUserData.MStNickName);
    }

    [Fact]
    public async Task ConcurrentFirstLoginsOfOneIdMakeOneAccount()
    {
        await using var harness = await ServerHarness.StartAsync();
        // All eight stay connected until the answers are checked. If the winner left early, its
        // account would become free and a second client could get in.
        var clients = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => harness.ConnectAsync()));
        await Task.WhenAll(clients.Select(c => c.SendLoginAsync("same-new-id")));
        var answers = await Task.WhenAll(clients.Select(c => c.ReceiveAsync()));

        // One login reply and seven refusals account for all eight answers, so no request ended in
        // some other error.
        Assert.Equal(1, answers.Count(a => a!.Value.Id == (int)PacketType.SrvLoginReply));
        Assert.Equal(7, answers.Count(a => a!.Value.Id == (int)PacketType.SrvResult
            && a.Value.Parse(srv_RESULT.Parser).MEResult == eResult.ELoginedId));
        Assert.Equal(1, harness.Server.Store.CountAccounts());
        foreach (var client in clients)
            await client.DisposeAsync();
    }

    [Fact]
    public async Task AccountsSurviveARestart()
    {
        // Declared before both harnesses and passed to each, so the second server opens the files
        // the first one left.
        using var data = new TestData();
        string nickname;
        await using (var harness = await ServerHarness.StartAsync(data: data))
        {
            await using var client = await harness.ConnectAsync();
            nickname = (await client.LoginAsync("restart-id")).MKUserData.MStNickName;
        }
        await using (var harness = await ServerHarness.StartAsync(data: data))
        {
            await using var client = await harness.ConnectAsync();
            Assert.Equal(nickname, (await client.LoginAsync("restart-id")).MKUserData.MStNickName);
            Assert.Equal(1, harness.Server.Store.CountAccounts());
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public async Task LoginWithoutAUsableIdIsRefused(string id)
    {
        await using var harness = await ServerHarness.StartAsync();
        await using var client = await harness.ConnectAsync();
        await client.SendLoginAsync(id);
        var result = await client.ExpectAsync(PacketType.SrvResult, srv_RESULT.Parser);
        Assert.Equal((PacketType.CliLoginReq, eResult.EInvalidLogin), (result.MERequestType, result.MEResult));
        // Besides blank ids there is an upper length, and 300 characters is beyond it. None of the
        // refused ids may leave an account behind.
        await client.SendLoginAsync(new string('x', 300));
        Assert.Equal(eResult.EInvalidLogin, (await client.ExpectAsync(PacketType.SrvResult, srv_RESULT.Parser)).MEResult);
        Assert.Equal(0, harness.Server.Store.CountAccounts());
    }

    [Fact]
    public async Task OnlyLoginAndPingWorkBeforeLoginAndTheSecretKeyIsChecked()
    {
        await using var harness = await ServerHarness.StartAsync();
        int handled = 0;
        // Registers a handler that echoes its values and counts its calls. The secretKey function
        // tells the router where this request carries its key; for an empty list it returns null,
        // which must count as a wrong key rather than crash.
        harness.Server.Router.Register(PacketType.CliQuestReq, cli_QUEST_REQ.Parser, (connection, request) =>
        {
            handled++;
            connection.Send(PacketType.SrvQuestReply, new srv_QUEST_REPLY { MIValues = { request.MIValues } });
            return ValueTask.CompletedTask;
        }, secretKey: r => r.MIValues.Count > 0 ? r.MIValues[0] : null);

        await using var client = await harness.ConnectAsync();
        Assert.Equal(2.5f, await client.PingAsync(2.5f));

        await client.SendAsync(PacketType.CliQuestReq, new cli_QUEST_REQ { MIValues = { 0, 2 } });
        var early = await client.ExpectAsync(PacketType.SrvResult, srv_RESULT.Parser);
        Assert.Equal((PacketType.CliQuestReq, eResult.EInvalidLogin), (early.MERequestType, early.MEResult));

        int key = (await client.LoginAsync("key-id")).MISecretKey;
        // Flipping the lowest bit always yields a different number, so this key is wrong for any
        // issued value.
        await client.SendAsync(PacketType.CliQuestReq, new cli_QUEST_REQ { MIValues = { key ^ 1, 2 } });
        Assert.Equal(eResult.EInvalidLogin, (await client.ExpectAsync(PacketType.SrvResult, srv_RESULT.Parser)).MEResult);
        await client.SendAsync(PacketType.CliQuestReq, new cli_QUEST_REQ());
        Assert.Equal(eResult.EInvalidLogin, (await client.ExpectAsync(PacketType.SrvResult, srv_RESULT.Parser)).MEResult);

        await client.SendAsync(PacketType.CliQuestReq, new cli_QUEST_REQ { MIValues = { key, 2 } });
        Assert.Equal([key, 2], (await client.ExpectAsync(PacketType.SrvQuestReply, srv_QUEST_REPLY.Parser)).MIValues);

        // a new login issues a new key and the old one stops working
        int newKey = (await client.LoginAsync("key-id", country: -1)).MISecretKey;
        Assert.NotEqual(key, newKey);
        await client.SendAsync(PacketType.CliQuestReq, new cli_QUEST_REQ { MIValues = { key, 2 } });
        Assert.Equal(eResult.EInvalidLogin, (await client.ExpectAsync(PacketType.SrvResult, srv_RESULT.Parser)).MEResult);
        // Four requests were refused: before login, with a wrong key, without a key and with the
        // outdated key. The count shows that the router stopped them before the handler ran.
        Assert.Equal(1, handled);
    }

    [Fact]
    public async Task ErrorReportsAreLoggedCleanAndRateLimited()
    {
        await using var harness = await ServerHarness.StartAsync(o => o with { ErrorReportsPerMinute = 3 });
        await using var client = await harness.ConnectAsync();

        // The first text holds a line break followed by a made-up log line, and both long texts
        // run past 8000 characters, to test that one report stays one short line in the log.
        var report = new cli_USER_COMMAND { MECmd = eUserCmd.ECmdZero, MIValues = { 0, 2048 },
            MStValues = { "NullReference\r\nFAKE LOG LINE" + new string('x', 8000), "at Foo()" + new string('y', 8000), "PC", "1.0" } };
        await client.SendAsync(PacketType.CliUserCommand, report);
        Assert.Equal(eResult.EInvalidLogin, (await client.ExpectAsync(PacketType.SrvResult, srv_RESULT.Parser)).MEResult);

        await client.LoginAsync("reporter");
        // Ten reports against a limit of 3 a minute: three are logged and seven are dropped.
        for (int i = 0; i < 10; i++)
            await client.SendAsync(PacketType.CliUserCommand, report);
        await client.PingAsync(); // every report before it has been handled

        var lines = harness.Logs.Texts("NullReference").ToList();
        Assert.Equal(3, lines.Count);
        Assert.All(lines, l => Assert.DoesNotContain('\n', l));
        Assert.All(lines, l => Assert.InRange(l.Length, 100, 1000)); // both texts cut to a few hundred characters
    }

    /// <summary>
    /// Polls every 20 ms and fails the test once TestClient.Wait has passed. The condition is tried
    /// first, so one that already holds returns without delay.
    /// </summary>
    internal static async Task WaitUntilAsync(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + TestClient.Wait;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "condition not met in time");
            await Task.Delay(20);
        }
    }
}
