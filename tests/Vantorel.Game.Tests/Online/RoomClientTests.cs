/*
 * Tests the room messages of ANetManager in both directions over a real socket to the fake server
 * in RoomRig. For outgoing traffic a test calls a Send method or steps the battle, then reads the
 * recorded packets with NextNotReady or Drain. For incoming traffic Receive sends a packet and
 * steps the battle until a condition shows that it was handled. Many cases need StartGame first,
 * since relays and results act on a running battle.
 */
using Packet;
using Vantorel.Core.Net;

namespace Vantorel.Game.Tests.Online;

/// <summary>The client's side of the room: what it sends for joins, readies, relays and results, and what it does
/// with the room commands, relays and result replies the server sends.</summary>
public sealed class RoomClientTests
{
    [Fact]
    public void Joins_carry_the_mode_number_key_and_deck_first_and_only_the_try_later()
    {
        using var rig = new RoomRig();
        rig.Net.m_iSecretKey = 4242;
        AUserData.I.DeckNum = 2;

        Assert.True(rig.Net.Send_cli_ROOM_COMMAND_JOIN(0, "veteran_300"));
        Assert.True(rig.Net.Send_cli_ROOM_COMMAND_JOIN(2, "veteran_300"));
        var first = rig.NextNotReady().Parse(cli_ROOM_COMMAND.Parser);
        var third = rig.NextNotReady().Parse(cli_ROOM_COMMAND.Parser);
        Assert.Equal(eRoomCmd.EJoinRoom, first.MECmd);
        // In order: try 0, mode number 3, secret key 4242 and deck 2. Key and deck were set to
        // distinct values so that a swap would show.
        Assert.Equal([0, 3, 4242, 2], first.MIValues);
        // A later try carries only its own number and the mode, so the server has to remember key
        // and deck from try 0.
        Assert.Equal([2, 3], third.MIValues);
    }

    [Theory]
    [InlineData(299, "veteran_300")]   // one coin short of the fee
    [InlineData(5000, "no_such_mode")]
    public void A_join_that_cannot_be_paid_or_names_no_mode_is_not_sent(int iCoins, string stMode)
    {
        using var rig = new RoomRig(iCoins: iCoins);
        // The check comes before sending: veteran_300 costs 300, so 299 coins answer false and
        // nothing reaches the server.
        Assert.False(rig.Net.Send_cli_ROOM_COMMAND_JOIN(0, stMode));
        Assert.Empty(rig.Drain());
    }

    [Theory]
    [InlineData(true, 0, true)]
    [InlineData(true, 1, false)]    // the opponent's own events are never relayed back
    [InlineData(false, 0, false)]   // against the computer nothing is relayed
    public void Relays_go_out_only_for_the_own_team_against_a_real_player(bool bRealUser, int iTeam, bool bSent)
    {
        using var rig = new RoomRig(bRealUser);
        rig.Net.Send_tag_ROOM_RELAY_SPAWN(iTeam, 101, 3);
        rig.Net.Send_tag_ROOM_RELAY_TARGET(iTeam, 101, 1);
        rig.Net.Send_tag_ROOM_RELAY_DEAD(iTeam, 101);
        var skill = rig.Net.Get_tag_ROOM_SKILL();
        skill.MIValues.Add(7);
        skill.MIValues.Add(102);
        skill.MFValues.Add(55f);
        // The skill message is filled by the caller, and the team is passed beside it only to
        // decide whether it goes out.
        rig.Net.Send_tag_ROOM_SKILL(skill, iTeam);

        var sent = rig.Drain();
        if (!bSent)
        {
            Assert.Empty(sent);
            return;
        }
        // The packets arrive in the order of the calls: three relays of one type, then the skill
        // as a packet of its own type. They must be parsed separately.
        var relays = sent.Take(3).Select(p => p.Parse(tag_ROOM_RELAY.Parser)).ToList();
        Assert.Equal([eRoomCmd.EUnitSpawn, eRoomCmd.EUnitTarget, eRoomCmd.EUnitDead], relays.Select(r => r.MECmd));
        Assert.Equal([101, 3], relays[0].MIValues);
        Assert.Equal([101, 1], relays[1].MIValues);
        Assert.Equal([101], relays[2].MIValues);
        Assert.Equal((int)PacketType.CliRoomSkill, sent[3].Id);
        // Protobuf messages compare by content, so this covers each value in the skill message.
        Assert.Equal(skill, sent[3].Parse(tag_ROOM_SKILL.Parser));
    }

    [Fact]
    public void An_own_spawn_in_a_started_battle_is_relayed_with_its_number_and_slot()
    {
        using var rig = new RoomRig();
        rig.Manager.StartGame(77, 180, 0);
        // Falls back to the fixture's row when the unit table has no knight.
        var kRow = AResManager.GetUnitData("knight") ?? BattleFixture.Row();
        rig.Manager.SpawnUnit(0, 0, 1, kRow, 4);
        rig.Battle.Step(3);
        var spawn = rig.Drain().Select(p => p.Parse(tag_ROOM_RELAY.Parser)).First(r => r.MECmd == eRoomCmd.EUnitSpawn);
        // The unit was given number 101 by the battle, and 4 is the slot passed to SpawnUnit.
        Assert.Equal([101, 4], spawn.MIValues);
    }

    [Fact]
    public void Start_with_user_sets_slot_icon_skills_and_deck_of_the_opponent()
    {
        using var rig = new RoomRig();
        // The values are the own slot 1, the opponent's icon 7, then the skill levels 3, 0 and 2.
        var start = RoomRig.Command(eRoomCmd.EStartWithUser, 1, 7, 3, 0, 2);
        start.MStValue = "Rival_9";
        // MIHaveCount carries the deck slot in this message: the knight with 2 lands in deck slot
        // 2.
        start.MKUnits.Add(new tagUserUnit { MStUnitKey = "knight", MILevel = 4, MIHaveCount = 2 });
        start.MKUnits.Add(new tagUserUnit { MStUnitKey = "no_such_unit", MILevel = 4, MIHaveCount = 0 });
        rig.Receive(PacketType.SrvRoomCommand, start, () => AMatchFlow.I?.IsLoadPending ?? false);

        var kAI = rig.Battle.AI;
        Assert.Equal(1, rig.Net.m_iMyNetSlot);
        Assert.Equal(7, kAI.ProfileIcon);
        Assert.Equal("Rival_9", kAI.NickName);
        Assert.True(kAI.RealUser);
        Assert.Equal([3, 0, 2], kAI.m_iSkillLevels.Take(3));
        Assert.All(kAI.m_iSkillLevels.Skip(3), l => Assert.Equal(0, l));
        Assert.Equal("knight", kAI.GetDeckUnit(2)?.m_stKey);
        Assert.Equal(4, kAI.GetDeckUnit(2)?.m_iLevel);
        // The unknown unit key was meant for slot 0 and is dropped, which leaves the slot empty
        // while the rest of the deck is still taken.
        Assert.Null(kAI.GetDeckUnit(0));
        Assert.Equal(AMatchFlow.TRY_MATCHED, AMatchFlow.I!.m_iTryCount);
    }

    [Fact]
    public void Play_start_takes_the_fee_and_starts_with_the_servers_seed_time_and_flag()
    {
        using var rig = new RoomRig(iCoins: 1000);
        // The values are seed 99, play time 120 s and flag 0. The condition waits until the battle
        // counts as running.
        rig.Receive(PacketType.SrvRoomCommand, RoomRig.Command(eRoomCmd.EPlayStart, 99, 120, 0), () => !rig.Manager.IsGameOver() && rig.Manager.m_iGameOver == 0);
        // The fee is taken when play starts and not when the join is sent: 1000 - 300 = 700.
        Assert.Equal(700, AUserData.I.GameMoney);
        Assert.True(rig.Manager.RealUser);
        // A range, because the steps run by Receive may already have used up part of the first
        // second.
        Assert.InRange(ABattleManager.Screen!.GetRemainPlaySec(), 119f, 120f);
    }

    [Fact]
    public void Received_relays_spawn_target_and_kill_the_opponents_units_and_skip_unknown_numbers()
    {
        using var rig = new RoomRig();
        var kAI = rig.Battle.AI;
        // A relayed spawn names only a unit number and a deck slot, so slot 0 needs a unit before
        // [205, 0] can bring one out.
        AMatchOpponent.SetUserUnit(kAI, 0, "knight", 3);
        rig.Manager.StartGame(5, 180, 0);

        var spawn = new tag_ROOM_RELAY { MECmd = eRoomCmd.EUnitSpawn };
        spawn.MIValues.Add([205, 0]);
        rig.Receive(PacketType.SrvRoomRelay, spawn, () => rig.Manager.GetSpawnUnit(1, 205) != null);

        // unknown source and unknown numbers are skipped without harm
        var target = new tag_ROOM_RELAY { MECmd = eRoomCmd.EUnitTarget };
        target.MIValues.Add([999, 1]);
        // Without a condition Receive just steps for 200 ms, since a skipped message leaves
        // nothing to wait for.
        rig.Receive(PacketType.SrvRoomRelay, target);
        var kill = new tag_ROOM_RELAY { MECmd = eRoomCmd.EUnitDead };
        kill.MIValues.Add(998);
        rig.Receive(PacketType.SrvRoomRelay, kill);
        Assert.NotNull(rig.Manager.GetSpawnUnit(1, 205));

        kill.MIValues[0] = 205;
        // Either outcome counts as dead: the unit is already removed, or it is still listed with
        // no health left.
        rig.Receive(PacketType.SrvRoomRelay, kill, () => rig.Manager.GetSpawnUnit(1, 205) is not { } u || u.GetCurHP() <= 0);
    }

    [Fact]
    public void The_relayed_fall_of_the_opponents_castle_ends_the_battle_and_reports_the_win()
    {
        using var rig = new RoomRig();
        rig.Net.m_iMyNetSlot = 1;
        rig.Manager.StartGame(5, 180, 0);
        // the opponent's castle holds at 1 HP here until its owner says it fell
        Assert.Equal(1, rig.Battle.Right.SetDamage(1_000_000, System.Numerics.Vector3.Zero, null, null));
        // Clears the packets sent so far, so that the result looked for below comes from the
        // relay.
        rig.Drain(50);

        var kill = new tag_ROOM_RELAY { MECmd = eRoomCmd.EUnitDead };
        // Unit number 1 is the opponent's castle here, so its death ends the battle with team 0 as
        // winner.
        kill.MIValues.Add(1);
        rig.Receive(PacketType.SrvRoomRelay, kill, () => rig.Manager.IsGameOver());
        Assert.Equal(0, rig.Manager.m_iWinTeamNum);
        var result = rig.Drain().Single(p => p.Id == (int)PacketType.CliPlayResultReq).Parse(cli_PLAY_RESULT_REQ.Parser);
        // The slot is the one the server gave the client, while the winner is a local team number,
        // where 0 is the own side.
        Assert.Equal((1, 0), (result.MIUserSlot, result.MIWinTeamNum));

        // a second word of it changes nothing and sends nothing
        rig.Receive(PacketType.SrvRoomRelay, kill);
        Assert.DoesNotContain(rig.Drain(100), p => p.Id == (int)PacketType.CliPlayResultReq);
    }

    /// <summary>
    /// The outcome is 0 for a win, 1 for a loss and 2 for a draw. It depends on both slots: winning
    /// slot 0 is a loss for slot 1 but a win for slot 0.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0)]   // own slot named: a win
    [InlineData(1, 0, 1)]   // the other slot: a loss
    [InlineData(1, 5, 2)]   // neither: a draw
    [InlineData(0, 0, 0)]
    public void A_result_reply_is_a_win_loss_or_draw_by_the_slot_it_names(int iMySlot, int iWinSlot, int iOutcome)
    {
        using var rig = new RoomRig();
        rig.Net.m_iMyNetSlot = iMySlot;
        AUserData.I.Trophy = 50;
        var exp = AUserData.I.UserExp;
        rig.Manager.StartGame(1, 180, 0);
        rig.Manager.SetGameOver(true, 1 - (iOutcome == 0 ? 0 : 1));
        var reply = new srv_PLAY_RESULT_REPLY { MIWinUserSlot = iWinSlot, MStRewardBox = "box_battle3", MIIncTrophy = 12, MIDecTrophy = 9 };
        reply.MIValues.Add([700, 100, 1]);
        // Read before the reply is sent, because the rise of this count is the sign that the reply
        // was handled.
        var battles = AUserData.Profile.BattleCount;
        rig.Receive(PacketType.SrvPlayResultReply, reply, () => AUserData.Profile.BattleCount > battles);
        // The shown result is filled only after the battle's ending has played, so time has to
        // pass first.
        rig.Battle.StepSeconds(6);

        Assert.Equal(iOutcome, rig.Manager.m_iShownResult![0]);
        // From 50 trophies a win gives 50 + 12 = 62, a loss 50 - 9 = 41 and a draw leaves 50. Only
        // a win earns the 100 experience.
        var (trophy, gainedExp) = iOutcome switch { 0 => (62, 100), 1 => (41, 0), _ => (50, 0) };
        Assert.Equal(trophy, AUserData.I.Trophy);
        Assert.Equal(exp + gainedExp, AUserData.I.UserExp);
        // the coins of a win are the result screen's to add
        Assert.Equal(iOutcome == 0 ? 700 : 0, rig.Manager.m_iShownResult[1]);
    }

    [Fact]
    public void A_result_the_link_could_not_take_goes_out_after_the_next_login()
    {
        using var rig = new RoomRig();
        rig.Receive(PacketType.SrvLoginReply, new srv_LOGIN_REPLY { MISecretKey = 1 }, () => rig.Net.m_iRecvLoginReplyCount == 1);
        rig.Manager.StartGame(1, 180, 0);
        // With the link down, the result sent below cannot leave and is kept as pending.
        rig.Net.Disconnect(false);
        rig.Battle.Step(5);
        rig.Net.m_iMyNetSlot = 1;
        rig.Net.Send_cli_PLAY_RESULT_REQ(0, 1);
        Assert.True(rig.Net.HasPendingPlayResult);

        rig.Net.ConnectToServer();
        // The login goes first after a reconnect. The kept result waits for its reply.
        Assert.Equal((int)PacketType.CliLoginReq, rig.NextNotReady().Id);
        rig.Receive(PacketType.SrvLoginReply, new srv_LOGIN_REPLY { MISecretKey = 31337 }, () => !rig.Net.HasPendingPlayResult);

        var result = rig.NextNotReady().Parse(cli_PLAY_RESULT_REQ.Parser);
        // The result carries the key of the new login, not the 1 of the first, so the key must be
        // filled in when it really goes out.
        Assert.Equal(31337, result.MISecretKey);
        Assert.Equal(1, result.MIUserSlot);
        Assert.Equal(0, result.MIWinTeamNum);
        Assert.Equal(8, result.MIValues.Count);   // the perfect flag and seven combo counters
        // and the opponent, whose relays of the lost time are gone, is the computer's from here on
        Assert.False(rig.Manager.RealUser);
    }

    [Fact]
    public void A_give_up_before_the_start_sends_no_combo_counts()
    {
        using var rig = new RoomRig();
        rig.Net.Send_cli_PLAY_RESULT_REQ(1, -999);
        var result = rig.NextNotReady().Parse(cli_PLAY_RESULT_REQ.Parser);
        // The battle never started, so the list holds only the given -999 and not the eight values
        // of a played battle.
        Assert.Equal([-999], result.MIValues);
    }

    [Fact]
    public void The_opponent_leaving_hands_it_to_the_computer()
    {
        using var rig = new RoomRig();
        rig.Manager.StartGame(1, 180, 0);
        // The rig starts with a real opponent, so the condition is met only once the command has
        // switched RealUser off.
        rig.Receive(PacketType.SrvRoomCommand, RoomRig.Command(eRoomCmd.ELeftRoom, 3, 4), () => !rig.Manager.RealUser);
    }
}
