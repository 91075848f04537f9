/*
 * Plays both ends of the battle list and battle file exchange: ABattleHistory sends through a
 * connected NetRig, the test reads the request at the fake server, sends an answer and pumps
 * frames until the client has taken it. A file fetch asks for one part at a time, and its callback
 * gets either the whole file or null. ABattleHistory is static, so its state is forgotten before
 * and after each test.
 */
using Google.Protobuf;
using Packet;
using Vantorel.Core.Net;

namespace Vantorel.Game.Tests.Net;

/// <summary>What the battle lists send and how a battle's file is put together from the server's parts.</summary>
public sealed class BattleFetchTests : IDisposable
{
    private readonly NetRig m_kRig = new();

    public BattleFetchTests()
    {
        ABattleHistory.Forget();
        m_kRig.Connect();
        // The requests must carry this number; the tests look for 777 in what the server receives.
        m_kRig.Net.m_iSecretKey = 777;
    }

    public void Dispose()
    {
        ABattleHistory.Forget();
        m_kRig.Dispose();
    }

    /// <summary>
    /// Takes the oldest unread client message and checks its id before parsing, since protobuf can
    /// often read bytes of another message type without complaint. Each call uses up one message,
    /// so tests must call it in sending order.
    /// </summary>
    private T Next<T>(PacketType eId, MessageParser<T> kParser) where T : IMessage<T>
    {
        var kRaw = new RawPacket(m_kRig.NextFromClient());
        Assert.Equal((int)eId, kRaw.Id);
        return kRaw.Parse(kParser);
    }

    /// <summary>
    /// Builds the list line a fetch starts from; its list, Top, and its id are what the file
    /// request must repeat.
    /// </summary>
    private static ABattleHistory.tagLine Line(long lId, int iBytes) =>
        new(new tagBattleEntry { MBiId = lId, MIBytes = iBytes, MIMode = 2 }, eBattleList.Top);

    private void Answer(srv_BATTLE_FILE_REPLY kReply) => m_kRig.Server!.Send(NetRig.Packet(PacketType.SrvBattleFileReply, kReply));

    [Fact]
    public void A_list_is_asked_with_the_secret_key_once_in_thirty_seconds_and_its_answer_replaces_the_old()
    {
        var fNow = 50f;
        // Replaces the static clock, so the thirty seconds pass by assignment instead of by
        // waiting. It must be put back in the finally block or later users of the clock would read
        // this test's variable.
        ABattleHistory.Now = () => fNow;
        try
        {
            Assert.True(ABattleHistory.Request(eBattleList.Mine));
            var kAsked = Next(PacketType.CliBattleListReq, cli_BATTLE_LIST_REQ.Parser);
            Assert.Equal((777, eBattleList.Mine), (kAsked.MISecretKey, kAsked.MEList));
            fNow = 70f;
            // Only 20 s have passed since the first request. The call still returns true, so true
            // does not mean that a packet went out; the empty server queue on the next line shows
            // that none did.
            Assert.True(ABattleHistory.Request(eBattleList.Mine));
            Assert.Null(m_kRig.Server!.Next(200));

            var kChanged = new List<eBattleList>();
            ABattleHistory.Changed += kChanged.Add;
            try
            {
                // The answer is for Top although Mine was asked: a reply is filed under the list
                // it names, not under the last one requested.
                var kReply = new srv_BATTLE_LIST_REPLY { MEList = eBattleList.Top };
                kReply.MKEntries.Add(new tagBattleEntry { MBiId = 5, MStNick = "Alpha", MStOpponent = "Beta" });
                m_kRig.Server!.Send(NetRig.Packet(PacketType.SrvBattleListReply, kReply));
                m_kRig.PumpUntil(() => kChanged.Count == 1);
                Assert.Equal(eBattleList.Top, kChanged[0]);
                Assert.True(ABattleHistory.Answered(eBattleList.Top));
                Assert.Equal("Alpha", Assert.Single(ABattleHistory.Lines(eBattleList.Top)).Entry.MStNick);
            }
            finally
            {
                // Removing works because two delegates made from the same list object and the same
                // method compare equal.
                ABattleHistory.Changed -= kChanged.Add;
            }
        }
        finally
        {
            ABattleHistory.Now = static () => Vantorel.Platform.Time.RealtimeSinceStartup;
        }
    }

    [Fact]
    public void A_file_comes_part_after_part_and_is_handed_over_whole()
    {
        byte[]? pbyGot = null;
        var bDone = false;
        // The flag is set together with the bytes because null is a valid result, so the bytes
        // alone could not tell an ended fetch from a running one.
        Assert.True(ABattleHistory.Fetch(Line(9, 5), pby => (pbyGot, bDone) = (pby, true)));
        // one fetch at a time
        Assert.False(ABattleHistory.Fetch(Line(10, 5), _ => { }));
        // Parts count from 0: part 0 brings three bytes and part 1 two, which makes the announced
        // total of 5. The second request appears only after the first answer has been handled.
        for (var iPart = 0; iPart < 2; iPart++)
        {
            var kAsk = Next(PacketType.CliBattleFileReq, cli_BATTLE_FILE_REQ.Parser);
            Assert.Equal((777, eBattleList.Top, 9L, iPart), (kAsk.MISecretKey, kAsk.MEList, kAsk.MBiId, kAsk.MIPart));
            Answer(new srv_BATTLE_FILE_REPLY
            {
                MEList = eBattleList.Top, MBiId = 9, MIPart = iPart, MIParts = 2, MITotalBytes = 5,
                MKBytes = ByteString.CopyFrom(iPart == 0 ? [1, 2, 3] : [4, 5]),
            });
            // the answer is taken on the game's loop, which asks for the next part
            m_kRig.PumpUntil(() => m_kRig.Server!.Received.Count > 0 || bDone);
        }
        m_kRig.PumpUntil(() => bDone);
        Assert.Equal([1, 2, 3, 4, 5], pbyGot);
        Assert.False(ABattleHistory.IsFetching);
    }

    /// <summary>
    /// Each answer names battle 9 of the Top list, so it belongs to the running fetch and must be
    /// turned down for its content. Examples: part 1 arrives while part 0 is awaited, two bytes
    /// come where one was announced, or the only part brings two of three bytes.
    /// </summary>
    public static TheoryData<string, srv_BATTLE_FILE_REPLY> Refusals => new()
    {
        { "no longer kept", new srv_BATTLE_FILE_REPLY { MEResult = eResult.ENotFound, MEList = eBattleList.Top, MBiId = 9 } },
        { "a part out of order", new srv_BATTLE_FILE_REPLY { MEList = eBattleList.Top, MBiId = 9, MIPart = 1, MIParts = 2, MITotalBytes = 4, MKBytes = ByteString.CopyFrom([1, 2]) } },
        { "more bytes than it says", new srv_BATTLE_FILE_REPLY { MEList = eBattleList.Top, MBiId = 9, MIPart = 0, MIParts = 1, MITotalBytes = 1, MKBytes = ByteString.CopyFrom([1, 2]) } },
        { "bigger than any record", new srv_BATTLE_FILE_REPLY { MEList = eBattleList.Top, MBiId = 9, MIPart = 0, MIParts = 9, MITotalBytes = 1 << 20, MKBytes = ByteString.CopyFrom([1]) } },
        { "fewer bytes than it says", new srv_BATTLE_FILE_REPLY { MEList = eBattleList.Top, MBiId = 9, MIPart = 0, MIParts = 1, MITotalBytes = 3, MKBytes = ByteString.CopyFrom([1, 2]) } },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_or_broken_answer_ends_the_fetch_with_nothing(string stCase, srv_BATTLE_FILE_REPLY kReply)
    {
        var bDone = false;
        // Starts as a non-null array, so a null at the end can only come from the callback.
        byte[]? pbyGot = [0];
        Assert.True(ABattleHistory.Fetch(Line(9, 4), pby => (pbyGot, bDone) = (pby, true)));
        Next(PacketType.CliBattleFileReq, cli_BATTLE_FILE_REQ.Parser);
        // an answer for another battle is not this fetch's
        Answer(new srv_BATTLE_FILE_REPLY { MEList = eBattleList.Top, MBiId = 8, MIParts = 1, MITotalBytes = 1, MKBytes = ByteString.CopyFrom([7]) });
        // The answer for battle 8 sent just before is complete in itself, one part with its one
        // byte. Had the fetch accepted it, the callback would have received [7] and the null check
        // would fail.
        Answer(kReply);
        m_kRig.PumpUntil(() => bDone);
        Assert.True(pbyGot == null, stCase);
    }

    [Fact]
    public void A_fetch_under_way_ends_with_nothing_when_the_link_goes_down()
    {
        var bDone = false;
        byte[]? pbyGot = [0];
        Assert.True(ABattleHistory.Fetch(Line(9, 4), pby => (pbyGot, bDone) = (pby, true)));
        // Waiting for the request to arrive makes sure the link drops in the middle of a fetch,
        // not before it was sent.
        Next(PacketType.CliBattleFileReq, cli_BATTLE_FILE_REQ.Parser);
        m_kRig.Server!.Drop();
        m_kRig.PumpUntil(() => bDone);
        Assert.Null(pbyGot);
    }
}
