/*
 * Checks rich-text parsing, then the layout of the glyphs a text component produces. The parser
 * tests turn runs into compact strings, so text, colour, weight and size are compared at once. The
 * layout tests build a label of known size on a new canvas and read its glyph positions, line
 * count and resolved font size. Expected positions are derived from the font's own advance and
 * line height, so they do not depend on one font's measurements.
 */
using Rollout.Engine.UI;
using Xunit;

namespace Rollout.Engine.Tests.UI;

public sealed class RichTextTests
{
    /// <summary>
    /// The alpha of one half matters: a tag's colour is multiplied by it, so an opaque #FF0000
    /// comes out as FF000080 and #FF000080 as FF000040.
    /// </summary>
    static readonly Color Base = new(0.2f, 0.4f, 0.6f, 0.5f);

    /// <summary>Runs written as "text|#RRGGBBAA|b|size", line breaks as "/".</summary>
    static string Describe(List<TextRun> runs) => string.Join(" ", runs.Select(r => r.isLineBreak ? "/"
        : $"{r.text}|#{B(r.color.r)}{B(r.color.g)}{B(r.color.b)}{B(r.color.a)}|{(r.bold ? "b" : "-")}|{r.size:0.#}"));

    /// <summary>
    /// Rounds rather than truncates: 0.5 × 255 = 127.5 goes to the even 128, written 80.
    /// </summary>
    static string B(float v) => ((int)MathF.Round(v * 255f)).ToString("X2");

    /// <summary>
    /// Runs are joined by one space, so the double space before "x" in the red case is the
    /// separator plus the run's own leading space. Unknown tags, bad values and stray closers must
    /// survive as literal text, while an unclosed valid tag applies to the end.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain|#33669980|-|30")]
    [InlineData("a<br>b", "a|#33669980|-|30 / b|#33669980|-|30")]
    [InlineData("a\nb", "a|#33669980|-|30 / b|#33669980|-|30")]
    [InlineData("<color=#FF0000>red</color> x", "red|#FF000080|-|30  x|#33669980|-|30")]
    [InlineData("<color=#FF000080>half</color>", "half|#FF000040|-|30")]
    [InlineData("<color=\"#00FF00\">q</color>", "q|#00FF0080|-|30")]
    [InlineData("<b>bold</b> not", "bold|#33669980|b|30  not|#33669980|-|30")]
    [InlineData("<b>unclosed", "unclosed|#33669980|b|30")]
    [InlineData("<size=40>big</size>", "big|#33669980|-|40")]
    [InlineData("<size=50%>small", "small|#33669980|-|15")]
    [InlineData("<b><size=60><color=#FFFFFF>all</color></size></b>", "all|#FFFFFF80|b|60")]
    [InlineData("<color=#GG0000>x", "<color=#GG0000>x|#33669980|-|30")]
    [InlineData("<color=red>x", "<color=red>x|#33669980|-|30")]
    [InlineData("<unknown>tag", "<unknown>tag|#33669980|-|30")]
    [InlineData("</b>stray", "</b>stray|#33669980|-|30")]
    [InlineData("<size=-4>neg", "<size=-4>neg|#33669980|-|30")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0|#33669980|-|30")]
    [InlineData("<<b>x", "<|#33669980|-|30 x|#33669980|b|30")]
    [InlineData("<b", "<b|#33669980|-|30")]
    [InlineData("", "")]
    public void Parses_the_supported_tags_and_shows_the_rest_as_text(string input, string expected)
    {
        Assert.Equal(expected, Describe(RichText.Parse(input, Base, 30f)));
    }

    [Fact]
    public void Strip_tags_keeps_text_and_breaks()
    {
        // A break becomes a newline and the unsupported <x> stays, as it does when parsed.
        Assert.Equal("LEVEL 7\nnext <x>", RichText.StripTags("LEVEL <color=#FFD23C>7</color><br>next <x>"));
    }
}

public sealed class TextLayoutTests : UITestBase
{
    /// <summary>
    /// The configure callback runs after the defaults, so a test can override the text or the size
    /// of 40. The label is centred on its canvas.
    /// </summary>
    Text Label(string text, float w, float h, Action<Text>? configure = null)
    {
        var c = Canvas.Create("C");
        var rt = Box("Label", c.transform, 0, 0, w, h);
        return rt.gameObject.AddComponent<Text>(t => { t.text = text; t.fontSize = 40; configure?.Invoke(t); });
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, -200f, 100f)]
    [InlineData(TextAnchor.MiddleCenter, 0f, 0f)]
    [InlineData(TextAnchor.LowerRight, 200f, -100f)]
    public void Alignment_places_the_block_in_the_rect(TextAnchor anchor, float expectX, float expectY)
    {
        var t = Label("Hi", 400, 200, l => l.alignment = anchor);
        var rect = t.rectTransform.rect;
        var g = t.Glyphs(rect);
        // A glyph's x is its left edge, so the block's right edge needs the last letter's advance
        // added.
        float left = g[0].x, right = g[^1].x + Fonts.Face(false).Advance('i', 40);
        // The glyph's top sits half of the line's extra spacing below the line's top, so that half
        // is added back before a full line height is taken off for the bottom.
        float top = g[0].top + 40 * (FontFace.LineHeight - 1f) * 0.5f, bottom = top - 40 * FontFace.LineHeight;
        float cx = anchor switch { TextAnchor.UpperLeft => left, TextAnchor.LowerRight => right, _ => (left + right) / 2 };
        float cy = anchor switch { TextAnchor.UpperLeft => top, TextAnchor.LowerRight => bottom, _ => (top + bottom) / 2 };
        Assert.Equal(expectX, cx, 1);
        Assert.Equal(expectY, cy, 1);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_long_words_break_anywhere()
    {
        var t = Label("one two three four", 200, 400);
        Assert.True(t.lineCount >= 2);
        foreach (var line in Lines(t)) Assert.DoesNotContain(' ', line.Trim());
        var noWrap = Label("one two three four", 200, 400, l => l.wordWrap = false);
        Assert.Equal(1, noWrap.lineCount);
        // There is no space to break at, so the word must split between letters; joining the lines
        // again shows that nothing was lost or inserted.
        var word = Label("abcdefghijklmnopqrstuvwxyz", 200, 400);
        Assert.True(word.lineCount >= 2);
        Assert.Equal("abcdefghijklmnopqrstuvwxyz", string.Concat(Lines(word)));
    }

    [Fact]
    public void Breaks_and_size_tags_give_lines_of_their_own_height()
    {
        var t = Label("a<br><size=80>B</size><br>c", 400, 600);
        Assert.Equal(3, t.lineCount);
        var g = t.Glyphs(t.rectTransform.rect);
        Assert.Equal(80f, g[1].size);
        // Breaks produce no glyphs, so the three entries are a, B and c. Since y points up, tops
        // fall from line to line and each gap is positive.
        float gapAB = g[0].top - g[1].top, gapBC = g[1].top - g[2].top;
        Assert.True(gapAB > 40 * FontFace.LineHeight, "the big line pushes the next one down");
        Assert.True(gapBC < gapAB + 1e-3f + 80 * FontFace.LineHeight);
    }

    [Theory]
    [InlineData(TextOverflow.Overflow, 4, false)]
    [InlineData(TextOverflow.Truncate, 2, false)]
    [InlineData(TextOverflow.Ellipsis, 2, true)]
    public void Overflow_modes(TextOverflow mode, int lines, bool ellipsis)
    {
        // The height holds two lines plus one unit of slack, so float error cannot push the second
        // line out.
        var t = Label("a<br>b<br>c<br>d", 400, 40 * FontFace.LineHeight * 2 + 1, l => l.overflow = mode);
        Assert.Equal(lines, t.lineCount);
        Assert.Equal(ellipsis, t.Glyphs(t.rectTransform.rect).Any(g => g.cp == '…'));
    }

    [Fact]
    public void Auto_size_shrinks_until_the_text_fits()
    {
        // Wrapping is off, so a smaller font is the only way to fit the width. The label's size of
        // 40 is the upper limit.
        var t = Label("a fairly long sentence that cannot fit", 300, 50, l => { l.autoSize = true; l.fontSizeMin = 10; l.wordWrap = false; });
        Assert.True(t.resolvedFontSize < 40f && t.resolvedFontSize >= 10f);
        Assert.True(t.renderedSize.x <= 300.5f);
    }

    static List<string> Lines(Text t)
    {
        // Glyphs belong to one line when their tops are exactly equal, which suits text of a
        // single size; a size change within a line could split it. Groups keep the order in which
        // their first glyph appears.
        var g = t.Glyphs(t.rectTransform.rect);
        return g.GroupBy(x => x.top).Select(grp => new string(grp.Select(x => (char)x.cp).ToArray())).ToList();
    }
}
