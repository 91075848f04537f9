using Vantorel.Platform.Graphics;

namespace Vantorel.Platform.UI;

/// <summary>
/// The order matters: Text.Draw takes the column as value % 3 and the row as value / 3.
/// </summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// Turns a string with colour tags into plain characters with colour runs, then breaks it into lines that fit a
/// width. Words break at spaces; CJK characters may break anywhere; a word wider than the line breaks by letter.
/// The buffers are kept between layouts, so re-laying the same label does not allocate.
/// </summary>
public sealed class TextLayout
{
    public struct Run
    {
        /// <summary>
        /// Indices into the plain characters, not the tagged source. Runs are in order and leave no
        /// gaps.
        /// </summary>
        public int Start, Length;
        /// <summary>Null means the label's own colour.</summary>
        public bool HasColor;
        public Color Color;
    }

    public struct Line
    {
        /// <summary>
        /// A line leaves out its newline and the spaces dropped at a wrap, so neighbouring lines
        /// need not touch.
        /// </summary>
        public int Start, Length;
        public float Width;
    }

    private char[] _chars = new char[64];
    private readonly List<Run> _runs = new();
    private readonly List<Line> _lines = new();
    /// <summary>
    /// Open colour tags during Parse, innermost last.
    /// </summary>
    private readonly List<Color> _colorStack = new();

    public int Length { get; private set; }
    public ReadOnlySpan<char> Chars => _chars.AsSpan(0, Length);
    /// <summary>
    /// Builds a new string on each read, unlike Chars.
    /// </summary>
    public string PlainText => new(_chars, 0, Length);
    public IReadOnlyList<Run> Runs => _runs;
    public IReadOnlyList<Line> Lines => _lines;
    public float Width { get; private set; }
    public float LineHeight { get; private set; }
    public float Height => _lines.Count * LineHeight;

    /// <summary>Parses <paramref name="text"/>: "&lt;color=#rrggbb&gt;" or "#rrggbbaa" ... "&lt;/color&gt;", nestable;
    /// &lt;b&gt; and &lt;i&gt; are dropped. Anything else that looks like a tag is kept as text.</summary>
    public void Parse(string? text, bool richText)
    {
        Length = 0;
        _runs.Clear();
        _colorStack.Clear();
        text ??= "";
        // Plain text is never longer than its source, so room for the source is enough and the
        // loop can write unchecked.
        if (_chars.Length < text.Length) _chars = new char[Math.Max(text.Length, _chars.Length * 2)];
        int runStart = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (richText && c == '<' && TryTag(text, i, out int tagLength, out bool open, out Color color, out bool isColor))
            {
                if (isColor)
                {
                    // The run must be closed before the stack changes, because CloseRun takes its
                    // colour from the top. In "a<color=#ff0000>b</color>c" this gives a plain, a
                    // red and a plain run.
                    CloseRun(ref runStart);
                    if (open) _colorStack.Add(color);
                    else _colorStack.RemoveAt(_colorStack.Count - 1);
                }
                // One less than the tag's length, as the loop adds the last step.
                i += tagLength - 1;
                continue;
            }
            _chars[Length++] = c;
        }
        // Records the text after the last colour tag; a colour left open runs to the end.
        CloseRun(ref runStart);
    }

    private void CloseRun(ref int runStart)
    {
        // Adjacent tags leave no characters between them, and no empty run is stored.
        if (Length > runStart)
        {
            bool has = _colorStack.Count > 0;
            _runs.Add(new Run { Start = runStart, Length = Length - runStart, HasColor = has, Color = has ? _colorStack[^1] : default });
        }
        runStart = Length;
    }

    /// <summary>
    /// Recognises a tag at the given index. On false the caller keeps the '&lt;' as ordinary text
    /// and ignores the out values.
    /// </summary>
    private bool TryTag(string s, int at, out int length, out bool open, out Color color, out bool isColor)
    {
        length = 0;
        open = false;
        color = default;
        isColor = false;
        int close = s.IndexOf('>', at + 1);
        if (close < 0) return false;
        var tag = s.AsSpan(at + 1, close - at - 1);
        length = close - at + 1;
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            // Quotes round the colour value are accepted.
            var value = tag[6..].Trim('"');
            if (!Color.TryParseHtml(value, out color)) return false;
            open = isColor = true;
            return true;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            // A closing tag with nothing open stays as text, which also guarantees that Parse has
            // an entry to remove.
            if (_colorStack.Count == 0) return false;
            isColor = true;
            return true;
        }
        // These match lower case only, while colour tags ignore case.
        return tag is "b" or "/b" or "i" or "/i";
    }

    /// <summary>Breaks the parsed text into lines no wider than <paramref name="maxWidth"/> (no limit when not wrapping).</summary>
    public void Wrap(IGraphicsDevice device, float size, int font, bool wrap, float maxWidth, float lineSpacing = 1f)
    {
        _lines.Clear();
        LineHeight = device.LineHeight(size, font) * lineSpacing;
        Width = 0;
        var chars = Chars;
        int lineStart = 0;
        // Runs one step past the end so that the last paragraph is added too; "a\nb" gives
        // paragraphs at 0 and 2, each of length 1.
        for (int i = 0; i <= chars.Length; i++)
        {
            if (i < chars.Length && chars[i] != '\n') continue;
            AddParagraph(device, size, font, wrap, maxWidth, lineStart, i - lineStart);
            lineStart = i + 1;
        }
    }

    private void AddParagraph(IGraphicsDevice device, float size, int font, bool wrap, float maxWidth, int start, int length)
    {
        var chars = Chars;
        if (!wrap || maxWidth <= 0)
        {
            AddLine(device, size, font, start, length);
            return;
        }
        int lineStart = start, end = start + length;
        while (lineStart < end)
        {
            // Index of the last character that may end this line, or -1 while there is none.
            int lastBreak = -1;
            int i = lineStart;
            float w = 0;
            for (; i < end; i++)
            {
                // A surrogate pair is measured as one character, and its second half is skipped
                // below.
                float adv = device.MeasureText(chars.Slice(i, char.IsHighSurrogate(chars[i]) && i + 1 < end ? 2 : 1), size, font);
                // A break falls after a space but before a wide character. This is noted before
                // the overflow test, so a wide character that does not fit can itself start the
                // next line.
                if (chars[i] == ' ') lastBreak = i;
                else if (TextMetrics.IsWide(chars[i]) && i > lineStart) lastBreak = i - 1;
                // The first character is accepted however wide it is, so each line makes progress.
                // Spaces never overflow, as those at a break are trimmed.
                if (w + adv > maxWidth && i > lineStart && chars[i] != ' ') break;
                w += adv;
                if (char.IsHighSurrogate(chars[i])) i++;
            }
            if (i >= end)
            {
                AddLine(device, size, font, lineStart, end - lineStart);
                return;
            }
            // With letters 10 wide and a limit of 50, "ab cdef" overflows at e; the last break is
            // the space at 2, so the cut is 3 and the lines are "ab" and "cdef". Without a break
            // the cut falls at the overflowing character.
            int cut = lastBreak >= lineStart ? lastBreak + 1 : i;
            if (cut <= lineStart) cut = i;
            AddLine(device, size, font, lineStart, TrimEnd(chars, lineStart, cut));
            lineStart = cut;
            while (lineStart < end && chars[lineStart] == ' ') lineStart++;
        }
    }

    private static int TrimEnd(ReadOnlySpan<char> chars, int start, int end)
    {
        while (end > start && chars[end - 1] == ' ') end--;
        // Returns a length counted from start, not an end index.
        return end - start;
    }

    /// <summary>
    /// Keeps at most <paramref name="maxLines"/> lines and ends the last one kept with "..." inside
    /// <paramref name="maxWidth"/>; what follows is dropped. The characters change, so parse again before the next wrap.
    /// </summary>
    public void Truncate(IGraphicsDevice device, float size, int font, float maxWidth, int maxLines)
    {
        if (_lines.Count == 0) return;
        maxLines = Math.Clamp(maxLines, 1, _lines.Count);
        var last = _lines[maxLines - 1];
        _lines.RemoveRange(maxLines, _lines.Count - maxLines);
        float dots = device.MeasureText(Ellipsis, size, font);
        int keep = last.Length;
        while (keep > 0 && device.MeasureText(Chars.Slice(last.Start, keep), size, font) + dots > maxWidth) keep--;
        while (keep > 0 && _chars[last.Start + keep - 1] == ' ') keep--;
        int end = last.Start + keep;
        if (_chars.Length < end + Ellipsis.Length) Array.Resize(ref _chars, end + Ellipsis.Length);
        Ellipsis.AsSpan().CopyTo(_chars.AsSpan(end));
        Length = end + Ellipsis.Length;
        // the dots take the colour of the text they follow
        while (_runs.Count > 0 && _runs[^1].Start >= end) _runs.RemoveAt(_runs.Count - 1);
        if (_runs.Count > 0)
        {
            var r = _runs[^1];
            r.Length = Length - r.Start;
            _runs[^1] = r;
        }
        if (_runs.Count == 0) _runs.Add(new Run { Start = 0, Length = Length });
        _lines[maxLines - 1] = new Line { Start = last.Start, Length = Length - last.Start, Width = device.MeasureText(Chars.Slice(last.Start, Length - last.Start), size, font) };
        Width = 0;
        foreach (var l in _lines) Width = MathF.Max(Width, l.Width);
    }

    /// <summary>Three plain dots: every font the game loads has them.</summary>
    public const string Ellipsis = "...";

    private void AddLine(IGraphicsDevice device, float size, int font, int start, int length)
    {
        float w = device.MeasureText(Chars.Slice(start, length), size, font);
        _lines.Add(new Line { Start = start, Length = length, Width = w });
        // Keeps the widest line as the width of the whole layout.
        if (w > Width) Width = w;
    }
}
