/*
 * Builds flat number traces through RelayTrace and holds them against one reference, Made. Compare
 * sorts a sent trace into Same, Gaps or Foreign: missing entries are only gaps, while a changed
 * value, a changed order or an extra entry is foreign. IsPrefix is stricter and lets entries be
 * missing only at the end.
 */
using Vantorel.Core.Battles;

namespace Vantorel.Core.Tests.Battles;

/// <summary>What a side sent against what its record makes it send: the same, with gaps (lost on the way), or with
/// something the record never made (a forgery).</summary>
public sealed class RelayTraceTests
{
    private const int Spawn = 7, Dead = 9;

    /// <summary>
    /// For a skill the first value goes in as the integer and the rest as floats, so [3, 40]
    /// becomes Skill([3], [40f]); other kinds pass their values on as integers.
    /// </summary>
    private static int[] Trace(params (int Kind, int[] Values)[] entries)
    {
        var trace = new RelayTrace();
        foreach (var (kind, values) in entries)
        {
            if (kind == RelayTrace.SkillTag)
                trace.Skill([values[0]], [.. values.Skip(1).Select(v => (float)v)]);
            else
                trace.Relay(kind, values);
        }
        return [.. trace.Numbers];
    }

    /// <summary>
    /// The rows of Cases drop, alter or reorder these four entries, so a change here also changes
    /// what those rows prove.
    /// </summary>
    private static readonly int[] Made = Trace((Spawn, [101, 0]), (Spawn, [102, 3]), (RelayTrace.SkillTag, [3, 40]), (Dead, [101]));

    public static TheoryData<string, int[], RelayMatch> Cases => new()
    {
        { "exactly what the record made", Made, RelayMatch.Same },
        { "nothing sent", [], RelayMatch.Gaps },
        { "one lost on the way", Trace((Spawn, [101, 0]), (RelayTrace.SkillTag, [3, 40]), (Dead, [101])), RelayMatch.Gaps },
        { "a spawn the record never made", Trace((Spawn, [101, 0]), (Spawn, [103, 0]), (Spawn, [102, 3])), RelayMatch.Foreign },
        { "the same spawn from another slot", Trace((Spawn, [101, 4])), RelayMatch.Foreign },
        { "a stronger skill", Trace((RelayTrace.SkillTag, [3, 41])), RelayMatch.Foreign },
        { "in another order", Trace((Spawn, [102, 3]), (Spawn, [101, 0])), RelayMatch.Foreign },
        { "one more than made", Trace((Spawn, [101, 0]), (Spawn, [102, 3]), (RelayTrace.SkillTag, [3, 40]), (Dead, [101]), (Dead, [102])), RelayMatch.Foreign },
        { "a damaged trace", [Spawn, 0, 9, 101], RelayMatch.Foreign },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void What_was_sent_is_held_against_what_the_record_makes(string name, int[] sent, RelayMatch expected) =>
        Assert.True(expected == RelayTrace.Compare(sent, Made), name);

    [Fact]
    public void The_opponents_relays_in_a_record_may_stop_early_but_never_differ()
    {
        // Four numbers cut off the end, or nothing at all, still make a prefix; a differing value
        // or one number too many does not.
        Assert.True(RelayTrace.IsPrefix(Made[..^4], Made));
        Assert.True(RelayTrace.IsPrefix([], Made));
        Assert.False(RelayTrace.IsPrefix(Trace((Spawn, [101, 1])), Made));
        Assert.False(RelayTrace.IsPrefix([.. Made, Dead], Made));
    }
}
