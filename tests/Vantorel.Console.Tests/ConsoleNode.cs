/*
 * Starts a game server with its console switched on and puts one operator of each role into its
 * store, so that a test can sign in as any of them. StartAsync is the way to get a node, as the
 * constructor is private. Disposing the node disposes the harness and the server with it.
 */
using Microsoft.Playwright;
using Vantorel.Server;
using Vantorel.Server.Admin;
using Vantorel.Server.Tests.Support;

namespace Vantorel.Console.Tests;

/// <summary>A real node with its console on a free loopback port, and operators of every role.</summary>
public sealed class ConsoleNode : IAsyncDisposable
{
    public const string OwnerPassword = "owner-password-1";
    public const string OperatorPassword = "operator-password-1";
    public const string ViewerPassword = "viewer-password-1";

    private ConsoleNode(ServerHarness harness) => Harness = harness;

    public ServerHarness Harness { get; }
    public GameServer Server => Harness.Server;
    public string Console => $"http://127.0.0.1:{Server.AdminPort}";

    public static async Task<ConsoleNode> StartAsync(Func<GameServerOptions, GameServerOptions>? configure = null, TestData? data = null)
    {
        // Port 0 lets the system pick a free port, read back through Server.AdminPort. The
        // caller's changes are applied last and so win over it.
        var harness = await ServerHarness.StartAsync(o => (configure ?? (x => x))(o with { AdminPort = 0 }), data);
        var node = new ConsoleNode(harness);
        var users = new AdminUsers(harness.Server.Store, 5, TimeSpan.FromMinutes(15));
        // Taken from the server's own clock, which a test may have replaced through the options.
        long now = harness.Server.Options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        // Nodes on one database each add these same names, so adding a name that exists must not
        // fail.
        await users.AddAsync("olive", AdminRole.Owner, OwnerPassword, now);
        await users.AddAsync("otto", AdminRole.Operator, OperatorPassword, now);
        await users.AddAsync("vera", AdminRole.Viewer, ViewerPassword, now);
        return node;
    }

    /// <summary>
    /// Returns when the post is answered, whether or not the sign-in worked; callers check the
    /// address or #problem themselves. The method is tested because loading the form has the same
    /// path.
    /// </summary>
    public async Task SignInAsync(IPage page, string name, string password)
    {
        await page.GotoAsync(Console + "/signin");
        await page.FillAsync("#name", name);
        await page.FillAsync("#password", password);
        // the form posts and then redirects or shows its problem: wait for the post's answer
        await page.RunAndWaitForResponseAsync(() => page.ClickAsync("#signin"), r => r.Request.Method == "POST" && r.Url.Contains("/signin"));
    }

    public async ValueTask DisposeAsync() => await Harness.DisposeAsync();
}
