/*
 * Drives the CardsMenu scene through an AppRun and checks its tile titles, the content language it
 * stores, its age label and the scenes it leads to. OnMenu brings a run to the settled menu,
 * Titles reads the tiles in order, and the tests then tap, wait and compare. The content language
 * lives in GameState.Instance and the switch keeps state of its own, so LanguageSwitch is reset
 * around each test.
 */
using Menuts.Platform;

namespace Menuts.App.Tests;

public class GamesMenuTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every test case, so this and Dispose run before and after
    /// each theory row too.
    /// </summary>
    public GamesMenuTests() => LanguageSwitch.ResetForTests();
    public void Dispose() => LanguageSwitch.ResetForTests();

    /// <summary>The games menu opened at the given app language, with English chosen or not on an earlier visit.</summary>
    private static AppRun OnMenu(string language, bool englishBefore)
    {
        // The caller owns the returned run and must dispose it.
        var run = new AppRun(language: language);
        run.Wait(1.5f);
        // Must be set before the scene opens, because the menu picks its titles from it while it
        // builds the tiles.
        if (englishBefore) GameState.Instance.ActiveUserLanguaje = "EN";
        run.Open("CardsMenu", 2);
        // Tiles appear one after another; this wait lets all six exist before a test reads them.
        run.Wait(1f);
        return run;
    }

    private static string[] Titles(AppRun run) =>
        run.Find("containerItems").Children.Select(c => c.Find("name")!.GetComponent<Label>()!.Text).ToArray();

    [Theory]
    [InlineData("VAL", false, "colors|formes|situació|ombres|vocabulari|emocions", "CAT", "CardsMenu/edad_cat")]
    [InlineData("ES", false, "colores|formas|situación|sombras|vocabulario|emociones", "ES", "CardsMenu/edad_es")]
    [InlineData("ES", true, "colors|shapes|position|shadows|vocabulary|emotions", "EN", "CardsMenu/edad_es")]
    [InlineData("VAL", true, "colors|shapes|position|shadows|vocabulary|emotions", "EN", "CardsMenu/edad_cat")]
    public void The_tiles_speak_the_content_language_and_the_menu_settles_it_for_the_games(string language, bool englishBefore, string titles, string content, string age)
    {
        using var run = OnMenu(language, englishBefore);
        Assert.Equal(titles.Split('|'), Titles(run));
        // Without an earlier English choice the menu stores its own code for the app language:
        // "VAL" becomes "CAT". With one, "EN" stays, while the age label below still follows the
        // app language.
        Assert.Equal(content, GameState.Instance.ActiveUserLanguaje);
        Assert.Equal(age, run.Find("sprAge").GetComponent<Image>()!.Sprite?.Address);
        Assert.Equal(englishBefore, run.Find("bolaIngles").ActiveSelf);
        // Assert.All passes on an empty list; the title comparison above is what proves there are
        // six tiles.
        Assert.All(run.Find("containerItems").Children, c => Assert.NotNull(c.Find("cardSprite")!.GetComponent<Image>()!.Sprite));
    }

    [Fact]
    public void The_switch_turns_the_titles_to_English_at_once_and_back()
    {
        using var run = OnMenu("VAL", englishBefore: false);
        run.Host.Tap("languageSwitchController");
        // No wait follows the tap, so the existing tiles must already be renamed when Tap returns.
        Assert.Equal("colors|shapes|position|shadows|vocabulary|emotions".Split('|'), Titles(run));
        Assert.Equal("EN", GameState.Instance.ActiveUserLanguaje);
        run.Host.Tap("languageSwitchController");
        Assert.Equal("colors|formes|situació|ombres|vocabulari|emocions".Split('|'), Titles(run));
        Assert.Equal("CAT", GameState.Instance.ActiveUserLanguaje);
        // The age label is the app language's whatever the switch says.
        Assert.Equal("CardsMenu/edad_cat", run.Find("sprAge").GetComponent<Image>()!.Sprite?.Address);
    }

    [Fact]
    public void Tiles_made_after_a_switch_keep_the_language_they_were_started_with()
    {
        var run = new AppRun(language: "ES");
        using (run)
        {
            run.Wait(1.5f);
            run.Open("CardsMenu", 2);
            run.Wait(0.1f); // two tiles so far, under the fading cover
            // The timing matters: tile 0 must exist by now and tile 5 must not. The first is
            // renamed to "colors", the last still arrives as "emociones".
            run.Find("languageSwitchController").GetComponent<LanguageSwitch>()!.clickChangeLanguage();
            run.Wait(1f);
            var titles = Titles(run);
            Assert.Equal("colors", titles[0]);
            Assert.Equal("emociones", titles[5]);
        }
    }

    [Fact]
    public void Two_quick_taps_on_a_tile_start_one_change_of_scene()
    {
        using var run = OnMenu("ES", englishBefore: false);
        // Only entries logged after this point count, which leaves out those from opening the
        // menu.
        int before = run.Log.Entries.Count;
        run.Host.Tap("containerItems/5");
        run.Host.Tap("containerItems/5");
        run.Wait(1.2f);
        var lines = run.Log.Entries.Skip(before).Select(e => e.Message).ToList();
        // Single fails on no line as well as on two, so a lost first tap is caught too.
        Assert.Single(lines, l => l == "Tocado: 5");
        Assert.Single(lines, l => l == "Cambio de escena. Fade In...");
        Assert.Equal("Emociones", run.SceneName);
    }

    [Theory]
    [InlineData(0, "Colores")]
    [InlineData(1, "Formas")]
    [InlineData(2, "Situacion")]
    [InlineData(3, "SombrasNew")]
    [InlineData(4, "Vocabulary")]
    [InlineData(5, "Emociones")]
    public void Each_tile_opens_its_game(int tile, string scene)
    {
        using var run = OnMenu("ES", englishBefore: false);
        // Tile names are zero-based positions in title order, so tile 3, "sombras", leads to
        // SombrasNew.
        run.Host.Tap($"containerItems/{tile}");
        run.Wait(0.6f);
        Assert.Contains(run.Log.Entries, e => e.Message == "Cambio de escena..." + scene);
    }

    [Fact]
    public void The_back_key_returns_to_the_activity_menu()
    {
        using var run = OnMenu("ES", englishBefore: false);
        run.Host.Back();
        run.Wait(0.6f);
        Assert.Equal("Menu", run.SceneName);
    }
}
