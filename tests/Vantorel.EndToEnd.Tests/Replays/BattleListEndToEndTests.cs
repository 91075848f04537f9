/*
 * Plays one stage against an in-process server and checks that the battle it keeps can be listed
 * and downloaded by the account that played it. The test gets a seed from the server, runs the
 * bot's battle locally with it, uploads the record in parts and only then claims the reward. The
 * small helpers each send one request and wait for its reply, so a connection has one question
 * open at a time. Tables and the last record are static state, and the shared test collection
 * keeps its classes from running in parallel.
 */
using Google.Protobuf;
using Microsoft.Extensions.Logging;
using Packet;
using Vantorel.Core.Battles;
using Vantorel.Core.Tables;
using Vantorel.Game;
using Vantorel.Server;
using Vantorel.Server.Tests.Support;

namespace Vantorel.EndToEnd.Tests.Replays;

/// <summary>
/// The kept battles over the real protocol, against a server that verifies: a stage played by the game's bot and
/// claimed with its record is in the account's list, and its file comes back part by part, byte for byte; nobody
/// else's list shows it and nobody else can fetch it.
/// </summary>
[Collection(nameof(Trust.TrustEndToEndTests))]
public sealed class BattleListEndToEndTests : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vantorel-list-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The server reads this clock, so the test can let a battle's length pass without waiting for
    /// it.
    /// </summary>
    private readonly ManualClock _clock = new();
    private GameServer _server = null!;

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port, which is read from the server once it has
        // started. The idle limit of a day is far longer than the jump the test makes with the
        // clock.
        _server = new GameServer(new GameServerOptions
        {
            Port = 0,
            DataDir = Path.Combine(_dir, "server"),
            Clock = _clock,
            IdleTimeout = TimeSpan.FromDays(1),
            VerifyWorkers = 1,
            ConfigureLogging = b => b.SetMinimumLevel(LogLevel.Warning),
        });
        await _server.StartAsync();
        // The bot's battle runs in the test's own process, so the game's static tables must be
        // loaded here before a stage is simulated or looked up.
        AResManager.UseTables(GameTables.LoadFromDirectory(Path.Combine(Core.Accounts.DataDirectory.Locate(), "tables")));
    }

    /// <summary>
    /// The server goes down first, as it keeps its data under the folder deleted next. A folder
    /// that can't be removed doesn't fail the test.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The random id makes each call sign up as a different player. The returned key must go with
    /// the list and file requests.
    /// </summary>
    private async Task<(TestClient Client, int Key)> LoginAsync()
    {
        var client = await TestClient.ConnectAsync(_server.Port);
        var login = await client.LoginAsync("list-" + Guid.NewGuid().ToString("N"));
        return (client, login.MISecretKey);
    }

    private static async Task<srv_BATTLE_LIST_REPLY> ListAsync(TestClient client, int key, eBattleList list)
    {
        await client.SendAsync(PacketType.CliBattleListReq, new cli_BATTLE_LIST_REQ { MISecretKey = key, MEList = list });
        return await client.ExpectAsync(PacketType.SrvBattleListReply, srv_BATTLE_LIST_REPLY.Parser);
    }

    private static async Task<srv_BATTLE_FILE_REPLY> PartAsync(TestClient client, int key, long id, int part, eBattleList list = eBattleList.Mine)
    {
        await client.SendAsync(PacketType.CliBattleFileReq, new cli_BATTLE_FILE_REQ { MISecretKey = key, MEList = list, MBiId = id, MIPart = part });
        return await client.ExpectAsync(PacketType.SrvBattleFileReply, srv_BATTLE_FILE_REPLY.Parser);
    }

    [Fact]
    public async Task A_claimed_stage_is_listed_and_its_file_comes_back_part_by_part_to_its_player_only()
    {
        // A deconstructed variable can't carry the await using itself, so the second name below is
        // there to close the connection when the test ends.
        var (client, key) = await LoginAsync();
        await using var own = client;
        await client.SendAsync(PacketType.CliRoomCommand, new cli_ROOM_COMMAND { MECmd = eRoomCmd.EStagePlay, MIValues = { 0, 1 } });
        // The reply's second value is the seed, and the bot must fight with it for the record to
        // belong to the stage the server started.
        int seed = (await client.ExpectAsync(PacketType.SrvRoomCommand, srv_ROOM_COMMAND.Parser)).MIValues[1];

        // The last record is static, so it is cleared to keep an earlier battle's record from
        // being taken for this one.
        ABattleRecorder.ClearLast();
        BattleSimulator.RunOne(new BattleSimulator.tagSetup(1, seed, 1, m_bDevSkills: false));
        byte[] file = ABattleRecorder.LastRecord!;
        var record = BattleRecordCodec.Decode(file, out _)!;
        var won = record.MKOutcome;
        // The simulation takes almost no server time, while a claim is checked against the time
        // since the stage started. The clock therefore moves on by the battle's length and one
        // second more.
        _clock.Advance(TimeSpan.FromSeconds(BattleRecordCodec.PlayedSeconds(record) + 1));

        const int upload = 12 * 1024;
        // Rounds up, so a remainder gets a part of its own: 12,288 bytes make one part and 12,289
        // make two, the second holding a single byte.
        int parts = (file.Length + upload - 1) / upload;
        for (int i = 0; i < parts; i++)
            await client.SendAsync(PacketType.CliBattleRecord, new cli_BATTLE_RECORD
            {
                MISecretKey = key, MIPart = i, MIParts = parts,
                MKBytes = ByteString.CopyFrom(file, i * upload, Math.Min(upload, file.Length - i * upload)),
            });
        // The claim repeats the stars and the remaining time from the record itself, the time cut
        // to whole seconds. Seven zeros then fill it up to eleven values.
        var claim = new cli_ROOM_COMMAND { MECmd = eRoomCmd.EStageReward, MIValues = { won.MIStars, AResManager.GetStageData(1)!.GetInt(TblStage.i_Key), won.MIRemainMs / 1000, 1 } };
        for (int i = 0; i < 7; i++) claim.MIValues.Add(0);
        await client.SendAsync(PacketType.CliRoomCommand, claim);
        // Waiting for this answer matters: the battle is looked up in the list only after the
        // server has settled the claim.
        Assert.Equal(won.MIStars, (await client.ExpectAsync(PacketType.SrvRoomCommand, srv_ROOM_COMMAND.Parser)).MIValues[0]);

        var entry = Assert.Single((await ListAsync(client, key, eBattleList.Mine)).MKEntries);
        Assert.Equal((BattleRecordCodec.StageMode, 1, (int)Vantorel.Server.Battles.History.BattleResult.Win, won.MIStars, file.Length),
            (entry.MIMode, entry.MIStage, entry.MIResult, entry.MIStars, entry.MIBytes));
        Assert.InRange(entry.MIDurationMs, 1_000, 181_000);
        Assert.Empty((await ListAsync(client, key, eBattleList.Top)).MKEntries);

        var fetched = new List<byte>();
        // The first part also tells the total size and the number of parts, which bounds the loop
        // below.
        var first = await PartAsync(client, key, entry.MBiId, 0);
        Assert.Equal((eResult.ESuccess, file.Length), (first.MEResult, first.MITotalBytes));
        fetched.AddRange(first.MKBytes);
        for (int part = 1; part < first.MIParts; part++)
            fetched.AddRange((await PartAsync(client, key, entry.MBiId, part)).MKBytes);
        Assert.Equal(file, fetched.ToArray());
        Assert.NotNull(BattleRecordCodec.Decode(fetched.ToArray(), out var refused));
        Assert.Null(refused);

        // a file bigger than a packet comes in parts of the server's size
        long account = _server.Context.Connections.All.Single(c => c.SecretKey == key).AccountId!.Value;
        // A pattern that runs through all 256 byte values before repeating, so lost or swapped
        // bytes would show. It is no real record, hence it goes straight into the store instead of
        // through a claim.
        byte[] big = [.. Enumerable.Range(0, 30_000).Select(i => (byte)(i * 7))];
        long bigId = _server.Store.Write(_clock.NowMs, "big", tx => Vantorel.Server.Battles.History.BattleHistory.Keep(tx, account,
            new(BattleRecordCodec.StageMode, "", 1, "", 0, Vantorel.Server.Battles.History.BattleResult.Loss, 0, 0, 170_000, big), keep: 30));
        var pieces = new List<srv_BATTLE_FILE_REPLY>();
        // The number of parts is known only from the first reply, so part 0 is asked for
        // unconditionally. The order of the test also keeps the empty list from being indexed.
        for (int part = 0; part == 0 || part < pieces[0].MIParts; part++)
            pieces.Add(await PartAsync(client, key, bigId, part));
        Assert.Equal(3, pieces.Count);
        // The limit holds for the whole packet, so the header is added to the message's size, not
        // just the file bytes counted.
        Assert.All(pieces, p => Assert.True(p.CalculateSize() + Core.Net.PacketCodec.HeaderSize <= Core.Net.PacketCodec.MaxPacketSize));
        Assert.Equal(big, pieces.SelectMany(p => p.MKBytes).ToArray());
        Assert.Equal(2, (await ListAsync(client, key, eBattleList.Mine)).MKEntries.Count);

        // asked wrongly: a part past the end, a battle that is not kept, the top list's number space, a stale key
        Assert.Equal(eResult.ENotFound, (await PartAsync(client, key, entry.MBiId, first.MIParts)).MEResult);
        Assert.Equal(eResult.ENotFound, (await PartAsync(client, key, entry.MBiId + 1000, 0)).MEResult);
        Assert.Equal(eResult.ENotFound, (await PartAsync(client, key, entry.MBiId, 0, eBattleList.Top)).MEResult);
        // Sent by hand because the refusal comes as a plain result packet, not as the list reply
        // the helper waits for.
        await client.SendAsync(PacketType.CliBattleListReq, new cli_BATTLE_LIST_REQ { MISecretKey = key + 1 });
        Assert.Equal(eResult.EInvalidLogin, (await client.ExpectAsync(PacketType.SrvResult, srv_RESULT.Parser)).MEResult);

        // another player sees none of it
        var (other, otherKey) = await LoginAsync();
        await using var second = other;
        Assert.Empty((await ListAsync(other, otherKey, eBattleList.Mine)).MKEntries);
        // The key is valid and the battle exists, so only its owner differs, and the answer is the
        // same as for a battle that is not kept.
        Assert.Equal(eResult.ENotFound, (await PartAsync(other, otherKey, entry.MBiId, 0)).MEResult);
    }
}
