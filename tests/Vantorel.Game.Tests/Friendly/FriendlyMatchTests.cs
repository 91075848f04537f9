/*
 * Plays the server's part for AFriendlyMatch over a NetRig connection. A test calls the client,
 * reads the packet it sent with SentCommand, answers with Reply, and then checks the state, code
 * or failure text. AFriendlyMatch is static, so Dispose has to undo what a test left in it.
 */
using Packet;
using Vantorel.Core.Formulas;
using Vantorel.Core.Net;
using Vantorel.Game.Tests.Net;

namespace Vantorel.Game.Tests.Friendly;

/// <summary>The friendly match as the client keeps it: what it sends for a code, how it reads the server's
/// answers, and the reasons it shows when a code does not work.</summary>
public sealed class FriendlyMatchTests : IDisposable
{
    private readonly NetRig _rig = new();
    private readonly List<string> _failures = [];

    public FriendlyMatchTests()
    {
        _rig.Connect();
        AFriendlyMatch.Failed += _failures.Add;
    }

    public void Dispose()
    {
        // The event is static: without this, later tests would still add to this instance's list.
        // It comes before Leave, so nothing raised while leaving is recorded.
        AFriendlyMatch.Failed -= _failures.Add;
        AFriendlyMatch.Leave();
        _rig.Dispose();
    }

    private cli_ROOM_COMMAND SentCommand()
    {
        var packet = new RawPacket(_rig.NextFromClient());
        Assert.Equal((int)PacketType.CliRoomCommand, packet.Id);
        return packet.Parse(cli_ROOM_COMMAND.Parser);
    }

    /// <summary>
    /// Sends an answer as the server and pumps until the state, the failure count or the rematch
    /// flag differs from before. Use it only for answers that change one of the three, since the
    /// wait has no other way to be met.
    /// </summary>
    private void Reply(eRoomCmd cmd, string text, params int[] values)
    {
        _rig.Server!.Send(NetRig.Packet(PacketType.CliRoomCommand, new srv_ROOM_COMMAND { MECmd = cmd, MIValues = { values }, MStValue = text }));
        var before = (AFriendlyMatch.State, _failures.Count, AFriendlyMatch.FriendWantsRematch);
        _rig.PumpUntil(() => (AFriendlyMatch.State, _failures.Count, AFriendlyMatch.FriendWantsRematch) != before);
    }

    [Fact]
    public void A_host_is_dealt_its_code_and_hears_when_the_friend_asks_for_a_rematch_or_leaves()
    {
        AFriendlyMatch.Create();
        var create = SentCommand();
        Assert.Equal(eRoomCmd.EFriendCreate, create.MECmd);
        Assert.Equal(2, create.MIValues.Count);
        Assert.Equal(AFriendlyMatch.eState.eCREATING, AFriendlyMatch.State);

        // The values are the code as a number and its lifetime in seconds; the range checked below
        // allows up to ten seconds to pass.
        Reply(eRoomCmd.EFriendCreate, "K7M2QX", FriendlyRules.CodeNumber("K7M2QX")!.Value, 600);
        Assert.Equal((AFriendlyMatch.eState.eHOSTING, "K7M2QX"), (AFriendlyMatch.State, AFriendlyMatch.Code));
        Assert.InRange(AFriendlyMatch.CodeSecondsLeft, 590, 600);

        // the friend came and the battle was played: the friend's rematch shows, its leave is told as a box
        AMatchFlow.OnMatched(new AUserAI { NickName = "Friend" });
        Assert.Equal((AFriendlyMatch.eState.eMATCHED, "Friend"), (AFriendlyMatch.State, AFriendlyMatch.FriendName));
        // The same command carries both messages: 1 asks for a rematch, 0 says the friend has
        // left.
        Reply(eRoomCmd.EFriendRematch, "", 1);
        Assert.True(AFriendlyMatch.FriendWantsRematch);
        Reply(eRoomCmd.EFriendRematch, "", 0);
        Assert.Equal(AFriendlyMatch.eState.eIDLE, AFriendlyMatch.State);
        Assert.Equal(["ui_friend_err_left"], _failures);
    }

    [Theory]
    [InlineData(FriendFailure.UnknownCode, "ui_friend_err_unknown")]
    [InlineData(FriendFailure.Expired, "ui_friend_err_expired")]
    [InlineData(FriendFailure.Full, "ui_friend_err_full")]
    [InlineData(FriendFailure.TooManyTries, "ui_friend_err_tries")]
    [InlineData(FriendFailure.OwnCode, "ui_friend_err_own")]
    public void A_code_the_server_refuses_shows_its_reason_and_the_panel_starts_over(FriendFailure failure, string text)
    {
        // Typed loosely on purpose: spaces, lower case and the dash must all drop out, so that the
        // number sent equals that of K7M2QX.
        Assert.True(AFriendlyMatch.Join(" k7m2-qx ", out _));
        var join = SentCommand();
        Assert.Equal(eRoomCmd.EFriendJoin, join.MECmd);
        Assert.Equal(FriendlyRules.CodeNumber("K7M2QX"), join.MIValues[1]);

        Reply(eRoomCmd.EFriendFailed, "", (int)failure);
        Assert.Equal([text], _failures);
        Assert.Equal(AFriendlyMatch.eState.eIDLE, AFriendlyMatch.State);
        // Makes sure the reason is a specific one and not the text used for a plain refusal.
        Assert.NotEqual(text, AFriendlyMatch.FailureText(FriendFailure.Refused));
    }

    /// <summary>
    /// One character short, one too many, the right length but with a 0 in it, and nothing typed.
    /// </summary>
    [Theory]
    [InlineData("K7M2Q")]
    [InlineData("K7M2QX9")]
    [InlineData("K0M2QX")]
    [InlineData("")]
    public void What_is_no_code_is_not_sent(string typed)
    {
        Assert.False(AFriendlyMatch.Join(typed, out var error));
        Assert.Equal("ui_friend_err_code", error);
        Assert.Equal(AFriendlyMatch.eState.eIDLE, AFriendlyMatch.State);
    }
}
