/*
 * Turns a JSON file into a checked, immutable starting account. LoadDefault finds the data folder,
 * Load reads the text and Parse does the rest, so text from elsewhere can go straight to Parse.
 * JSON is first read into loose nullable models, and only after the checks pass are the values
 * copied into the public record. Cards are checked before decks, because each deck key must name a
 * card already accepted. The first fault found ends the parse with an exception, so no partial
 * account is returned.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vantorel.Core.Accounts;

/// <summary>One owned card of the starter account.</summary>
public sealed record StarterCard(string Unit, int Count, int Level);

/// <summary>
/// What every new account starts with. The server gives it to new players and the client's offline
/// developer account uses it too, so both read the same file.
/// </summary>
public sealed record StarterAccount
{
    public const string FileName = "starter.json";
    public const int DeckCount = 3;
    public const int SlotsPerDeck = 5;
    /// <summary>
    /// Equal to UnitFormulas.MaxLevel but declared separately, so a change to one has to be
    /// repeated in the other.
    /// </summary>
    public const int MaxUnitLevel = 20;

    public required string NicknamePrefix { get; init; }
    public int Coins { get; init; }
    public int Rubies { get; init; }
    public int BonusRubies { get; init; }
    public int Grade { get; init; }
    public long Exp { get; init; }
    public int Stage { get; init; }
    public int Difficulty { get; init; }
    /// <summary>
    /// The list may have any length, even zero; Parse only refuses a missing list or negative
    /// levels.
    /// </summary>
    public required IReadOnlyList<int> SkillLevels { get; init; }
    public required IReadOnlyList<StarterCard> Cards { get; init; }

    /// <summary>Always three decks of five slots; an empty slot is "".</summary>
    public required IReadOnlyList<IReadOnlyList<string>> Decks { get; init; }

    /// <summary>
    /// Locate runs outside the try block in Load, so a missing data folder surfaces as
    /// DirectoryNotFoundException rather than InvalidDataException.
    /// </summary>
    public static StarterAccount LoadDefault() => Load(Path.Combine(DataDirectory.Locate(), FileName));

    /// <summary>Reads and checks the file; every fault is an <see cref="InvalidDataException"/> naming the file.</summary>
    public static StarterAccount Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: cannot read the starter account: {e.Message}", e);
        }
        return Parse(text, path);
    }

    /// <summary>
    /// The source argument only labels error messages; nothing is opened under that name.
    /// </summary>
    public static StarterAccount Parse(string json, string source = FileName)
    {
        FileModel? model;
        try
        {
            model = JsonSerializer.Deserialize(json, StarterJsonContext.Default.FileModel);
        }
        catch (JsonException e)
        {
            // JsonException counts lines from zero, so a LineNumber of 4 is reported as ":5";
            // without a line number the suffix is left out.
            string where = e.LineNumber is { } line ? $":{line + 1}" : "";
            throw new InvalidDataException($"{source}{where}: not a valid starter account: {e.Message}", e);
        }
        // Deserialize gives null for the JSON literal null; blank text raises JsonException and is
        // handled above.
        if (model == null)
            throw new InvalidDataException($"{source}: the starter account is empty");

        // Always throws, but the compiler's null analysis cannot tell, hence the ! operators after
        // the checks below.
        void Fail(string message) => throw new InvalidDataException($"{source}: {message}");

        if (string.IsNullOrWhiteSpace(model.NicknamePrefix)) Fail("nicknamePrefix is missing");
        if (model.Coins < 0 || model.Rubies < 0 || model.BonusRubies < 0) Fail("coins and rubies must not be negative");
        // A number absent from the file reads as 0, so grade, stage and difficulty are in effect
        // required, while absent coins, rubies or exp pass as 0.
        if (model.Grade < 1) Fail("grade must be 1 or more");
        if (model.Exp < 0) Fail("exp must not be negative");
        if (model.Stage < 1) Fail("stage must be 1 or more");
        if (model.Difficulty is < 1 or > 5) Fail("difficulty must be 1 to 5");
        if (model.SkillLevels == null) Fail("skillLevels is missing");
        if (model.SkillLevels!.Any(l => l < 0)) Fail("skill levels must not be negative");
        if (model.Cards == null || model.Cards.Count == 0) Fail("cards is missing or empty");

        var cards = new List<StarterCard>();
        // Ordinal comparison makes keys case-sensitive; they are trimmed first, so " a" and "a"
        // count as duplicates.
        var owned = new HashSet<string>(StringComparer.Ordinal);
        foreach (var card in model.Cards!)
        {
            if (card == null || string.IsNullOrWhiteSpace(card.Unit)) Fail("a card has no unit key");
            string key = card!.Unit!.Trim();
            if (!owned.Add(key)) Fail($"unit '{key}' is listed twice in cards");
            if (card.Count < 0) Fail($"card '{key}' has a negative count");
            if (card.Level is < 1 or > MaxUnitLevel) Fail($"card '{key}' has level {card.Level}, outside 1..{MaxUnitLevel}");
            cards.Add(new StarterCard(key, card.Count, card.Level));
        }

        if (model.Decks == null || model.Decks.Count != DeckCount) Fail($"decks must hold exactly {DeckCount} decks");
        var decks = new List<IReadOnlyList<string>>();
        for (int d = 0; d < DeckCount; d++)
        {
            // A null or empty deck is accepted and becomes five empty slots; a partial one, say
            // three keys, is refused.
            var slots = model.Decks![d] ?? [];
            if (slots.Count != 0 && slots.Count != SlotsPerDeck) Fail($"deck {d} must hold {SlotsPerDeck} keys (\"\" for an empty slot) or none");
            var deck = new string[SlotsPerDeck];
            // Created anew for each deck, so a unit may appear in several decks but only once in
            // each. Empty slots skip the check and may repeat.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            for (int s = 0; s < SlotsPerDeck; s++)
            {
                string key = s < slots.Count ? (slots[s] ?? "").Trim() : "";
                if (key.Length > 0)
                {
                    if (!owned.Contains(key)) Fail($"deck {d} slot {s} names '{key}', which is not among the cards");
                    if (!seen.Add(key)) Fail($"deck {d} holds '{key}' twice");
                }
                deck[s] = key;
            }
            decks.Add(deck);
        }

        return new StarterAccount
        {
            NicknamePrefix = model.NicknamePrefix!.Trim(),
            Coins = model.Coins,
            Rubies = model.Rubies,
            BonusRubies = model.BonusRubies,
            Grade = model.Grade,
            Exp = model.Exp,
            Stage = model.Stage,
            Difficulty = model.Difficulty,
            SkillLevels = model.SkillLevels!.ToArray(),
            Cards = cards,
            Decks = decks,
        };
    }

    /// <summary>
    /// Properties are nullable because the file may omit them or hold null; Parse must check each
    /// before use. Unknown JSON names are skipped, so a misspelt "coins" silently leaves 0.
    /// </summary>
    internal sealed class FileModel
    {
        public string? NicknamePrefix { get; set; }
        public int Coins { get; set; }
        public int Rubies { get; set; }
        public int BonusRubies { get; set; }
        public int Grade { get; set; }
        public long Exp { get; set; }
        public int Stage { get; set; }
        public int Difficulty { get; set; }
        public List<int>? SkillLevels { get; set; }
        public List<CardModel?>? Cards { get; set; }
        public List<List<string?>?>? Decks { get; set; }
    }

    internal sealed class CardModel
    {
        public string? Unit { get; set; }
        public int Count { get; set; }
        public int Level { get; set; }
    }
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true, UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip)]
[JsonSerializable(typeof(StarterAccount.FileModel))]
internal sealed partial class StarterJsonContext : JsonSerializerContext;
