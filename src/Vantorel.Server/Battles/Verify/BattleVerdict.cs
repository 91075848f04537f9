using Packet;

namespace Vantorel.Server.Battles.Verify;

/// <summary>One side's deck and skill levels as a record names them.</summary>
[GenerateSerializer, Immutable]
public sealed record VerdictSide(
    [property: Id(0)] IReadOnlyList<(string Unit, int Level)> Units,
    [property: Id(1)] IReadOnlyList<int> SkillLevels,
    [property: Id(2)] int AILine);

/// <summary>
/// What a verifier found when it played a record again: why it refused it, or the record's setting (mode,
/// stage, seed, data build, both sides) and the end of the battle by the replay. Only the rules decide whether
/// that setting is the one the server dealt and the account owns.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record BattleVerdict(
    [property: Id(0)] string? Refused,
    [property: Id(1)] bool Transient,
    [property: Id(2)] int Mode,
    [property: Id(3)] int Stage,
    [property: Id(4)] string BattleMode,
    [property: Id(5)] int Seed,
    [property: Id(6)] string DataBuild,
    [property: Id(7)] VerdictSide? Own,
    [property: Id(8)] VerdictSide? Enemy,
    [property: Id(9)] int WinTeam,
    [property: Id(10)] int Stars,
    [property: Id(11)] int RemainMs,
    [property: Id(12)] IReadOnlyList<int> Combos,
    [property: Id(13)] double GameSeconds,
    [property: Id(14)] double CpuMs)
{
    /// <summary>Online: what the replay made the record's own side relay, and the opponent's relays it applied
    /// (the relay trace's flat form; empty for other battles).</summary>
    [Id(15)] public IReadOnlyList<int> OwnRelays { get; init; } = [];
    [Id(16)] public IReadOnlyList<int> RemoteRelays { get; init; } = [];

    public bool Ok => Refused == null;

    /// <summary>The record itself, as uploaded, once it has played to its end (null on a refusal).</summary>
    [Id(17)]
    public byte[]? Record { get; init; }

    public static BattleVerdict Refuse(string reason, bool transient = false) =>
        new(reason, transient, 0, 0, "", 0, "", null, null, -1, 0, 0, [], 0, 0);

    /// <summary>The verifier's answer, as it came out of the battle code.</summary>
    public static BattleVerdict From(tagBattleVerdict v)
    {
        var h = v.MKHeader;
        if (v.MStRefused.Length > 0 || h == null || v.MKReplayed == null)
            return Refuse(v.MStRefused.Length > 0 ? v.MStRefused : "the verifier gave no end of the battle") with
            {
                Mode = h?.MIMode ?? 0,
                Seed = h?.MISeed ?? 0,
                CpuMs = v.MFCpuMs,
            };
        var o = v.MKReplayed;
        return new BattleVerdict(null, false, h.MIMode, h.MIStage, h.MStBattleMode, h.MISeed, h.MStDataBuild, Side(h.MKOwn), Side(h.MKEnemy),
            o.MIWinTeam, o.MIStars, o.MIRemainMs, [.. o.MICombos], v.MFGameSeconds, v.MFCpuMs)
        {
            OwnRelays = [.. v.MIOwnRelays],
            RemoteRelays = [.. v.MIRemoteRelays],
        };
    }

    private static VerdictSide Side(tagBattleSide? s) => s == null
        ? new VerdictSide([], [], -1)
        : new VerdictSide([.. s.MKUnits.Select(u => (u.MStUnitKey, u.MILevel))], [.. s.MISkillLevels], s.MIAILine);
}
