/*
 * Bans a player through one node's console while the session lives on another, then tries the
 * login on a third. That works only if the nodes share their state, so all three are started with
 * the same Redis, database and cluster id. xUnit calls InitializeAsync before the test and
 * DisposeAsync after it.
 */
using System.Globalization;
using Vantorel.Server.Tests.Cluster;
using Vantorel.Server.Tests.Support;

namespace Vantorel.Console.Tests;

/// <summary>Three nodes on one Redis and one PostgreSQL: any node's console reaches every node's players.</summary>
[Collection(BrowserCollection.Name)]
public sealed class ClusterConsoleTests(ConsoleBrowser browser, Backends backends) : IAsyncLifetime
{
    private readonly TestData _data = new();
    private readonly List<ConsoleNode> _nodes = [];
    /// <summary>
    /// Eight random hex digits keep this cluster apart from others on the same Redis.
    /// </summary>
    private readonly string _clusterId = "console-" + Guid.NewGuid().ToString("N")[..8];
    private string _database = "";

    public async Task InitializeAsync()
    {
        // The database comes first because its connection is part of each node's options.
        _database = await backends.NewDatabaseAsync();
        for (int i = 0; i < 3; i++)
            _nodes.Add(await ConsoleNode.StartAsync(o => o with { Redis = backends.Redis.Address, Postgres = _database, ClusterId = _clusterId }, _data));
    }

    [Fact]
    public async Task ABanOnNodeOnesConsoleEndsASessionHeldOnNodeThree()
    {
        await using var client = await _nodes[2].Harness.ConnectAsync();
        var login = await client.LoginAsync("far-player");
        // The login went to the third node, yet the account is looked up in the first node's
        // store, by the hash of the login id. The login has to come first for there to be an
        // account.
        long accountId = _nodes[0].Server.Store.FindAccount(Vantorel.Server.Storage.LoginHash.Of("far-player"))!.Value;

        var page = await browser.NewPageAsync();
        await _nodes[0].SignInAsync(page, "otto", ConsoleNode.OperatorPassword);
        await page.WaitForURLAsync("**/cluster");
        // every node reports to the cluster page, whichever node serves it
        for (int i = 0; i < 100 && await page.TextContentAsync("#nodes") != "3"; i++)
        {
            // Up to 100 rounds of 200 ms, so about 20 seconds plus the reloads; the assertion
            // after the loop reports a cluster that never reached three.
            await Task.Delay(200);
            await page.ReloadAsync();
        }
        Assert.Equal("3", await page.TextContentAsync("#nodes"));
        await ConsoleBrowser.ScreenshotAsync(page, "cluster-three-nodes");

        await page.GotoAsync($"{_nodes[0].Console}/accounts?q={login.MKUserData.MStNickName}");
        await page.ClickAsync($"#results a[href='/accounts/{accountId}']");
        // The first node's page must name the third node as the holder of the session.
        Assert.Contains(_nodes[2].Server.Node!.ToParsableString(), await page.TextContentAsync("#online"));
        var until = DateTime.UtcNow.AddHours(6);
        // The field takes whole minutes; AssertBanNoticeAsync drops the seconds of the same time
        // to match.
        await page.FillAsync("#ban-until", until.ToString("yyyy-MM-dd'T'HH:mm", CultureInfo.InvariantCulture));
        await page.FillAsync("#ban-reason", "abusive chat");
        await page.ClickAsync("#ban");
        Assert.Contains("The live session was ended", await page.TextContentAsync("#flash"));

        await ConsoleTests.AssertBanNoticeAsync(client, "abusive chat", until);
        Assert.True(await client.WaitClosedByServerAsync());
        // The second node neither set the ban nor held the session, so its refusal shows that the
        // ban is shared.
        await using var again = await _nodes[1].Harness.ConnectAsync();
        await again.SendLoginAsync("far-player");
        await ConsoleTests.AssertBanNoticeAsync(again, "abusive chat", until);
    }

    public async Task DisposeAsync()
    {
        // The nodes use the data directory, so they stop before it goes.
        foreach (var node in _nodes)
            await node.DisposeAsync();
        _data.Dispose();
    }
}
