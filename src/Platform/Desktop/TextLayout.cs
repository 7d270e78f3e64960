/*
 * Turns text into glyph positions and underline spans in box coordinates, taking its widths from
 * IGlyphMetrics and drawing nothing. Build runs three stages over shared buffers: Parse fills
 * _chars, Place breaks them into left-aligned lines starting at y 0, and Align shifts the glyphs
 * and derives the underlines. Place starts afresh on each call, so shrinking can repeat it at
 * smaller sizes. Align adds its offsets in place, so it must run exactly once, after the last
 * Place. IsFor tells whether the last build from a label still holds.
 */
namespace Menuts.Platform.Desktop;

[Flags]
public enum RunStyle : byte { None = 0, Bold = 1, Italic = 2, Underline = 4 }

/// <summary>Advances of glyphs in the faces a host has, so layout can run without a window.</summary>
public interface IGlyphMetrics
{
    /// <summary>Horizontal advance of a codepoint at a font size, in the same units as the size.</summary>
    float Advance(FontFamily family, RunStyle style, int codepoint, float size);
}

public struct PlacedGlyph
{
    /// <summary>
    /// Spaces and tabs are kept as glyphs; line breaks and '\r' never get here.
    /// </summary>
    public int Codepoint;
    /// <summary>Left of the glyph and top of its line, from the box's top-left corner, y down.</summary>
    public float X, Y;
    public RunStyle Style;
}

public struct UnderlineSpan
{
    public float X0, X1, Y;
}

/// <summary>
/// A label's text split into styled characters and placed in its box: word wrap, alignment, line
/// spacing and shrink-to-fit. Built when the text or the box changes; drawing only reads it.
/// </summary>
public sealed class TextLayout
{
    private readonly List<(int Codepoint, RunStyle Style)> _chars = new();
    /// <summary>
    /// Half-open glyph ranges: each line starts where the previous one ended, because the space or
    /// '\n' it broke on is not stored.
    /// </summary>
    private readonly List<(int Start, int End, float Width)> _lines = new();
    private PlacedGlyph[] _glyphs = new PlacedGlyph[32];
    private UnderlineSpan[] _underlines = new UnderlineSpan[4];

    public int GlyphCount { get; private set; }
    public int UnderlineCount { get; private set; }
    /// <summary>
    /// A view of the reused buffer: the next Build overwrites it or moves to a larger array, so
    /// don't hold on to it.
    /// </summary>
    public ReadOnlySpan<PlacedGlyph> Glyphs => _glyphs.AsSpan(0, GlyphCount);
    public ReadOnlySpan<UnderlineSpan> Underlines => _underlines.AsSpan(0, UnderlineCount);
    /// <summary>The font size the text was placed at (smaller than asked when shrunk to fit).</summary>
    public float Size { get; private set; }
    public int LineCount => _lines.Count;
    public float ContentWidth { get; private set; }
    public float ContentHeight { get; private set; }

    // What the layout was built from; a change of any of these rebuilds it.
    private string? _text;
    private float _fontSize, _boxW, _boxH, _lineSpacing;
    private TextAlign _align;
    private bool _wrap, _rich, _bold, _shrink;
    private FontFamily _family;

    /// <summary>
    /// Text is compared by reference, which costs the same at any length; an equal string in
    /// another object counts as a change.
    /// </summary>
    public bool IsFor(Label l, float boxW, float boxH) =>
        ReferenceEquals(_text, l.Text) && _fontSize == l.FontSize && _boxW == boxW && _boxH == boxH
        && _lineSpacing == l.LineSpacing && _align == l.Alignment && _wrap == l.Wrap && _rich == l.RichText
        && _bold == l.Bold && _shrink == l.ShrinkToFit && _family == l.Font;

    public void Build(Label l, float boxW, float boxH, IGlyphMetrics metrics)
    {
        _text = l.Text; _fontSize = l.FontSize; _boxW = boxW; _boxH = boxH; _lineSpacing = l.LineSpacing;
        _align = l.Alignment; _wrap = l.Wrap; _rich = l.RichText; _bold = l.Bold; _shrink = l.ShrinkToFit; _family = l.Font;
        Build(l.Text, l.FontSize, boxW, boxH, l.Alignment, l.Wrap, l.RichText, l.Bold, l.ShrinkToFit, l.LineSpacing, l.Font, metrics);
    }

    /// <summary>
    /// Doesn't record its inputs: after a direct call, IsFor still answers for the last label
    /// built.
    /// </summary>
    public void Build(string text, float fontSize, float boxW, float boxH, TextAlign align, bool wrap, bool rich,
        bool bold, bool shrink, float lineSpacing, FontFamily family, IGlyphMetrics metrics)
    {
        // Parsed once, since the characters and styles don't depend on the size; the line breaks
        // do, so Place is repeated.
        Parse(text, rich, bold ? RunStyle.Bold : RunStyle.None, _chars);
        float size = Math.Max(1f, fontSize);
        float min = Math.Max(1f, fontSize * 0.25f);
        while (true)
        {
            Place(size, boxW, wrap, lineSpacing, family, metrics);
            bool fits = ContentHeight <= boxH + 0.5f && ContentWidth <= boxW + 0.5f;
            // Ends even if nothing fits: the size is clamped to exactly min. A font size of 40
            // tries 40, 36.8, 33.9 and so on down to 10, and the text may still overflow there.
            if (!shrink || fits || size <= min) break;
            size = Math.Max(min, size * 0.92f);
        }
        Align(boxW, boxH, align, size);
    }

    /// <summary>Splits text into characters with the style of the &lt;b&gt; &lt;i&gt; &lt;u&gt; tags around them.</summary>
    public static void Parse(string text, bool rich, RunStyle baseStyle, List<(int, RunStyle)> into)
    {
        into.Clear();
        // Nesting depths, not flags: in "<b>a<b>b</b>c</b>" the c is still bold. Stopping at 0
        // keeps a stray closing tag from cancelling a later opening one.
        int bold = 0, italic = 0, under = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (rich && c == '<' && TryTag(text, i, out int len, out char tag, out bool closing))
            {
                int step = closing ? -1 : 1;
                if (tag == 'b') bold = Math.Max(0, bold + step);
                else if (tag == 'i') italic = Math.Max(0, italic + step);
                else under = Math.Max(0, under + step);
                // One less than the tag's length, as the loop's own i++ takes the last step.
                i += len - 1;
                continue;
            }
            int cp = c;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(c, text[i + 1]);
                i++;
            }
            // Dropped so that "\r\n" makes a single line break.
            if (c == '\r') continue;
            var style = baseStyle;
            if (bold > 0) style |= RunStyle.Bold;
            if (italic > 0) style |= RunStyle.Italic;
            if (under > 0) style |= RunStyle.Underline;
            into.Add((cp, style));
        }
    }

    private static bool TryTag(string s, int at, out int length, out char tag, out bool closing)
    {
        length = 0; tag = '\0'; closing = false;
        int i = at + 1;
        if (i < s.Length && s[i] == '/') { closing = true; i++; }
        // Takes exactly one letter followed by '>', in either case; anything else, such as
        // "<bold>" or a cut-off "<b", stays in the text as typed.
        if (i + 1 >= s.Length || s[i + 1] != '>') return false;
        char t = char.ToLowerInvariant(s[i]);
        if (t is not ('b' or 'i' or 'u')) return false;
        tag = t;
        length = i + 2 - at;
        return true;
    }

    private void Place(float size, float boxW, bool wrap, float lineSpacing, FontFamily family, IGlyphMetrics metrics)
    {
        GlyphCount = 0;
        _lines.Clear();
        bool wraps = wrap && boxW > 0;
        float lineH = size * lineSpacing;
        int lineStart = 0;
        int lastSpace = -1;   // glyph index of the last space on the current line
        float x = 0, maxW = 0;

        void EndLine(int end)
        {
            float w = LineWidth(lineStart, end);
            _lines.Add((lineStart, end, w));
            maxW = Math.Max(maxW, w);
        }

        for (int i = 0; i < _chars.Count; i++)
        {
            var (cp, style) = _chars[i];
            if (cp == '\n')
            {
                EndLine(GlyphCount);
                lineStart = GlyphCount; lastSpace = -1; x = 0;
                continue;
            }
            float adv = cp == '\t' ? metrics.Advance(family, style, ' ', size) * 4 : metrics.Advance(family, style, cp, size);
            // A space never starts a wrap; it may hang over the edge, where LineWidth ignores it.
            // Requiring a glyph on the line lets one wider than the box still be placed, instead
            // of producing empty lines.
            if (wraps && cp != ' ' && x + adv > boxW && GlyphCount > lineStart)
            {
                if (lastSpace >= lineStart)
                {
                    // Carry the word after the last space down to a new line.
                    EndLine(lastSpace);
                    // Read before the copy below overwrites the space. With advances of 10 and a
                    // box of 45, "ab cd" overflows at d: the space is at 20, so shift is 30, c
                    // moves from 30 to 0 and d lands at 10.
                    float shift = _glyphs[lastSpace].X + metrics.Advance(family, _glyphs[lastSpace].Style, ' ', size);
                    int moved = GlyphCount - (lastSpace + 1);
                    Array.Copy(_glyphs, lastSpace + 1, _glyphs, lastSpace, moved);
                    GlyphCount--;
                    for (int g = lastSpace; g < GlyphCount; g++) _glyphs[g].X -= shift;
                    lineStart = lastSpace;
                    x -= shift;
                }
                else
                {
                    // No space to break at, so the word is split before this character.
                    EndLine(GlyphCount);
                    lineStart = GlyphCount; x = 0;
                }
                lastSpace = -1;
            }
            // Met only after a '\n', since a wrap is set off by a non-space that is placed at
            // once. Leading spaces on the first line stay.
            if (wraps && cp == ' ' && GlyphCount == lineStart && _lines.Count > 0) continue; // no space at a wrapped line's start
            if (GlyphCount == _glyphs.Length) Array.Resize(ref _glyphs, _glyphs.Length * 2);
            _glyphs[GlyphCount++] = new PlacedGlyph { Codepoint = cp, X = x, Y = 0, Style = style };
            if (cp == ' ') lastSpace = GlyphCount - 1;
            x += adv;
        }
        // Closes the last line even when it is empty, so empty text has one line and "a\n" has
        // two.
        EndLine(GlyphCount);

        for (int li = 0; li < _lines.Count; li++)
            for (int g = _lines[li].Start; g < _lines[li].End; g++) _glyphs[g].Y = li * lineH;
        Size = size;
        ContentWidth = maxW;
        // The last line counts its size, not its spacing: three lines at size 20 and spacing 1.5
        // take 2 * 30 + 20 = 80.
        ContentHeight = _lines.Count == 0 ? 0 : (_lines.Count - 1) * lineH + size;

        float LineWidth(int start, int end)
        {
            // Trailing spaces do not count towards the width used for alignment.
            while (end > start && _glyphs[end - 1].Codepoint == ' ') end--;
            if (end <= start) return 0;
            var last = _glyphs[end - 1];
            return last.X + metrics.Advance(family, last.Style, last.Codepoint, size);
        }
    }

    private void Align(float boxW, float boxH, TextAlign align, float size)
    {
        // The alignment is read as a grid of three columns by three rows: value 5 gives column 2
        // and row 1, flush right and centred vertically.
        int col = (int)align % 3, row = (int)align / 3;
        // Negative when the text is taller than the box: centred text then sticks out equally
        // above and below.
        float dy = row switch { 0 => 0, 1 => (boxH - ContentHeight) / 2, _ => boxH - ContentHeight };
        UnderlineCount = 0;
        for (int li = 0; li < _lines.Count; li++)
        {
            var (start, end, w) = _lines[li];
            float dx = col switch { 0 => 0, 1 => (boxW - w) / 2, _ => boxW - w };
            for (int g = start; g < end; g++) { _glyphs[g].X += dx; _glyphs[g].Y += dy; }
            // One underline per run of underlined glyphs on the line.
            int runStart = -1;
            // Goes one step past the line's end, where under is false, to close a run that reaches
            // it.
            for (int g = start; g <= end; g++)
            {
                bool under = g < end && (_glyphs[g].Style & RunStyle.Underline) != 0;
                if (under && runStart < 0) runStart = g;
                if (!under && runStart >= 0)
                {
                    int last = g - 1;
                    while (last > runStart && _glyphs[last].Codepoint == ' ') last--;
                    // The underline stops at the left of the glyph after the last non-space one.
                    // With advances of 10, an underlined "ab  " before a plain c ends at 20, not
                    // 40.
                    float x1 = last + 1 < end ? _glyphs[last + 1].X : dx + w;
                    if (x1 < _glyphs[runStart].X) x1 = dx + w;
                    if (UnderlineCount == _underlines.Length) Array.Resize(ref _underlines, _underlines.Length * 2);
                    _underlines[UnderlineCount++] = new UnderlineSpan { X0 = _glyphs[runStart].X, X1 = x1, Y = _glyphs[runStart].Y + size * 0.9f };
                    runStart = -1;
                }
            }
        }
    }
}
