using System.Text;

namespace Vantorel.Server.Economy;

/// <summary>
/// The one key two nicknames are the same by, computed here for both stores: compatibility-composed (NFKC, so
/// full-width and ligature forms are their plain letters), fully case-folded ("ß" is "ss", "ǅ" is "ǆ"), then
/// reduced to its confusable skeleton (a Cyrillic "А" is a Latin "A", "0" is "O", "rn" is "m") and folded again,
/// since prototypes keep their case. Look-alikes of a taken name share its key and are refused by its unique index.
/// The tables come from tools/make-nickname-tables.sh; changing them changes keys, which needs a migration step.
/// A second key, <see cref="OfCapitals"/>, catches what folding first hides: names that look alike written in
/// capitals ("КЕМАL" and "KEMAL"), whose small letters do not ("кемаl"). A name is taken when either key is.
/// </summary>
public static class NicknameKey
{
    private static readonly Lazy<Dictionary<int, string>> Skeletons = new(() => LoadTable("Vantorel.Server.skeleton.txt"));
    private static readonly Lazy<Dictionary<int, string>> Folds = new(() => LoadTable("Vantorel.Server.casefold.txt"));

    /// <summary>Capital letters by the small letter they fold to (see <see cref="CapitalsOf"/>).</summary>
    private static readonly Lazy<Dictionary<int, string>> Capitals = new(() => CapitalsOf(Folds.Value));

    public static string Of(string nickname) => Skeleton(Folded(nickname));

    /// <summary>
    /// The key of the name as it reads in capitals: folded as <see cref="Of"/> folds it (so it is as case-blind),
    /// then every letter put back to its capital before the skeleton, so capitals from another script that look
    /// like ours meet ours. Small look-alikes ("rn" for "m") are <see cref="Of"/>'s part.
    /// </summary>
    public static string OfCapitals(string nickname) => Skeleton(Map(Folded(nickname), Capitals.Value));

    /// <summary>Whether the two names may not stand side by side: they share either key.</summary>
    public static bool LookAlike(string a, string b) => Of(a) == Of(b) || OfCapitals(a) == OfCapitals(b);

    private static string Folded(string nickname) =>
        Map(nickname.Normalize(NormalizationForm.FormKC), Folds.Value).Normalize(NormalizationForm.FormKC);

    private static string Skeleton(string folded)
    {
        string text = Map(folded.Normalize(NormalizationForm.FormD), Skeletons.Value).Normalize(NormalizationForm.FormD);
        return Map(text, Folds.Value).Normalize(NormalizationForm.FormD);
    }

    /// <summary>
    /// The fold table turned round: for each small letter, the capital that folds to it, taken from our own table
    /// (not the runtime's casing) so every node agrees. Where several do (the Kelvin sign and "K"), the lowest
    /// code point; only letters the runtime calls capitals count (not a combining mark that folds to "ι").
    /// </summary>
    private static Dictionary<int, string> CapitalsOf(Dictionary<int, string> folds)
    {
        var capitals = new Dictionary<int, string>();
        foreach (var (from, to) in folds.OrderBy(f => f.Key))
        {
            if (to.EnumerateRunes().Count() != 1 || Rune.GetUnicodeCategory(new Rune(from)) != System.Globalization.UnicodeCategory.UppercaseLetter)
                continue;
            capitals.TryAdd(Rune.GetRuneAt(to, 0).Value, char.ConvertFromUtf32(from));
        }
        return capitals;
    }

    private static string Map(string text, Dictionary<int, string> table)
    {
        var mapped = new StringBuilder(text.Length + 8);
        foreach (var rune in text.EnumerateRunes())
        {
            if (table.TryGetValue(rune.Value, out var to))
                mapped.Append(to);
            else
                mapped.Append(rune.ToString());
        }
        return mapped.ToString();
    }

    /// <summary>Lines "XXXX;YYYY ZZZZ": a code point, then what it becomes, in hexadecimal.</summary>
    private static Dictionary<int, string> LoadTable(string resource)
    {
        using var stream = typeof(NicknameKey).Assembly.GetManifestResourceStream(resource)
            ?? throw new InvalidOperationException($"the server is built without its table {resource}");
        using var reader = new StreamReader(stream);
        var table = new Dictionary<int, string>();
        while (reader.ReadLine() is { } line)
        {
            if (line.Length == 0 || line[0] == '#')
                continue;
            int semicolon = line.IndexOf(';');
            var to = new StringBuilder();
            foreach (var part in line[(semicolon + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
                to.Append(char.ConvertFromUtf32(Convert.ToInt32(part, 16)));
            table[Convert.ToInt32(line[..semicolon], 16)] = to.ToString();
        }
        return table;
    }
}
