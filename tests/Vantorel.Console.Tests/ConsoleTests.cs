/*
 * Works the console in a browser against a running node and compares what the page says with the
 * store, the HTTP answers and what a connected game client receives. Each test has a node of its
 * own, started by InitializeAsync, while the browser is shared through the collection. PlayerAsync
 * makes the accounts the tests act on, and SignInAsync on the node opens the console in a given
 * role. DisposeAsync ends the clients before the node.
 */
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Microsoft.Playwright;
using Packet;
using Vantorel.Server;
using Vantorel.Server.Admin;
using Vantorel.Server.Tests.Support;

namespace Vantorel.Console.Tests;

/// <summary>The operators' console in a real browser against a real node: what an operator does and what a player then sees.</summary>
[Collection(BrowserCollection.Name)]
public sealed partial class ConsoleTests(ConsoleBrowser browser) : IAsyncLifetime
{
    private ConsoleNode _node = null!;
    /// <summary>
    /// Clients from PlayerAsync stay connected until the test ends, which is what keeps their
    /// players online.
    /// </summary>
    private readonly List<TestClient> _clients = [];

    public async Task InitializeAsync() => _node = await ConsoleNode.StartAsync();

    /// <summary>
    /// Logs a player in and finds the account by the hash of the login id; the order matters, as
    /// the lookup's result is used without a null check. The client is listed before the login, so
    /// it is disposed even when the login fails.
    /// </summary>
    private async Task<(TestClient Client, long AccountId, string Nickname)> PlayerAsync(string loginId)
    {
        var client = await _node.Harness.ConnectAsync();
        _clients.Add(client);
        var reply = await client.LoginAsync(loginId);
        long id = _node.Server.Store.FindAccount(Vantorel.Server.Storage.LoginHash.Of(loginId))!.Value;
        return (client, id, reply.MKUserData.MStNickName);
    }

    [Fact]
    public async Task AnOperatorFindsAPlayerByNicknameAndGrantsCoinsThroughTheLedger()
    {
        var (_, accountId, nickname) = await PlayerAsync("grant-player");
        // Later checks are relative to this, so they do not depend on what a new account starts
        // with.
        long before = _node.Server.Store.Load(accountId)!.Coins;
        var page = await browser.NewPageAsync();
        await _node.SignInAsync(page, "otto", ConsoleNode.OperatorPassword);
        await page.WaitForURLAsync("**/cluster");

        await page.ClickAsync("a[href='/accounts']");
        // Cuts the last two characters and lowers the case, so the search has to match part of a
        // name and ignore case: "Player12" would be searched as "player".
        await page.FillAsync("#q", nickname[..^2].ToLowerInvariant());
        await page.ClickAsync("#search");
        // Other players may match the shortened name; the account id in the link picks the right
        // one.
        await page.ClickAsync($"#results a[href='/accounts/{accountId}']");
        Assert.Equal(nickname, await page.TextContentAsync("#nickname"));

        await page.SelectOptionAsync("#grant-item", "Coins");
        await page.FillAsync("#grant-amount", "100");
        await page.FillAsync("#grant-reason", "apology for the outage");
        await page.ClickAsync("#grant");
        Assert.Contains("Granted 100 coins", await page.TextContentAsync("#flash"));
        // The page groups thousands: 1234 coins must read "1,234".
        Assert.Equal((before + 100).ToString("N0", CultureInfo.InvariantCulture), await page.TextContentAsync("#coins"));

        var account = _node.Server.Store.Load(accountId)!;
        Assert.Equal(before + 100, account.Coins);
        var ledger = await _node.Server.Store.ReadAsync(tx => AdminQueries.Ledger(tx, accountId, long.MaxValue, 1));
        // The newest entry must hold the operator's name with the typed reason, the change, and
        // the balance after it.
        Assert.Equal(("admin otto: apology for the outage", "coins", 100L, before + 100), (ledger[0].Reason, ledger[0].Item, ledger[0].Delta, ledger[0].Balance));
        var audit = await _node.Server.Store.ReadAsync(tx => AdminAudit.Page(tx, long.MaxValue, accountId));
        Assert.Contains(audit, e => e is { Admin: "otto", Action: "grant", Reason: "apology for the outage" });
        Assert.Contains("apology for the outage", await page.TextContentAsync("#ledger"));

        // taking more than the account holds changes nothing
        await page.SelectOptionAsync("#grant-item", "Coins");
        // The account now holds before + 100, so this is the smallest amount that is too much.
        await page.FillAsync("#grant-amount", (before + 101).ToString(CultureInfo.InvariantCulture));
        await page.FillAsync("#grant-reason", "too much");
        await page.ClickAsync("#take");
        Assert.Contains("fewer than", await page.TextContentAsync("#flash"));
        Assert.Equal(before + 100, _node.Server.Store.Load(accountId)!.Coins);

        var output = new StringWriter();
        // The audit command reads the data directory of the node while it is still running, and
        // must return 0 after one grant and one refused withdrawal.
        Assert.Equal(0, AuditMain.Run(["--data", _node.Server.Options.DataDir], output, output));
    }

    [Fact]
    public async Task ABanEndsTheLiveSessionWithItsReasonAndRefusesLaterLoginsUntilLifted()
    {
        var (client, accountId, _) = await PlayerAsync("ban-player");
        var page = await browser.NewPageAsync();
        await _node.SignInAsync(page, "otto", ConsoleNode.OperatorPassword);
        await page.GotoAsync($"{_node.Console}/accounts/{accountId}");
        // Shows the player online before the ban, so that the message about the ended session
        // refers to a real one.
        Assert.NotNull(await page.QuerySelectorAsync("#online"));
        var until = DateTime.UtcNow.AddDays(3);
        await page.FillAsync("#ban-until", until.ToString("yyyy-MM-dd'T'HH:mm", CultureInfo.InvariantCulture));
        await page.FillAsync("#ban-reason", "cheating in battle");
        await page.ClickAsync("#ban");
        Assert.Contains("The live session was ended", await page.TextContentAsync("#flash"));

        // The reason has to arrive before the connection closes, so the notice is read first and
        // the close awaited second.
        await AssertBanNoticeAsync(client, "cheating in battle", until);
        Assert.True(await client.WaitClosedByServerAsync());

        // A new connection is still accepted; it is the login on it that gets refused, with the
        // same notice.
        await using (var again = await _node.Harness.ConnectAsync())
        {
            await again.SendLoginAsync("ban-player");
            await AssertBanNoticeAsync(again, "cheating in battle", until);
        }

        // Filled in on the page the ban came back with, without loading the account again.
        await page.FillAsync("#unban-reason", "appeal granted");
        await page.ClickAsync("#unban");
        Assert.Contains("lifted", await page.TextContentAsync("#flash"));
        await using var after = await _node.Harness.ConnectAsync();
        // The same login that was refused above now has to go through.
        await after.LoginAsync("ban-player");
    }

    /// <summary>
    /// Expects the ban notice as the client's next result message. It names the login request as
    /// its cause even when it ends a session that logged in long before. The time must be in UTC,
    /// because its parts are read with a zero offset.
    /// </summary>
    internal static async Task AssertBanNoticeAsync(TestClient client, string reason, DateTime until)
    {
        var result = await client.ExpectAsync(PacketType.SrvResult, srv_RESULT.Parser);
        Assert.Equal((PacketType.CliLoginReq, eResult.EBlockedId, reason), (result.MERequestType, result.MEResult, result.MStMessage));
        // Seconds are dropped, as the form carries none, and milliseconds become whole minutes
        // since 1970. For 2 January 1970 00:01:30 that is 86,460,000 / 60,000 = 1441.
        Assert.Equal(new DateTimeOffset(until.Year, until.Month, until.Day, until.Hour, until.Minute, 0, TimeSpan.Zero).ToUnixTimeMilliseconds() / 60_000, result.MPiDummies[0]);
    }

    [Fact]
    public async Task AViewerSeesNoActionsAndAForgedPostIsRefused()
    {
        var (_, accountId, _) = await PlayerAsync("viewer-target");
        long coins = _node.Server.Store.Load(accountId)!.Coins;
        var page = await browser.NewPageAsync();
        await _node.SignInAsync(page, "vera", ConsoleNode.ViewerPassword);
        await page.GotoAsync($"{_node.Console}/accounts/{accountId}");
        // Missing forms only show what the page offers; the post further down checks that the
        // server itself refuses.
        Assert.Null(await page.QuerySelectorAsync("#grant"));
        Assert.Null(await page.QuerySelectorAsync("#ban"));

        // a valid form token of hers (the sign-out form's) does not make her an operator
        string token = (await page.GetAttributeAsync("input[name=__RequestVerificationToken]", "value"))!;
        // Requests made through the page's context carry its cookies, so this one arrives as vera.
        // With her token valid, only her role is left to stop it. No redirects are followed, so
        // the status is that of the post itself.
        var forged = await page.Context.APIRequest.PostAsync($"{_node.Console}/accounts/{accountId}?handler=Grant", new APIRequestContextOptions
        {
            Form = Form(page, ("__RequestVerificationToken", token), ("Item", "Coins"), ("Amount", "5000"), ("Reason", "forged"), ("Take", "false")),
            MaxRedirects = 0,
        });
        Assert.Equal((int)HttpStatusCode.Forbidden, forged.Status);
        await page.GotoAsync($"{_node.Console}/settings");
        // Opening a page above her role leads the browser to the denial page, where the post got a
        // plain 403.
        Assert.Contains("/denied", page.Url);
        Assert.Equal(coins, _node.Server.Store.Load(accountId)!.Coins);
    }

    [Fact]
    public async Task APostWithoutTheFormTokenIsRefused()
    {
        var (_, accountId, _) = await PlayerAsync("token-target");
        long coins = _node.Server.Store.Load(accountId)!.Coins;
        var page = await browser.NewPageAsync();
        await _node.SignInAsync(page, "otto", ConsoleNode.OperatorPassword);
        // Reaching this page proves the sign-in worked, so the refusal below cannot come from
        // being signed out.
        await page.WaitForURLAsync("**/cluster");
        // Otto's role allows the grant and the fields are those of a real one; the missing token
        // is the only thing wrong. Hence 400 here, where the viewer with a token got 403.
        var post = await page.Context.APIRequest.PostAsync($"{_node.Console}/accounts/{accountId}?handler=Grant", new APIRequestContextOptions
        {
            Form = Form(page, ("Item", "Coins"), ("Amount", "100"), ("Reason", "no token"), ("Take", "false")),
            MaxRedirects = 0,
        });
        Assert.Equal((int)HttpStatusCode.BadRequest, post.Status);
        Assert.Equal(coins, _node.Server.Store.Load(accountId)!.Coins);
    }

    [Fact]
    public async Task FiveWrongPasswordsLockTheNameOutEvenForTheRightOne()
    {
        var page = await browser.NewPageAsync();
        // Four failures get the ordinary answer and the fifth locks the name, which is the limit
        // of 5 that ConsoleNode gives AdminUsers too.
        for (int i = 0; i < 4; i++)
        {
            await _node.SignInAsync(page, "otto", "wrong-password-" + i);
            Assert.Contains("Wrong name or password", await page.TextContentAsync("#problem"));
        }
        await _node.SignInAsync(page, "otto", "wrong-password-4");
        Assert.Contains("locked until", await page.TextContentAsync("#problem"));
        // The right password must now fail as well, or the lock would not stop someone who guesses
        // it on a later try.
        await _node.SignInAsync(page, "otto", ConsoleNode.OperatorPassword);
        Assert.Contains("locked until", await page.TextContentAsync("#problem"));
        Assert.Contains("/signin", page.Url);
        // Null stands where the grant test passes an account id, since a lock-out concerns an
        // operator and no player account.
        var audit = await _node.Server.Store.ReadAsync(tx => AdminAudit.Page(tx, long.MaxValue, null));
        Assert.Contains(audit, e => e is { Admin: "otto", Action: "locked out" });
    }

    [Fact]
    public async Task MetricsParseAsPrometheusTextAndCountTheLogins()
    {
        using var http = new HttpClient();
        string metricsUrl = _node.Console + AdminConsole.MetricsPath;
        // The counter is compared by difference, so logins counted earlier do not matter; a
        // counter not yet listed reads as 0.
        double before = Sample(await http.GetStringAsync(metricsUrl), "vantorel_logins_total");
        for (int i = 0; i < 3; i++)
            await PlayerAsync("metrics-" + i);
        string text = "";
        // Starting equal to the first reading makes the loop run at least once, which also fills
        // the text checked below.
        double after = before;
        // the exporter serves a scrape from a short cache: ask again until it shows the logins
        for (int attempt = 0; attempt < 100 && after - before < 3; attempt++)
        {
            // Up to 100 tries of 100 ms, about 10 seconds. The loop stops at three or more, and
            // the assertion then demands exactly three.
            await Task.Delay(100);
            text = await http.GetStringAsync(metricsUrl);
            after = Sample(text, "vantorel_logins_total");
        }
        Assert.Equal(3, after - before);
        // Comment lines start with # and blank lines carry nothing; what remains must have the
        // form of a sample.
        foreach (string line in text.Split('\n').Where(l => l.Length > 0 && !l.StartsWith('#')))
            Assert.Matches(SampleLine(), line);
        // The line break in front ties the name to the start of a line, so a "# TYPE" comment that
        // mentions it is not enough.
        Assert.Contains("\nvantorel_players_online", text);
        Assert.Contains("\ndotnet_gc_collections_total", text);
        Assert.Contains("\norleans_", text);
        Assert.Contains("\nkestrel_", text);
        // The brace after the name is found only on a sample with labels.
        Assert.Contains("vantorel_request_duration_milliseconds_bucket{", text);
    }

    [Fact]
    public async Task TheGamePortServesNoneOfTheConsoleAndTheConsolePortNoneOfTheGame()
    {
        // Redirects are not followed, or the last check would see the sign-in page's answer in
        // place of the redirect to it.
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
        string game = $"http://127.0.0.1:{_node.Server.Port}";
        foreach (string path in new[] { "/cluster", "/signin", AdminConsole.MetricsPath, AdminConsole.DashboardPath + "/" })
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(game + path)).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(_node.Console + GameServer.ConfigPath)).StatusCode);
        // The same path that gave 404 on the console's port must answer here, which shows the 404
        // came from the port and not from a wrong path.
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(game + GameServer.ConfigPath)).StatusCode);
        var signIn = await http.GetAsync(_node.Console + "/cluster");
        Assert.Equal(HttpStatusCode.Redirect, signIn.StatusCode);
        Assert.Contains("/signin", signIn.Headers.Location!.ToString());
    }

    [Fact]
    public async Task AnOwnerSeesEveryPageAndChangesWhatTheConfigurationHostServes()
    {
        var (_, accountId, _) = await PlayerAsync("pages-player");
        var page = await browser.NewPageAsync();
        await page.GotoAsync(_node.Console + "/signin");
        await ConsoleBrowser.ScreenshotAsync(page, "signin");
        await _node.SignInAsync(page, "olive", ConsoleNode.OwnerPassword);
        await page.WaitForURLAsync("**/cluster");
        // the node reports itself within moments of its start
        for (int i = 0; i < 50 && await page.TextContentAsync("#nodes") == "0"; i++)
        {
            // Up to 50 tries of 100 ms. Any count other than 0 ends the wait, and the assertion
            // then requires 1.
            await Task.Delay(100);
            await page.ReloadAsync();
        }
        Assert.Equal("1", await page.TextContentAsync("#nodes"));
        await ConsoleBrowser.ScreenshotAsync(page, "cluster");

        await page.GotoAsync(_node.Console + "/accounts?q=Player");
        await ConsoleBrowser.ScreenshotAsync(page, "accounts");
        await page.GotoAsync($"{_node.Console}/accounts/{accountId}");
        await ConsoleBrowser.ScreenshotAsync(page, "account");
        // Naming a player in the address makes the page show that player's place as well as the
        // board.
        await page.GotoAsync($"{_node.Console}/rankings?Board=world&Player={accountId}");
        Assert.NotNull(await page.QuerySelectorAsync("#place"));
        await ConsoleBrowser.ScreenshotAsync(page, "rankings");

        await page.GotoAsync(_node.Console + "/settings");
        await page.FillAsync("#min-version", "1.5");
        await page.FillAsync("#version-reason", "old clients crash in battle");
        await page.ClickAsync("#save-version");
        // Each line of the box is one notice, so the line break here must give an array of two
        // below.
        await page.FillAsync("#notice-eng", "Double coins this weekend!\nMaintenance on Tuesday");
        await page.FillAsync("#notice-reason", "weekend event");
        await page.ClickAsync("#save-notices");
        Assert.Contains("notices are live", await page.TextContentAsync("#flash"));
        await ConsoleBrowser.ScreenshotAsync(page, "settings");
        using (var http = new HttpClient())
        {
            // Fetched from the game's port by a client that is not signed in, as the settings are
            // meant to reach game clients.
            var served = System.Text.Json.JsonDocument.Parse(await http.GetStringAsync($"http://127.0.0.1:{_node.Server.Port}{GameServer.ConfigPath}")).RootElement;
            // 1.5 has an exact binary form, so comparing floats for equality is sound here.
            Assert.Equal(1.5f, served.GetProperty("min_version").GetSingle());
            Assert.Equal(["Double coins this weekend!", "Maintenance on Tuesday"], served.GetProperty("notice_eng").EnumerateArray().Select(e => e.GetString()));
        }

        await page.GotoAsync(_node.Console + "/ledger-audit");
        await page.ClickAsync("#run-audit");
        Assert.NotNull(await page.QuerySelectorAsync("#audit-clean"));
        await ConsoleBrowser.ScreenshotAsync(page, "ledger-audit");
        await page.GotoAsync(_node.Console + "/log");
        // The reason typed with the version change has to turn up in the console's log.
        Assert.Contains("old clients crash in battle", await page.TextContentAsync("#audit"));
        await ConsoleBrowser.ScreenshotAsync(page, "log");
        var dashboard = await page.GotoAsync(_node.Console + AdminConsole.DashboardPath + "/");
        Assert.Equal(200, dashboard!.Status);
        // Gives the dashboard's scripts time to draw for the screenshot; no check depends on it.
        await page.WaitForTimeoutAsync(1500);
        await ConsoleBrowser.ScreenshotAsync(page, "dashboard");
    }

    /// <summary>
    /// The page is needed only because form data is created through its context. Set replaces a
    /// value of the same name, so of a repeated field the last one counts.
    /// </summary>
    private static IFormData Form(IPage page, params (string Name, string Value)[] fields)
    {
        var form = page.Context.APIRequest.CreateFormData();
        foreach (var (name, value) in fields)
            form.Set(name, value);
        return form;
    }

    /// <summary>
    /// Reads the first sample with exactly this name, with or without labels, and returns 0 when
    /// there is none. From vantorel_logins_total{a="b"} 3 it takes 3. Samples that differ only in
    /// labels are not added up. The name goes into the pattern unescaped, so it must hold no regex
    /// characters.
    /// </summary>
    private static double Sample(string text, string name)
    {
        // The space after the optional labels keeps a longer name with the same beginning from
        // matching.
        var match = Regex.Match(text, $@"^{name}(\{{[^}}]*\}})? (\S+)", RegexOptions.Multiline);
        return match.Success ? double.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture) : 0;
    }

    /// <summary>
    /// A metric name, optional labels with backslash escapes in their values, a number, NaN or a
    /// signed Inf, and an optional whole-number timestamp. a_total{x="1"} 5 1700 passes, a_total 5
    /// x does not.
    /// </summary>
    [GeneratedRegex(@"^[a-zA-Z_:][a-zA-Z0-9_:]*(\{([a-zA-Z_][a-zA-Z0-9_]*=""([^""\\]|\\.)*"",?)*\})? (-?[0-9.eE+-]+|NaN|\+Inf|-Inf)( -?[0-9]+)?$")]
    private static partial Regex SampleLine();

    /// <summary>
    /// xUnit calls this after a failed test too, so clients and node do not outlive it.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var client in _clients)
            await client.DisposeAsync();
        await _node.DisposeAsync();
    }
}
