/*
 * Runs the operator command inside the test process, with the password fed in as standard input,
 * and checks its exit code and its words. The second test then opens the same data directory as a
 * store and signs in, to see what the command left behind. The command has to finish before the
 * store is opened for that.
 */
using Vantorel.Server.Admin;
using Vantorel.Server.Storage;
using Vantorel.Server.Tests.Support;

namespace Vantorel.Console.Tests;

/// <summary><c>server admin add</c> and the actions behind the console's forms, on a real store.</summary>
public sealed class AdminCommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each fact and each theory row, so "ann" in one row is not
    /// there in the next.
    /// </summary>
    private readonly TestData _data = new();

    /// <summary>
    /// One good row, then rows that each break one rule: unknown role, missing role, short
    /// password, empty input, a name with a space, an unknown verb. Refusals return 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { "add", "ann", "--role", "owner" }, "a-long-password\n", 0, "added as owner")]
    [InlineData(new[] { "add", "ann", "--role", "king" }, "a-long-password\n", 2, "--role wants")]
    [InlineData(new[] { "add", "ann" }, "a-long-password\n", 2, "--role is required")]
    [InlineData(new[] { "add", "ann", "--role", "viewer" }, "short\n", 2, "at least")]
    [InlineData(new[] { "add", "ann", "--role", "viewer" }, "", 2, "no password")]
    [InlineData(new[] { "add", "a b", "--role", "viewer" }, "a-long-password\n", 2, "operator's name")]
    [InlineData(new[] { "remove", "ann" }, "", 2, "usage")]
    public async Task AddTakesThePasswordFromStandardInputAndChecksWhatItIsGiven(string[] args, string input, int exit, string says)
    {
        var output = new StringWriter();
        // One writer serves as both output and error, so the text is found whichever of them it
        // goes to.
        int code = await AdminMain.RunAsync([.. args, "--data", _data.ServerDir], new StringReader(input), output, output);
        Assert.Equal(exit, code);
        Assert.Contains(says, output.ToString());
    }

    [Fact]
    public async Task AnOperatorAddedAgainGetsTheNewPasswordAndRoleAndOnlyTheHashIsKept()
    {
        var output = new StringWriter();
        Assert.Equal(0, await AdminMain.RunAsync(["add", "ann", "--role", "viewer", "--data", _data.ServerDir], new StringReader("first-password\n"), output, output));
        // The name is in capitals on purpose: it must reach the row of "ann", which the count of 1
        // at the end confirms.
        Assert.Equal(0, await AdminMain.RunAsync(["add", "ANN", "--role", "owner", "--data", _data.ServerDir], new StringReader("second-password\n"), output, output));
        using var store = AccountStore.Open(_data.ServerDir);
        var users = new AdminUsers(store, 5, TimeSpan.FromMinutes(15));
        Assert.Equal(SignInStatus.WrongPassword, (await users.SignInAsync("ann", "first-password", 1000)).Status);
        // "is var r" matches whatever comes back and only names it, so that status and role can be
        // compared in one tuple.
        Assert.Equal((SignInStatus.SignedIn, AdminRole.Owner), ((await users.SignInAsync("ann", "second-password", 1000)) is var r ? (r.Status, r.Role) : default));
        string hash = (string)store.Read(0, tx => tx.Scalar("SELECT password_hash FROM admin_users WHERE name = 'ann'"))!;
        Assert.DoesNotContain("second-password", hash);
        Assert.Equal(1L, store.Read(0, tx => Convert.ToInt64(tx.Scalar("SELECT COUNT(*) FROM admin_users"))));
    }

    public void Dispose() => _data.Dispose();
}
