/*
 * Checks text layout without a real font: Lay builds a TextLayout with Mono, whose letter widths
 * depend only on the size, so expected positions can be worked out by hand. Lines turns the glyphs
 * back into one string per row for the wrapping tests. The other tests read positions, styles,
 * underlines, content height and final size straight from the layout. Each call to Lay builds a
 * new layout, so the tests share no state.
 */
using Menuts.Platform.Desktop;

namespace Menuts.Platform.Tests.Desktop;

/// <summary>Wrapping, alignment, tags and shrinking with a fixed-width face: every letter is half its size wide.</summary>
public class TextLayoutTests
{
    private sealed class Mono : IGlyphMetrics
    {
        /// <summary>
        /// Style is ignored, so bold text measures the same as plain; at size 10 each letter is 5
        /// wide.
        /// </summary>
        public float Advance(FontFamily family, RunStyle style, int codepoint, float size) => size * 0.5f;
    }

    /// <summary>
    /// By default the box holds 20 letters a line (100 / 5). Rich text is on in each call, so tags
    /// in the text are parsed.
    /// </summary>
    private static TextLayout Lay(string text, float size = 10, float w = 100, float h = 100, TextAlign align = TextAlign.UpperLeft,
        bool wrap = true, bool shrink = false, float spacing = 1f)
    {
        var l = new TextLayout();
        l.Build(text, size, w, h, align, wrap, rich: true, bold: false, shrink, spacing, FontFamily.Body, new Mono());
        return l;
    }

    private static string[] Lines(TextLayout l)
    {
        var rows = new SortedDictionary<float, string>();
        // Rows are told apart by exact Y, so glyphs of one line must share the same value. Y grows
        // downwards, so the sorted keys give the lines from top to bottom.
        foreach (var g in l.Glyphs) rows[g.Y] = (rows.TryGetValue(g.Y, out var s) ? s : "") + char.ConvertFromUtf32(g.Codepoint);
        // A wrap may leave its space at the end of a row; trimming keeps that out of the
        // comparison.
        return rows.Values.Select(s => s.TrimEnd()).ToArray();
    }

    [Theory]
    [InlineData("uno dos tres", 40, new[] { "uno dos", "tres" })]     // 8 letters a line
    [InlineData("uno dos tres", 1000, new[] { "uno dos tres" })]
    [InlineData("abcdefghijkl", 40, new[] { "abcdefgh", "ijkl" })]    // a word longer than the box breaks
    [InlineData("uno\ndos tres", 1000, new[] { "uno", "dos tres" })]
    public void Words_wrap_to_the_box_width(string text, float width, string[] want)
    {
        var l = Lay(text, w: width);
        Assert.Equal(want, Lines(l));
        // A letter's right edge is X + 5 at size 10; the 0.01 allows for float rounding.
        foreach (var g in l.Glyphs) Assert.True(g.X + 5 <= Math.Max(width, 40) + 0.01f);
        // A space at X 0 would mean the one at the break had moved down and indented the next
        // line.
        Assert.DoesNotContain(l.Glyphs.ToArray(), g => g.Codepoint == ' ' && g.X == 0);
    }

    [Fact]
    public void Without_wrap_only_newlines_break()
    {
        // The text is 12 × 5 = 60 wide in a box of 20, so it would break if wrapping were on.
        Assert.Equal(new[] { "uno dos tres" }, Lines(Lay("uno dos tres", w: 20, wrap: false)));
    }

    /// <summary>
    /// In the 100 × 100 box the centre gives (100 - 15) / 2 = 42.5 and (100 - 10) / 2 = 45; the
    /// lower right gives 100 - 15 = 85 and 100 - 10 = 90.
    /// </summary>
    [Theory]
    [InlineData(TextAlign.UpperLeft, 0, 0)]
    [InlineData(TextAlign.MiddleCenter, 42.5f, 45)]
    [InlineData(TextAlign.LowerRight, 85, 90)]
    public void Alignment_places_the_text_in_its_box(TextAlign align, float x, float y)
    {
        var l = Lay("abc ", align: align); // 15 wide (the trailing space does not count), 10 tall
        Assert.Equal(x, l.Glyphs[0].X, 3);
        Assert.Equal(y, l.Glyphs[0].Y, 3);
    }

    [Fact]
    public void Line_spacing_sets_the_distance_between_lines()
    {
        var l = Lay("a\nb\nc", spacing: 1.5f);
        Assert.Equal(new[] { 0f, 15f, 30f }, l.Glyphs.ToArray().Select(g => g.Y));
        // The last line starts at 30 and adds only its own 10, without spacing after it.
        Assert.Equal(40f, l.ContentHeight, 3);
    }

    [Fact]
    public void Tags_style_their_runs_and_are_not_drawn()
    {
        var l = Lay("a<b>b<i>c</i></b><u>d e</u> <B>f</B> <x>");
        var styles = l.Glyphs.ToArray().Where(g => g.Codepoint != ' ').Select(g => (char.ConvertFromUtf32(g.Codepoint), g.Style)).ToArray();
        Assert.Equal(new[]
        {
            ("a", RunStyle.None), ("b", RunStyle.Bold), ("c", RunStyle.Bold | RunStyle.Italic),
            ("d", RunStyle.Underline), ("e", RunStyle.Underline), ("f", RunStyle.Bold),
            ("<", RunStyle.None), ("x", RunStyle.None), (">", RunStyle.None), // not one of ours: shown as written
        }, styles);
        // One underline under "d e": from d's left to e's right.
        Assert.Equal(1, l.UnderlineCount);
        // The letters a, b and c fill 0 to 15, so d starts at 15 and e ends at 30.
        Assert.Equal(15f, l.Underlines[0].X0, 3);
        Assert.Equal(30f, l.Underlines[0].X1, 3);
    }

    [Fact]
    public void Shrink_to_fit_lowers_the_size_until_the_text_fits()
    {
        // At size 20 a line holds 10 letters, so this text needs four lines, 80 tall, in a box 30
        // high.
        var l = Lay("una frase que no cabe en su caja", size: 20, w: 100, h: 30, shrink: true);
        Assert.True(l.Size < 20);
        Assert.True(l.ContentHeight <= 30.5f, $"{l.ContentHeight}");
        Assert.Equal(20f, Lay("corta", size: 20, w: 100, h: 30, shrink: true).Size);
    }

    [Fact]
    public void Letters_beyond_the_basic_plane_stay_one_glyph()
    {
        // The emoji takes two chars in a .NET string, so the text has length 4 but must give 3
        // glyphs.
        var l = Lay("a😀b");
        Assert.Equal(3, l.GlyphCount);
        Assert.Equal(0x1F600, l.Glyphs[1].Codepoint);
    }
}
