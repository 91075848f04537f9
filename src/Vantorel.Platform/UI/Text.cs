/*
 * Lays out and draws a label by way of one shared TextLayout, working lazily: setters only clear
 * flags, and the next reader or Draw does the work. EnsureLayout runs the steps in order: parse
 * the tags, wrap at full size, shrink while the text does not fit, then cut. Its result stays
 * valid until a flag is cleared or the device or a size that matters changes, so anything reading
 * the layout must go through it first. Draw then places each line by the alignment and paints it
 * run by run.
 */
using System.Numerics;
using Vantorel.Platform.Graphics;

namespace Vantorel.Platform.UI;

/// <summary>
/// A text label: size in design pixels, colour, nine-way alignment, optional wrapping to the rectangle's width and
/// colour tags (&lt;color=#rrggbbaa&gt;...&lt;/color&gt;, or #rrggbb). Layout is redone only when something changed.
/// With a <see cref="MinFontSize"/> the label keeps inside its rectangle: it shrinks toward that size, then (when
/// wrapping) breaks into the lines the height allows, and what still does not fit ends in "...".
/// </summary>
public sealed class Text : Graphic
{
    private string _value = "";
    private float _fontSize = 28;
    private bool _wrap;
    private bool _richText = true;
    private int _font;
    private float _lineSpacing = 1f;
    /// <summary>
    /// Two stages of validity: _parsed covers the characters and colour runs, _wrapped the line
    /// breaks. Whatever clears _parsed must lead to a new wrap too, since lines index into the
    /// parsed characters.
    /// </summary>
    private bool _parsed, _wrapped;
    private float _wrappedWidth = -1;
    private float _wrappedHeight = -1;
    private float _minFontSize;
    private float _shownSize = 28;
    private bool _truncated;
    private IGraphicsDevice? _wrappedDevice;
    private readonly TextLayout _layout = new();

    /// <summary>The string shown, tags included.</summary>
    public string Value
    {
        get => _value;
        set
        {
            value ??= "";
            // Setting the same text again, even each frame, costs no new layout.
            if (ReferenceEquals(value, _value) || value == _value) return;
            _value = value;
            _parsed = _wrapped = false;
        }
    }

    public float FontSize
    {
        get => _fontSize;
        set { if (value != _fontSize) { _fontSize = value; _wrapped = false; } }
    }

    /// <summary>The smallest size the label may shrink to so its text fits its rectangle; 0 lets it overflow.</summary>
    public float MinFontSize
    {
        get => _minFontSize;
        set { if (value != _minFontSize) { _minFontSize = value; _wrapped = false; } }
    }

    /// <summary>The size the text is drawn at: the font size, or less where fitting shrank it.</summary>
    public float ShownFontSize
    {
        get
        {
            EnsureLayout(RectTransform.Rect.Width);
            return _shownSize;
        }
    }

    /// <summary>Whether fitting had to cut the text short.</summary>
    public bool IsTruncated
    {
        get
        {
            EnsureLayout(RectTransform.Rect.Width);
            return _truncated;
        }
    }

    public bool Wrap
    {
        get => _wrap;
        set { if (value != _wrap) { _wrap = value; _wrapped = false; } }
    }

    public bool RichText
    {
        get => _richText;
        set { if (value != _richText) { _richText = value; _parsed = _wrapped = false; } }
    }

    public int Font
    {
        get => _font;
        set { if (value != _font) { _font = value; _wrapped = false; } }
    }

    public float LineSpacing
    {
        get => _lineSpacing;
        set { if (value != _lineSpacing) { _lineSpacing = value; _wrapped = false; } }
    }

    /// <summary>
    /// Clears no flag because lines are stored without positions; Draw applies the alignment
    /// afresh.
    /// </summary>
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Where an input field's caret sits (character index in the plain text); -1 for none.</summary>
    internal int CaretIndex = -1;

    /// <summary>The laid-out text at the current rectangle width.</summary>
    public TextLayout Layout
    {
        get
        {
            EnsureLayout(RectTransform.Rect.Width);
            return _layout;
        }
    }

    /// <summary>The text without its tags.</summary>
    public string PlainText
    {
        get
        {
            EnsureParsed();
            return _layout.PlainText;
        }
    }

    public float PreferredTextWidth
    {
        get
        {
            // Width -1 switches off wrapping and fitting, so this measures the natural width at
            // full font size.
            EnsureLayout(-1);
            float w = _layout.Width;
            // The shared layout now holds the unconstrained lines, so the next reader has to lay
            // out again for the real rectangle.
            _wrapped = false;
            return w;
        }
    }

    /// <summary>
    /// Unlike the preferred width, this is measured at the rectangle's current width, so a wrapping
    /// label gets taller as it gets narrower.
    /// </summary>
    public float PreferredTextHeight => Layout.Height;

    protected internal override float PreferredWidth => PreferredTextWidth;
    protected internal override float PreferredHeight => PreferredTextHeight;

    /// <summary>
    /// Without an engine or renderer the null device does the measuring. The device is part of the
    /// cache check, so the text is measured again once a real one appears.
    /// </summary>
    private static IGraphicsDevice Device => (Engine.HasCurrent ? Engine.Current.GetService<Renderer>()?.Device : null) ?? SharedNull;
    private static readonly NullGraphicsDevice SharedNull = new();

    private void EnsureParsed()
    {
        if (_parsed) return;
        _layout.Parse(_value, _richText);
        _parsed = true;
    }

    private void EnsureLayout(float width)
    {
        var device = Device;
        bool wrap = _wrap && width > 0;
        // the preferred size (width -1) is the natural one; only a real rectangle is fitted
        bool fit = _minFontSize > 0 && width > 0;
        // Height limits only a label that both wraps and fits; -1 tells Fits to ignore it.
        float height = fit && wrap ? RectTransform.Rect.Height : -1;
        // Width is compared only when wrapping or fitting, so resizing a plain label keeps its
        // layout.
        if (_wrapped && device == _wrappedDevice && (!(wrap || fit) || width == _wrappedWidth) && height == _wrappedHeight) return;
        if (_truncated)
        {
            _parsed = false;
            _truncated = false;
        }
        EnsureParsed();
        // Starts from the full size every time, so a shrunken label grows back when its rectangle
        // does.
        float size = _fontSize;
        _layout.Wrap(device, size, _font, wrap, width, _lineSpacing);
        if (fit)
        {
            // A minimum above the font size must not enlarge the text: with 40 and 28 the floor is
            // 28 and nothing shrinks.
            float min = MathF.Min(_minFontSize, _fontSize);
            while (!Fits(width, height) && size > min)
            {
                // Each step takes 6 percent but at least 1, so the loop surely ends at min: 28
                // goes to 26.32, while 12 goes to 11.
                size = MathF.Max(min, size - MathF.Max(1f, size * 0.06f));
                _layout.Wrap(device, size, _font, wrap, width, _lineSpacing);
            }
            if (!Fits(width, height))
            {
                // Whole lines that fit: height 100 with line height 30 gives 3. Without a height
                // limit one line is kept, and Truncate raises a result of 0 to 1.
                int lines = height > 0 && _layout.LineHeight > 0 ? (int)((height + 0.5f) / _layout.LineHeight) : 1;
                _layout.Truncate(device, size, _font, width, lines);
                _truncated = true;
            }
        }
        _shownSize = size;
        _wrapped = true;
        _wrappedDevice = device;
        _wrappedWidth = wrap || fit ? width : -1;
        _wrappedHeight = height;
    }

    /// <summary>
    /// Half a pixel of slack keeps rounding in the measurements from causing a shrink.
    /// </summary>
    private bool Fits(float width, float height) => _layout.Width <= width + 0.5f && (height <= 0 || _layout.Height <= height + 0.5f);

    protected internal override void Draw(DrawContext ctx)
    {
        var rect = RectTransform.Rect;
        EnsureLayout(rect.Width);
        var m = ctx.LocalToWindow;
        // Length of the transformed vertical unit vector, so the font size follows the canvas's
        // vertical scale, even under rotation.
        float scale = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        if (scale <= 0) return;
        float size = _shownSize * scale;
        var baseColor = DrawColor;
        float alpha = ctx.Alpha;
        // Relies on the order of TextAnchor, three columns per row: LowerCenter is 7, giving h 1
        // and v 2.
        int h = (int)Alignment % 3, v = (int)Alignment / 3;
        float lineH = _layout.LineHeight;
        float blockH = _layout.Height;
        // Y grows upward and top is the block's upper edge: a 60 high block centred in a rectangle
        // from 0 to 100 starts at 80.
        float top = v switch
        {
            0 => rect.YMax,
            1 => rect.Y + rect.Height * 0.5f + blockH * 0.5f,
            _ => rect.Y + blockH,
        };
        var chars = _layout.Chars;
        var runs = _layout.Runs;
        var lines = _layout.Lines;
        var device = ctx.Device;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float x = h switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - line.Width) * 0.5f,
                _ => rect.XMax - line.Width,
            };
            float y = top - li * lineH;
            int lineEnd = line.Start + line.Length;
            float advance = 0;
            for (int ri = 0; ri < runs.Count; ri++)
            {
                var run = runs[ri];
                // The part of the run on this line: a run over 5 to 15 and a line over 10 to 20
                // share 10 to 15, end excluded.
                int s = Math.Max(run.Start, line.Start), e = Math.Min(run.Start + run.Length, lineEnd);
                if (e <= s) continue;
                var span = chars.Slice(s, e - s);
                // A tagged run keeps its own colour but takes the label's alpha, so fading the
                // label fades it too.
                var c = run.HasColor ? run.Color * new Color(1, 1, 1, baseColor.A) : baseColor;
                c = c.WithAlpha(c.A * alpha);
                var pos = Vector2.Transform(new Vector2(x + advance, y), m);
                if (c.A > 0) device.DrawText(span, pos, size, c, _font);
                // Measured in design pixels at the unscaled size, because the matrix scales
                // positions; invisible runs still take up their space.
                advance += device.MeasureText(span, _shownSize, _font);
            }
            // Both ends count, so the caret can stand after the last character. In "ab\ncd" index
            // 2 ends the first line and 3 starts the second.
            if (CaretIndex >= line.Start && CaretIndex <= lineEnd)
                DrawCaret(ctx, m, x + device.MeasureText(chars.Slice(line.Start, CaretIndex - line.Start), _shownSize, _font), y, lineH, baseColor);
        }
        // Empty text leaves no lines when wrapping, so the caret is placed from the rectangle
        // alone.
        if (lines.Count == 0 && CaretIndex >= 0)
        {
            float x = h switch { 0 => rect.X, 1 => rect.X + rect.Width * 0.5f, _ => rect.XMax };
            DrawCaret(ctx, m, x, top, _fontSize * TextMetrics.LineHeightFactor, baseColor);
        }
    }

    private static void DrawCaret(DrawContext ctx, in Matrix3x2 m, float x, float top, float height, Color color)
    {
        ctx.DrawRect(m, new Rect(x, top - height, 2f, height), null, color, false);
    }
}
