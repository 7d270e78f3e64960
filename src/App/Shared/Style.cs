using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>The app's look in one place: palette, fonts, spacing, and the shared building blocks of layouts.</summary>
public static class Style
{
    public static readonly Color Cream = Color.FromHex("#FDF8D2");
    public static readonly Color Sun = Color.FromHex("#F5E44E");
    public static readonly Color Plum = Color.FromHex("#9771A9");
    public static readonly Color Olive = Color.FromHex("#847D2D");
    public static readonly Color Sky = Color.FromHex("#99D8F9");
    public static readonly Color Mist = Color.FromHex("#E4F5FD");
    public static readonly Color Orange = Color.FromHex("#F6A60B");
    public static readonly Color Blue = Color.FromHex("#00ACF0");
    public static readonly Color Ink = Color.FromHex("#4A3A55");
    public static readonly Color Shadow = new(0.25f, 0.18f, 0.3f, 0.18f);
    public static readonly Color CoverColour = Color.FromHex("#FFFDF0");

    /// <summary>No finger-sized control is smaller than this, in design units.</summary>
    public const float MinTouch = 120f;
    public const float Gap = 24f;
    public const float Radius = 36f;
    public const float TitleSize = 84f;
    public const float LabelSize = 56f;
    public const float BodySize = 40f;

    public static SceneObject Panel(string name, SceneObject parent, Vector2 size, Color colour, float radius = Radius, bool shadow = true)
    {
        var o = new SceneObject(name, parent) { Size = size };
        var img = o.AddComponent<Image>();
        img.Color = colour;
        img.CornerRadius = radius;
        if (shadow)
        {
            img.ShadowOffset = 10;
            img.ShadowColor = Shadow;
        }
        return o;
    }

    public static Label Text(string name, SceneObject parent, string text, float size, Color colour, Vector2 box, FontFamily font = FontFamily.Rounded, TextAlign align = TextAlign.MiddleCenter)
    {
        var o = new SceneObject(name, parent) { Size = box };
        var l = o.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Color = colour;
        l.Font = font;
        l.Alignment = align;
        return l;
    }

    /// <summary>A picture that keeps its size; the picture arrives when its load completes.</summary>
    public static Image Picture(string name, SceneObject parent, Vector2 size, bool raycast = false)
    {
        var o = new SceneObject(name, parent) { Size = size };
        var img = o.AddComponent<Image>();
        img.PreserveAspect = true;
        img.RaycastTarget = raycast;
        img.DrawWhenEmpty = false;
        return img;
    }

    /// <summary>A rounded button with a soft shadow; it gives way under the finger.</summary>
    public static Button RoundButton(string name, SceneObject parent, Vector2 size, Color colour, float radius = Radius)
    {
        size = new Vector2(Math.Max(size.X, MinTouch), Math.Max(size.Y, MinTouch));
        var o = Panel(name, parent, size, colour, radius);
        return o.AddComponent<Button>();
    }

    /// <summary>
    /// A fully rounded button with a caption (a word or a glyph), the click sound, and the
    /// caption's press offset when <paramref name="captionMoves"/>. Returns the caption.
    /// </summary>
    public static Label CaptionButton(string name, SceneObject parent, Vector3 at, Vector2 size, Color colour,
        string labelName, string text, float textSize, Action onClick, bool glyph = false, bool captionMoves = true, bool secondarySound = false)
    {
        var button = RoundButton(name, parent, size, colour, Math.Min(size.X, size.Y) / 2);
        button.Owner.LocalPosition = at;
        // Words shrink to fit inside a margin; a glyph is centred on the whole button.
        var label = Text(labelName, button.Owner, text, textSize, Color.White, glyph ? size : size - new Vector2(40, 20));
        label.ShrinkToFit = !glyph;
        ButtonUIScript.Attach(button, captionMoves ? label.Owner : null, secondarySound);
        button.OnClick += onClick;
        return label;
    }

    /// <summary>The full-screen cover every scene fades through ("FadeScene"), opaque when the scene opens.</summary>
    public static FadeScript FadeCover(Scene scene)
    {
        var o = new SceneObject("FadeScene", scene.Root) { Size = new Vector2(Engine.CanvasWidth * 1.5f, Engine.CanvasHeight * 1.5f) };
        var img = o.AddComponent<Image>();
        img.Color = CoverColour;
        var group = o.AddComponent<CanvasGroup>();
        group.Alpha = 1f;
        return o.AddComponent<FadeScript>();
    }

    public static void Background(Scene scene, Color colour)
    {
        var bg = new SceneObject("background", scene.Root) { Size = new Vector2(Engine.CanvasWidth * 1.5f, Engine.CanvasHeight * 1.5f) };
        var img = bg.AddComponent<Image>();
        img.Color = colour;
        img.RaycastTarget = false;
    }
}
