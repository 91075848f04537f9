namespace Vantorel.Core.Formulas;

/// <summary>
/// Friendly battles and emotes, as both sides count them: the code a host reads out to a friend, how long it
/// stays good, and how often a player may send an emote.
/// </summary>
public static class FriendlyRules
{
    /// <summary>Digits and capitals without the look-alikes 0/O, 1/I/L: 31 symbols, read aloud without doubt.</summary>
    public const string CodeAlphabet = "23456789ABCDEFGHJKMNPQRSTUVWXYZ";

    public const int CodeLength = 6;

    /// <summary>How long a dealt code can be joined.</summary>
    public static readonly TimeSpan CodeValidity = TimeSpan.FromMinutes(10);

    /// <summary>Emotes a battle offers; an emote number is 0 to <see cref="EmoteCount"/> − 1.</summary>
    public const int EmoteCount = 8;

    /// <summary>The shortest time between two emotes of one player; the server drops what comes sooner.</summary>
    public static readonly TimeSpan EmoteCooldown = TimeSpan.FromSeconds(3);

    /// <summary>How long an emote's bubble shows over the sender's castle.</summary>
    public const float EmoteShowSeconds = 2f;

    /// <summary>Every code as one number below 31⁶ (which fits an int32), so it travels in a room command's values.</summary>
    public static int CodeCount => (int)Math.Pow(CodeAlphabet.Length, CodeLength);

    public static string CodeText(int number)
    {
        if (number < 0 || number >= CodeCount)
            throw new ArgumentOutOfRangeException(nameof(number));
        Span<char> text = stackalloc char[CodeLength];
        for (int i = CodeLength - 1; i >= 0; i--)
        {
            text[i] = CodeAlphabet[number % CodeAlphabet.Length];
            number /= CodeAlphabet.Length;
        }
        return new string(text);
    }

    /// <summary>
    /// The number of a code as a player typed it: case, spaces and dashes do not matter. Null when it is no code
    /// at all (a symbol outside the alphabet, or the wrong length).
    /// </summary>
    public static int? CodeNumber(string? typed)
    {
        if (typed == null)
            return null;
        int number = 0, length = 0;
        foreach (char c in typed)
        {
            if (c is ' ' or '-')
                continue;
            int digit = CodeAlphabet.IndexOf(char.ToUpperInvariant(c));
            if (digit < 0 || ++length > CodeLength)
                return null;
            number = number * CodeAlphabet.Length + digit;
        }
        return length == CodeLength ? number : null;
    }

    /// <summary>Whether an emote sent at <paramref name="nowMs"/> comes soon enough after the last one to be dropped.</summary>
    public static bool EmoteTooSoon(long lastEmoteMs, long nowMs) =>
        lastEmoteMs > 0 && nowMs - lastEmoteMs < (long)EmoteCooldown.TotalMilliseconds;
}

/// <summary>Why a friendly room could not be created, joined or played again (the value of <c>eFRIEND_FAILED</c>).</summary>
public enum FriendFailure
{
    None = 0,
    /// <summary>No room was ever dealt this code.</summary>
    UnknownCode = 1,
    Expired = 2,
    /// <summary>Someone else joined first.</summary>
    Full = 3,
    /// <summary>The friend closed the room, left or lost the connection.</summary>
    FriendLeft = 4,
    /// <summary>Too many codes tried in a short time.</summary>
    TooManyTries = 5,
    OwnCode = 6,
    /// <summary>The request was refused before any room was looked at (a wrong key, or no room to play again).</summary>
    Refused = 7,
}
