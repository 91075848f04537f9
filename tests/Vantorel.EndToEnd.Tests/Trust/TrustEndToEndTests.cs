using Google.Protobuf;
using Microsoft.Extensions.Logging;
using Packet;
using Vantorel.Core.Battles;
using Vantorel.Core.Tables;
using Vantorel.Game;
using Vantorel.Server;
using Vantorel.Server.Economy;
using Vantorel.Server.Tests.Support;

namespace Vantorel.EndToEnd.Tests.Trust;

/// <summary>
/// A cheating client written from the protocol alone, against a real server that verifies battles: claims with no
/// record, with a record forged in each way that matters, or sooner than the battle could have been played, pay
/// nothing and leave the ledger clean; the same stage with its true record is paid what the replay shows.
/// The records are made here by the game's own bot playing the battle headless on the seed the server dealt.
/// </summary>
[Collection(nameof(TrustEndToEndTests))]
public sealed class TrustEndToEndTests : IAsyncLifetime
{
    private const int Mode = 2;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vantorel-trust-" + Guid.NewGuid().ToString("N"));
    private readonly ManualClock _clock = new();
    private GameServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = new GameServer(new GameServerOptions
        {
            Port = 0,
            DataDir = Path.Combine(_dir, "server"),
            Clock = _clock,
            IdleTimeout = TimeSpan.FromDays(1),
            VerifyWorkers = 2,
            ConfigureLogging = b => b.SetMinimumLevel(LogLevel.Warning),
        });
        await _server.StartAsync();
        AResManager.UseTables(GameTables.LoadFromDirectory(Path.Combine(Core.Accounts.DataDirectory.Locate(), "tables")));
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private sealed class Cheat(TestClient client, srv_LOGIN_REPLY login, long accountId) : IAsyncDisposable
    {
        public TestClient Client => client;
        public int Key => login.MISecretKey;
        public long AccountId => accountId;
        public ValueTask DisposeAsync() => client.DisposeAsync();
    }

    private async Task<Cheat> LoginAsync()
    {
        var client = await TestClient.ConnectAsync(_server.Port);
        var login = await client.LoginAsync("cheat-" + Guid.NewGuid().ToString("N"));
        long id = _server.Context.Connections.All.Single(c => c.SecretKey == login.MISecretKey).AccountId!.Value;
        return new Cheat(client, login, id);
    }

    private async Task<int> StartStageAsync(Cheat c, int stage)
    {
        await c.Client.SendAsync(PacketType.CliRoomCommand, new cli_ROOM_COMMAND { MECmd = eRoomCmd.EStagePlay, MIValues = { 0, stage } });
        var reply = await c.Client.ExpectAsync(PacketType.SrvRoomCommand, srv_ROOM_COMMAND.Parser);
        Assert.Equal([0], reply.MIValues.Take(1));
        return reply.MIValues[1];
    }

    private static async Task UploadAsync(Cheat c, byte[] record)
    {
        const int part = 12 * 1024;
        int parts = (record.Length + part - 1) / part;
        for (int i = 0; i < parts; i++)
            await c.Client.SendAsync(PacketType.CliBattleRecord, new cli_BATTLE_RECORD
            {
                MISecretKey = c.Key, MIPart = i, MIParts = parts,
                MKBytes = ByteString.CopyFrom(record, i * part, Math.Min(part, record.Length - i * part)),
            });
    }

    private static async Task<srv_ROOM_COMMAND> ClaimAsync(Cheat c, int stars, int remainSec, int kind = 1, int combo = 0)
    {
        var claim = new cli_ROOM_COMMAND { MECmd = eRoomCmd.EStageReward, MIValues = { stars, AResManager.GetStageData(1)!.GetInt(TblStage.i_Key), remainSec, kind } };
        for (int i = 0; i < 7; i++) claim.MIValues.Add(combo);
        await c.Client.SendAsync(PacketType.CliRoomCommand, claim);
        var reply = await c.Client.ExpectAsync(PacketType.SrvRoomCommand, srv_ROOM_COMMAND.Parser);
        Assert.Equal(eRoomCmd.EStageReward, reply.MECmd);
        return reply;
    }

    // Stage 1 as the game's bot plays it on the dealt seed with the account's own starter deck and skills.
    private static tagBattleRecord PlayStageOne(int seed)
    {
        ABattleRecorder.ClearLast();
        BattleSimulator.RunOne(new BattleSimulator.tagSetup(1, seed, 1, m_bDevSkills: false));
        return BattleRecordCodec.Decode(ABattleRecorder.LastRecord!, out _)!;
    }

    private tagUserData Stored(long accountId) => _server.Store.Load(accountId)!.ToUserData();

    private void AssertAuditClean() => Assert.True(LedgerAudit.Run(_server.Store).Clean);

    [Fact]
    public async Task A_stage_is_paid_for_its_true_record_only_and_every_forgery_pays_nothing()
    {
        await using var c = await LoginAsync();
        var before = Stored(c.AccountId);

        // claimed a second after the start, all the time left and three stars, with no record at all
        await StartStageAsync(c, 1);
        _clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(StageReward.UnverifiedResult, (await ClaimAsync(c, 3, 179)).MIValues[0]);

        // the same stage played honestly: the record on the dealt seed
        int seed = await StartStageAsync(c, 1);
        var record = PlayStageOne(seed);
        var won = record.MKOutcome;
        Assert.Equal(0, won.MIWinTeam);
        int remain = won.MIRemainMs / 1000;
        double played = BattleRecordCodec.PlayedSeconds(record);

        // ... claimed at once, long before its game time could have passed on the wall clock
        _clock.Advance(TimeSpan.FromSeconds(1));
        await UploadAsync(c, BattleRecordCodec.Encode(record));
        Assert.Equal(StageReward.UnverifiedResult, (await ClaimAsync(c, won.MIStars, remain)).MIValues[0]);

        // forgeries, each with the time passed: a drag moved, more stars than the replay shows, a record whose
        // own end was rewritten, a record played on a seed that was not dealt
        _clock.Advance(TimeSpan.FromSeconds(played));
        var moved = record.Clone();
        var events = BattleRecordEvents.Read(moved.MKEvents.Span);
        // the first drag starts one cell toward the middle of the board
        int drag = events.FindIndex(e => e.Kind == BattleEventKind.PointerDown);
        int shift = (events[drag].X < 360 ? 1 : -1) * (int)(GameScene.BOARD_CELL * BattleEvent.PointerScale);
        var writer = new BattleRecordEvents.Writer();
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Kind is BattleEventKind.PointerDown or BattleEventKind.PointerMove or BattleEventKind.PointerUp)
                writer.Pointer(e.Frame, e.Kind, e.Sub, i == drag ? e.A + shift : e.A, e.B);
            else if (e.Kind == BattleEventKind.StageSeed)
                writer.Numbers(e.Frame, e.Kind, e.Sub, e.A, e.B, e.C);
        }
        moved.MKEvents = ByteString.CopyFrom(writer.Bytes);
        var rewritten = record.Clone();
        rewritten.MKOutcome.MIStars = 3;
        rewritten.MKOutcome.MIRemainMs = 170_000;
        var otherSeed = PlayStageOne(seed + 1);
        foreach (var (forged, stars, left) in new[]
        {
            (moved, won.MIStars, remain), (record, 3, 170), (rewritten, 3, 170), (otherSeed, otherSeed.MKOutcome.MIStars, otherSeed.MKOutcome.MIRemainMs / 1000),
        })
        {
            await UploadAsync(c, BattleRecordCodec.Encode(forged));
            Assert.Equal(StageReward.UnverifiedResult, (await ClaimAsync(c, stars, left)).MIValues[0]);
        }
        var after = Stored(c.AccountId);
        Assert.Equal((before.MIGameMoney, before.MIStageNum, before.MBiExp), (after.MIGameMoney, after.MIStageNum, after.MBiExp));

        // the true record, claimed as it ended (with made-up combo counts): paid by the replay, the stage moves on
        await UploadAsync(c, BattleRecordCodec.Encode(record));
        var paid = await ClaimAsync(c, won.MIStars, remain, combo: 1000);
        Assert.Equal(won.MIStars, paid.MIValues[0]);
        var stage1 = AResManager.GetStageData(1)!;
        Assert.Equal(Vantorel.Core.Formulas.StageFormulas.WithStarBonus(stage1.GetInt(TblStage.i_RewardCoin), won.MIStars), paid.MIValues[2]);
        after = Stored(c.AccountId);
        Assert.Equal(before.MIGameMoney + paid.MIValues[2], after.MIGameMoney);
        Assert.Equal(2, after.MIStageNum);
        // the combo achievements (those open) count what the replay saw, never the claim's numbers
        for (int i = 0; i < 7; i++)
        {
            int num = (int)Vantorel.Core.Formulas.eAchieveType.eMADE_COMBO4 + i;
            int counted = after.MKListAchieves.Count > num ? after.MKListAchieves[num].MIValue : 0;
            Assert.InRange(counted, 0, won.MICombos[StageRules.ComboFirst + i]);
        }
        AssertAuditClean();
    }

    [Fact]
    public async Task Losses_claimed_by_the_hundred_count_no_combos_without_a_record()
    {
        await using var c = await LoginAsync();
        for (int i = 0; i < 20; i++)
        {
            await StartStageAsync(c, 1);
            Assert.Equal(0, (await ClaimAsync(c, 0, 0, kind: 0, combo: 100)).MIValues[0]);
        }
        var stored = Stored(c.AccountId);
        for (int i = 0; i < 7; i++)
        {
            int num = (int)Vantorel.Core.Formulas.eAchieveType.eMADE_COMBO4 + i;
            Assert.Equal(0, stored.MKListAchieves.Count > num ? stored.MKListAchieves[num].MIValue : 0);
        }
        AssertAuditClean();
    }

    [Fact]
    public async Task Wins_over_the_computer_claimed_without_a_true_record_pay_nothing()
    {
        await using var c = await LoginAsync();
        var before = Stored(c.AccountId);
        for (int battle = 0; battle < 3; battle++)
        {
            for (int t = 0; t < 3; t++)
                await c.Client.SendAsync(PacketType.CliRoomCommand, new cli_ROOM_COMMAND
                {
                    MECmd = eRoomCmd.EJoinRoom,
                    MIValues = { t, Mode, c.Key, 0 },
                });
            srv_ROOM_COMMAND start;
            do start = await c.Client.ExpectAsync(PacketType.SrvRoomCommand, srv_ROOM_COMMAND.Parser);
            while (start.MECmd != eRoomCmd.EStartWithAi);
            await c.Client.SendAsync(PacketType.CliRoomCommand, new cli_ROOM_COMMAND { MECmd = eRoomCmd.EGameReady, MIValues = { 0 } });
            do start = await c.Client.ExpectAsync(PacketType.SrvRoomCommand, srv_ROOM_COMMAND.Parser);
            while (start.MECmd != eRoomCmd.EPlayStart);
            _clock.Advance(TimeSpan.FromSeconds(battle == 0 ? 1 : 200));
            // the second brings a stage's record, the third a record of nothing at all
            if (battle == 1) await UploadAsync(c, BattleRecordCodec.Encode(PlayStageOne(start.MIValues[0])));
            if (battle == 2) await UploadAsync(c, [1, 2, 3, 4]);
            await c.Client.SendAsync(PacketType.CliPlayResultReq, new cli_PLAY_RESULT_REQ
            {
                MISecretKey = c.Key, MIWinTeamNum = 0, MIValues = { 1, 1000, 1000, 1000, 1000, 1000, 1000, 1000 },
            });
            var result = await c.Client.ExpectAsync(PacketType.SrvPlayResultReply, srv_PLAY_RESULT_REPLY.Parser);
            Assert.True(result.MBUnverified);
            Assert.Empty(result.MStRewardBox);
            Assert.Equal(0, result.MIIncTrophy);
        }
        var after = Stored(c.AccountId);
        // three fees gone, nothing won: no coins, trophies, experience, box or combo counts
        Assert.True(after.MIGameMoney < before.MIGameMoney);
        Assert.Equal((before.MILadderScore, before.MBiExp), (after.MILadderScore, after.MBiExp));
        Assert.Equal(0L, _server.Store.Read(_clock.NowMs, tx => Convert.ToInt64(tx.Scalar("SELECT COUNT(*) FROM reward_grants WHERE account_id = @a", ("@a", c.AccountId)))));
        AssertAuditClean();
    }
}
