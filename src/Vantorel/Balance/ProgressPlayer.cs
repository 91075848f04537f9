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
/// minutes are spent; once the lobby opens online battles, every <see cref="OnlineEvery"/>th battle is an online one
/// against the computer in the best mode its grade and coins allow (the server gives the computer when nobody else is
/// searching, as in an embedded server nobody is). Battles are played here, on the game's own battle code, with the account as the server
/// sent it; the server checks the claims as it checks any client's. Between battles it also claims its rank-ups,
/// spends its rubies on the shop's boxes and, when the profile watches ads, opens the ad box whenever it is ready
/// and doubles the reward of every won stage; each ad takes <see cref="AdWatchSeconds"/> of its minutes.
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

    /// <summary>Every how many battles of a sitting one is online, once the lobby opens them.</summary>
    public const int OnlineEvery = 4;

    /// <summary>The lobby opens online battles past this stage, and the skill lab past <see cref="SkillLabAfterStage"/>.</summary>
    public const int OnlineAfterStage = 5, SkillLabAfterStage = 3;

    /// <summary>Seconds the matchmaking screen waits before each further join.</summary>
    private static readonly int[] JoinWaits = [5, 4, 4, 4, 3];

    /// <summary>One rewarded ad, from the tap to the reward: the shortest ad the server allows, and the screens around it.</summary>
    public const int AdWatchSeconds = Server.Economy.AdsRules.AdSeconds + 15;

    private readonly PlayerProfile _profile;
    private readonly int _seed;
    private readonly TextWriter _output;
    private readonly VirtualClock _clock = new(Start);
    private readonly string _loginId;
    private GameTables _tables = null!;
    private GameServer _server = null!;
    private int _battles;
    /// <summary>When this player opened its ad boxes: the server allows only so many in a window, and a player is offered no more.</summary>
    private readonly Queue<DateTimeOffset> _adBoxes = new();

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
            // the lab's battles are the simulator's, played in worker processes without a record: it measures how a
            // player progresses, so its server pays by the report as a server with verification off does
            VerifyBattles = false,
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
                int played = 0;
                while (budget > 0 && client.Account.MIStageNum <= _tables.MaxStageNum)
                {
                    var begun = _clock.GetUtcNow();
                    if (++played % OnlineEvery == 0 && OnlineMode(client.Account) is { } mode)
                        await PlayOnlineAsync(client, mode, day, tally);
                    else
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
        public int Online;
        public int OnlineWins;
    }

    // ---- the lobby ---------------------------------------------------------------------

    private void Tap(double seconds = 3) => _clock.Advance(TimeSpan.FromSeconds(seconds));

    private async Task HousekeepAsync(ProgressClient client)
    {
        bool changed = await OpenTimedBoxesAsync(client);
        changed |= await RankUpAsync(client);
        changed |= await BuyBoxesAsync(client);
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
        var types = _profile.WatchesAds ? new[] { eBoxType.EDailyBox, eBoxType.ESpecialBox, eBoxType.EAdBox } : [eBoxType.EDailyBox, eBoxType.ESpecialBox];
        foreach (var type in types)
        {
            var box = Server.Economy.BoxRules.Timed(type)!;
            long opened = client.Account.MKBoxTimes.Count > box.Slot ? client.Account.MKBoxTimes[box.Slot] : 0;
            if (_clock.GetUtcNow().ToUnixTimeMilliseconds() < opened + (long)box.Wait.TotalMilliseconds)
                continue;
            if (type == eBoxType.EAdBox)
            {
                while (_adBoxes.Count > 0 && _adBoxes.Peek() <= _clock.GetUtcNow() - Server.Economy.BoxRules.AdWindow)
                    _adBoxes.Dequeue();
                if (_adBoxes.Count >= Server.Economy.BoxRules.AdBoxesPerWindow)
                    continue;
                _clock.Advance(TimeSpan.FromSeconds(AdWatchSeconds));
                _adBoxes.Enqueue(_clock.GetUtcNow());
            }
            Tap();
            var reply = await client.AskAsync(PacketType.CliOpenBoxReq, new cli_OPEN_BOX_REQ { MEBoxType = type, MStBoxKey = box.Key },
                PacketType.SrvOpenBoxReply, srv_OPEN_BOX_REPLY.Parser, r => r.MEBoxType == type);
            any |= reply.MStBoxKey.Length > 0;
        }
        return any;
    }

    /// <summary>Every grade the experience has reached, one request each, as the client asks when its experience is set.</summary>
    private async Task<bool> RankUpAsync(ProgressClient client)
    {
        bool any = false;
        var account = client.Account;
        while (AccountFormulas.GetNeedExp(account.MILevel) is var need && need > 0 && account.MBiExp >= need)
        {
            Tap();
            var reply = await client.AskAsync(PacketType.CliUserCommand, new cli_USER_COMMAND { MECmd = eUserCmd.ERankUpReward, MIValues = { account.MILevel } },
                PacketType.SrvUserCommand, srv_USER_COMMAND.Parser, r => r.MECmd == eUserCmd.ERankUpReward);
            if (reply.MIValues.Count < 3 || reply.MIValues[1] <= account.MILevel)
                return any;
            any = true;
            account.MIBonusCash = reply.MIValues[0];
            account.MILevel = reply.MIValues[1];
            account.MBiExp = reply.MIValues[2];
        }
        return any;
    }

    /// <summary>Rubies go on the dearest box of the shop that is open at the grade and that they cover, again while they do.</summary>
    private async Task<bool> BuyBoxesAsync(ProgressClient client)
    {
        bool any = false;
        var account = client.Account;
        while (true)
        {
            long rubies = account.MIBonusCash + account.MIRealCash;
            var pick = ShopBoxes()
                .Where(b => b.OpenGrade <= account.MILevel && b.Price <= rubies)
                .OrderByDescending(b => b.Price).ThenBy(b => b.Key, StringComparer.Ordinal)
                .FirstOrDefault();
            if (pick.Key == null)
                return any;
            Tap();
            var reply = await client.AskAsync(PacketType.CliBuyItemReq,
                new cli_BUY_ITEM_REQ { MStItemKey = pick.Key, MIValues = { client.SecretKey, (int)rubies, (int)Math.Min(account.MIGameMoney, int.MaxValue), account.MILevel } },
                PacketType.SrvBuyItemReply, srv_BUY_ITEM_REPLY.Parser, r => r.MStItemKey == pick.Key);
            if (reply.MEResult != eResult.ESuccess || reply.MIValue.Count < 3)
                return any;
            any = true;
            account.MIRealCash = reply.MIValue[0];
            account.MIBonusCash = reply.MIValue[1];
            account.MIGameMoney = reply.MIValue[2];
        }
    }

    /// <summary>The shop's boxes sold for rubies: key, price, the grade it opens at.</summary>
    private IEnumerable<(string Key, int Price, int OpenGrade)> ShopBoxes()
    {
        for (int i = 0; _tables.GetTableValues(eTables.eSHOP, i) is { } row; i++)
            if (row.GetStr(TblShop.s_Type) == "box" && row.GetInt(TblShop.i_CostGem) > 0 && row.GetInt(TblShop.i_CostWon) <= 0)
                yield return (row.GetStr(TblShop.s_Key), row.GetInt(TblShop.i_CostGem), row.GetInt(TblShop.i_OpenRank));
    }

    private async Task<bool> ResearchAsync(ProgressClient client)
    {
        // the lobby opens the lab past stage 3
        if (client.Account.MIStageNum <= SkillLabAfterStage)
            return false;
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
        if (outcome.Won && _profile.WatchesAds)
        {
            // the result screen's ad: the same claim once more, as a doubled one, after the ad has played
            _clock.Advance(TimeSpan.FromSeconds(AdWatchSeconds));
            claim.MIValues[3] = (int)Server.Economy.StageRewardKind.Doubled;
            var doubled = await client.AskAsync(PacketType.CliRoomCommand, claim, PacketType.SrvRoomCommand, srv_ROOM_COMMAND.Parser, r => r.MECmd == eRoomCmd.EStageReward);
            if (doubled.MIValues.Count > 0 && doubled.MIValues[0] <= 0)
                throw new InvalidOperationException($"the server refused the doubled reward of stage {stage}");
        }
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

    // ---- an online battle against the computer ----------------------------------------

    private sealed record OnlineModeRow(int Num, string Key);

    /// <summary>The best battle mode the lobby offers and the coins pay for, or null while online battles are closed.</summary>
    private OnlineModeRow? OnlineMode(tagUserData account)
    {
        if (account.MIStageNum <= OnlineAfterStage)
            return null;
        OnlineModeRow? best = null;
        for (int i = 0; _tables.GetTableValues(eTables.eBATTLE_MODE, i) is { } row; i++)
        {
            int hide = row.GetInt(TblBattleMode.i_HideGrade);
            if (hide > 0 && account.MILevel >= hide)
                continue;
            if (BattleFormulas.CanEnter(account.MILevel, account.MIGameMoney, row.GetInt(TblBattleMode.i_OpenGrade), row.GetInt(TblBattleMode.i_Admission)) != eBattleEntry.Allowed)
                continue;
            if (int.TryParse(row.GetStr(TblBattleMode.s_Num), NumberStyles.Integer, CultureInfo.InvariantCulture, out int num))
                best = new OnlineModeRow(num, row.GetStr(TblBattleMode.s_Key));
        }
        return best;
    }

    /// <summary>
    /// The matchmaking screen's joins until the server seats the player against the computer, the ready, the
    /// battle from the room's play-start, the result and the won box. A search the server leaves unanswered is left.
    /// </summary>
    private async Task PlayOnlineAsync(ProgressClient client, OnlineModeRow mode, int day, DayTally tally)
    {
        var account = client.Account;
        Tap(LobbySeconds / 2);
        await client.SendAsync(PacketType.CliRoomCommand, new cli_ROOM_COMMAND { MECmd = eRoomCmd.EJoinRoom, MIValues = { 0, mode.Num, client.SecretKey, 0 } });
        srv_ROOM_COMMAND? seated = null;
        for (int t = 1; seated == null && t <= JoinWaits.Length; t++)
        {
            var answer = await client.TryExpectAsync(PacketType.SrvRoomCommand, TimeSpan.FromSeconds(t - 1 < Server.Battles.MatchRules.ComputerAtTry ? 0.2 : 10), orResult: true,
                match: p => p.Parse(srv_ROOM_COMMAND.Parser).MECmd is eRoomCmd.EStartWithAi or eRoomCmd.EStartWithUser);
            if (answer?.Id == (int)PacketType.SrvResult)
                return;
            if (answer != null)
            {
                seated = answer.Value.Parse(srv_ROOM_COMMAND.Parser);
                break;
            }
            _clock.Advance(TimeSpan.FromSeconds(JoinWaits[t - 1]));
            await client.SendAsync(PacketType.CliRoomCommand, new cli_ROOM_COMMAND { MECmd = eRoomCmd.EJoinRoom, MIValues = { t, mode.Num } });
        }
        seated ??= (await client.TryExpectAsync(PacketType.SrvRoomCommand, TimeSpan.FromSeconds(10),
            match: p => p.Parse(srv_ROOM_COMMAND.Parser).MECmd is eRoomCmd.EStartWithAi or eRoomCmd.EStartWithUser))?.Parse(srv_ROOM_COMMAND.Parser);
        if (seated == null || seated.MECmd != eRoomCmd.EStartWithAi || seated.MIValues.Count < 2)
        {
            await client.SendAsync(PacketType.CliRoomCommand, new cli_ROOM_COMMAND { MECmd = eRoomCmd.ELeftRoom });
            return;
        }
        int slot = seated.MIValues[1];
        // the battle scene loads three seconds after the match, and then says it is ready
        _clock.Advance(TimeSpan.FromSeconds(3));
        await client.SendAsync(PacketType.CliRoomCommand, new cli_ROOM_COMMAND { MECmd = eRoomCmd.EGameReady, MIValues = { 1 } });
        var started = await client.TryExpectAsync(PacketType.SrvRoomCommand, TimeSpan.FromSeconds(10),
            match: p => p.Parse(srv_ROOM_COMMAND.Parser).MECmd is eRoomCmd.EPlayStart or eRoomCmd.EPlayCancel);
        if (started == null || started.Value.Parse(srv_ROOM_COMMAND.Parser).MECmd != eRoomCmd.EPlayStart)
        {
            await client.SendAsync(PacketType.CliRoomCommand, new cli_ROOM_COMMAND { MECmd = eRoomCmd.ELeftRoom });
            return;
        }

        var job = new BattleJob(0, account.MIStageNum, _profile.Skill.Name(), BattleSeed(_seed, ++_battles), 1, Convert.ToBase64String(account.ToByteArray()), mode.Key);
        var outcome = BattleRunner.Run(job).Outcomes[0];
        _clock.Advance(TimeSpan.FromSeconds(Math.Ceiling(outcome.Seconds) + 1));
        var result = new cli_PLAY_RESULT_REQ { MISecretKey = client.SecretKey, MIUserSlot = slot, MIWinTeamNum = outcome.Winner is 0 or 1 ? outcome.Winner : 2 };
        result.MIValues.Add(0);
        result.MIValues.Add(new int[Server.Battles.BattleSettlement.CombosSent]);
        var paid = await client.AskAsync(PacketType.CliPlayResultReq, result, PacketType.SrvPlayResultReply, srv_PLAY_RESULT_REPLY.Parser);
        tally.Online++;
        if (outcome.Won)
            tally.OnlineWins++;
        Write(new { kind = "online", day, mode = mode.Key, won = outcome.Won, seconds = Math.Round(outcome.Seconds, 2) });
        Tap(LobbySeconds / 2);
        if (paid.MStRewardBox.Length > 0)
        {
            Tap();
            await client.AskAsync(PacketType.CliOpenBoxReq, new cli_OPEN_BOX_REQ { MEBoxType = eBoxType.ERewardBox, MStBoxKey = paid.MStRewardBox },
                PacketType.SrvOpenBoxReply, srv_OPEN_BOX_REPLY.Parser, r => r.MEBoxType == eBoxType.ERewardBox);
        }
        await client.SendAsync(PacketType.CliRoomCommand, new cli_ROOM_COMMAND { MECmd = eRoomCmd.ELeftRoom });
        await client.RefreshAsync(_clock.Advance);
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
            online_battles = tally.Online,
            online_wins = tally.OnlineWins,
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
