using System.Collections.Concurrent;
using Google.Protobuf;
using Microsoft.Extensions.Logging;
using Packet;
using Vantorel.Server.Grains;
using Vantorel.Server.Handlers;
using Vantorel.Server.Net;

namespace Vantorel.Server.Battles.Verify;

/// <summary>
/// The node's side of paid battles: takes the records connections upload, has them played again by the node's
/// verifiers, and hands the stage claim on to its account's grain together with the verdict. The replay runs
/// here, on the node holding the socket, before any grain is asked: no grain waits while a battle is replayed.
/// One verification per account at a time; a second, or a full node, is answered "try again" at once.
/// </summary>
public sealed class BattleVerification
{
    /// <summary>The account request that carries a verified stage claim; the router never takes it from a client.</summary>
    internal const PacketType VerifiedClaimId = (PacketType)9001;

    /// <summary>Stage reward results besides the stars: try again later, and could not be verified.</summary>
    public const int ResultBusy = -2;
    public const int ResultUnverified = -3;

    private readonly ServerContext _context;
    private readonly NodeSessions _sessions;
    private readonly ILogger _logger;
    private readonly ConcurrentDictionary<long, byte> _busy = new();

    public BattleVerification(RequestCatalogue requests, IBattleVerifier? verifier)
    {
        _context = requests.Context;
        _sessions = requests.Sessions;
        Verifier = verifier;
        _logger = _context.Loggers.CreateLogger("Vantorel.Server.Verify");
        requests.Connection(PacketType.CliBattleRecord, cli_BATTLE_RECORD.Parser, UploadAsync);
        if (!_context.Options.VerifyBattles)
            return;
        requests.RoomCommands.On(eRoomCmd.EStageReward, StageClaimAsync);
        _context.AccountRoutes.Add(VerifiedClaimId, tagVerifiedClaim.Parser, StageHandler.VerifiedRewardAsync);
    }

    public IBattleVerifier? Verifier { get; }

    public RecordUploads Uploads { get; } = new();

    private ValueTask UploadAsync(ClientConnection connection, cli_BATTLE_RECORD part)
    {
        if (part.MISecretKey != connection.SecretKey)
        {
            connection.LogLimited(LogLevel.Warning, "battle record with a wrong secret key refused");
            connection.SendResult(PacketType.CliBattleRecord, eResult.EInvalidLogin);
            return ValueTask.CompletedTask;
        }
        if (Uploads.Add(connection.Id, part.MIPart, part.MIParts, part.MKBytes.Span) is { } refused)
            connection.LogLimited(LogLevel.Warning, "battle record refused: {Reason}", refused);
        return ValueTask.CompletedTask;
    }

    public void OnDisconnected(ClientConnection connection) => Uploads.Forget(connection.Id);


    /// <summary>
    /// Plays the connection's uploaded record again, one per account at a time. A busy node (or a second record of
    /// the account under way) is tried again every second for the busy wait; the answer is then transient.
    /// </summary>
    public async Task<BattleVerdict> VerifyUploadAsync(ClientConnection connection)
    {
        var record = Uploads.Take(connection.Id);
        long account = connection.AccountId!.Value;
        if (record == null)
            return BattleVerdict.Refuse("no record came with the claim");
        if (Verifier == null)
            return BattleVerdict.Refuse("this node has no battle verifier", transient: true);
        // real seconds: the wait is the node's, whatever clock the game's rules run on
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            var verdict = await TryVerifyAsync(account, record, connection.Closing);
            if (!verdict.Transient || waited.Elapsed.TotalSeconds >= _context.Options.VerifyBusyWaitSeconds || connection.Closing.IsCancellationRequested)
            {
                if (verdict.Refused != null)
                    _logger.LogWarning("account #{Account}: battle record refused{Transient}: {Reason}", account, verdict.Transient ? " for now" : "", verdict.Refused);
                // a record that played to its end goes on with its verdict, to be kept for watching
                return verdict.Ok ? verdict with { Record = record } : verdict;
            }
            try
            {
                await Task.Delay(TimeSpan.FromSeconds(1), connection.Closing);
            }
            catch (OperationCanceledException)
            {
                return verdict;
            }
        }
    }

    private async Task<BattleVerdict> TryVerifyAsync(long account, byte[] record, CancellationToken cancel)
    {
        if (!_busy.TryAdd(account, 0))
            return BattleVerdict.Refuse("a battle of this account is being verified already", transient: true);
        try
        {
            var verdict = await Verifier!.VerifyAsync(record, cancel);
            (verdict.Refused == null ? Hosting.GameMetrics.BattlesVerified : Hosting.GameMetrics.BattlesRefused).Add(1);
            return verdict;
        }
        finally
        {
            _busy.TryRemove(account, out _);
        }
    }

    private async ValueTask StageClaimAsync(ClientConnection connection, cli_ROOM_COMMAND claim)
    {
        var verdict = await VerifyUploadAsync(connection);
        var message = new tagVerifiedClaim { MKClaim = claim, MKVerdict = ToMessage(verdict), MBTransient = verdict.Transient };
        if (verdict.Ok && verdict.Record != null)
            message.MKRecord = ByteString.CopyFrom(verdict.Record);
        await _sessions.ForwardAsync(connection, VerifiedClaimId, message.ToByteArray());
    }

    private static tagBattleVerdict ToMessage(BattleVerdict v)
    {
        var m = new tagBattleVerdict { MStRefused = v.Refused ?? "", MFGameSeconds = v.GameSeconds, MFCpuMs = v.CpuMs };
        if (v.Refused != null)
            return m;
        m.MKHeader = new tagBattleRecord
        {
            MIMode = v.Mode,
            MIStage = v.Stage,
            MStBattleMode = v.BattleMode,
            MISeed = v.Seed,
            MStDataBuild = v.DataBuild,
            MKOwn = Side(v.Own),
            MKEnemy = Side(v.Enemy),
        };
        m.MKReplayed = new tagBattleOutcome { MIWinTeam = v.WinTeam, MIStars = v.Stars, MIRemainMs = v.RemainMs };
        m.MKReplayed.MICombos.Add(v.Combos);
        return m;
    }

    private static tagBattleSide Side(VerdictSide? s)
    {
        var side = new tagBattleSide { MIAILine = s?.AILine ?? -1 };
        if (s == null)
            return side;
        foreach (var (unit, level) in s.Units)
            side.MKUnits.Add(new tagUserUnit { MStUnitKey = unit, MILevel = level });
        side.MISkillLevels.Add(s.SkillLevels);
        return side;
    }
}
