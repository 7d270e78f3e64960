/*
 * Drives the home screen and the age menu through a running app: tests tap named objects, let
 * simulated time pass and then read the scene, labels, log and opened pages. Nearly every test
 * starts from OnMain, which returns a run already settled on the home scene. The waits are part of
 * what is checked, since several tests assert the state just before and just after a transition
 * ends. Web pages go to a null backend that records addresses, and the gate in front of them is
 * passed with the helper from GateTests.
 */
using System.Numerics;
using Menuts.Platform;

namespace Menuts.App.Tests;

public class HomeAndMenuTests
{
    /// <summary>
    /// Starts the app in the given language and waits until the home scene is up. The caller owns
    /// the returned run and must dispose it.
    /// </summary>
    private static AppRun OnMain(string language = "ES")
    {
        var run = new AppRun(language: language);
        run.Wait(1.5f);
        Assert.Equal("Main", run.SceneName);
        return run;
    }

    private static string Text(AppRun run, string path) => run.Find(path).GetComponent<Label>()!.Text;

    [Theory]
    [InlineData("ES", "Conoce el proyecto", "Información", "año", "años", "Home/logo_es")]
    [InlineData("VAL", "Coneix el projecte", "Informació", "any", "anys", "Home/logo_cat")]
    public void The_home_screen_speaks_the_build_language(string lang, string books, string info, string anyo, string anyos, string logo)
    {
        using var run = OnMain(lang);
        run.Wait(0.5f); // the logo's slide ends 1.3 s after arrival
        Assert.Equal(books, Text(run, "lblBooks"));
        Assert.Equal(info, Text(run, "lblInfo"));
        Assert.Equal(anyo, Text(run, "lblAnyo"));
        Assert.Equal(anyos, Text(run, "lblAnyos"));
        var title = run.Find("title");
        Assert.Equal(logo, title.GetComponent<Image>()!.Sprite?.Address);
        // The resting height is 590, compared to one decimal because the slide ends on a float.
        Assert.Equal(880 - 290, title.LocalPosition.Y, 1); // slid in
    }

    /// <summary>
    /// Expected tile centres in child order, with columns 618 apart. Age 2 fills two rows of three;
    /// age 1 has five tiles, so its top row holds two, centred at plus and minus half a column
    /// (309).
    /// </summary>
    private static readonly (float X, float Y)[] Age2 = { (-618, 330), (0, 330), (618, 330), (-618, -300), (0, -300), (618, -300) };
    private static readonly (float X, float Y)[] Age1 = { (-309, 330), (309, 330), (-618, -300), (0, -300), (618, -300) };

    [Theory]
    [InlineData("ES", 2, "interactivos|juegos de regazo|videocuentos|canciones|hábitos|bits", "Menu/edad_es2")]
    [InlineData("VAL", 1, "jocs de falda|videocontes|cançons|hàbits|bits", "Menu/edad_cat1")]
    [InlineData("ES", 1, "juegos de regazo|videocuentos|canciones|hábitos|bits", "Menu/edad_es1")]
    public void An_age_button_opens_the_menu_of_that_age(string lang, int age, string labels, string badge)
    {
        using var run = OnMain(lang);
        run.Host.Tap(age == 1 ? "btnLevel1" : "btnLevel2");
        // Brackets the change of scene: still on the home screen after 0.95 s, on the menu by 1.05
        // s. A longer or shorter transition fails one of the two checks.
        run.Wait(0.95f);
        Assert.Equal("Main", run.SceneName);
        run.Wait(0.1f);
        Assert.Equal("Menu", run.SceneName);
        Assert.Equal(age, GameState.Instance.ActiveUserAge);
        // Tiles arrive 0.1 s apart and then grow, so positions and scales are read only once the
        // last one has settled.
        run.Wait(1.0f);
        var container = run.Find("containerMenuItems");
        var expected = labels.Split('|');
        Assert.Equal(expected.Length, container.ChildCount);
        var positions = age == 1 ? Age1 : Age2;
        for (int i = 0; i < expected.Length; i++)
        {
            var item = container.Children[i];
            Assert.Equal(expected[i], item.Find("lblTitle")!.GetComponent<Label>()!.Text);
            Assert.Equal(new Vector3(positions[i].X, positions[i].Y, 0), item.LocalPosition);
            Assert.Equal(Vector3.One, item.LocalScale);
        }
        Assert.Equal(badge, run.Find("sprEdad").GetComponent<Image>()!.Sprite?.Address);
        var topBar = run.Find("sprTopBar").GetComponent<Image>()!.Color;
        Assert.Equal(Utils.getColorSchemeForKey(age == 1 ? "Level1" : "Level2").colorTopBar, topBar);
    }

    [Fact]
    public void Menu_buttons_pop_in_one_by_one()
    {
        using var run = OnMain();
        run.Host.Tap("btnLevel2");
        while (run.SceneName != "Menu") run.Host.StepFrame();
        var container = run.Find("containerMenuItems");
        // Counting starts one frame after the scene change, when the first button must already
        // exist.
        run.Host.StepFrame();
        var counts = new List<int>();
        // The count is taken before stepping, so counts[f] is the state f frames after the start.
        // Six buttons need five gaps of 6 frames, which puts the sixth at counts[30].
        for (int f = 0; f < 40; f++) { counts.Add(container.ChildCount); run.Host.StepFrame(); }
        // One new button every 0.1 s (6 frames).
        Assert.Equal(1, counts[0]);
        Assert.Equal(2, counts[6]);
        Assert.Equal(6, counts[30]);
        var first = container.Children[0];
        Assert.Equal(Vector3.One, first.LocalScale);
        var last = container.Children[5];
        // The loop has run 40 frames; these 6 more give the last button at least 16 frames since
        // it appeared to reach full size.
        run.Host.Frames(6);
        Assert.Equal(Vector3.One, last.LocalScale);
    }

    [Fact]
    public void Back_returns_from_the_menu_once_per_press_and_quits_from_home()
    {
        using var run = OnMain();
        run.Host.Tap("btnLevel2");
        run.Wait(1.6f);
        Assert.Equal("Menu", run.SceneName);
        run.Host.Back();
        run.Host.Back(); // a second press during the transition starts nothing more
        run.Wait(1f);
        Assert.Equal("Main", run.SceneName);
        // The home scene also logs its first arrival during start-up, so the time filter leaves
        // only the return. A second press that was not ignored would add another entry.
        Assert.Single(run.Log.Entries, e => e.Message == "Cambio de escena...Main" && e.Time > 2);
        Assert.False(run.Engine.QuitRequested);
        run.Wait(1f);
        // Quitting is requested within the key press itself, so no frame is stepped before the
        // check.
        run.Host.Back();
        Assert.True(run.Engine.QuitRequested);
    }

    [Fact]
    public void Two_quick_presses_give_one_transition_and_the_first_age_wins()
    {
        using var run = OnMain();
        run.Host.Tap("btnLevel1");
        run.Host.Tap("btnLevel1");
        run.Wait(0.1f);
        // Falls 0.1 s into the pending transition, well before the scene changes. The other age
        // must be neither stored nor logged.
        run.Host.Tap("btnLevel2");
        run.Wait(1.2f);
        Assert.Equal("Menu", run.SceneName);
        Assert.Equal(1, GameState.Instance.ActiveUserAge);
        Assert.Single(run.Log.Entries, e => e.Message == "Cambio de escena...Menu");
        Assert.DoesNotContain(run.Log.Entries, e => e.Message == "Seleccionado 2 año!!!");
    }

    [Fact]
    public void A_menu_button_opens_its_section_after_its_wait_and_the_fade()
    {
        using var run = OnMain();
        // Gives the section a bare scene holding just the fade cover, so the test measures the
        // menu's timing and not the section's content.
        run.Engine.Scenes.Register("Bits", s => Style.FadeCover(s));
        run.Host.Tap("btnLevel2");
        run.Wait(2.5f);
        // Index 5 is the sixth tile, "bits" in the age 2 menu, so the wait above must be long
        // enough for it to have appeared.
        run.Host.Tap("containerMenuItems/5");
        // The change must land between 0.75 s and 0.85 s after the tap.
        run.Wait(0.75f);
        Assert.Equal("Menu", run.SceneName);
        run.Wait(0.1f);
        Assert.Equal("Bits", run.SceneName);
    }

    [Theory]
    [InlineData("ES", "btnLibros", "https://www.menuts.app/es/proyecto")]
    [InlineData("VAL", "btnLibros", "https://www.menuts.app/ca/projecte")]
    [InlineData("ES", "btnVorlen", "https://www.menuts.app/es/")]
    [InlineData("VAL", "btnVorlen", "https://www.menuts.app/ca/")]
    public void The_web_buttons_open_the_page_of_the_build_language(string lang, string button, string url)
    {
        using var run = OnMain(lang);
        // Loads the settings beside the test binaries before the press, because the expected
        // addresses are the ones in that file.
        BuildSettings.Current = BuildSettings.Load(Path.Combine(AppContext.BaseDirectory, "appsettings.json"));
        // This is the backend's live list, so pages opened later show up in it without fetching it
        // again.
        var opened = ((NullSystemBackend)run.Engine.System.Backend).Opened;
        run.Host.Tap(button);
        run.Wait(0.35f);
        GateTests.Pass(run);
        Assert.Equal(new[] { url }, opened);
        Assert.False(run.Find("containerGate").ActiveSelf);
        // The guard is lifted: another press works.
        run.Host.Tap(button);
        run.Wait(0.35f);
        GateTests.Pass(run);
        Assert.Equal(2, opened.Count);
    }

    [Fact]
    public void The_back_key_closes_the_gate_before_it_would_quit()
    {
        using var run = OnMain();
        run.Host.Tap("btnVorlen");
        run.Wait(0.35f);
        run.Host.Back();
        // Checked with no frame stepped in between: the gate hides as soon as the key is handled,
        // and the key is used up by that.
        Assert.False(run.Find("containerGate").ActiveSelf);
        Assert.False(run.Engine.QuitRequested);
        Assert.Empty(((NullSystemBackend)run.Engine.System.Backend).Opened);
    }

    [Fact]
    public void The_back_key_closes_the_credits_before_it_would_quit()
    {
        using var run = OnMain();
        run.Host.Tap("btnInfo");
        run.Wait(0.5f);
        Assert.True(run.Find("containerCreditos").ActiveSelf);
        run.Host.Back();
        // Unlike the gate, the credits are checked after one frame has run.
        run.Host.StepFrame();
        Assert.False(run.Find("containerCreditos").ActiveSelf);
        Assert.False(run.Engine.QuitRequested);
        // Another frame separates the two presses, so the second is a new one that finds nothing
        // left to close and quits.
        run.Host.StepFrame();
        run.Host.Back();
        Assert.True(run.Engine.QuitRequested);
    }

    [Fact]
    public void The_credits_open_close_and_link_to_the_privacy_page()
    {
        using var run = OnMain();
        BuildSettings.Current = BuildSettings.Load(Path.Combine(AppContext.BaseDirectory, "appsettings.json"));
        // Find returns the panel even while it is inactive, so the same reference serves for the
        // whole test.
        var credits = run.Find("containerCreditos");
        Assert.False(credits.ActiveSelf);
        run.Host.Tap("btnInfo");
        run.Wait(0.35f);
        Assert.True(credits.ActiveSelf);
        Assert.NotEqual("", run.Find("lblCreditos").GetComponent<Label>()!.Text);
        run.Host.Tap("btnPrivacidad");
        run.Wait(0.25f);
        GateTests.Pass(run);
        Assert.Equal(new[] { BuildSettings.Current.Pages.Privacy }, ((NullSystemBackend)run.Engine.System.Backend).Opened);
        // The credits are still open beneath the gate once it has been passed, so they need
        // closing by their own button.
        run.Host.Tap("btnCloseCreditos");
        run.Wait(0.35f);
        Assert.False(credits.ActiveSelf);
    }
}
