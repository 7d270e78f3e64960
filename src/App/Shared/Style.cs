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
    // Deep enough for white captions to read (4.9:1); the lighter sky blue is for surfaces.
    public static readonly Color Blue = Color.FromHex("#0077B6");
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

    /// <summary>Large captions (titles, button words, glyphs) need 3:1 against what is behind them; small text 4.5:1.</summary>
    public const float LargeTextContrast = 3f;
    public const float SmallTextContrast = 4.5f;
    /// <summary>From this size (design units) a text counts as large.</summary>
    public const float LargeTextSize = 48f;

    /// <summary>The contrast ratio of two colours, 1 to 21, by their relative luminance.</summary>
    public static float Contrast(Color a, Color b)
    {
        static double Channel(float c) => c <= 0.03928 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        static double Luminance(Color c) => 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
        double la = Luminance(a), lb = Luminance(b);
        return (float)((Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05));
    }

    /// <summary>
    /// Text of <paramref name="textSize"/> for <paramref name="background"/>: white where it reads, else ink where that does,
    /// else black or white, whichever reads better (mid-tone colours).
    /// </summary>
    public static Color OnColour(Color background, float textSize = 0)
    {
        float need = textSize >= LargeTextSize ? LargeTextContrast : SmallTextContrast;
        if (Contrast(Color.White, background) >= need) return Color.White;
        if (Contrast(Ink, background) >= need) return Ink;
        return Contrast(Color.Black, background) > Contrast(Color.White, background) ? Color.Black : Color.White;
    }

    /// <summary>
    /// A text colour of the same hue as <paramref name="wanted"/>, darkened (toward ink) just enough to reach
    /// <paramref name="minimum"/> on <paramref name="background"/>; a colour that already reads is kept.
    /// </summary>
    public static Color Legible(Color wanted, Color background, float minimum = LargeTextContrast)
    {
        var c = wanted;
        for (int step = 1; step <= 20 && Contrast(c, background) < minimum; step++)
        {
            float t = step / 20f;
            c = new Color(wanted.R + (Ink.R - wanted.R) * t, wanted.G + (Ink.G - wanted.G) * t, wanted.B + (Ink.B - wanted.B) * t, wanted.A);
        }
        return c;
    }

    /// <summary>A thin rounded scroll bar beside a scrolling view, its handle in plum, starting at the top.</summary>
    public static ScrollBar ScrollBar(string name, SceneObject parent, ScrollView scroll, Vector2 size, Vector3 at)
    {
        var bar = new SceneObject(name, parent) { Size = size, LocalPosition = at };
        var track = bar.AddComponent<Image>();
        track.Color = new Color(0, 0, 0, 0.08f);
        track.CornerRadius = 20;
        var handle = new SceneObject("handle", bar);
        var handleImage = handle.AddComponent<Image>();
        handleImage.Color = Plum.WithAlpha(0.7f);
        handleImage.CornerRadius = 20;
        handleImage.RaycastTarget = false;
        var sb = bar.AddComponent<Menuts.Platform.ScrollBar>();
        sb.Handle = handle;
        sb.HandleSize = 0.25f;
        scroll.Bar = sb;
        sb.Value = 1f;
        return sb;
    }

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
        var label = Text(labelName, button.Owner, text, textSize, OnColour(colour, textSize), glyph ? size : size - new Vector2(40, 20));
        label.ShrinkToFit = !glyph;
        ButtonUIScript.Attach(button, captionMoves ? label.Owner : null, secondarySound);
        button.OnClick += onClick;
        return label;
    }

    /// <summary>The full-screen cover every scene fades through ("FadeScene"), opaque when the scene opens.</summary>
    public static FadeScript FadeCover(Scene scene)
    {
        var o = FullScreen("FadeScene", scene.Root, CoverColour).Owner;
        var group = o.AddComponent<CanvasGroup>();
        group.Alpha = 1f;
        return o.AddComponent<FadeScript>();
    }

    /// <summary>The page colour of each age, shared by the menu and every section, so screens keep one tone.</summary>
    public static Color PageColour(int age) => age switch
    {
        1 => Color.FromHex("#FFFDF5"),
        2 => Color.FromHex("#F5FBFE"),
        _ => Cream,
    };

    /// <summary>The full-screen page of the active age.</summary>
    public static void Background(Scene scene) => Background(scene, PageColour(GameState.Instance.ActiveUserAge));

    /// <summary>
    /// A layer over the whole window (a page, a dim behind a panel, the fade cover) in one colour. It is
    /// three canvases each way, so it reaches the edges of any window up to 3:1 either way.
    /// </summary>
    public static Image FullScreen(string name, SceneObject parent, Color colour)
    {
        var o = new SceneObject(name, parent) { Size = new Vector2(Engine.CanvasWidth * 3, Engine.CanvasHeight * 3) };
        var img = o.AddComponent<Image>();
        img.Color = colour;
        return img;
    }

    /// <summary>Height of the bar along the top of the menu and of every section.</summary>
    public const float TopBarHeight = 200;
    /// <summary>The vertical centre of what sits on the top bar (its title, back button, switches).</summary>
    public const float TopBarRowY = Engine.CanvasHeight / 2 - TopBarHeight / 2;

    /// <summary>The full-width bar along the top of a section ("sprTopBar"); the scene colours it by level.</summary>
    public static Image TopBar(SceneObject root)
    {
        var o = new SceneObject("sprTopBar", root) { Size = new Vector2(Engine.CanvasWidth * 1.5f, TopBarHeight + 40), LocalPosition = new Vector3(0, TopBarRowY + 20, 0) };
        var bar = o.AddComponent<Image>();
        bar.RaycastTarget = false;
        return bar;
    }

    /// <summary>A title on the top bar, which stays readable whatever colour the scene gives the bar.</summary>
    public static Label BarTitle(SceneObject root, Image bar, string name = "lblTitle", float width = 900, float x = 0)
    {
        var title = Text(name, root, "", TitleSize, Color.White, new Vector2(width, 140));
        title.Owner.LocalPosition = new Vector3(x, TopBarRowY, 0);
        ReadableOn.Attach(title, bar);
        return title;
    }

    public static void Background(Scene scene, Color colour)
    {
        FullScreen("background", scene.Root, colour).RaycastTarget = false;
    }
}
