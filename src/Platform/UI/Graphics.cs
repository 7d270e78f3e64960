using System.Numerics;

namespace Menuts.Platform;

/// <summary>An RGBA colour with channels 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public static Color FromBytes(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color FromHex(string hex)
    {
        hex = hex.TrimStart('#');
        int r = Convert.ToInt32(hex[..2], 16), g = Convert.ToInt32(hex[2..4], 16), b = Convert.ToInt32(hex[4..6], 16);
        int a = hex.Length >= 8 ? Convert.ToInt32(hex[6..8], 16) : 255;
        return FromBytes(r, g, b, a);
    }

    public Color WithAlpha(float a) => new(R, G, B, a);
    public override string ToString() => FormattableString.Invariant($"({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}

/// <summary>Something drawn: a picture or a text. Only graphics are raycast targets.</summary>
public abstract class Graphic : Component
{
    private Color _color = Color.White;
    public Color Color { get => _color; set { if (_color != value) { _color = value; MarkDirty(); } } }
    /// <summary>Whether the pointer can hit this graphic; off for pictures that must not hide what is under them.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>A graphic switched off is neither drawn nor hit; its object and siblings stay.</summary>
    private bool _enabled = true;
    public bool Enabled { get => _enabled; set { if (_enabled != value) { _enabled = value; MarkDirty(); } } }

    /// <summary>Opacity from every CanvasGroup above, times this graphic's own alpha.</summary>
    public float EffectiveAlpha
    {
        get
        {
            float a = _color.A;
            for (var o = Owner; o != null; o = o.Parent)
            {
                var g = o.GetComponent<CanvasGroup>();
                if (g != null) a *= g.Alpha;
            }
            return a;
        }
    }
}

/// <summary>A picture loaded into memory: its address, pixel size, and the host's texture.</summary>
public sealed class Sprite
{
    public Sprite(string address, int width, int height, object? texture)
    {
        Address = address;
        Width = width;
        Height = height;
        Texture = texture;
        TextureWidth = width;
        TextureHeight = height;
    }

    /// <summary>Pixel size of the texture, smaller than the native size for reduced copies.</summary>
    public int TextureWidth { get; init; }
    public int TextureHeight { get; init; }

    public string Address { get; }
    public int Width { get; }
    public int Height { get; }
    public object? Texture { get; internal set; }
    /// <summary>Every pixel fully opaque: a drawing may skip what lies under it.</summary>
    public bool Opaque { get; init; }
    /// <summary>Where its visible pixels are (left, top, right, bottom, shares of its size): only there can it change the screen.</summary>
    public Vector4 Visible { get; init; } = new(0, 0, 1, 1);
    public Vector2 NativeSize => new(Width, Height);
    internal bool Unloaded { get; set; }
}

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A picture or, without one, a plain (optionally rounded) rectangle of its colour.</summary>
public sealed class Image : Graphic
{
    private Sprite? _sprite;
    private float _fill = 1f;

    public Sprite? Sprite { get => _sprite; set { if (!ReferenceEquals(_sprite, value)) { _sprite = value; MarkDirty(); } } }
    public float FillAmount
    {
        get => _fill;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            if (_fill == value) return;
            float was = _fill;
            _fill = value;
            // A bar that grows changes only between its old and new ends.
            if (_fillMethod != FillMethod.Radial360 && was < 1 && value < 1 && Owner != null) Owner.MarkFillDirty(this, was, value);
            else MarkDirty();
        }
    }
    private FillMethod _fillMethod = FillMethod.Horizontal;
    public FillMethod FillMethod { get => _fillMethod; set { if (_fillMethod != value) { _fillMethod = value; MarkDirty(); } } }
    /// <summary>Keeps the picture's proportions inside the object's size.</summary>
    private bool _preserveAspect;
    public bool PreserveAspect { get => _preserveAspect; set { if (!_preserveAspect.Equals(value)) { _preserveAspect = value; MarkDirty(); } } }
    /// <summary>Corner radius of a plain rectangle, in design units.</summary>
    private float _cornerRadius;
    public float CornerRadius { get => _cornerRadius; set { if (!_cornerRadius.Equals(value)) { _cornerRadius = value; MarkDirty(); } } }
    /// <summary>A soft shadow under a plain rounded rectangle, offset down by this many units (0: none).</summary>
    private float _shadowOffset;
    public float ShadowOffset { get => _shadowOffset; set { if (!_shadowOffset.Equals(value)) { _shadowOffset = value; MarkDirty(); } } }
    public Color ShadowColor { get; set; } = new(0.25f, 0.18f, 0.3f, 0.18f);
    /// <summary>Whether a picture-less image draws its colour (off: an invisible hit area).</summary>
    private bool _drawWhenEmpty = true;
    public bool DrawWhenEmpty { get => _drawWhenEmpty; set { if (!_drawWhenEmpty.Equals(value)) { _drawWhenEmpty = value; MarkDirty(); } } }

    /// <summary>Sizes the object to the picture's own pixel size.</summary>
    public void SetNativeSize()
    {
        if (_sprite != null) Owner.Size = _sprite.NativeSize;
    }
}

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum FontFamily { Rounded, Body }

/// <summary>A text with size, colour, alignment, wrapping and &lt;b&gt; &lt;i&gt; &lt;u&gt; tags.</summary>
public sealed class Label : Graphic
{
    private string _text = "";
    private float _fontSize = 48;

    public Label() => RaycastTarget = false;

    public string Text { get => _text; set { value ??= ""; if (_text != value) { _text = value; MarkDirty(); } } }
    public float FontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = value; MarkDirty(); } } }
    private TextAlign _alignment = TextAlign.MiddleCenter;
    public TextAlign Alignment { get => _alignment; set { if (!_alignment.Equals(value)) { _alignment = value; MarkDirty(); } } }
    private bool _wrap = true;
    public bool Wrap { get => _wrap; set { if (!_wrap.Equals(value)) { _wrap = value; MarkDirty(); } } }
    private bool _richText = true;
    public bool RichText { get => _richText; set { if (!_richText.Equals(value)) { _richText = value; MarkDirty(); } } }
    private FontFamily _font = FontFamily.Rounded;
    public FontFamily Font { get => _font; set { if (_font != value) { _font = value; MarkDirty(); } } }
    private bool _bold;
    public bool Bold { get => _bold; set { if (!_bold.Equals(value)) { _bold = value; MarkDirty(); } } }
    /// <summary>Shrinks the text to fit its box rather than overflow it.</summary>
    private bool _shrinkToFit;
    public bool ShrinkToFit { get => _shrinkToFit; set { if (!_shrinkToFit.Equals(value)) { _shrinkToFit = value; MarkDirty(); } } }
    private float _lineSpacing = 1.15f;
    public float LineSpacing { get => _lineSpacing; set { if (!_lineSpacing.Equals(value)) { _lineSpacing = value; MarkDirty(); } } }
    /// <summary>Its text never reaches past its box (a short text in a box made for it, like a
    /// clock): a change redraws only the box instead of the whole frame.</summary>
    public bool StaysInBox { get; set; }
}

/// <summary>Opacity that multiplies down the tree; it can also stop pointer events below it.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;
    public float Alpha { get => _alpha; set { value = Math.Clamp(value, 0f, 1f); if (_alpha != value) { _alpha = value; MarkDirty(); } } }
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Clips drawing and pointer hits of its children to the object's rectangle.</summary>
public sealed class RectMask : Component { }
