using System.Security.Cryptography;
using Google.Protobuf;
using Microsoft.Extensions.Logging;
using Packet;
using Vantorel.Core.Battles;
using Vantorel.Core.Formulas;
using Vantorel.Core.Tables;
using Vantorel.Server.Battles.History;
using Vantorel.Server.Battles.Verify;
using Vantorel.Server.Economy;
using Vantorel.Server.Grains;
using Vantorel.Server.Handlers;
using Vantorel.Server.Storage;

namespace Vantorel.Server.Battles;

/// <inheritdoc cref="IBattleRoomGrain"/>
internal sealed class BattleRoomGrain(ServerContext context, ClientPush push, IClusterMembershipService membership, ILogger<BattleRoomGrain> logger)
    : Grain, IBattleRoomGrain
{
    /// <summary>How long a room waits for the second report once the first is in.</summary>
    public static readonly TimeSpan ResultWait = TimeSpan.FromSeconds(20);

    /// <summary>A settled room stays this long, so a report resent after a reconnect gets its reply again.</summary>
    public static readonly TimeSpan SettledKeep = TimeSpan.FromMinutes(10);

    /// <summary>A started room with no report at all is settled this long after its play time ran out.</summary>
    public static readonly TimeSpan AbandonedAfter = TimeSpan.FromSeconds(60);

    private static readonly TimeSpan SweepEvery = TimeSpan.FromSeconds(1);

    /// <summary>How long a push may keep the room waiting: a player's node may be dying and not yet declared dead.</summary>
    private static readonly TimeSpan PushTimeout = TimeSpan.FromSeconds(5);

    private BattleRoom? _room;
    private bool _restoreTried;
    private IGrainTimer? _sweep;
    private long _relaysDropped;
    private long _skillsDropped;
    private long _pushesLost;

    private long Id => this.GetPrimaryKeyLong();

    public Task OpenAsync(int modeNum, SeatSetup[] seats, int tryCount) => OpenAsync(modeNum, seats, tryCount, friendly: false);

    public Task OpenFriendlyAsync(SeatSetup[] seats)
    {
        // friends play the first league's battle: its play time; its fee and rewards do not apply
        var modes = BattleMode.Load(context.Tables);
        return seats.Length == 2 && modes.Count > 0
            ? OpenAsync(modes.Values.MinBy(m => (m.OpenGrade, m.Num))!.Num, seats, 0, friendly: true)
            : Task.CompletedTask;
    }

    private async Task OpenAsync(int modeNum, SeatSetup[] seats, int tryCount, bool friendly)
    {
        if (_room != null || !BattleMode.Load(context.Tables).TryGetValue(modeNum, out var mode))
            return;
        long now = context.NowMs;
        _room = new BattleRoom(mode, seats.Select((s, slot) => new RoomPlayer(s.AccountId, slot, s.Trophies, now, context.Options.MaxRelaysPerSecond) { Deck = s.Deck }).ToArray())
        {
            OpenedMs = now,
            Friendly = friendly,
        };
        foreach (var seat in seats)
            await GrainFactory.GetGrain<IBattleSeatGrain>(seat.AccountId).SetRoomAsync(Id);
        _sweep = this.RegisterGrainTimer(SweepAsync, SweepEvery, SweepEvery);

        if (seats.Length == 1)
        {
            _room.ComputerName = ComputerNames.Pick(RandomNumberGenerator.GetInt32(int.MaxValue));
            await TellAsync(seats[0].AccountId, PacketType.SrvRoomCommand, new srv_ROOM_COMMAND
            {
                MECmd = eRoomCmd.EStartWithAi,
                MIValues = { tryCount, 0 },
                MStValue = _room.ComputerName,
            });
            return;
        }
        var first = context.Store.Load(seats[0].AccountId);
        var second = context.Store.Load(seats[1].AccountId);
        if (first == null || second == null)
        {
            await CancelAsync();
            return;
        }
        await TellAsync(first.Id, PacketType.SrvRoomCommand, StartWithUser(0, second, seats[1].Deck));
        await TellAsync(second.Id, PacketType.SrvRoomCommand, StartWithUser(1, first, seats[0].Deck));
        logger.LogInformation("room {Room}: #{A} ({TA} trophies) meets #{B} ({TB}) in mode {Mode}",
            Id, first.Id, seats[0].Trophies, second.Id, seats[1].Trophies, mode.Num);
    }

    /// <summary>What one player learns of the other: its slot, icon, skill levels by skill row, deck and name.</summary>
    private srv_ROOM_COMMAND StartWithUser(int ownSlot, AccountSnapshot other, int deck)
    {
        var command = new srv_ROOM_COMMAND { MECmd = eRoomCmd.EStartWithUser, MStValue = other.Nickname };
        command.MIValues.Add(ownSlot);
        command.MIValues.Add(other.UserIcon);
        int skillRows = context.Tables.GetTableRowCount(eTables.eSKILL);
        if (other.Skills.Count > 0)
            skillRows = Math.Max(skillRows, other.Skills.Max(s => s.Num) + 1);
        for (int i = 0; i < skillRows; i++)
            command.MIValues.Add(other.Skills.FirstOrDefault(s => s.Num == i).Level);
        foreach (var (deckNum, slot, unit) in other.DeckSlots)
        {
            if (deckNum != deck || unit.Length == 0)
                continue;
            int level = other.Cards.FirstOrDefault(c => c.Unit == unit).Level;
            command.MKUnits.Add(new tagUserUnit { MStUnitKey = unit, MILevel = Math.Max(1, level), MIHaveCount = slot });
        }
        return command;
    }

    public async Task ReadyAsync(long accountId)
    {
        var room = await RoomAsync();
        var seat = room?.Seat(accountId);
        if (room == null || seat == null || room.Started || room.IsOver)
            return;
        seat.Ready = true;
        if (!room.AllReady)
            return;

        // the fee was checked at the join and is taken now, as the client takes it
        var paidSoFar = new List<RoomPlayer>();
        foreach (var p in room.Friendly ? [] : room.Players)
        {
            bool paid = await context.Store.WriteAsync(context.NowMs, $"room-{Id}-fee-{p.Slot}",
                tx => BattleSettlement.ChargeFee(tx, p.AccountId, room.Mode.Admission));
            await AccountChangedAsync(p.AccountId);
            if (paid)
            {
                paidSoFar.Add(p);
                continue;
            }
            logger.LogWarning("room {Room}: #{Account} cannot pay the fee any more; cancelled", Id, p.AccountId);
            await LeftBeforeStartAsync(room, [p.AccountId]);
            // a battle that never starts costs nobody anything
            foreach (var payer in paidSoFar)
            {
                await context.Store.WriteAsync(context.NowMs, $"room-{Id}-refund-{payer.Slot}",
                    tx => BattleSettlement.RefundFee(tx, payer.AccountId, room.Mode.Admission));
                await AccountChangedAsync(payer.AccountId);
            }
            await CancelAsync();
            return;
        }
        foreach (var p in room.Players)
            p.Node = await SessionNodeAsync(p.AccountId);
        room.Started = true;
        room.StartedMs = context.NowMs;
        context.Stats.BattleStarted(room.Mode.Key);
        try
        {
            // a friendly battle pays nothing, so a lost node has nothing to settle for it
            if (!room.Friendly)
                await context.Store.WriteAsync(context.NowMs, $"room-{Id}-start", tx =>
                {
                    RoomRecord.Start(tx, Id, room);
                    return true;
                });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // the fees are paid: the battle goes ahead, only it would not outlive the loss of this node
            logger.LogWarning("room {Room}: its seats were not recorded ({Error}); it plays on unrecorded", Id, e.Message);
        }
        room.Seed = RandomNumberGenerator.GetInt32(1, int.MaxValue);
        var start = new srv_ROOM_COMMAND
        {
            MECmd = eRoomCmd.EPlayStart,
            MIValues = { room.Seed, room.Mode.PlaySeconds, room.VersusComputer ? 1 : 0 },
        };
        // a friendly start says so in a fourth value; the others keep the three every client reads
        if (room.Friendly)
            start.MIValues.Add(1);
        foreach (var p in room.Players)
            await TellAsync(p.AccountId, PacketType.SrvRoomCommand, start);
    }

    public async Task LeaveAsync(long accountId, bool dropped)
    {
        var room = await RoomAsync();
        var seat = room?.Seat(accountId);
        if (room == null || seat == null || room.IsOver)
            return;
        if (!room.Started)
        {
            await LeftBeforeStartAsync(room, [accountId]);
            await CancelAsync(except: accountId);
            return;
        }
        if (seat.Dropped)
            return;
        seat.Dropped = true;
        if (room.Other(seat) is { Dropped: false } other)
            await TellAsync(other.AccountId, PacketType.SrvRoomCommand,
                new srv_ROOM_COMMAND { MECmd = eRoomCmd.ELeftRoom, MIValues = { seat.Slot, dropped ? 1 : 0 } });
        // leaving a running battle on purpose is giving it up
        if (!dropped && seat.Report == null)
            seat.Report = new PlayReport(seat.Slot, 1, PlayReport.GiveUpByChoice, []);
        await SettleIfDoneAsync(waitOver: false);
    }

    public async Task RelayAsync(long accountId, int packetId, byte[] body)
    {
        var room = await RoomAsync();
        var seat = room?.Seat(accountId);
        if (room == null || seat == null || !room.Started || room.IsOver || seat.Dropped)
            return;
        long now = context.NowMs;
        if (!seat.Relays.TryTake(now))
        {
            // counted, and logged once per hundred, so a flood cannot fill the log
            if (_relaysDropped++ % 100 == 0)
                logger.LogWarning("room {Room}: relays of #{Account} over {Rate} per second dropped ({Count} so far)", Id, accountId, context.Options.MaxRelaysPerSecond, _relaysDropped);
            return;
        }
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        IMessage message;
        tag_ROOM_SKILL? skill = null;
        tag_ROOM_RELAY? relay = null;
        if (packetId == (int)PacketType.CliRoomSkill)
        {
            skill = tag_ROOM_SKILL.Parser.ParseFrom(body);
            // what a seat sent is kept whatever becomes of it: its record must make all of it
            seat.Sent.Skill(skill.MIValues, skill.MFValues);
            seat.SkillLevels ??= SkillLevelsOf(accountId);
            int type = skill.MIValues.Count > 0 ? skill.MIValues[0] : -1;
            int level = (uint)type < (uint)seat.SkillLevels.Length ? seat.SkillLevels[type] : 0;
            if (SkillRelayBounds.Check(context.Tables, skill.MIValues, skill.MFValues, level) is { } outside)
            {
                // a cast the caster's skills cannot make never reaches the other side, and no honest client sends one
                if (_skillsDropped++ % 100 == 0)
                    logger.LogWarning("room {Room}: a skill of #{Account} dropped: {Reason} ({Count} so far)", Id, accountId, outside, _skillsDropped);
                Forge(seat, "a skill its levels cannot make: " + outside);
                return;
            }
            message = skill;
        }
        else
        {
            relay = tag_ROOM_RELAY.Parser.ParseFrom(body);
            seat.Sent.Relay((int)relay.MECmd, relay.MIValues);
            if (relay.MECmd == eRoomCmd.EUnitSpawn && relay.MIValues.Count == 2 && (uint)relay.MIValues[1] < (uint)seat.SpawnsBySlot.Length)
            {
                int slot = relay.MIValues[1];
                double played = (now - room.StartedMs) / 1000.0 * Math.Max(1, context.Options.VerifyClockRate);
                int most = GaugeRules.MaxSpawns(played, context.Options.SpawnGaugeSlack);
                if (++seat.SpawnsBySlot[slot] > most)
                {
                    Forge(seat, $"{seat.SpawnsBySlot[slot]} spawns of slot {slot} {played:0.0} s into the battle, its gauge readies {most} at most");
                    return;
                }
            }
            message = relay;
        }
        if (room.Other(seat) is not { Dropped: false } other)
            return;
        if (await TellAsync(other.AccountId, (PacketType)packetId, message, quiet: true))
        {
            if (skill != null)
                other.Delivered.Skill(skill.MIValues, skill.MFValues);
            else
                other.Delivered.Relay((int)relay!.MECmd, relay.MIValues);
        }
        context.Stats.Relay(Hosting.GameMetrics.Milliseconds(started));
    }

    // The seat sent what no honest client can: it loses the battle and is paid nothing; the first reason is kept.
    private void Forge(RoomPlayer seat, string reason)
    {
        if (seat.Forged != null)
            return;
        seat.Forged = reason;
        logger.LogWarning("room {Room}: #{Account} relayed what it cannot have played ({Reason}); it loses the battle", Id, seat.AccountId, reason);
    }

    public Task ReportAsync(long accountId, int winTeamNum, int[] values) => ReportVerifiedAsync(accountId, winTeamNum, values, null);

    public async Task ReportVerifiedAsync(long accountId, int winTeamNum, int[] values, BattleVerdict? verdict)
    {
        var room = await RoomAsync();
        var seat = room?.Seat(accountId);
        if (room == null || seat == null)
        {
            // nothing to settle here (the room is long gone): a draw that pays nothing
            await TellAsync(accountId, PacketType.SrvPlayResultReply, new srv_PLAY_RESULT_REPLY { MIWinUserSlot = Settlement.Draw });
            return;
        }
        if (room.Settled != null)
        {
            await SendReplyAsync(seat);
            return;
        }
        int perfect = values.Length > 0 ? values[0] : 0;
        if (room.Cancelled || (!room.Started && perfect != PlayReport.GiveUpBeforeStart))
            return;
        if (!room.Started)
        {
            // given up while waiting for the start: nothing was charged, nothing is paid
            await LeftBeforeStartAsync(room, [accountId]);
            await CancelAsync(except: accountId);
            await TellAsync(accountId, PacketType.SrvPlayResultReply, new srv_PLAY_RESULT_REPLY { MIWinUserSlot = 1 - seat.Slot });
            return;
        }
        if (room.VersusComputer && context.Options.VerifyBattles && perfect > PlayReport.GiveUpByChoice && seat.Report == null)
        {
            // against the computer the replay is the result: its winner, its combos
            var account = context.Store.Load(accountId);
            string? unverified = account == null ? "no such account" : ComputerRecordRefusal(room, seat, account, verdict, winTeamNum);
            if (unverified != null)
            {
                seat.Unverified = unverified;
                logger.LogWarning("room {Room}: the battle of #{Account} against the computer is not paid: {Reason}", Id, accountId, unverified);
                seat.Report = new PlayReport(seat.Slot, 2, 0, []);
            }
            else
                seat.Report = new PlayReport(seat.Slot, verdict!.WinTeam, perfect > 0 ? 1 : 0,
                    verdict.Combos.Skip(StageRules.ComboFirst).Take(BattleSettlement.CombosSent).ToArray());
        }
        if (!room.VersusComputer && context.Options.VerifyBattles && perfect > PlayReport.GiveUpByChoice && seat.Report == null && verdict != null)
        {
            var (standing, why) = PlayerRecordStanding(room, seat, verdict);
            seat.Standing = standing;
            if (standing == RecordStanding.Forged)
                Forge(seat, why!);
            else if (standing == RecordStanding.Verified)
            {
                // a verified record is the result as this side saw it: its winner, its combos
                if (verdict.WinTeam != winTeamNum)
                    logger.LogWarning("room {Room}: #{Account} claimed winner {Claimed}, its record shows {Replayed}", Id, accountId, winTeamNum, verdict.WinTeam);
                seat.Report = new PlayReport(seat.Slot, verdict.WinTeam, perfect > 0 ? 1 : 0,
                    verdict.Combos.Skip(StageRules.ComboFirst).Take(BattleSettlement.CombosSent).ToArray());
            }
            else
                logger.LogInformation("room {Room}: the record of #{Account} proves nothing: {Reason}", Id, accountId, why);
        }
        seat.Report ??= new PlayReport(seat.Slot, winTeamNum, perfect, values.Skip(1).Take(BattleSettlement.CombosSent).ToArray());
        seat.Kept ??= RoomHistory.RecordOf(room, seat, verdict);
        room.FirstReportMs ??= context.NowMs;
        await SettleIfDoneAsync(waitOver: false);
    }

    private int[] SkillLevelsOf(long accountId)
    {
        var account = context.Store.Load(accountId);
        var levels = new int[(int)eSkillType.eMAX];
        if (account != null)
            foreach (var (num, level) in account.Skills)
                if ((uint)num < (uint)levels.Length)
                    levels[num] = level;
        return levels;
    }

    // Why the record does not prove the result against the computer, or null when it does.
    private string? ComputerRecordRefusal(BattleRoom room, RoomPlayer seat, AccountSnapshot account, BattleVerdict? verdict, int claimedWinTeam)
    {
        if (verdict == null)
            return "no verdict";
        return verdict.Refused
            ?? (verdict.Mode != BattleRecordCodec.BattleMode ? $"record of mode {verdict.Mode}" : null)
            ?? (!string.Equals(verdict.BattleMode, room.Mode.Key, StringComparison.OrdinalIgnoreCase) ? $"record of battle mode '{verdict.BattleMode}', the room plays '{room.Mode.Key}'" : null)
            ?? (verdict.Seed != room.Seed ? $"record played on seed {verdict.Seed}, not the one dealt" : null)
            ?? RecordRules.OwnSide(account, verdict.Own, seat.Deck)
            ?? RecordRules.ComputerEnemy(context.Tables, verdict.Enemy)
            ?? RecordRules.Clock(verdict.GameSeconds, context.NowMs - room.StartedMs, context.Options)
            ?? (verdict.WinTeam != claimedWinTeam ? $"claimed winner {claimedWinTeam}, the replay shows {verdict.WinTeam}" : null);
    }

    // What a side's record proves against the room: whether it fits (seed, both decks, the clock, the opponent's
    // relays as the room passed them on) and makes exactly what the side relayed; the reason when it is not verified.
    private (RecordStanding, string?) PlayerRecordStanding(BattleRoom room, RoomPlayer seat, BattleVerdict verdict)
    {
        var account = context.Store.Load(seat.AccountId);
        var other = room.Other(seat);
        var otherAccount = other == null ? null : context.Store.Load(other.AccountId);
        if (account == null || other == null || otherAccount == null)
            return (RecordStanding.None, "a side of the room is gone");
        string? unfit = verdict.Refused
            ?? (verdict.Mode != BattleRecordCodec.BattleMode ? $"record of mode {verdict.Mode}" : null)
            ?? (!string.Equals(verdict.BattleMode, room.Mode.Key, StringComparison.OrdinalIgnoreCase) ? $"record of battle mode '{verdict.BattleMode}', the room plays '{room.Mode.Key}'" : null)
            ?? (verdict.Seed != room.Seed ? $"record played on seed {verdict.Seed}, not the one dealt" : null)
            ?? RecordRules.OwnSide(account, verdict.Own, seat.Deck)
            ?? RecordRules.PlayerEnemy(otherAccount, other.Deck, verdict.Enemy)
            ?? RecordRules.Clock(verdict.GameSeconds, context.NowMs - room.StartedMs, context.Options)
            // what came after the record's end may have been passed on still, never less nor other
            ?? (!RelayTrace.IsPrefix(verdict.RemoteRelays, seat.Delivered.Numbers) ? "the opponent's relays in the record are not the ones the room passed on" : null);
        if (unfit != null)
            return (RecordStanding.None, unfit);
        return RelayTrace.Compare(seat.Sent.Numbers, verdict.OwnRelays) switch
        {
            RelayMatch.Same => (RecordStanding.Verified, null),
            RelayMatch.Gaps => (RecordStanding.None, "some relays its record makes never reached the room"),
            _ => (RecordStanding.Forged, "relays its own record does not make"),
        };
    }

    public async Task EmoteAsync(long accountId, int slot, int emotion)
    {
        var room = await RoomAsync();
        var seat = room?.Seat(accountId);
        if (room == null || seat == null || room.VersusComputer || room.Cancelled || room.Other(seat) is not { Dropped: false } other)
            return;
        long now = context.NowMs;
        if (slot != seat.Slot || emotion is < 0 or >= FriendlyRules.EmoteCount || FriendlyRules.EmoteTooSoon(seat.LastEmoteMs, now))
        {
            logger.LogDebug("room {Room}: emote {Emotion} of #{Account} for slot {Slot} dropped", Id, emotion, accountId, slot);
            return;
        }
        seat.LastEmoteMs = now;
        await TellAsync(other.AccountId, PacketType.ComChatting,
            new p2p_CHATTING { MDwUserSlotNum = (uint)seat.Slot, MDwEmotionNum = (uint)emotion }, quiet: true);
    }

    private async Task SweepAsync(CancellationToken ct)
    {
        var room = _room;
        if (room == null)
            return;
        long now = context.NowMs;
        if (room.Settled != null && room.Players.Any(p => p.Payout == null))
        {
            // a payout the store refused (a database outage) is tried again until it is written
            await PayAsync(room);
            return;
        }
        if (room.IsOver)
        {
            if (room.Cancelled || now - room.SettledMs > (long)SettledKeep.TotalMilliseconds)
                await CloseAsync();
            return;
        }
        if (!room.Started)
        {
            // a room nobody starts holds its players forever: past the ready time it is cancelled for all, and
            // whoever was not ready is the one who waits before the next match
            if (now - room.OpenedMs >= (long)context.Options.RoomReadyTimeout.TotalMilliseconds)
            {
                logger.LogInformation("room {Room}: not every player was ready within {Timeout}; cancelled", Id, context.Options.RoomReadyTimeout);
                await LeftBeforeStartAsync(room, [.. room.Players.Where(p => !p.Ready).Select(p => p.AccountId)]);
                await CancelAsync();
            }
            return;
        }
        // a player whose node the cluster declared dead dropped with it: no connection close will say so
        foreach (var seat in room.Players)
            if (!seat.Dropped && seat.Node != null && membership.CurrentSnapshot.GetSiloStatus(seat.Node).IsTerminating())
            {
                logger.LogInformation("room {Room}: the node of #{Account} is gone; the player dropped", Id, seat.AccountId);
                await LeaveAsync(seat.AccountId, dropped: true);
                if (room.IsOver)
                    return;
            }
        // a first report against an opponent still in the battle waits for its report, for the battle's whole time
        // (and the slack), or for its drop: a side cannot win by claiming early and going quiet
        bool battleOver = now - room.StartedMs >= room.Mode.PlaySeconds * 1000L + (long)(context.Options.RoomEndSlackSeconds * 1000);
        bool silentGone = room.Players.Any(p => p.Report == null && p.Dropped);
        bool reportWaitOver = room.FirstReportMs is { } first && now - first >= (long)ResultWait.TotalMilliseconds
            && (room.VersusComputer || battleOver || silentGone);
        bool abandoned = now - room.StartedMs >= room.Mode.PlaySeconds * 1000L + (long)AbandonedAfter.TotalMilliseconds;
        if (reportWaitOver || abandoned)
            await SettleIfDoneAsync(waitOver: true);
    }

    private async Task SettleIfDoneAsync(bool waitOver)
    {
        var room = _room!;
        var settlement = room.TrySettle(waitOver);
        if (settlement == null)
            return;
        room.Settled = settlement;
        room.SettledMs = context.NowMs;
        if (settlement.Reason is SettleReason.BothClaimedWin or SettleReason.Disagreed)
            logger.LogWarning("room {Room}: the reports disagree ({Reason}); settled as a draw", Id, settlement.Reason);
        if (settlement.Reason is SettleReason.Forged or SettleReason.VerifiedRecord)
            logger.LogWarning("room {Room}: settled by the records ({Reason}): {Seats}", Id, settlement.Reason,
                string.Join(", ", room.Players.Select(p => $"#{p.AccountId} {(p.Forged != null ? "forged" : p.Standing.ToString())}")));

        await PayAsync(room);
        context.Stats.BattleSettled(room.Mode.Key);
        logger.LogInformation("room {Room} settled: winner {Winner} ({Reason})", Id, settlement.IsDraw ? "none" : settlement.WinnerSlot.ToString(), settlement.Reason);
    }

    /// <summary>Pays every seat of the settled room not yet paid and tells it the result.</summary>
    private async Task PayAsync(BattleRoom room)
    {
        var settlement = room.Settled!;
        if (room.Friendly)
        {
            foreach (var seat in room.Players.Where(p => p.Payout == null))
            {
                seat.Payout = BattlePayout.Nothing;
                await SendReplyAsync(seat);
            }
            return;
        }
        int weekKey = WeeklyClock.WeekKey(context.Now);
        foreach (var seat in room.Players)
        {
            if (seat.Payout != null)
                continue;
            var outcome = settlement.IsDraw ? Outcome.Draw : settlement.WinnerSlot == seat.Slot ? Outcome.Win : Outcome.Loss;
            // against the computer the opponent counts as an equal
            int otherTrophies = room.Other(seat)?.Trophies ?? seat.Trophies;
            int trophies = outcome switch
            {
                Outcome.Win => BattleRewards.TrophiesWon(seat.Trophies, otherTrophies),
                Outcome.Loss => BattleRewards.TrophiesLost(otherTrophies, seat.Trophies),
                _ => 0,
            };
            int perfect = outcome == Outcome.Win && seat.Report is { GaveUp: false } own ? own.Perfect : 0;
            IReadOnlyList<int> combos = seat.Report?.Combos ?? [];
            if (seat.Forged != null)
            {
                // a forger is told its result could not be verified, and nothing it claimed counts
                seat.Unverified ??= seat.Forged;
                perfect = 0;
                combos = [];
            }
            bool capped = false;
            // one transaction per player, its ledger rows and the seat's paid mark with it
            seat.Payout = await context.Store.WriteAsync(context.NowMs, $"room-{Id}-{seat.Slot}", tx =>
            {
                if (room.VersusComputer && outcome == Outcome.Win && !ComputerPayouts.Take(tx, seat.AccountId, context.Options.MaxComputerBattlesPerHour))
                {
                    capped = true;
                    outcome = Outcome.Draw;
                    trophies = 0;
                }
                var payout = BattleSettlement.Apply(tx, room.Mode, seat.AccountId, outcome, trophies, perfect, combos, weekKey);
                RoomRecord.Settle(tx, Id, seat.Slot, settlement.WinnerSlot, payout);
                RoomHistory.KeepSeat(tx, room, seat, outcome, payout, context.Options);
                return payout;
            });
            if (capped)
                logger.LogWarning("room {Room}: #{Account} won more than {Cap} computer battles this hour; this one is not paid", Id, seat.AccountId, context.Options.MaxComputerBattlesPerHour);
            await AccountChangedAsync(seat.AccountId);
            await SendReplyAsync(seat);
        }
    }

    private Task SendReplyAsync(RoomPlayer seat)
    {
        var payout = seat.Payout;
        if (_room?.Settled == null || payout == null)
            return Task.CompletedTask;
        var reply = new srv_PLAY_RESULT_REPLY
        {
            MBUnverified = seat.Unverified != null,
            MIWinUserSlot = _room.Settled.WinnerSlot,
            MStRewardBox = payout.RewardBox,
            MIIncTrophy = payout.TrophiesWon,
            MIDecTrophy = payout.TrophiesLost,
        };
        reply.MIValues.Add([payout.Coins, payout.Exp, payout.Perfect]);
        return TellAsync(seat.AccountId, PacketType.SrvPlayResultReply, reply);
    }

    /// <summary>
    /// The players who let a matched room down before its start back off before their next match; the others, whose
    /// room it was too, go to the front of the queue. A room against the computer, or between friends who met by
    /// code, takes nobody's place in a queue and lets nobody down.
    /// </summary>
    private async Task LeftBeforeStartAsync(BattleRoom room, long[] leavers)
    {
        if (room.VersusComputer || room.Friendly || leavers.Length == 0)
            return;
        long now = context.NowMs;
        try
        {
            foreach (var p in room.Players)
            {
                var seat = GrainFactory.GetGrain<IBattleSeatGrain>(p.AccountId);
                if (!leavers.Contains(p.AccountId))
                {
                    await seat.PutInFrontAsync(now);
                    continue;
                }
                long until = await seat.LeftBeforeStartAsync(now, (long)context.Options.MatchLeaveBackoff.TotalMilliseconds,
                    (long)context.Options.MatchLeaveBackoffMax.TotalMilliseconds);
                logger.LogInformation("room {Room}: #{Account} let it down before the start; matched again in {Seconds:0} s", Id, p.AccountId, (until - now) / 1000.0);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // the cancel matters more than the back-off: a seat's node that is going away costs only the latter
            logger.LogInformation("room {Room}: the back-off was not recorded ({Error})", Id, e.GetType().Name);
        }
    }

    private async Task CancelAsync(long except = 0)
    {
        var room = _room!;
        room.Cancelled = true;
        foreach (var p in room.Players.Where(p => p.AccountId != except))
            await TellAsync(p.AccountId, PacketType.SrvRoomCommand, new srv_ROOM_COMMAND { MECmd = eRoomCmd.EPlayCancel });
        await CloseAsync();
    }

    private async Task CloseAsync()
    {
        if (_room == null)
            return;
        // the record goes first: a seat grain that comes back later must not find this room again
        if (_room.Started)
            await context.Store.WriteAsync(context.NowMs, $"room-{Id}-close", tx =>
            {
                RoomRecord.Forget(tx, Id);
                return true;
            });
        foreach (var p in _room.Players)
            await GrainFactory.GetGrain<IBattleSeatGrain>(p.AccountId).ClearRoomAsync(Id);
        _sweep?.Dispose();
        _sweep = null;
        DeactivateOnIdle();
    }

    // the account grain keeps a copy of the account; a change written here must not leave it stale
    private async Task AccountChangedAsync(long accountId)
    {
        try
        {
            await GrainFactory.GetGrain<IAccountGrain>(accountId).StoreChangedAsync().WaitAsync(PushTimeout);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // the account's node is dying: the grain that comes back elsewhere reads the store afresh anyway
            logger.LogInformation("room {Room}: #{Account} not told of its change ({Error})", Id, accountId, e.GetType().Name);
        }
    }

    private async Task<SiloAddress?> SessionNodeAsync(long accountId)
    {
        try
        {
            return await GrainFactory.GetGrain<IAccountGrain>(accountId).SessionNodeAsync().WaitAsync(PushTimeout);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            logger.LogInformation("room {Room}: the node of #{Account} is unknown ({Error})", Id, accountId, e.GetType().Name);
            return null;
        }
    }

    /// <summary>
    /// A push that cannot stall or break the room: a player on a node that died (and is not yet declared dead)
    /// is simply not reached. Relays are counted, not logged one by one.
    /// </summary>
    private async Task<bool> TellAsync(long accountId, PacketType id, IMessage message, bool quiet = false)
    {
        try
        {
            await push.ToAccountAsync(accountId, id, message).WaitAsync(PushTimeout);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (!quiet || _pushesLost % 100 == 0)
                logger.LogInformation("room {Room}: {Id} to #{Account} not delivered ({Error}; {Count} lost so far)", Id, id, accountId, e.GetType().Name, _pushesLost + 1);
            _pushesLost++;
            return false;
        }
    }

    /// <summary>
    /// The room as this activation holds it or, after the node that held it died, as the store kept it: a started
    /// battle is rebuilt on the first call that reaches this activation, and whatever the lost node had not paid is paid.
    /// </summary>
    private async ValueTask<BattleRoom?> RoomAsync()
    {
        if (_room != null || _restoreTried)
            return _room;
        _restoreTried = true;
        var seats = await context.Store.ReadAsync(tx => RoomRecord.Load(tx, Id));
        if (seats.Count == 0 || !BattleMode.Load(context.Tables).TryGetValue(seats[0].ModeNum, out var mode) || _room != null)
            return _room;
        long now = context.NowMs;
        var room = new BattleRoom(mode, [.. seats.Select(s => new RoomPlayer(s.AccountId, s.Slot, s.Trophies, now, context.Options.MaxRelaysPerSecond) { Ready = true, Payout = s.Payout })])
        {
            Started = true,
            StartedMs = seats[0].StartedMs,
        };
        _room = room;
        _sweep = this.RegisterGrainTimer(SweepAsync, SweepEvery, SweepEvery);
        logger.LogWarning("room {Room}: rebuilt from the store after its node was lost ({Paid} of {Seats} seats paid)",
            Id, seats.Count(s => s.Payout != null), seats.Count);
        if (seats.FirstOrDefault(s => s.Payout != null) is { } paid)
        {
            room.Settled = new Settlement(paid.WinnerSlot, SettleReason.Restored);
            room.SettledMs = seats.Max(s => s.SettledMs ?? 0);
            await PayAsync(room);
            return room;
        }
        // whoever is not signed in anywhere now went down with the lost node
        foreach (var seat in room.Players)
            seat.Node = await SessionNodeAsync(seat.AccountId);
        foreach (var seat in room.Players.Where(p => p.Node == null))
            await LeaveAsync(seat.AccountId, dropped: true);
        return room;
    }
}
