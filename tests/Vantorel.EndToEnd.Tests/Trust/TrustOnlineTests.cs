using Google.Protobuf;
using Microsoft.Extensions.Logging;
using Packet;
using Vantorel.Core.Battles;
using Vantorel.Core.Net;
using Vantorel.Core.Tables;
using Vantorel.Game;
using Vantorel.Server;
using Vantorel.Server.Economy;
using Vantorel.Server.Tests.Support;

namespace Vantorel.EndToEnd.Tests.Trust;

/// <summary>
/// An online battle between two clients written from the protocol, against a real server that verifies battles:
/// one honest (it sends what the game's bot played on the dealt seed against what the room passed on, then that
/// record), one cheating (it claims the win at once and goes quiet, or floods spawns its gauge never readied and a
/// skill no level makes). The honest side wins in every order of the reports, and the cheater's flood never
/// reaches it.
/// </summary>
[Collection(nameof(TrustEndToEndTests))]
public sealed class TrustOnlineTests : IAsyncLifetime
{
    private const int Mode = 2;
    private const string ModeKey = "normal_100";
    private const int PlaySeconds = 180;
    private const int StartFrame = ABattleSettings.START_FRAME;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vantorel-trust-online-" + Guid.NewGuid().ToString("N"));
    private readonly ManualClock _clock = new();
    private GameServer _server = null!;
    private long _startMs;

    public async Task InitializeAsync()
    {
        _server = new GameServer(new GameServerOptions
        {
            Port = 0,
            DataDir = Path.Combine(_dir, "server"),
            Clock = _clock,
            IdleTimeout = TimeSpan.FromDays(1),
            VerifyWorkers = 2,
            // the clients send as fast as the socket takes it, ahead of the clock the test moves on: the rates are
            // not what is tried here, the gauge is
            MaxMessagesPerSecond = 100_000,
            MaxRelaysPerSecond = 100_000,
            MaxFramesPerSecond = 100_000,
            MaxBytesPerSecond = 16 << 20,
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

    private sealed class Side(TestClient client, int key, long accountId) : IAsyncDisposable
    {
        public TestClient Client => client;
        public int Key => key;
        public long AccountId => accountId;
        public srv_ROOM_COMMAND? Opponent { get; set; }
        public int Slot => Opponent!.MIValues[0];
        /// <summary>Relays and skills the room passed on to this side, in order.</summary>
        public List<(int Id, IMessage Message)> Received { get; } = [];
        public ValueTask DisposeAsync() => client.DisposeAsync();
    }

    private async Task<Side> LoginAsync(string name)
    {
        var client = await TestClient.ConnectAsync(_server.Port);
        var login = await client.LoginAsync(name + "-" + Guid.NewGuid().ToString("N"));
        long id = _server.Context.Connections.All.Single(c => c.SecretKey == login.MISecretKey).AccountId!.Value;
        return new Side(client, login.MISecretKey, id);
    }

    // Reads on until the packet wanted, keeping what the room passes on from the opponent.
    private static async Task<RawPacket> NextAsync(Side side, PacketType id, Func<RawPacket, bool>? also = null)
    {
        while (true)
        {
            var packet = await side.Client.ReceiveAsync() ?? throw new Xunit.Sdk.XunitException($"connection closed while waiting for {id}");
            if (packet.Id == (int)PacketType.SrvRoomRelay)
                side.Received.Add((packet.Id, packet.Parse(tag_ROOM_RELAY.Parser)));
            else if (packet.Id == (int)PacketType.SrvRoomSkill)
                side.Received.Add((packet.Id, packet.Parse(tag_ROOM_SKILL.Parser)));
            if (packet.Id == (int)id && (also == null || also(packet)))
                return packet;
        }
    }

    private static Task<RawPacket> CommandAsync(Side side, eRoomCmd cmd) =>
        NextAsync(side, PacketType.SrvRoomCommand, p => p.Parse(srv_ROOM_COMMAND.Parser).MECmd == cmd);

    /// <summary>Both join, are matched and ready; the seed the play start dealt.</summary>
    private async Task<int> MatchAsync(Side a, Side b)
    {
        foreach (var side in new[] { a, b })
            await side.Client.SendAsync(PacketType.CliRoomCommand, new cli_ROOM_COMMAND { MECmd = eRoomCmd.EJoinRoom, MIValues = { 0, Mode, side.Key, 0 } });
        foreach (var side in new[] { a, b })
            side.Opponent = (await CommandAsync(side, eRoomCmd.EStartWithUser)).Parse(srv_ROOM_COMMAND.Parser);
        Assert.NotEqual(a.Slot, b.Slot);
        foreach (var side in new[] { a, b })
            await side.Client.SendAsync(PacketType.CliRoomCommand, new cli_ROOM_COMMAND { MECmd = eRoomCmd.EGameReady, MIValues = { 0 } });
        int seed = 0;
        foreach (var side in new[] { a, b })
            seed = (await CommandAsync(side, eRoomCmd.EPlayStart)).Parse(srv_ROOM_COMMAND.Parser).MIValues[0];
        _startMs = _clock.NowMs;
        return seed;
    }

    /// <summary>
    /// The honest side plays: the game's bot on the dealt seed against what the room passed on to it (all of it
    /// at one second in), its own relays sent as their game time passes on the server's clock, then its record
    /// and its report of what the record shows.
    /// </summary>
    private async Task<tagBattleOutcome> PlayHonestlyAsync(Side honest, int seed)
    {
        var remote = honest.Received.Select(r => r.Message is tag_ROOM_RELAY relay
            ? (StartFrame + 60, (int)relay.MECmd, relay.MIValues.ToArray())
            : throw new Xunit.Sdk.XunitException("a skill reached the honest side")).ToList();
        var own = ABattleSettings.OwnSide(_server.Store.Load(honest.AccountId)!.ToUserData(), 0);
        var setting = ABattleReplay.Setting(ePlayMode.eBATTLE_MODE, ModeKey, seed, PlaySeconds, own, ABattleSettings.PlayerSide(honest.Opponent!),
            (PlaySeconds + 15) * 60, StartFrame, remote);
        var played = ABattleReplay.PlayWithBot(setting, seed);
        var record = played.m_kRecord ?? throw new Xunit.Sdk.XunitException("the bot's battle did not end");
        var relays = played.m_kOwnRelays!.Numbers;
        Assert.NotEmpty(relays);
        for (int at = 0, i = 0; at < relays.Count; at += 3 + relays[at + 2], i++)
        {
            ClockTo((played.m_kOwnRelayFrames![i] - StartFrame) / 60.0);
            var values = relays.Skip(at + 3).Take(relays[at + 2]).ToArray();
            if (relays[at] == RelayTrace.SkillTag)
            {
                int whole = relays[at + 1];
                var skill = new tag_ROOM_SKILL { MIValues = { values.Take(whole) } };
                skill.MFValues.Add(values.Skip(whole).Select(BitConverter.Int32BitsToSingle));
                await honest.Client.SendAsync(PacketType.CliRoomSkill, skill);
            }
            else
                await honest.Client.SendAsync(PacketType.CliRoomRelay, new tag_ROOM_RELAY { MECmd = (eRoomCmd)relays[at], MIValues = { values } });
        }
        ClockTo(BattleRecordCodec.PlayedSeconds(record) - StartFrame / 60.0 + 1);
        await UploadAsync(honest, BattleRecordCodec.Encode(record));
        var outcome = record.MKOutcome;
        await ReportAsync(honest, outcome.MIWinTeam);
        return outcome;
    }

    private void ClockTo(double secondsAfterStart)
    {
        long due = _startMs + (long)(secondsAfterStart * 1000);
        if (due > _clock.NowMs)
            _clock.Advance(TimeSpan.FromMilliseconds(due - _clock.NowMs));
    }

    private static async Task UploadAsync(Side side, byte[] record)
    {
        const int part = 12 * 1024;
        int parts = (record.Length + part - 1) / part;
        for (int i = 0; i < parts; i++)
            await side.Client.SendAsync(PacketType.CliBattleRecord, new cli_BATTLE_RECORD
            {
                MISecretKey = side.Key, MIPart = i, MIParts = parts,
                MKBytes = ByteString.CopyFrom(record, i * part, Math.Min(part, record.Length - i * part)),
            });
    }

    private static Task ReportAsync(Side side, int winTeam) =>
        side.Client.SendAsync(PacketType.CliPlayResultReq, new cli_PLAY_RESULT_REQ
        {
            MISecretKey = side.Key, MIWinTeamNum = winTeam, MIValues = { 1, 0, 0, 0, 0, 0, 0, 0 },
        });

    private static async Task<srv_PLAY_RESULT_REPLY> ResultAsync(Side side) =>
        (await NextAsync(side, PacketType.SrvPlayResultReply)).Parse(srv_PLAY_RESULT_REPLY.Parser);

    // A flood of one slot's spawns a second in, and a heal of 10^30: the gauge readies five at most by then.
    private static async Task FloodAsync(Side cheat)
    {
        for (int i = 0; i < 60; i++)
            await cheat.Client.SendAsync(PacketType.CliRoomRelay, new tag_ROOM_RELAY { MECmd = eRoomCmd.EUnitSpawn, MIValues = { 1000 + i, 0 } });
        await cheat.Client.SendAsync(PacketType.CliRoomSkill, new tag_ROOM_SKILL { MIValues = { (int)Core.Formulas.eSkillType.skill_heal, 1000 }, MFValues = { 1e30f } });
        // deaths are still passed on from a forger (its units would stand for ever on the other side without them);
        // the last marks where the flood ended on the honest side
        for (int i = 0; i < 5; i++)
            await cheat.Client.SendAsync(PacketType.CliRoomRelay, new tag_ROOM_RELAY { MECmd = eRoomCmd.EUnitDead, MIValues = { 1000 + i } });
    }

    [Theory]
    // the cheater claims the win at once and stays silent while the honest side plays on
    [InlineData(true, false)]
    // the honest side reports its win first, then the cheater claims the win too
    [InlineData(false, false)]
    // the cheater floods spawns and an impossible skill, then claims the win, before and after the honest report
    [InlineData(true, true)]
    [InlineData(false, true)]
    public async Task The_honest_side_wins_against_a_cheater_in_either_order_of_reports(bool cheaterFirst, bool flood)
    {
        await using var honest = await LoginAsync("honest");
        await using var cheat = await LoginAsync("cheat");
        var before = _server.Store.Load(honest.AccountId)!;
        int seed = await MatchAsync(honest, cheat);

        if (flood)
        {
            _clock.Advance(TimeSpan.FromSeconds(1));
            await FloodAsync(cheat);
            await NextAsync(honest, PacketType.SrvRoomRelay, p => p.Parse(tag_ROOM_RELAY.Parser) is { MECmd: eRoomCmd.EUnitDead } d && d.MIValues[0] == 1004);
            // the victim's battle saw only what a gauge could have readied, and no skill at all
            var spawns = honest.Received.Count(r => r.Message is tag_ROOM_RELAY { MECmd: eRoomCmd.EUnitSpawn });
            Assert.InRange(spawns, 1, Core.Formulas.GaugeRules.MaxSpawns(1, _server.Context.Options.SpawnGaugeSlack));
            Assert.DoesNotContain(honest.Received, r => r.Id == (int)PacketType.SrvRoomSkill);
        }
        if (cheaterFirst)
            await ReportAsync(cheat, 0);

        var pool = (Vantorel.Server.Battles.Verify.VerifierPool)_server.Verification.Verifier!;
        long verified = pool.Verified;
        var outcome = await PlayHonestlyAsync(honest, seed);
        Assert.Equal(0, outcome.MIWinTeam);
        if (!cheaterFirst)
        {
            // the honest record played again (its report goes to the room right after), then the cheater's claim
            using var wait = new CancellationTokenSource(TimeSpan.FromMinutes(1));
            while (pool.Verified == verified)
                await Task.Delay(10, wait.Token);
            await ReportAsync(cheat, 0);
        }

        var honestResult = await ResultAsync(honest);
        var cheatResult = await ResultAsync(cheat);
        Assert.Equal(honest.Slot, honestResult.MIWinUserSlot);
        Assert.Equal(honest.Slot, cheatResult.MIWinUserSlot);
        Assert.True(honestResult.MIIncTrophy > 0);
        Assert.False(honestResult.MBUnverified);
        Assert.Equal(0, cheatResult.MIIncTrophy);
        Assert.Empty(cheatResult.MStRewardBox);
        // a forger is told its result could not be verified
        Assert.Equal(flood, cheatResult.MBUnverified);
        var after = _server.Store.Load(honest.AccountId)!;
        Assert.True(after.Trophies > before.Trophies);
        Assert.True(LedgerAudit.Run(_server.Store).Clean);
    }
}
