/*
 * Holds the colours of Style to minimum contrast ratios, first as plain calculations and then on
 * running screens. The upper tests check the ratio itself, the caption colour OnColour picks for
 * each listed background, and how far Legible shifts a colour. The screen test opens a scene in an
 * AppRun, then Walk goes through its object tree and compares each visible text with the plain
 * panel last drawn under it. Failures are gathered in a list, so one run reports all the
 * unreadable texts of a screen.
 */
using Menuts.Platform;

namespace Menuts.App.Tests;

/// <summary>Every text reads against what is drawn behind it: 3:1 for large captions, 4.5:1 for small text.</summary>
public class ContrastTests
{
    /// <summary>
    /// The ratio is (lighter + 0.05) / (darker + 0.05) on relative luminance: white on black gives
    /// 1.05 / 0.05 = 21. The rows put the lighter colour now first, now second, so the order of
    /// arguments must not matter.
    /// </summary>
    [Theory]
    [InlineData("#F5E44E", "#FFFFFF", 1.31f)]   // white on the yellow bar: what we must never draw
    [InlineData("#FFFFFF", "#000000", 21f)]
    [InlineData("#F6A60B", "#E4F5FD", 1.81f)]
    public void The_ratio_is_the_standard_one(string a, string b, float expected) =>
        Assert.Equal(expected, Style.Contrast(Color.FromHex(a), Color.FromHex(b)), 2);

    public static TheoryData<string> KitColours() => new() { "Cream", "Sun", "Plum", "Olive", "Sky", "Mist", "Orange", "Blue", "Ink", "CoverColour" };

    // Every colour of the kit that a caption may sit on gets a caption colour that reads as small text would.
    [Theory]
    [MemberData(nameof(KitColours))]
    public void A_caption_on_any_kit_colour_reads(string name)
    {
        // The names are looked up by reflection, so each must be a public static field of Style;
        // renaming a field breaks this at run time, not at compile time.
        var bg = (Color)typeof(Style).GetField(name)!.GetValue(null)!;
        Assert.True(Style.Contrast(Style.OnColour(bg), bg) >= Style.SmallTextContrast, $"{name} small: {Style.Contrast(Style.OnColour(bg), bg):0.00}");
        Assert.True(Style.Contrast(Style.OnColour(bg, Style.TitleSize), bg) >= Style.LargeTextContrast, $"{name} large: {Style.Contrast(Style.OnColour(bg, Style.TitleSize), bg):0.00}");
    }

    [Fact]
    public void Legible_deepens_a_colour_just_enough_and_keeps_one_that_reads()
    {
        var orange = Color.FromHex("#F6A60B");
        var mist = Color.FromHex("#E4F5FD");
        var deep = Style.Legible(orange, mist);
        // Orange on mist starts at 1.81, so it has to move to reach 3; the upper bound of 4
        // catches a version that darkens far more than needed.
        Assert.InRange(Style.Contrast(deep, mist), 3f, 4f);
        Assert.True(deep.R > deep.B); // still an orange, not ink
        Assert.Equal(Style.Ink, Style.Legible(Style.Ink, mist));
    }

    /// <summary>
    /// Columns are language, scene, age and whether a card is opened in the browser. Main is where
    /// the run starts, so its age of 0 is not used.
    /// </summary>
    public static TheoryData<string, string, int, bool> Screens() => new()
    {
        { "ES", "Main", 0, false }, { "VAL", "Main", 0, false },
        { "ES", "Menu", 1, false }, { "VAL", "Menu", 2, false },
        { "ES", "Bits", 1, false }, { "ES", "Bits", 2, false },
        { "ES", "Bits", 1, true }, { "VAL", "Bits", 2, true },
        { "ES", "Oraciones", 1, false }, { "VAL", "Oraciones", 2, false },
        { "ES", "CardsMenu", 2, false }, { "VAL", "CardsMenu", 2, false }, { "ES", "Colores", 2, false }, { "VAL", "Emociones", 2, false },
        { "ES", "Vocabulary", 2, false }, { "ES", "Formas", 2, false }, { "VAL", "Situacion", 2, false }, { "ES", "SombrasNew", 2, false },
        { "ES", "Videos", 1, false }, { "VAL", "Videos", 2, false }, { "ES", "VideoCuentos", 1, false }, { "VAL", "VideoCuentos", 2, false },
        { "ES", "Karaoke", 1, false }, { "VAL", "Karaoke", 1, false }, { "ES", "Habitos", 1, false }, { "VAL", "Habitos", 2, false },
    };

    // Walks what is on screen in drawing order: each visible text against the last plain panel drawn under its centre.
    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_text_on_screen_reads_against_the_panel_behind_it(string language, string scene, int age, bool browserOpen)
    {
        using var run = new AppRun(language);
        // The waits let the scene settle: Walk ignores text at half alpha or less and panels under
        // 0.95, so a screen caught in mid-fade would be judged on the wrong objects.
        run.Wait(1.2f);
        if (scene != "Main") run.Open(scene, age);
        run.Wait(2.5f);
        if (browserOpen)
        {
            run.Find("bitsBrowserController").GetComponent<BitsBrowserController>()!.showBitInfoWithIndex(0);
            run.Wait(0.5f);
        }
        var failures = new List<string>();
        var panels = new List<(SceneObject Owner, Color Colour)>();
        Walk(run.Engine.Scenes.ActiveScene!.Root, panels, failures);
        Assert.Empty(failures);
    }

    /// <summary>
    /// Parents come before children and siblings in order, so the shared panels list grows in
    /// drawing order and a text meets only what was drawn before it. An object's own Image is added
    /// before its Label is checked, so it can serve as that label's background.
    /// </summary>
    private static void Walk(SceneObject o, List<(SceneObject, Color)> panels, List<string> failures)
    {
        // Returning here leaves out the whole branch, children included.
        if (!o.ActiveInHierarchy || o.Name == "FadeScene") return;
        var img = o.GetComponent<Image>();
        // Only an almost opaque image without a sprite has one known colour. Text over a picture
        // is therefore judged against the plain panel beneath that picture.
        if (img != null && img.Sprite == null && img.Color.A >= 0.95f && img.EffectiveAlpha >= 0.95f) panels.Add((o, img.Color));
        var label = o.GetComponent<Label>();
        if (label != null && !string.IsNullOrWhiteSpace(label.Text) && label.EffectiveAlpha > 0.5f)
        {
            var centre = o.WorldRect.Centre;
            // Searching from the newest panel back finds the topmost one under the text's centre,
            // and the break stops older, covered panels from being judged. A text with no panel
            // under its centre is not judged.
            for (int i = panels.Count - 1; i >= 0; i--)
            {
                if (!panels[i].Item1.ContainsPoint(centre)) continue;
                var bg = panels[i].Item2;
                // A size equal to LargeTextSize already counts as large: a ratio of 3.2 passes
                // there but fails for anything smaller.
                float need = label.FontSize >= Style.LargeTextSize ? Style.LargeTextContrast : Style.SmallTextContrast;
                float got = Style.Contrast(label.Color, bg);
                if (got < need) failures.Add($"{got:0.00} < {need}: '{label.Text[..Math.Min(20, label.Text.Length)]}' {label.Color} on {panels[i].Item1.Name} {bg} at {o.PathName}");
                break;
            }
        }
        foreach (var c in o.Children) Walk(c, panels, failures);
    }
}
