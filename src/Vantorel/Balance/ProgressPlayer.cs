using System.Globalization;
using System.Text.Json;
using Google.Protobuf;
using Microsoft.Extensions.Logging;
using Packet;
using Vantorel.Core.Formulas;
using Vantorel.Core.Tables;
using Vantorel.Server;
using Vantorel.Server.Handlers;

namespace Vantorel.Balance;

/// <summary>
/// One simulated player through the real loop, against a server of its own in this process whose clock is the
/// simulation's: each day two sittings (morning and evening) share the profile's minutes. A sitting opens the
/// timed boxes that are ready, completes and starts research, claims achievements, levels up its deck and
/// builds it from its strongest cards, then plays its next stage again and again, claiming every win, until the
/// minutes are spent. Battles are played here, on the game's own battle code, with the account as the server
/// sent it; the server checks the claims as it checks any client's.
///
/// Writes JSON lines: a "stage" line with the account the first time a stage is tried, an "attempt" line per
/// battle and a "day" line at the end of each day.
/// </summary>
public sealed class ProgressPlayer
{
    /// <summary>A Monday, so weekly resets fall where a calendar puts them.</summary>
    public static readonly DateTimeOffset Start = new(2027, 1, 4, 0, 0, 0, TimeSpan.Zero);

    /// <summary>Battles of the next stage played at the end of each day to measure the win rate there.</summary>
    public const int ProbeBattles = 10;

    private static readonly (int Hour, double Share)[] Sittings = [(8, 0.5), (19, 0.5)];

    private readonly PlayerProfile _profile;
    private readonly int _seed;
    private readonly TextWriter _output;
    private readonly VirtualClock _clock = new(Start);
    private readonly string _loginId;
    private GameTables _tables = null!;
    private GameServer _server = null!;
    private int _battles;

    private ProgressPlayer(PlayerProfile profile, int seed, TextWriter output)
    {
        _profile = profile;
        _seed = seed;
        _output = output;
        _loginId = $"balance-{profile.Name}-{seed}";
    }

    /// <summary>Seconds the player spends around each battle: the lobby, the enemies' screen, the result.</summary>
    private double LobbySeconds => _profile.Skill switch
    {
        BotSkill.Novice => 30,
        BotSkill.Expert => 12,
        _ => 20,
    };

    public static async Task<int> RunAsync(PlayerProfile profile, int days, int seed, TextWriter output)
    {
        var dir = Directory.CreateTempSubdirectory("vantorel-balance-");
        try
        {
            var player = new ProgressPlayer(profile, seed, output);
            await player.PlayAsync(days, dir.FullName);
            return 0;
        }
        finally
        {
            try { dir.Delete(true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private async Task PlayAsync(int days, string dataDir)
    {
        var options = new GameServerOptions
        {
            Port = 0,
            Bind = "127.0.0.1",
            DataDir = dataDir,
            Clock = _clock,
            DrawSeed = _seed,
            // a sitting's battles are minutes of the virtual clock without a ping between them
            IdleTimeout = TimeSpan.FromHours(2),
            ConfigureLogging = b => b.SetMinimumLevel(LogLevel.Warning).AddFilter("Microsoft", LogLevel.Error).AddFilter("Orleans", LogLevel.Error),
        };
        await using var server = new GameServer(options);
        await server.StartAsync();
        _tables = server.Context.Tables;
        _server = server;
        string hostPort = "127.0.0.1:" + server.Port.ToString(CultureInfo.InvariantCulture);
        var seen = new HashSet<int>();
        for (int day = 1; day <= days; day++)
        {
            var dayStart = Start + TimeSpan.FromDays(day - 1);
            var tally = new DayTally();
            foreach (var (hour, share) in Sittings)
            {
                _clock.AdvanceTo(dayStart + TimeSpan.FromHours(hour));
                double budget = _profile.MinutesPerDay * 60 * share;
                await using var client = await ProgressClient.ConnectAsync(hostPort, _loginId, _clock.Advance);
                await HousekeepAsync(client);
                while (budget > 0 && client.Account.MIStageNum <= _tables.MaxStageNum)
                {
                    var begun = _clock.GetUtcNow();
                    await PlayStageAsync(client, day, seen, tally);
                    await HousekeepAsync(client);
                    budget -= (_clock.GetUtcNow() - begun).TotalSeconds;
                }
            }
            _clock.AdvanceTo(dayStart + TimeSpan.FromHours(23.5));
            await using (var client = await ProgressClient.ConnectAsync(hostPort, _loginId, _clock.Advance))
                WriteDay(server, day, dayStart, client.Account, tally);
        }
    }

    private sealed class DayTally
    {
        public int Battles;
        public int Wins;
    }

    // ---- the lobby ---------------------------------------------------------------------

    private void Tap(double seconds = 3) => _clock.Advance(TimeSpan.FromSeconds(seconds));

    private async Task HousekeepAsync(ProgressClient client)
    {
        bool changed = await OpenTimedBoxesAsync(client);
        changed |= await ResearchAsync(client);
        changed |= await ClaimAchievementsAsync(client);
        if (changed)
            await client.RefreshAsync(_clock.Advance);
        changed = await BuildDeckAsync(client);
        changed |= await LevelUpAsync(client);
        if (changed)
            await client.RefreshAsync(_clock.Advance);
    }

    private async Task<bool> OpenTimedBoxesAsync(ProgressClient client)
    {
        bool any = false;
        foreach (var type in new[] { eBoxType.EDailyBox, eBoxType.ESpecialBox })
        {
            var box = Server.Economy.BoxRules.Timed(type)!;
            long opened = client.Account.MKBoxTimes.Count > box.Slot ? client.Account.MKBoxTimes[box.Slot] : 0;
            if (_clock.GetUtcNow().ToUnixTimeMilliseconds() < opened + (long)box.Wait.TotalMilliseconds)
                continue;
            Tap();
            var reply = await client.AskAsync(PacketType.CliOpenBoxReq, new cli_OPEN_BOX_REQ { MEBoxType = type, MStBoxKey = box.Key },
                PacketType.SrvOpenBoxReply, srv_OPEN_BOX_REPLY.Parser, r => r.MEBoxType == type);
            any |= reply.MStBoxKey.Length > 0;
        }
        return any;
    }

    private async Task<bool> ResearchAsync(ProgressClient client)
    {
        var skills = client.Account.MKSkillData ?? new tagSkillData();
        long nowMs = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (skills.MIResearchNum >= 0 && skills.MBiResarchTime > 0)
        {
            if (nowMs < skills.MBiResarchTime)
                return false;
            Tap();
            // the next research waits for the next look at the lab, with the account read afresh
            return (await SkillAsync(client, Server.Economy.SkillAction.Complete, skills.MIResearchNum)).MIValues[2] == 1;
        }
        // the cheapest research there is, once the deck's level-ups of the moment are paid for
        int best = -1, bestCoins = int.MaxValue;
        for (int s = 0; s < skills.MILevels.Count; s++)
        {
            if (_tables.GetTableValues(eTables.eSKILL, s) is not { } row)
                continue;
            int coins = SkillFormulas.GetSkillLevelUpRes(row, skills.MILevels[s], out int minutes, out _);
            if (coins < 0 || minutes < 0 || coins == UnitFormulas.Unpayable)
                continue;
            if (coins < bestCoins)
                (best, bestCoins) = (s, coins);
        }
        if (best < 0 || client.Account.MIGameMoney - DeckLevelUpCoins(client.Account) < bestCoins)
            return false;
        Tap();
        return (await SkillAsync(client, Server.Economy.SkillAction.Start, best, bestCoins)).MIValues[2] == 1;
    }

    private static Task<srv_SKILL_REPLY> SkillAsync(ProgressClient client, Server.Economy.SkillAction action, int skill, int price = 0) =>
        client.AskAsync(PacketType.CliSkillReq, new cli_SKILL_REQ { MIValues = { client.SecretKey, (int)action, skill, price } },
            PacketType.SrvSkillReply, srv_SKILL_REPLY.Parser, r => r.MIValues.Count >= 2 && r.MIValues[0] == (int)action && r.MIValues[1] == skill);

    private async Task<bool> ClaimAchievementsAsync(ProgressClient client)
    {
        bool claimed = false;
        var achieves = client.Account.MKListAchieves;
        for (int type = 0; type < achieves.Count; type++)
        {
            var a = achieves[type];
            int aim = AchievementFormulas.GetAchieveAimCount(_tables, (eAchieveType)type, a.MILevel, out _);
            if (aim <= 0 || a.MIValue < aim)
                continue;
            Tap();
            var reply = await client.AskAsync(PacketType.CliQuestReq, new cli_QUEST_REQ { MIValues = { client.SecretKey, QuestHandler.ClaimAction, type, a.MILevel, a.MIValue } },
                PacketType.SrvQuestReply, srv_QUEST_REPLY.Parser, r => r.MIValues.Count >= 2 && r.MIValues[1] == type);
            claimed |= reply.MIValues[0] == QuestHandler.ClaimAction;
        }
        return claimed;
    }

    /// <summary>The first deck: the five cards of most battle power, each moved in only where a weaker card leaves.</summary>
    private async Task<bool> BuildDeckAsync(ProgressClient client)
    {
        bool changed = false;
        var account = client.Account;
        var best = account.MKListUnits
            .Where(u => _tables.GetUnitData(u.MStUnitKey) != null)
            .OrderByDescending(u => UnitFormulas.GetBattlePower(_tables.GetUnitData(u.MStUnitKey)!, Math.Max(1, u.MILevel)))
            .ThenBy(u => u.MStUnitKey, StringComparer.Ordinal)
            .Take(Const.DeckSlots)
            .Select(u => u.MStUnitKey)
            .ToList();
        var deck = new string[Const.DeckSlots];
        foreach (var d in account.MKListDeckUnits)
            if (d.MISlotNum is >= 0 and < Const.DeckSlots)
                deck[d.MISlotNum] = d.MStUnitKey;
        var incoming = new Queue<string>(best.Where(k => !deck.Contains(k)));
        for (int slot = 0; slot < Const.DeckSlots && incoming.Count > 0; slot++)
        {
            if (deck[slot] != null && best.Contains(deck[slot]))
                continue;
            string unit = incoming.Dequeue();
            Tap(2);
            await client.SendAsync(PacketType.CliSetDeckUnitReq, new cli_SET_DECK_UNIT_REQ { MIAbsSlotNum = slot, MStUnitKey = unit });
            changed |= await client.TryExpectAsync(PacketType.SrvSetDeckUnitReply, TimeSpan.FromSeconds(5)) != null;
        }
        if (changed)
            await client.RefreshAsync(_clock.Advance);
        return changed;
    }

    private IEnumerable<tagUserUnit> DeckCards(tagUserData account)
    {
        var keys = account.MKListDeckUnits.Where(d => d.MISlotNum is >= 0 and < Const.DeckSlots).Select(d => d.MStUnitKey).ToHashSet();
        return account.MKListUnits.Where(u => keys.Contains(u.MStUnitKey));
    }

    /// <summary>Coins the deck's level-ups that the cards allow right now would cost.</summary>
    private int DeckLevelUpCoins(tagUserData account)
    {
        int total = 0;
        foreach (var card in DeckCards(account))
            if (UnitFormulas.GetLevelUpRes(_tables, card.MStUnitKey, card.MILevel, out int cards, out int coins) && card.MIHaveCount >= cards)
                total += coins;
        return total;
    }

    /// <summary>Greedy: the lowest deck card that can level up does, until none can.</summary>
    private async Task<bool> LevelUpAsync(ProgressClient client)
    {
        bool any = false;
        var cards = DeckCards(client.Account).Select(c => c.Clone()).ToList();
        long coinsLeft = client.Account.MIGameMoney;
        while (true)
        {
            tagUserUnit? pick = null;
            foreach (var card in cards.OrderBy(c => c.MILevel).ThenBy(c => c.MStUnitKey, StringComparer.Ordinal))
            {
                if (!UnitFormulas.GetLevelUpRes(_tables, card.MStUnitKey, card.MILevel, out int needCards, out int needCoins))
                    continue;
                if (!UnitFormulas.IsLevelUpAvailable(card.MILevel, card.MIHaveCount, needCards) || needCoins > coinsLeft)
                    continue;
                pick = card;
                break;
            }
            if (pick == null)
                return any;
            Tap(2);
            var reply = await client.AskAsync(PacketType.CliLevelupReq,
                new cli_LEVELUP_REQ { MStUnitID = pick.MStUnitKey, MINextLevel = pick.MILevel + 1, MIHaveCards = pick.MIHaveCount, MBiHaveCoins = coinsLeft },
                PacketType.SrvLevelupReply, srv_LEVELUP_REPLY.Parser, r => r.MStUnitID == pick.MStUnitKey);
            if (reply.MEResult != eResult.ESuccess)
                return any;
            any = true;
            pick.MILevel = reply.MIUnitLevel;
            pick.MIHaveCount = reply.MIRemainCards;
            coinsLeft = reply.MIRemainCoins;
        }
    }

    // ---- a stage -----------------------------------------------------------------------

    private async Task PlayStageAsync(ProgressClient client, int day, HashSet<int> seen, DayTally tally)
    {
        var account = client.Account;
        int stage = account.MIStageNum;
        var row = _tables.GetStageData(stage) ?? throw new InvalidOperationException($"no stage {stage}");
        if (seen.Add(stage))
            Write(new { kind = "stage", stage, day, account = Convert.ToBase64String(account.ToByteArray()) });

        Tap(LobbySeconds / 2);
        await client.SendAsync(PacketType.CliRoomCommand, new cli_ROOM_COMMAND { MECmd = eRoomCmd.EStagePlay, MIValues = { StageHandler.StartSub, row.GetInt(TblStage.i_Stage) } });
        // the start has no answer: the clock may move on only once the server has noted it, or the claim looks too early
        await WaitForStartAsync(stage);
        var job = new BattleJob(0, stage, _profile.Skill.Name(), BattleSeed(_seed, ++_battles), 1, Convert.ToBase64String(account.ToByteArray()));
        var outcome = BattleRunner.Run(job).Outcomes[0];
        _clock.Advance(TimeSpan.FromSeconds(Math.Ceiling(outcome.Seconds) + 1));

        int remain = Math.Clamp((int)(Server.Economy.StageRules.PlaySeconds - outcome.Seconds), 0, Server.Economy.StageRules.PlaySeconds);
        int stars = outcome.Won ? Math.Max(1, outcome.Stars) : 0;
        var claim = new cli_ROOM_COMMAND { MECmd = eRoomCmd.EStageReward, MIValues = { stars, row.GetInt(TblStage.i_Key), remain, outcome.Won ? 1 : 0 } };
        claim.MIValues.Add(new int[StageHandler.ClaimCombos]);
        var reply = await client.AskAsync(PacketType.CliRoomCommand, claim, PacketType.SrvRoomCommand, srv_ROOM_COMMAND.Parser, r => r.MECmd == eRoomCmd.EStageReward);
        if (outcome.Won && reply.MIValues.Count > 0 && reply.MIValues[0] <= 0)
            throw new InvalidOperationException($"the server refused the win of stage {stage} ({outcome.Seconds:0.0} s, {stars} stars)");
        tally.Battles++;
        if (outcome.Won)
            tally.Wins++;
        Write(new { kind = "attempt", day, stage, won = outcome.Won, seconds = Math.Round(outcome.Seconds, 2) });
        Tap(LobbySeconds / 2);
        await client.RefreshAsync(_clock.Advance);
    }

    private async Task WaitForStartAsync(int stage)
    {
        long nowMs = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!_server.Store.Read(0, tx => Convert.ToInt64(tx.Scalar(
                   "SELECT COUNT(*) FROM stage_runs WHERE stage = @s AND started_ms = @t AND rewarded = 0", ("@s", stage), ("@t", nowMs))) > 0))
        {
            if (DateTime.UtcNow > until)
                throw new TimeoutException($"the server never noted the start of stage {stage}");
            await Task.Delay(2);
        }
    }

    /// <summary>A battle's seed from the player's seed and the battle's number: the same run plays the same battles.</summary>
    public static int BattleSeed(int seed, int battle) => (int)((uint)(seed * 7_919 + battle * 104_729) % 2_000_000_000u) + 1;

    // ---- the day's line ------------------------------------------------------------------

    private void WriteDay(GameServer server, int day, DateTimeOffset dayStart, tagUserData account, DayTally tally)
    {
        int stage = account.MIStageNum;
        double nextWinRate = double.NaN;
        if (stage <= _tables.MaxStageNum)
        {
            var probe = new BattleJob(0, stage, _profile.Skill.Name(), BattleSeed(_seed + 1_000_003, day), ProbeBattles, Convert.ToBase64String(account.ToByteArray()));
            nextWinRate = BattleRunner.Run(probe).WinRate;
        }
        var deck = DeckCards(account).ToList();
        int deckPower = deck.Sum(c => _tables.GetUnitData(c.MStUnitKey) is { } row ? UnitFormulas.GetBattlePower(row, Math.Max(1, c.MILevel)) : 0);
        long from = dayStart.ToUnixTimeMilliseconds(), to = (dayStart + TimeSpan.FromDays(1)).ToUnixTimeMilliseconds();
        var flows = server.Store.Read(0, tx =>
        {
            var sums = new SortedDictionary<string, long>(StringComparer.Ordinal);
            using var reader = tx.Query(
                """
                SELECT item, reason, SUM(CASE WHEN delta > 0 THEN delta ELSE 0 END), SUM(CASE WHEN delta < 0 THEN delta ELSE 0 END)
                FROM ledger WHERE at_ms >= @f AND at_ms < @t AND item IN ('coins', 'bonus_rubies', 'real_rubies') GROUP BY item, reason
                """,
                ("@f", from), ("@t", to));
            while (reader.Read())
            {
                string item = reader.GetString(0) == "coins" ? "coins" : "rubies";
                string reason = SourceOf(reader.GetString(1));
                long gained = reader.GetInt64(2), spent = reader.GetInt64(3);
                if (gained != 0)
                    sums[$"{item}_in:{reason}"] = sums.GetValueOrDefault($"{item}_in:{reason}") + gained;
                if (spent != 0)
                    sums[$"{item}_out:{reason}"] = sums.GetValueOrDefault($"{item}_out:{reason}") - spent;
            }
            return sums;
        });
        Write(new
        {
            kind = "day",
            day,
            stage,
            battles = tally.Battles,
            wins = tally.Wins,
            next_win_rate = double.IsNaN(nextWinRate) ? (double?)null : nextWinRate,
            coins = account.MIGameMoney,
            rubies = account.MIBonusCash + account.MIRealCash,
            grade = account.MILevel,
            deck_level = deck.Count == 0 ? 0 : Math.Round(deck.Average(c => c.MILevel), 2),
            max_level = account.MKListUnits.Count == 0 ? 0 : account.MKListUnits.Max(u => u.MILevel),
            cards = account.MKListUnits.Count,
            skill_levels = account.MKSkillData?.MILevels.Sum() ?? 0,
            deck_power = deckPower,
            flows,
        });
    }

    /// <summary>The ledger's reason with the box named kept apart from the rest of its detail.</summary>
    private static string SourceOf(string reason) => reason.StartsWith("box:", StringComparison.Ordinal) ? reason : reason.Split(':')[0];

    private void Write(object record)
    {
        _output.WriteLine(JsonSerializer.Serialize(record));
        _output.Flush();
    }

    private static class Const
    {
        public const int DeckSlots = 5;
    }
}
