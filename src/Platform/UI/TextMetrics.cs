using System.Text;

namespace Menuts.Platform;

/// <summary>
/// How tall a wrapped text is. A host with real fonts installs its own measurer; without one an
/// estimate from the average letter width keeps scroll contents about the right size.
/// </summary>
public static class TextMetrics
{
    /// <summary>(plain text, font size, box width, line spacing) → height.</summary>
    public static Func<string, float, float, float, float>? Measurer { get; set; }

    public static string StripTags(string text)
    {
        if (text.IndexOf('<') < 0) return text;
        var sb = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '<')
            {
                int close = text.IndexOf('>', i);
                if (close > i && close - i <= 4 && IsTag(text.AsSpan(i + 1, close - i - 1))) { i = close; continue; }
            }
            sb.Append(text[i]);
        }
        return sb.ToString();
    }

    private static bool IsTag(ReadOnlySpan<char> inner) =>
        inner is "b" or "i" or "u" or "/b" or "/i" or "/u";

    public static float Height(string text, float fontSize, float width, float lineSpacing)
    {
        var plain = StripTags(text);
        if (Measurer != null) return Measurer(plain, fontSize, width, lineSpacing);
        float charWidth = fontSize * 0.52f;
        int perLine = Math.Max(1, (int)(width / charWidth));
        int lines = 0;
        foreach (var para in plain.Split('\n'))
            lines += Math.Max(1, (para.Length + perLine - 1) / perLine);
        return lines * fontSize * lineSpacing;
    }
}

/// <summary>Grows a label's object to the height of its text (for scrolling contents).</summary>
public sealed class TextHeightFitter : LayoutGroup
{
    private string? _measured;
    private float _width;

    public float MinHeight { get; set; }

    internal override void Arrange()
    {
        var label = Owner.GetComponent<Label>();
        if (label == null) return;
        if (ReferenceEquals(_measured, label.Text) && _width == Owner.Width) return;
        _measured = label.Text;
        _width = Owner.Width;
        Owner.Height = Math.Max(MinHeight, TextMetrics.Height(label.Text, label.FontSize, Owner.Width, label.LineSpacing) + label.FontSize);
        var view = Owner.Parent?.GetComponent<ScrollView>();
        if (view != null) view.NormalizedPosition = 1f; // a new text starts at its top
    }
}
