/*
 * Drives a real battle server through WebSocket clients, from the first search to the settled
 * result. Each test starts its own server and follows the protocol's order: join, match, ready,
 * start, report, result. MatchedAsync leaves two players with their match announced but unread;
 * StartedAsync reads it and goes on to a running battle. Separate connections have no order
 * between them, so a ping is awaited on one client before the other acts, which fixes who holds
 * slot 0. Time limits are passed by moving the server's clock by hand.
 */
using Packet;
using Vantorel.Server.Battles;
using Vantorel.Server.Economy;
using Vantorel.Server.Tests.Support;

namespace Vantorel.Server.Tests.Battles;

/// <summary>Matchmaking, rooms, relay and results through a real server with real WebSocket clients.</summary>
public class BattleServerTests
{
    // mode 2 ("normal_100"): fee 100, a win pays 250 coins, 60 experience and "box_battle2", 2 weekly points
    private const int Mode = 2;
    /// <summary>
    /// Must equal the fee the server charges for Mode: the tests subtract it from a balance, and
    /// use Fee - 1 (99) as the largest purse that can't pay.
    /// </summary>
    private const int Fee = 100;

    /// <summary>
    /// The first try carries the secret key; a later try sends just its number and the mode.
    /// Awaiting it yields no answer from the matchmaker: that has to be read with Expect, or ruled
    /// out with ExpectNothing.
    /// </summary>
    private static Task Join(Player p, int tryCount = 0) => tryCount == 0
        ? p.RoomAsync(eRoomCmd.EJoinRoom, 0, Mode, p.SecretKey, 0)
        : p.RoomAsync(eRoomCmd.EJoinRoom, tryCount, Mode);

    private static Task<srv_ROOM_COMMAND> Expect(Player p, eRoomCmd cmd) => ExpectRoom(p.Client, cmd);

    /// <summary>
    /// Checks the packet type first and the command inside it second, so a cancel that arrives
    /// where a start was due fails here and isn't skipped.
    /// </summary>
    private static async Task<srv_ROOM_COMMAND> ExpectRoom(TestClient client, eRoomCmd cmd)
    {
        var command = await client.ExpectAsync(PacketType.SrvRoomCommand, srv_ROOM_COMMAND.Parser);
        Assert.Equal(cmd, command.MECmd);
        return command;
    }

    /// <summary>Nothing reached this client but the answer to a ping sent now.</summary>
    private static async Task ExpectNothing(Player p) => Assert.Equal(1.5f, await p.Client.PingAsync());

    /// <summary>
    /// Player a joins first and so gets slot 0, b gets slot 1. Both still have EStartWithUser to
    /// read when this returns, and the caller must take it before expecting a later command. The
    /// trophies of b are set before its join because the matchmaker compares them.
    /// </summary>
    private static async Task<(Player, Player)> MatchedAsync(GameServerFixture game, int trophiesOfB = 0)
    {
        var a = await game.NewPlayerAsync();
        var b = await game.NewPlayerAsync();
        game.Set(b.AccountId, Balance.Trophies, trophiesOfB);
        await Join(a);
        // The answer shows that the server has got through a's join. Without this wait b's join
        // could be handled first and the slots would swap.
        await a.Client.PingAsync();
        await Join(b);
        return (a, b);
    }

    /// <summary>
    /// Takes a matched pair through ready to EPlayStart and returns that command. The fee is
    /// already paid by then, so a balance read afterwards is lower by Fee than the one at login.
    /// </summary>
    private static async Task<(Player, Player, srv_ROOM_COMMAND)> StartedAsync(GameServerFixture game, int trophiesOfB = 0)
    {
        var (a, b) = await MatchedAsync(game, trophiesOfB);
        await Expect(a, eRoomCmd.EStartWithUser);
        await Expect(b, eRoomCmd.EStartWithUser);
        await a.RoomAsync(eRoomCmd.EGameReady, 0);
        await a.Client.PingAsync();
        // The room starts on the last ready, so both starts can be read after this one. They must
        // be equal as whole messages, seed included, or the two clients would play different
        // battles.
        await b.RoomAsync(eRoomCmd.EGameReady, 0);
        var start = await Expect(a, eRoomCmd.EPlayStart);
        Assert.Equal(start, await Expect(b, eRoomCmd.EPlayStart));
        return (a, b, start);
    }

    /// <summary>
    /// winTeam is seen from the reporter's side: 0 claims its own win, 1 says the opponent won. So
    /// slot 1 with winTeam 0 names slot 1 as winner, and the pair (slot 0, 0) and (slot 1, 1) agree
    /// on slot 0. The reply's MIWinUserSlot is an absolute slot instead.
    /// </summary>
    private static Task Report(Player p, int slot, int winTeam, int perfect = 0) =>
        p.Client.SendAsync(PacketType.CliPlayResultReq, new cli_PLAY_RESULT_REQ
        {
            MISecretKey = p.SecretKey, MIUserSlot = slot, MIWinTeamNum = winTeam, MIValues = { perfect, 3, 1, 0, 0, 0, 0, 0 },
        });

    /// <summary>
    /// Reads the settlement, which can reach a player that sent no report at all, as the give-up
    /// and silent opponent tests show.
    /// </summary>
    private static Task<srv_PLAY_RESULT_REPLY> ResultOf(Player p) => p.Client.ExpectAsync(PacketType.SrvPlayResultReply, srv_PLAY_RESULT_REPLY.Parser);

    [Fact]
    public async Task Two_joiners_meet_and_each_learns_the_others_slot_icon_skills_and_deck()
    {
        await using var game = await GameServerFixture.StartAsync();
        var (a, b) = await MatchedAsync(game);
        await using var _a = a;
        await using var _b = b;
        var toA = await Expect(a, eRoomCmd.EStartWithUser);
        var toB = await Expect(b, eRoomCmd.EStartWithUser);

        // The first value is the receiver's own slot, 0 for the one who waited, while MStValue
        // holds the opponent's nickname.
        Assert.Equal(0, toA.MIValues[0]);
        Assert.Equal(1, toB.MIValues[0]);
        Assert.Equal(b.Login.MKUserData.MStNickName, toA.MStValue);
        Assert.Equal(a.Login.MKUserData.MStNickName, toB.MStValue);
        // the starter's passive skills are 1 and 1, one value per skill row
        Assert.Equal([1, 1], toA.MIValues.Skip(2).Take(2));
        Assert.Equal(5, toA.MKUnits.Count);
        // The five units carry the distinct values 0 to 4 in MIHaveCount; sorting them keeps the
        // check free of the order in which the units are sent.
        Assert.Equal([0, 1, 2, 3, 4], toA.MKUnits.Select(u => u.MIHaveCount).Order());
        Assert.All(toA.MKUnits, u => Assert.True(u.MILevel >= 1 && u.MStUnitKey.Length > 0));
    }

    /// <summary>
    /// Covers the search by try number. With 200 trophies between them, try 0 finds nobody and try
    /// 1 matches; a player with nobody to meet gets the computer at try 2.
    /// </summary>
    [Fact]
    public async Task Far_apart_players_wait_until_the_window_widens_and_a_lonely_one_plays_the_computer_at_the_third_try()
    {
        await using var game = await GameServerFixture.StartAsync();
        await using var a = await game.NewPlayerAsync();
        await using var b = await game.NewPlayerAsync();
        game.Set(b.AccountId, Balance.Trophies, 200);

        await Join(a);
        await a.Client.PingAsync();
        await Join(b);
        await ExpectNothing(b);
        await Join(b, 1);
        Assert.Equal(1, (await Expect(b, eRoomCmd.EStartWithUser)).MIValues[0]);
        // Here a never searched again: the wider window of b's second try is enough to match both.
        await Expect(a, eRoomCmd.EStartWithUser);

        // The earlier two are in a room by now, so c has no possible opponent in the queue.
        await using var c = await game.NewPlayerAsync();
        await Join(c);
        await Join(c, 1);
        await ExpectNothing(c);
        await Join(c, 2);
        var ai = await Expect(c, eRoomCmd.EStartWithAi);
        Assert.Equal([2, 0], ai.MIValues);
        Assert.NotEmpty(ai.MStValue);

        // the computer's room starts on the one ready, with the computer flag
        await c.RoomAsync(eRoomCmd.EGameReady, 0);
        var start = await Expect(c, eRoomCmd.EPlayStart);
        // Skips the seed, which changes from battle to battle. What is left is the play time of
        // 180 seconds and the computer flag, 1 here and 0 between two players.
        Assert.Equal([180, 1], start.MIValues.Skip(1));
    }

    /// <summary>
    /// Each row breaks one condition and keeps the other two valid, so the refusal can come from
    /// that condition alone. The first has 99 coins against a fee of 100.
    /// </summary>
    [Theory]
    [InlineData("too few coins", 99, 1, true, eResult.EOutOfGameMoney)]
    [InlineData("wrong secret key", 5000, 1, false, eResult.EInvalidLogin)]
    [InlineData("grade below the mode's", 5000, 0, true, eResult.EInvalidLogin)]
    public async Task A_join_that_fails_its_checks_is_refused_and_never_matched(string name, int coins, int grade, bool rightKey, eResult refusal)
    {
        await using var game = await GameServerFixture.StartAsync();
        await using var a = await game.NewPlayerAsync();
        await using var b = await game.NewPlayerAsync();
        game.Set(a.AccountId, Balance.Coins, coins);
        game.Set(a.AccountId, Balance.Grade, grade);
        // An opponent is put in the queue first. If the refused join were let through, b would be
        // matched at once and the last check would see it.
        await Join(b);
        await b.Client.PingAsync();

        await a.RoomAsync(eRoomCmd.EJoinRoom, 0, Mode, rightKey ? a.SecretKey : a.SecretKey + 1, 0);
        var result = await a.Client.ExpectAsync(PacketType.SrvResult, srv_RESULT.Parser);
        // Assert.True is used for its message, which puts the name of the failing row in the
        // report.
        Assert.True(refusal == result.MEResult, name);
        await ExpectNothing(b);
    }

    [Fact]
    public async Task Leaving_a_matched_room_before_the_start_cancels_it_for_the_other_and_charges_nothing()
    {
        await using var game = await GameServerFixture.StartAsync();
        var (a, b) = await MatchedAsync(game);
        await using var _a = a;
        await using var _b = b;
        await Expect(a, eRoomCmd.EStartWithUser);
        await Expect(b, eRoomCmd.EStartWithUser);
        // Read while the room is matched but not started. The fee is due at the start, so the
        // balance must be the same after the cancel.
        var coins = (await b.ReloadAsync()).MIGameMoney;
        await a.RoomAsync(eRoomCmd.ELeftRoom);
        await Expect(b, eRoomCmd.EPlayCancel);
        Assert.Equal(coins, (await b.ReloadAsync()).MIGameMoney);
    }

    [Fact]
    public async Task A_griefer_who_searches_again_when_matched_waits_while_its_victim_goes_in_front_and_plays()
    {
        await using var game = await GameServerFixture.StartAsync();
        var (victim, griefer) = await MatchedAsync(game);
        await using var _v = victim;
        await using var _g = griefer;
        await Expect(victim, eRoomCmd.EStartWithUser);
        await Expect(griefer, eRoomCmd.EStartWithUser);

        // a new search gives up the matched room: the victim hears of it, the griefer backs off
        await Join(griefer);
        // The cancel must be read before the victim searches again; it also shows that the server
        // has closed the old room.
        await Expect(victim, eRoomCmd.EPlayCancel);
        await Join(victim);
        await victim.Client.PingAsync();
        // Both have 0 trophies and this try has the wider window, so only the back-off can keep
        // the griefer from the waiting victim.
        await Join(griefer, 1);
        await using var fair = await game.NewPlayerAsync();
        // A gap of 60 is still inside the window of a first try, unlike the 200 used in the test
        // of the widening window.
        game.Set(fair.AccountId, Balance.Trophies, 60); // farther from the victim than the griefer is
        await Join(fair);
        await Expect(victim, eRoomCmd.EStartWithUser);
        await Expect(fair, eRoomCmd.EStartWithUser);
        await ExpectNothing(griefer);

        // the victim's battle starts
        await victim.RoomAsync(eRoomCmd.EGameReady, 0);
        await victim.Client.PingAsync();
        await fair.RoomAsync(eRoomCmd.EGameReady, 0);
        await Expect(victim, eRoomCmd.EPlayStart);

        // past its back-off the griefer is matched again; a second grief makes the next wait longer
        game.Clock.Advance(game.Server.Options.MatchLeaveBackoff);
        // The new opponent also has 0 trophies, so once the back-off is over nothing else stands
        // between it and the griefer.
        await using var next = await game.NewPlayerAsync();
        await Join(griefer);
        await griefer.Client.PingAsync();
        await Join(next);
        await Expect(griefer, eRoomCmd.EStartWithUser);
        await Expect(next, eRoomCmd.EStartWithUser);
        // Leaving outright counts as a grief just as searching again did.
        await griefer.RoomAsync(eRoomCmd.ELeftRoom);
        await Expect(next, eRoomCmd.EPlayCancel);
        // The same step that ended the first back-off is too short for the second, so the join
        // below must leave both without a match.
        game.Clock.Advance(game.Server.Options.MatchLeaveBackoff);
        await Join(next);
        await next.Client.PingAsync();
        await Join(griefer);
        await ExpectNothing(next);
        await ExpectNothing(griefer);
    }

    [Fact]
    public async Task A_room_not_all_ready_in_time_is_cancelled_for_both_and_the_one_not_ready_waits()
    {
        await using var game = await GameServerFixture.StartAsync();
        var (ready, late) = await MatchedAsync(game);
        await using var _r = ready;
        await using var _l = late;
        await Expect(ready, eRoomCmd.EStartWithUser);
        await Expect(late, eRoomCmd.EStartWithUser);
        await ready.RoomAsync(eRoomCmd.EGameReady, 0);
        await ready.Client.PingAsync();

        // Nothing happens in the room until the clock moves. This step reaches the time limit with
        // one ready still missing.
        game.Clock.Advance(game.Server.Options.RoomReadyTimeout);
        await Expect(ready, eRoomCmd.EPlayCancel);
        await Expect(late, eRoomCmd.EPlayCancel);
        // The punctual player queues first, so the late one would meet it at once if it weren't
        // held back. Silence on both sides shows that it is.
        await Join(ready);
        await ready.Client.PingAsync();
        await Join(late);
        await ExpectNothing(ready);
        await ExpectNothing(late);
    }

    /// <summary>
    /// A player waits in one queue at a time: joining mode 1 must take a out of mode 2. Meeting c
    /// afterwards shows that a was moved and not just dropped.
    /// </summary>
    [Fact]
    public async Task A_join_in_another_mode_leaves_the_first_queue()
    {
        await using var game = await GameServerFixture.StartAsync();
        await using var a = await game.NewPlayerAsync();
        await using var b = await game.NewPlayerAsync();
        await using var c = await game.NewPlayerAsync();
        await Join(a);
        await a.Client.PingAsync();
        await a.RoomAsync(eRoomCmd.EJoinRoom, 0, 1, a.SecretKey, 0);
        await a.Client.PingAsync();
        // mode 2 has nobody waiting any more; mode 1 has a
        await Join(b);
        await ExpectNothing(b);
        await c.RoomAsync(eRoomCmd.EJoinRoom, 0, 1, c.SecretKey, 0);
        await Expect(a, eRoomCmd.EStartWithUser);
        await Expect(c, eRoomCmd.EStartWithUser);
        await ExpectNothing(b);
    }

    [Fact]
    public async Task A_start_the_second_player_can_no_longer_pay_is_cancelled_and_gives_the_first_its_fee_back()
    {
        await using var game = await GameServerFixture.StartAsync();
        var (a, b) = await MatchedAsync(game);
        await using var _a = a;
        await using var _b = b;
        await Expect(a, eRoomCmd.EStartWithUser);
        await Expect(b, eRoomCmd.EStartWithUser);
        // The balance before the start. Slot 0 is charged and then refunded, so the same number
        // must come back, while b keeps its 99 coins.
        var coins = (await a.ReloadAsync()).MIGameMoney;
        // slot 0 (the one who waited) pays first; the other spent its coins since the join
        game.Set(b.AccountId, Balance.Coins, Fee - 1);
        await a.RoomAsync(eRoomCmd.EGameReady, 0);
        await a.Client.PingAsync();
        await b.RoomAsync(eRoomCmd.EGameReady, 0);
        await Expect(a, eRoomCmd.EPlayCancel);
        await Expect(b, eRoomCmd.EPlayCancel);
        Assert.Equal(coins, (await a.ReloadAsync()).MIGameMoney);
        Assert.Equal(Fee - 1, (await b.ReloadAsync()).MIGameMoney);
        // The audit compares stored balances with the ledger, so a fee given back in one of them
        // but not in the other would show up here.
        Assert.True(game.Audit().Clean);
    }

    [Fact]
    public async Task The_start_charges_the_fee_and_relays_go_to_the_other_player_only_malformed_ones_nowhere()
    {
        await using var game = await GameServerFixture.StartAsync();
        var (a, b, start) = await StartedAsync(game);
        await using var _a = a;
        await using var _b = b;
        Assert.Equal(3, start.MIValues.Count);
        Assert.Equal([180, 0], start.MIValues.Skip(1));
        // The balance at login, before the fee was taken; the reload on the next line must be
        // exactly 100 lower.
        var before = a.Login.MKUserData.MIGameMoney;
        Assert.Equal(before - Fee, (await a.ReloadAsync()).MIGameMoney);

        var spawn = new tag_ROOM_RELAY { MECmd = eRoomCmd.EUnitSpawn, MIValues = { 101, 2 } };
        await a.Client.SendAsync(PacketType.CliRoomRelay, spawn);
        // A spawn with one value instead of two. It is sent between valid relays, so it would
        // reach b ahead of the skill if it were passed on.
        await a.Client.SendAsync(PacketType.CliRoomRelay, new tag_ROOM_RELAY { MECmd = eRoomCmd.EUnitSpawn, MIValues = { 101 } });
        // a has learnt lightning: a bolt of its level goes through, one of 10^30 damage does not
        game.Store.Write(game.Clock.NowMs, "test", tx => tx.Execute(
            "INSERT INTO skills (account_id, num, level) VALUES (@a, 7, 1) ON CONFLICT (account_id, num) DO UPDATE SET level = 1", ("@a", a.AccountId)));
        var skill = new tag_ROOM_SKILL { MIValues = { 7, 101 }, MFValues = { 40f } };
        // 1e30 is a finite float, so it has to be refused for its size and not as infinity. It
        // goes before the valid bolt, so the first skill b receives must be the one with 40.
        await a.Client.SendAsync(PacketType.CliRoomSkill, new tag_ROOM_SKILL { MIValues = { 7, 101 }, MFValues = { 1e30f } });
        await a.Client.SendAsync(PacketType.CliRoomSkill, skill);
        Assert.Equal(spawn, await b.Client.ExpectAsync(PacketType.SrvRoomRelay, tag_ROOM_RELAY.Parser));
        Assert.Equal(skill, await b.Client.ExpectAsync(PacketType.SrvRoomSkill, tag_ROOM_SKILL.Parser));
        await ExpectNothing(b);
        // The sender gets no echo of its own relays and no error for the dropped ones.
        await ExpectNothing(a);
    }

    [Fact]
    public async Task A_searcher_who_drops_leaves_the_search_behind_and_nobody_meets_it()
    {
        await using var game = await GameServerFixture.StartAsync();
        // This client never searches, so its drop covers a connection that has no battle business
        // to clean up.
        var idle = await game.NewPlayerAsync();
        var a = await game.NewPlayerAsync();
        await Join(a);
        await a.Client.PingAsync();
        await a.DisposeAsync();
        await idle.DisposeAsync();
        // a connection stops counting only after its battle business is done
        for (int i = 0; i < 500 && game.Server.ConnectionCount > 0; i++)
            await Task.Delay(10);
        // The loop gives the server up to about five seconds (500 waits of 10 ms). Had b joined
        // before the clean-up was over, it might still have met the dropped player.
        Assert.Equal(0, game.Server.ConnectionCount);

        var b = await game.NewPlayerAsync();
        await using var _b = b;
        await Join(b);
        await ExpectNothing(b);
    }

    /// <summary>
    /// Both ways out look the same to the opponent at first, which gets ELeftRoom with the leaver's
    /// slot. They differ in when the result comes.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_leave_or_a_drop_during_play_tells_the_other_and_loses(bool drop)
    {
        await using var game = await GameServerFixture.StartAsync();
        var (a, b, _) = await StartedAsync(game);
        await using var _b = b;
        if (drop)
            await a.Client.Socket.CloseOutputAsync(System.Net.WebSockets.WebSocketCloseStatus.NormalClosure, "", default);
        else
            await a.RoomAsync(eRoomCmd.ELeftRoom);
        var left = await Expect(b, eRoomCmd.ELeftRoom);
        Assert.Equal(0, left.MIValues[0]);

        // the one who stayed finishes against the computer and reports its win
        await Report(b, 1, 0);
        // After an outright leave the report of b settles the battle at once. After a drop the
        // room first holds the result for ResultWait. That is enough because the other side is
        // gone; with a silent but connected opponent it isn't.
        if (drop)
        {
            await ExpectNothing(b);
            game.Clock.Advance(BattleRoomGrain.ResultWait);
        }
        var result = await ResultOf(b);
        Assert.Equal(1, result.MIWinUserSlot);
        await a.DisposeAsync();
    }

    [Fact]
    public async Task Agreeing_reports_pay_the_winner_and_cost_the_loser_in_one_transaction_each()
    {
        await using var game = await GameServerFixture.StartAsync();
        var (a, b, _) = await StartedAsync(game, trophiesOfB: 40);
        await using var _a = a;
        await using var _b = b;
        // Taken after the start, with the fee already paid, so the win shows as the full 250 coins
        // and not as 250 less the fee.
        var aBefore = await a.ReloadAsync();

        await Report(a, 0, 0, perfect: 1);
        await Report(b, 1, 1);
        var toA = await ResultOf(a);
        var toB = await ResultOf(b);
        Assert.Equal(0, toA.MIWinUserSlot);
        Assert.Equal(0, toB.MIWinUserSlot);
        Assert.Equal([250, 60, 1], toA.MIValues);
        Assert.Equal("box_battle2", toA.MStRewardBox);
        Assert.Equal(22, toA.MIIncTrophy);   // the loser held 40 more
        Assert.Equal(17, toB.MIDecTrophy);

        var aAfter = await a.ReloadAsync();
        Assert.Equal(aBefore.MIGameMoney + 250, aAfter.MIGameMoney);
        Assert.Equal(aBefore.MBiExp + 60, aAfter.MBiExp);
        // The loser started from 40 trophies and lost 17, which leaves 23. The winner's gain of 22
        // is a separate figure, not the loser's loss handed over.
        Assert.Equal(40 - 17, (await b.ReloadAsync()).MILadderScore);
        var ledger = game.Store.Read(game.Clock.NowMs, tx => Convert.ToInt64(tx.Scalar(
            "SELECT COUNT(*) FROM ledger WHERE account_id = @a AND reason = 'battle_win'", ("@a", a.AccountId))));
        // One win writes three ledger rows, so a payout made twice would give six.
        Assert.Equal(3, ledger);
        var grants = game.Store.Read(game.Clock.NowMs, tx => Convert.ToInt64(tx.Scalar(
            "SELECT COUNT(*) FROM reward_grants WHERE account_id = @a AND box_key = 'box_battle2'", ("@a", a.AccountId))));
        Assert.Equal(1, grants);
        // the loser's trophies were set by hand above; everything the battle wrote replays from the ledger
        Assert.All(game.Audit().Findings, f => Assert.True(f.AccountId == b.AccountId && f.Item == "trophies" && f.Stored - f.Ledger == 40, f.ToString()));
    }

    [Fact]
    public async Task Both_claiming_the_win_is_a_draw_and_a_give_up_loses()
    {
        await using var game = await GameServerFixture.StartAsync();
        var (a, b, _) = await StartedAsync(game);
        await using var _a = a;
        await using var _b = b;
        // Both send winTeam 0, so slot 0 and slot 1 each claim the win. The claims contradict each
        // other and neither is believed.
        await Report(a, 0, 0);
        await Report(b, 1, 0);
        Assert.Equal(Settlement.Draw, (await ResultOf(a)).MIWinUserSlot);
        Assert.Equal(Settlement.Draw, (await ResultOf(b)).MIWinUserSlot);
        Assert.NotEmpty(game.Harness.Logs.Texts("disagree"));

        var (c, d, _) = await StartedAsync(game);
        await using var _c = c;
        await using var _d = d;
        // The give-up is marked in the first value of the report. It settles the battle without a
        // report from d and without moving the clock.
        await Report(c, 0, 1, perfect: PlayReport.GiveUpByChoice);
        Assert.Equal(1, (await ResultOf(c)).MIWinUserSlot);
        Assert.Equal(1, (await ResultOf(d)).MIWinUserSlot);
    }

    [Fact]
    public async Task One_report_and_a_silent_opponent_settle_by_the_report_once_the_battle_could_have_ended_and_a_resent_report_gets_the_same_reply()
    {
        await using var game = await GameServerFixture.StartAsync();
        var (a, b, _) = await StartedAsync(game);
        await using var _a = a;
        await using var _b = b;
        await Report(b, 1, 0);
        await ExpectNothing(b);
        // the wait for the second report has passed, but not the battle's own time: the room keeps waiting
        game.Clock.Advance(BattleRoomGrain.ResultWait);
        // The clock has been moved by hand, but the room checks it on a real one-second beat.
        // Waiting 1.5 seconds makes sure that one check has run before silence is taken as proof.
        await Task.Delay(TimeSpan.FromSeconds(1.5));
        await ExpectNothing(b);
        // The latest moment the battle could end: 180 seconds of play plus the server's slack.
        var end = TimeSpan.FromSeconds(180 + game.Server.Context.Options.RoomEndSlackSeconds);
        // ResultWait has been advanced already, so this brings the total to one second short of
        // the end. The last second is added below and must release the result.
        game.Clock.Advance(end - BattleRoomGrain.ResultWait - TimeSpan.FromSeconds(1));
        // the room looks at its clock every second
        await Task.Delay(TimeSpan.FromSeconds(1.5));
        await ExpectNothing(b);
        game.Clock.Advance(TimeSpan.FromSeconds(1));
        var first = await ResultOf(b);
        Assert.Equal(1, first.MIWinUserSlot);
        Assert.Equal(1, (await ResultOf(a)).MIWinUserSlot);

        // the late side's report after a reconnect changes nothing and is answered the same
        await Report(a, 0, 0);
        // The late report claims the win for slot 0, yet the reply still names slot 1: the first
        // settlement stands.
        Assert.Equal(1, (await ResultOf(a)).MIWinUserSlot);
        // Counts wins for every account, so both a second payout to b and a payout to a on its
        // late claim would raise the number above three.
        var wins = game.Store.Read(game.Clock.NowMs, tx => Convert.ToInt64(tx.Scalar(
            "SELECT COUNT(*) FROM ledger WHERE reason = 'battle_win'")));
        Assert.Equal(3, wins);
    }
}
