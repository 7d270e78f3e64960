/*
 * Opens each listed section at its age and compares its background image with Style.PageColour for
 * that age.
 */
using Menuts.Platform;

namespace Menuts.App.Tests;

/// <summary>The menu and every section of an age share one page colour, so moving between them keeps the tone.</summary>
public class PageToneTests
{
    public static TheoryData<string, int> Sections() => new()
    {
        { "Menu", 1 }, { "Menu", 2 }, { "Bits", 1 }, { "Bits", 2 }, { "Oraciones", 1 }, { "Oraciones", 2 },
        { "CardsMenu", 2 }, { "Colores", 2 }, { "Emociones", 2 }, { "Vocabulary", 2 }, { "Formas", 2 }, { "Situacion", 2 }, { "SombrasNew", 2 },
        { "Videos", 1 }, { "Videos", 2 }, { "VideoCuentos", 1 }, { "VideoCuentos", 2 }, { "Karaoke", 1 }, { "Habitos", 1 }, { "Habitos", 2 },
    };

    [Theory]
    [MemberData(nameof(Sections))]
    public void A_section_has_its_age_page_colour(string scene, int age)
    {
        using var run = new AppRun();
        run.Wait(0.6f);
        run.Open(scene, age);
        // Only direct children of the root are searched, and First throws if none is called
        // "background", so the page must stay at the top level under that name.
        var page = run.Engine.Scenes.ActiveScene!.Root.Children.First(c => c.Name == "background").GetComponent<Image>()!;
        Assert.Equal(Style.PageColour(age), page.Color);
        // Without this, one colour returned for both ages would satisfy the check above for every
        // section.
        Assert.NotEqual(Style.PageColour(1), Style.PageColour(2));
    }
}
