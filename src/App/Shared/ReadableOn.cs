using Menuts.Platform;

namespace Menuts.App;

/// <summary>
/// Keeps a text readable on the panel behind it. Scenes colour their bars by level when they start,
/// after the layout chose the text's colour, so the text follows the panel's colour as it changes.
/// </summary>
public sealed class ReadableOn : Behaviour
{
    public Image? backdrop;
    public Label? label;
    private Color _seen = Color.Clear;

    public static ReadableOn Attach(Label label, Image backdrop)
    {
        var r = label.Owner.AddComponent<ReadableOn>();
        r.label = label;
        r.backdrop = backdrop;
        return r;
    }

    protected override void Update()
    {
        if (backdrop == null || label == null || backdrop.Color == _seen) return;
        _seen = backdrop.Color;
        label.Color = Style.OnColour(_seen, label.FontSize);
    }
}
