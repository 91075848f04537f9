/*
 * Checks the local platform sign-in by building new sign-in objects over one temporary folder, so
 * an id that comes back for a second object stands for one that lasts between runs.
 */
using Vantorel.Platform.Device;

namespace Vantorel.Game.Tests.Net;

public sealed class APlatformSignInTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vantorel-signin-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was not created also ends up here, because DirectoryNotFoundException is
        // an IOException.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private (bool ok, string error, APlatformSignIn signIn) SignIn()
    {
        var signIn = new APlatformSignIn(_dir);
        (bool, string) answer = (false, "unanswered");
        // The callback has to run before Authenticate returns, since answer is read on the next
        // line; otherwise the test fails with the text "unanswered".
        signIn.Authenticate((ok, error) => answer = (ok, error));
        return (answer.Item1, answer.Item2, signIn);
    }

    [Fact]
    public void The_local_user_signs_in_with_a_stable_random_id_of_its_own()
    {
        Assert.Equal("", new APlatformSignIn(_dir).UserId);

        var (ok, error, first) = SignIn();
        Assert.True(ok, error);
        Assert.True(first.IsAuthenticated);
        Assert.Matches("^[0-9a-f]{32}$", first.UserId);
        Assert.False(string.IsNullOrWhiteSpace(first.DisplayName));

        // the same id on the next run, and not the guest's device id
        Assert.Equal(first.UserId, SignIn().signIn.UserId);
        Assert.NotEqual(new DeviceInfo(_dir).UniqueId, first.UserId);

        first.SignOut();
        Assert.False(first.IsAuthenticated);
        Assert.Equal("", first.UserId);
    }
}
