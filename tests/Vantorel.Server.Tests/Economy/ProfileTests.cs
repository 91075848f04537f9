/*
 * Tests which nicknames are allowed and how a rename is stored. The rule is checked directly on
 * ProfileRules.CleanNickname, which returns null for a bad name; uniqueness is checked through a
 * server with two players. RenameAsync sends the request, and an empty value list in the reply
 * means refusal.
 */
using Packet;
using Vantorel.Server.Economy;
using Vantorel.Server.Tests.Support;

namespace Vantorel.Server.Tests.Economy;

public class ProfileTests
{
    /// <summary>
    /// Both length limits are tested from each side: 1 and 2, then 12 and 13 characters. Letters
    /// outside ASCII are allowed, while the emoji name is long enough and fails because it has no
    /// letters or digits.
    /// </summary>
    [Theory]
    [InlineData("a", false)]
    [InlineData("ab", true)]
    [InlineData("Twelve_Chars", true)]
    [InlineData("Thirteen_Char", false)]
    [InlineData("반토렐", true)]
    [InlineData("Ünal_7", true)]
    [InlineData("two words", false)]
    [InlineData("x!y", false)]
    [InlineData("", false)]
    [InlineData("😀😀", false)]
    public void NicknamesAreTwoToTwelveLettersDigitsOrUnderscores(string name, bool allowed) =>
        Assert.Equal(allowed, ProfileRules.CleanNickname(name) != null);

    [Fact]
    public async Task ARenameIsKeptAndANameTakenInAnyCaseIsRefusedWithNoStringValue()
    {
        await using var game = await GameServerFixture.StartAsync();
        await using var first = await game.NewPlayerAsync();
        await using var second = await game.NewPlayerAsync();

        var renamed = await RenameAsync(first, "Ünal_7");
        Assert.Equal(["Ünal_7"], renamed.MStValues);
        Assert.Equal("Ünal_7", (await first.ReloadAsync()).MStNickName);

        string secondsName = second.Login.MKUserData.MStNickName;
        // taken by the other account, in the same or another case; and a name that is not one
        Assert.Empty((await RenameAsync(second, "Ünal_7")).MStValues);
        Assert.Empty((await RenameAsync(second, "ÜNAL_7")).MStValues);
        // Clashes with the name the second account was given at creation, so names nobody chose
        // are protected too.
        Assert.Empty((await RenameAsync(first, secondsName.ToLowerInvariant())).MStValues);
        Assert.Empty((await RenameAsync(first, "bad name")).MStValues);

        // The refused attempts must leave both stored names as they were.
        Assert.Equal("Ünal_7", (await first.ReloadAsync()).MStNickName);
        Assert.Equal(secondsName, (await second.ReloadAsync()).MStNickName);
        // the own name again is no clash
        Assert.Equal(["Ünal_7"], (await RenameAsync(first, "Ünal_7")).MStValues);
    }

    private static async Task<srv_USER_COMMAND> RenameAsync(Player player, string name)
    {
        // The initializer adds the name to the message's repeated field, which cannot be assigned.
        await player.Client.SendAsync(PacketType.CliUserCommand, new cli_USER_COMMAND { MECmd = eUserCmd.ESetNickname, MStValues = { name } });
        return await player.Client.ExpectAsync(PacketType.SrvUserCommand, srv_USER_COMMAND.Parser);
    }
}
