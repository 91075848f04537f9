/*
 * Sends replies from the fake server and records which registered handler ran, and in what order,
 * in one list of strings. The constructor registers its handlers and removes one before
 * connecting; afterwards each test sends packets and pumps frames until an expected entry appears.
 * A rank-up command with value -1 serves as the marker behind the packet under test, showing that
 * the rest of the batch was still processed.
 */
using Google.Protobuf;
using Packet;
using Vantorel.Platform.Diagnostics;

namespace Vantorel.Game.Tests.Net;

/// <summary>Replies reach the handler their area registered, by reply type or, for the shared replies, by command
/// number; a reply nobody handles is logged, and the packets after it are still handled.</summary>
public sealed class ReplyRoutingTests : IDisposable
{
    private readonly NetRig _rig = new();
    /// <summary>
    /// Handlers append here in dispatch order, and the tests compare the whole list, so an extra
    /// call fails as surely as a missing one.
    /// </summary>
    private readonly List<string> _handled = new();

    public ReplyRoutingTests()
    {
        _rig.Net.SetUserCommandHandler(eUserCmd.ERankUpReward, r => _handled.Add("rank-up " + r.MIValues[0]));
        _rig.Net.SetRoomCommandHandler(eRoomCmd.EStagePlay, r => _handled.Add("stage " + r.MIValues[0]));
        // A reply is registered and sent under the packet type of its request: srv_OPEN_BOX_REPLY
        // travels as CliOpenBoxReq.
        _rig.Net.SetReplyHandler<srv_OPEN_BOX_REPLY>(PacketType.CliOpenBoxReq, r => _handled.Add("box " + r.MICoin));
        // the game handles every reply it knows; take one away to see what an unhandled one does
        _rig.Net.RemoveReplyHandler(PacketType.CliRankingReq);
        // Connect also takes the login request off the server's queue.
        _rig.Connect();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// A null expectation means that no handler may run and a warning must be logged. The two
    /// shared replies appear with both a handled and an unhandled command number, since their
    /// packet type alone does not decide the outcome.
    /// </summary>
    public static TheoryData<string, PacketType, IMessage, string?> Cases => new()
    {
        { "user command with a handler", PacketType.CliUserCommand, UserCommand(eUserCmd.ERankUpReward, 30), "rank-up 30" },
        { "room command with a handler", PacketType.CliRoomCommand, RoomCommand(eRoomCmd.EStagePlay, 1), "stage 1" },
        { "reply with a handler", PacketType.CliOpenBoxReq, new srv_OPEN_BOX_REPLY { MICoin = 2 }, "box 2" },
        { "user command nobody handles", PacketType.CliUserCommand, UserCommand(eUserCmd.ECmdZero, 0), null },
        { "room command nobody handles", PacketType.CliRoomCommand, RoomCommand(eRoomCmd.EGameReady, 7), null },
        { "reply nobody handles", PacketType.CliRankingReq, new srv_RANKING_REPLY(), null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_reply_goes_to_its_handler_or_is_logged(string what, PacketType id, IMessage reply, string? expected)
    {
        // a marker behind it shows the batch carried on either way
        var marker = NetRig.Packet(PacketType.CliUserCommand, UserCommand(eUserCmd.ERankUpReward, -1));
        // Both packets go out in a single send, so the marker directly follows the tested one. Its
        // -1 keeps it apart from the case that also uses the rank-up command, with 30.
        _rig.Server!.Send(NetRig.Concat(NetRig.Packet(id, reply), marker));
        _rig.PumpUntil(() => _handled.Contains("rank-up -1"));

        if (expected != null)
        {
            // The order counts: the tested reply must be handled before the marker.
            Assert.Equal([expected, "rank-up -1"], _handled);
            Assert.False(_rig.Logged(LogType.Warning, "No handler"), what);
        }
        else
        {
            Assert.Equal(["rank-up -1"], _handled);
            Assert.True(_rig.Logged(LogType.Warning, "No handler for the"), what);
        }
    }

    [Fact]
    public void A_second_registration_replaces_the_first_so_a_rebuilt_screen_never_answers_twice()
    {
        _rig.Net.SetUserCommandHandler(eUserCmd.ERankUpReward, r => _handled.Add("new " + r.MIValues[0]));
        _rig.Server!.Send(NetRig.Packet(PacketType.CliUserCommand, UserCommand(eUserCmd.ERankUpReward, 5)));
        _rig.PumpUntil(() => _handled.Count > 0);

        // The constructor's handler for the same command would have added "rank-up 5".
        Assert.Equal(["new 5"], _handled);
    }

    [Fact]
    public void A_handler_that_throws_is_an_error_with_its_stack_once_per_kind_and_the_packets_after_it_are_handled()
    {
        string? stSkill = null;
        // The null string makes the handler throw while the text is being built, before Add runs,
        // so a failed call leaves nothing in the list.
        _rig.Net.SetReplyHandler<srv_OPEN_BOX_REPLY>(PacketType.CliOpenBoxReq, r => _handled.Add("box " + stSkill!.Length));
        var box = NetRig.Packet(PacketType.CliOpenBoxReq, new srv_OPEN_BOX_REPLY { MICoin = 1 });
        var marker = NetRig.Packet(PacketType.CliUserCommand, UserCommand(eUserCmd.ERankUpReward, -1));
        // The same failure happens twice before the marker, yet exactly one fault may be reported.
        _rig.Server!.Send(NetRig.Concat(box, box, marker));
        _rig.PumpUntil(() => _handled.Contains("rank-up -1"));

        var faults = Vantorel.Tests.Shared.HandlerFaults.Take();
        Assert.Single(faults);
        Assert.StartsWith(ANetManager.HANDLER_FAULT + " in the reply to CliOpenBoxReq: NullReferenceException", faults[0]);
        // A lambda's frame in a .NET stack trace carries the name of the method around it, so
        // finding that name shows the stack was reported along with the message.
        Assert.Contains(nameof(A_handler_that_throws_is_an_error_with_its_stack_once_per_kind_and_the_packets_after_it_are_handled), faults[0]);
        // An exception in a handler must not be reported as a bad packet, nor close the link.
        Assert.False(_rig.Logged(LogType.Warning, "Packet ERR"));
        Assert.True(_rig.Net.IsConnected());
    }

    /// <summary>
    /// The handlers read MIValues[0], so the commands built here always carry one value.
    /// </summary>
    private static srv_USER_COMMAND UserCommand(eUserCmd cmd, int value) => new() { MECmd = cmd, MIValues = { value } };

    private static srv_ROOM_COMMAND RoomCommand(eRoomCmd cmd, int value) => new() { MECmd = cmd, MIValues = { value } };
}
