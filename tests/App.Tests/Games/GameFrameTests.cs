/*
 * Drives complete headless app runs through game scenes and checks what the games share: the
 * description panel, the spoken instruction, the help panel, wrong taps, asset loading and the
 * success screen. InGame brings a run to the point where the description is showing; each test
 * then taps controls, advances time with Wait or StepFrame, and reads scene objects or the scene's
 * controller. The content language sits in the GameState singleton, so it has to be set after the
 * app has started and before the scene opens. Most timing checks come in pairs, one just before
 * the expected moment and one just after. Each test owns its run and disposes it through using.
 */
using System.Collections;
using System.Numerics;
using Menuts.Platform;

namespace Menuts.App.Tests;

/// <summary>The frame every game shares, seen through the colours game (and the others where they differ).</summary>
public class GameFrameTests
{
    /// <summary>A game scene opened as the games menu leaves it: content language settled, description panel coming up.</summary>
    private static AppRun InGame(string scene, string appLanguage = "ES", string content = "ES")
    {
        // The order counts: the app start comes first, then the content language, then the scene,
        // which picks its texts and clips from that language while it opens.
        var run = new AppRun(language: appLanguage);
        run.Wait(1.5f);
        GameState.Instance.ActiveUserLanguaje = content;
        run.Open(scene, 2);
        run.Wait(1f); // description loaded and shown, narration started
        return run;
    }

    /// <summary>
    /// The null-forgiving mark checks nothing, so an object without an AudioSource gives null here
    /// and the test fails only where the result is used.
    /// </summary>
    private static AudioSource Source(AppRun run, string name) => run.Find(name).GetComponent<AudioSource>()!;

    /// <summary>
    /// Taps and returns without waiting. The panel is still active 0.45 s later and gone by about
    /// 0.55 s, so callers that need it closed wait 0.6 s.
    /// </summary>
    private static void Close(AppRun run, string control) { run.Host.Tap(control); }

    [Fact]
    public void The_first_instruction_is_heard_when_the_description_closes_not_before()
    {
        using var run = InGame("Colores");
        Assert.True(run.Find("infoPanel").ActiveSelf);
        Assert.True(Source(run, "sonidoInfo").IsPlaying);
        // The address ends in _VAL although this run is in Spanish: Spanish and Valencian share
        // the suffix, and only English content has its own.
        Assert.Equal("Games/Colores/info_VAL", Source(run, "sonidoInfo").Clip?.Address);
        run.Wait(1f);
        var orden = Source(run, "orden");
        Assert.NotNull(orden.Clip); // the first question has loaded...
        Assert.False(orden.IsPlaying); // ...and waits for the panel
        Close(run, "btnCloseInfo");
        // Together with the 0.1 s wait below, this brackets the close: at 0.45 s the panel is up
        // and the voice silent, at 0.55 s both have changed.
        run.Wait(0.45f);
        Assert.False(orden.IsPlaying);
        Assert.True(run.Find("infoPanel").ActiveSelf);
        run.Wait(0.1f);
        Assert.False(run.Find("infoPanel").ActiveSelf);
        Assert.True(orden.IsPlaying);
        Assert.True(Source(run, "sonidoInfo").IsPlaying || Source(run, "sonidoInfo").Time > 0); // the description is not cut short
    }

    [Fact]
    public void The_description_counts_as_shown_while_its_voice_loads_so_the_first_question_waits()
    {
        // Built by hand because InGame waits a further second, which would run past the short
        // loading stage examined here.
        using var run = new AppRun(language: "ES");
        run.Wait(1.5f);
        GameState.Instance.ActiveUserLanguaje = "ES";
        run.Open("Emociones", 2); // one frame: the scene has started, the description's voice is on its way
        var game = run.Find("EmocionesSceneScript").GetComponent<EmocionesSceneScript>()!;
        Assert.False(run.Find("infoPanel").ActiveSelf);
        // The flag is already true while the panel object is still inactive, so the flag, and not
        // the panel's visibility, is what tells that the description is pending.
        Assert.True(game.infoShowing);
        run.Wait(1.5f);
        // Nobody has closed the description, so the instruction has to stay silent however long
        // its clip has been ready.
        Assert.False(Source(run, "orden").IsPlaying);
    }

    [Fact]
    public void The_help_panel_replays_the_instruction_after_it_appears_and_closing_it_does_not()
    {
        using var run = InGame("Colores");
        Close(run, "btnCloseInfo");
        run.Wait(0.6f);
        var orden = Source(run, "orden");
        // Lets the first playback run out, so that any sound heard later can only come from the
        // help panel.
        run.Wait(orden.Length + 0.5f);
        Assert.False(orden.IsPlaying);
        run.Host.Tap("btnHelp");
        // The replay starts between 0.25 s and 0.35 s after the tap, when the panel is already
        // active.
        run.Wait(0.25f);
        Assert.True(run.Find("infoPanelColor").ActiveSelf);
        Assert.False(orden.IsPlaying);
        run.Wait(0.1f);
        Assert.True(orden.IsPlaying);
        // The replay must end before the panel is closed; otherwise the silence checked below
        // could not show that closing starts nothing.
        run.Wait(orden.Length + 0.2f);
        Close(run, "btnCloseHelp");
        run.Wait(0.6f);
        Assert.False(run.Find("infoPanelColor").ActiveSelf);
        Assert.False(orden.IsPlaying);
    }

    [Theory]
    [InlineData("VAL", "CAT", "_VAL", "Tria el")]
    [InlineData("ES", "ES", "_VAL", "Elige el")]
    [InlineData("VAL", "EN", "_EN", "Pick the")]
    public void Sounds_and_texts_follow_the_content_language(string appLanguage, string content, string clipEnd, string helpStart)
    {
        using var run = InGame("Colores", appLanguage, content);
        // Only two description clips are expected: the ES and CAT rows both resolve to info_VAL,
        // the EN row to info_EN.
        Assert.EndsWith(clipEnd == "_EN" ? "info_EN" : "info_VAL", Source(run, "sonidoInfo").Clip!.Address);
        Close(run, "btnCloseInfo");
        run.Wait(0.6f);
        Assert.EndsWith(clipEnd, Source(run, "orden").Clip!.Address);
        run.Host.Tap("btnHelp");
        run.Wait(0.3f);
        Assert.StartsWith(helpStart, run.Find("orderColor").GetComponent<Label>()!.Text);
        // "CAT" reads the Valencian texts; the voices are the app language's, whatever it is.
        var info = run.Find("infoLbl").GetComponent<Label>()!.Text;
        Assert.Equal(LocalizedMessages.getLocalizedMessageForKeyAndLanguage("kColoresCardDescription", content == "CAT" ? "VAL" : content), info);
    }

    [Fact]
    public void The_emotions_help_shows_the_question_s_own_text_in_the_app_language()
    {
        using var run = InGame("Emociones", "VAL", "CAT");
        Close(run, "btnCloseInfo");
        run.Wait(0.6f);
        run.Host.Tap("btnHelp");
        run.Wait(0.3f);
        var text = run.Find("orderColor").GetComponent<Label>()!.Text;
        // Accepts the Valencian text of whichever question is being asked, so this proves the
        // language of the help and not which question it belongs to.
        Assert.Contains(PreguntasEmociones.All, q => q.text_VAL == text);
        Assert.EndsWith("_VAL", Source(run, "orden").Clip!.Address);
    }

    [Fact]
    public void Every_load_of_a_game_is_released_when_the_scene_ends()
    {
        using var run = InGame("Vocabulary");
        Close(run, "btnCloseInfo");
        run.Wait(1f);
        // The address is read while the scene is alive, and the count above zero is checked first,
        // so that the zero after leaving means a release and not a picture that never loaded.
        var picture = run.Find("opcion").GetComponent<Image>()!.Sprite!.Address;
        Assert.True(run.Engine.Assets.LoadCount(picture) > 0);
        run.Host.Back();
        run.Wait(1.2f);
        Assert.Equal("CardsMenu", run.SceneName);
        Assert.Equal(0, run.Engine.Assets.LoadCount(picture));
        Assert.DoesNotContain(run.Engine.Assets.Index.Resolved, e => e.Address.StartsWith("Games/Vocabulary/") && run.Engine.Assets.LoadCount(e.Address) > 0);
    }

    [Fact]
    public void A_picture_asked_for_twice_is_loaded_once_and_both_get_it()
    {
        using var run = InGame("Colores");
        var game = run.Find("ColoresSceneScript").GetComponent<ColoresSceneScript>()!;
        var address = "Games/Colores/3_fin";
        Sprite? first = null, second = null;
        // No frame is stepped between the two starts, so the second request arrives while the
        // first is still loading. Both callbacks must then receive the same Sprite object from a
        // single load.
        game.StartTask(game.LoadSprite(address, s => first = s));
        game.StartTask(game.LoadSprite(address, s => second = s));
        Assert.Null(second); // the second waits for the first load
        run.Wait(0.2f);
        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Equal(1, run.Engine.Assets.LoadCount(address));
        Assert.Contains(run.Log.Entries, e => e.Message == "Ya está cargado el sprite");
    }

    [Fact]
    public void A_wrong_tap_shakes_the_crayon_briefly_and_leaves_it_near_its_place()
    {
        using var run = InGame("Colores");
        Close(run, "btnCloseInfo");
        run.Wait(0.6f);
        var game = run.Find("ColoresSceneScript").GetComponent<ColoresSceneScript>()!;
        // Picks a neighbouring option within 0 to 3, so it never equals the right one: 1 gives 2,
        // and 3 wraps to 0. The enum name is also the crayon's object name.
        var wrong = ((SolucionColores)((game.opcionCorrecta + 1) % 4)).ToString();
        var crayon = run.Find(wrong);
        var place = crayon.LocalPosition;
        run.Host.Tap(wrong);
        var positions = new List<Vector3>();
        // Records the position after each frame, since the final position alone would not show
        // that the crayon had moved away in between.
        for (int f = 0; f < 14; f++) { run.Host.StepFrame(); positions.Add(crayon.LocalPosition); }
        Assert.Contains(positions, p => Vector3.Distance(p, place) > 7); // it shook
        Assert.All(positions, p => Assert.True(Vector3.Distance(p, place) < 50, $"{p} is far from {place}"));
        var rest = crayon.LocalPosition - place; // a step of (2a, 2b) with a, b from -3 to 3
        Assert.True(Math.Abs(rest.X) <= 6 && Math.Abs(rest.Y) <= 6 && rest.X % 2 == 0 && rest.Y % 2 == 0, $"rest moved by {rest}");
        Assert.False(game.blockBtn); // a wrong tap unblocks at once
        Assert.Equal(0, game.index);
    }

    [Fact]
    public void The_help_control_does_nothing_between_the_last_answer_and_the_success_screen()
    {
        using var run = InGame("Emociones");
        Close(run, "btnCloseInfo");
        run.Wait(0.6f);
        var game = run.Find("EmocionesSceneScript").GetComponent<EmocionesSceneScript>()!;
        for (int q = 0; q < 6; q++)
        {
            run.Host.Tap(((EmocionesEstado)game.opcionCorrecta).ToString());
            // The first five answers get time for the next question to arrive. The sixth gets only
            // 0.5 s, so the help tap falls before the success screen, which is looked for 2.2 s
            // after that answer.
            run.Wait(q < 5 ? 3.2f : 0.5f);
        }
        Assert.Equal(6, game.index);
        run.Host.Tap("btnHelp");
        run.Wait(0.5f);
        Assert.False(run.Find("infoPanelColor").ActiveSelf);
        run.Wait(1.2f);
        Assert.True(run.Find("exitoScreen").ActiveSelf);
        Assert.False(Source(run, "orden").IsPlaying);
        run.Wait(0.35f);
        Assert.Equal(Vector3.One, run.Find("imagen").LocalScale); // bounced in over 0.35 s
    }

    [Fact]
    public void Help_in_the_pause_after_a_right_answer_repeats_the_question_just_solved()
    {
        using var run = InGame("Colores");
        Close(run, "btnCloseInfo");
        run.Wait(0.6f);
        var game = run.Find("ColoresSceneScript").GetComponent<ColoresSceneScript>()!;
        var first = game.preguntas[0];
        run.Host.Tap(first.solucion.ToString());
        run.Wait(0.5f);
        // The index has already moved on, so help that simply read the question at the current
        // index would show the second one. The checks below require the text and clip of the
        // first.
        Assert.Equal(1, game.index);
        run.Host.Tap("btnHelp");
        run.Wait(0.4f);
        Assert.Equal(LocalizedMessages.getLocalizedMessageForKeyAndLanguage(first.texto, "ES"), run.Find("orderColor").GetComponent<Label>()!.Text);
        Assert.Equal(first.audionRef_Langauaje, Source(run, "orden").Clip!.Address);
    }

    [Fact]
    public void The_success_screen_leads_back_to_the_games()
    {
        using var run = InGame("Colores");
        // Switches the screen on directly instead of playing a game through; the wait then
        // outlasts its 0.35 s entrance before the button is tapped.
        run.Find("exitoScreen").SetActive(true);
        run.Wait(0.4f);
        run.Host.Tap("btnBackToGames");
        run.Wait(1f);
        Assert.Equal("CardsMenu", run.SceneName);
    }
}
