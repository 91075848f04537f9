using System.Text;

namespace Vantorel.Server.Economy;

/// <summary>
/// The one key two nicknames are the same by, computed here for both stores: compatibility-composed (NFKC, so
/// full-width and ligature forms are their plain letters), fully case-folded ("ß" is "ss", "ǅ" is "ǆ"), then
/// reduced to its confusable skeleton (a Cyrillic "А" is a Latin "A", "0" is "O", "rn" is "m") and folded again,
/// since prototypes keep their case. Look-alikes of a taken name share its key and are refused by its unique index.
/// The tables come from tools/make-nickname-tables.sh; changing them changes keys, which needs a migration step.
/// </summary>
public static class NicknameKey
{
    private static readonly Lazy<Dictionary<int, string>> Skeletons = new(() => LoadTable("Vantorel.Server.skeleton.txt"));
    private static readonly Lazy<Dictionary<int, string>> Folds = new(() => LoadTable("Vantorel.Server.casefold.txt"));

    public static string Of(string nickname)
    {
        string text = nickname.Normalize(NormalizationForm.FormKC);
        text = Map(text, Folds.Value).Normalize(NormalizationForm.FormKC);
        text = Map(text.Normalize(NormalizationForm.FormD), Skeletons.Value).Normalize(NormalizationForm.FormD);
        return Map(text, Folds.Value).Normalize(NormalizationForm.FormD);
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
