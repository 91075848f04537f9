/*
 * Checks how label text is parsed into coloured runs, wrapped into lines, fitted to a box and
 * drawn. The parsing and wrapping tests drive TextLayout alone, in the order Parse and then Wrap.
 * The later tests go through a Text component on a canvas, which does its own layout when its
 * properties are read or the renderer draws. Expected widths rest on fixed glyph sizes, so they
 * can be worked out by hand: at size 20 a lower-case letter is 11 px and a space 6 px.
 */
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;

namespace Vantorel.Platform.Tests;

public class UITextTests
{
    /// <summary>
    /// The rows fix the tag rules: six hex digits get full opacity, a nested colour gives way to
    /// the outer one when it closes, and an unclosed colour runs to the end. A colour that can't be
    /// read stays visible together with its closing tag, as does a closing tag with no opener,
    /// while the bold tag vanishes without splitting the run.
    /// </summary>
    public static TheoryData<string, string, string> Tags => new()
    {
        // source, plain text, runs as "text:colour" (colour as RRGGBBAA bytes, "-" for the label's own)
        { "plain", "plain", "plain:-" },
        { "<color=#00ff00ff>up</color> now", "up now", "up:00FF00FF| now:-" },
        { "a<color=#ff0000>b<color=#0000ff80>c</color>d</color>e", "abcde", "a:-|b:FF0000FF|c:0000FF80|d:FF0000FF|e:-" },
        { "<color=#00ffff>never closed", "never closed", "never closed:00FFFFFF" },
        { "<color=#zzzzzz>x</color>", "<color=#zzzzzz>x</color>", "<color=#zzzzzz>x</color>:-" },
        { "1 < 2 </color>", "1 < 2 </color>", "1 < 2 </color>:-" },
        { "<b>bold</b>", "bold", "bold:-" },
    };

    [Theory]
    [MemberData(nameof(Tags))]
    public void Colour_tags_become_runs_and_leave_the_plain_text(string source, string plain, string runs)
    {
        var layout = new TextLayout();
        layout.Parse(source, richText: true);
        Assert.Equal(plain, layout.PlainText);
        // Run positions index the plain text, not the source, so a parser that counted tag
        // characters would cut the wrong pieces here.
        var got = string.Join("|", layout.Runs.Select(r =>
            layout.PlainText.Substring(r.Start, r.Length) + ":" + (r.HasColor ? $"{r.Color.R8:X2}{r.Color.G8:X2}{r.Color.B8:X2}{r.Color.A8:X2}" : "-")));
        Assert.Equal(runs, got);
    }

    [Fact]
    public void Without_rich_text_tags_are_shown_as_written()
    {
        var layout = new TextLayout();
        layout.Parse("<color=#ffffff>x</color>", richText: false);
        Assert.Equal("<color=#ffffff>x</color>", layout.PlainText);
    }

    /// <summary>
    /// Parses and wraps in one go and returns the lines as strings. The space or newline at a break
    /// belongs to neither line, so it is missing from the results.
    /// </summary>
    private static string[] Lines(string text, float width, float size = 10)
    {
        var layout = new TextLayout();
        layout.Parse(text, true);
        layout.Wrap(new NullGraphicsDevice(), size, 0, wrap: true, maxWidth: width);
        return layout.Lines.Select(l => layout.PlainText.Substring(l.Start, l.Length)).ToArray();
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_keeps_explicit_line_breaks()
    {
        // Lower-case letters are 5.5 px and spaces 3 px at size 10: "aaaa bbbb" is 47 px.
        Assert.Equal(["aaaa bbbb", "cc"], Lines("aaaa bbbb cc", 50));
        // "bbbb cc" would need 22 + 3 + 11 = 36 px, over the limit of 30, so the last two words
        // part as well.
        Assert.Equal(["aaaa", "bbbb", "cc"], Lines("aaaa bbbb cc", 30));
        Assert.Equal(["aa", "bb cc"], Lines("aa\nbb cc", 100));
        Assert.Equal(["aaaa bbbb cc"], Lines("aaaa bbbb cc", 1000));
    }

    [Fact]
    public void A_word_longer_than_the_line_breaks_by_letter_and_cjk_breaks_anywhere()
    {
        // Five letters take 27.5 px and a sixth would make 33, so twelve letters split 5, 5, 2. In
        // the next check three wide characters take exactly 30 px and still fit: the limit itself
        // is allowed.
        Assert.Equal(["aaaaa", "aaaaa", "aa"], Lines("aaaaaaaaaaaa", 30));
        // Wide characters are one em (10 px) each.
        Assert.Equal(["전투시", "작합니", "다"], Lines("전투시작합니다", 30));
    }

    [Fact]
    public void Colour_tags_do_not_count_towards_the_width()
    {
        Assert.Equal(["aaaa bbbb", "cc"], Lines("<color=#ff0000ff>aaaa</color> bbbb cc", 50));
    }

    [Fact]
    public void A_label_lines_up_its_text_by_alignment_and_draws_tagged_runs_in_their_colour()
    {
        var device = new RecordingDevice();
        using var f = new UIFixture(device: device);
        var canvas = f.Canvas();
        var rt = UIFixture.Element("label", canvas, Sharp(0, 0), new System.Numerics.Vector2(400, 100));
        var text = rt.GameObject.AddComponent<Text>();
        text.FontSize = 20;
        text.Color = Color.White;
        text.Alignment = TextAnchor.UpperRight;
        text.Value = "ab<color=#ff0000ff>cd</color>";
        f.Renderer.Draw();
        // The renderer issues one text call per run, so a colour change in mid-line yields two;
        // the first starts where the whole right-aligned line starts.
        Assert.Equal(2, device.Texts.Count);
        Assert.Equal(("ab", Color.White), (device.Texts[0].text, device.Texts[0].color));
        Assert.Equal("cd", device.Texts[1].text);
        Assert.Equal(Color.Red, device.Texts[1].color);
        // Right-aligned in a rectangle spanning x 160..560 of the 720-wide window; "abcd" is 44 px at size 20.
        Assert.Equal(560 - 44, device.Texts[0].pos.X, 2);
        // Window y points down, so the top edge of the 100 px high box, centred at 640, is at 590.
        Assert.Equal(640 - 50, device.Texts[0].pos.Y, 2);
    }

    /// <summary>
    /// Twenty letters are 220 px at size 20 but 132 px at size 12, so shrinking is enough for 150
    /// px; sixty letters still need 396 px at 12 and are cut. In the forty-word row, three words
    /// fit a 100 px line at size 12 (86.4 px), which makes 14 lines, far too many for 60 px. The
    /// wide characters take one em each, so at most ten fit 120 px even at 12.
    /// </summary>
    public static TheoryData<string, float, float, bool, string> Fits => new()
    {
        // text, box width, box height, wrapping, what fitting at size 20 (down to 12) has to do
        { "short", 400, 40, false, "none" },
        { new string('a', 20), 150, 40, false, "shrink" },
        { new string('a', 60), 150, 40, false, "cut" },
        { "aaaa bbbb cccc dddd eeee ffff", 100, 100, true, "none" },
        { "aaaa bbbb cccc dddd eeee ffff gggg hhhh", 100, 80, true, "shrink" },
        { string.Join(" ", Enumerable.Repeat("aaaa", 40)), 100, 60, true, "cut" },
        { "ああああああああああああああああああああ", 120, 40, false, "cut" },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void A_fitted_label_shrinks_then_wraps_then_cuts_and_never_leaves_its_box(string value, float width, float height, bool wrap,
        string expected)
    {
        using var f = new UIFixture();
        var rt = UIFixture.Element("label", f.Canvas(), Sharp(0, 0), new System.Numerics.Vector2(width, height));
        var text = rt.GameObject.AddComponent<Text>();
        text.FontSize = 20;
        text.MinFontSize = 12;
        text.Wrap = wrap;
        text.Value = value;
        var layout = text.Layout;
        Assert.InRange(layout.Width, 0, width + 0.5f);
        if (wrap) Assert.InRange(layout.Height, 0, height + 0.5f);
        Assert.InRange(text.ShownFontSize, 12, 20);
        // Truncation is asked first because a cut label may also be shown below size 20 and would
        // otherwise be taken for a shrunken one.
        var got = text.IsTruncated ? "cut" : text.ShownFontSize < 20 ? "shrink" : "none";
        Assert.Equal(expected, got);
        Assert.Equal(expected == "cut", text.PlainText.EndsWith(TextLayout.Ellipsis, StringComparison.Ordinal));
        // the text itself is kept: a wider box shows it whole again
        Assert.Equal(value, text.Value);
        // At 4000 px each row fits on one line at full size; the forty words, the longest, need
        // 1994 px. The new size must count at the next read, without a frame in between.
        rt.SizeDelta = new System.Numerics.Vector2(4000, 400);
        Assert.False(text.IsTruncated);
        Assert.Equal(value.Replace(" ", "").Length, text.PlainText.Replace(" ", "").Length);
    }

    [Fact]
    public void A_label_without_a_minimum_overflows_as_before()
    {
        using var f = new UIFixture();
        var rt = UIFixture.Element("label", f.Canvas(), Sharp(0, 0), new System.Numerics.Vector2(50, 30));
        var text = rt.GameObject.AddComponent<Text>();
        text.FontSize = 20;
        text.Value = new string('a', 30);
        Assert.Equal(20, text.ShownFontSize);
        // Thirty letters need 330 px in a 50 px box. With no MinFontSize set, the label keeps its
        // size and runs over the edge.
        Assert.True(text.Layout.Width > 50);
    }

    private static System.Numerics.Vector2 Sharp(float x, float y) => new(x, y);
}
