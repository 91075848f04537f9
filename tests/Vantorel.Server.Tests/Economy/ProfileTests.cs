/*
 * Covers what players may change on their profile: the nickname and the icon. The naming rule is
 * tested directly on ProfileRules, while renames and icons go through a running server and are
 * confirmed by reloading the account. A rename is answered with the new name or with an empty
 * value list; for the icon the tests look only at the stored value.
 */
using Packet;
using Vantorel.Server.Economy;
using Vantorel.Server.Tests.Support;

namespace Vantorel.Server.Tests.Economy;

public class ProfileTests
{
    /// <summary>
    /// The limits are tried from both sides: 1 and 2 characters, then 12 and 13. Letters outside
    /// ASCII count as letters, but emoji do not. CleanNickname returns null for a refused name.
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
        // Ü lies outside ASCII, so a comparison that folds only A to Z would let this name
        // through.
        Assert.Empty((await RenameAsync(second, "ÜNAL_7")).MStValues);
        Assert.Empty((await RenameAsync(first, secondsName.ToLowerInvariant())).MStValues);
        Assert.Empty((await RenameAsync(first, "bad name")).MStValues);

        // Refused renames must leave both stored names as they were, not just answer with an empty
        // list.
        Assert.Equal("Ünal_7", (await first.ReloadAsync()).MStNickName);
        Assert.Equal(secondsName, (await second.ReloadAsync()).MStNickName);
        // the own name again is no clash
        Assert.Equal(["Ünal_7"], (await RenameAsync(first, "Ünal_7")).MStValues);
    }

    [Fact]
    public async Task TheProfileIconIsAUnitTheAccountOwnsAndNoOther()
    {
        await using var game = await GameServerFixture.StartAsync();
        await using var player = await game.NewPlayerAsync();
        var units = game.Server.Context.Tables.GetTable(Vantorel.Core.Tables.eTables.eUNIT)!.m_pkLinesSeq;
        // Keys are lowered here and in Key below, so a difference in case between account and
        // table cannot make an owned unit look foreign.
        var owned = player.Login.MKUserData.MKListUnits.Select(u => u.MStUnitKey.ToLowerInvariant()).ToHashSet();
        int Num(Vantorel.Core.Tables.ICSVTable.tagValue[] row) => Vantorel.Core.Tables.TableRow.GetInt(row, Vantorel.Core.Tables.TblUnit.s_Num);
        string Key(Vantorel.Core.Tables.ICSVTable.tagValue[] row) => Vantorel.Core.Tables.TableRow.GetStr(row, Vantorel.Core.Tables.TblUnit.s_Key).ToLowerInvariant();
        int mine = Num(units.First(u => owned.Contains(Key(u))));
        int notMine = Num(units.First(u => !owned.Contains(Key(u))));

        // The order matters: the owned icon is set first, so that the two refused numbers have a
        // known value to leave in place.
        foreach (var (icon, expected) in new[] { (mine, mine), (notMine, mine), (9999, mine) })
        {
            await player.Client.SendAsync(PacketType.CliUserCommand, new cli_USER_COMMAND { MECmd = eUserCmd.ESetUserIcon, MIValues = { icon } });
            // No reply to the icon command is awaited, so the ping makes a round trip before the
            // account is read back.
            await player.Client.PingAsync();
            Assert.Equal(expected, (await player.ReloadAsync()).MIUserIcon);
        }
    }

    /// <summary>
    /// Accepted and refused renames both come back as the same packet type, so callers tell them
    /// apart by MStValues.
    /// </summary>
    private static async Task<srv_USER_COMMAND> RenameAsync(Player player, string name)
    {
        await player.Client.SendAsync(PacketType.CliUserCommand, new cli_USER_COMMAND { MECmd = eUserCmd.ESetNickname, MStValues = { name } });
        return await player.Client.ExpectAsync(PacketType.SrvUserCommand, srv_USER_COMMAND.Parser);
    }
}
