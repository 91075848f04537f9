/*
 * Checks the rules that settle a battle, pair players, size trophy changes and filter relayed
 * messages. ResultRules, MatchRules, BattleRewards and RelayRules are called as plain functions on
 * hand-made input, so no server or clock is needed. The Matchmaker is the exception: it keeps a
 * queue and remembers recent pairings, so its tests depend on the order of the Join calls and on
 * the times passed in.
 */
using Packet;
using Vantorel.Server.Battles;

namespace Vantorel.Server.Tests.Battles;

/// <summary>The server's own battle decisions as plain functions: pairing, settlement, trophies, relay checks.</summary>
public class BattleRuleTests
{
    private static PlayReport R(int slot, int winTeam, int perfect = 0) => new(slot, winTeam, perfect, []);

    /// <summary>
    /// The rows fix which rule goes first. Giving up beats the report's own win claim and settles
    /// without waiting for the other side. A single report is held until the wait is over and then
    /// believed, even when it concedes to an opponent who dropped. A drop decides when the reports
    /// conflict or when there are none. Null in the last two columns means not settled yet.
    /// </summary>
    public static TheoryData<string, PlayReport?, PlayReport?, bool, bool, bool, int?, SettleReason?> Settlements => new()
    {
        // name, report of slot 0, of slot 1, dropped 0, dropped 1, wait over → winner slot (−1 draw), reason
        { "both say slot 0 won", R(0, 0), R(1, 1), false, false, false, 0, SettleReason.Agreed },
        { "both say draw", R(0, 2), R(1, 2), false, false, false, -1, SettleReason.Agreed },
        { "both claim the win", R(0, 0), R(1, 0), false, false, false, -1, SettleReason.BothClaimedWin },
        { "both claim the loss", R(0, 1), R(1, 1), false, false, false, -1, SettleReason.Disagreed },
        { "win against draw, the claimant left", R(0, 0), R(1, 2), true, false, false, 1, SettleReason.Dropped },
        { "slot 1 gave up", R(0, 0), R(1, 0, PlayReport.GiveUpByChoice), false, false, false, 0, SettleReason.GaveUp },
        { "slot 0 gave up before its own win claim counts", R(0, 0, PlayReport.GiveUpBeforeStart), null, false, false, false, 1, SettleReason.GaveUp },
        { "one report, still waiting", R(0, 0), null, false, false, false, null, null },
        { "one report, silent opponent", null, R(1, 0), false, false, true, 1, SettleReason.SilentOpponent },
        { "one report of a loss, silent opponent", R(0, 1), null, false, true, true, 1, SettleReason.SilentOpponent },
        { "no reports, slot 1 dropped", null, null, false, true, true, 0, SettleReason.Dropped },
        { "no reports at all", null, null, false, false, true, -1, SettleReason.NoReports },
    };

    [Theory]
    [MemberData(nameof(Settlements))]
    public void Results_settle_by_agreement_give_up_drop_and_silence(string name, PlayReport? r0, PlayReport? r1,
        bool dropped0, bool dropped1, bool waitOver, int? winner, SettleReason? reason)
    {
        var settled = ResultRules.Settle(r0, r1, dropped0, dropped1, waitOver);
        // An unsettled battle gives null on both sides of the comparison, which is distinct from
        // −1, a settled draw. The case name serves as the failure message.
        Assert.True(winner == settled?.WinnerSlot, name);
        Assert.Equal(reason, settled?.Reason);
    }

    /// <summary>
    /// Short names that keep the rows below readable.
    /// </summary>
    private const RecordStanding V = RecordStanding.Verified, F = RecordStanding.Forged, N = RecordStanding.None;

    /// <summary>
    /// A forged record is judged before anything else, even agreement: a slot that forged loses
    /// although the other conceded. Yet a lone forger's report settles nothing until the other side
    /// reports or the wait runs out. A verified record comes next in weight: it breaks a tie
    /// between two win claims and outranks a drop, but leaves an agreed result as it is, and two
    /// verified records cancel out.
    /// </summary>
    public static TheoryData<string, PlayReport?, PlayReport?, bool, bool, RecordStanding, RecordStanding, int?, SettleReason?> RecordSettlements => new()
    {
        // name, report of slot 0, of slot 1, dropped 1, wait over, standing 0, standing 1 → winner slot (−1 draw), reason
        { "both claim the win, slot 1 verified", R(0, 0), R(1, 0), false, false, N, V, 1, SettleReason.VerifiedRecord },
        { "both claim the win, slot 0 verified", R(0, 0), R(1, 0), false, false, V, N, 0, SettleReason.VerifiedRecord },
        { "both claim the win, both verified", R(0, 0), R(1, 0), false, false, V, V, -1, SettleReason.BothClaimedWin },
        { "verified outranks the drop of its side", R(0, 0), R(1, 0), true, false, N, V, 1, SettleReason.VerifiedRecord },
        { "agreement stands whatever the records", R(0, 1), R(1, 0), false, false, N, V, 1, SettleReason.Agreed },
        { "the forger reported first: wait for the other", R(0, 0), null, false, false, F, N, null, null },
        { "the forger loses once the other reports", R(0, 0), R(1, 1), false, false, F, N, 1, SettleReason.Forged },
        { "the forger loses when the other goes silent", R(0, 0), null, false, true, F, N, 1, SettleReason.Forged },
        { "the forger loses though the other conceded", R(0, 1), R(1, 0), false, false, N, F, 0, SettleReason.Forged },
        { "both forged: a draw", R(0, 0), R(1, 0), false, false, F, F, -1, SettleReason.Forged },
    };

    [Theory]
    [MemberData(nameof(RecordSettlements))]
    public void Records_decide_between_claims_and_a_forger_loses(string name, PlayReport? r0, PlayReport? r1, bool dropped1, bool waitOver,
        RecordStanding s0, RecordStanding s1, int? winner, SettleReason? reason)
    {
        // Slot 0 never drops in these rows, so the tables have no column for it and false is
        // passed.
        var settled = ResultRules.Settle(r0, r1, false, dropped1, waitOver, s0, s1);
        Assert.True(winner == settled?.WinnerSlot, name);
        Assert.Equal(reason, settled?.Reason);
    }

    [Theory]
    [InlineData(1000, 0, 1240, null)]      // 240 apart: outside the first window
    [InlineData(1000, 1, 1240, 1240L)]     // the window has widened
    [InlineData(1000, 0, 1090, 1090L)]
    public void Pairing_takes_the_closest_within_a_window_that_widens_with_each_try(int trophies, int tryCount, int other, long? paired)
    {
        var joiner = new MatchEntry(1, trophies, tryCount, 0);
        // The second candidate is 5000 trophies away and must not be taken at either try. The
        // partner has tryCount 0 throughout, so it is the joiner's own tries that widen the
        // window.
        var partner = MatchRules.FindPartner(joiner, [new MatchEntry(2, other, 0, 0), new MatchEntry(3, trophies + 5000, 0, 0)]);
        Assert.Equal(paired, partner?.Trophies);
    }

    [Theory]
    // a player whose last room was cancelled under it is taken first within the window, however close the others
    [InlineData(40, 40, 3L)]
    [InlineData(400, 40, 2L)]
    public void A_player_in_front_is_paired_first_within_the_window(int frontTrophies, int closeTrophies, long paired)
    {
        var joiner = new MatchEntry(1, 0, 0, 0);
        // The ordinary candidate is 40 − 35 = 5 trophies away. A front player 40 away is still
        // preferred to it, but one 400 away is outside the first window, and being in front does
        // not help there.
        var partner = MatchRules.FindPartner(joiner, [new MatchEntry(2, closeTrophies - 35, 0, 0), new MatchEntry(3, frontTrophies, 0, 5, Front: true)]);
        Assert.Equal(paired, partner?.AccountId);
    }

    [Fact]
    public void The_matchmaker_queues_pairs_and_sends_the_lonely_to_the_computer_at_the_third_try()
    {
        var mm = new Matchmaker(new BattleMode(2, "normal_100", 1, 0, 180, 100, 250, "box_battle2", 60, 2));
        Assert.Null(mm.Join(new MatchEntry(1, 0, 0, 0), out var computer));
        Assert.False(computer);
        // The same player joins again with a higher try count. It must not be paired with its own
        // entry still in the queue.
        Assert.Null(mm.Join(new MatchEntry(1, 0, 1, 5), out computer));
        Assert.False(computer);
        Assert.Null(mm.Join(new MatchEntry(1, 0, 2, 9), out computer));
        Assert.True(computer);
        // Being sent to the computer also takes the player out of the queue, so no later joiner
        // can be matched with someone already playing.
        Assert.False(mm.IsWaiting(1));

        Assert.Null(mm.Join(new MatchEntry(5, 100, 0, 0), out _));
        Assert.Equal(5, mm.Join(new MatchEntry(6, 150, 0, 1), out _)!.AccountId);
        Assert.Equal(0, mm.WaitingCount);
    }

    [Fact]
    public void A_later_try_that_crossed_the_players_match_on_the_way_neither_queues_it_again_nor_sends_it_to_the_computer()
    {
        var mm = new Matchmaker(new BattleMode(2, "normal_100", 1, 0, 180, 100, 250, "box_battle2", 60, 2));
        Assert.Null(mm.Join(new MatchEntry(5, 100, 0, 0), out _));
        // Player 6 finds 5 waiting, and both leave the queue at time 1000. Only the joiner gets
        // the partner back from the call, so 5 may go on sending tries for a while.
        Assert.Equal(5, mm.Join(new MatchEntry(6, 150, 0, 1000), out _)!.AccountId);

        // the waiting one's tries were sent before its room reached it
        Assert.Null(mm.Join(new MatchEntry(5, 100, 1, 5000), out var computer));
        Assert.False(computer);
        // By its count this third try would earn a computer opponent, as in the test before; the
        // remembered match has to be looked at first.
        Assert.Null(mm.Join(new MatchEntry(5, 100, 2, 9000), out computer));
        Assert.False(computer);
        Assert.Equal(0, mm.WaitingCount);
        // and a newcomer finds nobody left in the queue to meet
        Assert.Null(mm.Join(new MatchEntry(7, 100, 0, 9500), out _));
        Assert.Equal(1, mm.WaitingCount);

        // a new search starts afresh; so do the tries of one long after its last room
        Assert.Equal(7, mm.Join(new MatchEntry(5, 100, 0, 10_000), out _)!.AccountId);
        // Player 6 was matched at time 1000, longer ago than MatchedKeepMs, so the match no longer
        // shields it and its third try counts as usual.
        Assert.Null(mm.Join(new MatchEntry(6, 150, 2, 10_000 + Matchmaker.MatchedKeepMs + 6_000), out computer));
        Assert.True(computer);
    }

    /// <summary>
    /// The winner's gain and the loser's loss are worked out separately. In the last row the loser
    /// has only 2 trophies and loses just those, while the winner still gets 16.
    /// </summary>
    [Theory]
    [InlineData(1000, 1000, 20, 15)]
    [InlineData(1000, 1400, 40, 30)]     // beating a far stronger player
    [InlineData(1400, 1000, 5, 3)]       // the favourite winning moves little
    [InlineData(100, 2, 16, 2)]          // never below zero trophies
    public void Trophies_are_sized_by_the_difference(int winner, int loser, int won, int lost)
    {
        Assert.Equal(won, BattleRewards.TrophiesWon(winner, loser));
        Assert.Equal(lost, BattleRewards.TrophiesLost(winner, loser));
    }

    /// <summary>
    /// Each row fills either the relay or the skill and leaves the other null. In a skill the first
    /// integer selects the skill and any further ones are units, so wind with a unit is refused, as
    /// are a NaN value and an empty message. Commands that steer the room itself, such as
    /// EPlayStart, must not pass as relays whatever values they carry.
    /// </summary>
    public static TheoryData<string, tag_ROOM_RELAY?, tag_ROOM_SKILL?, bool> Relays => new()
    {
        { "spawn", Relay(eRoomCmd.EUnitSpawn, 101, 4), null, true },
        { "spawn in slot 5", Relay(eRoomCmd.EUnitSpawn, 101, 5), null, false },
        { "target the castle", Relay(eRoomCmd.EUnitTarget, 101, 1), null, true },
        { "lose the target", Relay(eRoomCmd.EUnitTarget, 101, 0), null, true },
        { "target with one value", Relay(eRoomCmd.EUnitTarget, 101), null, false },
        { "dead unit 7", Relay(eRoomCmd.EUnitDead, 7), null, false },
        { "a room command as relay", Relay(eRoomCmd.EPlayStart, 1, 2, 3), null, false },
        { "lightning on two", null, Skill([7, 101, 102], [30f]), true },
        { "wind", null, Skill([3], [1.5f, 4f]), true },
        { "wind with units", null, Skill([3, 101], [1.5f, 4f]), false },
        { "arrows without a seed", null, Skill([4], [1f, 2f, 3f]), false },
        { "heal by NaN", null, Skill([2, 101], [float.NaN]), false },
        { "castle skill", null, Skill([0], [1f]), false },
        { "no values", null, Skill([], []), false },
    };

    [Theory]
    [MemberData(nameof(Relays))]
    public void Only_known_relays_with_their_value_counts_are_forwarded(string name, tag_ROOM_RELAY? relay, tag_ROOM_SKILL? skill, bool ok)
    {
        // The non-null argument picks the overload; a row with neither would fail on the skill.
        bool wellFormed = relay != null ? RelayRules.IsWellFormed(relay) : RelayRules.IsWellFormed(skill!);
        Assert.True(ok == wellFormed, name);
    }

    /// <summary>
    /// The inner braces add the values to the list the message already owns instead of assigning a
    /// new one.
    /// </summary>
    private static tag_ROOM_RELAY Relay(eRoomCmd cmd, params int[] values) => new() { MECmd = cmd, MIValues = { values } };

    private static tag_ROOM_SKILL Skill(int[] iv, float[] fv) => new() { MIValues = { iv }, MFValues = { fv } };
}
