namespace Vantorel.Core.Battles;

/// <summary>
/// The relays and skills one side of an online battle sent, in order, as flat numbers: a relay is its command,
/// 0, its value count and values; a skill is <see cref="SkillTag"/>, its whole-number count, its value count and
/// its whole numbers followed by its fractions bit for bit. The room keeps one of what each seat sent and one of
/// what it passed on to each; a replay makes one of what the record's own side sent, and they are compared.
/// </summary>
public sealed class RelayTrace
{
    public const int SkillTag = -1;

    private readonly List<int> _numbers;

    public RelayTrace(int capacity = 0) => _numbers = new List<int>(capacity);

    public RelayTrace(IEnumerable<int> numbers) => _numbers = [.. numbers];

    /// <summary>How many relays and skills it holds.</summary>
    public int Count { get; private set; }

    public IReadOnlyList<int> Numbers => _numbers;

    public void Relay(int command, IReadOnlyList<int> values)
    {
        _numbers.Add(command);
        _numbers.Add(0);
        _numbers.Add(values.Count);
        for (int i = 0; i < values.Count; i++)
            _numbers.Add(values[i]);
        Count++;
    }

    public void Skill(IReadOnlyList<int> whole, IReadOnlyList<float> fractions)
    {
        _numbers.Add(SkillTag);
        _numbers.Add(whole.Count);
        _numbers.Add(whole.Count + fractions.Count);
        for (int i = 0; i < whole.Count; i++)
            _numbers.Add(whole[i]);
        for (int i = 0; i < fractions.Count; i++)
            _numbers.Add(BitConverter.SingleToInt32Bits(fractions[i]));
        Count++;
    }

    /// <summary>A skill already in the record's form: its whole-number count leads <paramref name="values"/>.</summary>
    public void Skill(int wholeCount, IReadOnlyList<int> values)
    {
        _numbers.Add(SkillTag);
        _numbers.Add(wholeCount);
        _numbers.Add(values.Count);
        for (int i = 0; i < values.Count; i++)
            _numbers.Add(values[i]);
        Count++;
    }

    /// <summary>Where the next entry after the one at <paramref name="at"/> starts; −1 past a damaged end.</summary>
    private static int Next(IReadOnlyList<int> n, int at) =>
        at + 3 <= n.Count && n[at + 2] >= 0 && at + 3 + n[at + 2] <= n.Count ? at + 3 + n[at + 2] : -1;

    private static bool SameEntry(IReadOnlyList<int> a, int at, IReadOnlyList<int> b, int bt)
    {
        int length = 3 + a[at + 2];
        if (bt + length > b.Count || b[bt + 2] != a[at + 2])
            return false;
        for (int i = 0; i < length; i++)
            if (a[at + i] != b[bt + i])
                return false;
        return true;
    }

    /// <summary>How what a side sent stands to what its record makes it send.</summary>
    public static RelayMatch Compare(IReadOnlyList<int> sent, IReadOnlyList<int> produced)
    {
        if (sent.Count == produced.Count && sent.SequenceEqual(produced))
            return RelayMatch.Same;
        // everything sent must be made by the record in the same order; made but never received is a gap, not a forgery
        int p = 0;
        for (int s = 0; s < sent.Count; s = Next(sent, s))
        {
            if (Next(sent, s) < 0)
                return RelayMatch.Foreign;
            while (p >= 0 && p < produced.Count && !SameEntry(sent, s, produced, p))
                p = Next(produced, p);
            if (p < 0 || p >= produced.Count)
                return RelayMatch.Foreign;
            p = Next(produced, p);
        }
        return RelayMatch.Gaps;
    }

    /// <summary>True when <paramref name="prefix"/> is the first part of <paramref name="whole"/> (or all of it).</summary>
    public static bool IsPrefix(IReadOnlyList<int> prefix, IReadOnlyList<int> whole)
    {
        if (prefix.Count > whole.Count)
            return false;
        for (int i = 0; i < prefix.Count; i++)
            if (prefix[i] != whole[i])
                return false;
        return true;
    }
}

public enum RelayMatch
{
    /// <summary>Exactly what the record makes the side send.</summary>
    Same,
    /// <summary>All of it made by the record, in order, but some of what the record made never arrived.</summary>
    Gaps,
    /// <summary>Something was sent that the record does not make.</summary>
    Foreign,
}
