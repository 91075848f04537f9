/*
 * Tests how AMatchFlow searches for a match and how AMatchOpponent picks the computer's deck. The
 * flow tests begin a search on a RoomRig, advance battle time with StepSeconds and read what
 * reached the fake server. The opponent tests call the rank, row and deck functions directly with
 * known inputs.
 */
using Packet;
using Vantorel.Core.Tables;

namespace Vantorel.Game.Tests.Online;

/// <summary>The join schedule while no start has come, the cancel, and the computer opponent's rows.</summary>
public sealed class MatchFlowTests
{
    /// <summary>
    /// Returns the try numbers of the joins sent since the last read. Draining removes messages, so
    /// consecutive calls see separate stretches of time. The packet type is checked before parsing
    /// because other kinds of message may be in the queue.
    /// </summary>
    private static List<int> JoinTries(RoomRig rig) => rig.Drain(100)
        .Where(p => p.Id == (int)PacketType.CliRoomCommand)
        .Select(p => p.Parse(cli_ROOM_COMMAND.Parser))
        .Where(c => c.MECmd == eRoomCmd.EJoinRoom)
        .Select(c => c.MIValues[0]).ToList();

    [Fact]
    public void Without_an_answer_joins_go_out_with_tries_0_to_5_on_the_schedule_then_stop()
    {
        using var rig = new RoomRig();
        Assert.True(AMatchFlow.Ensure().Begin("veteran_300"));
        // Stops just short of 5 s, so only the immediate try 0 may have gone out.
        rig.Battle.StepSeconds(4.9f);
        Assert.Equal([0], JoinTries(rig));
        rig.Battle.StepSeconds(0.2f);            // 5 s: try 1
        rig.Battle.StepSeconds(15.0f);           // 9, 13, 17 and 20 s
        // At 20.1 s in total, the times 5, 9, 13, 17 and 20 s have passed, one try for each.
        Assert.Equal([1, 2, 3, 4, 5], JoinTries(rig));
        rig.Battle.StepSeconds(30f);
        Assert.Empty(JoinTries(rig));
    }

    [Fact]
    public void A_match_stops_the_joins_and_a_cancel_from_the_server_drops_the_pending_load()
    {
        using var rig = new RoomRig();
        var kFlow = AMatchFlow.Ensure();
        var iCancelled = 0;
        void OnCancel() => iCancelled++;
        // The event is static and outlives the rig, so the handler is a named function that the
        // finally block can remove.
        AMatchFlow.BattleCancelled += OnCancel;
        try
        {
            Assert.True(kFlow.Begin("veteran_300"));
            var ai = RoomRig.Command(eRoomCmd.EStartWithAi, 2, 0);
            ai.MStValue = "Bot_7";
            rig.Receive(PacketType.SrvRoomCommand, ai, () => kFlow.IsLoadPending);
            // The rig starts with a real opponent, so false here shows that the start command
            // changed it.
            Assert.False(rig.Battle.AI.RealUser);
            Assert.Equal("Bot_7", rig.Battle.AI.NickName);
            Assert.NotNull(rig.Battle.AI.GetDeckUnit(0));

            rig.Receive(PacketType.SrvRoomCommand, RoomRig.Command(eRoomCmd.EPlayCancel), () => !kFlow.IsLoadPending);
            Assert.Equal(1, iCancelled);
            // Ten seconds would cover the tries due at 5 and 9 s, so finding only try 0 shows the
            // schedule stopped at the start and did not resume after the cancel.
            rig.Battle.StepSeconds(10f);
            Assert.Equal([0], JoinTries(rig));
        }
        finally
        {
            AMatchFlow.BattleCancelled -= OnCancel;
        }
    }

    [Fact]
    public void Cancelling_the_search_tells_the_server()
    {
        using var rig = new RoomRig();
        var kFlow = AMatchFlow.Ensure();
        Assert.True(kFlow.Begin("veteran_300"));
        kFlow.Cancel();
        // Parses everything as a room command without checking the id, so it relies on nothing
        // else having been sent since the search began.
        var sent = rig.Drain().Select(p => p.Parse(cli_ROOM_COMMAND.Parser).MECmd).ToList();
        Assert.Equal([eRoomCmd.EJoinRoom, eRoomCmd.ELeftRoom], sent);
        rig.Battle.StepSeconds(10f);
        Assert.Empty(JoinTries(rig));
    }

    /// <summary>
    /// The first product is 7.548 and is cut to 7. The second is exactly 7, where a rounding error
    /// just below would be cut to 6.
    /// </summary>
    [Theory]
    [InlineData(3, 10, 1, 1, 7)]      // ⌊37 × 51 × 0.004⌋
    [InlineData(1, 1, 20, 20, 7)]     // ⌊25 × 70 × 0.004⌋
    public void The_computers_deck_row_rank_follows_mode_point_and_grade(int P, int g, int a, int b, int k)
    {
        Assert.Equal(k, AMatchOpponent.GetDeckRowRank(P, g, a, b));
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(-3, 0)]     // at most the first
    [InlineData(9, 8)]
    [InlineData(500, 29)]   // past the last "user" row: the last one
    public void The_kth_user_row_is_found_by_counting_user_rows(int k, int iLine)
    {
        using var rig = new RoomRig();
        Assert.Equal(iLine, AMatchOpponent.FindUserRow(k));
    }
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)] // a player's copy never reads the developer's choice
    public void A_developers_chosen_opponent_is_the_computer_of_the_battle_only_on_the_development_server(int iDevServer, bool bChosen)
    {
        using var rig = new RoomRig();
        var kRow = AResManager.GetTableValues(eTables.eAI, AMatchOpponent.FindUserRow(3))!;
        // The developer's choice is kept as text, so the row's number is formatted independently
        // of the machine's culture.
        var stKey = kRow.GetInt(TblAI.i_Key).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var kSettings = global::Vantorel.Platform.Settings.Current;
        kSettings.SetInt("DEV_SERVER", iDevServer);
        kSettings.SetString("DEV_OPPONENT", stKey);
        // The chosen opponent is stored in both cases; only the DEV_SERVER value decides whether
        // it is returned or "none".
        Assert.Equal(bChosen ? stKey : "none", AConfig.GetDeveloperAI());

        // every draw of the forced row is the same deck, the row's own
        var kUnits = AMatchOpponent.SetComputer(rig.Battle.AI, 1, 1, 0f, AConfig.GetDeveloperAI());
        // The deck is compared only when the row was forced; without a forced row the test makes
        // no claim about which units come out.
        if (bChosen) Assert.Equal(kRow.GetStr(TblAI.s_Unit1), kUnits[0]?.m_stKey ?? string.Empty);
        kSettings.DeleteKey("DEV_SERVER");
        kSettings.DeleteKey("DEV_OPPONENT");
    }
}
