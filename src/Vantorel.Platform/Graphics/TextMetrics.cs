namespace Vantorel.Platform.Graphics;

/// <summary>
/// A fixed width-per-character estimate used where no real font exists (headless runs), so layouts and hit
/// tests keep sensible, deterministic sizes.
/// </summary>
public static class TextMetrics
{
    public const float LineHeightFactor = 1.2f;

    public static float Advance(char c, float size)
    {
        if (c == ' ') return size * 0.3f;
        if (IsWide(c)) return size;
        if (char.IsUpper(c) || char.IsDigit(c)) return size * 0.62f;
        return size * 0.55f;
    }

    public static float Measure(ReadOnlySpan<char> text, float size)
    {
        float w = 0;
        foreach (char c in text)
        {
            if (char.IsLowSurrogate(c)) continue;
            w += Advance(c, size);
        }
        return w;
    }

    /// <summary>CJK ideographs, kana, hangul and full-width forms: one em wide, and a line may break on either side.</summary>
    public static bool IsWide(char c) =>
        c >= 0x1100 && c <= 0x11FF || c >= 0x2E80 && c <= 0x9FFF || c >= 0xAC00 && c <= 0xD7AF || c >= 0xF900 && c <= 0xFAFF || c >= 0xFF00 && c <= 0xFFEF || char.IsHighSurrogate(c);
}
